using System.Reflection;
using SongGuess.Engine.Core;

namespace SongGuess.Game.UIFramework;

/// <summary>
/// Opens, finds, refreshes and closes the framework windows by class: at most one open window
/// per class, each opened window a rising open order, windows stacked by priority layer and then
/// by that order. <c>GameUIManager.Instance.OpenUI&lt;Red2TipsWindow&gt;(param)</c>.
/// </summary>
public sealed class GameUIManager : MonoSingleton<GameUIManager>
{
    public const string PoolRootName = "UIPoolRoot";

    readonly Dictionary<Type, WindowBase> mTypeScreens = new();
    IDisposable? frameThread;
    int mUIOpenOrder;
    UICamera? uiCamera;

    public Node? uiRoot { get; private set; }
    /// <summary>Meant for pooling windows; nothing is placed there.</summary>
    public Node? poolRoot { get; set; }
    public UICamera? UiCamera => uiCamera;
    /// <summary>The open-order counter: advanced by every <see cref="OpenUI{T}"/>, never reset.</summary>
    public int OpenOrderCounter => mUIOpenOrder;
    public IReadOnlyCollection<WindowBase> OpenWindows => mTypeScreens.Values;

    public override void Init()
    {
        ResourcesMgr.Instance.LoadAsset(UIRoot.TemplateName, asset =>
        {
            uiRoot = asset.Instantiate();
            uiRoot.Name = uiRoot.Name.Replace("(Clone)", "");
            Node.Add(uiRoot);
        });
        if (uiRoot?.GetComponent<UIRoot>() is null)
        {
            // The game's own root template is broken: carry on with a bare root rather than none.
            uiRoot?.Destroy();
            uiRoot = Node.Add(new Node(UIRoot.TemplateName, Design.Width, Design.Height) { Position = Design.Center });
            uiRoot.AddComponent(new UIRoot());
            UIFrameworkContext.Log.Error($"UI template \"{UIRoot.TemplateName}\" has no UIRoot; using a bare one");
        }
        uiCamera = uiRoot.GetComponent<UICanvas>()?.WorldCamera;

        poolRoot = Node.Add(new Node(PoolRootName));
        poolRoot.AddComponent(new UICanvas { Visible = false });

        if (Host is { } host) frameThread = FrameThread.Track(host);
    }

    protected override void OnDestroyed() => frameThread?.Dispose();

    /// <summary>The open window of class T, opened now if there is none; null when it could not be built.</summary>
    public T? OpenUI<T>(UIOpenWindowParameterBase? param = null) where T : WindowBase
    {
        var window = GetUI<T>();
        int order = ++mUIOpenOrder;
        if (window is not null)
        {
            if (window.CtrlBase?.ctrlCanvas is { Visible: false } canvas) canvas.Visible = true;
            if (param is not null && !ReferenceEquals(param, window.mOpenParam))
                UIFrameworkContext.Log.Info($"{typeof(T).Name} is already open; its new parameters are not used");
            return window;
        }
        try
        {
            window = Create<T>(param);
            window.Load(param);
        }
        catch (Exception e)
        {
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            UIFrameworkContext.Log.Error($"Open window {typeof(T).Name} failed: {cause.Message}");
            return null;
        }
        mTypeScreens[typeof(T)] = window;
        window.SetOpenOrder(order);
        return window;
    }

    static T Create<T>(UIOpenWindowParameterBase? param) where T : WindowBase
    {
        const BindingFlags ctorFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (param is not null && typeof(T).GetConstructor(ctorFlags, [param.GetType()]) is { } withParam)
            return (T)withParam.Invoke([param]);
        if (typeof(T).GetConstructor(ctorFlags, Type.EmptyTypes) is { } plain)
            return (T)plain.Invoke(null);
        throw new WindowLoadException($"{typeof(T).Name} has no constructor taking {(param is null ? "nothing" : param.GetType().Name)}");
    }

    public T? GetUI<T>() where T : WindowBase => mTypeScreens.TryGetValue(typeof(T), out var w) ? (T)w : null;

    /// <summary>Closes the open window of class T; false when none was open.</summary>
    public bool CloseUI<T>() where T : WindowBase => Close(typeof(T));

    public void CloseAllUI()
    {
        foreach (var type in mTypeScreens.Keys.ToArray())
            if (mTypeScreens.ContainsKey(type)) Close(type);
    }

    bool Close(Type type)
    {
        if (!mTypeScreens.TryGetValue(type, out var window)) return false;
        try { window.OnClose(); }
        catch (Exception e) { UIFrameworkContext.Log.Error($"Closing {type.Name} failed: {e}"); }
        // An override that threw or forgot the base call must not leave the window stuck open.
        if (mTypeScreens.TryGetValue(type, out var still) && still == window) RemoveUI(window);
        return true;
    }

    /// <summary>Takes a freshly loaded window into its layer (the window calls this at the end of loading).</summary>
    public void AddUI(WindowBase window)
    {
        if (window.mPanelRoot is not { IsDestroyed: false } panel) return;
        if (window.CtrlBase?.ctrlCanvas is { } canvas && uiRoot?.GetComponent<UIRoot>() is { } root) root.Arrange(canvas);
        else panel.SetParent(Node);
        panel.Position = default;
        panel.Scale = System.Numerics.Vector2.One;
        panel.Rotation = 0;
        panel.Name = panel.Name.Replace("(Clone)", "");
        BringToFront();
    }

    /// <summary>Unregisters the window and disposes it (called from the window's OnClose).</summary>
    public void RemoveUI(WindowBase window)
    {
        foreach (var (type, open) in mTypeScreens)
        {
            if (open != window) continue;
            mTypeScreens.Remove(type);
            break;
        }
        try { window.Dispose(); }
        catch (Exception e)
        {
            UIFrameworkContext.Log.Error($"Disposing {window.GetType().Name} failed: {e}");
            window.DestroyPanel();
        }
    }

    public void RefreshAllData()
    {
        foreach (var window in mTypeScreens.Values.ToArray())
        {
            try { window.RefreshData(); }
            catch (Exception e) { UIFrameworkContext.Log.Error($"Refreshing {window.GetType().Name} failed: {e}"); }
        }
    }

    public void Reset() { }

    /// <summary>The manager's own node, under which every window lives.</summary>
    public Node GetUIRootTransform() => Node;

    public UICamera? GetUICamera() => uiCamera;

    // Pop-ups belong above whatever screen the game shows, including screens made after the framework.
    void BringToFront()
    {
        var top = Node;
        while (top.Parent is { } parent && parent.Parent is not null) top = parent;
        if (top.Parent is not { } root) return;
        top.SetAsLastSibling();
        // What must stay above every pop-up (a playing ad, the toast) goes back over it.
        var siblings = root.Children;
        for (int i = siblings.Count - 2; i >= 0; i--)
            if (siblings[i].GetComponent<StaysOnTop>() is { Now: true }) siblings[i].SetAsLastSibling();
    }
}

/// <summary>Marks a top-level node that pop-ups opened later must not cover (ads, the toast).</summary>
public sealed class StaysOnTop : Component
{
    /// <summary>While it holds; always when unset (the ads' root only while a full-screen ad plays).</summary>
    public Func<bool>? While;

    public bool Now => While?.Invoke() ?? true;

    protected override bool WantsUpdate => false;
}
