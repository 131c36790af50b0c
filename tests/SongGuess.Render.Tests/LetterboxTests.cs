using System.Numerics;
using SongGuess.Engine.Raylib;
using SongGuess.Engine.Rendering;

namespace SongGuess.Render.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.75f, 0f, 0f)]       // the default window: exactly portrait
    [InlineData(1280, 960, 0.75f, 370f, 0f)]    // wide window: bars left and right
    [InlineData(720, 1600, 1f, 0f, 160f)]       // tall window: bars above and below
    public void Design_space_is_scaled_uniformly_and_centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var lb = Letterbox.For(w, h);
        Assert.Equal(scale, lb.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), lb.Offset);

        // Window pixels map back to the design point they show (the pointer path).
        var design = new Vector2(123, 987);
        var back = lb.WindowToDesign(lb.DesignToWindow(design));
        Assert.Equal(design.X, back.X, 3);
        Assert.Equal(design.Y, back.Y, 3);
        Assert.Equal(lb.DesignToWindow(design), Vector2.Transform(design, lb.DesignToWindowMatrix));
    }

    [Fact]
    public void Clip_rectangles_cover_partial_pixels_and_stay_inside_the_window()
    {
        var lb = Letterbox.For(540, 960);
        Assert.Equal((7, 7, 16, 16), lb.DesignRectToPixels(new RectF(10, 10, 20, 20))); // 7.5..22.5 px
        Assert.Equal((0, 0, 540, 960), lb.DesignRectToPixels(new RectF(-100, -100, 2000, 2000)));
        Assert.Equal(0, lb.DesignRectToPixels(new RectF(800, 0, 50, 50)).Width);
    }

    [Fact]
    public void A_minimised_window_does_not_divide_by_zero()
    {
        var lb = Letterbox.For(0, 0);
        Assert.True(float.IsFinite(lb.WindowToDesign(Vector2.Zero).X));
    }
}
