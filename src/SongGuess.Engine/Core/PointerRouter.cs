using System.Numerics;

namespace SongGuess.Engine.Core;

/// <summary>
/// Turns pointer events into presses, clicks, drags and scrolls on the nodes under the pointer.
/// A press that moves further than the drag threshold becomes a drag of the nearest draggable
/// parent (a scroll view) and no longer clicks.
/// </summary>
sealed class PointerRouter(GameHost host)
{
    const float DragThreshold = 12f;
    readonly PointerEventData data = new();
    Node? pressed;
    IDragHandler? drag;
    Vector2 lastPosition;
    bool isDown;

    public void Handle(PointerKind kind, Vector2 position)
    {
        switch (kind)
        {
            case PointerKind.Down: Down(position); break;
            case PointerKind.Move: Move(position); break;
            case PointerKind.Up: Up(position); break;
        }
        lastPosition = position;
    }

    void Down(Vector2 p)
    {
        isDown = true;
        drag = null;
        pressed = HitTest(host.Root, p);
        data.Position = p;
        data.PressPosition = p;
        data.Delta = Vector2.Zero;
        data.PressTarget = pressed;
        data.Dragging = false;
        var focus = pressed?.GetComponentInParent<IKeyboardFocus>();
        host.SetKeyboardFocus(focus);
        if (pressed != null) Bubble<IPointerDownHandler>(pressed, h => h.OnPointerDown(data));
    }

    void Move(Vector2 p)
    {
        if (!isDown) return;
        data.Delta = p - lastPosition;
        data.Position = p;
        if (drag == null && pressed != null && Vector2.Distance(p, data.PressPosition) > DragThreshold)
        {
            drag = pressed.GetComponentInParent<IDragHandler>();
            if (drag != null)
            {
                data.Dragging = true;
                Bubble<IPointerUpHandler>(pressed, h => h.OnPointerUp(data)); // the press is cancelled
                drag.OnBeginDrag(data);
            }
        }
        drag?.OnDrag(data);
    }

    void Up(Vector2 p)
    {
        if (!isDown) return;
        isDown = false;
        data.Position = p;
        if (drag != null)
        {
            drag.OnEndDrag(data);
            drag = null;
            pressed = null;
            return;
        }
        var target = pressed;
        pressed = null;
        if (target == null || target.IsDestroyed) return;
        Bubble<IPointerUpHandler>(target, h => h.OnPointerUp(data));
        // A click needs the release over the pressed element (or inside it).
        var over = HitTest(host.Root, p);
        for (var n = over; n != null; n = n.Parent)
        {
            if (n != target && !IsAncestor(n, target)) continue;
            Bubble<IPointerClickHandler>(target, h => h.OnPointerClick(data));
            break;
        }
    }

    static bool IsAncestor(Node maybeAncestor, Node of)
    {
        for (var n = of.Parent; n != null; n = n.Parent) if (n == maybeAncestor) return true;
        return false;
    }

    public void Scroll(float delta)
    {
        var over = HitTest(host.Root, lastPosition);
        over?.GetComponentInParent<IScrollHandler>()?.OnScroll(delta);
    }

    /// <summary>Calls the first handler found on the node or its parents.</summary>
    static void Bubble<T>(Node node, Action<T> call) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var h = n.GetComponent<T>();
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            if (h != null) { call(h); return; }
        }
    }

    /// <summary>Front to back: later siblings first, children before their parent.</summary>
    public Node? HitTest(Node node, Vector2 world)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRaycastFilter f && comps[i].Enabled && !f.BlocksRaycasts) return null;

        bool haveLocal = node.WorldToLocal(world, out var local);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IClipsChildren clip && comps[i].Enabled && (!haveLocal || !node.LocalRect.Contains(local)) && clip.ClipsHits)
                return null;

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], world);
            if (hit != null) return hit;
        }
        if (!haveLocal) return null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRaycastTarget t && comps[i].Enabled && t.HitTest(local)) return node;
        return null;
    }
}

/// <summary>A component that clips its children's drawing and hits to the node's rect.</summary>
public interface IClipsChildren
{
    bool ClipsHits { get; }
}
