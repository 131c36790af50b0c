using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Game.UIFramework;

/// <summary>A window that could not be built (no template, or its set-up failed).</summary>
public sealed class WindowLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A framework window. <see cref="GameUIManager.OpenUI{T}"/> constructs it, then loads it (the
/// template named after its class is built, its control bound, the window laid into its layer),
/// then calls <see cref="OnLoadSuccess"/>: a field set in a constructor is there to be read. The
/// window is destroyed when closed; a subclass needs no constructor of its own.
/// </summary>
public abstract class WindowBase
{
    Tween? openTween;
    bool panelGone;
    bool loaded;

    protected WindowBase() : this(null, null) { }

    protected WindowBase(UIOpenWindowParameterBase? param) : this(null, param) { }

    protected WindowBase(string? UIName, UIOpenWindowParameterBase? param)
    {
        mStrUIName = string.IsNullOrEmpty(UIName) ? GetType().Name : UIName;
        mOpenParam = param;
    }

    /// <summary>The window's copy of its template.</summary>
    public Node? mPanelRoot { get; private set; }
    /// <summary>The first child of the panel: what the open and close animations scale.</summary>
    public Node? mAnimRoot { get; private set; }
    public string mStrUIName { get; private set; }
    public UICtrlBase? mCtrlBase { get; private set; }
    public UICtrlBase? CtrlBase => mCtrlBase;
    public int mOpenOrder { get; private set; }
    public int mSortingLayer { get; private set; }
    public UIOpenWindowParameterBase? mOpenParam { get; private set; }
    public Action? ClickMaskAcion { get; private set; }

    /// <summary>Whether the close has started (the window may still be shrinking).</summary>
    public bool IsClosing { get; private set; }

    /// <summary>
    /// Builds the window from its template, after construction: the parameters OpenUI was given
    /// reach a window whose constructor did not take them. Runs once.
    /// </summary>
    internal void Load(UIOpenWindowParameterBase? param)
    {
        if (loaded) return;
        loaded = true;
        StartLoad(mStrUIName, mOpenParam ?? param);
    }

    protected virtual void StartLoad(string UIName, UIOpenWindowParameterBase? param)
    {
        mOpenParam = param;
        mStrUIName = UIName;
        ResourcesMgr.Instance.LoadAsset(UIName, PanelLoadComplete);
        if (mPanelRoot is null) throw new WindowLoadException($"{GetType().Name}: no template \"{UIName}\"");
    }

    public void PanelLoadComplete(UIAsset template)
    {
        var manager = GameUIManager.Instance;
        try
        {
            var panel = template.Instantiate();
            manager.GetUIRootTransform().Add(panel);
            panel.Tag = this;
            mPanelRoot = panel;
            mAnimRoot = panel.Children.Count > 0 ? panel.Children[0] : null;
            mCtrlBase = panel.GetComponent<UICtrlBase>();
            if (mCtrlBase is null) UIFrameworkContext.Log.Warning($"{GetType().Name}: template \"{template.Path}\" has no window control");
            mCtrlBase?.EnsureCreated();
            UpdateLayoutLevel();
            if (mCtrlBase is { WindowOpenAnim: EWindowAnim.Scale } ctrl && mAnimRoot is not null)
            {
                mAnimRoot.Scale = Vector2.Zero;
                openTween = mAnimRoot.ScaleTo(1f, ctrl.SafeTime(ctrl.OpenAnimTime, "OpenAnimTime")).SetEase(Ease.OutBack);
            }
            OnLoadSuccess();
            manager.AddUI(this);
        }
        catch (Exception e)
        {
            // A half-built window would stay on screen with nobody able to close it.
            DestroyPanel();
            throw e as WindowLoadException ?? new WindowLoadException($"{GetType().Name}: set-up failed: {e.Message}", e);
        }
    }

    /// <summary>Redraws from the latest state; the manager calls it on every open window after a login.</summary>
    public virtual void RefreshData() { }

    /// <summary>
    /// The panel is built, bound and laid out. The base shows the mask; subclasses call it first,
    /// then hook up their buttons and handlers. Runs after the window's constructor has finished.
    /// </summary>
    public virtual void OnLoadSuccess()
    {
        if (mCtrlBase is { m_UseMask: true } ctrl) MaskScreenManager.GetInstance().Show(this, ctrl.m_MaskAlpha);
    }

    /// <summary>Closing; subclasses that override it call the base, which unregisters and disposes the window.</summary>
    public virtual void OnClose() => GameUIManager.Instance.RemoveUI(this);

    /// <summary>Takes the window off screen: at once, or after its close animation.</summary>
    public virtual void Dispose()
    {
        if (IsClosing) return;
        IsClosing = true;
        openTween?.Kill();
        if (mPanelRoot is not { IsDestroyed: false } panel) return;
        // A closing window takes no more clicks: a second confirm must not pay twice.
        panel.GetOrAddComponent<CanvasGroup>().Interactable = false;
        if (mCtrlBase is { WindowCloseAnim: EWindowAnim.Scale } ctrl && mAnimRoot is { IsDestroyed: false } anim && panel.Host is not null)
        {
            anim.Scale = Vector2.One;
            anim.ScaleTo(0f, ctrl.SafeTime(ctrl.CloseAnimTime, "CloseAnimTime")).SetEase(Ease.InBack)
                .OnComplete(DestroyPanel)
                .OnKill(DestroyPanel);
            return;
        }
        DestroyPanel();
    }

    internal void DestroyPanel()
    {
        if (panelGone) return;
        panelGone = true;
        IsClosing = true;
        mPanelRoot?.Destroy();
    }

    public void UpdateLayoutLevel()
    {
        if (mCtrlBase?.ctrlCanvas is not { } canvas) return;
        if (GameUIManager.Instance.UiCamera is { } camera) canvas.WorldCamera = camera;
        canvas.PixelPerfect = true;
        canvas.OverrideSorting = true;
        canvas.SortingLayer = (int)mCtrlBase.WindowPriority;
        mSortingLayer = canvas.SortingLayer;
        canvas.SortingOrder = mOpenOrder;
    }

    public void SetOpenOrder(int openOrder)
    {
        mOpenOrder = openOrder;
        if (mCtrlBase?.ctrlCanvas is { } canvas) canvas.SortingOrder = openOrder;
    }

    public void AddMaskClickAction(Action? action) => ClickMaskAcion = action;

    public void OnClickMaskArea() => ClickMaskAcion?.Invoke();

    public EWindowAnim GetWindowOpenAnim() => mCtrlBase?.WindowOpenAnim ?? EWindowAnim.None;

    public EWindowAnim GetWindowCloseAnim() => mCtrlBase?.WindowCloseAnim ?? EWindowAnim.None;

    public override string ToString() => $"{GetType().Name}(order {mOpenOrder})";
}

/// <summary>A window whose template carries a <typeparamref name="TCtrl"/>.</summary>
public abstract class WindowBase<TCtrl> : WindowBase where TCtrl : UICtrlBase
{
    protected WindowBase() { }
    protected WindowBase(UIOpenWindowParameterBase? param) : base(param) { }
    protected WindowBase(string? UIName, UIOpenWindowParameterBase? param) : base(UIName, param) { }

    public TCtrl Ctrl => mCtrlBase as TCtrl
        ?? throw new WindowLoadException($"{GetType().Name}: template \"{mStrUIName}\" has no {typeof(TCtrl).Name}");
}

/// <summary>A window with its control and the parameter record it is opened with.</summary>
public abstract class WindowBase<TCtrl, TParam> : WindowBase<TCtrl>
    where TCtrl : UICtrlBase
    where TParam : UIOpenWindowParameterBase
{
    protected WindowBase() { }
    protected WindowBase(TParam? param) : base(param) { }
    protected WindowBase(string? UIName, TParam? param) : base(UIName, param) { }

    /// <summary>The opening parameters, or null when opened without (or with a record of another kind).</summary>
    public TParam? Param => mOpenParam as TParam;

    protected override void StartLoad(string UIName, UIOpenWindowParameterBase? param)
    {
        if (param is not null and not TParam)
            UIFrameworkContext.Log.Warning($"{GetType().Name} expects {typeof(TParam).Name} but was opened with {param.GetType().Name}");
        base.StartLoad(UIName, param);
    }
}
