/*
 * Gives a window a black, clickable backdrop. WindowBase.OnLoadSuccess calls Show, which looks up
 * the template, settles the opacity and has AttachEvent put a fresh copy inside the window's
 * panel, where it is destroyed along with that panel.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;

namespace SongGuess.Game.UIFramework;

/// <summary>Puts a dimming mask behind a window's content: drawn under it, over everything beneath.</summary>
public sealed class MaskScreenManager
{
    public const string MaskTemplateName = "UIAutoMask";
    public const string CreatedMaskName = "UIAutoMask_Created by Mask ScreenManager";
    const float DefaultAlpha = 0.75f;

    public UIAsset? goAutoMask;

    MaskScreenManager() { }

    public static MaskScreenManager GetInstance() => SingletonScope.Current.GetOrCreate(() => new MaskScreenManager());

    [Template(MaskTemplateName)]
    static Node Build()
    {
        var mask = new Node(MaskTemplateName, Design.Width, Design.Height);
        mask.AddComponent(new Image { Color = Color.Black });
        mask.AddComponent(new Button { PressedScale = 1f });
        return mask;
    }

    public void Show(WindowBase screen, float alpha)
    {
        if (goAutoMask is null)
        {
            // Once found, the asset keeps its path, so a later SetLoadExtraPath does not affect
            // masks; a failed lookup is retried on the next Show.
            goAutoMask = ResourcesMgr.Instance.LoadAsset(MaskTemplateName);
            if (goAutoMask is null) return;
        }
        // Must precede Math.Clamp, which lets NaN through.
        if (!float.IsFinite(alpha))
        {
            UIFrameworkContext.Log.Warning($"{screen.GetType().Name}: mask opacity {alpha} is not a number; using {DefaultAlpha}");
            alpha = DefaultAlpha;
        }
        AttachEvent(screen, Math.Clamp(alpha, 0f, 1f));
    }

    void AttachEvent(WindowBase? screen, float alpha)
    {
        if (screen?.CtrlBase is null || screen.mPanelRoot is not { IsDestroyed: false } panel || goAutoMask is null) return;
        var mask = goAutoMask.Instantiate();
        // PanelLoadComplete has already taken mAnimRoot from the first child, so inserting at 0
        // leaves the mask out of the scaling.
        mask.SetParent(panel, 0);
        mask.Position = default;
        mask.Name = CreatedMaskName;
        // An alpha of 0.75 gives 191.25, stored as 191.
        if (mask.GetComponent<Image>() is { } image) image.Color = new Color(0, 0, 0, (byte)MathF.Round(alpha * 255f));
        // OnClickMaskArea reads ClickMaskAcion at click time, so the action may be set after Show.
        mask.GetComponent<Button>()?.OnClick.AddListener(screen.OnClickMaskArea);
    }
}
