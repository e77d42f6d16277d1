using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The find game's resource groups as the merge game sees them: which are missing, whether they are ready or
/// under way, and queueing the missing ones with the find game's background downloads. A group the application
/// carries built in counts as ready before its download record is looked at, so it is never asked for (a new
/// version's clean-up of downloaded copies leaves their records unfinished). The list of missing
/// groups is collected once it holds a name and then kept for the run (groups that finish later count as
/// downloaded); an empty list is collected again at each use. The downloader's working state is announced to
/// the game as <see cref="MSG.UI_RES_DOWNLOAD_STATE_CHANGE"/> once <see cref="Initialize"/> ran. Until the package
/// list has been read (the server slow or away) nothing is ready or under way: an empty list then means "not known
/// yet", not "nothing missing".
/// </summary>
public sealed class UIResDownloadUtility(IFindGameDownloads? downloads)
{
    readonly List<string> _allSolvaneMarliskResGroupList = [];
    readonly List<string> _uiOnlySolvaneMarliskResGroupList = [];
    bool mInitialized;

    public IFindGameDownloads? downloads { get; } = downloads;

    /// <summary>Once: the downloader's reports of starting and finishing its queue are announced to the game.</summary>
    public void Initialize()
    {
        if (mInitialized) return;
        mInitialized = true;
        downloads?.RegisterOnDownloadStateChange(_OnDownloadStateChange);
    }

    static void _OnDownloadStateChange(bool downloading) => MessageCenter.Get<MSG.UI_RES_DOWNLOAD_STATE_CHANGE>().Dispatch(downloading);

    /// <summary>The utility of the running game's downloads, which the hall registers (over no downloads when the find game's are not fetched).</summary>
    public static UIResDownloadUtility Current => GameScope.Get<UIResDownloadUtility>();

    public List<string> allSolvaneMarliskResGroupList
    {
        get
        {
            if (_allSolvaneMarliskResGroupList.Count == 0) _CollectDownloadList_For_SolvaneMarlisk(_allSolvaneMarliskResGroupList);
            return _allSolvaneMarliskResGroupList;
        }
    }

    public List<string> GetAllSolvaneMarliskResGroupList() => allSolvaneMarliskResGroupList;

    /// <summary>The missing groups of the find game's interface (names beginning with "ui"), kept like the whole list.</summary>
    public List<string> uiOnlySolvaneMarliskResGroupList
    {
        get
        {
            if (_uiOnlySolvaneMarliskResGroupList.Count == 0) _CollectDownloadList_For_UIOnlySolvaneMarlisk(_uiOnlySolvaneMarliskResGroupList);
            return _uiOnlySolvaneMarliskResGroupList;
        }
    }

    public List<string> GetUIOnlySolvaneMarliskResGroupList() => uiOnlySolvaneMarliskResGroupList;

    /// <summary>The downloader has not read its package list yet.</summary>
    public bool listPending => downloads is { listLoaded: false };

    public bool IsAllSolvaneMarliskResReady() => !listPending && IsResListReady(allSolvaneMarliskResGroupList);
    public bool IsAllSolvaneMarliskResDownloading() => !listPending && IsResListDownloading(allSolvaneMarliskResGroupList);
    public void DownloadAllResForSolvaneMarlisk() => DownloadResList(allSolvaneMarliskResGroupList);

    void _CollectDownloadList_For_SolvaneMarlisk(List<string> list)
    {
        downloads?.FillAllResourceName(list);
        for (int i = list.Count - 1; i >= 0; i--)
            if (BuiltIn(list[i]) || downloads?.GetResourceInfo(list[i]) is not { State: not DownloadState.Finished }) list.RemoveAt(i);
    }

    void _CollectDownloadList_For_UIOnlySolvaneMarlisk(List<string> list)
    {
        _CollectDownloadList_For_SolvaneMarlisk(list);
        list.RemoveAll(name => !name.StartsWith("ui", StringComparison.Ordinal));
    }

    /// <summary>Every group built in or finished (an empty list too); an unknown name is not ready.</summary>
    public bool IsResListReady(List<string> list)
    {
        foreach (var name in list)
        {
            if (BuiltIn(name)) continue;
            var info = Info(name);
            if (info is not { State: DownloadState.Finished }) return false;
        }
        return true;
    }

