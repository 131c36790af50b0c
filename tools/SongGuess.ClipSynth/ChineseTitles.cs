namespace SongGuess.ClipSynth;

/// <summary>
/// Song titles in the manner of Chinese pop, assembled from a small word bank: two to six
/// characters, never repeated within one list and never one of the built-in titles.
/// </summary>
public static class ChineseTitles
{
    private static readonly string[] Nouns =
    [
        "月光", "星空", "春风", "秋雨", "海边", "远方", "故乡", "夜色", "晴天", "雪花",
        "江南", "山河", "白云", "彩虹", "灯火", "长街", "小城", "旧梦", "归途", "流年",
        "时光", "青春", "心愿", "誓言", "回忆", "天涯", "明月", "清风", "烟火", "浪花",
        "蝴蝶", "萤火", "雨巷", "晚霞", "黎明", "星河", "花园", "港湾", "列车", "纸船",
        "风筝", "樱花", "老街", "渡口", "山谷", "草原", "沙滩", "月台", "窗台", "信笺",
    ];

    private static readonly string[] Modifiers =
    [
        "温柔的", "遥远的", "最美的", "小小的", "安静的", "淡淡的", "悠悠", "匆匆",
        "永远的", "寂寞的", "甜甜的", "蓝色", "白色", "夏天的", "冬天的", "昨天的",
    ];

    private static readonly string[] Owners = ["我的", "你的", "我们的", "他的", "她的", "给你的"];

    private static readonly string[] Places = ["海边", "山顶", "街角", "桥头", "窗前", "雨中", "风里", "路口", "江边", "城南"];

    private static readonly string[] Verbs = ["等你", "想你", "遇见你", "唱歌", "回家", "出发", "相遇", "告别", "追梦", "看海", "听雨", "起舞"];

    private static readonly string[] Endings = ["约定", "少年", "姑娘", "歌", "梦", "故事", "秘密", "思念", "心事", "童话"];

    private static readonly string[] Counted = ["一场", "一首", "一封", "一片", "一夜", "一路"];

    /// <summary>
    /// <paramref name="count"/> distinct titles for a seed; the same seed always gives the same list,
    /// and a longer list starts with the shorter one.
    /// </summary>
    public static IReadOnlyList<string> Generate(int count, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var rng = Rng.FromText("titles|" + seed);
        var seen = new HashSet<string>(BuiltInClips.Titles);
        var list = new List<string>(count);
        int misses = 0;
        while (list.Count < count)
        {
            string t = Make(ref rng);
            if (t.Length is >= 2 and <= 6 && seen.Add(t))
            {
                list.Add(t);
                misses = 0;
            }
            else if (++misses > 20000)
                throw new ArgumentOutOfRangeException(nameof(count), count, $"The word bank runs out of distinct titles after {list.Count}.");
        }
        return list;
    }

    private static string Make(ref Rng rng) => rng.Next(9) switch
    {
        0 => rng.Pick(Nouns),
        1 => rng.Pick(Modifiers) + rng.Pick(Nouns),
        2 => rng.Pick(Owners) + rng.Pick(Nouns),
        3 => rng.Pick(Nouns) + "的" + rng.Pick(Nouns),
        4 => "在" + rng.Pick(Places) + rng.Pick(Verbs),
        5 => rng.Pick(Nouns) + "下的" + rng.Pick(Endings),
        6 => rng.Pick(Nouns) + rng.Pick(Nouns),
        7 => rng.Pick(Counted) + rng.Pick(Nouns),
        _ => rng.Pick(Nouns) + "的" + rng.Pick(Endings),
    };
}
