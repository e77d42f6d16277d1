using Config;

namespace SolvaneMerge;

// What the economy asks of managers that live in other parts of the game. Each port has a
// default body that does nothing (or answers "none"), so the economy runs before those managers
// exist; the game object installs the real managers in their place as they land.

/// <summary>The game object's abort: shows the text, then quits. Ends the calling operation.</summary>
public interface IGameAbortPort
{
    void Abort(string text, long errorCode);
}

/// <summary>
/// The abort of game object <paramref name="game"/>: its error box quits, and the call throws to end the operation,
/// so nothing half-done stays.
/// </summary>
public sealed class GameObjectAbort(global::Game game) : IGameAbortPort
{
    public void Abort(string text, long errorCode)
    {
        game.Abort(text, errorCode);
        throw ThrowingAbort.Aborted(text, errorCode);
    }
}

/// <summary>
/// The abort of an economy made without a game object (a tool, a benchmark, a test's bare economy): there is no
/// error box to show, so the call only throws, ending the operation with nothing half-done.
/// </summary>
public sealed class ThrowingAbort : IGameAbortPort
{
    public static readonly ThrowingAbort Instance = new();

    public void Abort(string text, long errorCode) => throw Aborted(text, errorCode);

    internal static InvalidOperationException Aborted(string text, long errorCode) => new(
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "game aborted ({0}): {1}", errorCode, text));
}

/// <summary>Analytics of the economy (the data tracker).</summary>
public interface IEconomyTracker
{
    void TrackIntCoinChange(CoinType type, GameAction reason, bool isAdd, int amount) { }
    /// <summary>The user property of a currency's balance.</summary>
    void TraceUserCoin(CoinType type, int balance) { }
    void TrackTransaction(string reason, int gained, int spent) { }
    void TrackGetItem(int id, int count, GameAction reason) { }
}

public sealed class NoEconomyTracker : IEconomyTracker { }

/// <summary>The game-server session: runs an action now when logged in, else after the next login.</summary>
public interface ILoginGate
{
    void ExecuteAfterLogin(Action action) => action();
}

public sealed class AlwaysLoggedIn : ILoginGate { }

/// <summary>The target (quest) manager's view of currency gains and spends.</summary>
public interface ICoinTargetListener
{
    void OnAddCoin(CoinType type, int amount, GameAction reason) { }
    void OnUseCoin(CoinType type, int amount, GameAction reason) { }
}

/// <summary>Unlocks and ownership of collectables: wallpapers, roles, decorations, VIP cards, profile decorations, ads VIP.</summary>
public interface ICollectionPort
{
    void UnlockWallpaper(int id, GameAction reason) { }
    bool IsWallpaperUnlocked(int id) => false;
    void UnlockStudent(int id, GameAction reason) { }
    bool IsStudentUnlocked(int id) => false;
    /// <summary>Unlocks decoration <paramref name="decoId"/> in map slot <paramref name="slotId"/>.</summary>
    void UnlockDeco(int slotId, int decoId) { }
    void AddRewardVipCard(int id, GameAction reason) { }
    bool IsVipActive(int id) => false;
    void UnlockProfileDeco(int id, GameAction reason, bool silently) { }
    void AddAdFreeCard(int count) { }
    bool isAdsVip => false;
}

public sealed class NoCollections : ICollectionPort { }

/// <summary>A collection port that hands every call on to the next one; a feature overrides only what it owns.</summary>
public abstract class ForwardingCollections(ICollectionPort inner) : ICollectionPort
{
    public virtual void UnlockWallpaper(int id, GameAction reason) => inner.UnlockWallpaper(id, reason);
    public virtual bool IsWallpaperUnlocked(int id) => inner.IsWallpaperUnlocked(id);
    public virtual void UnlockStudent(int id, GameAction reason) => inner.UnlockStudent(id, reason);
    public virtual bool IsStudentUnlocked(int id) => inner.IsStudentUnlocked(id);
    public virtual void UnlockDeco(int slotId, int decoId) => inner.UnlockDeco(slotId, decoId);
    public virtual void AddRewardVipCard(int id, GameAction reason) => inner.AddRewardVipCard(id, reason);
    public virtual bool IsVipActive(int id) => inner.IsVipActive(id);
    public virtual void UnlockProfileDeco(int id, GameAction reason, bool silently) => inner.UnlockProfileDeco(id, reason, silently);
    public virtual void AddAdFreeCard(int count) => inner.AddAdFreeCard(count);
    public virtual bool isAdsVip => inner.isAdsVip;
}

/// <summary>Counters that keep an amount "flying" between begin and commit (experience, energy, buffs, event exp).</summary>
public interface IFlyCounterPort
{
    void AddFlyExp(int count, GameAction reason) { }
    void FinishFlyExp(int count) { }
    void AddFlyEnergy(int count, GameAction reason) { }
    void FinishFlyEnergy(int count) { }
    void AddInfinateEnergy(int seconds) { }
    void AddFlyEventEnergy(int count, GameAction reason) { }
    void FinishFlyEventEnergy(int count) { }
    void AddFlyEventExp(int count, GameAction reason) { }
    void FinishFlyEventExp(int count) { }
    void AddFlyingBuff(int id, long seconds, GameAction reason) { }
    void FinishFlyingBuff(int id, long seconds) { }
}

public sealed class NoFlyCounters : IFlyCounterPort { }

/// <summary>Live events: tokens, the three-day track and card jokers.</summary>
public interface IEventRewardPort
{
    void CommitToken(RewardCommitData data, ObjTokenConfig row) { }
    void UpdateDay3RewardTrack(int count) { }
    void TryBeginSpecialReward(ObjConfigType type, int id, int count) { }
    void TryCommitSpecialReward(ObjConfigType type, int id, int count) { }
}

public sealed class NoEventRewards : IEventRewardPort { }

/// <summary>The merge managers as rewards and descriptions use them.</summary>
public interface IMergeRewardPort
{
    /// <summary>The loaded world of a board (or its group, or the active or main world unless strict); may be none.</summary>
    Merge.MergeWorld? GetMergeWorldForRewardByBoardId(int boardId, bool strict) => null;
    /// <summary>The main board's world, or none before it exists.</summary>
    Merge.MergeWorld? mainWorld => null;
    /// <summary>The item's skill row, or none.</summary>
    ComMergeSkillConfig? GetSkillConfig(int tid) => null;
    /// <summary>The id of the bonus row for the bonus id whose count is the largest not above the count, or 0.</summary>
    int GetBonusItemByCount(int bonusId, int count) => 0;
    /// <summary>The localised description of a merge item with its placeholders filled for the count.</summary>
    string FormatMergeItemDesc(int id, string desc, int count) => EL.I18N.Text(desc);
    /// <summary>The configuration version of the older island boards' world, for merge-order lookups.</summary>
    int worldConfigVersion => 0;
    /// <summary>The state of a map task (3 is finished, 4 rewarded).</summary>
    int GetTaskState(int taskId) => 0;
}

public sealed class NoMergeRewards : IMergeRewardPort { }