    /// <summary>Every group built in, downloading, finished or waiting in the queue.</summary>
    public bool IsResListDownloading(List<string> list)
    {
        foreach (var name in list)
        {
            if (BuiltIn(name)) continue;
            var info = Info(name);
            if (info == null || (info.State == DownloadState.None && downloads?.IsIndownloadQueue(name) != true)) return false;
        }
        return true;
    }

    /// <summary>Queues the groups not begun; those downloading or finished are left alone.</summary>
    public void DownloadResList(List<string> list)
    {
        foreach (var name in list)
            if (!BuiltIn(name) && Info(name) is { State: DownloadState.None } info) downloads?.AddDownloadQueue(info.ResName);
    }

    /// <summary>Carried by the application; with no downloads at all (a host without a resource server) every group is what it carries.</summary>
    bool BuiltIn(string name) => downloads == null || downloads.IsBuiltIn(name);

    /// <summary>Bytes downloaded and in all over the list: finished groups whole, a running one by its progress.</summary>
    public (long downloaded, long total) Progress(List<string> list)
    {
        long total = 0, done = 0;
        foreach (var name in list)
        {
            if (downloads?.GetResourceInfo(name) is not { } info) continue;
            total += info.Len;
            if (info.State == DownloadState.Finished) done += info.Len;
            else if (info.State == DownloadState.Downloading) done += (long)((info.Progress ?? 0f) * info.Len);
        }
        return (done, total);
    }

    FindGameResourceInfo? Info(string name)
    {
        var info = downloads?.GetResourceInfo(name);
        if (info == null) ShellLog.Error("res not found : " + name);
        return info;
    }

    /// <summary>"1.5MB/10.0MB": both byte counts in mebibytes with one decimal.</summary>
    public static string _Formatter(long cur, long max) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F1}MB/{1:F1}MB", cur / 1024f / 1024f, max / 1024f / 1024f);
}

