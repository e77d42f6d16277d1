using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>What the tower keeps for the find game's life: the floors' records (top floor first) and the tower to reopen after a floor.</summary>
public sealed class TowerState
{
    public List<SceneData> mSceneDataGroup = [];
    public int reopenTowerId;
    /// <summary>The floor being climbed: its scene and the title its bar shows ("Moon Tower · Floor 1"); none once the tower is back.</summary>
    public int climbingSceneId;
    public string climbingTitle = "";

    /// <summary>The bar title of the scene when it is a floor being climbed; none for the scene played on its own.</summary>
    public string? FloorTitle(int sceneId) => climbingSceneId != 0 && climbingSceneId == sceneId ? climbingTitle : null;
}

/// <summary>
/// The climbing tower: its floors (the main scene's sub-scenes) cleared bottom-up in the server's weekly
/// period, some paying a package when cleared. The tower's record keeps the current floor (<c>enter</c>), a
/// package waiting (<c>success</c>, with <c>canSkipNextCD</c>) and when the tower was last seen open
/// (<c>lastFinishTime</c>); a new period starts again at floor 1. The page shows "not open yet", the floors,
/// or a network failure.
/// </summary>
public sealed class TowerSceneWindow : ClosingWindowBase
{
    public const string kName = "TowerSceneWindow";
    public const string kGroup = "towerscene";
    public const string kFloorSheet = "TowerFloor";
    public float DisableInputTime = 0.5f;
    int mSceneId;
    SceneInfo? mSceneInfo;
    SceneData? mSceneData;
    SceneManager.RelationInfo? mRelation;
    TowerFloorTemplate mFloors = new();
    Node? mProducePage, mTowerPage, mNetFailedPage;
    bool mInputLive;
    public long mUtcNow { get; private set; }
    public long mUtcStart { get; private set; }
    public long mUtcEnd { get; private set; }
    public bool RankRefreshInfoWaitForSvr { get; private set; }
    public SceneData? towerRecord => mSceneData;
    public string page => mTowerPage?.ActiveSelf == true ? "tower" : mProducePage?.ActiveSelf == true ? "produce" : mNetFailedPage?.ActiveSelf == true ? "failed" : "";

    TowerState state => app.services.State<TowerState>() ?? new TowerState();

    public override void OnOpen(object?[] parameters)
    {
        mSceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        mBackFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        state.reopenTowerId = 0;
        state.climbingSceneId = 0;
        var catalogue = app.services.Get<SceneManager>();
        var player = app.services.Get<FindPlayer>().data;
        player?.SetLastSceneWindowFlag(false);
        mSceneInfo = catalogue?.GetSceneInfo(mSceneId);
        mRelation = catalogue?.GetRelationInfo(mSceneId);
        mFloors = ReadFloors(app.services.Get<TableManager>().GetSheet(TableManager.kTable, kFloorSheet));
        mSceneData = mSceneInfo == null ? null : player?.GetOrNewScene(mSceneInfo.SceneName);
        if (mSceneData is { enter: 0 }) mSceneData.SetEnter(1);
        CreditClearedFloor(player);
        FadeIn();
        var panel = Panel(new Vector2(920, 1400), mSceneInfo?.SceneNameText ?? "");
        // The rules text takes the tower's time limit and the run settings' added time and ad extensions.
        var settings = app.services.Get<GameSetting>();
        object[] rules = [mSceneInfo?.LimitedTime ?? 0, settings?.SurvivalAddTimePerRound ?? 0, settings?.SurvivalExtendTimes ?? 0];
        CodeWindows.Label(panel, "DescriptionText", T(ModeTexts.kTowerRules, rules), 32, FindPalette.Moon, new Vector2(0, 560), new Vector2(820, 90)).Wrap = true;
        mProducePage = Page(panel, "ProducePage", T(ModeTexts.kTowerClosed));
        mNetFailedPage = Page(panel, "NetFailedPage", T(ModeTexts.kRankFailed));
        mTowerPage = Node.CreateUI("TowerPage", panel);
        mTowerPage.RectTransform!.SetSize(new Vector2(860, 1060));
        mTowerPage.SetActive(false);
        void Leave()
        {
            if (!mInputLive) return;
            DeleteCellPool();
            Background_Click();
        }
        var close = CodeWindows.ButtonOf(panel, "BtnClose", T(FindTexts.kBack), new Vector2(0, -620), new Vector2(360, 96), FindPalette.Moon, Leave);
        // A tap on the background beside the panel leaves too.
        Node.Find("Mask")!.AddComponent<Button>().Clicked += Leave;
        // Until its input goes live the back button takes no taps, and looks it.
        close.Interactable = false;
        HeldButtons.Look(false, close);
        if (mSceneData is { canSkipNextCD: true, success: > 0 } waiting)
        {
            app.services.Get<AwardManager>().ShowAndAddAwardToPlayerData(Packages.GetAwardListByPackageId(app.services.Get<TableManager>(), waiting.success.ToString(CultureInfo.InvariantCulture)),
                ResChangeLocation.Other, null);
            waiting.SetSuccess(0);
            waiting.SetCanSkipNextCD(false);
        }
        StartCoroutine(CoDelay(close));
        Fetch();
    }

