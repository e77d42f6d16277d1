using EL;

namespace SolvaneMerge;

/// <summary>
/// What the pack cells and the prices on buy buttons ask of the game's shop: to sell a pack, and the store's price
/// text of a real-money product. A game's root registers <see cref="GamePackShop"/>; a host that shows these cells
/// without a game registers its own.
/// </summary>
public interface IPackShop
{
    /// <summary>Sells the goods; the task answers the granted rewards, or fails with the shop's error code.</summary>
    ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods);

    /// <summary>The store's price text of the product ("$0.99"); none while the store has not listed it.</summary>
    string? StorePrice(int productId);
}

/// <summary>A game's shop as the pack cells see it: this game's shop manager and the store it sells through.</summary>
public sealed class GamePackShop(global::Game game) : IPackShop
{
    ShopMan shop => game.GetManager<ShopMan>();

    public ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => shop.Purchase(goods);

    public string? StorePrice(int productId) => shop.services.store.manager?.GetProductById(productId)?.price;
}
