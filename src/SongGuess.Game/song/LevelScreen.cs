/*
 * Builds the node tree of the level screen in code and keeps its colours, sizes and places in one
 * static class. LevelScreen.Build creates the root, adds the groups through helpers and attaches
 * AIAnswerManager and SongManager to finished nodes. Nodes added later are drawn over earlier
 * ones, so the order of the Add calls is the layering. The main places in LevelTheme are in screen
 * units, while children are placed from the screen's centre, so Build subtracts Design.Center from
 * them. BuildRival stands apart from that path: AIAnswerManager calls it to fill its pool.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>Colours and places of the level screen, in one spot.</summary>
public static class LevelTheme
{
    public static readonly Color BackTop = Color.FromHex(0xFFB259);
    public static readonly Color BackBottom = Color.FromHex(0xE9577E);
    public static readonly Color Ribbon = Color.FromHex(0x7B2FBE);
    public static readonly Color RibbonEdge = Color.FromHex(0xFFD54F);
    public static readonly Color Title = Color.White;
    public static readonly Color TextShadow = new(120, 30, 60, 150);
    public static readonly Color BaseTop = Color.FromHex(0x8D5A3B);
    public static readonly Color BaseBottom = Color.FromHex(0x5D3722);
    public static readonly Color BaseEdge = Color.FromHex(0xF3C78B);
    public static readonly Color DiscLabel = Color.FromHex(0xFF5A5F);
    public static readonly Color Gold = ShellTheme.Gold;
    public static readonly Color ArmMetal = Color.FromHex(0xE3E6EE);
    public static readonly Color ArmDark = Color.FromHex(0x5B6275);
    public static readonly Color CountTop = Color.FromHex(0xFFE082);
    public static readonly Color CountBottom = Color.FromHex(0xFF8F3F);
    public static readonly Color CountDigit = Color.FromHex(0xB3261E);
    public static readonly Color MaskColor = new(40, 10, 40, 90);

    public static readonly ButtonFace AnswerFace = new(Color.FromHex(0xFFFFFF), Color.FromHex(0xFFE9D2));
    public static readonly ButtonFace AnswerFacePicked = new(Color.FromHex(0xFFE066), Color.FromHex(0xFF9F1C));
    /// <summary>The right answer, shown after a wrong pick.</summary>
    public static readonly ButtonFace AnswerFaceRight = new(Color.FromHex(0x9BE15D), Color.FromHex(0x2EB872));
    public static readonly Color AnswerGlowRight = Color.FromHex(0x1B7F4B);
    public static readonly Color AnswerText = Color.FromHex(0x6A2C4E);
    public static readonly Color AnswerTextPicked = Color.White;
    public static readonly Color AnswerGlow = new(255, 255, 255, 0);
    public static readonly Color AnswerGlowPicked = Color.FromHex(0xC2410C);
    public static readonly Color AnswerBadge = Color.FromHex(0xFF7A59);
    public static readonly Color Flash = Color.FromHex(0xFF1744);
    public static readonly Color ExcludeVeil = new(90, 90, 100, 170);

    public static readonly Vector2 DiscCentre = new(360, 494);
    public const float DiscSize = 360f;
    /// <summary>
    /// The point the arm turns about, in screen units. At zero rotation the head's centre hangs at
    /// (554, 612), about 227 units from the disc's centre, and the disc's radius is 180, so the
    /// needle is off the record until the arm is rotated.
    /// </summary>
    public static readonly Vector2 NeedlePivot = new(560, 304);
    public const float NeedleLength = 300f;
    /// <summary>
    /// Centre of the first button and the distance to the next: the three stand at 839, 977 and
    /// 1115. With a height of 112 that leaves 26 units between buttons, so a taller button needs a
    /// larger step.
    /// </summary>
    public const float AnswerTop = 839f, AnswerStep = 138f;
    /// <summary>
    /// AnswerX is the centre, so a button runs from 292 - 250 = 42 to 542 across the screen.
    /// SeatLeft comes 8 units after that; wider buttons mean moving the seats too.
    /// </summary>
    public const float AnswerX = 292f, AnswerWidth = 500f, AnswerHeight = 112f;
    /// <summary>Right end of the rivals' rows; rows grow leftwards from here.</summary>
    public const float RivalRowX = 672f, RivalRowWidth = 96f, RivalRowGap = 27f;
    /// <summary>
    /// Diameter of a head. The two rows stand 27 units above and below the button's middle, so
    /// full-size heads, 26 in radius, clear each other by 2 units and reach 53 from the middle,
    /// inside the seat's 56.
    /// </summary>
    public const float RivalHead = 52f;
    /// <summary>The rivals' seat beside each answer: clear of the button and of the screen's edge.</summary>
    public const float SeatLeft = 550f, SeatRight = 712f;
    public static readonly Color RivalSeat = new(255, 255, 255, 45);
}

/// <summary>
/// Builds the level screen: the record player in the middle, the countdown face in its place
/// during the countdown, the three answer buttons with the rivals' rows beside them, the pause
/// control, and the level's title and question above. <see cref="SongManager"/> sits on the root.
/// </summary>
public static class LevelScreen
{
    public const string NodeName = "SongLevel";
    /// <summary>
    /// The rivals' code counts on three as well: AIAnswerManager has the fields One, Two and Three
    /// and draws answers with Next(3), and Build reads rowNodes[0] to rowNodes[2]. A smaller number
    /// makes those reads throw; a larger one gives rows that no rival is sent to.
    /// </summary>
    public const int Answers = 3;

    /// <summary>
    /// Painted by the first Build and reused by later ones, which saves working out 65,536 pixels
    /// for the record again. Once a field is set, the size passed to its painter no longer has any
    /// effect.
    /// </summary>
    static TextureData? disc, play;

    public static Node Build()
    {
        // The root sits at the screen's centre, so (0, 0) in a child's place is the middle; x
        // grows to the right and y grows downwards.
        var root = new Node(NodeName, Design.Width, Design.Height) { Position = Design.Center };
        root.Add(Ui.Gradient("Background", 0, 0, Design.Width, Design.Height, LevelTheme.BackTop, LevelTheme.BackBottom));
        AddBokeh(root);

        var ribbon = root.Add(Ui.Gradient("LevelRibbon", 0, -500, 240, 64, LevelTheme.Ribbon, Color.FromHex(0x5B1F99), 32));
        ribbon.GetComponent<Image>()!.OutlineColor = LevelTheme.RibbonEdge;
        var level = ribbon.Add(Ui.Label("Level", "第1关", 0, 0, 220, 60, 36, LevelTheme.Gold));
        level.TextOf().Bold = true;

        // The bars stand behind the player: the loud ones rise up behind it instead of over its edge.
        root.Add(BuildBars());
        BuildPlayerBase(root);
        var pause = BuildPauseButton(root);
        // The hint booster button of the lives-and-boosters screens goes here.
        root.Add(Ui.Node("BoosterSlot", -190, 46, 180, 72));

        // Added after the player and the pause button but before the title, disc, needle and
        // answers, so when it is switched on it dims the first group and leaves the second bright.
        // Moving this line changes what is dimmed.
        var mask = root.Add(Ui.Panel("Mask", 0, 0, Design.Width, Design.Height, LevelTheme.MaskColor));
        mask.SetActive(false);

        var describe = root.Add(Ui.Label("Describe", "这是什么歌？", 0, -428, 660, 60, 40, LevelTheme.Title));
        describe.TextOf().Bold = true;
        describe.TextOf().ShadowColor = LevelTheme.TextShadow;

        var discPos = LevelTheme.DiscCentre - Design.Center;
        var discGroup = root.Add(Ui.Node("DiscGroup", discPos.X, discPos.Y, LevelTheme.DiscSize, LevelTheme.DiscSize));
        discGroup.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        BuildDisc(discGroup);
        // Shares the disc's centre and starts with alpha 0, so the screen opens on the record and
        // the face can take its place by a change of alpha alone. Neither group blocks taps, even
        // while it can't be seen.
        var countGroup = root.Add(Ui.Node("TimeCutDownGroup", discPos.X, discPos.Y, 320, 320));
        countGroup.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        BuildCountdownFace(countGroup);

        var needlePos = LevelTheme.NeedlePivot - Design.Center;
        root.Add(BuildNeedle(needlePos));

        var answers = root.Add(Ui.Node("Answers", 0, 0, Design.Width, Design.Height));
        for (int i = 0; i < Answers; i++)
            answers.Add(BuildAnswer(i));

        var rivals = root.Add(Ui.Node("Rivals", 0, 0, Design.Width, Design.Height));
        // The seats get a loop of their own, ahead of the rows. In a shared loop the seat of
        // answer 1 would be drawn over row 0, and a rival flying into the first answer's row would
        // pass behind it.
        for (int a = 0; a < Answers; a++)
        {
            float y = LevelTheme.AnswerTop + a * LevelTheme.AnswerStep - Design.Center.Y;
            var seat = rivals.Add(Ui.Panel("Seats" + a, (LevelTheme.SeatLeft + LevelTheme.SeatRight) / 2 - Design.Center.X, y,
                LevelTheme.SeatRight - LevelTheme.SeatLeft, LevelTheme.AnswerHeight, LevelTheme.RivalSeat, 30));
            seat.GetComponent<Image>()!.RaycastTarget = false;
        }
        var rowNodes = new List<AIContainer[]>();
        for (int a = 0; a < Answers; a++)
        {
            float y = LevelTheme.AnswerTop + a * LevelTheme.AnswerStep - Design.Center.Y;
            // AIAnswerManager.RowsOf turns down an answer with fewer than two rows, and the draws
            // pick row 0 or 1. Three places in each row make six under an answer, enough for the
            // whole pool of five.
            var rows = new AIContainer[2];
            for (int r = 0; r < 2; r++)
            {
                var row = rivals.Add(Ui.Node($"Row{a}_{r}", LevelTheme.RivalRowX - Design.Center.X, y + (r == 0 ? -LevelTheme.RivalRowGap : LevelTheme.RivalRowGap), 10, 10));
                // AIContainer.Refresh gives picture k the value t = (k + 1) / n. In a full row t
                // is 1/3, 2/3 and 1, which the curves turn into 64, 32 and 0 units from the
                // origin, at scales 0.9, 0.95 and 1 before MaxScale. A lone picture has t = 1 and
                // stands at the origin. The -1 in vertical turns the steps leftwards and also
                // makes new rivals fly in from the left side of the screen.
                rows[r] = row.AddComponent(new AIContainer
                {
                    Count = 3,
                    vertical = -1,
                    Width = LevelTheme.RivalRowWidth,
                    // The newest picture stands at the row's origin, the earlier ones step outwards
                    // and a little smaller, so a full row reads as a small crowd.
                    ScaleCurve = AnimationCurve.Linear(0f, 0.85f, 1f, 1f),
                    PosCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f),
                    // The second row steps in a little, so its heads peek between the first row's.
                    MaxScale = r == 0 ? 1f : 0.9f,
                });
            }
            rowNodes.Add(rows);
        }
        var ai = rivals.AddComponent(new AIAnswerManager());
        // AIAnswerManager.Init copies these three arrays into its list, so they have to be set
        // before it is called.
        ai.One = rowNodes[0];
        ai.Two = rowNodes[1];
        ai.Three = rowNodes[2];

        // Added after the answers and rivals so that it is drawn over the button it points at.
        var hand = root.Add(BuildHand());
        hand.SetActive(false);

        // Attached once the tree is complete, so the children exist before any of its lifecycle
        // methods runs.
        root.AddComponent(new SongManager());
        _ = pause;
        return root;
    }

    static void AddBokeh(Node root)
    {
        (float x, float y, float d, uint c, byte a)[] dots =
        [
            (-300, -560, 180, 0xFFF3B0, 60), (290, -480, 140, 0xFFFFFF, 45), (-250, -90, 110, 0xFFE0F0, 40),
            (310, 60, 200, 0xFFD180, 45), (-320, 330, 160, 0xFFFFFF, 30), (300, 560, 180, 0xFFC1E3, 40),
        ];
        foreach (var (x, y, d, c, a) in dots)
        {
            var n = root.Add(Ui.Circle("Bokeh", x, y, d, Color.FromHex(c, a)));
            n.GetComponent<Image>()!.RaycastTarget = false;
        }
    }

    static void BuildPlayerBase(Node root)
    {
        var pos = LevelTheme.DiscCentre - Design.Center;
        // Only the rim the opaque body leaves uncovered is painted: a band wider than the shadow's
        // offset plus the corner radius, so the band's inner edge always lies under the body.
        var shadow = root.Add(Ui.Panel("PlayerShadow", pos.X + 8, pos.Y + 14, 580, 470, Color.Transparent, 44));
        var shade = shadow.GetComponent<Image>()!;
        shade.OutlineColor = new Color(80, 20, 40, 70);
        shade.OutlineWidth = 44 + 14 + 8;
        shade.RaycastTarget = false;
        var body = root.Add(Ui.Gradient("Player", pos.X, pos.Y, 580, 470, LevelTheme.BaseTop, LevelTheme.BaseBottom, 44));
        body.GetComponent<Image>()!.OutlineColor = LevelTheme.BaseEdge;
        body.GetComponent<Image>()!.OutlineWidth = 5;
        body.GetComponent<Image>()!.RaycastTarget = false;
        // Chrome feet and a little power light make it read as a record player at a glance.
        body.Add(Ui.Circle("Light", -255, -200, 16, Color.FromHex(0x69F0AE)));
        // A corner radius of half the side makes this square a circle. It is 400 across against
        // the record's 360, which leaves a dark rim of 20 units around the record.
        body.Add(Ui.Panel("Plate", 0, 0, 400, 400, new Color(0, 0, 0, 60), 200));
    }

    static Node BuildPauseButton(Node root)
    {
        // Level with the hint button and below the lifted needle's head, which rests just above it;
        // clear of the strip of cash entries a cash player has down the right edge.
        var btn = root.Add(Ui.Node("PauseBtn", 210, 46, 90, 90));
        btn.AddComponent(new Image { Shape = ImageShape.Circle, Color = Color.FromHex(0xFFF8E1), GradientTo = Color.FromHex(0xFFCC80), OutlineColor = Color.White, OutlineWidth = 4 });
        btn.AddComponent(new Button());
        // The triangle's centre of mass lies at about 0.45 of the icon's width, left of the
        // middle, so the node is moved 4 units right to look centred in the round button.
        var paused = btn.Add(Ui.Node("PauseSprite0", 4, 0, 44, 44));
        paused.AddComponent(new Image { Sprite = play ??= PlayIcon(64), Color = Color.FromHex(0xD84315), RaycastTarget = false });
        var playing = btn.Add(Ui.Node("PauseSprite1", 0, 0, 40, 40));
        playing.Add(Ui.Panel("BarL", -9, 0, 12, 38, Color.FromHex(0xD84315), 4));
        playing.Add(Ui.Panel("BarR", 9, 0, 12, 38, Color.FromHex(0xD84315), 4));
        foreach (var i in playing.GetComponentsInChildren<Image>()) i.RaycastTarget = false;
        // The two sprites stand for opposite states and overlap, so one of them has to be hidden.
        // The screen starts with the two bars showing.
        paused.SetActive(false);
        return btn;
    }

    static void BuildDisc(Node group)
    {
        var record = group.Add(Ui.Node("Disc", 0, 0, LevelTheme.DiscSize, LevelTheme.DiscSize));
        record.AddComponent(new Image { Sprite = disc ??= DiscTexture(256), Shape = ImageShape.Circle, RaycastTarget = false });
        record.Add(Ui.Circle("Sheen", 0, 0, LevelTheme.DiscSize - 20, new Color(255, 255, 255, 30)));
        var sheen = record.Get<Image>("Sheen");
        // A fill of 0.14 leaves a wedge of about 50 degrees. It is a child of the record and turns
        // with it, which makes the slow spin visible on an otherwise round shape.
        sheen.FillMethod = FillMethod.Radial360;
        sheen.FillAmount = 0.14f;
        var label = record.Add(Ui.Gradient("Label", 0, 0, 130, 130, LevelTheme.DiscLabel, Color.FromHex(0xFF9E80)));
        var li = label.GetComponent<Image>()!;
        li.Shape = ImageShape.Circle;
        li.OutlineColor = LevelTheme.Gold;
        li.OutlineWidth = 4;
        var note = record.Add(Ui.Label("LabelText", "猜歌", 0, 0, 110, 56, 32, Color.White));
        note.TextOf().Bold = true;
        record.Add(Ui.Circle("Spindle", 0, 0, 14, Color.FromHex(0x222222)));
        foreach (var i in record.GetComponentsInChildren<Image>()) i.RaycastTarget = false;
        // Sits on the record and not on the group, so the turning leaves the group's own rotation
        // alone. Its isScale and isColor stay false here, so it starts no tweens.
        record.AddComponent(new Disc());
    }

    static void BuildCountdownFace(Node group)
    {
        group.Add(Ui.Circle("Glow", 0, 0, 330, new Color(255, 255, 255, 70)));
        var face = group.Add(Ui.Gradient("Face", 0, 0, 290, 290, LevelTheme.CountTop, LevelTheme.CountBottom));
        var fi = face.GetComponent<Image>()!;
        fi.Shape = ImageShape.Circle;
        fi.OutlineColor = Color.White;
        fi.OutlineWidth = 8;
        // A solid circle, not a band: the Hole added next covers its middle, and what shows is a
        // rim of (250 - 214) / 2 = 18 units. Changing FillAmount therefore shortens the rim like a
        // clock, as long as the Hole stays above it.
        var ring = group.Add(Ui.Circle("CountRing", 0, 0, 250, new Color(255, 255, 255, 110)));
        var ri = ring.GetComponent<Image>()!;
        ri.FillMethod = FillMethod.Radial360;
        ri.FillAmount = 1f;
        group.Add(Ui.Circle("Hole", 0, 0, 214, Color.FromHex(0xFFB74D)));
        var digit = group.Add(Ui.Label("TimeCutDown", "3", 0, -6, 220, 200, 150, LevelTheme.CountDigit));
        digit.TextOf().Bold = true;
        digit.TextOf().ShadowColor = new Color(120, 30, 10, 70);
        group.Add(Ui.Label("CountHint", "秒", 0, 92, 100, 40, 26, Color.FromHex(0x8D2A12)));
        foreach (var i in group.GetComponentsInChildren<Image>()) i.RaycastTarget = false;
    }

    static Node BuildNeedle(Vector2 pivot)
    {
        // A pivot of 0.08 puts the node's origin about 27 units below its top edge, and the parts
        // are placed from that origin. Base and Cap sit on it, the arm runs from 0 to 300 below it
        // and the head is centred at 308, so rotating the node swings the head around the cap.
        var arm = new Node("Pointer", 40, LevelTheme.NeedleLength + 40) { Position = pivot, Pivot = new Vector2(0.5f, 0.08f) };
        arm.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = false });
        arm.Add(Ui.Circle("Base", 0, 0, 70, LevelTheme.ArmDark));
        arm.Add(Ui.Circle("Cap", 0, 0, 40, LevelTheme.ArmMetal));
        arm.Add(Ui.Panel("Arm", 0, LevelTheme.NeedleLength / 2, 14, LevelTheme.NeedleLength, LevelTheme.ArmMetal, 7));
        var head = arm.Add(Ui.Panel("Head", -6, LevelTheme.NeedleLength + 8, 34, 58, LevelTheme.ArmDark, 9));
        head.Add(Ui.Panel("Tip", 0, 20, 14, 14, LevelTheme.Gold, 4));
        foreach (var i in arm.GetComponentsInChildren<Image>()) i.RaycastTarget = false;
        return arm;
    }

    static Node BuildBars()
    {
        // The 44 bars with their gaps are 1140 units wide inside, so the row is scaled by 520 /
        // 1140, about 0.46. The tallest spectrum bar, 250 inside, is about 114 on screen and rises
        // past the row's height of 70.
        var bars = BarVisulization.Build("Bars", 0, 97, 520, 70);
        foreach (var i in bars.GetComponentsInChildren<Image>()) i.RaycastTarget = false;
        return bars;
    }

    static Node BuildAnswer(int i)
    {
        float y = LevelTheme.AnswerTop + i * LevelTheme.AnswerStep - Design.Center.Y;
        var node = Ui.Node("SoundItem" + i, LevelTheme.AnswerX - Design.Center.X, y, LevelTheme.AnswerWidth, LevelTheme.AnswerHeight);
        node.AddComponent(new Image
        {
            Color = LevelTheme.AnswerFace.Top, GradientTo = LevelTheme.AnswerFace.Bottom,
            Shape = ImageShape.Rounded, CornerRadius = LevelTheme.AnswerHeight / 2,
            OutlineColor = Color.White, OutlineWidth = 4,
        });
        node.AddComponent(new Button());
        var badge = node.Add(Ui.Circle("Badge", -LevelTheme.AnswerWidth / 2 + 52, 0, 66, LevelTheme.AnswerBadge));
        badge.GetComponent<Image>()!.RaycastTarget = false;
        // Counts on from 'A', so answers 0, 1 and 2 show A, B and C.
        badge.Add(Ui.Label("Letter", ((char)('A' + i)).ToString(), 0, 0, 60, 60, 34, Color.White)).TextOf().Bold = true;
        // The text box runs from -155 to 215 around the button's centre, which keeps it 10 units
        // clear of the badge, whose right edge is at -165. With wrapping off and best fit on, a
        // long name shrinks from size 40 towards 24 and stays on one line.
        var title = node.Add(Ui.Label("Name", "", 30, 0, LevelTheme.AnswerWidth - 130, LevelTheme.AnswerHeight - 16, 40, LevelTheme.AnswerText));
        var t = title.TextOf();
        t.Bold = true;
        t.BestFit = true;
        t.Wrap = false;
        t.MinFontSize = 24;
        // Covers the whole button and stays active, hidden by its alpha of 0, so a flash needs
        // just a change of alpha. It must not be a raycast target, or it would take the taps meant
        // for the button below.
        var flicker = node.Add(Ui.Panel("Flicker", 0, 0, LevelTheme.AnswerWidth, LevelTheme.AnswerHeight, LevelTheme.Flash, LevelTheme.AnswerHeight / 2));
        flicker.GetComponent<Image>()!.Alpha = 0f;
        flicker.GetComponent<Image>()!.RaycastTarget = false;
        var exclude = node.Add(Ui.Panel("Exclude", 0, 0, LevelTheme.AnswerWidth, LevelTheme.AnswerHeight, LevelTheme.ExcludeVeil, LevelTheme.AnswerHeight / 2));
        exclude.GetComponent<Image>()!.RaycastTarget = false;
        var strike = exclude.Add(Ui.Panel("Strike", 30, 0, LevelTheme.AnswerWidth - 160, 8, Color.FromHex(0xFF5252), 4));
        strike.Rotation = -4;
        strike.GetComponent<Image>()!.RaycastTarget = false;
        exclude.Add(Ui.Label("ExcludeText", "已排除", LevelTheme.AnswerWidth / 2 - 70, -34, 110, 34, 24, Color.White));
        exclude.SetActive(false);
        node.AddComponent(new SoundItem());
        return node;
    }

    static TextureData? handTexture;

    static Node BuildHand()
    {
        // The fingertip sits at the node's centre, over the answer; the tag stands beside it.
        var hand = new Node("EffHand", 120, 120);
        hand.Add(Ui.Circle("HandRing", 0, 0, 84, LevelTheme.Gold.WithAlpha(0.55f)));
        hand.Add(Ui.Circle("Dot", 0, 0, 26, Color.White)).GetComponent<Image>()!.OutlineColor = LevelTheme.Gold;
        // The 128-unit drawing is shown at 112, a factor of 0.875, with its top left corner at
        // (-34, -10). The fingertip's centre, (41, 16) in the drawing, lands at about (2, 4),
        // close to the node's centre. Moving or resizing this node takes the finger off the Dot.
        var palm = hand.Add(Ui.Node("Hand", 22, 46, 112, 112));
        palm.AddComponent(new Image { Sprite = handTexture ??= HandTexture(128) });
        var tag = hand.Add(Ui.Panel("HandTag", 0, -72, 112, 40, Color.FromHex(0xD84315), 20));
        tag.GetComponent<Image>()!.OutlineColor = Color.White;
        tag.Add(Ui.Label("HandText", "点这里", 0, 0, 108, 36, 26, Color.White)).TextOf().Bold = true;
        foreach (var i in hand.GetComponentsInChildren<Image>()) i.RaycastTarget = false;
        return hand;
    }

    /// <summary>A cartoon hand pointing up and a little left: the index finger's tip at the top left.</summary>
    internal static TextureData HandTexture(int size)
    {
        var p = new PixelPainter(size);
        // The shapes below are laid out on a grid of 128 by 128, and u scales them to the size
        // asked for; the outline's width scales too.
        float u = size / 128f;
        var ink = Color.FromHex(0x8A4B2A);
        var skin = Color.FromHex(0xFFE3C4);
        var shade = Color.FromHex(0xF5C9A0);
        // Index finger (a capsule), palm, three folded fingers and the thumb: outline first, then fill.
        void Shapes(float grow, Color finger, Color palm, Color knuckle)
        {
            // Grows sideways but not in height: the fingertip circle covers its top end and the
            // palm its bottom end.
            p.Rect((30 - grow) * u, (14) * u, (22 + 2 * grow) * u, (60) * u, finger);
            p.Circle(41 * u, 16 * u, (11 + grow) * u, finger);
            p.Ellipse(62 * u, 86 * u, (34 + grow) * u, (30 + grow) * u, palm);
            p.Circle(62 * u, 60 * u, (11 + grow) * u, knuckle);
            p.Circle(82 * u, 64 * u, (11 + grow) * u, knuckle);
            p.Circle(96 * u, 74 * u, (10 + grow) * u, knuckle);
            p.Ellipse(30 * u, 92 * u, (12 + grow) * u, (18 + grow) * u, palm);
        }
        // The ink pass is 4 grid units larger all round and has to come first, since the skin pass
        // then covers all but its rim. Finishing the whole outline before any fill joins the
        // shapes into one silhouette, with no ink lines between finger and palm; the darker
        // knuckles mark the folded fingers instead.
        Shapes(4, ink, ink, ink);
        Shapes(0, skin, skin, shade);
        p.Rect(36 * u, 28 * u, 4 * u, 26 * u, new Color(255, 255, 255, 150));
        p.Ellipse(41 * u, 12 * u, 6 * u, 4 * u, Color.FromHex(0xFFF4E8));
        return p.Done();
    }

    /// <summary>One rival's picture: a round head with a white rim.</summary>
    public static Node BuildRival()
    {
        var n = new Node("Rival", LevelTheme.RivalHead, LevelTheme.RivalHead);
        n.Add(Ui.Circle("Shadow", 2, 3, LevelTheme.RivalHead, new Color(60, 10, 40, 80)));
        var head = n.Add(Ui.Node("Head", 0, 0, LevelTheme.RivalHead, LevelTheme.RivalHead));
        head.AddComponent(new Image { Shape = ImageShape.Circle });
        foreach (var i in n.GetComponentsInChildren<Image>()) i.RaycastTarget = false;
        // AIItem.Awake looks up the image by the name "Head", so that node has to be in place
        // first and keep its name. The head has no sprite yet; CreatAnswer gives it one for each
        // level.
        n.AddComponent(new AIItem());
        return n;
    }

    /// <summary>A vinyl record: dark grooves with a soft rim.</summary>
    static TextureData DiscTexture(int size)
    {
        var t = new TextureData(size, size);
        float c = (size - 1) / 2f, r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a part of the radius: 0 in the middle, about 1 at
                // the rim and more than 1 in the corners.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / r;
                // (1 - d) * r is the distance to the rim in pixels, so the clamp fades the
                // outermost pixel and makes the corners fully transparent.
                float alpha = Math.Clamp((1f - d) * r, 0f, 1f);
                // The sine repeats about 17.5 times from centre to rim, and the shift keeps the
                // result between 0 and 1.
                float groove = 0.5f + 0.5f * MathF.Sin(d * 110f);
                // Grooves start at 0.4 of the radius and range from 20 to 38 in brightness. The
                // part inside stays flat at 20; the label, 130 across on a record of 360, hides it
                // out to 0.36.
                byte v = (byte)(20 + 18 * groove * (d > 0.4f ? 1 : 0));
                // A warm sheen band across the grooves.
                float band = MathF.Max(0f, 1f - MathF.Abs((x - y) / (float)size) * 5f) * 30f;
                // The band is 30 on the diagonal and falls to 0 at a fifth of the size to either
                // side. Red takes all of it, green 0.6 and blue none, which gives the warm tone.
                // Red peaks at 38 + 30 = 68, far below the limit of a byte.
                t.SetPixel(x, y, new Color((byte)Math.Min(255, v + band), (byte)Math.Min(255, v + band * 0.6f), (byte)(v + 6), (byte)(alpha * 255)));
            }
        t.MarkChanged();
        return t;
    }

    static TextureData PlayIcon(int size)
    {
        var p = new PixelPainter(size);
        // Painted white so that the colour of the Image showing it decides the tint.
        p.Triangle(new Vector2(size * 0.22f, size * 0.12f), new Vector2(size * 0.22f, size * 0.88f), new Vector2(size * 0.9f, size * 0.5f), Color.White);
        return p.Done();
    }
}
