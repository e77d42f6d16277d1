using System.Text;
using Config;
using EL;
using Gamekitdata;
using GameNet;
using Merge;

namespace SolvaneMerge;

/// <summary>The reward manager as the album uses it: rewards are begun (granted) and committed later by their windows.</summary>
public interface ICardRewards
{
    RewardCommitData Begin(int id, int count, GameAction reason);
    void Commit(RewardCommitData data);
}

/// <summary>The running game's reward manager.</summary>
public sealed class GameCardRewards(Func<RewardMan> rewards) : ICardRewards
{
    RewardMan man => rewards();
    public RewardCommitData Begin(int id, int count, GameAction reason) => man.BeginReward(id, count, reason, RewardFlags.None);
    public void Commit(RewardCommitData data) => man.CommitReward(data);
}

/// <summary>What the card manager reads and does outside itself.</summary>
public sealed class CardServices
{
    public required ICardTables tables { get; init; }
    public required ICardRewards rewards { get; init; }
    /// <summary>The game's random source; every draw of the album takes its integers from it, in a fixed order.</summary>
    public Func<IRandomRange> random { get; init; } = () => GlobalRandom.source;
    public Func<long> now { get; init; } = global::Game.GetTimestampSeconds;
    /// <summary>Reports a joker that expired (by its kind) to analytics.</summary>
    public Action<int> expired { get; init; } = DataTracker.TrackExpireItem;
    /// <summary>The card album feature entry is unlocked.</summary>
    public Func<bool> unlocked { get; init; } = () => true;
    /// <summary>Whether the player's total spend is known, and that total in cents.</summary>
    public Func<(bool synced, ulong cents)> totalIap { get; init; } = () => (false, 0);
    public IActivityWindows windows { get; init; } = new GameActivityWindows();
    /// <summary>The registered card activity, when one runs.</summary>
    public Func<CardEvent?> activity { get; init; } = () => null;
    /// <summary>How many ends the record of ended events holds for an activity id.</summary>
    public Func<int, int> endRecordOf { get; init; } = _ => 0;
    public Action<string> toast { get; init; } = _ => { };
    /// <summary>Flies a reward from where the pack left the board.</summary>
    public Action<RewardCommitData> fly { get; init; } = _ => { };
    /// <summary>Saves the archive on the device at once.</summary>
    public Action saveNow { get; init; } = () => { };
    /// <summary>Rebuilds the local activity list.</summary>
    public Action syncActivities { get; init; } = () => { };
    /// <summary>Saves the archive at once, also to the server, and restarts the game with a notice.</summary>
    public Action<string> saveAndRestart { get; init; } = _ => { };
    /// <summary>Replaces an item throughout the main world (a new id of 0 or less removes it); how many were replaced.</summary>
    public Func<int, int, int> convertItem { get; init; } = (_, _) => 0;
}

/// <summary>
/// The card album's manager: one album per card activity, the current activity's album fed with the energy spent
/// and the money paid, card packs opened with the draw, the queue of windows that follows a pack (the pack, then
/// group and album rewards, granted before the pack window opens), the red dot, the end's clean-up, and the save.
/// </summary>
public sealed partial class CardMan : IUserDataHolder, IManagerUpdate, ICardJokerPort
{
    public const string Name = "CardMan";
    public const string PackWindow = "UICardPackOpen";
    public const string GroupRewardWindow = "UICardGroupReward";
    public const string AlbumRewardWindow = "UICardAlbumReward";
    public const string AlbumWindow = "UICardAlbum";
    public const string JokerEntranceWindow = "UICardJokerEntrance";
    public const string JokerGetWindow = "UICardJokerGet";
    public const string JokerSelectWindow = "UICardJokerSelect";
    public const string JokerSetWindow = "UICardJokerSet";
    public const string JokerConfirmWindow = "UICardJokerConfirm";
    public const string CardInfoWindow = "UICardInfo";
    public const string EndTransToast = "#CardAlbumEndTrans";

    public readonly CardServices services;

    public int CurCardActId { get; set; }
    public bool IsInOpenPackState { get; private set; }
    bool mIsWaitOpenJoker, mIsInUseJokerState;
    int mTotalJoinCount;
    readonly Dictionary<int, CardAlbumData> mAlbums = new();
    readonly List<int> mAlbumOrder = new();
    readonly List<int> mCurCardPackResult = new();
    readonly List<Display> mDisplays = new();
    float mSecond;

