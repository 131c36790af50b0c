using SongGuess.Engine.UI;

namespace SongGuess.Game.UIFramework;

/// <summary>A window's drawing layer. The numbers are as shipped: UILayer20 is 15 and UILayer30 is 20.</summary>
public enum EWindowPriority
{
    UILayer0 = 0,
    UILayer10 = 10,
    UILayer20 = 15,
    UILayer30 = 20,
    UILayer40 = 40,
    UILayer50 = 50,
    UILayer60 = 60,
    UILayer70 = 70,
    UILayer80 = 80,
}

public enum EWindowAnim
{
    None = 0,
    Scale = 1,
}

/// <summary>Base of the records a window is opened with.</summary>
public class UIOpenWindowParameterBase
{
}

/// <summary>
/// The control on a window's template: the window's settings (layer, animations, mask) and its
/// bound children. Subclasses mark their fields <c>[Bind("ChildName")]</c> (a missing child fails
/// with the template's name); <see cref="BindControls"/> runs after, for anything the marks cannot say.
/// </summary>
public abstract class UICtrlBase : UIFEventAutoRelease
{
    public const float DefaultAnimTime = 0.25f;

    public UICanvas? ctrlCanvas;
    public EWindowPriority WindowPriority = EWindowPriority.UILayer0;
    public EWindowAnim WindowOpenAnim = EWindowAnim.None;
    public float OpenAnimTime = DefaultAnimTime;
    public EWindowAnim WindowCloseAnim = EWindowAnim.None;
    public float CloseAnimTime = DefaultAnimTime;
    /// <summary>Runs once per frame while the control exists.</summary>
    public Action? updateAction;
    public bool m_UseMask;
    public float m_MaskAlpha = 0.75f;

    bool created;

    public void AddUpdateAction(Action action) => updateAction = action;

    /// <summary>Finds the template's children this control works with.</summary>
    protected virtual void BindControls() { }

    /// <summary>
    /// Finishes creation: the surface, then the bindings. A template builder adds its control
    /// before or after the children, so this waits for the instantiated tree (or the first frame).
    /// </summary>
    internal void EnsureCreated()
    {
        if (created) return;
        created = true;
        ctrlCanvas = Node.GetComponent<UICanvas>() ?? Node.AddComponent(new UICanvas());
        Binder.Bind(this, Node, Node.Name.Replace("(Clone)", ""));
        BindControls();
    }

    protected override void Start() => EnsureCreated();

    protected override bool WantsUpdate => updateAction is not null;

    protected override void Update(float dt) => updateAction?.Invoke();

    /// <summary>An animation time that a tween can run: a broken setting falls back to the default.</summary>
    internal float SafeTime(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        UIFrameworkContext.Log.Warning($"{GetType().Name}: {what} {seconds} is not a duration; using {DefaultAnimTime} s");
        return DefaultAnimTime;
    }
}

/// <summary>The control of a part of a window (see <see cref="SubWindowBase"/>).</summary>
public abstract class UISubCtrlBase : UIFEventAutoRelease
{
}

/// <summary>A part of a window with its own control; set up as soon as it is made.</summary>
public class SubWindowBase
{
    public SubWindowBase(UISubCtrlBase ctrl)
    {
        mCtrlBase = ctrl ?? throw new ArgumentNullException(nameof(ctrl));
        Init();
    }

    public UISubCtrlBase mCtrlBase { get; }
    public UISubCtrlBase CtrlBase => mCtrlBase;

    public virtual void Init() { }
    public virtual void Dispose() { }
}
