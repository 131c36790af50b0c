/*
 * Turns pointer events into clicks, and builds on/off switches and exclusive groups on top of
 * that. A press shrinks the node and a release or disable restores it, while Update greys the
 * target graphic for as long as the button can't be used. Toggle listens to its own OnClick, so
 * pointer clicks and Press both flip it. A toggle that turns on tells its ToggleGroup, which turns
 * the others off through the same setter.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;

namespace SongGuess.Engine.UI;

/// <summary>
/// Clickable element: needs a graphic on its node (or a child) to be hit. Shrinks a little
/// while pressed and greys out when not interactable.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    Vector2 restScale = Vector2.One;
    bool pressed;

    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Scale while pressed (1 = no feedback).</summary>
    public float PressedScale { get; set; } = 0.93f;
    /// <summary>Tinted grey while not interactable.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>
    /// Holds the colour to restore; non-null means the graphic is greyed now, so Update greys it
    /// once and not again each frame.
    /// </summary>
    Color? normalColor;

    protected override void Awake()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected override void Start()
    {
        OnClick.Log = Host?.Log ?? OnClick.Log;
    }

    protected internal override bool WantsUpdate => TargetGraphic != null;

    protected override void Update(float dt)
    {
        if (TargetGraphic == null) return;
        bool usable = IsUsable;
        if (!usable && normalColor == null)
        {
            normalColor = TargetGraphic.Color;
            var c = TargetGraphic.Color;
            // Weighted brightness in integers: (200, 100, 50) gives 12450 / 100 = 124 for all
            // three channels, and alpha is kept.
            byte g = (byte)((c.R * 30 + c.G * 59 + c.B * 11) / 100);
            TargetGraphic.Color = new Color(g, g, g, c.A);
        }
        else if (usable && normalColor is Color n)
        {
            TargetGraphic.Color = n;
            normalColor = null;
        }
    }

    public bool IsUsable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsUsable || PressedScale == 1f) return;
        pressed = true;
        restScale = Node.Scale;
        Node.Scale = restScale * PressedScale;
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Does not ask IsUsable, so a button that became unusable while held still gets its scale
        // back.
        if (!pressed) return;
        pressed = false;
        Node.Scale = restScale;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsUsable) return;
        OnClick.Invoke();
        Host?.RaiseButtonClicked(Node);
    }

    /// <summary>Clicks as if the player pressed it (used by automated play).</summary>
    public bool Press()
    {
        // Passes the same usability check as a click, but does not raise the host's button-clicked
        // notice.
        if (!IsUsable) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void OnDisable()
    {
        if (pressed) { pressed = false; Node.Scale = restScale; }
    }
}

public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }
    protected internal override bool WantsUpdate => false;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // The others raise their own change events. They go off, so they never call back into the
        // group.
        foreach (var t in toggles) if (t != on && t.IsOn) t.SetIsOnWithoutNotify(false, notify: true);
    }

    internal bool CanTurnOff(Toggle t) => AllowSwitchOff || toggles.Any(o => o != t && o.IsOn);
}

/// <summary>An on/off switch; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Button
{
    bool isOn;

    /// <summary>
    /// In a group that forbids switching off, clicking the only lit toggle assigns true again,
    /// which changes nothing and raises no event.
    /// </summary>
    public Toggle() => OnClick.AddListener(() => IsOn = Group != null && isOn && !Group.CanTurnOff(this) ? true : !isOn);

    public UIEvent<bool> OnValueChanged { get; } = new();
    public Node? Checkmark { get; set; }
    ToggleGroup? group;

    public ToggleGroup? Group
    {
        get => group;
        set { group?.Unregister(this); group = value; group?.Register(this); }
    }

    public bool IsOn
    {
        get => isOn;
        set => SetIsOnWithoutNotify(value, notify: true);
    }

    /// <summary>
    /// Silent only for this toggle: turning on still switches off the rest of the group, with their
    /// events. An unchanged value just syncs the checkmark.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value, bool notify = false)
    {
        if (isOn == value) { Checkmark?.SetActive(isOn); return; }
        isOn = value;
        Checkmark?.SetActive(isOn);
        if (isOn) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(isOn);
    }
}
