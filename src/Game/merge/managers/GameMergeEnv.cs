using Config;
using SolvaneMerge;

namespace Merge;

/// <summary>
/// The game's side of the board model's port: design rows from the item managers and the object
/// registry, energy from the main energy (or the event board's while that board spends its own),
/// coins and rewards from the economy, the level from the level manager, and the model's
/// notifications to the target relay, the pinata and the tasks.
/// </summary>
public sealed class GameMergeEnv : IMergeEnvironment
{
    readonly MergeManagers m;

    public GameMergeEnv(MergeManagers managers) => m = managers;

    MergeServices s => m.services;

    public ObjBasicConfig? GetItemConfig(int tid) => s.objects.GetBasicConfig(tid);
    public ObjMergeItemConfig? GetItemMergeConfig(int tid) => s.objects.GetMergeItemConfig(tid);
    public ItemComConfig GetItemComConfig(int tid) => m.mergeItemMan.GetItemComConfig(tid);
    public MergeItemCategoryConfig? GetCategoryByItem(int tid) => m.mergeItemMan.GetCategoryByItem(tid);
    public MergeRuleConfig? GetMergeRuleByItem(int tid) => m.mergeItemMan.GetMergeRuleByItem(tid);
    public ItemChainTable chains => m.mergeItemMan.chains;
    public MergeFixedOutputConfig? GetFixedOutputConfig(int categoryId) => m.mergeItemMan.GetFixedOutputConfig(categoryId);
    public GlobalConfig GetGlobalConfig() => s.global;
    public bool IsCardPack(int tid) => s.objects.IsType(tid, ObjConfigType.CardPack);
    public GameNet.MergeGlobal GetGlobalData() => m.mergeBoardMan.globalData;

    public bool CanUseEnergy(int amount) =>
        s.events.usesEventBoardEnergy ? s.events.CanUseEventBoardEnergy(amount) : m.mergeEnergyMan.CanUseEnergy(amount);

    public void UseEnergy(int amount, GameAction reason)
    {
        if (s.events.usesEventBoardEnergy) s.events.UseEventBoardEnergy(amount, reason);
        else m.mergeEnergyMan.UseEnergy(amount, reason);
    }

    public bool CanUseCurrency(MergeCurrency currency, int amount) => s.coins.CanUseCoin((CoinType)currency, amount);
    public void UseCurrency(MergeCurrency currency, int amount, GameAction reason) => s.coins.UseCoin((CoinType)currency, amount, reason);

    /// <summary>Begins the reward in the economy; the model gets the economy's own commit, so whoever shows it commits that entry.</summary>
    public IRewardCommit BeginReward(int objId, int count, GameAction reason) => s.rewards.BeginReward(objId, count, reason, RewardFlags.None);

    /// <summary>Commits a reward the model handed out once its fly effect has landed; records not begun by the economy are ignored.</summary>
    public void CommitReward(IRewardCommit reward)
    {
        if (reward is SolvaneMerge.RewardCommitData data) s.rewards.CommitReward(data);
    }

    public int GetMergeLevel() => m.mergeLevelMan.level;
    public bool IsBubbleGuidePassed() => s.progress.IsBubbleGuidePassed();
    public long GetTimestampMilli() => s.clock.nowMilli;

    public void FillGlobalMergeBonusHandlers(List<IMergeBonusHandler> handlers) => m.mergeBoardMan.FillGlobalMergeBonusHandler(handlers);
    public void FillGlobalSpawnBonusHandlers(List<ISpawnBonusHandler> handlers) => m.mergeBoardMan.FillGlobalSpawnBonusHandler(handlers);
    public void FillGlobalDisposeBonusHandlers(List<IDisposeBonusHandler> handlers) => m.mergeBoardMan.FillGlobalDisposeBonusHandler(handlers);

    public void OnMergeItem(Board board, Item result)
    {
        m.targetMan.OnMergeItem();
        s.miniFeatures.PinataOnItemMerge();
        s.tasks.OnMerge(result);
        s.events.OnItemMerge(board, 1);
    }

    public void OnItemUse(Item item, ItemComponentType component)
    {
        if (component == ItemComponentType.ClickSouce) m.targetMan.OnTapSource(item);
    }

