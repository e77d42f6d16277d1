using System.Collections;
using EL;

namespace SolvaneMerge;

/// <summary>The store step an offer's pack ends with: its product looked up, bought, and the holder told how it went.</summary>
internal static class OfferPurchase
{
    public static IEnumerator BuyProduct(SimpleAsyncTask holder, IAPShopMan iap, int price, int packId,
        Func<IAPShopMan, string, ResultedAsyncTask<IAPDelivery>> purchase, Action<string> error)
    {
        if (iap.GetProductById(price) is not { } product)
        {
            error($"_Purchase, product invalid {packId}, product {price}");
            holder.ResolveTaskFail(0, null);
            yield break;
        }
        var buy = purchase(iap, product.productId);
        yield return buy;
        if (buy.isSuccess)
        {
            holder.ResolveTaskSuccess();
            yield break;
        }
        error($"_Purchase, purchase failed {packId}, product {price}, code {buy.errorCode}, error {buy.error}");
        holder.ResolveTaskFail(buy.errorCode, buy.error);
    }
}
