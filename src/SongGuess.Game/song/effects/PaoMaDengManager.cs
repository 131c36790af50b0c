using System.Collections;
using System.Globalization;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The main screen's ticker of withdrawal notices ("用户" + name + "提现100元成功"), one line at a
/// time, each rising into place and staying a few seconds, with short pauses between. The notices
/// are made by the game from its packaged list of names.
/// </summary>
public sealed class PaoMaDengManager : SceneSingleton<PaoMaDengManager>
{
    public const string NodeName = "PaoMaDeng";
    public const string PanelName = "Panel";
    /// <summary>The packaged list of names, separated by ",".</summary>
    public const string NameAssetFile = "name.txt";
    public const float MoveSeconds = 0.2f;
    public const float GapMin = 0.5f, GapMax = 2.2f;

    public Text tips = null!;
    public Node obj = null!;
    public bool isShowPaMaDeng;
    public int cashLimit = 100;
    public Stack<string> tipsStack = new();
    public float showInterval = 4f;
    public float showTimer;
    public Vector2 tipsOldPos;
    public float downDis = 50f;
    public float alphaStart = 0.2f;
    public Color tipsOldColor;
    public string nameAsset = "";

    StepHandle? loop;

    protected override bool WantsUpdate => false;

    protected override void Created()
    {
        obj = Node.Child(PanelName);
        tips = obj.Get<Text>("Tips");
        tipsOldPos = tips.Node.Position;
        tipsOldColor = tips.Color;
        obj.SetActive(false);
        tipsStack.Clear();
        var services = GameServices.Instance;
        nameAsset = services.Files.ReadPackagedText(NameAssetFile)?.Trim() ?? "";
        if (nameAsset.Length == 0) services.Log.Warning($"The ticker's list of names ({NameAssetFile}) is missing or empty; no notices to show");
    }

    /// <summary>The notices of the name list, shuffled: every name but the last becomes a withdrawal line.</summary>
    public List<string> MakeNotices()
    {
        var entries = nameAsset.Split(',');
        var lines = new List<string>(entries.Length);
        for (int i = 0; i < entries.Length; i++)
            lines.Add(i < entries.Length - 1
                ? "用户" + entries[i].Trim() + "提现" + cashLimit.ToString(CultureInfo.InvariantCulture) + "元成功"
                : entries[i].Trim());
        var random = GameServices.Instance.Random;
        for (int i = 0; i < lines.Count - 1; i++)
        {
            int j = random.Next(lines.Count);
            (lines[i], lines[j]) = (lines[j], lines[i]);
        }
        return lines;
    }

    public void StartShowTips()
    {
        if (nameAsset.Length == 0) return;
        foreach (var line in MakeNotices())
            if (!tipsStack.Contains(line)) tipsStack.Push(line);
        isShowPaMaDeng = true;
        showTimer = showInterval;
        ShowNotice();
        obj.SetActive(true);
        // One loop: a second one would pop the notices at twice the pace and fight over the panel.
        loop?.Stop();
        loop = StartStep(Ticker());
    }

    public void StopShowTips()
    {
        obj.SetActive(false);
        isShowPaMaDeng = false;
    }

    void ShowNotice()
    {
        if (!tipsStack.TryPop(out var line)) return;
        var node = tips.Node;
        node.KillTweens();
        tips.Content = line;
        node.Position = tipsOldPos + new Vector2(0, downDis);
        node.MoveTo(tipsOldPos, MoveSeconds);
        tips.Color = tipsOldColor.WithAlpha(alphaStart);
        tips.ColorTo(tipsOldColor, MoveSeconds);
    }

    // The notice shown on start stays its full time before the loop moves on.
    IEnumerator Ticker()
    {
        var stay = Wait.Seconds(showInterval);
        yield return stay;
        while (true)
        {
            obj.SetActive(false);
            if (tipsStack.Count > 0)
            {
                yield return Wait.Seconds(GameServices.Instance.Random.Range(GapMin, GapMax));
                if (isShowPaMaDeng) obj.SetActive(true);
            }
            if (!isShowPaMaDeng) yield break;
            if (tipsStack.Count == 0)
            {
                isShowPaMaDeng = false;
                yield break;
            }
            ShowNotice();
            yield return stay;
        }
    }

    /// <summary>The ticker: a dark pill under the title with a red "提现" badge and the line; the manager stays on while the pill comes and goes.</summary>
    public static Node Build(float x, float y)
    {
        var root = Ui.Node(NodeName, x, y, 560, 54);
        var panel = root.Add(Ui.Panel(PanelName, 0, 0, 560, 54, new Color(70, 20, 40, 150), 27));
        panel.GetComponent<Image>()!.RaycastTarget = false;
        // The line slides in from below: only what is inside the pill shows.
        panel.AddComponent(new Mask());
        var badge = panel.Add(Ui.Panel("Badge", -232, 0, 76, 36, ShellTheme.Red, 18));
        badge.GetComponent<Image>()!.RaycastTarget = false;
        badge.Add(Ui.Label("Text", "提现", 0, 1, 76, 36, 22, ShellTheme.Gold)).TextOf().Bold = true;
        var line = panel.Add(Ui.Label("Tips", "", 44, 0, 460, 54, 26, ShellTheme.Cream, HAlign.Left));
        line.TextOf().ShadowColor = new Color(60, 10, 20, 160);
        root.AddComponent(new PaoMaDengManager());
        return root;
    }
}