    /// <summary>One queued window: what opens it and its two arguments.</summary>
    public sealed record Display(string window, int id, List<RewardCommitData>? rewards, Action<int, List<RewardCommitData>?> open);

    public CardMan(CardServices services) => this.services = services;

    public int totalJoinCount => mTotalJoinCount;
    public IReadOnlyList<int> curCardPackResult => mCurCardPackResult;
    public IReadOnlyList<Display> displays => mDisplays;
    public IEnumerable<CardAlbumData> albums => mAlbumOrder.Select(id => mAlbums[id]);

    public bool IsUnlock => services.unlocked();
    public bool CheckValid() => IsUnlock && GetCardActivity() != null && GetCardAlbumData() != null;
    public CardEvent? GetCardActivity() => CurCardActId <= 0 ? null : services.activity();
    public CardAlbumData? GetCardAlbumData() => mAlbums.GetValueOrDefault(CurCardActId);
    public CardAlbumData? GetAlbum(int actId) => mAlbums.GetValueOrDefault(actId);
    public EventCardAlbum? GetCardAlbumConfig() => GetCardAlbumData()?.GetConfig();
    public CardGroupData? GetCardGroupData(int groupId) => GetCardAlbumData()?.TryGetCardGroupData(groupId);
    public CardData? GetCardData(int cardId) => GetCardAlbumData()?.TryGetCardData(cardId);

    /// <summary>Starts the album of the current activity, once; an old album whose activity ended goes first.</summary>
    public void InitCurCardActData()
    {
        if (CurCardActId <= 0 || mAlbums.ContainsKey(CurCardActId)) return;
        TryDelOldAlbumData();
        var album = new CardAlbumData(services.tables);
        album.InitConfigData(CurCardActId, true, services.random(), services.totalIap);
        Store(CurCardActId, album);
        mTotalJoinCount++;
        DataTracker.TrackCardAlbumStart(album.CardActId, album.CardAlbumId, album.CardLimitTempId, album.StartTotalIAP);
    }

    void Store(int actId, CardAlbumData album)
    {
        if (!mAlbums.ContainsKey(actId)) mAlbumOrder.Add(actId);
        mAlbums[actId] = album;
    }

    void Remove(int actId)
    {
        mAlbums.Remove(actId);
        mAlbumOrder.Remove(actId);
    }

    /// <summary>With two albums or more, drops the one whose activity has ended and ended first.</summary>
    void TryDelOldAlbumData()
    {
        if (mAlbums.Count < 2) return;
        int chosen = 0;
        long chosenEnd = 0;
        foreach (var id in mAlbumOrder)
        {
            if (services.endRecordOf(id) < 1 || services.tables.Basic(id) is not { } row) continue;
            if (chosen == 0 || row.EndTime < chosenEnd)
            {
                chosen = id;
                chosenEnd = row.EndTime;
            }
        }
        if (chosen != 0) Remove(chosen);
    }

    /// <summary>Energy spent: counted in hundredths by the album row's factor for that energy id.</summary>
    public void OnUseEnergy(int energyId, int amount)
    {
        if (CurCardActId <= 0 || GetCardAlbumData() is not { } album) return;
        if (album.GetConfig() is not { } row || !row.RecordErg.TryGetValue(energyId, out var factor)) return;
        album.SetTotalCostEnergy(unchecked(amount * factor));
    }

    public void OnIAPTotalAmountUpdate() => GetCardAlbumData()?.TryInitStartTotalIAP(services.totalIap);

    /// <summary>Once a second the current album drops its expired jokers.</summary>
    public void Update(float dt)
    {
        mSecond += dt;
        if (mSecond < 1f) return;
        mSecond = 0;
        if (CheckValid()) GetCardAlbumData()!.CheckCardJokerExpire(services.now(), services.expired);
    }