/// <summary>
/// The window that offers the find game's download and shows its progress (with the level it opens at for a new
/// player below that level, a welcome for one who has played it): not started (a start button),
/// downloading (bar and "1.5MB/10.0MB", refreshed every second frame; a failed file is fetched again by the
/// downloader, and the bar waits for it), or ready once the downloader reports its queue done. Closes on its mask, its
/// close button and Escape. Before the package list has come (the server slow or away) it offers the download; a tap
/// on it shows the bar waiting, and the download starts as soon as the list is read.
/// </summary>
public class UIResDownload : UIBase
{
    public static UIResource Resource => UIConfig.Get(nameof(UIResDownload));

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#ResDownloadTitle"] = "Solvane Find",
        ["#ResDownloadTip"] = "Download the find game to play it.",
        ["#ResDownloadStart"] = "Download",
        ["#ResDownloadReady"] = "Ready to play",
        ["#ResDownloadPlay"] = "Play",
        ["#ResDownloadWaiting"] = "Downloading...",
        ["#ResDownloadWelcomeBack"] = "Welcome back! Your finds are waiting for you.",
        ["#FindLostUnlock"] = "Open to players from level {0}.",
    };

    Node goNotStart = null!, goDownloading = null!, goReady = null!, goLockedToNew = null!, goUnlockedToOld = null!, goPlay = null!, goTip = null!;
    Image fill = null!;
    Text progressText = null!, textUnlockTip = null!;
    UIResDownloadUtility utility = null!;
    FindGameEntryRule mRule = null!;
    IDisposable? mListener;

    public bool showsNotStart => goNotStart.ActiveSelf;
    public bool showsDownloading => goDownloading.ActiveSelf;
    public bool showsReady => goReady.ActiveSelf;
    /// <summary>The ready part's Play button shows: the player may enter the find game now.</summary>
    public bool showsPlay => goReady.ActiveSelf && goPlay.ActiveSelf;
    public string progressLabel => progressText.Value;
    public bool showsUnlockedToOld => goUnlockedToOld.ActiveSelf;
    public bool showsLockedToNew => goLockedToNew.ActiveSelf;
    public string unlockTip => textUnlockTip.Value;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        goNotStart = Node.Find("Content/Panel/NotStart")!;
        goDownloading = Node.Find("Content/Panel/Downloading")!;
        goReady = Node.Find("Content/Panel/Ready")!;
        goTip = Node.Find("Content/Panel/Tip")!;
        fill = Node.FindComponent<Image>("Content/Panel/Downloading/Bar/Fill");
        progressText = Node.FindComponent<Text>("Content/Panel/Downloading/Progress");
        goLockedToNew = Node.Find("Content/Panel/LockedToNew")!;
        goUnlockedToOld = Node.Find("Content/Panel/UnlockedToOld")!;
        textUnlockTip = Node.FindComponent<Text>("Content/Panel/LockedToNew/UnlockTip");
        Node.FindComponent<Button>("Content/Panel/NotStart/BtnStart").AddClick(_OnBtnStart);
        goPlay = Node.Find("Content/Panel/Ready/BtnEnter")!;
        goPlay.GetComponent<Button>()!.AddClick(_OnBtnPlay);
    }

    protected override void OnPreOpen(object?[] items)
    {
        utility = UIResDownloadUtility.Current;
        mRule = new FindGameEntryRule(global::Game.Current);
        bool returning = mRule.isFindGameUser;
        goUnlockedToOld.SetActive(returning);
        // The level tip is for a new player who has not reached the level yet; one who has sees the download as it stands.
        goLockedToNew.SetActive(!returning && !mRule.levelReached);
        textUnlockTip.Value = I18N.FormatText("#FindLostUnlock", mRule.unlockLevel);
        _Show();
        mListener?.Dispose();
        mListener = MessageCenter.Get<MSG.UI_RES_DOWNLOAD_STATE_CHANGE>().Subscribe(_ => _Show());
    }

    protected override void OnPostClose()
    {
        mListener?.Dispose();
        mListener = null;
    }

    bool mListPending, mStartWhenListed;

    protected override void Update()
    {
        base.Update();
        if (utility == null) return;
        if (mListPending && !utility.listPending)
        {
            mListPending = false;
            if (mStartWhenListed) utility.DownloadAllResForSolvaneMarlisk();
            mStartWhenListed = false;
            _Show();
        }
        else if (goDownloading.ActiveSelf && Time.FrameCount % 2 == 1) _ShowDownloading();
    }

    void _Show()
    {
        mListPending = utility.listPending;
        if (mListPending) ShowOnly(mStartWhenListed ? goDownloading : goNotStart);
        else if (utility.IsAllSolvaneMarliskResReady()) ShowOnly(goReady);
        else if (utility.IsAllSolvaneMarliskResDownloading()) _ShowDownloading();
        else ShowOnly(goNotStart);
    }

    void _ShowDownloading()
    {
        ShowOnly(goDownloading);
        var (done, total) = utility.Progress(utility.allSolvaneMarliskResGroupList);
        fill.FillAmount = total > 0 ? (float)done / total : 0f;
        progressText.Value = UIResDownloadUtility._Formatter(done, total);
    }

    void ShowOnly(Node part)
    {
        goNotStart.SetActive(part == goNotStart);
        goDownloading.SetActive(part == goDownloading);
        goReady.SetActive(part == goReady);
        // Once ready the window no longer asks for the download: "Ready to play" stands alone.
        goTip.SetActive(part != goReady);
        goPlay.SetActive(part == goReady && mRule.CanEnter(utility));
    }

    /// <summary>Ready: the window closes and the find game opens, as the entry's tap opens it.</summary>
    void _OnBtnPlay()
    {
        if (!mRule.CanEnter(utility)) return;
        Close();
        GameHallManager.Instance.SwitchGame(GameEntryType.FindGame);
    }

    void _OnBtnStart()
    {
        // The list not read yet: what to fetch is known only once it comes.
        mStartWhenListed = utility.listPending;
        utility.DownloadAllResForSolvaneMarlisk();
        _ShowDownloading();
    }

    public static void RegisterTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        if (!UITemplateRegistry.Has(Resource.templateGroup, Resource.templatePath))
            UITemplateRegistry.Register(Resource, BuildTemplate);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIResDownload)).Fill().With<UIResDownload>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(600, 520).Children(
                    Ui("Title").Box(480, 70, 0.5f, 1f, 0, -60).Label("#ResDownloadTitle", 44, color: UIPalette.Header),
                    Ui("Tip").Box(560, 70, 0.5f, 1f, 0, -130).Label("#ResDownloadTip", 26, color: UIPalette.Ink),
                    Ui("LockedToNew").Box(560, 50, 0.5f, 1f, 0, -195).Children(
                        Ui("UnlockTip").Fill().Label("", 26, color: UIPalette.Header)),
                    Ui("UnlockedToOld").Box(560, 50, 0.5f, 1f, 0, -195).Hidden().Children(
                        Ui("Label").Fill().Label("#ResDownloadWelcomeBack", 26, color: UIPalette.Header)),
                    UIWindowFrame.Close(x: -44, y: -44, size: 64),
                    Ui("NotStart").Box(560, 200, 0.5f, 0f, 0, 130).Children(
                        Ui("BtnStart").Box(300, 90).Button(UIPalette.Confirm, "#ResDownloadStart")),
                    Ui("Downloading").Box(560, 200, 0.5f, 0f, 0, 130).Hidden().Children(
                        Ui("Label").Box(560, 40, 0.5f, 1f, 0, -20).Label("#ResDownloadWaiting", 26, color: UIPalette.Ink),
                        Ui("Bar").Box(520, 34, 0.5f, 0.5f, 0, 0).Panel(UIPalette.Neutral, catchInput: false).Children(
                            Ui("Fill").Fill().Panel(UIPalette.Confirm, catchInput: false).With<Image>(i => { i.Type = ImageType.Filled; i.FillAmount = 0; })),
                        Ui("Progress").Box(520, 40, 0.5f, 0.5f, 0, -44).Label("0.0MB/0.0MB", 26, color: UIPalette.Ink)),
                    Ui("Ready").Box(560, 200, 0.5f, 0f, 0, 130).Hidden().Children(
                        Ui("Label").Box(560, 60, 0.5f, 1f, 0, -20).Label("#ResDownloadReady", 34, color: UIPalette.Confirm),
                        // Where the download button stood, under the label and well inside the panel.
                        Ui("BtnEnter").Box(300, 90, 0.5f, 0f, 0, 90).Button(UIPalette.Confirm, "#ResDownloadPlay")))));
}

