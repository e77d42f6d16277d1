using System.Collections;
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// When the pop-up pack event runs. The live-event schedule is not in this build; this stand-in
/// starts the event once the feature is open and the player has finished <see cref="kStartTaskProgress"/>
/// map tasks (so the pack never covers the first steps of a new player), and lets it run
/// <see cref="kDurationSeconds"/> from that moment, once per account.
/// </summary>
public interface IPopupEventSchedule
{
    bool CanStart();
    long durationSeconds => PopupEventSchedule.kDurationSeconds;
}

public sealed class PopupEventSchedule(Func<bool> featureUnlocked, Func<int> taskProgress) : IPopupEventSchedule
{
    public const int kStartTaskProgress = 3;
    public const long kDurationSeconds = 3 * 86_400;
    public bool CanStart() => featureUnlocked() && taskProgress() >= kStartTaskProgress;
}

/// <summary>What the pop-up pack event uses of the rest of the game.</summary>
public sealed class PopupEventServices
{
    public required Func<IEnumerable<PopupPackDetailConfig>> rows { get; init; }
    public required RewardMan rewards { get; init; }
    public required IClientStorageStandIn storage { get; init; }
    public required IPopupEventSchedule schedule { get; init; }
    public Func<IAPShopMan?> iap { get; init; } = () => null;
    public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
    public Func<int> payerTag { get; init; } = () => 0;
    public Func<IIdlePopups> popups { get; init; } = () => new WindowIdlePopups();
    public Action<IEnumerator> startRoutine { get; init; } = r => global::Game.Instance?.StartCoroutineGlobal(r);
    /// <summary>Shows the event's pack: says so, and the window side opens the event's window.</summary>
    public Action openWindow { get; init; } = () => MessageCenter.Get<MSG.GAME_POPUP_EVENT_DUE>().Dispatch();
    /// <summary>Runs a purchase behind the modal window and reports its end.</summary>
    public Action<AsyncTaskBase, Action<AsyncTaskBase>> runModal { get; init; } = UIUtility.RunModalTask;
    public Action<IReadOnlyList<RewardCommitData>, Vector3> fly { get; init; } = OfferRewards.Fly;
}

/// <summary>
/// The pop-up pack live event: one real-money pack (a <see cref="PopupPackDetailConfig"/> row) that
/// can be bought up to its stock while the event runs. It pops its window up on the first map entry
/// of each UTC+8 day. Its state (start, bought count, next pop-up) is kept in the account's client storage.
/// </summary>
public sealed class PopupEvent : IManagerUpdate
{
    public const string kStorageKey = "PopupPackEvent";
    public const string kIdleAction = "PopupPack";
    const long kCstBias = 28_800;

    readonly PopupEventServices mServices;
    int mRowId;
    long mStart;
    int mBought;
    long mNextPopup;

    public PopupEvent(PopupEventServices services)
    {
        mServices = services;
        _Load();
    }

    public PopupPackDetailConfig? Detail => mServices.rows().FirstOrDefault(r => r.Id == mRowId);
    /// <summary>The event's id (its row's event id, else the row id); 0 while it does not run.</summary>
    public int Id => isRunning && Detail is { } d ? EventId(d) : 0;
    static int EventId(PopupPackDetailConfig row) => row.ActId != 0 ? row.ActId : row.Id;
    bool mEndSent;
    public int CountBought => mBought;
    public int CountLimit => Detail?.Stock ?? 0;
    public bool BoughtValid => Detail is { } d && mBought < d.Stock;
    public long TimestampEnd => mStart + mServices.schedule.durationSeconds;
    public bool isRunning => mRowId != 0 && now < TimestampEnd;
    long now => mServices.nowSeconds();

    public List<RewardConfig> GetReward()
    {
        var list = new List<RewardConfig>();
        foreach (var text in Detail?.RewardId ?? [])
            if (OfferRewards.Parse(text) is { } r) list.Add(new RewardConfig { Id = r.id, Count = r.count });
        return list;
    }

    /// <summary>Starts the event when its schedule allows: the first row for the player's payer tag (or for every tag).</summary>
    public bool TryStart()
    {
        if (mRowId != 0 || !mServices.schedule.CanStart()) return false;
        int tag = mServices.payerTag();
        var row = mServices.rows().FirstOrDefault(r => r.RTag == tag) ?? mServices.rows().FirstOrDefault(r => r.RTag == 0);
        if (row == null) return false;
        mRowId = row.Id;
        mStart = now;
        mBought = 0;
        mNextPopup = 0;
        _Save();
        GameLog.Shop.FormatInfo("PopupEvent ----> start {0} until {1}", row.Id, TimestampEnd);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Dispatch();
        return true;
    }

    public void Update(float dt)
    {
        if (mRowId == 0)
        {
            TryStart();
            return;
        }
        if (!mEndSent && now >= TimestampEnd && Detail is { } row)
        {
            mEndSent = true;
            GameLog.Shop.FormatInfo("PopupEvent ----> end {0}", EventId(row));
            MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_END>().Dispatch(EventId(row));
        }
    }

