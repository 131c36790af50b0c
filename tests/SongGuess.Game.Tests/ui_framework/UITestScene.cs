/*
 * Gives the UI framework tests a scene to run in and a set of small windows to open in it.
 * UITestScene begins a singleton scope, starts a driver and installs the singleton host on it.
 * Each concrete window except NoTemplateWindow registers a template under its own class name in
 * its static constructor, and the template's factory builds a node tree with a control attached.
 * The windows differ in layer, animation, mask, parameters, binding or a step that fails, so a
 * test picks the one showing the case it needs.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.Game.UIFramework;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.UIFramework;

/// <summary>A headless scene of its own, with the framework's singletons living only in it.</summary>
sealed class UITestScene : IDisposable
{
    readonly SingletonScope scope;

    public UITestScene()
    {
        // The scope has to begin before the driver and the host, so that the singletons made
        // through them belong to it.
        scope = SingletonScope.Begin();
        Driver = new GameDriver();
        SingletonHost.Install(Driver.Host);
    }

    public GameDriver Driver { get; }
    /// <summary>
    /// Looked up at each use, so the first read makes the manager and no old reference is kept
    /// here.
    /// </summary>
    public GameUIManager UI => GameUIManager.Instance;

    /// <summary>Node names of the windows in drawing order, bottom first.</summary>
    public List<string> DrawingOrder()
    {
        var root = UI.uiRoot!;
        // Layers come in child order, then the windows inside each, so a window on a later layer
        // is listed after those on earlier ones whichever was opened first. Children of the root
        // without a UILayer are left out.
        return root.Children.Where(c => c.GetComponent<UILayer>() != null)
            .SelectMany(layer => layer.Children).Select(w => w.Name).ToList();
    }

    public void Dispose()
    {
        // The driver goes first, while its singletons still have their scope. The finally ends the
        // scope even if that throws, so it cannot leak into the next test.
        try { Driver.Dispose(); }
        finally { scope.Dispose(); }
    }
}

public sealed class TestParam : UIOpenWindowParameterBase
{
    public string text = "";
}

/// <summary>
/// Not a TestParam, so it stands for parameters of a type that ParamWindow does not declare.
/// </summary>
public sealed class OtherParam : UIOpenWindowParameterBase;

/// <summary>The control of the test windows: a content panel with a close button.</summary>
public sealed class TestCtrl : UICtrlBase
{
    public Button closeBtn = null!;
    public Text label = null!;

    protected override void BindControls()
    {
        // Both controls sit under Content, not directly under the window's node, and the names
        // must match those given in TestTemplates.Build.
        closeBtn = Node.Get<Button>("CloseBtn");
        label = Node.Get<Text>("Label");
    }
}

static class TestTemplates
{
    /// <summary>A full-screen window whose content panel (the animated node) fills the middle of the screen.</summary>
    public static void Register(string name, Action<TestCtrl>? configure = null)
    {
        Templates.Register(name, () =>
        {
            // Made inside the factory, so each run yields a control of its own and windows never
            // share one.
            var ctrl = new TestCtrl();
            // Runs before Build attaches the control, so layer, animation and mask are already set
            // when it joins its node.
            configure?.Invoke(ctrl);
            return Build(name, ctrl);
        });
    }

    /// <summary>
    /// Takes the control as an argument so that windows with another control type can use the same
    /// tree.
    /// </summary>
    public static Node Build(string name, UICtrlBase ctrl)
    {
        var root = new Node(name, Design.Width, Design.Height);
        root.AddComponent(ctrl);
        var content = root.Add(Ui.Panel("Content", 0, 0, 400, 400, Color.White, 20));
        content.Add(Ui.Label("Label", "", 0, -100, 300, 60));
        content.Add(Ui.Button("CloseBtn", "关闭", 0, 100, 200, 80, Color.FromHex(0xE8352E)));
        return root;
    }
}

/// <summary>Counts its refreshes and closes itself from its button, as the reward windows do.</summary>
public abstract class CountingWindow<TSelf> : WindowBase<TestCtrl> where TSelf : CountingWindow<TSelf>
{
    public int Refreshes;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        // The window is closed by type, so TSelf must be the class itself: PlainWindow derives
        // from CountingWindow<PlainWindow>, and its button closes PlainWindow.
        Ctrl.closeBtn.OnClick.AddListener(() => GameUIManager.Instance.CloseUI<TSelf>());
    }

    public override void RefreshData() => Refreshes++;
}

public sealed class PlainWindow : CountingWindow<PlainWindow>
{
    /// <summary>
    /// A static constructor runs once per process, before the first instance is made, so the
    /// template is there by the time the window can be opened. Naming the class in a string or in
    /// nameof does not trigger it.
    /// </summary>
    static PlainWindow() => TestTemplates.Register(nameof(PlainWindow));
}

public sealed class OtherWindow : CountingWindow<OtherWindow>
{
    static OtherWindow() => TestTemplates.Register(nameof(OtherWindow));
}

public sealed class ThirdWindow : CountingWindow<ThirdWindow>
{
    static ThirdWindow() => TestTemplates.Register(nameof(ThirdWindow));
}

public sealed class TopWindow : CountingWindow<TopWindow>
{
    /// <summary>
    /// UILayer80 is the highest priority among these windows, so this one serves for cases where
    /// the opening order and the layer disagree.
    /// </summary>
    static TopWindow() => TestTemplates.Register(nameof(TopWindow), c => c.WindowPriority = EWindowPriority.UILayer80);
}

public sealed class Layer20Window : CountingWindow<Layer20Window>
{
    static Layer20Window() => TestTemplates.Register(nameof(Layer20Window), c => c.WindowPriority = EWindowPriority.UILayer20);
}

public sealed class Layer30Window : CountingWindow<Layer30Window>
{
    static Layer30Window() => TestTemplates.Register(nameof(Layer30Window), c => c.WindowPriority = EWindowPriority.UILayer30);
}

public sealed class Layer40Window : CountingWindow<Layer40Window>
{
    static Layer40Window() => TestTemplates.Register(nameof(Layer40Window), c => c.WindowPriority = EWindowPriority.UILayer40);
}

public sealed class AnimatedWindow : CountingWindow<AnimatedWindow>
{
    static AnimatedWindow() => TestTemplates.Register(nameof(AnimatedWindow), c =>
    {
        c.WindowOpenAnim = EWindowAnim.Scale;
        c.WindowCloseAnim = EWindowAnim.Scale;
    });
}

public sealed class MaskedWindow : CountingWindow<MaskedWindow>
{
    static MaskedWindow() => TestTemplates.Register(nameof(MaskedWindow), c => c.m_UseMask = true);
}

/// <summary>Reads its parameters the way the reward windows do: in OnLoadSuccess, from the typed record.</summary>
public sealed class ParamWindow : WindowBase<TestCtrl, TestParam>
{
    static ParamWindow() => TestTemplates.Register(nameof(ParamWindow));

    public string? SeenInLoad;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        // Without parameters this stays null while the label gets an empty string, so a test can
        // tell missing parameters from empty text.
        SeenInLoad = Param?.text;
        Ctrl.label.Content = Param?.text ?? "";
    }
}

/// <summary>Takes its parameters through a constructor of its own.</summary>
public sealed class CtorParamWindow : WindowBase<TestCtrl>
{
    static CtorParamWindow() => TestTemplates.Register(nameof(CtorParamWindow));

    public readonly string text;

    /// <summary>
    /// There is no parameterless constructor, so the caller has to build the window itself. The
    /// text is copied here, before any loading, and the record also goes to the base.
    /// </summary>
    public CtorParamWindow(TestParam param) : base(param) => text = param.text;
}

/// <summary>
/// Registers nothing under its name, so opening it shows what happens when no template is found.
/// </summary>
public sealed class NoTemplateWindow : WindowBase;

/// <summary>Its set-up looks for a child its template does not have.</summary>
public sealed class BrokenWindow : WindowBase<TestCtrl>
{
    static BrokenWindow() => TestTemplates.Register(nameof(BrokenWindow));

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        // The base set-up has already run, so the failure comes with the window half prepared.
        Ctrl.Node.Get<Button>("NoSuchButton");
    }
}

/// <summary>Its close step fails before reaching the base.</summary>
public sealed class ThrowingCloseWindow : WindowBase<TestCtrl>
{
    static ThrowingCloseWindow() => TestTemplates.Register(nameof(ThrowingCloseWindow));

    public override void OnClose() => throw new InvalidOperationException("close step broke");
}

/// <summary>A control that listens to three events for as long as it lives.</summary>
public sealed class ListeningWindow : WindowBase<TestCtrl>
{
    /// <summary>
    /// The events are static and outlive each window, so a handler left behind by one would still
    /// be called in a later test. Tying them to the control ends them with it.
    /// </summary>
    public static readonly FEvent Money = new();
    public static readonly FEvent<int> Count = new();
    public static readonly FEvent<string, int> Dot = new();

    static ListeningWindow() => TestTemplates.Register(nameof(ListeningWindow));

    /// <summary>
    /// Counted per window: one broadcast of each event brings it to 3.
    /// </summary>
    public int Heard;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        Ctrl.Listen(Money, () => Heard++);
        Ctrl.Listen(Count, _ => Heard++);
        Ctrl.AutoRelease(Dot.Subscribe((_, _) => Heard++));
    }
}

/// <summary>Sets a field in its constructor and shows it as it loads.</summary>
public sealed class GreetingWindow : WindowBase<TestCtrl>
{
    static GreetingWindow() => TestTemplates.Register(nameof(GreetingWindow));

    readonly string greeting;
    public string? SeenInLoad;

    /// <summary>
    /// Runs after the base constructor. If loading started from there, the greeting would still be
    /// null and SeenInLoad would show it.
    /// </summary>
    public GreetingWindow() => greeting = "欢迎回来";

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        SeenInLoad = greeting;
        Ctrl.label.Content = greeting;
    }
}

public sealed class BoundCtrl : UICtrlBase
{
    /// <summary>
    /// Bound by attribute instead of a BindControls override; the names are again those of
    /// TestTemplates.Build.
    /// </summary>
    [Bind("CloseBtn")] public Button close = null!;
    [Bind("Content")] public Node content = null!;
}

public sealed class BoundWindow : WindowBase<BoundCtrl>
{
    /// <summary>
    /// Goes to Templates directly because TestTemplates.Register always attaches a TestCtrl.
    /// </summary>
    static BoundWindow() => Templates.Register(nameof(BoundWindow), () => TestTemplates.Build(nameof(BoundWindow), new BoundCtrl()));
}

public sealed class MissingChildCtrl : UICtrlBase
{
    /// <summary>
    /// Build makes only Content, Label and CloseBtn, so this binding has no child to find.
    /// </summary>
    [Bind("ShareBtn")] public Button share = null!;
}

public sealed class MissingChildWindow : WindowBase<MissingChildCtrl>
{
    static MissingChildWindow() => Templates.Register(nameof(MissingChildWindow), () => TestTemplates.Build(nameof(MissingChildWindow), new MissingChildCtrl()));
}
