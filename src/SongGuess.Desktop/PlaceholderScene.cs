/*
 * Builds a fixed demonstration screen in a 720 by 1280 space, with positions given as centres.
 * Build adds the background first and then has one helper each for the record, the timers and the
 * list, so later nodes lie over earlier ones. Each helper hangs its nodes under a parent of its
 * own, whose children use coordinates relative to it. Nothing here runs per frame: the movement
 * comes from endlessly looping tweens started during the build.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Desktop;

/// <summary>
/// A stand-in first screen until the game's own start-up is wired in. It shows what the engine
/// draws: rich Chinese text, a spinning record under a swinging needle, radial fills and a
/// scrolling list, so a screenshot tells at a glance whether the desktop backend works.
/// </summary>
public static class PlaceholderScene
{
    static readonly Color Gold = Color.FromHex(0xFFD34D);

    /// <summary>
    /// Only adds to the host's root and clears nothing, so a second call would add the whole scene
    /// again.
    /// </summary>
    public static void Build(GameHost host)
    {
        var root = host.Root;
        root.Add(Ui.Gradient("Background", 360, 640, 720, 1280, Color.FromHex(0x3A1C71), Color.FromHex(0x120A2A)));

        var title = root.Add(Ui.Label("Title", "猜歌 SongGuess", 360, 80, 680, 90, 60, Gold));
        title.TextOf().Bold = true;
        title.TextOf().ShadowColor = new Color(0, 0, 0, 120);
        root.Add(Ui.Label("Describe", "<color=#ff0000>红色</color> 普通文字 <size=60>大字</size> <b>粗体</b>", 360, 170, 680, 80, 36));

        BuildRecord(host, root);
        BuildTimers(root);
        BuildList(root);
    }

    static void BuildRecord(GameHost host, Node root)
    {
        var player = root.Add(Ui.Node("Player", 360, 450, 420, 420));
        player.Add(Ui.Circle("Shadow", 6, 10, 400, new Color(0, 0, 0, 90)));

        var disc = player.Add(Ui.Node("Record", 0, 0, 400, 400));
        disc.AddComponent(new Image { Sprite = DiscTexture(256), Shape = ImageShape.Circle });
        // The disc texture looks the same at every angle; this wedge and the label text are its
        // children, so they turn with it and make the spin visible.
        var sheen = disc.Add(Ui.Circle("Sheen", 0, 0, 380, new Color(255, 255, 255, 36)));
        var sheenImage = sheen.GetComponent<Image>()!;
        sheenImage.FillMethod = FillMethod.Radial360;
        // 0.12 of a full turn is a wedge of about 43 degrees.
        sheenImage.FillAmount = 0.12f;
        var label = disc.Add(Ui.Circle("Label", 0, 0, 140, Color.FromHex(0xE8453C)));
        label.GetComponent<Image>()!.OutlineColor = Gold;
        label.GetComponent<Image>()!.OutlineWidth = 4;
        disc.Add(Ui.Label("LabelText", "猜歌", 0, 0, 120, 60, 34, Color.White));
        disc.Add(Ui.Circle("Spindle", 0, 0, 14, Color.FromHex(0x222222)));
        // A full 360 degrees at linear speed ends where it began, so the endless repeat shows no
        // jump or change of pace.
        disc.RotateTo(360, 6f).SetEase(Ease.Linear).SetLoops(-1);

        // The needle hangs from its pivot at the top and swings onto the record.
        var arm = player.Add(Ui.Node("Pointer", 170, -200, 24, 300));
        arm.Pivot = new Vector2(0.5f, 0.05f);
        // Centred at 135 and 270 long, the bar runs from 0 to 270, starting at the point the
        // needle turns about.
        arm.Add(Ui.Panel("Arm", 0, 135, 14, 270, Color.FromHex(0xC9CCD6), 7));
        arm.Add(Ui.Circle("Pivot", 0, 0, 48, Color.FromHex(0x8D93A5)));
        arm.Add(Ui.Panel("Head", -8, 268, 36, 56, Color.FromHex(0x5B6275), 8));
        arm.Rotation = 8;
        arm.RotateTo(26, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        _ = host;
    }

    static void BuildTimers(Node root)
    {
        var row = root.Add(Ui.Node("Timers", 360, 760, 680, 170));
        string[] names = ["倒计时", "转盘", "红包"];
        Color[] colors = [Color.FromHex(0x4FC3F7), Color.FromHex(0xFFB74D), Color.FromHex(0xEF5350)];
        for (int i = 0; i < 3; i++)
        {
            // Gives -220, 0 and 220: three columns centred on the row.
            float x = (i - 1) * 220;
            row.Add(Ui.Circle($"Track{i}", x, -10, 120, new Color(255, 255, 255, 40)));
            var fill = row.Add(Ui.Circle($"Fill{i}", x, -10, 120, colors[i]));
            var img = fill.GetComponent<Image>()!;
            img.FillMethod = FillMethod.Radial360;
            // Starts at 0.25, 0.55 and 0.85, and the durations below are 2, 3 and 4 seconds, so
            // the dials differ at a glance.
            img.FillAmount = 0.25f + 0.3f * i;
            img.FillTo(1f, 2f + i).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            // An opaque disc of 84 over the fill of 120 leaves a ring 18 wide.
            row.Add(Ui.Circle($"Hole{i}", x, -10, 84, Color.FromHex(0x24133F)));
            row.Add(Ui.Label($"Name{i}", names[i], x, 72, 200, 44, 30, Color.White));
        }
    }

    static void BuildList(Node root)
    {
        root.Add(Ui.Panel("ListFrame", 360, 1080, 660, 360, new Color(0, 0, 0, 70), 24));
        var view = root.Add(Ui.Node("SongList", 360, 1080, 640, 340));
        view.AddComponent(new ScrollView());
        var scroll = view.GetComponent<ScrollView>()!;
        string[] songs = ["夜空中最亮的星", "平凡之路", "稻香", "晴天", "小幸运", "演员", "成都", "起风了", "光年之外", "告白气球"];
        const float rowHeight = 76, gap = 10;
        // Ten rows of 86 give 860, taller than the 340 view, so there is something to scroll.
        scroll.Content.Size = new Vector2(640, songs.Length * (rowHeight + gap));
        for (int i = 0; i < songs.Length; i++)
        {
            // The row's y is its centre, hence the added half height: row 0 covers 0 to 76, row 1
            // covers 86 to 162.
            var item = scroll.Content.Add(Ui.Panel($"Song{i}", 320, i * (rowHeight + gap) + rowHeight / 2, 620, rowHeight,
                i % 2 == 0 ? Color.FromHex(0x5C3D99) : Color.FromHex(0x4A2F82), 18));
            item.Add(Ui.Label("Level", $"第{i + 1}关", -230, 0, 140, 60, 30, Gold));
            item.Add(Ui.Label("Name", songs[i], 40, 0, 380, 60, 32, Color.White, HAlign.Left));
        }
        // Scrolled a little so the clip at the top edge is in every screenshot.
        scroll.Offset = new Vector2(0, 40);
    }

    /// <summary>A vinyl record: dark grooves with a soft rim, drawn pixel by pixel.</summary>
    static TextureData DiscTexture(int size)
    {
        var t = new TextureData(size, size);
        float c = (size - 1) / 2f, r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a share of the radius: 0 in the middle, above 1 in
                // the corners.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / r;
                // Fades over the last pixel of the rim: with size 256, a pixel 127.5 from the
                // centre gets 0.5, and the corners clamp to 0.
                float alpha = Math.Clamp((1f - d) * r, 0f, 1f);
                float groove = 0.5f + 0.5f * MathF.Sin(d * 120f);
                // Grooves vary between 18 and 34; inside 0.38 the shade stays at 18, just beyond
                // the label, which covers 140 of 400, or 0.35.
                byte v = (byte)(18 + 16 * groove * (d > 0.38f ? 1 : 0));
                t.SetPixel(x, y, new Color(v, v, (byte)(v + 4), (byte)(alpha * 255)));
            }
        t.MarkChanged();
        return t;
    }
}
