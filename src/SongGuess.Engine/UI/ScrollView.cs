/*
 * Scrolls a content node inside a viewport and, on top of that, shows long lists with a small set
 * of reused rows. In ScrollView, dragging, the wheel and inertia all go through the Offset setter,
 * which clamps, moves Content and raises OnScrolled. PooledList listens to that event and works
 * out in Refresh which rows the viewport needs. Its Setup supplies the row callbacks and must come
 * after Awake, which finds or adds the ScrollView.
 */
using System.Numerics;
using SongGuess.Engine.Core;

namespace SongGuess.Engine.UI;

/// <summary>
/// A masked viewport over a content node that the player drags or wheels, with inertia and a
/// soft stop at the ends. The content node's pivot is its top-left corner.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    /// <summary>
    /// Speed of Offset in local units per second, fed by OnDrag and spent by Update once the drag
    /// has ended.
    /// </summary>
    Vector2 velocity;
    bool dragging;

    /// <summary>
    /// Null until Awake has run, and Offset and MaxOffset read it, so they can't be used earlier.
    /// </summary>
    public Node Content { get; private set; } = null!;
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public float Deceleration { get; set; } = 0.135f;
    public float WheelStep { get; set; } = 80f;
    public UIEvent<Vector2> OnScrolled { get; } = new();

    protected override void Awake()
    {
        Node.GetOrAddComponent<Mask>();
        if (Node.GetComponent<Graphic>() == null)
            Node.AddComponent(new Image { Color = Rendering.Color.Transparent }); // so drags on empty space still scroll
        Content = Node.Find("Content") ?? Node.Add(new Node("Content"));
        Content.Pivot = Vector2.Zero;
        if (Content.Size == Vector2.Zero) Content.Size = Node.Size;
        Content.Position = TopLeft;
    }

    /// <summary>
    /// The viewport's top-left corner measured from its own pivot: a 400 by 300 node with pivot
    /// (0.5, 0.5) gives (-200, -150).
    /// </summary>
    Vector2 TopLeft => new(-Node.Pivot.X * Node.Size.X, -Node.Pivot.Y * Node.Size.Y);

    /// <summary>How far the content is scrolled from its top-left start (positive = scrolled down/right).</summary>
    public Vector2 Offset
    {
        get => TopLeft - Content.Position;
        set
        {
            Content.Position = TopLeft - ClampOffset(value);
            OnScrolled.Invoke(Offset);
        }
    }

    /// <summary>
    /// Content 1000 high in a viewport 400 high can scroll by 600; content smaller than the
    /// viewport gives 0, not a negative range that Math.Clamp would reject.
    /// </summary>
    public Vector2 MaxOffset => Vector2.Max(Vector2.Zero, Content.Size - Node.Size);

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalized
    {
        get => MaxOffset.Y <= 0 ? 0 : Offset.Y / MaxOffset.Y;
        set => Offset = Offset with { Y = MaxOffset.Y * Math.Clamp(value, 0, 1) };
    }

    Vector2 ClampOffset(Vector2 o)
    {
        var max = MaxOffset;
        return new Vector2(Horizontal ? Math.Clamp(o.X, 0, max.X) : 0, Vertical ? Math.Clamp(o.Y, 0, max.Y) : 0);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var d = ToLocalDelta(e.Delta);
        Offset -= Mask(d);
        // The floor of 1/240 second keeps a tiny or zero frame time from producing a huge speed. A
        // delta of -10 in 1/60 second is a speed of 600, and blending half of it into a resting
        // velocity gives 300.
        float dt = MathF.Max(Host?.Time.UnscaledDeltaTime ?? 1f / 60, 1f / 240);
        velocity = Vector2.Lerp(velocity, -Mask(d) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(float delta)
    {
        velocity = Vector2.Zero;
        Offset += Mask(new Vector2(delta, delta) * -WheelStep);
    }

    Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    Vector2 ToLocalDelta(Vector2 worldDelta)
    {
        var m = Node.WorldMatrix;
        // The square root of the determinant is the matrix's mean scale, so at scale 2 a move of
        // 10 becomes 5 and the content keeps up with the pointer. A zero scale skips the division.
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        return scale > 0 ? worldDelta / scale : worldDelta;
    }

    protected override void Update(float dt)
    {
        if (dragging || velocity == Vector2.Zero) return;
        float udt = Host?.Time.UnscaledDeltaTime ?? dt;
        Offset += velocity * udt;
        // Deceleration is the share of speed left after one second, so raising it to the frame
        // time makes the glide independent of frame rate.
        velocity *= MathF.Pow(Deceleration, udt);
        if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
        var o = Offset;
        if (o.Y <= 0 || o.Y >= MaxOffset.Y) velocity.Y = 0;
        if (o.X <= 0 || o.X >= MaxOffset.X) velocity.X = 0;
    }

    /// <summary>Scrolls so that a content-space rect is visible.</summary>
    public void ScrollTo(float contentY) => Offset = Offset with { Y = contentY };
}

/// <summary>
/// A long vertical list inside a <see cref="ScrollView"/> that keeps only the visible items
/// alive: rows leaving the viewport are re-bound to the rows coming in.
/// </summary>
public sealed class PooledList : Component
{
    readonly List<Node> live = new();
    readonly Stack<Node> spare = new();
    ScrollView scroll = null!;
    Func<Node>? create;
    Action<Node, int>? bind;
    /// <summary>
    /// The window bound last, used to skip scroll events that don't change which rows are needed.
    /// </summary>
    int first = -1, lastCount = -1;

    public int Count { get; private set; }
    public float ItemHeight { get; private set; } = 100;
    public float Spacing { get; set; } = 8;
    public IReadOnlyList<Node> LiveItems => live;

    protected override void Awake()
    {
        scroll = Node.GetComponent<ScrollView>() ?? Node.AddComponent(new ScrollView());
        scroll.OnScrolled.AddListener(_ => Refresh(false));
    }

    public void Setup(int count, float itemHeight, Func<Node> createItem, Action<Node, int> bindItem)
    {
        create = createItem;
        bind = bindItem;
        ItemHeight = itemHeight;
        SetCount(count);
    }

    public void SetCount(int count)
    {
        Count = Math.Max(0, count);
        scroll.Content.Size = new Vector2(Node.Size.X, Math.Max(Node.Size.Y, Count * (ItemHeight + Spacing)));
        // After the list shrinks, an old offset could put start beyond Count in Refresh and make
        // the row count negative.
        scroll.Offset = scroll.Offset; // re-clamp
        // Forced, because the data may have changed while the window of rows stayed the same.
        Refresh(true);
    }

    protected internal override bool WantsUpdate => false;

    void Refresh(bool force)
    {
        if (create == null || bind == null) return;
        float stride = ItemHeight + Spacing;
        // With a stride of 108, a height of 540 and an offset of 324, start is 3 - 1 = 2 and
        // visible is 5 + 3 = 8, so rows 2 to 9 are live, if Count allows, with a margin on both
        // sides.
        int start = Math.Max(0, (int)(scroll.Offset.Y / stride) - 1);
        int visible = (int)MathF.Ceiling(Node.Size.Y / stride) + 3;
        int end = Math.Min(Count, start + visible);
        if (!force && start == first && end - start == lastCount) return;
        first = start;
        lastCount = end - start;
        while (live.Count > end - start)
        {
            var n = live[^1];
            live.RemoveAt(live.Count - 1);
            n.SetActive(false);
            spare.Push(n);
        }
        while (live.Count < end - start)
        {
            // Spare nodes are still children of Content, merely inactive, so only a newly created
            // one is added.
            var n = spare.Count > 0 ? spare.Pop() : scroll.Content.Add(create());
            n.SetActive(true);
            live.Add(n);
        }
        for (int i = 0; i < live.Count; i++)
        {
            var n = live[i];
            int index = start + i;
            n.Pivot = new Vector2(0.5f, 0);
            n.Position = new Vector2(Node.Size.X / 2, index * stride);
            n.Tag = index;
            // A node may have shown another index before, so bind has to set everything that
            // differs between rows.
            bind(n, index);
        }
    }
}
