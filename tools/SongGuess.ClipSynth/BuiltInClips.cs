namespace SongGuess.ClipSynth;

/// <summary>The 40 clips packaged with the game: four song types of ten, each seeded by its title.</summary>
public static class BuiltInClips
{
    public const int TypeCount = 4;
    public const int PerType = 10;

    /// <summary>Type 0 numbers 1..10, then type 1, and so on.</summary>
    public static IReadOnlyList<string> Titles { get; } =
    [
        "小苹果", "吻别", "大海", "爱就一个字", "隐形的翅膀", "我爱你", "亲亲我的宝贝", "朋友", "2002年的第一场雪", "飞得更高",
        "思念是一种病", "有没有人告诉你", "把悲伤留给自己", "干杯朋友", "精忠报国", "北京北京", "一场游戏一场梦", "唯一", "我们的歌", "算你狠",
        "太委屈", "好的情人", "突然的自我", "浪人情歌", "爱拼才会赢", "如果这都不是爱", "我是女生", "本草纲目", "忘忧草", "让我欢喜让我忧",
        "少年", "你若三冬", "桥边姑娘", "想见你想见你想见你", "我这一生", "下山", "芒种", "侧脸", "体面", "一曲相思",
    ];

    /// <summary>File name of clip number <paramref name="number"/> (1..10) of a type: MP3 data despite the extension.</summary>
    public static string FileName(int type, int number) => $"{type}_{number}.text";

    public static IEnumerable<string> FileNames()
    {
        for (int t = 0; t < TypeCount; t++)
            for (int n = 1; n <= PerType; n++)
                yield return FileName(t, n);
    }

    public static byte[] Clip(int type, int number)
    {
        if ((uint)type >= TypeCount) throw new ArgumentOutOfRangeException(nameof(type), type, "Types are 0..3.");
        if (number is < 1 or > PerType) throw new ArgumentOutOfRangeException(nameof(number), number, "Numbers are 1..10.");
        return ClipSynthesizer.SynthesizeMp3(Titles[type * PerType + number - 1], ClipSynthesizer.StyleForType(type));
    }

    /// <summary>Writes all 40 clips into <paramref name="localMusicDirectory"/>, using every core.</summary>
    public static void WriteAll(string localMusicDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(localMusicDirectory);
        Directory.CreateDirectory(localMusicDirectory);
        Parallel.For(0, TypeCount * PerType, i =>
        {
            int type = i / PerType, number = i % PerType + 1;
            ClipFiles.WriteAtomically(Path.Combine(localMusicDirectory, FileName(type, number)), Clip(type, number));
        });
    }
}

/// <summary>How clips and manifests are written, by the tools and by the server making its catalogue's clips.</summary>
public static class ClipFiles
{
    /// <summary>Write to a temporary name and rename, so a reader never sees half a clip.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
