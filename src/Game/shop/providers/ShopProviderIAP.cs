using EL;

namespace SolvaneMerge;

/// <summary>
/// The real-money gem and coin packs. Their goods come from the store's catalogue, which is not in this
/// build yet: until it lands the provider offers nothing (its groups show the "not available" tip) and
/// keeps its place as ids 6 and 7, so the providers after it keep theirs.
/// </summary>
public sealed class ShopProviderIAP(ShopServices services, ShopProviderIAP.Category kind) : ShopProviderBase(services),
    IIAPListener, ITicker, IShopProviderGeneralSerializable
{
    public enum Category
    {
        Gem = 0,
        MergeCoin = 1,
    }

    public Category category => kind;

    public override bool hasUnread => false;
    public override string GetProviderName() => services.text(category == Category.Gem ? "#ShopTabGem" : "#ShopTabCoin");
    public override void LoadConfig() { }
    public override void FillCurrentGoods(ICollection<IShopGoods> container) { }
    public override long GetNextRefreshTime() => 0;
    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods);
    public override void SetShowedToPlayer() { }
    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;
    public void OnIAPInitChanged() { }
    public void Update(float dt) { }
    public void ResetUserData(GameNet.User data) { }
    public void FillUserData(GameNet.User data) { }
}