    Node Page(Node parent, string name, string text)
    {
        var page = Node.CreateUI(name, parent);
        page.RectTransform!.SetSize(new Vector2(860, 600));
        CodeWindows.Label(page, "Text", text, 40, FindPalette.Accent, Vector2.Zero, new Vector2(800, 200)).Wrap = true;
        page.SetActive(false);
        return page;
    }

    public static TowerFloorTemplate ReadFloors(JsonObject? sheet) => new()
    {
        TowerFloors = [.. (sheet ?? []).Select(p => p.Value).OfType<JsonObject>()
            .Select(r => new TowerFloorTemplate.TowerFloor((uint)SceneInfo.Int(r, "Index"), (uint)SceneInfo.Int(r, "PackageId")))],
    };

    /// <summary>
    /// The floors' records: made on the first opening; from then on the highest floor entered and cleared since
    /// (examined from the top) moves the tower's floor past it and leaves its package waiting. At most one
    /// package per opening.
    /// </summary>
    void CreditClearedFloor(PlayerData? player)
    {
        var group = state.mSceneDataGroup;
        var catalogue = app.services.Get<SceneManager>();
        if (group.Count == 0)
        {
            foreach (var floor in (mRelation?.SubSceneId ?? []).Reverse())
                if (catalogue?.GetSceneInfo(floor) is { } info && player?.GetOrNewScene(info.SceneName) is { } r) group.Add(r);
            return;
        }
        if (mSceneData == null) return;
        // A floor's number is its place in the tower (the group is top floor first): its record's entry count
        // also counts the scene's own starts, so it cannot name the floor.
        for (int i = 0; i < group.Count; i++)
        {
            var record = group[i];
            uint f = (uint)(group.Count - i);
            if (record.enter == 0 || record.success != 1 || mSceneData.enter >= f + 1) continue;
            mSceneData.SetEnter(f + 1);
            uint package = mFloors.PackageOf(f);
            if (package > mSceneData.success)
            {
                mSceneData.SetSuccess((int)package);
                mSceneData.SetCanSkipNextCD(true);
            }
        }
    }

    IEnumerator CoDelay(Button close)
    {
        yield return new WaitForSecondsRealtime(DisableInputTime);
        mInputLive = true;
        close.Interactable = true;
        HeldButtons.Look(true, close);
    }