    /// <summary>
    /// The player entered the map: at most once per UTC+8 day the window pops up (when the window
    /// layer allows pop-ups, through its idle queue). Answers whether it was queued.
    /// </summary>
    public bool OnEnterGameSchoolState()
    {
        TryStart();
        if (!isRunning || !BoughtValid) return false;
        long cst = now + kCstBias;
        if (mNextPopup > cst) return false;
        var popups = mServices.popups();
        if (!popups.isAllowPopUpShow) return false;
        mNextPopup = cst / 86_400 * 86_400 + 86_400;
        _Save();
        popups.RegisterIdleAction(kIdleAction, 0, () =>
        {
            if (isRunning && BoughtValid) mServices.openWindow();
            return true;
        });
        return true;
    }

    // ---- purchase ----

    /// <summary>Buys the pack behind the modal window; on delivery the rewards fly from <paramref name="from"/>.</summary>
    public void IAPPurchase(Vector3 from)
    {
        if (!isRunning || Detail is not { } row || !BoughtValid)
        {
            MessageCenter.Get<MSG.GAME_PURCHASE_FAILED>().Dispatch(312, "not found");
            return;
        }
        var task = new SimpleResultedAsyncTask<IReadOnlyList<RewardCommitData>>();
        mServices.startRoutine(_Purchase(row, task));
        mServices.runModal(task, t =>
        {
            if (t.isSuccess) mServices.fly(task.result ?? [], from);
            else MessageCenter.Get<MSG.GAME_PURCHASE_FAILED>().Dispatch(t.errorCode, t.error);
        });
    }

    IEnumerator _Purchase(PopupPackDetailConfig row, SimpleResultedAsyncTask<IReadOnlyList<RewardCommitData>> task)
    {
        var iap = mServices.iap();
        if (iap?.GetProductById(row.Price) is not { } product)
        {
            task.Fail("not found", 312);
            yield break;
        }
        var buy = iap.PurchaseActivity(product.productId, Id);
        yield return buy;
        if (buy.isSuccess) task.Success([.. buy.result?.rewards ?? []]);
        else task.Fail(buy.error, buy.errorCode);
    }

    /// <summary>
    /// A delivered payment of this event: grants the pack and counts it. A payment of a pack that is no
    /// longer on sale (the event ended, its row is gone, a different product) is declined, and the purchase
    /// pipeline grants the server's cargo instead, so a paid purchase is never lost.
    /// </summary>
    public bool ProcessIAP(int instanceId, Delivery delivery, List<RewardCommitData> rewards)
    {
        if (Detail is not { } row || instanceId != EventId(row))
        {
            GameLog.Shop.FormatWarning("PopupEvent ----> delivery for another event {0}", instanceId);
            return false;
        }
        if (mServices.iap()?.GetProductById(row.Price) is { } product && delivery.PayContext?.ProductId is { Length: > 0 } paid && paid != product.productId)
        {
            GameLog.Shop.FormatWarning("PopupEvent ----> product mismatch {0}", paid);
            return false;
        }
        OfferRewards.Begin(mServices.rewards, row.RewardId, GameAction.IAP, rewards);
        mBought++;
        _Save();
        MessageCenter.Get<MSG.GAME_ACTIVITY_POPUP_BUY_SUC>().Dispatch();
        return true;
    }

    // ---- saved state ----

    void _Load()
    {
        if (!mServices.storage.TryGetClientStorage(kStorageKey, out var text)) return;
        var p = text.Split('|');
        if (p.Length == 4 && int.TryParse(p[0], CultureInfo.InvariantCulture, out int id) && long.TryParse(p[1], CultureInfo.InvariantCulture, out long start)
            && int.TryParse(p[2], CultureInfo.InvariantCulture, out int bought) && long.TryParse(p[3], CultureInfo.InvariantCulture, out long next))
        {
            (mRowId, mStart, mBought, mNextPopup) = (id, start, bought, next);
            return;
        }
        GameLog.Shop.FormatWarning("PopupEvent ----> saved state not read: '{0}'", text);
    }

    void _Save() => mServices.storage.SetClientStorage(kStorageKey, string.Join('|',
        mRowId.ToString(CultureInfo.InvariantCulture), mStart.ToString(CultureInfo.InvariantCulture),
        mBought.ToString(CultureInfo.InvariantCulture), mNextPopup.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Starts the event now whatever its schedule says (debug panel, scripted runs).</summary>
    public bool DebugStart()
    {
        var row = mServices.rows().FirstOrDefault();
        if (row == null) return false;
        (mRowId, mStart, mBought, mNextPopup, mEndSent) = (row.Id, now, 0, 0, false);
        _Save();
        // Announced as a normal start is, so the menus' entries show it.
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Dispatch();
        return true;
    }
}
