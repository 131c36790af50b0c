/*
 * Builds the envelope screen's node tree in code: Build makes a design-sized root and adds the
 * subtrees that the private builders return, later siblings drawing over earlier ones. Positions
 * are offsets from the parent's centre, with y growing downward. Sheet supplies the titled cream
 * panel that the tips, form, confirmation and record panels share, while Tappable and NoRaycast
 * decide which graphic takes a tap. Node names are the contract with the code that uses the tree,
 * and labels created with empty text wait for it to fill them. No line here calls SetActive or
 * adds a click listener, so showing, hiding and wiring happen outside.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Settle;

namespace SongGuess.Game.Economy;

/// <summary>The envelope screen's tree: the entry faces, the mask and every panel, hidden until used.</summary>
static class RedEnvelopeTemplate
{
    /// <summary>
    /// Alpha 175 of 255 is about 69 percent, so the level behind stays dimly visible.
    /// </summary>
    static readonly Color MaskColor = new(20, 6, 10, 175);
    static readonly Color PanelCream = Color.FromHex(0xFFF4E2);
    static readonly Color InkBrown = Color.FromHex(0x7A2E10);
    static readonly Color FieldLine = Color.FromHex(0xF0C9A0);

    /// <summary>Where the entry sits on the level screen until the game moves it.</summary>
    public const float EntryX = 286, EntryY = -566;

    /// <summary>
    /// The order of the Add calls matters: the entry faces and "haveOne" come before the mask and
    /// so lie under it, while the panels and the effect come after it and stay bright. A new panel
    /// belongs below the mask line.
    /// </summary>
    public static Node Build()
    {
        var root = new Node(RedEnvelopeManager.TemplateName, Design.Width, Design.Height) { Position = Design.Center };

        root.Add(BalanceFace());
        root.Add(PacketFace());
        // Scale 0.9 gives a packet of 68.4 by 90 units at the screen centre. It gets no Button and
        // its graphics ignore taps, so it is purely a picture.
        root.Add(SmallPacket("haveOne", 0, 0, 0.9f));

        var mask = root.Add(Ui.Panel("mask", 0, 0, Design.Width, Design.Height, MaskColor));
        // The mask has no Button of its own; being a raycast target is what stops a tap from
        // reaching the entry faces beneath it.
        mask.GetComponent<Image>()!.RaycastTarget = true;

        root.Add(ClosedPacket());
        root.Add(OpenedPacket());
        root.Add(Effect());
        // This label hangs on the root rather than inside the effect node, so hiding or turning
        // the effect leaves the text alone.
        root.Add(Ui.Label("getPacketEffectText", "", 0, -60, 400, 90, 64, RewardTheme.Gold)).TextOf().Bold = true;
        root.Add(CashTips());
        root.Add(FillInfo());
        root.Add(SubInfo());
        root.Add(CashRecordPanel());
        return root;
    }

    /// <summary>
    /// Has the same position and size as PacketFace, so when both are active they overlap and
    /// "getAD", added later, covers this one.
    /// </summary>
    static Node BalanceFace()
    {
        var face = Ui.Node("getCash", EntryX, EntryY, 120, 136);
        face.Add(Ui.Circle("Ring", 0, -16, 98, RewardTheme.Amber));
        face.Add(Ui.Circle("Coin", 0, -16, 86, RewardTheme.Gold));
        face.Add(Ui.Label("Yuan", "<b>¥</b>", 0, -16, 80, 70, 50, RewardTheme.DeepRed));
        var tag = face.Add(Ui.Panel("Tag", 0, 46, 120, 40, RewardTheme.DeepRed, 20));
        tag.Add(Ui.Label("cashNum", "0元", 0, 0, 116, 36, 24, RewardTheme.Cream));
        // The pictures give up their taps first, then Tappable puts one clear target on the face
        // itself, so a tap anywhere in its 120 by 136 area reaches the one Button.
        NoRaycast(face);
        return Tappable(face, 20);
    }

    static Node PacketFace()
    {
        var face = Ui.Node("getAD", EntryX, EntryY, 120, 136);
        face.Add(Ui.Circle("Glow", 0, -10, 124, RewardTheme.Glow));
        var icon = face.Add(SmallPacket("Icon", 0, -10, 1f));
        // Pivot y 0.2 of the 100-unit height lies 20 units below the icon's top edge. Children are
        // laid out around the pivot, so the artwork follows it rather than the middle of the
        // rectangle.
        icon.Pivot = new(0.5f, 0.2f);
        var tag = face.Add(Ui.Panel("Tag", 0, 50, 112, 36, RewardTheme.Gold, 18));
        tag.Add(Ui.Label("Text", "<b>领红包</b>", 0, 0, 108, 32, 22, RewardTheme.DeepRed));
        NoRaycast(face);
        return Tappable(face, 20);
    }

    /// <summary>A small red packet: body, rounded flap and a gold seal.</summary>
    static Node SmallPacket(string name, float x, float y, float scale)
    {
        // Each measure is multiplied by the scale instead of scaling the node, which leaves the
        // node's own scale free for animation. At 0.9 the corner radius of 12 becomes 10.8.
        var p = Ui.Node(name, x, y, 76 * scale, 100 * scale);
        p.Add(Ui.Gradient("Body", 0, 0, 76 * scale, 100 * scale, RewardTheme.Red, RewardTheme.DeepRed, 12 * scale));
        // At scale 1 the flap spans y -50 to -6 (centre -28, height 44), so its top edge meets the
        // top of the body.
        p.Add(Ui.Panel("Flap", 0, -28 * scale, 76 * scale, 44 * scale, RewardTheme.FlapRed, 18 * scale));
        p.Add(Ui.Circle("Seal", 0, -8 * scale, 30 * scale, RewardTheme.Gold));
        p.Add(Ui.Label("Mark", "<b>¥</b>", 0, -8 * scale, 28 * scale, 28 * scale, 20 * scale, RewardTheme.DeepRed));
        NoRaycast(p);
        return p;
    }

    /// <summary>
    /// The packet before it is opened: a greeting above a round seal that is the open button, with
    /// the close cross 30 units above the body's top edge (-410 against -380).
    /// </summary>
    static Node ClosedPacket()
    {
        var panel = Ui.Node("waitOpen", 0, -20, 560, 780);
        panel.Add(Ui.Circle("Halo", 0, -40, 760, RewardTheme.Glow));
        panel.Add(Ui.Gradient("Body", 0, 0, 540, 760, RewardTheme.Red, RewardTheme.DeepRed, 44));
        panel.Add(Ui.Panel("Flap", 0, -300, 540, 160, RewardTheme.FlapRed, 44));
        var desc = panel.Add(Ui.Label("waitOpenDesc", RedEnvelopeManager.LuckyText, 0, -120, 500, 380, 48, RewardTheme.Cream)).TextOf();
        // Every greeting brings its own line breaks: a line too wide shrinks the greeting rather
        // than breaking "Congratulations!" in two and pushing the text onto the seal.
        desc.Wrap = false;
        desc.BestFit = true;
        // The gold circle's own Image is the tap target for the Button. The two discs laid over it
        // have raycasts switched off so that they don't take the tap first.
        var open = panel.Add(Ui.Circle("waitOpenClickButton", 0, 140, 190, RewardTheme.Gold));
        open.AddComponent(new Button());
        open.Add(Ui.Circle("Ring", 0, 0, 160, RewardTheme.Amber)).GetComponent<Image>()!.RaycastTarget = false;
        open.Add(Ui.Circle("Face", 0, 0, 150, RewardTheme.Gold)).GetComponent<Image>()!.RaycastTarget = false;
        open.Add(Ui.Label("Text", "<b>開</b>", 0, 0, 140, 120, 84, RewardTheme.DeepRed));
        panel.Add(Ui.Label("Hint", "点击开启红包", 0, 300, 480, 50, 30, new Color(255, 230, 200, 200)));
        panel.Add(RewardTheme.CloseCross("waitOpenClose", 250, -410));
        return panel;
    }

    /// <summary>
    /// The packet after opening: the amount just won on a cream card, the running balance below it,
    /// then the withdraw and record buttons. "currRedNum", "allRedNum" and "haveOpenCashTips" start
    /// empty.
    /// </summary>
    static Node OpenedPacket()
    {
        var panel = Ui.Node("haveOpen", 0, -10, 580, 900);
        panel.Add(Ui.Circle("Halo", 0, -100, 820, RewardTheme.Glow));
        panel.Add(Ui.Gradient("Body", 0, 0, 560, 880, RewardTheme.Red, RewardTheme.DeepRed, 44));
        // The card spans y -430 to -114 (centre -272, height 316). Labels placed inside that range
        // use dark ink; those from -70 downward lie on the red body and use light colours, so
        // moving a label across the edge means changing its colour.
        panel.Add(Ui.Gradient("Card", 0, -272, 480, 316, RewardTheme.Cream, Color.FromHex(0xFFE0B8), 30));
        panel.Add(Ui.Label("haveOpenTitle", "恭喜获得", 0, -392, 440, 50, 36, InkBrown)).TextOf().Bold = true;
        panel.Add(Ui.Label("currRedNum", "", 0, -290, 460, 110, 84, RewardTheme.DeepRed)).TextOf().Bold = true;
        panel.Add(Ui.Label("haveOpenGetCashTitle", "已放入红包余额", 0, -190, 440, 44, 28, Color.FromHex(0xA05614)));
        panel.Add(Ui.Label("BalanceLabel", "红包余额", 0, -70, 440, 40, 28, new Color(255, 225, 200, 210)));
        panel.Add(Ui.Label("allRedNum", "", 0, -14, 480, 100, 80, RewardTheme.Cream));
        panel.Add(Ui.Label("haveOpenCashTips", "", 0, 110, 500, 50, 30, RewardTheme.Cream));
        // The withdraw button's face is the picture the hint dims while the balance is short.
        var withdraw = panel.Add(Tappable(Ui.Node("withdrawBtn", 0, 220, 320, 96), 48));
        withdraw.Add(Ui.Gradient("haveOpenGetCashImg", 0, 0, 320, 96, RewardTheme.Gold, RewardTheme.Amber, 48));
        withdraw.Add(Ui.Label("Text", "<b>立即提现</b>", 0, 0, 300, 80, 40, RewardTheme.DeepRed));
        // The tap-taking Image is already on the withdraw node here, so this relies on Descendants
        // leaving out the node it is called on; only the face and the label lose their raycasts.
        NoRaycast(withdraw);
        // The background has alpha 0, so the button shows as plain text while keeping a 240 by 56
        // area.
        panel.Add(Ui.Button("cashRecordBtn", "提现记录 >", 0, 330, 240, 56, new Color(255, 255, 255, 0), fontSize: 28, textColor: RewardTheme.Cream));
        panel.Add(RewardTheme.CloseCross("haveOpenClose", 260, -420));
        return panel;
    }

    /// <summary>
    /// The burst shown with a won packet. The rays sit on a node of their own, so they can turn
    /// without the coin and its mark, and with raycasts off the burst doesn't block the buttons
    /// under it.
    /// </summary>
    static Node Effect()
    {
        var effect = Ui.Node("getPacketEffectObj", 0, -60, 480, 480);
        var rays = effect.Add(Ui.Node("getPacketEffectImgBg", 0, 0, 480, 480));
        rays.AddComponent(new Image { Sprite = SettleTheme.Rays(256, 16), Color = new Color(255, 236, 170, 210) });
        effect.Add(Ui.Circle("Coin", 0, 0, 160, RewardTheme.Gold));
        effect.Add(Ui.Label("Mark", "<b>¥</b>", 0, 0, 140, 120, 90, RewardTheme.DeepRed));
        NoRaycast(effect);
        return effect;
    }

    /// <summary>
    /// The head's centre is computed from the height so that it stays flush with the top: for h =
    /// 380 it is -190 + 50 = -140, and the head covers -190 to -90. Callers must place their
    /// content below -h / 2 + 100. The shade is the same rectangle 8 units lower, which leaves a
    /// strip visible as a shadow.
    /// </summary>
    static Node Sheet(string name, float w, float h, string title)
    {
        var panel = Ui.Node(name, 0, 0, w, h);
        panel.Add(Ui.Panel("Shade", 0, 8, w, h, new Color(60, 10, 10, 90), 36));
        panel.Add(Ui.Panel("Body", 0, 0, w, h, PanelCream, 36));
        var head = panel.Add(Ui.Gradient("Head", 0, -h / 2 + 50, w, 100, RewardTheme.Red, RewardTheme.DeepRed, 36));
        head.Add(Ui.Label("Title", "<b>" + title + "</b>", 0, 0, w - 120, 80, 40, RewardTheme.Cream));
        return panel;
    }

    /// <summary>
    /// The outer full-screen node switches the whole tip on and off, while "cashTipsObj" is the
    /// visible sheet and can be animated alone.
    /// </summary>
    static Node CashTips()
    {
        var tips = Ui.Node("cashTips", 0, 0, Design.Width, Design.Height);
        var body = tips.Add(Sheet("cashTipsObj", 540, 380, "温馨提示"));
        body.Add(Ui.Label("cashNoEnoughTips", "", 0, -10, 460, 120, 34, InkBrown));
        body.Add(RewardTheme.GoldButton("cashTipsOk", "我知道了", 0, 120, 280, 84, 36));
        return tips;
    }

    /// <summary>
    /// The rows are 130 units apart and 110 high, which leaves a gap of 20 between fields. The
    /// third argument from the end is each row's y.
    /// </summary>
    static Node FillInfo()
    {
        var panel = Sheet("fillInfo", 620, 780, "填写提现信息");
        panel.Add(Ui.Label("fillInfoCashTips", "", 0, -250, 540, 56, 34, RewardTheme.DeepRed)).TextOf().Bold = true;
        panel.Add(Field("nameInput", "真实姓名", "请输入姓名", -140, InputContentType.Standard, 20));
        panel.Add(Field("acountInput", "支付宝账号", "请输入支付宝账号", -10, InputContentType.Standard, 60));
        panel.Add(Field("phoneInput", "手机号码", "请输入手机号", 120, InputContentType.Phone, 11));
        panel.Add(Ui.Label("Note", "请确认信息无误，提交后将在1-3个工作日内到账", 0, 215, 540, 40, 22, Color.FromHex(0xA05614)));
        panel.Add(RewardTheme.GoldButton("submitBtn", "确认提现", 0, 300, 320, 92, 40));
        panel.Add(RewardTheme.CloseCross("fillInfoClose", 270, -350));
        return panel;
    }

    /// <summary>
    /// The bare name goes to the box that carries the InputField, and the row around it gets the
    /// suffix: "phoneInput" sits inside "phoneInputRow". Code that wants the typed text must look
    /// up the box.
    /// </summary>
    static Node Field(string name, string label, string placeholder, float y, InputContentType type, int limit)
    {
        var row = Ui.Node(name + "Row", 0, y, 540, 110);
        row.Add(Ui.Label("Label", label, 0, -34, 540, 36, 26, InkBrown, HAlign.Left));
        var box = row.Add(Ui.Panel(name, 0, 20, 540, 72, Color.White, 18));
        box.GetComponent<Image>()!.OutlineColor = FieldLine;
        box.GetComponent<Image>()!.OutlineWidth = 3;
        var text = box.Add(Ui.Label("Text", "", 0, 0, 500, 60, 32, InkBrown, HAlign.Left)).TextOf();
        // Without wrapping, a long entry stays on one line inside the 72-unit box.
        text.Wrap = false;
        var hint = box.Add(Ui.Label("Placeholder", placeholder, 0, 0, 500, 60, 30, new Color(190, 150, 120), HAlign.Left)).TextOf();
        // Added last because the InputField needs the text and placeholder components made above.
        // The limit caps the characters typed, for example 11 for the phone number.
        box.AddComponent(new InputField { TextComponent = text, Placeholder = hint, ContentType = type, CharacterLimit = limit });
        return row;
    }

    static Node SubInfo()
    {
        var panel = Sheet("SubInfo", 580, 560, "提现申请已提交");
        panel.Add(Ui.Label("Check", "<b>✓</b>", 0, -120, 120, 100, 80, Color.FromHex(0x2FAE4E)));
        panel.Add(Ui.Label("acountText", "", 0, -20, 520, 50, 32, InkBrown));
        panel.Add(Ui.Label("idText", "", 0, 45, 520, 44, 26, Color.FromHex(0xA05614)));
        panel.Add(Ui.Label("Note", "审核通过后将打款至您的账户", 0, 100, 520, 40, 24, Color.FromHex(0xA05614)));
        panel.Add(RewardTheme.GoldButton("subInfoOk", "好的", 0, 190, 260, 84, 36));
        return panel;
    }

    /// <summary>
    /// There is a single set of labels, so the panel shows one record at a time. The status line is
    /// fixed text, unlike the four empty labels above it.
    /// </summary>
    static Node CashRecordPanel()
    {
        var panel = Sheet("cashRecord", 580, 520, "提现记录");
        panel.Add(Ui.Label("recordID", "", 0, -100, 500, 44, 28, InkBrown, HAlign.Left));
        panel.Add(Ui.Label("recordDate", "", 0, -40, 500, 44, 28, InkBrown, HAlign.Left));
        panel.Add(Ui.Label("recordCashNum", "", 0, 20, 500, 44, 28, InkBrown, HAlign.Left));
        panel.Add(Ui.Label("recordInfoCashLimitTips", "", 0, 80, 500, 44, 26, Color.FromHex(0xA05614), HAlign.Left));
        panel.Add(Ui.Label("Status", "状态：审核中", 0, 140, 500, 44, 26, RewardTheme.DeepRed, HAlign.Left));
        panel.Add(RewardTheme.CloseCross("cashRecordClose", 250, -220));
        return panel;
    }

    /// <summary>A clear face over the whole node that takes the taps for its button.</summary>
    static Node Tappable(Node node, float radius)
    {
        // A Button needs a graphic that can be hit; this one is transparent, so it adds a tap area
        // without changing the look.
        node.AddComponent(new Image { Color = Color.Transparent, Shape = ImageShape.Rounded, CornerRadius = radius });
        node.AddComponent(new Button());
        return node;
    }

    /// <summary>
    /// Works on the nodes present at the time of the call, so it must run after the children are
    /// added; a child added later keeps its own raycast setting.
    /// </summary>
    static void NoRaycast(Node node)
    {
        foreach (var n in node.Descendants())
            if (n.GetComponent<Graphic>() is { } g) g.RaycastTarget = false;
    }
}
