using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The pieces the album's notices share: the frame and the title colour.</summary>
public static class CardNoticeView
{
    /// <summary>The first colour of the album row's title colours when it reads as an HTML colour; white otherwise.</summary>
    public static Color TitleColor(EventCardAlbum? row) =>
        row?.ColorsTitle.FirstOrDefault() is { } html && HtmlColor.TryParse(html, out var c) ? c : UIPalette.OnButton;

    public static void ApplyTitle(Node window, EventCardAlbum? row)
    {
        if (row == null) return;
        if (window.Find("Content/Panel/Title/Text")?.GetComponent<Text>() is { } t) t.Color = TitleColor(row);
        if (row.TitleImgs.FirstOrDefault() is { Length: > 0 } img) window.Find("Content/Panel/Badge")?.GetComponent<UIImageRes>()?.SetImage(img);
    }

    public const string kBg = "Content/Panel/Bg";

    /// <summary>
    /// The album row's notice back (its end count-down picture) behind the notice; the plain panel for a row without
    /// one. Without a row the notice keeps what it showed.
    /// </summary>
    public static void ApplyBack(Component window, EventCardAlbum? row)
    {
        if (row == null || window.Node.Find(kBg) is not { } bg || bg.GetComponent<Image>() is not { } image) return;
        bool any = row.EndCountDown is { Length: > 0 };
        bg.SetActive(any);
        if (!any) return;
        if (UIArt.Of(image).ApplyNamed(image, row!.EndCountDown)) return;
        bg.GetComponent<UIImageRes>()?.SetImage(row!.EndCountDown);
    }

    public static Node Frame<T>(string name, float h, params UILayout[] children) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(480, h, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    [Ui("Bg").Fill().Panel(UIPalette.Paper, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("", 28, color: UIPalette.OnButton)),
                    Ui("Badge").Box(110, 110, 0.5f, 1, 0, -130).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
                    .. children,
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()]))).Build();
}

/// <summary>A card album starts: its name, what it pays for the full album, and Go, which opens the album.</summary>
public sealed class UICardActivityStartNotice : ActivityUI<CardEvent>
{
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    readonly List<RewardConfig> mRewards = new();
    popupRewardRoot? _rewardRoot;

    public IReadOnlyList<RewardConfig> rewards => mRewards;

    /// <summary>The counts the reward row shows, in order.</summary>
    public IEnumerable<string> shownRewardCounts => _rewardRoot?.shownCounts ?? [];

    protected override void OnCreate()
    {
        _rewardRoot = Node.FindComponent<popupRewardRoot>("Content/Panel/Rewards");
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", () =>
        {
            var man = Activity?.cardMan;
            // Go leads into the album itself; the album's entry is the way that also offers the jokers.
            man?.services.windows.Open(CardMan.AlbumWindow, 0, []);
            Close();
        });
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        var row = e.cardAlbumConf;
        SetText("Content/Panel/Title/Text", I18N.Text(row?.Nameopen ?? ""));
        mRewards.Clear();
        if (row != null) mRewards.AddRange(row.Reward.Select(StringConverterExt.ConvertToRewardConfig).OfType<RewardConfig>());
        _rewardRoot?.Deinit();
        _rewardRoot?.Init(mRewards);
        CardNoticeView.ApplyTitle(Node, e.cardMan.GetCardAlbumConfig());
        CardNoticeView.ApplyBack(this, e.cardMan.GetCardAlbumConfig());
    }

    // The title keeps the album's own colour.
    protected override void ApplyStyle(ActivityStyle style) { }

    protected override void OnPostClose()
    {
        mRewards.Clear();
        _rewardRoot?.Deinit();
    }

    public static Node Template() =>
        CardNoticeView.Frame<UICardActivityStartNotice>(CardEvent.StartNoticeWindow, 520,
            Ui("Desc").Box(420, 90, 0.5f, 1, 0, -240).Label("#CardAlbumStartDesc", 19, color: UIPalette.Ink),
            Ui("RewardTitle").Box(420, 28, 0.5f, 1, 0, -302).Label("#CardAlbumStartReward", 18, color: UIPalette.Windows.AlbumBand),
            popupRewardRoot.Layout("Rewards", cell: 80, gap: 10).Box(440, 90, 0.5f, 1, 0, -366),
            Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, "#CardAlbumGo", 26));
}

/// <summary>A card album ends soon: hours, minutes and seconds left, each two digits; any button closes it.</summary>
public sealed class UICardActivityEndNotice : ActivityUI<CardEvent>
{
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;

