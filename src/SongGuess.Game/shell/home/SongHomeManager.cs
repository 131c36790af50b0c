using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Economy;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>
/// The home screen's carousel of four record discs, one per song type: the current type in the
/// middle, the next ones to its right. Swiping turns the carousel a slot at a time; the disc that
/// comes to the middle spins and its type is chosen for the next level.
/// </summary>
public sealed class SongHomeManager : SceneSingleton<SongHomeManager>
{
    public const string NodeName = "SongHomes";
    public const string ChosenTip = "切换成功，下一关生效";

    public UI_Control_ScrollFlow UiControlScrollFlow = null!;
    /// <summary>The strip's items in the labelling order of the last <see cref="RefreshSongHomes"/>.</summary>
    public List<UI_Control_ScrollFlow_Item> SongHomes = new();
    public TextureData[] songTypes = HomeArt.SongTypeSprites;

    protected override bool WantsUpdate => false;

    bool laidOut;

    protected override void Created()
    {
        UiControlScrollFlow = Node.GetComponent<UI_Control_ScrollFlow>()!;
        GameNetWorkManager.Instance.Handlers.AddHandler<GCData_Song_Change_Type>(SongPoolManager.ChangeTypeReply, GCData_Song_Change_TypeHandler);
    }

    // Laid out once the screen is in the running scene: the spinning disc's glow is a tween.
    protected override void Start()
    {
        UiControlScrollFlow.Refresh();
        laidOut = true;
        RefreshSongHomes(Main.instance?.currentSongType ?? 0);
    }

    /// <summary>The song type in use changed (login, a type switch): the carousel shows it in the middle again.</summary>
    public void GCData_Song_Get_TypeHandler()
    {
        if (laidOut) RefreshSongHomes(Main.instance?.currentSongType ?? 0);
    }

    public void RefreshSongHomes(int type)
    {
        LevelFlow.Current.SongType.Value = type;
        var items = UiControlScrollFlow.GetCurItems();
        Host?.Log.Info("############" + items.Count);
        SongHomes = items;
        int n = items.Count;
        for (int k = 0; k < n; k++)
        {
            var item = items[(2 + k) % n];
            item.Node.SetActive(true);
            int t = (type + k) % n;
            item._homeItem.Init(t, songTypes[t % songTypes.Length]);
        }
    }

    public void GCData_Song_Change_TypeHandler(GCData_Song_Change_Type reply)
    {
        if (IsDestroyed || !reply.result || reply.currentSongType == LevelFlow.Current.SongType.Value) return;
        GameServices.Instance.Prefs.SetInt(Main.SongTypeKey, reply.currentSongType);
        if (Main.instance is { } main) main.currentSongType = reply.currentSongType;
        if (laidOut) RefreshSongHomes(reply.currentSongType);
    }

    /// <summary>The carousel: a strip of four discs that takes the player's swipes.</summary>
    public static Node Build(float x, float y)
    {
        var strip = Ui.Node(NodeName, x, y, Design.Width, 400);
        // The whole band takes the swipes, discs included.
        strip.AddComponent(new Image { Color = Color.Transparent });
        var flow = strip.AddComponent(new UI_Control_ScrollFlow());
        for (int i = 0; i < 4; i++)
        {
            var item = strip.Add(SongHome.Build("SongHome" + i));
            flow.Items.Add(item.AddComponent(new UI_Control_ScrollFlow_Item()));
        }
        strip.AddComponent(new SongHomeManager());
        return strip;
    }
}

/// <summary>
/// A looping horizontal strip whose items sit by a place value v: their x, size and opacity follow
/// curves of v. A released swipe settles to the next slot in its direction; items that leave one end
/// come back at the other.
/// </summary>
public sealed class UI_Control_ScrollFlow : Component, IDragHandler
{
    public Node Rect = null!;
    public List<UI_Control_ScrollFlow_Item> Items = new();
    public float Width = 1000f;
    public float MaxScale = 1f;
    public float StartValue = 0.1f;
    public float AddValue = 0.2f;
    public float VMin = 0.1f, VMax = 0.9f;
    // The far slot (0.1 and 0.9) sits small and dim behind the middle disc, so a wrap from one
    // end to the other happens out of sight.
    public AnimationCurve PositionCurve = Around(0f, 0.24f, 0.5f, sine: true);
    public AnimationCurve ScaleCurve = Around(0.62f, 0.38f, 0.5f, sine: false);
    public AnimationCurve ApaCurve = new(new Keyframe(0.1f, 0.35f), new Keyframe(0.3f, 0.92f), new Keyframe(0.5f, 1f), new Keyframe(0.7f, 0.92f), new Keyframe(0.9f, 0.35f));
    public Vector2 start_point, add_vect;
    public bool _anim;
    public float _anim_speed = 1f;
    public float v;
    public readonly List<UI_Control_ScrollFlow_Item> GotoFirstItems = new(), GotoLaserItems = new(), SortValues = new();
    public bool isDrag;
    public int index;
    public float AddV, Vk, CurrentV, Vtotal, VT;
    public UI_Control_ScrollFlow_Item? Current;

