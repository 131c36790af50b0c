using SongGuess.Engine.Core;

namespace SongGuess.Game.UIFramework;

/// <summary>
/// A window's drawing surface: whether it is drawn, and the layer and order it is drawn in.
/// The order is realised by where <see cref="UIRoot"/> places the window among its layers.
/// </summary>
public sealed class UICanvas : Component, IOpacity, IRaycastFilter
{
    int sortingLayer;
    int sortingOrder;

    /// <summary>False: neither drawn nor clickable, though the window's controls keep running.</summary>
    public bool Visible { get; set; } = true;
    public UICamera? WorldCamera { get; set; }
    public bool PixelPerfect { get; set; }
    /// <summary>Sorted on its own rather than inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The drawing layer: higher values are drawn above lower ones.</summary>
    public int SortingLayer
    {
        get => sortingLayer;
        set { if (value != sortingLayer) { sortingLayer = value; Resort(); } }
    }

    /// <summary>The order within the layer: higher values are drawn above lower ones.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set { if (value != sortingOrder) { sortingOrder = value; Resort(); } }
    }

    float IOpacity.Alpha => Visible ? 1f : 0f;
    bool IRaycastFilter.BlocksRaycasts => Visible;

    protected override bool WantsUpdate => false;

    void Resort()
    {
        if (Node?.Parent?.GetComponent<UILayer>() is not null) Node.GetComponentInParent<UIRoot>()?.Arrange(this);
    }
}

/// <summary>The camera a drawing surface is seen through. The design space is the only view we have.</summary>
public sealed class UICamera : Component
{
    protected override bool WantsUpdate => false;

    /// <summary>The app's main camera: the first camera in the scene.</summary>
    public static UICamera? Main(GameHost? host) =>
        host?.Root.GetComponentsInChildren<UICamera>(includeInactive: true).FirstOrDefault(c => !c.IsDestroyed);
}