    /// <summary>
    /// Opens a pack the main board hands over. False while a pack sequence runs (the board keeps the pack). Without a
    /// running album the pack turns into its end reward with a toast.
    /// </summary>
    public bool TryOpenCardPack(int cardPackId)
    {
        mLastPackUsedUp = false;
        if (IsInOpenPackState) return false;
        IsInOpenPackState = true;
        if (CheckValid())
        {
            mLastPackUsedUp = true;
            if (OpenCardPack(cardPackId).Count > 0)
            {
                TryOpenPackDisplay();
                return true;
            }
            IsInOpenPackState = false;
            mDisplays.Clear();
            return false;
        }
        IsInOpenPackState = false;
        if (services.tables.Pack(cardPackId) is { } pack)
        {
            mLastPackUsedUp = true;
            if (StringConverterExt.ConvertToRewardConfig(pack.ExpireItem) is { } r)
            {
                var data = services.rewards.Begin(r.Id, r.Count, GameAction.Expire);
                services.fly(data);
                services.toast(EndTransToast);
            }
            DataTracker.TrackCardPackOpen(cardPackId, false, true);
        }
        else GameLog.Events.FormatError("[CardMan.TryOpenCardPack]: cardPackConfig is null , cardPackId = {0}, CurCardActId = {1}", cardPackId, CurCardActId);
        return false;
    }

    bool mLastPackUsedUp;

    /// <summary>
    /// The main board hands a pack over: true when the pack is used up (opened, drawn empty, or turned into its end
    /// reward), false when it stays in the board's reward list (a pack sequence runs, or the pack has no row). A
    /// converted pack must leave the list, or the board would offer it again and pay its end reward once more.
    /// </summary>
    public bool TakePack(int cardPackId)
    {
        TryOpenCardPack(cardPackId);
        return mLastPackUsedUp;
    }

    /// <summary>The draw's lists, reused from pack to pack.</summary>
    CardDraw? mDraw;

    /// <summary>The draw of one pack, applied to the album, with its windows queued; the cards drawn.</summary>
    public IReadOnlyList<int> OpenCardPack(int cardPackId)
    {
        mCurCardPackResult.Clear();
        mDisplays.Clear();
        if (GetCardAlbumData() is not { } album)
        {
            GameLog.Events.FormatError("[CardMan.OpenCardPack]: curAlbumData is null , cardPackId = {0}, CurCardActId = {1}", cardPackId, CurCardActId);
            return mCurCardPackResult;
        }
        if (services.tables.Pack(cardPackId) is not { } pack)
        {
            GameLog.Events.FormatError("[CardMan.OpenCardPack]: cardPackConfig is null , cardPackId = {0}, CurCardActId = {1}", cardPackId, CurCardActId);
            return mCurCardPackResult;
        }
        var random = services.random();
        int starId = GetRandomStarId(pack, random);
        if (starId < 1)
        {
            GameLog.Events.FormatError("[CardMan.OpenCardPack]: randomStarId is error , randomStarId = {0}, cardPackId = {1}, CurCardActId = {2}", starId, cardPackId, CurCardActId);
            return mCurCardPackResult;
        }
        int paid = PaidSinceStart(album);
        var draw = mDraw is { } kept ? kept.For(album, random) : mDraw = new CardDraw(services.tables, album, random, mCurCardPackResult);
        draw.Divide(pack, paid);
        draw.Execute(starId, pack.GoldNewLimit, pack.GoldLimit);
        bool anyNew = UpdateCardData(0);
        DataTracker.TrackCardPackOpen(cardPackId, anyNew, false);
        PrintDrawResult($"[CardMan.OpenCardPack Draw Card Result]: cardPackId = {cardPackId}, randomStarId = {starId}, totalCostEnergy = {album.TotalCostEnergy}, totalCostIap = {paid}", draw.errorLog);
        BuildOpenCardDisplayCb(cardPackId);
        services.saveNow();
        MessageCenter.Get<MSG.GAME_CARD_DRAW_FINISH>().Dispatch();
        return mCurCardPackResult;
    }

    /// <summary>Cents paid since the album began: 0 while its starting spend is unknown.</summary>
    int PaidSinceStart(CardAlbumData album)
    {
        if (album.StartTotalIAP < 0) return 0;
        int total = unchecked((int)services.totalIap().cents);
        return Math.Max(0, total - album.StartTotalIAP);
    }

