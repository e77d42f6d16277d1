using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The hidden-object event's main window: its name, what it is (or the level it needs), the time left and a start
/// button. Start goes on to the progress window once the find game's content is in, else queues its download and
/// shows the download window; below the level it closes. After the event's end it lists the rewards still owed,
/// and its button claims them all.
/// </summary>
public sealed class UIHiddenEvent : ActivityUI<HiddenEvent>
{
    public const string kBtnStart = "Content/Panel/BtnStart";
    public const string kBtnClaimAll = "Content/Panel/BtnClaimAll";
    protected override ActivityType activityType => ActivityType.HiddenEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnStart, OnBtnStart);
        Bind(kBtnClaimAll, ClaimAll);
    }

    protected override void OnOpenWith(HiddenEvent e, object?[] items)
    {
        HiddenEventBridge.Current?.TrySyncActivityProgess();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        bool finished = e.IsFinished;
        Node.Find(kBtnStart)?.SetActive(!finished);
        Node.Find("Content/Panel/Countdown")?.SetActive(!finished);
        Node.Find(kBtnClaimAll)?.SetActive(finished && e.AnyUnclaimedTrackReward);
        if (finished)
            SetText("Content/Panel/Desc", HiddenEventWindows.Owed(e) is { Length: > 0 } owed
                ? I18N.Text(HiddenEventWindows.kRewardDesc) + "\n" + owed : I18N.Text(HiddenEventWindows.kNoRewardDesc));
        else
            SetText("Content/Panel/Desc", e.ReachLevelRequire ? I18N.Text(e.ActiveConfig.Desc)
                : HiddenEventWindows.Format(HiddenEventWindows.kLevelHint, e.ActiveConfig.UnlockLevel, I18N.Text(e.ActiveConfig.Name)));
        RefreshCD();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>Whether the window shows the download of the find game's content (started by the start button).</summary>
    public bool downloading { get; private set; }

    void OnBtnStart()
    {
        if (Activity is not { } e) return;
        if (!e.ReachLevelRequire)
        {
            Close();
            return;
        }
        var downloads = UIResDownloadUtility.Current;
        if (downloads.IsAllSolvaneMarliskResReady())
        {
            Close();
            HiddenEventWindows.Open(HiddenEventWindows.Progress);
            return;
        }
        // The download goes on when the window is closed; the next entry checks again.
        downloads.DownloadAllResForSolvaneMarlisk();
        downloading = true;
        Node.Find(kBtnStart)?.SetActive(false);
        ShowDownloading();
    }

    void ShowDownloading()
    {
        var utility = UIResDownloadUtility.Current;
        var (done, total) = utility.Progress(utility.allSolvaneMarliskResGroupList);
        SetText("Content/Panel/Desc", HiddenEventWindows.Format(HiddenEventWindows.kDownloading, total > 0 ? done * 100 / total : 0));
    }

    protected override void Update()
    {
        if (!downloading) return;
        if (Time.FrameCount % 2 == 1) ShowDownloading();
        if (!UIResDownloadUtility.Current.IsAllSolvaneMarliskResReady()) return;
        downloading = false;
        Close();
        HiddenEventWindows.Open(HiddenEventWindows.Progress);
    }

    void ClaimAll()
    {
        if (Activity is { } e) e.ClaimReached();
        Close();
    }
}

/// <summary>
/// The hidden-object event's progress: one row per reward of its track (keys to find, the reward, and its claim
/// button once reached, or its claimed mark), the time left, and the button that plays the event's scene.
/// </summary>
public sealed class UIHiddenEventProgress : ActivityUI<HiddenEvent>
{
    public const string kBtnStart = "Content/Panel/BtnStart";
    public const string kRows = "Content/Panel/Rows";
    protected override ActivityType activityType => ActivityType.HiddenEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnStart, Play);
        BindRows();
    }

    protected override void OnOpenWith(HiddenEvent e, object?[] items)
    {
        HiddenEventBridge.Current?.TrySyncActivityProgess();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        RefreshCD();
        RefreshRows();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void RefreshCD()
    {
        if (Activity is not { } e) return;
        long left = e.TimestampEnd - Game.GetTimestampSeconds();
        Node.Find(kBtnStart)?.SetActive(left > 0);
        if (Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is { } t) UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, left));
    }

    /// <summary>The rows in track order: each row's threshold, its rewards, and its state by the keys found.</summary>
    void RefreshRows()
    {
        if (Activity?.MainTrack is not { } track || Node.Find(kRows) is not { } rows) return;
        bool done = track.Completed && !track.AnyUnclaimed(false);
        SetText("Content/Panel/Tip", I18N.Text(done ? HiddenEventWindows.kAllClaimed : HiddenEventWindows.kTips));
        SetText("Content/Panel/Found", HiddenEventWindows.Format(HiddenEventWindows.kFound, track.value));
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i);
            bool shown = i < track.TrackReward.Count;
            row.SetActive(shown);
            if (!shown) continue;
            var node = track.TrackReward[i];
            bool claimed = track.IsClaimed(node.Value), reached = track.value >= node.Value;
            SetRowText(row, "Need", HiddenEventWindows.Format(HiddenEventWindows.kNeed, node.Value));
            SetRowText(row, "Reward", HiddenEventWindows.RewardText(node));
            row.Find("BtnClaim")?.SetActive(reached && !claimed);
            row.Find("Claimed")?.SetActive(claimed);
            row.Find("Locked")?.SetActive(!reached);
        }
    }

    static void SetRowText(Node row, string path, string value)
    {
        if (row.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>Claims row <paramref name="index"/>: its rewards go to the counters.</summary>
    public void Claim(int index)
    {
        if (Activity is { } e && e.ClaimAndCommit(index)) RefreshRows();
    }

    void Play()
    {
        if (Activity is { } e) DataTracker.TrackHiddenEventStart(e);
        var bridge = HiddenEventBridge.Current;
        Close();
        bridge?.EnterActivityScene();
    }

    void BindRows()
    {
        if (Node.Find(kRows) is not { } rows) return;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            int index = i;
            if (rows.GetChild(i).Find("BtnClaim")?.GetComponent<Button>() is { } b) b.AddClick(() => Claim(index));
        }
    }
}