    /// <summary>Place values closer than this count as the same slot (the strip adds up float steps).</summary>
    const float SlotEpsilon = 1e-4f;

    /// <summary>
    /// A curve over the place values 0.1 … 0.9 that goes once round a circle: x = a·sin, or
    /// size = b + a·cos, of the angle 2π(v − 0.5)/0.8, as cubic keys with matching slopes.
    /// </summary>
    static AnimationCurve Around(float b, float a, float centre, bool sine)
    {
        const float period = 0.8f;
        float w = 2 * MathF.PI / period;
        var keys = new Keyframe[5];
        for (int i = 0; i < 5; i++)
        {
            float t = 0.1f + 0.2f * i, phase = w * (t - centre);
            float value = sine ? a * MathF.Sin(phase) : b + a * MathF.Cos(phase);
            float slope = sine ? a * w * MathF.Cos(phase) : -a * w * MathF.Sin(phase);
            keys[i] = new Keyframe(t, MathF.Round(value, 5), slope, slope);
        }
        return new AnimationCurve(keys);
    }

    protected override void Awake() => Rect = Node;

    /// <summary>Lays the items out from <see cref="StartValue"/> a slot apart, then picks the spinner.</summary>
    public void Refresh()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item.Node.Parent != Node) item.Node.SetParent(Node);
            item.Init(this);
            item.v = 0;
            item.Drag(StartValue + AddValue * i);
            if (item.v < 0.55f) Current = item;
        }
        CheckCur();
        SortDepth();
    }

    /// <summary>The visible items from the smallest to the largest; of equal sizes the later one goes after.</summary>
    List<UI_Control_ScrollFlow_Item> BySize()
    {
        SortValues.Clear();
        foreach (var item in Items)
        {
            if (item.v < VMin || item.v > VMax) continue;
            index = 0;
            while (index < SortValues.Count && SortValues[index].sv <= item.sv) index++;
            SortValues.Insert(index, item);
        }
        return SortValues;
    }

    /// <summary>The largest visible disc spins; every other visible one stops.</summary>
    public void CheckCur()
    {
        var sorted = BySize();
        for (int i = 0; i < sorted.Count; i++)
        {
            if (i == sorted.Count - 1) sorted[i]._homeItem.StartRotate(isDrag);
            else sorted[i]._homeItem.StopRotate();
        }
        isDrag = false;
    }

    void SortDepth()
    {
        var sorted = BySize();
        for (int i = 0; i < sorted.Count; i++) sorted[i].Node.SetAsLastSibling();
    }

    /// <summary>Items of the smallest x scale first, then the others by their x from left to right.</summary>
    public List<UI_Control_ScrollFlow_Item> GetCurItems()
    {
        var list = new List<UI_Control_ScrollFlow_Item>(Items);
        if (list.Count == 0) return list;
        var smallest = list.OrderBy(i => i.Node.Scale.X).First();
        list.Remove(smallest);
        list.Sort((a, b) => a.Node.Position.X.CompareTo(b.Node.Position.X));
        list.Insert(0, smallest);
        return list;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        start_point = e.Position;
        add_vect = Vector2.Zero;
        _anim = false;
    }

    public void OnDrag(PointerEventData e)
    {
        add_vect = e.Position - start_point;
        v = e.Delta.X / Width;
        foreach (var item in Items) item.Drag(v);
        Check(v);
    }

    public void OnEndDrag(PointerEventData e)
    {
        var first = Items.FirstOrDefault(i => i.v >= VMin);
        AddV = 0;
        if (first is not null)
        {
            float r = (first.v - VMin) % AddValue;
            // A release on a slot (or a hair off it) needs no settling.
            if (MathF.Abs(r) > SlotEpsilon && MathF.Abs(AddValue - MathF.Abs(r)) > SlotEpsilon)
                AddV = add_vect.X >= 0 ? AddValue - r : -r;
        }
        add_vect = Vector2.Zero;
        if (AddV != 0)
        {
            Vk = AddV > 0 ? 1 : -1;
            Vtotal = 0;
            _anim = true;
        }
        isDrag = true;
    }

    /// <summary>Items past one end of the visible range come back at the other, a slot beyond the last.</summary>
    public void Check(float step)
    {
        // Items are kept in the order of their values, so only the ends can be out of range.
        if (step < 0)
        {
            GotoLaserItems.Clear();
            while (Items.Count > 1 && Items[0].v < VMin - SlotEpsilon)
            {
                var item = Items[0];
                Items.RemoveAt(0);
                item.v = Items[^1].v + AddValue;
                Items.Add(item);
                GotoLaserItems.Add(item);
                item.Drag(0);
            }
        }
        else if (step > 0)
        {
            GotoFirstItems.Clear();
            while (Items.Count > 1 && Items[^1].v >= VMax - SlotEpsilon)
            {
                var item = Items[^1];
                Items.RemoveAt(Items.Count - 1);
                item.v = Items[0].v - AddValue;
                Items.Insert(0, item);
                GotoFirstItems.Add(item);
                item.Drag(0);
            }
        }
    }

    protected override void Update(float dt)
    {
        if (_anim)
        {
            CurrentV = dt * _anim_speed * Vk;
            VT = Vtotal + CurrentV;
            if (Vk > 0 ? VT >= AddV : VT <= AddV)
            {
                _anim = false;
                CurrentV = AddV - Vtotal;
                CheckCur();
            }
            foreach (var item in Items)
            {
                item.Drag(CurrentV);
                if (item.v < 0.55f && item.v >= VMin) Current = item;
            }
            Check(CurrentV);
            Vtotal = VT;
        }
        SortDepth();
    }
}

