namespace SongGuess.Game.Shell;

/// <summary>The game's own windows. The number keys the window table; the name is the template's name.</summary>
public enum WindowType
{
    WheelWindow = 0,
    GameEndWindow = 1,
    GameWinWindow = 2,
    GameFailWindow = 3,
    BuyLivesWindow = 4,
    BuyPropsWindow = 5,
    UpgradeWindow = 6,
    FameWindow = 7,
    ExplainWindow = 8,
    CongratulationsWindow = 9,
    AdBubbleWindow = 10,
    TipsWindow = 11,
    RankWindow = 12,
    PetWindow = 13,
    SongTypeWindow = 14,
    LoadWindow = 15,
    EndWindow = 16,
}

/// <summary>The kinds of tips window.</summary>
public enum TipsType
{
    ExamWin = 0,
    ExamFail = 1,
    ExitExam = 2,
    OnlineReward = 3,
    lives = 4,
    RewardPreview = 5,
    NetError = 6,
    NextError = 7,
}

/// <summary>Marks the data records handed to a game window when it is shown.</summary>
public interface UIEventData;

public sealed class TipsWindowData : UIEventData
{
    public int type;
    public string content = "";
    public string expl = "";

    public TipsWindowData() { }

    public TipsWindowData(int type, string content, string expl)
    {
        this.type = type;
        this.content = content;
        this.expl = expl;
    }
}

public sealed class GameWinWindowData : UIEventData
{
    public string songName = "";
}

public sealed class GameEndWindowData : UIEventData;

public sealed class CongratulationsWindowData : UIEventData
{
    public Action? confirm;

    public CongratulationsWindowData() { }

    public CongratulationsWindowData(Action confirm) => this.confirm = confirm;
}
