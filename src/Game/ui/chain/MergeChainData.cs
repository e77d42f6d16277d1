using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>What the chain windows read of the game: chains, outputs, producers and what the player has met.</summary>
public interface IMergeChainData
{
    /// <summary>The chain an item belongs to; none for an item without one.</summary>
    MergeItemCategoryConfig? Category(int tid);
    /// <summary>The item ids shown as what <paramref name="tid"/> gives (outputs, box contents, what it changes into).</summary>
    void FillDisplayOutputs(int tid, List<int> container);
    /// <summary>The producers that really output <paramref name="tid"/>, without those of another board than the one on screen.</summary>
    void FillGenerators(int tid, List<int> container);
    /// <summary>A chain step the player has discovered (or that a feature shows on purpose).</summary>
    bool IsStepUnlocked(int tid);
    /// <summary>A producer drawn in colour: wanted by a task or discovered.</summary>
    bool IsShownAsUnlocked(int tid);
    bool IsMaxLevel(int tid);
    int Level(int tid);
    /// <summary>The chest or box that opens a chest chain window in place of a plain chain.</summary>
    bool IsUseChestDetailView(int tid);
    /// <summary>An item with a chest configuration: the chain window lists what it can give.</summary>
    bool IsChest(int tid) => IsUseChestDetailView(tid);
    /// <summary>An item that changes when fed (its step opens the eat window).</summary>
    bool IsEatType(int tid);
    /// <summary>What an item that changes when fed eats; none for any other item.</summary>
    ComMergeEatConfig? EatConfig(int tid);
    /// <summary>A frozen chest's or a box's contents, drawn under a cover.</summary>
    bool IsContentCovered(int tid);
    string Name(int tid);
    /// <summary>An item's level as its cell writes it ("Level 3").</summary>
    string LevelText(int tid) => I18N.FormatText(ItemUtility.LevelTextKey, Math.Max(1, Level(tid)));
    /// <summary>The merge score of an item; below 1 for none.</summary>
    int Point(int tid);
    /// <summary>The item a merge of <paramref name="tid"/> gives, the next step of its chain; 0 at its top or without a chain.</summary>
    int NextItem(int tid)
    {
        var chain = Category(tid)?.Progress;
        int at = chain?.IndexOf(tid) ?? -1;
        return at >= 0 && at + 1 < chain!.Count ? chain[at + 1] : 0;
    }
}

/// <summary>
/// A game's answers, registered by its root: its main board's merge rules, and the game's item manager and
/// handbook (of its current run: a restart makes new ones).
/// </summary>
public sealed class GameMergeChainData(global::Game game, IMainMergeEnv mainBoard) : IMergeChainData
{
    IMergeEnvironment env => mainBoard.Require();

    public MergeItemCategoryConfig? Category(int tid) => env.GetCategoryByItem(tid);

    public void FillDisplayOutputs(int tid, List<int> container) => env.FillItemDisplayOutputs(tid, container, new List<ItemComponentType>());

    public void FillGenerators(int tid, List<int> container)
    {
        int boardId = game.GetManager<MergeBoardMan>().activeWorld?.activeBoard?.boardId ?? 0;
        game.GetManager<MergeItemMan>().FillItemGenerators(tid, container, boardId);
    }

    public bool IsStepUnlocked(int tid)
    {
        var handbook = game.GetManager<HandbookMan>();
        return handbook.IsMergeItemUnlocked(tid) || handbook.IsItemDisplaying(tid);
    }
    public bool IsShownAsUnlocked(int tid) => game.GetManager<MergeItemMan>().IsItemShowAsUnlocked(tid);
    public bool IsMaxLevel(int tid) => env.IsItemMaxLevel(tid);
    public int Level(int tid) => env.GetItemLevel(tid);
    public bool IsUseChestDetailView(int tid) => env.IsUseChestDetailView(tid);
    public bool IsChest(int tid) => env.GetItemComConfig(tid).chestConfig != null;
    public bool IsEatType(int tid) => env.GetItemComConfig(tid).eatConfig != null;
    public ComMergeEatConfig? EatConfig(int tid) => env.GetItemComConfig(tid).eatConfig;
    public bool IsContentCovered(int tid) => env.GetItemComConfig(tid) is { } c && (c.chestConfig?.Frozen ?? c.boxConfig != null);
    public string Name(int tid) => env.GetItemShortName(tid);
    public int Point(int tid) => env.GetItemMergeConfig(tid)?.Point ?? 0;
    public int NextItem(int tid) => env.GetNextItem(tid);
}