/// <summary>
/// The merge map's entry into the find game. Shown while the settings switch allows the find game, to players
/// who have played it (with a red dot until their first tap) and to the others once the find-game feature opens;
/// with its resources ready it enters the find game for players who have played it or reached the unlock level,
/// else it opens the download window. Its marks show downloads not started, under way, or finished while the
/// entry was on screen.
/// </summary>
public class UIMenuEntrySolvaneMarlisk : Component
{
    /// <summary>Client-storage mark: a player who has played the find game tapped this entry (the red dot is gone for good).</summary>
    public const string kShowedToReturnUser = "showed_to_return_user";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#EntryFindGame"] = "Find",
    };

    Node goNotStart = null!, goDownloading = null!, goReady = null!, goDot = null!;
    public bool hasDownloadRes { get; private set; }
    public bool showsDot => goDot.ActiveSelf;
    UIResDownloadUtility utility = null!;

    /// <summary>The running game, taken as the entry starts.</summary>
    SolvaneMerge.Game game = null!;
    /// <summary>The account's client storage, taken as the entry starts.</summary>
    IClientStoragePort? storage;
    /// <summary>When a tap enters the find game, taken as the entry starts.</summary>
    FindGameEntryRule mRule = null!;

    /// <summary>The merge level of <paramref name="game"/>'s settings from which players who have not played the find game may enter it.</summary>
    public static int UnlockLevel(global::Game game) => game.globalConfig?.MarliskUnlockLevel ?? 0;

    protected override void Start()
    {
        utility = UIResDownloadUtility.Current;
        game = global::Game.Current;
        mRule = new FindGameEntryRule(game);
        storage = game.GetManager<MiscMan>().account.storage;
        goNotStart = Node.Find("NotStart")!;
        goDownloading = Node.Find("Downloading")!;
        goReady = Node.Find("Ready")!;
        goDot = Node.Find("Dot")!;
        Node.GetComponent<Button>()!.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.UI_RES_DOWNLOAD_STATE_CHANGE>().Subscribe(_ => _Refresh(), Lifetime);
        // Heard while the entry is hidden too: a level reached or the switch turned on shows it again.
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => _Refresh(), Lifetime);
        MessageCenter.Get<MSG.GAME_SETTING_APPLY>().Subscribe(_Refresh, Lifetime);
        _Refresh();
    }

    public void _Refresh()
    {
        bool on = game.settings.FindGameIsOn && GameScope.Find<IFindGameLauncher>() != null;
        bool dot = false;
        if (on && mRule.isFindGameUser) dot = storage?.TryGetClientStorage(kShowedToReturnUser, out _) == false;
        else if (on) on = game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureMarlisk);
        Node.SetActive(on);
        goDot.SetActive(on && dot);
        if (!on) return;
        if (utility.IsAllSolvaneMarliskResReady())
        {
            goReady.SetActive(hasDownloadRes);
            goDownloading.SetActive(false);
            goNotStart.SetActive(false);
        }
        else if (utility.IsAllSolvaneMarliskResDownloading())
        {
            hasDownloadRes = true;
            goReady.SetActive(false);
            goDownloading.SetActive(true);
            goNotStart.SetActive(false);
        }
        else
        {
            goReady.SetActive(false);
            goDownloading.SetActive(false);
            goNotStart.SetActive(true);
        }
    }

    void _OnBtnClick()
    {
        if (mRule.CanEnter(utility))
        {
            hasDownloadRes = false;
            GameHallManager.Instance.SwitchGame(GameEntryType.FindGame);
            // Only this tap counts as opening the find game; its other ways in (events, the download window) do not.
            DataTracker.TrackMarliskOpen();
        }
        else UIManager.Instance.OpenWindow(UIResDownload.Resource);
        storage?.SetClientStorage(kShowedToReturnUser, "true");
        _Refresh();
    }

    public static UILayout Layout()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        UIResDownload.RegisterTemplate();
        return Ui("EntryFindGame").Box(110, 110, 1f, 0f, -275, 130).Button(UIPalette.Entries.FindGame, "#EntryFindGame", 30)
            .With<UIMenuEntrySolvaneMarlisk>().Children(
                Ui("NotStart").Box(24, 24, 1, 1, -10, -10).Panel(UICommonDot.kRed, catchInput: false).Hidden(),
                Ui("Downloading").Box(104, 22, 0.5f, 0f, 0, 12).Label("...", 16, TextAlignment.MiddleCenter, UIPalette.OnButton).Hidden(),
                Ui("Ready").Box(24, 24, 1, 1, -10, -10).Mark(UIMarks.kReady).Hidden(),
                Ui("Dot").Box(24, 24, 0, 1, 10, -10).Panel(UICommonDot.kRed, catchInput: false).Hidden());
    }
}

