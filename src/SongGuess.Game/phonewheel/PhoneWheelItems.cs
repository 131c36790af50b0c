using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.PhoneWheel.I18;
using SongGuess.Game.Shell;

namespace SongGuess.Game.PhoneWheel;

/// <summary>One slot of the phone wheel: a picture for a slot without fragments, and a fragment picture per language.</summary>
public sealed class WheelItem : Component
{
    public Image Item = null!;
    /// <summary>[0] no fragments, [1] fragments (Chinese), [2] fragments (English).</summary>
    public Node[] Items = [];
    public Image Selection = null!;
    public Text describe = null!;

    protected override bool WantsUpdate => false;

    public void Init(DrawTemplate template)
    {
        describe.Content = template.desc ?? "";
        var pick = template.bonusNum == 0 ? 0 : PhoneWheelWindow.L.CurrentLanguage == LanguageEnum.ChineseSimplified ? 1 : 2;
        for (int i = 0; i < Items.Length; i++) Items[i].SetActive(i == pick);
        Item = Items[pick].GetComponent<Image>()!;
    }

    /// <summary>The picture index shown now (0 none, 1 Chinese fragment, 2 English fragment).</summary>
    public int Shown => Array.FindIndex(Items, n => n.ActiveSelf);
}

/// <summary>One day of the seven-day sign-in strip.</summary>
public sealed class WheelMissionItem : Component
{
    public Text Title = null!, Describe = null!;
    public Node Select = null!;
    public Image Back = null!;
    public int id, target, taskId = -1;
    public bool isCanGetAward;

    protected override bool WantsUpdate => false;

    public void Init(SignTemplate template)
    {
        id = template.id;
        target = template.rewardNum;
        Title.Content = PhoneWheelWindow.L.GetLable("SIGNDAY", (object)id);
        UpdateItem(0);
    }

    /// <summary>1: the day is claimed; 0: not yet.</summary>
    public void UpdateItem(int state)
    {
        var model = PhoneWheelManager.Instance?.phoneModel ?? "";
        Describe.Content = state == 1 ? PhoneWheelWindow.L.GetLable("RECEIVED") : PhoneWheelWindow.L.GetLable("FRAGMENT", [model, target]);
        Back.Color = state == 1 ? Palette.Apricot : Palette.Ivory;
    }

    public bool Highlighted
    {
        get => Select.ActiveSelf;
        set => Select.SetActive(value);
    }
}

/// <summary>One task row: its icon, description, progress and the claim button.</summary>
public sealed class WheelTaskItem : Component
{
    public Text Describe = null!, ProgressText = null!;
    public ProgressBar Progress = null!;
    public Button Receive = null!;
    /// <summary>The available icons; <see cref="Sprites"/> finds them by name.</summary>
    public Node[] Titles = [];
    public Dictionary<string, Node> Sprites = [];
    public Node Title = null!;
    public int goalNum;
    public int taskID;

    protected override bool WantsUpdate => false;

    public void Init(DrawTaskTemplate template, Action<int> claim)
    {
        Sprites = Titles.ToDictionary(t => t.Name);
        taskID = template.taskID;
        Describe.Content = template.desc ?? "";
        goalNum = Math.Max(1, template.goalNum);
        // An icon the row does not have shows the general one.
        if (!Sprites.TryGetValue(template.icon ?? "", out var icon))
        {
            Host?.Log.Warning($"Phone-wheel task {taskID} names icon \"{template.icon}\", which the task row lacks; showing the general one");
            icon = Titles[^1];
        }
        foreach (var t in Titles) t.SetActive(t == icon);
        Title = icon;
        Receive.OnClick.RemoveAllListeners();
        Receive.OnClick.AddListener(() => claim(taskID));
        UpdateTaskProgress(template.finishNum, template.state);
    }

    public void UpdateTaskProgress(int cur, int state)
    {
        Progress.Value = Math.Clamp(cur / (float)goalNum, 0, 1);
        ProgressText.Content = string.Format("{0}/{1}", cur, goalNum);
        UpdateTaskState(state);
    }