/// <summary>One place on the strip, carrying a disc.</summary>
public sealed class UI_Control_ScrollFlow_Item : Component
{
    public UI_Control_ScrollFlow parent = null!;
    public Node rect = null!;
    public Image img = null!;
    public SongHome _homeItem = null!;
    public float v;
    public Vector2 p, s;
    public float sv;
    public Color color;
    CanvasGroup group = null!;

    protected override bool WantsUpdate => false;

    public void Init(UI_Control_ScrollFlow strip)
    {
        parent = strip;
        rect = Node;
        _homeItem ??= Node.GetComponent<SongHome>()!;
        img ??= _homeItem.Images[2].GetComponent<Image>()!;
        group ??= Node.GetOrAddComponent<CanvasGroup>();
        color = img.Color;
    }

    /// <summary>Moves the item <paramref name="d"/> along the strip and places it by its new value.</summary>
    public void Drag(float d)
    {
        v += d;
        p = new Vector2(parent.PositionCurve.Evaluate(v) * parent.Width, Node.Position.Y);
        Node.Position = p;
        group.Alpha = parent.ApaCurve.Evaluate(v);
        img.Color = color;
        sv = parent.ScaleCurve.Evaluate(v) * parent.MaxScale;
        s = new Vector2(sv, sv);
        Node.Scale = s;
    }
}

/// <summary>
/// One disc of the carousel: a record with its type's label. While it spins its glow pulses and its
/// dotted ring turns the other way.
/// </summary>
public sealed class SongHome : Component
{
    public const float Diameter = 380f;
    public const float DegreesPerFrame = 0.1f;

    /// <summary>0 = glow, 1 = ring, 2 = record, 3 = the type picture.</summary>
    public Node[] Images = [];
    public Text SongTypeName = null!;
    public bool isStart;
    public float rotate;
    public int curType;
    Tween? pulse;

    protected override void Awake()
    {
        Images = [Node.Child("Glow"), Node.Child("Ring"), Node.Child("Record"), Node.Child("TypePicture")];
        SongTypeName = Node.Get<Text>("SongTypeName");
        Images[0].SetActive(false);
        Images[1].SetActive(false);
    }

    public void Init(int type, TextureData picture)
    {
        curType = type;
        Images[3].GetComponent<Image>()!.Sprite = picture;
        SongTypeName.Content = GameplayConstants.GetSongTypeName(type);
    }

    /// <summary>Starts spinning; after the player's swipe its type becomes the next level's.</summary>
    public void StartRotate(bool isDrag)
    {
        if (isDrag)
        {
            LevelFlow.Current.SongType.Value = curType;
            RedPacketTipsManager.Instance.ShowTips(SongHomeManager.ChosenTip);
            SongPoolManager.Instance.TypeChosen(curType);
        }
        if (isStart) return;
        isStart = true;
        Images[0].SetActive(true);
        Images[1].SetActive(true);
        Images[0].Scale = Vector2.One;
        pulse = Images[0].ScaleTo(1.1f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopRotate()
    {
        if (!isStart) return;
        isStart = false;
        pulse?.Kill();
        pulse = null;
        Images[0].SetActive(false);
        Images[1].SetActive(false);
    }

    protected override void Update(float dt)
    {
        if (!isStart) return;
        rotate += DegreesPerFrame;
        Images[3].Rotation = rotate;
        Images[1].Rotation = -rotate;
    }

    public static Node Build(string name)
    {
        float d = Diameter;
        var disc = Ui.Node(name, 0, 0, d, d);
        disc.Add(Ui.Circle("Glow", 0, 0, d * 1.22f, new Color(255, 236, 140, 110))).GetComponent<Image>()!.RaycastTarget = false;
        disc.Add(Ui.Node("Ring", 0, 0, d * 1.16f, d * 1.16f)).AddComponent(new Image { Sprite = HomeArt.DottedRing, RaycastTarget = false });
        disc.Add(Ui.Node("Record", 0, 0, d, d)).AddComponent(new Image { Sprite = ShellTheme.DiscTexture(), Shape = ImageShape.Circle, RaycastTarget = false });
        disc.Add(Ui.Node("TypePicture", 0, 0, d * 0.42f, d * 0.42f)).AddComponent(new Image { RaycastTarget = false });
        var label = disc.Add(Ui.Label("SongTypeName", "", 0, d * 0.29f, d * 0.6f, d * 0.12f, d * 0.075f, Color.White));
        label.TextOf().Bold = true;
        label.TextOf().ShadowColor = new Color(0, 0, 0, 160);
        disc.AddComponent(new SongHome());
        return disc;
    }
}
