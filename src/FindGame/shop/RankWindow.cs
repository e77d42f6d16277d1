using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>One leaderboard entry as the backend sends it, its avatar read from its text.</summary>
public sealed record PlayerMiniInfo(string nickname, AvatarIconData avatar, uint time, uint score, uint ranking)
{
    /// <summary>The avatar an entry's text holds; a text that holds none gives an empty avatar record.</summary>
    public static AvatarIconData AvatarOf(string icon) => AvatarIconData.FromJson(icon) ?? new AvatarIconData();
}

/// <summary>A rank type's state as the backend's answer gives it.</summary>
public sealed record RankData(int ranking, int clearable, int preAward, long refreshTime);

/// <summary>
/// The boards loaded this run, per rank type: the list, its state and when it was loaded; a board younger than
/// <see cref="RankWindow.RankCacheTime"/> seconds is not asked for again. Kept by the shop's manager for the whole run.
/// </summary>
public sealed class RankCache
{
    public readonly Dictionary<int, (List<PlayerMiniInfo> list, RankData data, long stamp)> boards = [];
}

/// <summary>
/// The player's own raw score of a rank type (the rank page's default is <see cref="PlayerRankScores"/>).
/// </summary>
public interface IRankScores
{
    uint GetRankScores(GlobalObjects app, int rankType);
}

/// <summary>The all-time types from the mode scenes' records ("success"); 0 for the weekly ones.</summary>
public sealed class SceneRecordRankScores : IRankScores
{
    static readonly Dictionary<int, string> sHistory = new()
    {
        [7] = "supermarketmode", [8] = "endlessmode", [9] = "volumemode", [10] = "survivalmode", [11] = "adventuremode", [12] = "passthroughmode",
    };

    public uint GetRankScores(GlobalObjects app, int rankType) =>
        sHistory.TryGetValue(rankType, out var scene) ? app.services.Get<Myself>().PlayerData.GetScene(scene)?.success ?? 0 : 0;
}

/// <summary>
/// The rank page: thirteen rank types stepped with the arrows (no wrap), the leaders best first, the player's own
/// place and score, the time to the weekly reset, and last week's award while it can be claimed.
/// </summary>
public sealed class RankWindow : SceneWindowBase, IMainWinItem
{
    public const string kName = "RankWindow";
    public const int RankCacheTime = 600;
    public const uint kTimeBase = 100_000_000;
    public enum RankType
    {
        RT_SuperMarketWeek, RT_EndlessWeek, RT_GarbageWeek, RT_ScreamingWeek, RT_SurvivalWeek, RT_AdventureWeek, RT_PassThroughWeek,
        RT_SuperMarketHistory, RT_EndlessHistory, RT_ScreamingHistory, RT_SurvivalHistory, RT_AdventureHistory, RT_PassThroughHistory,
    }
    public const int kTitleText = 1460, kResetIn = 1474, kNetFailed = 1475, kWaiting = 1476, kResetNow = 1477;
    /// <summary>Seconds of real time between two redraws of the reset line (sooner when a board is drawn).</summary>
    public const float kResetLineSeconds = 15;
    /// <summary>The award button: claim last week's award, or what the awards are; a claim that cannot be given, with its reason.</summary>
    public const int kAwardTips = 1212, kClaim = 1213, kAwardFailed = 1221;
    /// <summary>The explanation of every type's week awards.</summary>
    public const int TipTextId = 1214;
    /// <summary>The reasons <see cref="kAwardFailed"/> gives: no place last week, and an award row the game cannot read.</summary>
    public const string kNoPlaceReason = "101", kBadRowReason = "201";
    public static int[] kAllTexts => [.. Enumerable.Range(kTitleText, 13), kResetIn, kNetFailed, kWaiting, kAwardTips, kClaim, kAwardFailed, TipTextId, kResetNow];
    public const string kAwardSheet = "RankAward";

    Text? mTitle, mTime, mRanking, mScores, mStatus;
    Image? mRankIcon;
    ProfileIcon? mProfileIcon;
    Node? mGrid, mAward, mLeft, mRight;
    bool mClaiming;