    public void OnItemShowInView(int tid) => m.mergeItemMan.OnItemShow(tid);
    public bool TryIncMergeTestSpawnBubbleCount(int tid) => m.mergeItemMan.TryIncMergeTestSpawnBubbleCount(tid);
    public bool IsOrderItem(int tid) => s.tasks.IsTaskItem(tid) || s.miniFeatures.DailyOrderIsTaskItem(tid);
    public int GetTopBarOrderChainDistance(int tid) => s.tasks.GetTopBarOrderChainDistance(tid);
    public bool IsTopBarOrderItem(int tid) => s.tasks.IsTopBarOrderItem(tid);
    public bool IsAutoSourceOutput(int tid) => m.mergeItemMan.IsAutoSourceOutput(tid);
    public bool IsActivityEnergyActive(int activityId, Board board) => s.events.IsActivityEnergyActive(activityId, board);
    public bool IsActivityEnergyBubbleActive(int activityId, Board board) => s.events.IsActivityEnergyBubbleActive(activityId, board);
    public void OnActivityEnergySpawn(int activityId, Item item) => s.events.OnActivityEnergySpawn(activityId, item);
    public void OnActivityEnergyDrop(int activityId, int itemId, int dropInterval) => s.events.OnActivityEnergyDrop(activityId, itemId, dropInterval);
    public IRewardCommit? CollectActivityEnergy(int activityId, int amount) => s.events.CollectActivityEnergy(activityId, amount);
    public bool TryOpenCardPack(int tid) => s.events.TryOpenCardPack(tid);
    public IEventItemOutput? eventItemOutput => s.events.itemOutput;

    public string GetText(string key) => GameMergeText.GetText(key);
    public string FormatText(string key, params object[] args) => GameMergeText.FormatText(key, args);
    public void Log(MergeLogLevel level, string message) => GameMergeText.Log(level, message);
}

/// <summary>
/// The merge rules of a game's main board, for the parts that show items away from any board (the reward, task and
/// shop windows, the chain windows, the item art, the archive's check): the game's root registers one bound to its
/// game, and a host of windows or a board alone binds one to the environment of the board it shows.
/// </summary>
public interface IMainMergeEnv
{
    /// <summary>
    /// The main board's environment of the game's current run; none before its main-board managers are made (the
    /// hall's launch and login windows, the loading of a restart).
    /// </summary>
    IMergeEnvironment? env { get; }
}

public static class MainMergeEnvs
{
    /// <summary>The main board's environment, for a part that only runs once the main-board managers are made.</summary>
    public static IMergeEnvironment Require(this IMainMergeEnv main) =>
        main.env ?? throw new InvalidOperationException("the main board's merge rules are asked before the game's main-board managers are made");
}

/// <summary>
/// A game's main board: the environment of the main-board managers of its current run (a restart makes new ones), so
/// it outlives a run as the game's other views do.
/// </summary>
public sealed class GameMainMergeEnv : IMainMergeEnv
{
    readonly Func<IMergeEnvironment?> mEnv;

    public GameMainMergeEnv(global::Game game) => mEnv = () => game.ManagerOnceMade<MergeBoardMan>()?.managers.env;

    public IMergeEnvironment? env => mEnv();
}

/// <summary>The main board of a host that shows one board of its own (a board test, the frame benchmark): that board's environment.</summary>
public sealed class FixedMainMergeEnv(IMergeEnvironment board) : IMainMergeEnv
{
    public IMergeEnvironment? env => board;
}

/// <summary>How every game-side merge environment answers texts and log lines: through the game's texts, and its log
/// under the category "Merge".</summary>
public static class GameMergeText
{
    public static string GetText(string key) => EL.I18N.Text(key);
    public static string FormatText(string key, object[] args) => EL.I18N.FormatText(key, args);

    public static void Log(MergeLogLevel level, string message)
    {
        switch (level)
        {
            case MergeLogLevel.Debug: GameLog.Merge.Trace(message); break;
            case MergeLogLevel.Info: GameLog.Merge.Info(message); break;
            case MergeLogLevel.Warning: GameLog.Merge.Warning(message); break;
            default: GameLog.Merge.Error(message); break;
        }
    }
}