    void Fetch()
    {
        if (RankRefreshInfoWaitForSvr) return;
        var source = app.services.Get<IRankRefreshSource>();
        if (source == null) { ShowPage(); return; }
        RankRefreshInfoWaitForSvr = true;
        source.GetRankRefreshInfo(answer =>
        {
            RankRefreshInfoWaitForSvr = false;
            if (!Component.IsAlive(this)) return;
            long Read(string key) => answer?[key] is JsonValue v && v.TryGetValue(out long t) ? t : 0;
            (mUtcNow, mUtcStart, mUtcEnd) = answer == null ? (0, 0, 0) : (Read("svrTime"), Read("TowerBeginTime"), Read("TowerEndTime"));
            ShowPage();
        });
    }

    void ShowPage()
    {
        if (mUtcNow == 0 || mSceneData == null)
        {
            mNetFailedPage?.SetActive(true);
            return;
        }
        if (mUtcNow < mUtcStart)
        {
            if (mSceneData.enter != 1) Reset();
            mProducePage?.SetActive(true);
            return;
        }
        // Progress of an older period starts again.
        if (mSceneData.enter != 1 && mSceneData.lastFinishTime != 0 && mSceneData.lastFinishTime < mUtcStart) Reset();
        mSceneData.SetLastFinishTime(mUtcNow);
        mTowerPage?.SetActive(true);
        BuildFloors();
    }

    void Reset()
    {
        mSceneData!.SetEnter(1);
        mSceneData.SetSuccess(0);
    }

    /// <summary>The most floor cells the list keeps; a taller tower recycles them as it scrolls.</summary>
    public const int kFloorCells = 8;
    const float kFloorPitch = 150f, kFloorGap = 14f;
    ScrollRectLoopModifier? mFloorList;
    Node? mFloorContent;

    /// <summary>The floor cells in their places, top first.</summary>
    public IReadOnlyList<Node> floorCells => mFloorList?.items.Select(i => i.Node).ToList() ?? [];

