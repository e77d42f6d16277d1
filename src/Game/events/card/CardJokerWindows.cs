using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>What the joker windows show of a joker: its picture, name, what it turns into and when it expires.</summary>
public static class CardJokerView
{
    public static string NameOf(int jokerId) =>
        Game.Current.GetManager<ObjectMan>().GetBasicConfig(jokerId) is { } b ? I18N.Text(b.Name) : I18N.Text("#CardJokerTitle");

    public static string KindOf(CardJokerData joker) => I18N.Text(joker.IsGoldCard != 0 ? "#CardJokerAnyCard" : "#CardJokerNormalCard");

    /// <summary>Fills the picture, name, kind and expiry under <paramref name="root"/>.</summary>
    public static void Fill(Node root, CardJokerData joker, long now)
    {
        UIItemUtility.NormalIcon(root.Find("Icon")?.GetComponent<UIImageRes>(), joker.CardJokerId, 0);
        Text(root, "Name", NameOf(joker.CardJokerId));
        Text(root, "Kind", KindOf(joker));
        Text(root, "Expire", I18N.FormatText("#CardJokerExpire", UIUtility.CountdownText(Math.Max(0, joker.ExpireTs - now))));
    }

    public static void Text(Node root, string path, string value)
    {
        if (root.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>The joker's card: a wild-card face with its picture, name, kind and expiry.</summary>
    public static UILayout Card(string name, float y) =>
        Ui(name).Box(300, 300, 0.5f, 1, 0, y).Panel(UIPalette.Windows.CardJoker, catchInput: false).Children(
            Ui("Icon").Box(120, 120, 0.5f, 1, 0, -76).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Box(280, 34, 0.5f, 0, 0, 118).Label("", 24, color: UIPalette.OnButton),
            Ui("Kind").Box(280, 50, 0.5f, 0, 0, 70).Label("", 17, color: UIPalette.OnButton),
            Ui("Expire").Box(280, 28, 0.5f, 0, 0, 26).Label("", 16, color: UIPalette.OnButton));

    public static Node Frame<T>(string name, float w, float h, params UILayout[] children) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(w, h, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    [Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("#CardJokerTitle", 28, color: UIPalette.OnButton)),
                    .. children,
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()]))).Build();
}

/// <summary>
/// The last word before a joker turns into the chosen card: the card's face and what the joker makes of it. Use
/// hands the choice back to the select window, which uses the joker; Cancel or the back key go back to the choice.
/// </summary>
public sealed class UICardJokerConfirm : ActivityUI<CardEvent>
{
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    CardMan? mMan;
    Action<int>? mUse;

    public int cardId { get; private set; }

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnCancel", Close);
        Bind("Content/Panel/BtnConfirm", Use);
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        mMan = e.cardMan;
        cardId = items is { Length: > 0 } && items[0] is int id ? id : 0;
        mUse = items is { Length: > 1 } && items[1] is Action<int> use ? use : null;
        var card = mMan?.GetCardData(cardId);
        if (Node.Find("Content/Panel/Card") is { } face) CardFace.Fill(face, card);
        SetText("Content/Panel/Desc", I18N.Text(card?.IsOwn == true ? "#CardJokerConfirmCopy" : "#CardJokerConfirmNew"));
    }

    public override void OnNavBack() => Close();

    /// <summary>Hands the card back to the window that asked, which uses the joker; this window closes either way.</summary>
    public void Use()
    {
        var use = mUse;
        mUse = null;
        Close();
        use?.Invoke(cardId);
    }

    public static Node Template() =>
        CardJokerView.Frame<UICardJokerConfirm>(CardMan.JokerConfirmWindow, 460, 560,
            CardFace.Layout("Card").Box(CardFace.kW, CardFace.kH, 0.5f, 1, 0, -200),
            Ui("Desc").Box(420, 60, 0.5f, 0, 0, 140).Label("", 20, color: UIPalette.Ink),
            Ui("BtnCancel").Box(180, 68, 0.5f, 0, -105, 56).Button(UIPalette.Neutral, "#CommonCancel", 24),
            Ui("BtnConfirm").Box(180, 68, 0.5f, 0, 105, 56).Button(UIPalette.Confirm, "#CardJokerConfirm", 24));
}

