/*
 * Shoots the phone-prize wheel and the windows that open over it, each reached by its own --goto
 * screen with a fixed seed. Most checks compare the colour at one design point with a loose range.
 * The ring of slots and the row of days are instead checked as groups, where one member must stand
 * out from the rest.
 */
using static SongGuess.Render.Tests.ScreenshotRun;

namespace SongGuess.Render.Tests;

/// <summary>The phone-prize wheel of a second-generation player: its free draw under way, its rules, and its claim panel.</summary>
public sealed class PhoneWheelRenderTests : IDisposable
{
    readonly ScreenshotRun shots = new("phonewheel");

    [XvfbFact]
    public void The_free_draw_lights_one_slot_of_the_ring_over_the_sign_in_strip_and_the_tasks()
    {
        var png = shots.Shoot("phonewheel", "game-phonewheel.png", 9, "--goto", "phonewheel", "--seed", "4");
        var card = At(png, 60, 600);
        Assert.True(card.B > 200 && card.R < 150, $"wheel card {card}");
        // The button fills the centre of the ring: (360, 478) is the one place of the 3 by 3 grid
        // missing from the slots below.
        var button = At(png, 360, 478);
        Assert.True(button.R > 230 && button.G > 200 && button.B < 170, $"draw button {button}");
        var task = At(png, 510, 1030);
        Assert.True(task.R > 230 && task.G > 220, $"task row {task}");
        // A corner of each slot: ivory, or yellow where the light is.
        (float X, float Y)[] slots = [(216, 334), (360, 334), (504, 334), (504, 478), (504, 622), (360, 622), (216, 622), (216, 478)];
        // Slot centres are 144 apart. Each is sampled 60 left and 55 up, so the first, at (216,
        // 334), is read at (156, 279). Blue below 190 means the yellow light, and exactly one slot
        // may have it.
        var lit = slots.Count(s => At(png, s.X - 60, s.Y - 55).B < 190);
        Assert.True(lit == 1, "lit slots: " + string.Join(", ", slots.Select(s => At(png, s.X - 60, s.Y - 55).ToString())));
        // The strip's first day is today's, highlighted; the others are plain.
        var days = Enumerable.Range(0, 7).Select(i => At(png, 360 + (i - 3) * 88 - 34, 910)).ToArray();
        // Seven days lie 88 apart around x 360, each read 34 left of its middle, so the first is
        // read at 62. Its blue must be more than 15 below each other day's, a comparison that
        // needs no exact shade.
        Assert.True(days.Skip(1).All(d => d.B > days[0].B + 15), "days: " + string.Join(", ", days));
        // Nothing of the cash hub shows over the card's right edge.
        var edge = At(png, 680, 400);
        Assert.True(edge.B > 200 && edge.R < 150, $"card's right edge {edge}");
    }

    [XvfbFact]
    public void The_rules_pop_up_over_the_dimmed_wheel()
    {
        var png = shots.Shoot("phonerule", "game-phonerule.png", 8, "--goto", "phonerule", "--seed", "4");
        var panel = At(png, 80, 640);
        Assert.True(panel.R > 240 && panel.G > 230 && panel.B > 200, $"rules panel {panel}");
        var ribbon = At(png, 250, 290);
        Assert.True(ribbon.R > 200 && ribbon.G < 120, $"ribbon {ribbon}");
        // The wheel's card shows blue above 200 near this point when nothing covers it, so a value
        // below 170 means the backdrop is drawn.
        var dimmed = At(png, 40, 600);
        Assert.True(dimmed.B < 170, $"wheel under the backdrop {dimmed}");
        var button = At(png, 250, 960);
        Assert.True(button.G > 180 && button.R < 200, $"close button {button}");
    }

    [XvfbFact]
    public void Complete_fragments_show_the_claim_panel_with_its_button_and_close_corner()
    {
        var png = shots.Shoot("phoneget", "game-phoneget.png", 8, "--goto", "phoneget", "--seed", "4");
        // The low red limit matters here: cream or white would also pass the check on blue.
        var panel = At(png, 110, 640);
        Assert.True(panel.B > 200 && panel.R < 170, $"claim panel {panel}");
        var button = At(png, 250, 850);
        Assert.True(button.R > 230 && button.G is > 120 and < 220 && button.B < 120, $"claim button {button}");
        var close = At(png, 632 - 20, 368);
        Assert.True(close.R > 200 && close.G < 120, $"close corner {close}");
    }

    [XvfbFact]
    public void The_claim_form_shows_its_fields_over_the_wheel()
    {
        var png = shots.Shoot("phoneform", "game-phoneform.png", 9, "--goto", "phoneform", "--seed", "4");
        // The three white fields on the cream form, the submit button under them.
        foreach (var y in new[] { 468f, 592f, 716f })
        {
            var field = At(png, 520, y);
            Assert.True(field.R > 245 && field.G > 245 && field.B > 245, $"field at {y}: {field}");
        }
        var form = At(png, 80, 400);
        // Blue is held below 245, the level the fields must exceed, so the cream form cannot pass
        // for a white field.
        Assert.True(form.R > 240 && form.B is > 200 and < 245, $"form {form}");
        var submit = At(png, 520, 906);
        Assert.True(submit.G > 200 && submit.R < 200, $"submit button {submit}");
    }

    public void Dispose() => shots.Dispose();
}