    /// <summary>The weighted pick of a star set among the pack's rows; one draw even without candidates.</summary>
    int GetRandomStarId(ObjCardPack pack, IRandomRange random)
    {
        var candidates = ObjectPool<List<(int id, int weight)>>.Alloc();
        candidates.Clear();
        try
        {
            int sum = 0;
            foreach (var id in pack.RandomStarInfo)
                if (services.tables.Star(id) is { } row)
                {
                    candidates.Add((id, row.Weight));
                    sum = unchecked(sum + row.Weight);
                }
            int r = CardRandom.Draw(random);
            int b = sum == 0 ? r : r % sum;
            foreach (var (id, weight) in candidates)
            {
                b -= weight;
                if (b < 0) return id;
            }
            return 0;
        }
        finally
        {
            candidates.Clear();
            ObjectPool<List<(int id, int weight)>>.Free(candidates);
        }
    }

    /// <summary>Adds the drawn cards to the album; true when any was new.</summary>
    bool UpdateCardData(int jokerType)
    {
        if (GetCardAlbumData() is not { } album) return false;
        bool anyNew = false;
        foreach (var id in mCurCardPackResult)
        {
            if (album.TryGetCardData(id) is not { } card) continue;
            bool wasOwned = card.IsOwn;
            card.ChangeCardCount(true);
            anyNew |= !wasOwned;
            var row = card.GetConfig();
            DataTracker.TrackCardChange(id, !wasOwned, row?.Star ?? 0, row?.IsGold ?? false, jokerType);
        }
        album.CheckIsCollectAll();
        return anyNew;
    }

    void PrintDrawResult(string drawStr, string errorLog)
    {
        var ids = new StringBuilder();
        foreach (var id in mCurCardPackResult) ids.Append(id).Append(' ');
        if (errorLog.Length == 0) GameLog.Events.Info(drawStr + "\nResult Card Id = " + ids);
        else GameLog.Events.Error(drawStr + "\nErrorLog = " + errorLog + "\nResult Card Id = " + ids);
    }

    void BuildOpenCardDisplayCb(int cardPackId)
    {
        if (mCurCardPackResult.Count == 0) return;
        mDisplays.Add(new Display(PackWindow, cardPackId, null, OpenPackWindow));
        CheckCollectReward();
    }

    /// <summary>Grants the rewards of groups and of the album the last cards completed, and queues their windows in album order.</summary>
    void CheckCollectReward()
    {
        if (GetCardAlbumData() is not { } album) return;
        foreach (var g in album.groups)
        {
            if (!g.IsCollectAll || g.IsRecReward || services.tables.Group(g.CardGroupId) is not { } row) continue;
            var rewards = BeginAll(row.Reward);
            mDisplays.Add(new Display(GroupRewardWindow, g.CardGroupId, rewards, OpenGroupRewardWindow));
            g.IsRecReward = true;
            DataTracker.TrackCardGroupComplete(album.CardActId, album.CardAlbumId, album.CardLimitTempId, g.CardGroupId, album.StartTotalIAP);
        }
        album.GetAllCollectProgress(out int own, out int all);
        if (own == all && !album.IsRecAlbumReward && album.GetConfig() is { } albumRow)
        {
            var rewards = BeginAll(albumRow.Reward);
            mDisplays.Add(new Display(AlbumRewardWindow, album.CardAlbumId, rewards, OpenAlbumRewardWindow));
            album.IsRecAlbumReward = true;
            DataTracker.TrackCardAlbumComplete(album.CardActId, album.CardAlbumId, album.CardLimitTempId, album.StartTotalIAP);
        }
    }

    List<RewardCommitData> BeginAll(IEnumerable<string> texts)
    {
        var list = new List<RewardCommitData>();
        foreach (var s in texts)
            if (StringConverterExt.ConvertToRewardConfig(s) is { } r) list.Add(services.rewards.Begin(r.Id, r.Count, GameAction.Card));
        return list;
    }

    /// <summary>Shows the next queued window; with none left the sequence is over.</summary>
    public void TryOpenPackDisplay()
    {
        if (mDisplays.Count == 0)
        {
            IsInOpenPackState = false;
            mIsInUseJokerState = false;
            return;
        }
        var d = mDisplays[0];
        mDisplays.RemoveAt(0);
        d.open(d.id, d.rewards);
    }

    /// <summary>
    /// Shows the windows the last draw queued, as a pack from the board would (after draws made with
    /// <see cref="OpenCardPack"/> alone, as the debug draw makes them); nothing while a sequence runs.
    /// </summary>
    public void ShowQueuedDisplays()
    {
        if (IsInOpenPackState || mDisplays.Count == 0) return;
        IsInOpenPackState = true;
        TryOpenPackDisplay();
    }

