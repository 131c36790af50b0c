using SongGuess.Engine.Audio;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The built-in pool: 40 packaged clips in four song types, used while release mode is off.
/// A level gets its type's song number (level - 1, random beyond the tenth level), the right
/// title in a random one of three slots and two other distinct titles from the whole pool.
/// </summary>
public sealed class LocalSongPoolManager : RedPacketSingleton<LocalSongPoolManager>
{
    public const int TypeCount = 4;
    public const int SongsPerType = 10;
    public const int SlotCount = 3;

    public static string suffix = ".text";

    public string savepath = "";
    public string nodePath = "/LocalMusic";
    public string filePath = "/{0}" + suffix;
    public bool isInit;

    public static readonly string[] SongNames =
    [
        "小苹果", "吻别", "大海", "爱就一个字", "隐形的翅膀", "我爱你", "亲亲我的宝贝", "朋友", "2002年的第一场雪", "飞得更高",
        "思念是一种病", "有没有人告诉你", "把悲伤留给自己", "干杯朋友", "精忠报国", "北京北京", "一场游戏一场梦", "唯一", "我们的歌", "算你狠",
        "太委屈", "好的情人", "突然的自我", "浪人情歌", "爱拼才会赢", "如果这都不是爱", "我是女生", "本草纲目", "忘忧草", "让我欢喜让我忧",
        "少年", "你若三冬", "桥边姑娘", "想见你想见你想见你", "我这一生", "下山", "芒种", "侧脸", "体面", "一曲相思",
    ];

    /// <summary>Title grid, song type × number within the type.</summary>
    public readonly string[,] SongName = new string[TypeCount, SongsPerType];

    public void Init()
    {
        if (isInit) return;
        savepath = GameServices.Instance.Files.Packaged;
        for (int t = 0; t < TypeCount; t++)
            for (int k = 0; k < SongsPerType; k++)
                SongName[t, k] = SongNames[t * SongsPerType + k];
        isInit = true;
    }

    /// <summary>File-system path of built-in clip <paramref name="number"/> (1..10) of a type.</summary>
    public string ClipPath(int type, int number) =>
        savepath + nodePath + string.Format(filePath, type + "_" + number);

    /// <summary>
    /// Builds a built-in level and starts decoding its clip; <paramref name="call"/> gets the clip on
    /// the main thread. The level data comes back at once, before the clip.
    /// </summary>
    public SongLevelData GetLevelData(int type, int passID, Action<AudioClip> call)
    {
        Init();
        var services = GameServices.Instance;
        if (type < 0 || type >= TypeCount)
        {
            services.Log.Warning($"Built-in pool has no song type {type}; using type 0");
            type = 0;
        }
        var random = services.Random;
        int k = passID - 1;
        if (k > SongsPerType - 1) k = random.Next(SongsPerType);
        // Levels below 1 do not happen; a negative number still lands on a real song.
        k = ((k % SongsPerType) + SongsPerType) % SongsPerType;

        var data = new SongLevelData { passID = k, names = new string[SlotCount] };
        string right = SongName[type, k];
        int slot = random.Next(SlotCount);
        data.names[slot] = right;
        for (int i = 0; i < SlotCount; i++)
        {
            if (i == slot) continue;
            string other;
            do other = SongNames[random.Next(SongNames.Length)];
            while (Array.IndexOf(data.names, other) >= 0);
            data.names[i] = other;
        }
        data.index = slot;

        string clipName = type + "_" + (k + 1);
        ClipSources.Record(services, passID, ClipSources.BuiltIn, clipName);
        ClipDecoding.Start(services, ClipPath(type, k + 1), showOnLoadingScreen: false, call);
        return data;
    }
}