    /// <summary>
    /// The floors top first on a recycling list: cleared ones ticked, the current one enterable with its stamina, the
    /// rest locked. It opens with the floor below the current one at its foot, so the current one shows above it.
    /// </summary>
    void BuildFloors()
    {
        int count = mRelation?.SubSceneId.Length ?? 0;
        if (count == 0 || mFloorList != null) return;
        var view = Node.CreateUI("FloorList", mTowerPage!);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 1040), new Vector2(0, 0));
        view.AddComponent<RectMask>();
        view.AddComponent<InputCatcher>();
        var content = Node.CreateUI("Content", view).RectTransform!;
        content.Place(new Vector2(0.5f, 1f), new Vector2(860, kFloorPitch * count), Vector2.Zero, new Vector2(0.5f, 1f));
        mFloorContent = content.Node;
        var items = new List<RectTransform>();
        var pools = ResourceRecycle.Instance;
        pools.InitPool(kFloorCellPool, kFloorCells, ResourceRecycle.InflationType.INCREMENT, NewFloorCell);
        for (int i = 0; i < Math.Min(count, kFloorCells); i++)
        {
            var cell = pools.GetObjectFromPool(kFloorCellPool, autoActive: true, autoCreate: 0) ?? NewFloorCell(content.Node);
            cell.SetParent(content.Node, worldPositionStays: false);
            items.Add(cell.RectTransform!);
        }
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = content;
        scroll.horizontal = false;
        mFloorList = view.AddComponent<ScrollRectLoopModifier>();
        mFloorList.InitByUser = true;
        mFloorList.ChildChange += (entry, item) => FillFloor(item, (uint)(count - entry));
        mFloorList.Init(bigList: true, items, count, kFloorGap, 100f);
        var starter = view.AddComponent<SG.InitOnStart>();
        starter.IsAutoRefill = false;
        starter.totalCount = count;
        starter.FullScreenItems = (int)(1040 / kFloorPitch);
        starter.RefillCellsInitial(unchecked((uint)((int)(mSceneData?.enter ?? 1) - 2)));
    }

    /// <summary>The name of the floor list's cell template, which names its pool.</summary>
    public const string kFloorCellPool = "TowerListItem";

    Node NewFloorCell(Node parent)
    {
        var cell = CodeWindows.Fill(parent, "FloorCell", FindPalette.Locked).Node;
        cell.RectTransform!.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        cell.RectTransform.SetSize(new Vector2(820, kFloorPitch - kFloorGap));
        return cell;
    }

    /// <summary>Leaving the tower: the floor list's cell pool goes, when the list holds cells.</summary>
    void DeleteCellPool()
    {
        if (mFloorContent is { ChildCount: > 0 }) ResourceRecycle.Instance.DeletePool(kFloorCellPool);
    }

    public override void OnBack()
    {
        DeleteCellPool();
        base.OnBack();
    }

    /// <summary>A cell shows floor <paramref name="floor"/> (counted from the bottom).</summary>
    void FillFloor(Node cell, uint floor)
    {
        var floors = mRelation?.SubSceneId ?? [];
        if (floor < 1 || floor > floors.Length) return;
        // What the cell showed goes at the frame's end: nameless, it is found no more in the meantime.
        for (int i = cell.ChildCount - 1; i >= 0; i--)
        {
            var old = cell.GetChild(i);
            old.Name = "";
            old.Destroy();
        }
        cell.Name = "Floor" + floor;
        var info = app.services.Get<SceneManager>().GetSceneInfo(floors[floor - 1]);
        uint current = mSceneData?.enter ?? 1;
        if (cell.GetComponent<Image>() is { } back) back.Color = floor < current ? FindPalette.IconFound : floor == current ? FindPalette.Panel : FindPalette.Locked;
        CodeWindows.Label(cell, "floor", T(ModeTexts.kFloor, floor), 38, FindPalette.Moon, new Vector2(-250, 0), new Vector2(300, 60));
        if (mFloors.PackageOf(floor) != 0)
            SceneGlobalArt.Picture(cell, "Avatar", SceneGlobalArt.Get(app, SceneGlobalArt.kGold), new Vector2(60, 60), FindPalette.Gold).Node.RectTransform!.AnchoredPosition = new Vector2(-60, 0);
        if (floor < current)
        {
            SceneGlobalArt.Picture(cell, "Finished", SceneGlobalArt.Get(app, SceneGlobalArt.kTick), new Vector2(70, 70), FindPalette.Tick).Node.RectTransform!.AnchoredPosition = new Vector2(300, 0);
            return;
        }
        // The floor's stamina cost, with the stamina picture that says what the number counts.
        SceneGlobalArt.Picture(cell, "StaminaIcon", SceneGlobalArt.Get(app, ModeArt.kStamina), new Vector2(54, 54), FindPalette.Moon).Node.RectTransform!.AnchoredPosition = new Vector2(30, 0);
        CodeWindows.Label(cell, "SteamaCount", (info?.Stamina ?? 0).ToString(CultureInfo.InvariantCulture), 34, FindPalette.Moon, new Vector2(95, 0), new Vector2(70, 50));
        CodeWindows.ButtonOf(cell, "Enter", T(floor == current ? ModeTexts.kFloorEnter : ModeTexts.kFloorLocked), new Vector2(260, 0), new Vector2(220, 80),
            floor == current ? FindPalette.Gold : FindPalette.MoonDim, () => { if (floor == current) CheckEnterScene(floor); });
    }

    public void CheckEnterScene(uint floor) => BackendDownloadResWindow.CheckScene(app, mSceneId, () => EnterScene(floor));

    void EnterScene(uint floor)
    {
        var floors = mRelation?.SubSceneId ?? [];
        if (floor < 1 || floor > floors.Length) return;
        var info = app.services.Get<SceneManager>().GetSceneInfo(floors[floor - 1]);
        var player = app.services.Get<FindPlayer>();
        if (info == null || player?.data.GetOrNewScene(info.SceneName) is not { } record) return;
        bool allFound = SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_Normal && record.GetFoundKeyCount() >= info.GetTotalStar(record);
        if (!allFound && info.Stamina > 0 && !player.stamina.infiniteStamina)
        {
            if (!player.stamina.AddStamina(-info.Stamina))
            {
                NoEnoughWindow.Show(app, NoEnoughSth.Stamina);
                return;
            }
        }
        record.SetEnter(floor);
        int towerId = mSceneId;
        var tower = state;
        // The floor's scene may be one played on its own too: its bar says it is this tower's floor.
        tower.climbingSceneId = info.SceneId;
        tower.climbingTitle = (mSceneInfo?.SceneNameText ?? "") + " · " + T(ModeTexts.kFloor, floor);
        app.services.Get<LoadingManager>().SwitchToScene(info.SceneId, () =>
        {
            tower.reopenTowerId = towerId;
            player.data.SetLastSceneWindowFlag(true);
            if (!Component.IsAlive(this)) return;
            DeleteCellPool();
            Close();
        });
    }

    /// <summary>Back on the selector after a floor: the tower opens again (and credits the floor).</summary>
    public static void ReopenAfterFloor(GlobalObjects? app)
    {
        if (app?.services.FindState<TowerState>() is not { reopenTowerId: > 0 } tower || app.services.Get<FindPlayer>().data.lastSceneOpen != true) return;
        app.services.Get<WindowManager>().OpenWindow(kName, kGroup, false, tower.reopenTowerId, null);
    }
}

