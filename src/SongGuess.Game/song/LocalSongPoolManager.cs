using SongGuess.Engine.Audio;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// Incomplete: the built-in song pool, only as far as the level screen needs it to play a
/// level (three distinct titles, the packaged clip decoded on the main thread).
/// </summary>
public sealed class LocalSongPoolManager
{
    public static LocalSongPoolManager Instance => SingletonScope.Current.GetOrCreate(static () => new LocalSongPoolManager());

    public static readonly string[] SongNames =
    [
        "小苹果", "吻别", "大海", "爱就一个字", "隐形的翅膀", "我爱你", "亲亲我的宝贝", "朋友", "2002年的第一场雪", "飞得更高",
        "思念是一种病", "有没有人告诉你", "把悲伤留给自己", "干杯朋友", "精忠报国", "北京北京", "一场游戏一场梦", "唯一", "我们的歌", "算你狠",
        "太委屈", "好的情人", "突然的自我", "浪人情歌", "爱拼才会赢", "如果这都不是爱", "我是女生", "本草纲目", "忘忧草", "让我欢喜让我忧",
        "少年", "你若三冬", "桥边姑娘", "想见你想见你想见你", "我这一生", "下山", "芒种", "侧脸", "体面", "一曲相思",
    ];

    public SongLevelData GetLevelData(int type, int passID, Action<AudioClip> call)
    {
        var services = GameServices.Instance;
        var random = services.Random;
        type = Math.Clamp(type, 0, 3);
        int k = passID - 1;
        if (k > 9) k = random.Next(10);
        k = ((k % 10) + 10) % 10;
        var names = new string[3];
        int slot = random.Next(3);
        names[slot] = SongNames[type * 10 + k];
        for (int i = 0; i < 3; i++)
        {
            if (i == slot) continue;
            string pick;
            do pick = SongNames[random.Next(SongNames.Length)]; while (Array.IndexOf(names, pick) >= 0);
            names[i] = pick;
        }
        var path = services.Files.PackagedPath(Path.Combine("LocalMusic", $"{type}_{k + 1}.text"));
        services.Host.Post(() => call(MpegDecoder.DecodeFile(path, services.Log)));
        return new SongLevelData { passID = k, names = names, index = slot };
    }
}
