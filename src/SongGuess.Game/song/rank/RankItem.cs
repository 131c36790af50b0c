using System.Globalization;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Song;

/// <summary>Shows one of the built-in head pictures by number.</summary>
public sealed class HeadPicture : Component
{
    /// <summary>The picture shown for a number that is not one of ours.</summary>
    public const int DefaultIndex = 0;

    public Image Picture = null!;
    public int Index { get; private set; } = DefaultIndex;

    public static int Count => RivalAvatars.Count;

    protected override bool WantsUpdate => false;

    /// <summary>Shows picture <paramref name="index"/>, or the default picture when there is none of that number.</summary>
    public void SetSprite(int index)
    {
        Index = index >= 0 && index < Count ? index : DefaultIndex;
        Picture.Sprite = RivalAvatars.All[Index];
    }

    /// <summary>The picture named by a server's decimal text; anything else gives the default picture.</summary>
    public static int ParseIndex(string? icon) =>
        int.TryParse(icon?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < Count ? i : DefaultIndex;
}

/// <summary>One row of a ranking: place (a medal for the first three), head picture, name and level.</summary>
public sealed class RankItem : Component
{
    public const float Width = 560, Height = 150;

    /// <summary>Medals for places 1..3.</summary>
    public TextureData[] RankSprites = [];
    public Text RankText = null!;
    public Image RankImage = null!;
    public Text PlayerName = null!;
    public Text Level = null!;
    public HeadPicture PlayerHead = null!;
    public Image Back = null!;

    protected override bool WantsUpdate => false;

    /// <summary>Fills the row for place <paramref name="i"/> (0-based) of a list.</summary>
    public void Set(int i, RankEntity entry)
    {
        var medal = i <= 2 && i < RankSprites.Length;
        RankImage.Node.SetActive(medal);
        if (medal) RankImage.Sprite = RankSprites[i];
        RankText.Content = (i + 1).ToString(CultureInfo.InvariantCulture);
        RankText.Color = medal ? Color.White : RankTheme.Ink;
        RankText.FontSize = medal ? 34 : 40;
        // On a medal the number sits on the disc, below the ribbon.
        RankText.Node.Y = medal ? 10 : 0;
        Level.Content = entry.param.ToString("0.##", CultureInfo.InvariantCulture);
        PlayerName.Content = ShortName(entry.nickname);
        PlayerHead.SetSprite(HeadPicture.ParseIndex(entry.icon));
        Back.Color = medal ? RankTheme.PodiumRows[i] : RankTheme.Row;
    }

    public const int NameLength = 7;

    /// <summary>Long nicknames are cut rather than shrunk to an unreadable size.</summary>
    public static string ShortName(string? nickname)
    {
        var name = (nickname ?? "").Trim();
        var letters = System.Globalization.StringInfo.GetTextElementEnumerator(name);
        var count = 0;
        var end = 0;
        while (letters.MoveNext())
        {
            if (++count > NameLength) return name[..end] + "…";
            end = letters.ElementIndex + ((string)letters.Current).Length;
        }
        return name;
    }

    /// <summary>A row, laid out from its top centre as the scrolling list places it.</summary>
    public static Node Build(TextureData[] medals)
    {
        var row = new Node("RankItem", Width, Height);
        var item = row.AddComponent(new RankItem { RankSprites = medals });
        var body = row.Add(Ui.Node("Body", 0, Height / 2, Width, Height));
        var back = body.Add(Ui.Panel("Back", 0, 0, Width - 16, Height - 14, RankTheme.Row, 28));
        item.Back = back.GetComponent<Image>()!;
        item.Back.RaycastTarget = false;

        var medal = body.Add(Ui.Node("RankImage", -206, 0, 92, 92));
        item.RankImage = medal.AddComponent(new Image { RaycastTarget = false });
        var place = body.Add(Ui.Label("RankText", "1", -206, 0, 92, 60, 40, RankTheme.Ink));
        item.RankText = place.TextOf();
        item.RankText.Bold = true;

        var head = body.Add(Ui.Node("PlayerHead", -100, 0, 104, 104));
        head.Add(Ui.Circle("Rim", 0, 0, 104, Color.White)).GetComponent<Image>()!.RaycastTarget = false;
        var picture = head.Add(Ui.Node("Picture", 0, 0, 96, 96));
        item.PlayerHead = head.AddComponent(new HeadPicture { Picture = picture.AddComponent(new Image { RaycastTarget = false }) });
        item.PlayerHead.SetSprite(HeadPicture.DefaultIndex);

        var name = body.Add(Ui.Label("PlayerName", "", 64, 0, 200, 60, 30, RankTheme.Ink, HAlign.Left));
        item.PlayerName = name.TextOf();
        item.PlayerName.Wrap = false;
        item.PlayerName.BestFit = true;

        var level = body.Add(Ui.Label("Level", "0", 206, 0, 130, 60, 44, RankTheme.Accent));
        item.Level = level.TextOf();
        item.Level.Bold = true;
        item.Level.Wrap = false;
        item.Level.BestFit = true;
        return row;
    }
}
