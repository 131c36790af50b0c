using System.Numerics;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.Core;

/// <summary>
/// A node of the scene graph. Position is the pivot's place relative to the parent's pivot,
/// in design units, y down; rotation is in degrees, clockwise. Children are drawn in order,
/// the last on top.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool destroyed;

    public Node(string name = "Node") => Name = name;

    public Node(string name, float width, float height) : this(name) => Size = new Vector2(width, height);

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public Vector2 Position { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public float Rotation { get; set; }
    public Vector2 Size { get; set; }
    /// <summary>0..1 within the node's rect; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public bool IsDestroyed => destroyed;
    /// <summary>Free slot for the code that owns the node (a list item's index, a window).</summary>
    public object? Tag { get; set; }

    /// <summary>The host this node is attached to, through its root.</summary>
    public GameHost? Host
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n.hostOfRoot;
        }
    }

    internal GameHost? hostOfRoot;

    public float X { get => Position.X; set => Position = Position with { X = value }; }
    public float Y { get => Position.Y; set => Position = Position with { Y = value }; }
    public float Width { get => Size.X; set => Size = Size with { X = value }; }
    public float Height { get => Size.Y; set => Size = Size with { Y = value }; }

    /// <summary>The node's own rectangle in its local space (the pivot at the origin).</summary>
    public RectF LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    public bool ActiveSelf
    {
        get => activeSelf;
        set => SetActive(value);
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n.activeSelf || n.destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now) NotifyActiveChanged(now);
    }

    // Called on the node whose own flag changed; below it, children that are switched off
    // themselves neither were nor become active, so they hear nothing.
    void NotifyActiveChanged(bool active)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (active) c.InvokeEnable(); else c.InvokeDisable();
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) children[i].NotifyActiveChanged(active);
    }

    // ---- hierarchy ----

    public Node Add(Node child)
    {
        child.SetParent(this);
        return child;
    }

    public Node Add(params Node[] nodes)
    {
        foreach (var n in nodes) n.SetParent(this);
        return this;
    }

    public void SetParent(Node? parent, int index = -1)
    {
        if (parent == Parent && index < 0) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent!.Name}");
        bool was = ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
        }
        bool now = ActiveInHierarchy;
        if (was != now) NotifyActiveChanged(now);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Destroys the node, its children and their components, and detaches it.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        bool wasActive = ActiveInHierarchy;
        // A child going may take siblings with it (a closing window its mask): walk what is left.
        for (int i = children.Count - 1; i >= 0; i = Math.Min(i - 1, children.Count - 1)) children[i].Destroy();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (wasActive) c.InvokeDisable();
            c.InvokeDestroy();
        }
        components.Clear();
        destroyed = true;
        Host?.Tweens.KillTarget(this);
        Parent?.children.Remove(this);
        Parent = null;
    }

    public void DestroyChildren()
    {
        for (int i = children.Count - 1; i >= 0; i = Math.Min(i - 1, children.Count - 1)) children[i].Destroy();
    }

    // ---- components ----

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException($"{component.GetType().Name} is already on {component.Node.Name}");
        component.Attach(this);
        components.Add(component);
        component.InvokeAwake();
        if (ActiveInHierarchy) component.InvokeEnable();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is T t) return t;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) into.Add(t);
        for (int i = 0; i < children.Count; i++)
            children[i].GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void RemoveComponent(Component component)
    {
        if (!components.Remove(component)) return;
        if (ActiveInHierarchy) component.InvokeDisable();
        component.InvokeDestroy();
    }

    // ---- finding ----

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant with this name, depth first (inactive ones included).</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>A named descendant that must exist: a template that lacks it is a programming error.</summary>
    public Node Child(string nameOrPath) =>
        (nameOrPath.Contains('/') ? Find(nameOrPath) : FindDeep(nameOrPath))
        ?? throw new InvalidOperationException($"{Name} has no child named {nameOrPath}");

    /// <summary>The component of a named descendant (binding a template's controls by name).</summary>
    public T Get<T>(string nameOrPath) where T : class =>
        Child(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"{nameOrPath} under {Name} has no {typeof(T).Name}");

    public string PathFromRoot
    {
        get
        {
            var parts = new Stack<string>();
            for (var n = this; n != null; n = n.Parent) parts.Push(n.Name);
            return string.Join('/', parts);
        }
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---- transforms ----

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(Scale);
            if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
            m.M31 += Position.X; // translation last, without a third matrix product
            m.M32 += Position.Y;
            return m;
        }
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public bool WorldToLocal(Vector2 world, out Vector2 local)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(world, inv);
        return true;
    }

    /// <summary>The centre of the node's rect in design space.</summary>
    public Vector2 WorldCenter => LocalToWorld(LocalRect.Center);

    /// <summary>Axis-aligned bounds of the node's rect in design space.</summary>
    public RectF WorldBounds => WorldBoundsFrom(WorldMatrix);

    internal RectF WorldBoundsFrom(Matrix3x2 m)
    {
        {
            var r = LocalRect;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
            var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
            var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public override string ToString() => $"Node({Name})";
}