    public void UpdateTaskState(int state)
    {
        Receive.Interactable = state == 1;
        Receive.Node.TextOf().Content = PhoneWheelWindow.L.GetLable(state == 2 ? "RECEIVED" : "TASKGET");
        if (PhoneWheelManager.Instance is { } m)
        {
            m.taskState = state == 1 || m.taskTemplate.Any(t => t.state == 1);
            m.RedTipsState();
        }
    }
}

/// <summary>The phone wheel's pictures, drawn: the phone, its fragment tag, the empty slot's face and the task icons.</summary>
public static class PhoneWheelArt
{
    /// <summary>A phone with a tag across its foot ("碎片" or "PIECE"); no tag for the whole phone.</summary>
    public static Node Phone(string name, string? tag, float scale = 1f)
    {
        var n = new Node(name, 76, 92);
        n.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = false });
        var body = n.Box("Body", 48, 84).Fill(Palette.Ink, 10).Outline(Palette.Gold, 2);
        body.Box("Screen", 40, 64).At(0, -2).Gradient(Palette.BlueTop, Palette.BlueBottom, 5);
        body.Box("Shine", 10, 40).At(-10, -6).Fill(new Color(255, 255, 255, 70), 4);
        body.Box("Camera", 8, 8).At(0, -37).Disc(Palette.SoftInk);
        if (tag is not null)
            n.Box("Tag", 76, 26).At(0, 32).Fill(Palette.PacketRed, 9).Outline(Palette.White, 2)
                .Box("Text", 74, 24).Label(tag, 17, Palette.White, bold: true);
        n.Scale = new Vector2(scale, scale);
        return NoHits(n);
    }

    /// <summary>The slot without fragments: a face that smiles anyway.</summary>
    public static Node Smile(string name)
    {
        var n = new Node(name, 76, 92);
        n.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = false });
        var face = n.Box("Face", 70, 70).At(0, -4).Disc(Palette.Amber).Outline(Palette.Orange, 3);
        face.Box("EyeL", 10, 12).At(-13, -8).Disc(Palette.Brown);
        face.Box("EyeR", 10, 12).At(13, -8).Disc(Palette.Brown);
        // A smile: the lower half of a disc, its upper half covered in the face's colour.
        face.Box("Mouth", 30, 22).At(0, 10).Disc(Palette.Brown);
        face.Box("MouthTop", 36, 13).At(0, 4).Fill(Palette.Amber);
        face.Box("CheekL", 12, 8).At(-22, 8).Fill(new Color(255, 120, 120, 150), 4);
        face.Box("CheekR", 12, 8).At(22, 8).Fill(new Color(255, 120, 120, 150), 4);
        return NoHits(n);
    }

    /// <summary>The task icons by the names the server uses: a video, a red packet, and the general one last.</summary>
    public static Node[] TaskIcons()
    {
        var video = new Node("video", 64, 64);
        video.AddComponent(new Image { Color = Palette.Orange, GradientTo = Palette.Tangerine, Shape = ImageShape.Rounded, CornerRadius = 14, RaycastTarget = false });
        video.Box("Screen", 46, 34).At(0, -4).Fill(Palette.White, 6);
        video.Box("Play", 18, 18).At(0, -4).Rotated(45).Fill(Palette.Orange, 3);
        video.Box("Stand", 24, 6).At(0, 22).Fill(Palette.White, 3);

        var red = new Node("red", 64, 64);
        red.AddComponent(new Image { Color = Palette.PacketRed, GradientTo = Palette.PacketDeepRed, Shape = ImageShape.Rounded, CornerRadius = 10, RaycastTarget = false });
        red.Box("Flap", 64, 22).At(0, -21).Fill(Palette.FlapRed, 10);
        red.Box("Seal", 24, 24).At(0, -8).Disc(Palette.Gold).Outline(Palette.GoldDeep, 2);

        var task = new Node("task", 64, 64);
        task.AddComponent(new Image { Color = Palette.Jade, Shape = ImageShape.Circle, RaycastTarget = false });
        task.Box("Text", 60, 60).Label("任", 34, Palette.White, bold: true);
        return [NoHits(video), NoHits(red), NoHits(task)];
    }

    static Node NoHits(Node n)
    {
        if (n.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        foreach (var c in n.Children) NoHits(c);
        return n;
    }
}
