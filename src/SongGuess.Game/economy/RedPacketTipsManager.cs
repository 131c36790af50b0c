using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Economy;

/// <summary>
/// The in-game toast: a dark pill with a line of text that fades in, stays a second and fades
/// out. A toast asked for while one is showing is dropped, not queued, so a failure repeated
/// every second shows once a second and never piles up.
/// </summary>
public sealed class RedPacketTipsManager : Component
{
    public const string NodeName = "RedPacketTips";
    /// <summary>Starts the log line of every toast shown; tests look for it.</summary>
    public const string LogPrefix = "[tip] ";
    public const string DroppedPrefix = "[tip dropped] ";
    public const float PanelWidth = 900f, PanelHeight = 100f, FontSize = 36f;
    public const float FadeSeconds = 0.3f, HoldSeconds = 1f;

    sealed class Slot { public RedPacketTipsManager? Kept; }
    static Slot Current => SingletonScope.Current.GetOrCreate(static () => new Slot());

    static readonly Color PanelColor = new(30, 20, 20, 255);

    Node panel = null!;
    Image panelImage = null!;
    Text text = null!;
    StepHandle? playing;

    public bool isPlaying => playing is { IsRunning: true };

    /// <summary>The toast of this run, made on first use above every screen.</summary>
    public static RedPacketTipsManager Instance
    {
        get
        {
            if (Current.Kept is { IsDestroyed: false } kept) return kept;
            var made = new RedPacketTipsManager();
            var root = SingletonHost.Current?.Host.Root ?? GameServices.Current?.Host.Root;
            if (root is null)
            {
                // No scene (a test of the records alone): the toast only logs.
                Current.Kept = made;
                return made;
            }
            var node = root.Add(new Node(NodeName) { Position = Design.Center });
            node.AddComponent(new UIFramework.StaysOnTop());
            node.AddComponent(made);
            return made;
        }
    }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        var slot = Current;
        if (slot.Kept is { IsDestroyed: false } kept && kept != this)
        {
            Node.Destroy();
            return;
        }
        slot.Kept = this;
        panel = Node.Add(Ui.Panel("Panel", 0, 330, PanelWidth, PanelHeight, PanelColor, 50));
        panelImage = panel.GetComponent<Image>()!;
        panelImage.RaycastTarget = false;
        var label = panel.Add(Ui.Label("Text", "", 0, 0, PanelWidth - 60, PanelHeight, FontSize, Color.White));
        text = label.GetComponent<Text>()!;
        panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var slot = Current;
        if (slot.Kept == this) slot.Kept = null;
    }

    public void ShowTips(string s)
    {
        var log = GameServices.Current?.Log ?? Host?.Log;
        if (isPlaying)
        {
            log?.Info(DroppedPrefix + s);
            return;
        }
        log?.Info(LogPrefix + s);
        if (Node is null || Host is null) return;
        playing = StartStep(Play(s ?? ""));
    }

    /// <summary>The panel's height: doubled while the text would not fit in one row of the panel's width.</summary>
    public static float HeightFor(string s, float fontSize = FontSize)
    {
        float height = PanelHeight;
        int chars = s.Length;
        for (int k = 0; PanelWidth < (fontSize - PanelWidth * k) * chars; k++) height *= 2;
        return height;
    }

    IEnumerator Play(string s)
    {
        // Above whatever screen or pop-up was opened since.
        Node.SetAsLastSibling();
        panelImage.Alpha = 0;
        text.Alpha = 0;
        text.Content = s;
        panel.Size = new System.Numerics.Vector2(PanelWidth, HeightFor(s));
        text.Node.Size = new System.Numerics.Vector2(PanelWidth - 60, panel.Size.Y);
        panel.SetActive(true);
        panelImage.FadeTo(0.8f, FadeSeconds).SetUpdate(true);
        yield return text.FadeTo(1f, FadeSeconds).SetUpdate(true).WaitForCompletion();
        yield return Wait.Unscaled(HoldSeconds);
        yield return panelImage.FadeTo(0f, FadeSeconds).SetUpdate(true).WaitForCompletion();
        text.Alpha = 0;
        panel.SetActive(false);
    }
}