    public int mRankIndex { get; private set; }
    public IRankScores scores { get; set; } = new PlayerRankScores();
    public string rankingText => mRanking?.Value ?? "";
    public string statusText => mStatus?.Value ?? "";
    /// <summary>The places the list shows (its rows are recycled as it scrolls).</summary>
    public int rowCount => mRows != null && Solvane.Engine.Scene.Node.IsAlive(mRows) ? mRowEntries : 0;
    int mRowEntries;
    Node? mRows;
    const float kRowStep = 84;
    const float kRowHeight = 80;
    /// <summary>How far, in list units, a row scrolls past the view's edge before it is reused for the next place.</summary>
    const float kBigListThreshold = 50;
    /// <summary>The band at the top of the page that the main window's entries take.</summary>
    public const float kEntriesBand = 100;
    float mListTop = 622, mListHeight = 1344;
    public bool awardShown => mAward?.ActiveSelf ?? false;
    /// <summary>The award button claims (else it explains the awards).</summary>
    public bool awardClaimable => awardShown && cache.boards.TryGetValue(mRankIndex, out var b) && b.data.preAward != 0;
    public bool leftShown => mLeft?.ActiveSelf ?? false;
    public bool rightShown => mRight?.ActiveSelf ?? false;

    public override WindowKind kind => WindowKind.FullScreen;
    RankCache cache => mShop!.ranks;
    ShopManager? mShop;

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        mShop = services.Get<ShopManager>();
    }

    /// <summary>
    /// Each type's rank icon, a picture of the shared bundle: the weekly boards show the sun of the week, the all-time
    /// boards the star.
    /// </summary>
    public static string RankIconOf(int type) => type <= (int)RankType.RT_PassThroughWeek ? SceneGlobalArt.kSun : SceneGlobalArt.kRare;

    /// <summary>Shows a board's rank icon on <paramref name="image"/>.</summary>
    static void ShowRankIcon(Image? image, Sprite? icon)
    {
        if (image == null) return;
        image.Sprite = icon;
        image.Color = FindPalette.Earned;
    }

    public static string TypeName(int type) => ((RankType)type).ToString()[3..];
    public static bool IsTime(int type) => type is 3 or 6 or 9 or 12;

    public static uint GetRankSvrScores(int type, uint raw) => IsTime(type) && raw != 0 ? kTimeBase - Math.Min(raw, kTimeBase) : raw;

    public static string FormatScores(int type, uint score) =>
        !IsTime(type) ? score.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : score == 0 ? "0" : ((kTimeBase - Math.Min(score, kTimeBase)) * 0.001).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The main window whose rank page this is; none while the board is a window of its own.</summary>
    public MainWindow? mainWindow { get; private set; }
    bool mHasRefreshedList;

    /// <summary>The main window made this page: it is built once and shows the first type (loaded, or from the run's cache).</summary>
    public void Initial(MainWindow win)
    {
        mainWindow = win;
        Build();
        RefreshRankData();
    }

    /// <summary>Each time the dock shows the board: it counts for the achievements, and a board older than the cache's time is loaded again.</summary>
    public void OnMainWinItemShow()
    {
        app.services.Get<GameFollow>().OnSpecifyCheckName(GlobalEventName.Key_Rank);
        RefreshRankData();
    }

    public void OnMainWinItemHide() { }
    public void ItemRelease() { }

    /// <summary>Nothing while the shown type's board is younger than the cache's time (after a first look); else the type is shown again.</summary>
    public void RefreshRankData()
    {
        if (mHasRefreshedList && cache.boards.TryGetValue(mRankIndex, out var board) && board.stamp + RankCacheTime >= Now()) return;
        mHasRefreshedList = true;
        ShowRank(mRankIndex);
        if (!mTimeLoopRunning)
        {
            mTimeLoopRunning = true;
            StartCoroutine(ShowRemainTime());
        }
    }

    public override void OnOpen(object?[] parameters)
    {
        Build();
        // Looking at the board counts for the achievements.
        app.services.Get<GameFollow>().OnSpecifyCheckName(GlobalEventName.Key_Rank);
        mHasRefreshedList = false;
        RefreshRankData();
    }

    /// <summary>The board's parts, laid from the top and the bottom of the page (a page of the main window is shorter than the screen).</summary>
    void Build()
    {
        float height = Node.RectTransform!.Rect.Height is > 0 and var h ? h : 1920;
        // The main window's day entries (gift, ad tickets) stand over the top of this page: the board starts below them.
        float top = height / 2 - (mainWindow == null ? 0 : kEntriesBand), bottom = -height / 2;
        CodeWindows.Fill(Node, "BgSprite", FindPalette.Night);
        mTitle = CodeWindows.Label(Node, "Title", "", 56, FindPalette.Moon, new Vector2(0, top - 70), new Vector2(700, 90));
        mLeft = CodeWindows.ButtonOf(Node, "LeftButton", "<", new Vector2(-430, top - 70), new Vector2(110, 90), FindPalette.Accent, () => Step(-1)).Node;
        mRight = CodeWindows.ButtonOf(Node, "RightButton", ">", new Vector2(430, top - 70), new Vector2(110, 90), FindPalette.Accent, () => Step(1)).Node;
        mTime = CodeWindows.Label(Node, "TimeTitle", "", 30, FindPalette.Accent, new Vector2(0, top - 140), new Vector2(900, 44));
        var own = CodeWindows.Fill(Node, "Own", FindPalette.IconFound, catchInput: false).Node;
        own.RectTransform!.AnchorMin = own.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        own.RectTransform.SetSize(new Vector2(980, 90));
        own.RectTransform.AnchoredPosition = new Vector2(0, top - 210);
        mRanking = CodeWindows.Label(own, "RankingText", "", 36, FindPalette.Moon, new Vector2(-390, 0), new Vector2(160, 70));
        mProfileIcon = ProfileIcon.Create(own, app, "ProfileIcon", 84, new Vector2(-255, 0));
        CodeWindows.Label(own, "Nickname", PlayerCounters.GetNickname(app), 34, FindPalette.Moon, new Vector2(-20, 0), new Vector2(360, 70));
        mRankIcon = SceneGlobalArt.Picture(own, "RankIcon", null, new Vector2(60, 60), FindPalette.Earned);
        mRankIcon.Node.RectTransform!.AnchoredPosition = new Vector2(205, 0);
        mScores = CodeWindows.Label(own, "ScoresText", "", 36, FindPalette.Gold, new Vector2(360, 0), new Vector2(220, 70));
        // The list fills what is left between the player's row and the buttons.
        mListTop = top - 270;
        mListHeight = Math.Max(kRowStep * 3, mListTop - (bottom + 140));
        mGrid = Node.CreateUI("Grid", Node);
        mStatus = CodeWindows.Label(Node, "Status", "", 34, FindPalette.Accent, new Vector2(0, mListTop - mListHeight / 2), new Vector2(900, 80));
        // Alone (not a page) the board has its own close; as a page the dock is the way on.
        bool alone = mainWindow == null;
        mAward = CodeWindows.ButtonOf(Node, "AwardButton", T(kClaim), new Vector2(alone ? -220 : 0, bottom + 70), new Vector2(360, 100), FindPalette.Gold, AwardButton_Click).Node;
        if (alone) CodeWindows.ButtonOf(Node, "BtnBack", T(ShopTexts.kClose), new Vector2(220, bottom + 70), new Vector2(360, 100), FindPalette.Moon, Close);
        mAward.SetActive(false);
    }

    /// <summary>The next or previous type; there is none before the first or after the last.</summary>
    public void Step(int by)
    {
        int next = mRankIndex + by;
        if (next < 0 || next >= 13) return;
        ShowRank(next);
    }

    long Now() => DateTimeUtil.GetTimeStamp();

    public void ShowRank(int type)
    {
        mRankIndex = type;
        mLeft?.SetActive(type > 0);
        mRight?.SetActive(type < 12);
        if (mTitle != null) mTitle.Value = T(kTitleText + type);
        if (cache.boards.TryGetValue(type, out var board) && board.stamp + RankCacheTime >= Now()) Draw(type);
        else
        {
            Clear();
            if (mStatus != null) mStatus.Value = T(kWaiting);
            // The load belongs to the find game, not the page: a page closed meanwhile still fills the cache.
            app.StartCoroutine(CoLoad(type));
        }
    }

    IEnumerator CoLoad(int type)
    {
        if (app.services.Get<GameServer>() is not { } server) yield break;
        var load = server.LoadRank(TypeName(type));
        yield return load;
        if (!Component.IsAlive(this) && !load.Success) yield break;
        if (!load.Success || load.Msg?["rank"] is not JsonArray rank)
        {
            if (Component.IsAlive(this) && mRankIndex == type && mStatus != null) mStatus.Value = T(kNetFailed);
            yield break;
        }
        var list = new List<PlayerMiniInfo>();
        foreach (var r in rank)
            if (r is JsonObject o)
                list.Add(new PlayerMiniInfo(o["nickname"]?.ToString() ?? "", PlayerMiniInfo.AvatarOf(o["icon"]?.ToString() ?? ""), UInt(o["time"]), UInt(o["score"]), UInt(o["ranking"])));
        var m = load.Msg;
        var data = new RankData(Int(m["ranking"], -1), Int(m["clearable"], 0), Int(m["preAward"], 0), m["refreshTime"] is JsonValue t && t.TryGetValue<long>(out var l) ? l : 0);
        cache.boards[type] = (list, data, Now());
        if (Component.IsAlive(this) && mRankIndex == type) Draw(type);
    }

    static uint UInt(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var l) ? (uint)Math.Clamp(l, 0, uint.MaxValue) : 0;
    static int Int(JsonNode? n, int fallback) => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    void Clear()
    {
        if (mGrid == null) return;
        for (int i = mGrid.ChildCount - 1; i >= 0; i--) mGrid.GetChild(i).Destroy();
    }

    /// <summary>
    /// Places the player on the delivered list (best first): listed with the same score, at that place; listed with
    /// another score, taken off and placed anew; a score of 0 or not above the last of two or more entries is "999+";
    /// otherwise inserted after the last entry scoring at least as much. Answers the place's text, the list to show and the new ranking.
    /// </summary>
    public static (string label, List<PlayerMiniInfo> list, int ranking) PlaceSelf(IReadOnlyList<PlayerMiniInfo> delivered, int ranking, uint raw, uint serverScore, PlayerMiniInfo self)
    {
        var list = delivered.ToList();
        if (ranking >= 0 && ranking < list.Count)
        {
            if (list[ranking].score == serverScore) return ((ranking + 1) + ".", list, ranking);
            list.RemoveAt(ranking);
            ranking = -1;
        }
        if (raw == 0 || list.Count >= 2 && serverScore <= list[^1].score) return ("999+", list, ranking);
        int q = list.FindLastIndex(e => e.score >= serverScore) + 1;
        list.Insert(q, self with { ranking = (uint)q, score = serverScore });
        return ((q + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), list, q);
    }

    void Draw(int type)
    {
        if (!cache.boards.TryGetValue(type, out var board)) return;
        Clear();
        if (mStatus != null) mStatus.Value = "";
        uint raw = scores.GetRankScores(app, type);
        uint s = GetRankSvrScores(type, raw);
        var me = app.services.Get<Myself>().Profile;
        var self = new PlayerMiniInfo(me?.nickname ?? "", PlayerMiniInfo.AvatarOf(me?.icon ?? ""), (uint)Now(), s, 0);
        var (label, list, ranking) = PlaceSelf(board.list, board.data.ranking, raw, s, self);
        // The board keeps the list as shown, with the player's own entry: drawn again, the stored place still points at it.
        cache.boards[type] = (list, board.data with { ranking = ranking }, board.stamp);
        if (mRanking != null) mRanking.Value = label;
        if (mScores != null) mScores.Value = FormatScores(type, s);
        var rankIcon = SceneGlobalArt.Get(app, RankIconOf(type));
        ShowRankIcon(mRankIcon, rankIcon);
        if (me != null) mProfileIcon?.Initial(PlayerCounters.GetIcon(me));
        // Every delivered place, in a recycling list that scrolls between the player's own row and the buttons: a
        // screen's worth of rows, each filled with the place it comes to show.
        mRows = ScreenWidgets.ScrollingRows(mGrid!, "RankList", new Vector2(980, mListHeight), new Vector2(0, mListTop - mListHeight / 2), list.Count, kRowStep, out _, out var scroll);
        mRowEntries = list.Count;
        var cells = new List<RectTransform>();
        for (int i = 0; i < Math.Min(list.Count, (int)MathF.Ceiling(mListHeight / kRowStep) + 2); i++)
        {
            var row = CodeWindows.Fill(mRows, "RankItem" + i, FindPalette.Panel, catchInput: false).Node;
            row.RectTransform!.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
            row.RectTransform.SetSize(new Vector2(980, kRowHeight));
            CodeWindows.Label(row, "RankingText", "", 32, FindPalette.Moon, new Vector2(-410, 0), new Vector2(120, 60));
            ProfileIcon.Create(row, app, "ProfileIcon", 72, new Vector2(-300, 0));
            CodeWindows.Label(row, "NicknameText", "", 32, FindPalette.Moon, new Vector2(-20, 0), new Vector2(360, 60));
            var rowIcon = SceneGlobalArt.Picture(row, "RankIcon", null, new Vector2(52, 52), FindPalette.Earned);
            rowIcon.Node.RectTransform!.AnchoredPosition = new Vector2(205, 0);
            CodeWindows.Label(row, "ScoresText", "", 32, FindPalette.Moon, new Vector2(360, 0), new Vector2(220, 60));
            cells.Add(row.RectTransform);
        }
        void Fill(int entry, Node row)
        {
            if (entry < 0 || entry >= list.Count) return;
            row.Name = "RankItem" + entry;
            if (row.GetComponent<Image>() is { } plate) plate.Color = entry < 3 ? FindPalette.IconPlate : entry % 2 == 0 ? FindPalette.ShopRow : FindPalette.Panel;
            var colour = ReferenceEquals(list[entry], self) || list[entry].ranking == ranking && list[entry].nickname == self.nickname ? FindPalette.Tick : FindPalette.Moon;
            void Set(string name, string value, Solvane.Engine.Color c)
            {
                if (row.Find(name)?.GetComponent<Text>() is not { } text) return;
                text.Value = value;
                text.Color = c;
            }
            Set("RankingText", (entry + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), entry < 3 ? FindPalette.Gold : colour);
            row.Find("ProfileIcon")?.GetComponent<ProfileIcon>()?.Initial(list[entry].avatar);
            Set("NicknameText", PlayerCounters.GetNickname(app, list[entry].nickname), colour);
            if (row.Find("RankIcon")?.GetComponent<Image>() is { } icon) ShowRankIcon(icon, rankIcon);
            Set("ScoresText", FormatScores(type, list[entry].score), colour);
        }
        if (cells.Count > 0)
        {
            var loop = scroll.Node.AddComponent<ScrollRectLoopModifier>();
            loop.InitByUser = true;
            loop.ChildChange += (entry, row) => Fill(entry, row);
            loop.Init(bigList: true, cells, list.Count, kRowStep - kRowHeight, kBigListThreshold);
            loop.RefillCells(0);
        }
        ShowAwardButton(board.data);
        mNeedRefreshTimeText = true;
    }

    bool mNeedRefreshTimeText;
    bool mTimeLoopRunning;
    long mRefreshDay, mRefreshHour, mRefreshMinute;

    /// <summary>
    /// The reset line, for the page's life: redrawn every <see cref="kResetLineSeconds"/> of real time, or as soon
    /// as a board is drawn. A weekly board shows the days, hours and minutes to its reset (a time already past keeps
    /// the last ones); a board that is not weekly shows none.
    /// </summary>
    IEnumerator ShowRemainTime()
    {
        while (true)
        {
            // At least a frame each time round: a board not loaded yet keeps the flag until it comes.
            float waited = 0;
            do
            {
                yield return null;
                waited += Time.UnscaledDeltaTime;
            }
            while (waited < kResetLineSeconds && !mNeedRefreshTimeText);
            if (mTime == null || !cache.boards.TryGetValue(mRankIndex, out var board)) continue;
            mNeedRefreshTimeText = false;
            if (board.data.clearable != 1)
            {
                mTime.Value = "";
                continue;
            }
            long left = board.data.refreshTime - Now();
            if (left >= 0)
            {
                mRefreshDay = left / 86400;
                mRefreshHour = left % 86400 / 3600;
                mRefreshMinute = left % 86400 % 3600 / 60;
            }
            mTime.Value = mRefreshDay > 0 || mRefreshHour > 0 || mRefreshMinute > 0
                ? T(kResetIn, mRefreshDay, mRefreshHour, mRefreshMinute) : T(kResetNow);
        }
    }

    /// <summary>
    /// Claims last week's award: a place gives its package from sheet "RankAward"; no place gives nothing. The award
    /// stays claimable after any failure except the backend saying it was already taken.
    /// </summary>
    /// <summary>A weekly type's award button: it claims last week's award while there is one, else it tells what the awards are.</summary>
    void ShowAwardButton(RankData data)
    {
        if (mAward == null) return;
        mAward.SetActive(data.clearable == 1);
        bool claim = data.preAward != 0;
        if (mAward.GetComponentInChildren<Text>() is { } label) label.Value = T(claim ? kClaim : kAwardTips);
        if (mAward.GetComponent<Image>() is { } face) face.Color = claim ? FindPalette.Gold : FindPalette.Accent;
    }

    public void AwardButton_Click()
    {
        if (!cache.boards.TryGetValue(mRankIndex, out var board) || board.data.clearable != 1) return;
        if (board.data.preAward == 1) ClaimWeekAward();
        else app.services.Get<WindowManager>().OpenWindow(RankAwardTipsWindow.kName, RankAwardTipsWindow.kGroup, false, TipTextId);
    }

    public void ClaimWeekAward()
    {
        if (mClaiming || app.services.Get<GameServer>() is not { } server || !cache.boards.TryGetValue(mRankIndex, out var board)) return;
        mClaiming = true;
        int type = mRankIndex;
        app.StartCoroutine(CoClaim(server, type, board));
    }

    IEnumerator CoClaim(GameServer server, int type, (List<PlayerMiniInfo> list, RankData data, long stamp) board)
    {
        var claim = server.GetWeekRankAward(TypeName(type));
        yield return claim;
        mClaiming = false;
        if (claim.NetError.Length > 0)
        {
            FindGameLog.Log.Here().Warning("the week award of " + TypeName(type) + " was not claimed: " + claim.NetError);
            yield break;
        }
        // The backend answered: the award is not offered again until the board is loaded anew.
        cache.boards[type] = (board.list, board.data with { preAward = 0 }, board.stamp);
        if (!claim.Success) FindGameLog.Log.Here().Warning("the week award of " + TypeName(type) + " was not claimed: " + claim.ErrorId);
        else
        {
            var windows = app.services.Get<WindowManager>();
            int ranking = claim.Msg?["ranking"] is JsonValue v && v.TryGetValue<int>(out var r) ? r : -1;
            if (ranking == -1) MsgBox.Show(windows, kAwardFailed, null, kNoPlaceReason);
            else if (PackageForPlace(app.services.Get<TableManager>(), type, ranking, () => MsgBox.Show(windows, kAwardFailed, null, kBadRowReason)) is { } package)
                app.services.Get<AwardManager>().ShowAndAddAwardToPlayerData(Packages.GetAwardListByPackageId(app.services.Get<TableManager>(), package), ResChangeLocation.RankAward, null);
        }
        if (Component.IsAlive(this) && type == mRankIndex) Draw(type);
    }

    /// <summary>The package of the backend's claimed place in the type's award group of sheet "RankAward" ("Ranking" a place or "from-to", counted as the backend counts); none past the last.</summary>
    public static string? PackageForPlace(TableManager? tables, int type, int ranking, Action? badRow = null)
    {
        string id = type.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tables?.GetSheet(TableManager.kTable, kAwardSheet)?[id] is not JsonArray rows) return null;
        int place = ranking;
        foreach (var row in rows)
        {
            var range = row?["Ranking"]?.ToString().Split('-') ?? [];
            if (range.Length is not (1 or 2) || !int.TryParse(range[0], out var from) || !int.TryParse(range[^1], out var to))
            {
                // A row the game cannot read is said and skipped: the rows after it still count.
                FindGameLog.Log.Here().Error("Invalid format of RankAward." + id);
                badRow?.Invoke();
                continue;
            }
            if (place >= from && place <= to) return row!["PackageId"]?.ToString();
        }
        return null;
    }
}

/// <summary>The backend's error ids the find game's screens tell apart.</summary>
public static class FindGameBackendErrors
{
    public const string kHasBeenReceived = "HasBeenReceived";
}

/// <summary>What a rank type's week awards are: the text it is opened with; a tap or the back key closes it.</summary>
public sealed class RankAwardTipsWindow : SceneWindowBase
{
    public const string kName = "RankAwardTipsWindow";
    public const string kGroup = "RankAwardTips";
    public int textId { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        textId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        var panel = Panel(new Vector2(800, 480), "");
        CodeWindows.Label(panel, "TipText", T(textId), 34, FindPalette.Moon, new Vector2(0, 40), new Vector2(740, 300));
        Node.Find("Mask")!.AddComponent<Button>().Clicked += Close;
        CodeWindows.ButtonOf(panel, "BtnOk", T(FindTexts.kOk), new Vector2(0, -170), new Vector2(240, 80), FindPalette.Moon, Close);
    }
}