/// <summary>
/// Whether a weekly scene is open, counting down to its closing or its next opening: from the server's period (the
/// tower's, <see cref="ShowCountdownTimeBySrv"/>) or from the weekdays of the scene table's "Opened" sheet
/// (<see cref="ShowCountdownTimeBySheet"/>). Every count-down is measured from the server's time now (the server
/// time given, moved on by the clock since), so a count-down after a full week starts from the right time. It
/// writes its state to <see cref="Desc"/> and <see cref="TimeText"/> and dims <see cref="IconImage"/> while closed.
/// </summary>
public sealed class CountDownTimeWeek : Component
{
    public const int StartTextId = ModeTexts.kClosesIn, EndTextId = ModeTexts.kOpensIn;
    public const string kOpenedSheet = "Opened";

    /// <summary>The find game whose texts it shows.</summary>
    public GlobalObjects? app { get; set; }
    public Text? Desc { get; set; }
    public Text? TimeText { get; set; }
    public Image? IconImage { get; set; }
    public CountdownText.ShowType TimeShowType { get; set; } = CountdownText.ShowType.ST_HM;
    /// <summary>The sheet variant's weekdays: the day before the opening day, and the closing day.</summary>
    public DayOfWeek StartTime { get; private set; } = DayOfWeek.Monday;
    public DayOfWeek EndTime { get; private set; }

    enum Source { None, Server, Sheet }
    Source mSource;
    long mServerAtCall, mLocalAtCall, mUtcStart, mUtcEnd;
    public bool isOpen { get; private set; }
    public long secondsLeft { get; private set; }
    public bool shown => mSource != Source.None;
    public bool locked { get; private set; }

    /// <summary>The game's clock, taken as the count-down is made under its services.</summary>
    readonly TimeProvider mClock = GameScope.Clock;
    long ServerNow() => mServerAtCall + (mClock.GetUtcNow().ToUnixTimeSeconds() - mLocalAtCall);

    public void ShowCountdownTimeBySrv(string? now, string? start, string? end)
    {
        if (string.IsNullOrEmpty(now) || !long.TryParse(now, out var n)) return;
        long.TryParse(start, out mUtcStart);
        long.TryParse(end, out mUtcEnd);
        Anchor(n);
        mSource = Source.Server;
        Refresh();
    }

