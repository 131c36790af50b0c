using SongGuess.Game.UIFramework;
using SongGuess.Game.UIFramework.Gallery;

namespace SongGuess.Game.Tests.UIFramework;

/// <summary>The framework's gallery played as a person would: the pop-up over the sign-in panel, then the panel.</summary>
public sealed class GalleryTests
{
    [Fact]
    public void Collecting_the_packet_shrinks_it_away_and_the_sign_in_panel_hears_the_new_balance()
    {
        using var scene = new UITestScene();
        var d = scene.Driver;
        FrameworkGallery.Show(d.Host);
        d.UntilShown<GalleryRewardWindowCtrl>();

        // Opened first on a high layer, the pop-up still takes the clicks over the panel opened after it.
        Assert.Equal(["GallerySignWindow", "GalleryRewardWindow"], scene.DrawingOrder());
        Assert.Equal("0.30元", d.Text("Amount"));
        Assert.Throws<InvalidOperationException>(() => d.Click("SignBtn"));

        d.Click("ConfirmBtn");
        Assert.Null(scene.UI.GetUI<GalleryRewardWindow>());
        Assert.True(d.IsShown("GalleryRewardWindow"));
        d.UntilIdle();
        Assert.False(d.IsShown("GalleryRewardWindow"));
        Assert.Equal("余额 0.30元", d.Text("Balance"));

        d.Click("SignBtn");
        Assert.Equal("已经连续签到3天", d.Text("Progress"));
        Assert.True(d.Find("Day2").Child("Signed").ActiveSelf);
        Assert.Equal("余额 0.80元", d.Text("Balance"));
    }

    [Fact]
    public void A_click_on_the_dimmed_area_closes_the_packet()
    {
        using var scene = new UITestScene();
        var d = scene.Driver;
        FrameworkGallery.Show(d.Host);
        d.UntilShown<GalleryRewardWindowCtrl>();

        d.ClickAt(new System.Numerics.Vector2(20, 1260));
        d.UntilIdle();

        Assert.False(d.IsShown("GalleryRewardWindow"));
        Assert.NotNull(scene.UI.GetUI<GallerySignWindow>());
    }
}