/// <summary>
/// A joker was granted: its card and what it does. Closing hands the grant back to the special rewards, which show
/// the next granted joker or, with none left, let the album offer its jokers.
/// </summary>
public sealed class UICardJokerGet : ActivityUI<CardEvent>
{
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    int mRewardId;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        mRewardId = Game.Current.GetManager<SpecialRewardMan>().TryGetCanClaimId(ObjConfigType.CardJoker);
        var album = e.cardMan?.GetCardAlbumData();
        var joker = album?.jokers.FirstOrDefault(j => j.CardJokerId == mRewardId) ?? album?.GetCurIndexJokerData();
        SetText("Content/Panel/Desc", I18N.Text("#CardJokerGetDesc"));
        if (joker != null && Node.Find("Content/Panel/Joker") is { } card) CardJokerView.Fill(card, joker, Game.GetTimestampSeconds());
    }

    protected override void OnPostClose()
    {
        int id = mRewardId;
        mRewardId = 0;
        if (id != 0) Game.Current.GetManager<SpecialRewardMan>().OnJokerWindowClosed(id);
    }

    public static Node Template() =>
        CardJokerView.Frame<UICardJokerGet>(CardMan.JokerGetWindow, 460, 560,
            CardJokerView.Card("Joker", -230),
            Ui("Desc").Box(420, 60, 0.5f, 0, 0, 140).Label("", 19, color: UIPalette.Ink),
            Ui("BtnConfirm").Box(220, 68, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CardAlbumOk", 26));
}

/// <summary>
/// The player's jokers offered one at a time over the album: the offered joker, how many there are, Use (choose its
/// card), Next (the next joker) and Later. The window closes when the offered joker has expired.
/// </summary>
public sealed class UICardJokerEntrance : ActivityUI<CardEvent>
{
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    CardMan? mMan;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnUse", Use);
        Bind("Content/Panel/BtnNext", Next);
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        mMan = e.cardMan;
        Refresh();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(Refresh, opening);
    }

    CardAlbumData? album => mMan?.CheckValid() == true ? mMan.GetCardAlbumData() : null;

    void Refresh()
    {
        if (album?.GetCurIndexJokerData() is not { } joker || joker.CheckIsExpire(Game.GetTimestampSeconds()))
        {
            Close();
            return;
        }
        int n = album.jokers.Count;
        if (Node.Find("Content/Panel/Joker") is { } card) CardJokerView.Fill(card, joker, Game.GetTimestampSeconds());
        SetText("Content/Panel/Index", n > 1 ? I18N.FormatText("#CardJokerIndex", album.curShowJokerIndex + 1, n) : "");
        Node.Find("Content/Panel/BtnNext")?.SetActive(n > 1);
    }

    /// <summary>Chooses the offered joker's card.</summary>
    public void Use()
    {
        if (album?.GetCurIndexJokerData() is null) return;
        Close();
        UIConfig.Get(CardMan.JokerSelectWindow).Open();
    }

    /// <summary>Offers the next joker, round the list.</summary>
    public void Next()
    {
        if (album is not { jokers.Count: > 1 } a) return;
        a.CheckCardJokerExpire(Game.GetTimestampSeconds(), DataTracker.TrackExpireItem);
        if (a.jokers.Count > 0) a.SetCurShowJokerIndex((a.curShowJokerIndex + 1) % a.jokers.Count);
        a.GetCurIndexJokerData()?.SetCurSelectCardId(0);
        Refresh();
    }

    public static Node Template() =>
        CardJokerView.Frame<UICardJokerEntrance>(CardMan.JokerEntranceWindow, 460, 620,
            CardJokerView.Card("Joker", -230),
            Ui("Index").Box(300, 30, 0.5f, 1, 0, -412).Label("", 19, color: UIPalette.Ink),
            Ui("BtnNext").Box(150, 60, 0.5f, 0, -110, 56).Button(UIPalette.Neutral, "#CardJokerNext", 22),
            Ui("BtnUse").Box(200, 68, 0.5f, 0, 80, 56).Button(UIPalette.Confirm, "#CardJokerUse", 26));
}

