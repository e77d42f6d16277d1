using Config;
using EL;
using Merge;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The race board's own energy as the race keeps it: reset for each new race, written into and read back from the
/// race's record (the energy, its refill interval and the day's purchases), and spent whole when the race ends.
/// </summary>
public interface IRaceEnergy
{
    int energyAfterFly { get; }
    void Reset(PvpEnergyConfig act);
    void FillData(EventRecord record);
    void SetData(EventRecord record, PvpEnergyConfig act);
    bool UseEnergy(int amount, GameAction reason);
}

// The race's energy and its packs: both live with the race's record and end with it.
public sealed partial class PvpEvent : IEntryEventPack, IEventPackOwner
{
    void ResetEnergy()
    {
        if (PvpEnergyConfig is { } c) mPvp.energy()?.Reset(c);
    }

    void SaveEnergy(EventRecord record) => mPvp.energy()?.FillData(record);

    void RestoreEnergy(EventRecord record)
    {
        if (PvpEnergyConfig is { } c) mPvp.energy()?.SetData(record, c);
    }

    /// <summary>Spends what is left of the race's energy, energy still flying to its counter included.</summary>
    public void ClearEnergy()
    {
        if (mPvp.energy() is { } e && e.energyAfterFly > 0) e.UseEnergy(e.energyAfterFly, GameAction.Auto);
    }

    /// <summary>The race's packs in the shop, offered from its set-up on (started or not); none without a shop.</summary>
    public ShopProviderEventPack? PackProvider { get; private set; }

    ActivityPackHost? mPackHost;
    // The packs' items go to the race's board.
    ActivityPackHost PackHost => mPackHost ??= new ActivityPackHost(this, () => World?.World);

    /// <summary>The shop from a saved record (which replaces the one there), or a fresh one unless the event has one.</summary>
    public override void SetupPack(GameNet.ShopDragonPack? saved)
    {
        if (PackProvider != null && saved == null) return;
        PackProvider = Man.services.packs.Start(EventPackKind.Pvp, PackHost, saved);
    }

    void SavePacks(EventRecord record)
    {
        if (PackProvider != null) record.Pack = PackProvider.Serialize();
    }

    void EndPacks()
    {
        if (PackProvider == null) return;
        Man.services.packs.End(EventPackKind.Pvp, PackHost);
        PackProvider = null;
    }

    /// <summary>The race energy shop's Play: off to the main board (where taps earn race energy) unless already there.</summary>
    public bool PlayMainBoard() => TryTransitState<GameMainMergeState>();

    string IEntryEventPack.giftEntryKey => DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : UIPackPVP.kTitle;
    string? IEntryEventPack.giftIcon => DetailConfig?.GiftIcon;
    string? IEntryEventPack.giftIconTextColor => DetailConfig?.GiftIconTextColor;
}

/// <summary>
/// The board side of the race's energy: while the board view shows the race's own board, taps spend the race's
/// energy instead of the main energy; energy-costing spawns on the main board of a started race may carry race
/// energy (bubbles there and on the race's board too), which the item gives when it leaves the board. Everything else goes on to <paramref name="inner"/>.
/// </summary>
public sealed class RaceBoardEnergy(Func<PvpEvent?> race, Func<ActivityEnergyMan> energy, Func<MergeWorld?> shownWorld,
    Func<MergeWorld?> mainWorld, Func<RewardMan> rewards, IMergeEventPort inner) : IMergeEventPort
{
    readonly IMergeEventPort mInner = inner;

    /// <summary>The race whose own board the board view shows now; none on any other board.</summary>
    public static PvpEvent? RaceOnShownBoard(PvpEvent? race, MergeWorld? shown) =>
        race is { WorldActive: true, EventActive: true } r && shown != null && ReferenceEquals(shown, r.World!.World) ? r : null;

    public bool usesEventBoardEnergy => RaceOnShownBoard(race(), shownWorld()) != null;
    public bool CanUseEventBoardEnergy(int amount) => energy().CanUseEnergy(amount);
    public void UseEventBoardEnergy(int amount, GameAction reason) => energy().UseEnergy(amount, reason);

    /// <summary>The race of that id has started and shows its tasks, and the board is the main board.</summary>
    public bool IsActivityEnergyActive(int activityId, Board board) =>
        Started(activityId) is not null && mainWorld() is { } main && ReferenceEquals(board.world, main);

    /// <summary>A bubble carries it on the main board and on the race's own board.</summary>
    public bool IsActivityEnergyBubbleActive(int activityId, Board board) =>
        IsActivityEnergyActive(activityId, board) || Started(activityId) is { WorldActive: true } r && ReferenceEquals(board.world, r.World!.World);

    PvpEvent? Started(int activityId) =>
        race() is { UserStarted: true, EventActive: true, TaskVisible: true } r && r.Id == activityId ? r : null;

    /// <summary>Race energy carried by an item that left a board: granted and committed at once.</summary>
    public IRewardCommit? CollectActivityEnergy(int activityId, int amount)
    {
        if (amount <= 0 || race() is not { Id: var id } || id != activityId) return null;
        var r = rewards();
        var data = r.BeginReward(Constant.kMergeEnergyForEventObjId, amount, GameAction.MergeBonus, RewardFlags.None);
        r.CommitReward(data);
        return data;
    }

    public void CheckTask() => mInner.CheckTask();
    public void SyncCheck() => mInner.SyncCheck();
    public void OnEnergyChange(int amount) => mInner.OnEnergyChange(amount);
    public void OnItemMerge(Board board, int count) => mInner.OnItemMerge(board, count);
    public void CardOnUseEnergy(int energyId, int amount) => mInner.CardOnUseEnergy(energyId, amount);
    public IBattlePassEnergy? battlePass => mInner.battlePass;
    public void OnActivityEnergySpawn(int activityId, Item item) => mInner.OnActivityEnergySpawn(activityId, item);

    /// <summary>A drop of this race's spawn bonus is reported to the analytics.</summary>
    public void OnActivityEnergyDrop(int activityId, int itemId, int dropInterval)
    {
        if (race() is { } r && r.Id == activityId) r.Man.services.analytics.PvpItemDrop(r, itemId, dropInterval);
        mInner.OnActivityEnergyDrop(activityId, itemId, dropInterval);
    }
    public bool TryOpenCardPack(int tid) => mInner.TryOpenCardPack(tid);
}

/// <summary>The race's energy as the top bar and the race shop's bar show it: the game's race energy.</summary>
public sealed class RaceEnergyView(Func<ActivityEnergyMan> energy) : IEventEnergyPort
{
    public int energy => energy().energy;
    public int refillCap => energy().maxAutoAddEnergy;
    public int nextRefillMilli => energy().nextAddLeftMilli;
}

/// <summary>The running game's race, its energy and the world its board view shows.</summary>
public static class RaceEnergyWiring
{
    public static PvpEvent? Race(global::Game game) => game.GetManager<ActivityMan>().Lookup<PvpEvent>(ActivityType.PvpEvent);

    /// <summary>The board side of <paramref name="game"/>'s race energy, over the board view of the scope it is made in.</summary>
    public static RaceBoardEnergy BoardPort(global::Game game, IMergeEventPort inner)
    {
        var view = GameScope.Get<BoardViewManager>();
        return new(() => Race(game), () => game.GetManager<ActivityEnergyMan>(), () => view.worldSlot.world,
            () => game.GetManager<MainMergeMan>().world, () => game.GetManager<RewardMan>(), inner);
    }
}
