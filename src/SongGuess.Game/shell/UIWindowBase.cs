using SongGuess.Engine.Core;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Shell;

/// <summary>
/// A game window. <see cref="UIManager"/> makes it from its template the first time it is asked
/// for, fills its <c>[Bind("ChildName")]</c> fields (a missing child fails with the template's
/// name), calls <see cref="OnInit"/> once, and then <see cref="OnShow()"/> / <see cref="OnHide"/>
/// on every show and hide; the window is kept for the rest of the run.
/// </summary>
public abstract class UIWindowBase : Component
{
    /// <summary>Name of the node that is scaled in and out; the window's root when there is none.</summary>
    public const string ContentNodeName = "WindowContent";

    /// <summary>Opacity of the whole window.</summary>
    public CanvasGroup canvasGroup = null!;
    /// <summary>The node that is scaled in and out.</summary>
    public Node WindowContent = null!;

    public WindowType Type { get; internal set; }

    internal void Bind()
    {
        canvasGroup = Node.GetOrAddComponent<CanvasGroup>();
        WindowContent = Node.FindDeep(ContentNodeName) ?? Node;
        Binder.Bind(this, Node, Type.ToString());
    }

    public virtual void OnInit() { }
    public virtual void OnShow() { }
    public virtual void OnShow(UIEventData data) { }
    public virtual void OnHide() { }

    protected UIManager? Manager => UIManager.Instance;

    protected override bool WantsUpdate => false;
}

/// <summary>
/// Marks the static method that builds a game window's template: <c>[WindowTemplate(WindowType.TipsWindow)]
/// static Node Build()</c>, next to the window's class. It is the engine's <see cref="TemplateAttribute"/>
/// under the window type's name; the tree it returns carries the window component. A stand-in
/// template is used only while the game has no real one of that type.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTemplateAttribute(WindowType type) : TemplateAttribute(type.ToString())
{
    public WindowType Type { get; } = type;
    public bool StandIn { get; init; }
    public override bool Fallback => StandIn;
}

/// <summary>The game's window templates, by window type.</summary>
public static class WindowTemplates
{
    /// <summary>The builder of a window type, or null when the game has none.</summary>
    public static Func<Node>? Find(WindowType type)
    {
        var name = type.ToString();
        return Templates.Has(name) ? () => Templates.Instantiate(name) : null;
    }
}