    protected override void OnCreate()
    {
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Close);
        SetText("Content/Panel/Title/Text", I18N.Text("#CardAlbumTitle"));
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        CardNoticeView.ApplyTitle(Node, e.cardMan.GetCardAlbumConfig());
        CardNoticeView.ApplyBack(this, e.cardMan.GetCardAlbumConfig());
        RefreshCD();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    protected override void ApplyStyle(ActivityStyle style) { }

    /// <summary>Hours, minutes and seconds of <paramref name="seconds"/>, each with a leading zero below ten; past the end all zero.</summary>
    public static (string h, string m, string s) Split(long seconds)
    {
        long r = Math.Max(0, seconds);
        long h = r / 3600, m = (r - 3600 * h) / 60, s = r - 3600 * h - 60 * m;
        return (h.ToString("00"), m.ToString("00"), s.ToString("00"));
    }

    void RefreshCD()
    {
        if (Activity?.ActiveConfig is not { } row) return;
        var (h, m, s) = Split(row.EndTime - Game.GetTimestampSeconds());
        SetText("Content/Panel/Time/H", h);
        SetText("Content/Panel/Time/M", m);
        SetText("Content/Panel/Time/S", s);
    }

    static UILayout Digit(string name, float x) =>
        Ui(name).Box(70, 60, 0.5f, 0.5f, x, 0).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Label("00", 32, color: UIPalette.OnButton);

    public static Node Template() =>
        CardNoticeView.Frame<UICardActivityEndNotice>(CardEvent.EndNoticeWindow, 480,
            Ui("Desc").Box(420, 80, 0.5f, 1, 0, -236).Label("#CardAlbumEndDesc", 19, color: UIPalette.Ink),
            Ui("Time").Box(300, 60, 0.5f, 1, 0, -320).Children(
                Digit("H", -100), Ui("C1").Box(20, 60, 0.5f, 0.5f, -50, 0).Label(":", 32, color: UIPalette.Ink),
                Digit("M", 0), Ui("C2").Box(20, 60, 0.5f, 0.5f, 50, 0).Label(":", 32, color: UIPalette.Ink),
                Digit("S", 100)),
            Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, "#CardAlbumOk", 26));
}

/// <summary>
/// The card album opened to the player; its confirm button (or the back key) closes it, and closing runs the callback
/// it was opened with (kept for a later opening without one).
/// </summary>
public sealed class UICardActivityUnlock : UIBase, INavBack
{
    Action? mCallback;

    protected override void OnCreate()
    {
        Node.Find("Content/Panel/BtnConfirm")?.GetComponent<Button>()?.AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length > 0) mCallback = items[0] as Action;
        if (Node.Find("Content/Panel/Title/Text")?.GetComponent<Text>() is { } t) t.Value = I18N.Text("#CardAlbumUnlockTitle");
        CardNoticeView.ApplyTitle(Node, Game.Current.GetManager<CardMan>().GetCardAlbumConfig());
    }

    protected override void OnPostClose() => mCallback?.Invoke();

    public void OnNavBack() => Close();

    public static Node Template()
    {
        var node = CardNoticeView.Frame<UICardActivityUnlock>(CardEvent.UnlockWindow, 480,
            Ui("Desc").Box(420, 110, 0.5f, 1, 0, -250).Label("#CardAlbumUnlockDesc", 20, color: UIPalette.Ink),
            Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, "#CardAlbumUnlockOk", 26));
        // Only its confirm button closes it.
        node.Find("Content/Panel/BtnClose")?.SetActive(false);
        return node;
    }
}

/// <summary>
/// The menu entry of an album's last hours: shown from the end reminder's time until the album's end for a player
/// the album is open to, with the album's entry picture and the time left; a tap opens the end notice.
/// </summary>
public sealed class UIMenuEntryCardEnd : ActivityEntry
{
    int mShownId;

    /// <summary>The game's cards, taken as the entry is made.</summary>
    CardMan man = null!;

    protected override void Awake()
    {
        man = Game.Current.GetManager<CardMan>();
        FindParts();
        GetComponent<Button>()?.AddClick(() => UIConfig.Get(CardEvent.EndNoticeWindow).Open());
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(CheckActive, Lifetime);
        CheckActive();
    }

    public override void CheckActive()
    {
        var e = man.GetCardActivity();
        long t = now;
        bool on = e is { ActiveConfig: { } row } && man.IsUnlock && e.EndRemindTs <= t && t < row.EndTime;
        if (on && Math.Max(0, e!.TimestampEnd - t) == 0) on = false;
        Show(on);
        if (!on) return;
        if (textCD != null) UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, e!.TimestampEnd - t), " ");
        if (e!.Id != mShownId)
        {
            mShownId = e.Id;
            if (e.cardAlbumConf?.EntryIcon is { Length: > 0 } asset) icon?.SetImage(asset);
        }
    }
}