    /// <summary>
    /// The sheet variant: a scene the player's level has not reached is dimmed; a climbing tower counts down by its
    /// weekdays ("Week": the opening day first, the closing day last, Monday = 1 to Sunday = 7); any other scene
    /// shows no count-down (lit). A scene without a row is open every day.
    /// </summary>
    public void ShowCountdownTimeBySheet(GlobalObjects app, SceneInfo info)
    {
        this.app = app;
        var row = app.services.Get<TableManager>().TryGetSheet(SceneManager.kSceneTable, kOpenedSheet)?[info.SceneId.ToString(CultureInfo.InvariantCulture)] as JsonObject;
        int level = (int)app.services.Get<FindPlayer>().data.level;
        bool reached = row == null || level >= SceneInfo.Int(row, "Level");
        var days = (row?["Week"]?.ToString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(d => int.TryParse(d, out var x) ? x : 0).Where(d => d is >= 1 and <= 7).ToList();
        if (!reached || days.Count == 0 || SceneManager.GetSceneType(info) != SceneInfo.ProtoType.PT_ClampingTower)
        {
            mSource = Source.None;
            Show(false);
            RefreshLock(!reached);
            return;
        }
        StartTime = (DayOfWeek)((days[0] - 1) % 7);
        EndTime = (DayOfWeek)(days[^1] % 7);
        long serverNow = app.services.Get<GameServer>().GetServerTime();
        Anchor(serverNow);
        mSource = Source.Sheet;
        Refresh();
    }

    /// <summary>A scene the player may not enter yet shows dimmed.</summary>
    public void RefreshLock(bool isLocked)
    {
        locked = isLocked;
        if (IconImage != null) IconImage.Color = isLocked ? FindPalette.WeekClosed : FindPalette.Earned;
    }

    void Anchor(long serverNow)
    {
        mServerAtCall = serverNow;
        mLocalAtCall = mClock.GetUtcNow().ToUnixTimeSeconds();
    }

    void Refresh()
    {
        long now = ServerNow();
        if (mSource == Source.Server)
        {
            // A period that has ended moves a week on, as often as needed.
            while (mUtcEnd > 0 && now >= mUtcEnd)
            {
                mUtcStart += ModeDataBase.kWeekSeconds;
                mUtcEnd += ModeDataBase.kWeekSeconds;
            }
            isOpen = now >= mUtcStart;
            secondsLeft = isOpen ? mUtcEnd - now : mUtcStart - now;
        }
        else if (mSource == Source.Sheet)
        {
            var text = now.ToString(CultureInfo.InvariantCulture);
            var day = DateTimeUtil.ConvertTimestampToDateTime(now).DayOfWeek;
            int d = day == DayOfWeek.Sunday ? 7 : (int)day, e = EndTime == DayOfWeek.Sunday ? 7 : (int)EndTime;
            int a = StartTime == DayOfWeek.Sunday ? 0 : (int)StartTime;
            // Open from the opening weekday to the closing one only: a day before the opening is closed and counts
            // down to it, so a tower of the week's end never reads as open early in the week.
            isOpen = d > a && d <= e;
            secondsLeft = isOpen ? DateTimeUtil.GetDValueWeekTime(text, EndTime, false) : DateTimeUtil.GetDValueWeekTime(text, StartTime, IsBeforeOpening(d, a));
        }
        else return;
        Show(true);
        if (Desc != null) Desc.Value = FindTexts.Get(app, isOpen ? StartTextId : EndTextId);
        if (TimeText != null) TimeText.Value = CountdownText.Format(Math.Max(0, secondsLeft), TimeShowType);
        if (IconImage != null) IconImage.Color = isOpen && !locked ? FindPalette.Earned : FindPalette.WeekClosed;
    }

    /// <summary>Closed before the opening day of this week (the count-down runs to it), rather than after the closing day (to next week's).</summary>
    static bool IsBeforeOpening(int today, int dayBeforeOpening) => today <= dayBeforeOpening;

    void Show(bool on)
    {
        Desc?.Node.SetActive(on);
        TimeText?.Node.SetActive(on);
    }

    protected override void Update()
    {
        if (shown) Refresh();
    }
}
