using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

public enum Red2RedPointType
{
    AllTask = 0,
    task1 = 1,
    task2 = 2,
    CountDownRed = 3,
}

/// <summary>
/// The red-dot registry (class-wide counts per kind, kept per scope) and the dot itself: a
/// component on a node that shows while the count of its kind is above zero.
/// </summary>
public sealed class Red2RedPoint : UIFEventAutoRelease
{
    sealed class Counts { public readonly Dictionary<Red2RedPointType, int> Map = new(); }

    static Dictionary<Red2RedPointType, int> Map => SingletonScope.Current.GetOrCreate(static () => new Counts()).Map;

    public static FEvent<Red2RedPointType, int> RedPointEvent => EconomyEvents.Current.RedPointEvent;

    public Red2RedPointType redPointType;
    /// <summary>Shows the count; optional.</summary>
    public Text? numText;

    public static void BroadRedPointEvent(Red2RedPointType redPointType, int num)
    {
        Map[redPointType] = num;
        RedPointEvent.BroadCastEvent(redPointType, num);
    }

    public static int GetRedPointTypeNum(Red2RedPointType redPointType) => Map.TryGetValue(redPointType, out var n) ? n : 0;

    protected override bool WantsUpdate => false;

    protected override void Awake() => Listen(RedPointEvent, OnRedPoint);

    protected override void Start() => ShowNum(GetRedPointTypeNum(redPointType));

    void OnRedPoint(Red2RedPointType type, int num)
    {
        if (type == redPointType) ShowNum(num);
    }

    void ShowNum(int num)
    {
        Node.SetActive(num > 0);
        if (numText is not null) numText.Content = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A dot of the given kind, hidden until its count is above zero.</summary>
    public static Node Build(Red2RedPointType type, float x, float y, float size = 26)
    {
        var dot = Ui.Circle("RedPoint" + type, x, y, size, RewardTheme.Dot);
        dot.GetComponent<Image>()!.OutlineColor = Color.White;
        dot.GetComponent<Image>()!.OutlineWidth = 2;
        dot.AddComponent(new Red2RedPoint { redPointType = type });
        return dot;
    }
}
