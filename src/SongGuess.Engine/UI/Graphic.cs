using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.UI;

/// <summary>Something drawn in its node's rect that the pointer can hit.</summary>
public abstract class Graphic : Component, IRaycastTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer stops here (off for decoration over buttons).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A / 255f;
        set => Color = Color with { A = (byte)Math.Clamp(value * 255f + 0.5f, 0, 255) };
    }

    protected internal override bool Draws => true;
    protected internal override bool WantsUpdate => false;

    public virtual bool HitTest(Vector2 local) => RaycastTarget && Node.LocalRect.Contains(local);
}

/// <summary>Scales the opacity of a subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component, IOpacity, IRaycastFilter
{
    public float Alpha { get; set; } = 1f;
    /// <summary>False: buttons and fields under it do not react (they still block the pointer).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False: the pointer passes through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    protected internal override bool WantsUpdate => false;

    /// <summary>Whether every canvas group above <paramref name="node"/> lets it be used.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>Clips its children's drawing and pointer hits to its node's rect.</summary>
public sealed class Mask : Component, IClipsChildren
{
    public bool ClipsHits => true;
    protected internal override bool WantsUpdate => false;
}

/// <summary>Listeners called in order; a listener that throws is logged and the rest still run.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    public Logger Log { get; set; } = Logger.Null;

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    // What an invoke walks: made again only after the listeners changed, so a scroll that
    // reports every frame allocates nothing.
    Action<T>[]? snapshot;
    public Logger Log { get; set; } = Logger.Null;

    public void AddListener(Action<T> a)
    {
        listeners.Add(a);
        snapshot = null;
    }

    public void RemoveListener(Action<T> a)
    {
        if (listeners.Remove(a)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public int Count => listeners.Count;

    public void Invoke(T value)
    {
        var called = snapshot ??= listeners.ToArray();
        foreach (var l in called)
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}