/// <summary>
/// When a player may enter the find game from the map, in <paramref name="game"/>: one who has played it (the record
/// the host keeps) at once, a new player from the unlock level of the game's settings on.
/// </summary>
public sealed class FindGameEntryRule(global::Game game)
{
    readonly MergeLevelMan mLevels = game.GetManager<MergeLevelMan>();
    readonly IFindGameRecord mRecord = GameScope.Get<IFindGameRecord>();

    /// <summary>The player has played the find game (on this device or account).</summary>
    public bool isFindGameUser => mRecord.isFindGameUser;

    /// <summary>The merge level from which players who have not played the find game may enter it.</summary>
    public int unlockLevel => UIMenuEntrySolvaneMarlisk.UnlockLevel(game);

    /// <summary>The merge game's displayed level has reached <see cref="unlockLevel"/>.</summary>
    public bool levelReached => mLevels.displayLevel >= unlockLevel;

    /// <summary>A tap enters the find game now (else it opens the download window).</summary>
    /// <remarks>A player who has played it enters while the package list is still to come, with the downloads made on earlier
    /// starts (the server away must not lock a returning player out); a new player waits for the list.</remarks>
    public bool CanEnter(UIResDownloadUtility utility) =>
        isFindGameUser ? utility.listPending || utility.IsAllSolvaneMarliskResReady() : utility.IsAllSolvaneMarliskResReady() && levelReached;
}
