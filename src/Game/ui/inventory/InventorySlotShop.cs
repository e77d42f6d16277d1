using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>The main bag's slot purchase, as the main-board managers offer it.</summary>
public interface IMainMergeSlots
{
    /// <summary>The main bag may still grow: its capacity is below the initial capacity plus the price rows.</summary>
    bool canPurchaseNewSlot { get; }
    /// <summary>The price row of the next slot; none when no row exists.</summary>
    InventoryUnlockConfig? slotPurchasePrice { get; }
    /// <summary>Spends the price in the currency and adds one slot; false when refused.</summary>
    bool PurchaseSlot(CoinType ct);
}

/// <summary>
/// The slot purchase rules on the model's inventory: the next slot costs the price row at index
/// (capacity − initial capacity), clamped to the last row; buying raises bag 0 by one slot, paid through the board's
/// merge environment <paramref name="board"/>. Stands in for the main-board manager, which installs itself in
/// <see cref="AroundBoard.slots"/>.
/// </summary>
public sealed class InventorySlotShop(IMergeEnvironment board) : IMainMergeSlots
{
    /// <summary>The price rows, one per slot that can be bought; none means nothing can be bought.</summary>
    public IReadOnlyList<InventoryUnlockConfig> rows { get; set; } = Array.Empty<InventoryUnlockConfig>();

    /// <summary>The inventory the slots are bought for; the board view's world by default.</summary>
    public Func<Inventory?> inventory { get; set; } = () => AroundBoard.boardView.world?.inventory;

    /// <summary>Spends a currency; by default through the merge environment (gems and merge coins only).</summary>
    public Func<CoinType, int, bool> trySpend { get; set; } = (ct, price) => SpendThroughModel(board, ct, price);

    /// <summary>The bag capacity of a new player.</summary>
    public Func<int> initialCapacity { get; set; } = () => board.GetGlobalConfig().InventoryInitCap;

    int capacity => inventory()?.GetCapacity(0) ?? 0;

    public bool canPurchaseNewSlot => inventory()?.GetBag(0) != null && capacity < initialCapacity() + rows.Count;

    public InventoryUnlockConfig? slotPurchasePrice
    {
        get
        {
            if (rows.Count == 0) return null;
            return rows[Math.Clamp(capacity - initialCapacity(), 0, rows.Count - 1)];
        }
    }

    public bool PurchaseSlot(CoinType ct)
    {
        var inv = inventory();
        var row = slotPurchasePrice;
        if (inv == null || row == null || !canPurchaseNewSlot) return false;
        int price = ct == CoinType.MergeCoin ? row.Coin : row.Diamond;
        if (price <= 0 || !trySpend(ct, price)) return false;
        inv.SetCapacity(inv.GetCapacity(0) + 1, 0);
        return true;
    }

    static bool SpendThroughModel(IMergeEnvironment env, CoinType ct, int price)
    {
        if (ct != CoinType.MergeCoin && ct != CoinType.Gem) return false;
        var currency = ct == CoinType.Gem ? MergeCurrency.Gem : MergeCurrency.MergeCoin;
        if (!env.CanUseCurrency(currency, price)) return false;
        env.UseCurrency(currency, price, GameAction.PurchaseInventorySlot);
        return true;
    }
}
