/*
 * Shows a close-up window for one album card and two small tips, one for a card pack and one for a
 * joker. Each concrete window pairs a static Template, which lays out a node tree, with instance
 * code that finds those nodes by path and writes the texts. The paths must match the template
 * names, because a lookup that finds nothing is skipped without an error. The card window reads
 * its id from the first opening item. The tips read theirs from the third and share a base class
 * that handles placement and closing, then leaves the content to Fill.
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>One card up close: its face, name, description, stars, copies and whether it is gold. Closing marks it seen.</summary>
public sealed class UICardInfo : UIBase, INavBack
{
    /// <summary>
    /// Zero or less means no card, and closing then marks nothing.
    /// </summary>
    public int cardId { get; private set; }

    protected override void OnCreate()
    {
        foreach (var path in new[] { "Mask", "Content/Panel/BtnClose" })
            Node.Find(path)?.GetComponent<Button>()?.AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // A missing or non-integer first item gives 0, so the id of an earlier opening is not
        // kept.
        cardId = items is { Length: > 0 } && items[0] is int id ? id : 0;
        var game = Game.Current;
        // May be null; the card then counts as not owned and shows 0 stars.
        var card = game.GetManager<CardMan>().GetCardData(cardId);
        if (Node.Find("Content/Panel/Card") is { } face) CardFace.Fill(face, card);
        var basic = game.GetManager<ObjectMan>().GetBasicConfig(cardId);
        bool owned = card is { IsOwn: true };
        Text("Content/Panel/Name", basic != null ? I18N.Text(basic.Name) : "");
        CardFace.OutlineName(Node.Find("Content/Panel/Name"), card);
        // An unowned card still shows its name, but the missing-card text replaces its
        // description.
        Text("Content/Panel/Desc", owned && basic != null ? I18N.Text(basic.Desc) : I18N.Text("#CardInfoMissing"));
        var row = card?.GetConfig();
        Text("Content/Panel/Kind", I18N.FormatText(row?.IsGold == true ? "#CardInfoGold" : "#CardInfoStars", row?.Star ?? 0));
        // The copies line is blanked when the card is not owned, so no earlier count stays on
        // screen.
        Text("Content/Panel/Copies", owned ? I18N.FormatText("#CardInfoCopies", card!.OwnCount) : "");
    }

    void Text(string path, string value)
    {
        if (Node.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    protected override void OnPreClose()
    {
        // Marking waits for the close, so this window leaves the card's new state alone while it
        // is showing.
        if (cardId >= 1) Game.Current.GetManager<CardMan>().SetCardSee(cardId);
    }

    public void OnNavBack() => Close();

    public static Node Template() =>
        Ui(CardMan.CardInfoWindow).Fill().With<UICardInfo>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(460, 620, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    CardFace.Layout("Card").Box(CardFace.kW, CardFace.kH, 0.5f, 1, 0, -140),
                    Ui("Name").Box(420, 40, 0.5f, 1, 0, -278).Label("", 26, color: UIPalette.Ink),
                    Ui("Kind").Box(420, 28, 0.5f, 1, 0, -314).Label("", 18, color: UIPalette.Windows.AlbumBand),
                    Ui("Desc").Box(400, 110, 0.5f, 1, 0, -392).Label("", 19, color: UIPalette.Ink),
                    Ui("Copies").Box(400, 30, 0.5f, 0, 0, 60).Label("", 19, color: UIPalette.Ink),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}

/// <summary>
/// A small tip over an item: opened with the point it explains, an offset above it and the item's id; a tap outside
/// or the back key closes it.
/// </summary>
public abstract class UICardItemTips : UITipsBase, INavBack
{
    /// <summary>
    /// Used both for the template's content box and for the width set on opening, so the two agree.
    /// </summary>
    public const float kWidth = 262;
    const float kBaseOffset = 18;

    public int itemId { get; private set; }

    protected override void OnCreate()
    {
        // Both inherited fields are set before base.OnCreate runs, so they are available to it.
        contentTrans = Node.Find("Content");
        arrowTrans = Node.Find("Content/Arrow");
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        base.OnCreate();
    }

    protected override void OnPreOpen(object?[] items)
    {
        // With fewer than three items the id, width and content stay as they were, and just the
        // position is refreshed.
        if (items.Length > 2)
        {
            _SetCurTipsWidth(kWidth);
            _SetTipsPosInfo(items);
            itemId = items[2] is int id ? id : 0;
            Fill(itemId);
        }
        _RefreshTipsPos(kBaseOffset, true);
    }

    /// <summary>
    /// Called on opening, after itemId is set and before the position refresh; id is 0 when the
    /// third item is not an integer.
    /// </summary>
    protected abstract void Fill(int id);

    protected void Text(string path, string value)
    {
        if (Node.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    public void OnNavBack() => Close();

    /// <summary>
    /// The extra children go inside Content after the arrow, so Fill must address them as
    /// "Content/...".
    /// </summary>
    protected static Node Template<T>(string name, float height, params UILayout[] children) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
            Ui("Content").Box(kWidth, height, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                [Ui("Arrow").Box(22, 14, 0.5f, 0, 0, -7).Panel(UIPalette.Paper, catchInput: false), .. children])).Build();
}

/// <summary>A card pack's tip: how many cards it holds, and how many at least have a given number of stars.</summary>
public sealed class UICardPackTips : UICardItemTips
{
    /// <summary>
    /// Bounds both the star nodes the template builds and the loop that shows them.
    /// </summary>
    public const int kMaxStars = 5;

    protected override void Fill(int id)
    {
        // Without a pack row the texts and stars keep their previous state.
        if (Game.Current.GetManager<ObjectMan>().GetCardPackConfig(id) is not { } pack) return;
        Text("Content/Count", "x" + pack.CardNum);
        Text("Content/Desc", I18N.FormatText("#CardAlbum001Tips1", pack.LeastNum));
        for (int i = 0; i < kMaxStars; i++)
            if (Node.Find("Content/Stars/Star" + i) is { } star)
            {
                star.SetActive(i < pack.LeastStar);
                // Centres the visible stars 22 units apart: LeastStar 3 gives -22, 0 and 22, while
                // 2 gives -11 and 11. The float division keeps that half step.
                if (star.RectTransform is { } rt) rt.AnchoredPosition = new Vector2((i - (Math.Min(pack.LeastStar, kMaxStars) - 1) / 2f) * 22, 0) * kUnit;
            }
    }

    public static Node Template() =>
        Template<UICardPackTips>(nameof(UIConfig.UICardPackTips), 130,
            Ui("Count").Box(80, 34, 0, 1, 50, -24).Label("", 24, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("Desc").Box(kWidth - 20, 50, 0.5f, 1, 0, -68).Label("", 16, color: UIPalette.Ink),
            Ui("Stars").Box(kWidth - 20, 20, 0.5f, 0, 0, 16).Children(
                [.. Enumerable.Range(0, kMaxStars).Select(i => Ui("Star" + i).Box(18, 18).Mark(UIMarks.kStar))]));
}

/// <summary>A joker's tip: what it turns into and how long it lasts once granted.</summary>
public sealed class UIJokerCardTips : UICardItemTips
{
    protected override void Fill(int id)
    {
        if (Game.Current.GetManager<ObjectMan>().GetCardJokerConfig(id) is not { } joker) return;
        Text("Content/Name", CardJokerView.NameOf(id));
        // The same flag sets IsGoldCard to 0 on a joker held in the album, so the text follows
        // what the joker may target.
        Text("Content/Desc", I18N.Text(joker.IsOnlyNormal ? "#CardJokerNormalCard" : "#CardJokerAnyCard"));
    }

    public static Node Template() =>
        Template<UIJokerCardTips>(nameof(UIConfig.UIJokerCardTips), 110,
            Ui("Name").Box(kWidth - 20, 30, 0.5f, 1, 0, -22).Label("", 20, color: UIPalette.Ink),
            Ui("Desc").Box(kWidth - 20, 56, 0.5f, 1, 0, -70).Label("", 16, color: UIPalette.Ink));
}
