using SongGuess.Engine.Raylib;

namespace SongGuess.Render.Tests;

/// <summary>How one frame's mouse button state becomes presses and releases.</summary>
public sealed class PointerEdgeTests
{
    [Theory]
    // was pressed, pressed now, down now, released now, tap gesture → down, up
    [InlineData(false, false, false, false, true, true, true)]    // press and release inside one frame
    [InlineData(false, true, true, false, true, true, false)]     // an ordinary press
    [InlineData(false, true, false, true, true, true, true)]      // pressed and let go, both seen
    [InlineData(true, false, true, false, false, false, false)]   // held
    [InlineData(true, false, false, true, false, false, true)]    // let go
    [InlineData(true, false, true, false, true, false, false)]    // held while the tap of its own press shows
    [InlineData(false, false, false, false, false, false, false)] // nothing
    public void A_press_and_its_release_within_one_frame_is_a_click(bool was, bool pressed, bool down, bool released, bool tap, bool expectDown, bool expectUp)
    {
        Assert.Equal((expectDown, expectUp), RaylibInput.PointerEdges(was, pressed, down, released, tap));
    }
}
