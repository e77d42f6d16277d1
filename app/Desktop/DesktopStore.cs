using System.Collections;
using EL;
using Solvane.Engine.Services;
using SolvaneMerge;
using SolvaneMerge.Platform;

namespace Solvane.Desktop;

/// <summary>
/// The desktop's store: the test store, priced from the product rows, paying into the local game
/// server. By default the player confirms each test purchase in a box; <c>--test-store pay</c> confirms
/// by itself and <c>--test-store stall</c> pays and then never answers the game (a store that hangs
/// after taking the money: the kill point of the recovery check). <c>--buy PRODUCT</c> buys a gem or
/// coin pack once the game runs. With <c>--test-store</c> the wallet is printed when the game ends.
/// </summary>
public static class DesktopStore
{
    /// <param name="testStoreKey">The key the local server gave this run's test store (the game's client never holds it).</param>
    public static void Register(ServiceScope services, string serverUrl, byte[] testStoreKey, DesktopOptions options)
    {
        var dispatcher = ThreadDispatcher.For(services);
        var http = services.Add(new HttpTestStoreLedger(serverUrl, testStoreKey, dispatcher, services.Get<HttpConnections>()));
        ITestStoreLedger ledger = options.TestStore == "stall" ? new StallingLedger(http) : http;
        ITestStoreCashier cashier = options.TestStore is "pay" or "stall" ? new FixedTestStoreCashier(TestStoreAnswer.Pay) : new UITestStoreCashier();
        services.Add<IPaymentPlatform>(new TestStore(PriceOf, cashier, ledger), owned: false);
    }

    static string? PriceOf(string productId)
    {
        var rows = global::Game.Current.configMan.GetIAPProductConfigs();
        if (rows.FirstOrDefault(r => r.ProductId == productId)?.PriceText is { Length: > 0 } p) return p;
        // The find game's goods: their price in cents in its sheet "Pay".
        var auth = FindGameWiring.Launched(GameHallManager.Instance)?.services.Get<Solvane.FindGame.AuthManager>();
        return auth?.GetProductJsonData(productId) is { } row && uint.TryParse(row["Price"]?.ToString(), out var cents)
            ? (cents / 100m).ToString("$0.00", System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Tells the server, says so on standard output, and never finishes.</summary>
    sealed class StallingLedger(ITestStoreLedger inner) : ITestStoreLedger
    {
        public AsyncTaskBase NotifyPaid(GameNet.TestStorePaidNotice notice)
        {
            var paid = inner.NotifyPaid(notice);
            paid.OnFinish(_ => Console.WriteLine(paid.isSuccess ? $"test store: paid {notice.ProductId}" : $"test store: not paid ({paid.error})"));
            return new SimpleAsyncTask();
        }
    }

    /// <summary>The scripted parts of a run: the <c>--buy</c> purchase and the wallet line at the end.</summary>
    public static IDisposable Script(GameHallManager hall, DesktopOptions options)
    {
        var script = new Scripted(options.TestStore != null);
        if (options.Buy is { } product) hall.StartCoroutine(script.Buy(product));
        else hall.StartCoroutine(script.Watch());
        return script;
    }

    sealed class Scripted(bool printWallet) : IDisposable
    {
        CoinMan? mCoins;

        public IEnumerator Watch()
        {
            while (!SceneReady.settled) yield return null;
            mCoins = global::Game.Current.coinMan;
        }

        public IEnumerator Buy(string product)
        {
            yield return Watch();
            var game = global::Game.Current;
            var shop = game.GetManager<ShopMan>();
            var iap = game.GetManager<IAPShopMan>();
            while (!iap.isInitialized) yield return null;
            var goods = new List<IShopGoods>();
            foreach (var type in new[] { ShopProviderType.ShopProviderGemMask, ShopProviderType.ShopProviderCoinMask })
            {
                var ids = new List<int>();
                shop.FillProvidersByTypeMask(ids, (ulong)type);
                foreach (var id in ids) shop.FillGoods(id, goods);
            }
            if (goods.Find(g => g is ShopProviderIAP.IAPSlot s && s.config.productId == product) is not { } pack)
            {
                Console.WriteLine($"purchase {product}: no such pack");
                yield break;
            }
            var task = shop.Purchase(pack);
            yield return task;
            if (task.isSuccess)
                foreach (var r in task.result ?? []) game.rewardMan.CommitReward(r);
            Console.WriteLine(task.isSuccess ? $"purchase {product}: ok" : $"purchase {product}: failed {task.errorCode} {task.error}");
        }

        public void Dispose()
        {
            if (printWallet && mCoins != null)
                Console.WriteLine($"wallet: gems {mCoins.GetCoin(Config.CoinType.Gem)}, coins {mCoins.GetCoin(Config.CoinType.MergeCoin)}");
        }
    }
}