/// <summary>The hidden-object event's windows drawn in code, their text keys (in the language tables), and how they open.</summary>
public static class HiddenEventWindows
{
    public const string kTips = "#HiddenEventTips", kAllClaimed = "#SeasonalEventRwdClaimed", kLevelHint = "#SeEventLevelHintContent";
    public const string kRewardDesc = "#EnergyEventRewardDesc", kNoRewardDesc = "#EnergyEventNoRewardDesc";
    public const string kFound = "#HiddenEventFound", kNeed = "#HiddenEventNeed", kStart = "#HiddenEventStart", kPlay = "#HiddenEventPlay";
    public const string kDownloading = "#HiddenEventDownloading", kLocked = "#HiddenEventLocked";
    public const string kClaim = "#HiddenEventClaim", kClaimed = "#HiddenEventClaimed", kClaimAll = "#HiddenEventClaimAll";
    /// <summary>Rows the progress window holds; a track with more shows its first ones.</summary>
    public const int kRows = 4;


    public static UIResource Main => UIConfig.Get(nameof(UIHiddenEvent));
    public static UIResource Progress => UIConfig.Get(nameof(UIHiddenEventProgress));

    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, I18N.Text(key), args);

    /// <summary>A track node's rewards as the player reads them ("50 Coins, 1 Chest").</summary>
    public static string RewardText(SEBarReward node) =>
        string.Join(", ", node.Reward.Select(StringConverterExt.ConvertToRewardConfig).OfType<RewardConfig>().Select(r => RewardText(r.Id, r.Count)));

    /// <summary>One reward's text ("Coins x50"); its count alone when the item has no name.</summary>
    public static string RewardText(int id, int count) =>
        (GameScope.Find<IRewardTexts>() ?? new GameRewardTexts()).GetRewardString(id, count) ?? count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rewards reached and not claimed, one line each; empty when none.</summary>
    public static string Owed(HiddenEvent e) => e.MainTrack is not { } t ? ""
        : string.Join("\n", t.TrackReward.TakeWhile(n => n.Value <= t.value).Where(n => !t.IsClaimed(n.Value)).Select(RewardText));

    public static void Register()
    {
        RegisterIfFree(Main, MainTemplate);
        RegisterIfFree(Progress, ProgressTemplate);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }

    public static void Open(UIResource res)
    {
        Register();
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(res);
    }

    static Node MainTemplate() =>
        Ui(nameof(UIHiddenEvent)).Fill().With<UIHiddenEvent>().Children(
            UIWindowFrame.Parts(480, 400, "", 0.5f,
                Ui("Desc").Fill(30, 150, 30, 84).Label("", 22, color: UIPalette.Ink),
                Ui("Countdown").Box(300, 30, 0.5f, 0, 0, 130).Label("", 20, color: UIPalette.Header),
                Ui("BtnStart").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kStart, 26),
                Ui("BtnClaimAll").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kClaimAll, 26).Hidden())).Build();

    static Node ProgressTemplate()
    {
        var rows = new UILayout[kRows];
        for (int i = 0; i < kRows; i++)
            rows[i] = Ui("Row" + i).Box(420, 64, 0.5f, 1, 0, -36 - i * 72).Panel(UIPalette.RowBack, catchInput: false).Children(
                Ui("Need").Box(110, 56, 0, 0.5f, 64, 0).Label("", 20, color: UIPalette.Ink),
                Ui("Reward").Box(170, 56, 0.5f, 0.5f, -10, 0).Label("", 18, color: UIPalette.Ink),
                Ui("BtnClaim").Box(100, 48, 1, 0.5f, -60, 0).Button(UIPalette.Confirm, kClaim, 20).Hidden(),
                Ui("Claimed").Box(100, 48, 1, 0.5f, -60, 0).Label(kClaimed, 18, color: UIPalette.Confirm).Hidden(),
                Ui("Locked").Box(100, 48, 1, 0.5f, -60, 0).Label(kLocked, 18, color: UIPalette.Header).Hidden());
        return Ui(nameof(UIHiddenEventProgress)).Fill().With<UIHiddenEventProgress>().Children(
            UIWindowFrame.Parts(480, 640, "", 0.5f,
                Ui("Tip").Box(420, 60, 0.5f, 1, 0, -100).Label("", 19, color: UIPalette.Ink),
                Ui("Found").Box(300, 34, 0.5f, 1, 0, -148).Label("", 24, color: UIPalette.Header),
                Ui("Rows").Fill(0, 140, 0, 170).Children(rows),
                Ui("Countdown").Box(300, 30, 0.5f, 0, 0, 120).Label("", 20, color: UIPalette.Header),
                Ui("BtnStart").Box(220, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, kPlay, 26))).Build();
    }
}