    /// <summary>
    /// The special rewards are all claimed: a pack's sequence moves on; else a granted joker's entrance opens; else a
    /// joker-use sequence moves on.
    /// </summary>
    public void OnSpecialRewardFinish()
    {
        if (IsInOpenPackState) TryOpenPackDisplay();
        else if (mIsWaitOpenJoker)
        {
            mIsWaitOpenJoker = false;
            OpenJokerEntranceUI();
        }
        else if (mIsInUseJokerState) TryOpenPackDisplay();
    }

    void OpenPackWindow(int packId, List<RewardCommitData>? _)
    {
        if (packId >= 1) services.windows.Open(PackWindow, 0, [mCurCardPackResult, packId]);
    }

    void OpenGroupRewardWindow(int groupId, List<RewardCommitData>? rewards)
    {
        if (groupId >= 1) services.windows.Open(GroupRewardWindow, 0, [groupId, rewards]);
    }

    void OpenAlbumRewardWindow(int albumId, List<RewardCommitData>? rewards)
    {
        if (albumId >= 1) services.windows.Open(AlbumRewardWindow, 0, [albumId, rewards]);
    }

    public void SetGroupCardSee(int groupId)
    {
        GetCardAlbumData()?.SetGroupCardSee(groupId);
        MessageCenter.Get<MSG.GAME_CARD_REDPOINT_UPDATE>().Dispatch(0);
    }

    public void SetCardSee(int cardId)
    {
        GetCardAlbumData()?.SetCardSee(cardId);
        MessageCenter.Get<MSG.GAME_CARD_REDPOINT_UPDATE>().Dispatch(cardId);
    }

    public bool CanShowEntryRP => CheckValid() && GetCardAlbumData()!.NewCardCount > 0;

    /// <summary>The album entry's button: the album, and the first joker's offer when the player holds one.</summary>
    public void OpenCardAlbumUI()
    {
        if (!CheckValid()) return;
        services.windows.Open(AlbumWindow, 0, []);
        var album = GetCardAlbumData()!;
        if (album.jokers.Count > 0 && !services.windows.IsOpen(JokerEntranceWindow))
        {
            album.SetCurShowJokerIndex(0);
            album.GetCurIndexJokerData()?.SetCurSelectCardId(0);
            services.windows.Open(JokerEntranceWindow, 0, []);
        }
    }

    /// <summary>
    /// The end of a card activity: the album's leftover items on the main board become their replacements; each kind
    /// that had any is reported expired once.
    /// </summary>
    public void TryClearExpireItem(int actId)
    {
        if (actId <= 0 || GetAlbum(actId)?.GetConfig() is not { } row) return;
        foreach (var (from, to) in row.ExpireItem)
        {
            int n = services.convertItem(from, to);
            if (n <= 0) continue;
            GameLog.Events.FormatInfo("TryClearExpireItem : actId = {0}, clear {1} item, expireItemId = {2}, newItemId = {3}", actId, n, from, to);
            DataTracker.TrackExpireItem(from);
        }
    }

    public void TrackCardAlbumEnd(int actId)
    {
        if (actId <= 0 || GetAlbum(actId) is not { } album) return;
        album.GetAllCollectProgress(out int own, out _);
        DataTracker.TrackCardAlbumEnd(album.CardActId, album.CardAlbumId, album.CardLimitTempId, own, album.CheckFinishGroupNum(), album.StartTotalIAP);
    }

    public void SetData(User archive)
    {
        if (archive.PlayerGameData?.CardActivity is not { } rec) return;
        mTotalJoinCount = rec.TotalJoinCount;
        mAlbums.Clear();
        mAlbumOrder.Clear();
        long now = services.now();
        foreach (var (id, info) in rec.CardActInfoMap)
        {
            var album = new CardAlbumData(services.tables);
            album.InitConfigData(id, false, services.random(), services.totalIap);
            album.SetData(info, now, services.expired);
            Store(id, album);
        }
    }

    public void FillData(User archive)
    {
        archive.PlayerGameData ??= new PlayerGameData();
        var rec = archive.PlayerGameData.CardActivity ??= new CardActivity();
        rec.TotalJoinCount = mTotalJoinCount;
        rec.CardActInfoMap.Clear();
        foreach (var id in mAlbumOrder) rec.CardActInfoMap[id] = mAlbums[id].FillData();
    }
}
