namespace SongGuess.Engine.Core;

/// <summary>
/// Behaviour attached to a node. Awake runs when added, Start before the first Update while
/// active, Update every frame while active and enabled, OnDestroy when the node goes.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    bool started;
    bool awake;
    bool enabledInvoked;

    public Node Node { get; private set; } = null!;
    public GameHost? Host => Node?.Host;
    public string Name => Node?.Name ?? GetType().Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Node != null && Node.ActiveInHierarchy)
            {
                if (value) InvokeEnable(); else InvokeDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && Node != null && Node.ActiveInHierarchy;
    public bool IsDestroyed { get; private set; }

    internal void Attach(Node node) => Node = node;

    internal void InvokeAwake()
    {
        if (awake) return;
        awake = true;
        Awake();
    }

    internal void InvokeEnable()
    {
        if (!enabled || enabledInvoked) return;
        enabledInvoked = true;
        OnEnable();
    }

    internal void InvokeDisable()
    {
        if (!enabledInvoked) return;
        enabledInvoked = false;
        OnDisable();
    }

    internal void InvokeDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Host?.Scheduler.StopAllOwnedBy(this);
        OnDestroy();
    }

    internal bool Started => started;

    internal void Tick(GameHost host, float dt)
    {
        if (!started)
        {
            started = true;
            Start();
            if (IsDestroyed || !IsActiveAndEnabled) return;
        }
        if (WantsUpdate) Update(dt);
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    /// <summary>Per-frame work; <paramref name="dt"/> is scaled frame time.</summary>
    protected virtual void Update(float dt) { }
    protected virtual void OnDestroy() { }

    /// <summary>Whether the frame loop needs to call <see cref="Update"/> at all.</summary>
    protected internal virtual bool WantsUpdate => true;

    /// <summary>Starts a timed step owned by this component: it stops when the component is destroyed.</summary>
    public StepHandle StartStep(System.Collections.IEnumerator step)
    {
        var host = Host ?? throw new InvalidOperationException($"{GetType().Name} on {Node?.Name} is not attached to a running scene");
        return host.Scheduler.Start(step, this);
    }

    /// <summary>Draws this component's visuals; only graphics override it.</summary>
    protected internal virtual void Draw(DrawContext ctx) { }
    protected internal virtual bool Draws => false;

    /// <summary>
    /// True when drawing paints the node's whole rectangle in opaque colour (at full inherited
    /// opacity), so whatever was drawn under that rectangle before cannot show.
    /// </summary>
    protected internal virtual bool PaintsOpaqueRect => false;
}