/// <summary>
/// The offered joker's card chosen from the album: every set's cards in rows, the ones the joker may not take
/// (gold cards for a normal-only joker) dimmed. Confirm uses the joker on the chosen card and the album's window
/// sequence takes over.
/// </summary>
public sealed class UICardJokerSelect : ActivityUI<CardEvent>
{
    public const string kSets = "Content/Panel/Sets";
    public const float kChipW = 76, kChipH = 100, kGap = 8, kRowH = 140;
    public const int kPerRow = 6;
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    readonly List<Node> mChips = new(), mTitles = new();
    readonly List<int> mChipCards = new();
    CardMan? mMan;

    /// <summary>The chosen card; 0 before a choice.</summary>
    public int selected { get; private set; }
    public IReadOnlyList<int> cards => mChipCards;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Confirm);
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        mMan = e.cardMan;
        selected = mMan?.GetCardAlbumData()?.GetCurIndexJokerData()?.GetCurSelectCardId() ?? 0;
        Build();
        Refresh();
    }

    void Build()
    {
        mChipCards.Clear();
        if (mMan?.GetCardAlbumData() is not { } a || Node.Find(kSets) is not { } parent) return;
        var tables = mMan.services.tables;
        int chip = 0;
        float y = 0;
        for (int g = 0; g < a.groups.Count; g++)
        {
            var group = a.groups[g];
            var row = tables.Group(group.CardGroupId);
            if (mTitles.Count <= g)
            {
                var t = Ui("Set" + g).Box(540, 28, 0.5f, 1).Label("", 18, TextAlignment.MiddleLeft, UIPalette.Windows.AlbumBand).Build();
                t.SetParent(parent, false);
                mTitles.Add(t);
            }
            mTitles[g].SetActive(true);
            if (mTitles[g].RectTransform is { } trt) trt.AnchoredPosition = new Vector2(0, y - 14) * kUnit;
            if (mTitles[g].GetComponent<Text>() is { } title) title.Value = row != null ? I18N.Text(row.Name) : "";
            y -= 30;
            var ids = a.cards.Where(c => c.BelongGroupId == group.CardGroupId).Select(c => c.CardId).ToList();
            for (int k = 0; k < ids.Count; k++, chip++)
            {
                if (mChips.Count <= chip)
                {
                    int index = chip;
                    var n = ChipLayout("Card" + chip).Build();
                    n.SetParent(parent, false);
                    n.GetComponent<Button>()?.AddClick(() => { if (index < mChipCards.Count) Select(mChipCards[index]); });
                    mChips.Add(n);
                }
                mChipCards.Add(ids[k]);
                var chipNode = mChips[chip];
                chipNode.SetActive(true);
                int col = k % kPerRow, line = k / kPerRow;
                if (chipNode.RectTransform is { } rt)
                    rt.AnchoredPosition = new Vector2((col - (kPerRow - 1) / 2f) * (kChipW + kGap), y - line * (kChipH + kGap) - kChipH / 2) * kUnit;
            }
            y -= ((ids.Count + kPerRow - 1) / kPerRow) * (kChipH + kGap) + 6;
        }
        for (int i = chip; i < mChips.Count; i++) mChips[i].SetActive(false);
        for (int i = a.groups.Count; i < mTitles.Count; i++) mTitles[i].SetActive(false);
    }

    void Refresh()
    {
        if (mMan?.GetCardAlbumData() is not { } a) return;
        for (int i = 0; i < mChipCards.Count; i++)
        {
            var card = a.TryGetCardData(mChipCards[i]);
            var chip = mChips[i];
            bool gold = card?.GetConfig()?.IsGold ?? false, owned = card?.IsOwn ?? false;
            bool can = mMan.CanUseJokerOn(mChipCards[i]);
            if (chip.GetComponent<Image>() is { } bg)
                bg.Color = !can ? UIPalette.Windows.CardChipLocked : gold ? UIPalette.Windows.CardFaceGold : UIPalette.Windows.CardFace;
            chip.Find("Icon")?.SetActive(owned);
            if (owned) UIItemUtility.NormalIcon(chip.Find("Icon")?.GetComponent<UIImageRes>(), mChipCards[i], 0);
            chip.Find("Mark")?.SetActive(!owned);
            CardJokerView.Text(chip, "Stars", new string('*', card?.GetConfig()?.Star ?? 0));
            chip.Find("Selected")?.SetActive(mChipCards[i] == selected);
        }
        var chosen = selected != 0 ? a.TryGetCardData(selected) : null;
        SetText("Content/Panel/Hint", chosen == null ? I18N.Text("#CardJokerChoose")
            : I18N.FormatText(chosen.IsOwn ? "#CardJokerChosenOwned" : "#CardJokerChosenNew", CardName(chosen.CardId)));
        Node.Find("Content/Panel/BtnConfirm")?.SetActive(chosen != null);
    }

    static string CardName(int cardId) => Game.Current.GetManager<ObjectMan>().GetBasicConfig(cardId) is { } b ? I18N.Text(b.Name) : cardId.ToString();

    /// <summary>Chooses a card the joker may take; any other card is left unchosen.</summary>
    public void Select(int cardId)
    {
        if (mMan == null || !mMan.CanUseJokerOn(cardId)) return;
        selected = cardId;
        mMan.GetCardAlbumData()?.GetCurIndexJokerData()?.SetCurSelectCardId(cardId);
        Refresh();
    }

    /// <summary>Asks the player to confirm the chosen card; the confirmation uses the joker on it.</summary>
    public void Confirm()
    {
        if (selected == 0 || mMan == null) return;
        mMan.services.windows.Open(CardMan.JokerConfirmWindow, 0, [selected, (Action<int>)(id => Use(id))]);
    }

    /// <summary>Uses the joker on the chosen card; the window closes when the album took it.</summary>
    public bool Use(int cardId)
    {
        if (mMan == null || cardId == 0) return false;
        if (mMan.TryUseCardJoker(cardId)) { Close(); return true; }
        Refresh();
        return false;
    }

    static UILayout ChipLayout(string name) =>
        Ui(name).Box(kChipW, kChipH, 0.5f, 1).Panel(UIPalette.Windows.CardFace).With<Button>().Children(
            Ui("Selected").Fill(-4).Panel(UIPalette.Accent, catchInput: false).Hidden(),
            Ui("Icon").Box(60, 60, 0.5f, 1, 0, -36).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Mark").Box(44, 44, 0.5f, 1, 0, -36).Mark(UIMarks.kQuestion),
            Ui("Stars").Box(kChipW - 4, 24, 0.5f, 0, 0, 16).Label("", 18, color: UIPalette.Windows.CardStar));

    public static Node Template() =>
        CardJokerView.Frame<UICardJokerSelect>(CardMan.JokerSelectWindow, 600, 900,
            Ui("Hint").Box(540, 34, 0.5f, 1, 0, -92).Label("", 19, color: UIPalette.Ink),
            Ui("Sets").Fill(20, 120, 20, 120),
            Ui("BtnConfirm").Box(240, 68, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#CardJokerConfirm", 26).Hidden());
}

/// <summary>
/// The joker became its card: the card, and whether it is new, a further copy, or the one that completes its set.
/// Closing moves the album's window sequence on (the album moves to the card, then any rewards show).
/// </summary>
public sealed class UICardJokerSet : ActivityUI<CardEvent>
{
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    CardMan? mMan;

    public int cardId { get; private set; }

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        mMan = e.cardMan;
        cardId = items is { Length: > 0 } && items[0] is int id ? id : 0;
        bool owned = items is { Length: > 1 } && items[1] is true;
        bool completes = items is { Length: > 2 } && items[2] is true;
        if (Node.Find("Content/Panel/Card") is { } face) CardFace.Fill(face, mMan?.GetCardData(cardId));
        SetText("Content/Panel/Desc", I18N.Text(completes ? "#CardJokerSetComplete" : owned ? "#CardJokerSetCopy" : "#CardJokerSetNew"));
    }

    public override void OnNavBack() => Close();

    protected override void OnPostClose()
    {
        var man = mMan;
        mMan = null;
        man?.TryOpenPackDisplay();
    }

    public static Node Template() =>
        CardJokerView.Frame<UICardJokerSet>(CardMan.JokerSetWindow, 460, 560,
            CardFace.Layout("Card").Box(CardFace.kW, CardFace.kH, 0.5f, 1, 0, -200),
            Ui("Desc").Box(420, 60, 0.5f, 0, 0, 140).Label("", 20, color: UIPalette.Ink),
            Ui("BtnConfirm").Box(220, 68, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CardAlbumOk", 26));
}
