/*
 * Builds the catalogue of real-money products and keeps the payer's totals and subscription state.
 * Initialize starts _CoInitialize, which joins the server's payment configurations with the
 * store's price texts, fills mProductList and mProductMap together, then attaches the design rows.
 * OnConfigLoaded separately builds the fallback products, which GetProductById uses when the store
 * list has no match. Pay statistics enter through _UpdatePayStat, and RTag turns the total into a
 * payer tag. Update re-checks subscription validity once initialisation has started, and SetData
 * and FillData carry the total and mIapx2Record from and to the archive.
 */
using System.Collections;
using Config;
using EL;
using GameNet;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>
/// The real-money store manager. This half is the catalogue: the store initialisation (server prices
/// joined with the store's price texts and the design rows), fallback products from the packaged price
/// sheet, lookups for the windows and offers, the payer statistics the server reports, the payer tag,
/// the subscriptions' validity and the manager's part of the archive. The purchase pipeline is the
/// other half.
/// </summary>
public sealed partial class IAPShopMan : IConfigLoadedListener, IManagerUpdate, IUserDataHolder, IPurchaseTotals
{
    public enum Category
    {
        Gem = 0,
        MergeCoin = 1,
        VIPItem = 2,
        Bundles = 3,
    }

    public sealed class IAPSubscribeProduct
    {
        public string productId = "";
        /// <summary>
        /// On the same scale as nowSeconds, since the two are subtracted to tell how long ago the
        /// subscription ran out.
        /// </summary>
        public long expireTime;
        /// <summary>
        /// Holds the last result of _RefreshSubscribeProduct, so it stays true through the grace
        /// period.
        /// </summary>
        public bool isValid;
    }

    /// <summary>The reward id of the ads VIP subscription.</summary>
    public const int kSubscribeRewardId = 22;
    /// <summary>Seconds a subscription stays valid after its expiry time.</summary>
    public const long kSubscribeGraceSeconds = 600;
    /// <summary>
    /// Client storage key whose mere presence keeps the first-purchase install event from being
    /// sent again.
    /// </summary>
    public const string kFirstPurchaseSentKey = "FirstPurchaseSent";

    readonly IAPServices mServices;
    // Insertion-ordered: lookups answer "the first stored".
    readonly List<GameIAPProduct> mProductList = [];
    /// <summary>
    /// The products of mProductList keyed by exact product id; _CoInitialize clears and fills the
    /// two together.
    /// </summary>
    readonly Dictionary<string, GameIAPProduct> mProductMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Rebuilt on each config load; the serverConfig of these products names the product but has no
    /// cargos.
    /// </summary>
    readonly List<GameIAPProduct> mFallbackProductList = [];
    readonly List<IAPSubscribeProduct> mAllSubscribes = [];
    SingleTaskWrapper? mInitTask;
    /// <summary>
    /// Seconds until the next subscription fetch; below zero no countdown is running.
    /// </summary>
    float mUpdateSubscribeCountDown = 1;
    bool mIsFetchingSubscribeItem;
    ulong mTotalIAPCent;
    long mLastPaidTimestamp;
    int mIAPTimesCount;
    List<RTagConfig> mRTagList = [];
    readonly List<string> mIapx2Record = [];

    public IAPShopMan(IAPServices services) => mServices = services;

    public IAPServices services => mServices;
    public IReadOnlyList<RTagConfig> RTagList => mRTagList;
    public IReadOnlyList<string> iapx2Record => mIapx2Record;
    public IReadOnlyList<GameIAPProduct> products => mProductList;

    /// <summary>
    /// Set by _UpdateTotalIAPCent and not by SetData, so it tells a reported total from one
    /// restored out of the archive.
    /// </summary>
    public bool IsTotalIAPSync { get; private set; }
    public ulong totalIAPCent => mTotalIAPCent;
    public long lastPaidTimestamp => mLastPaidTimestamp;
    public int iapTimesCount => mIAPTimesCount;

    // ---- life cycle ----

    public AsyncTaskBase Initialize()
    {
        // A running or successful task is shared by later callers; after a failure or
        // cancellation, another call starts afresh.
        if (mInitTask is { isFailOrCancel: false }) return mInitTask;
        var task = new SingleTaskWrapper();
        mInitTask = task;
        mServices.startRoutine(_CoInitialize(task));
        return task;
    }

    public bool isInitialized => mInitTask is { isSuccess: true };

    IEnumerator _CoInitialize(SingleTaskWrapper task)
    {
        // The first step does nothing, so the server request is made only when the routine is
        // resumed.
        yield return null;
        var conf = mServices.net.IAPFetchConfig();
        task.SetTask(conf);
        yield return conf;
        if (!conf.isSuccess || conf.body is not { } reply)
        {
            GameLog.Shop.FormatWarning("IAPShopMan._CoInitialize ----> fetch server iap config fail:{0}", conf.error);
            task.ResolveError();
            yield break;
        }
        GameLog.Shop.FormatInfo("IAPShopMan._CoInitialize ----> fetch server iap config:{0}", reply);
        var configs = new List<PaymentConf>();
        foreach (var c in reply.Conf)
        {
            // A subscription names its reward second: it is moved first, so that the product counts as one.
            if (c.Cargos.Count > 1 && c.Cargos[1].Id == kSubscribeRewardId) c.Cargos.RemoveAt(0);
            // A product named twice takes its later configuration, in the place of the first.
            int known = configs.FindIndex(x => x.ProductId == c.ProductId);
            if (known >= 0) configs[known] = c;
            else configs.Add(c);
        }
        // The store is asked only for the products the server configured, each id once after the
        // merge above.
        var sdk = mServices.platform().InitializeIAP(configs.ConvertAll(c => c.ProductId).ToArray());
        task.SetTask(sdk);
        yield return sdk;
        if (!sdk.isSuccess)
        {
            GameLog.Shop.FormatWarning("IAPShopMan._CoInitialize ----> sdk iap init fail:{0}", sdk.error);
            task.ResolveError();
            yield break;
        }
        mProductList.Clear();
        mProductMap.Clear();
        foreach (var info in sdk.result ?? [])
        {
            // Each match is removed from configs below, so what is left after the loop are the
            // configurations the store returned no product for.
            int at = configs.FindIndex(c => c.ProductId == info.productId);
            if (at < 0)
            {
                GameLog.Shop.FormatWarning("IAPShopMan._CoInitialize ----> no config for product:{0}", info.productId);
                continue;
            }
            GameLog.Shop.FormatInfo("IAPShopMan._CoInitialize ----> get config for product:{0}", info.productId);
            var p = new GameIAPProduct { productId = info.productId, price = info.localPrice, order = configs[at].Order, serverConfig = configs[at] };
            if (mProductMap.TryAdd(p.productId, p)) mProductList.Add(p);
            configs.RemoveAt(at);
        }
        if (configs.Count > 0)
            GameLog.Shop.FormatWarning("IAPShopMan._CoInitialize ----> no product for configs:{0}", string.Join(", ", configs));
        _RefreshProductConfigs();
        TryRefreshSubscribeProducts();
        // Reached only on success, and Initialize hands a successful task back instead of starting
        // again, so retries after failures do not add a second recorder.
        RegisterDeliveryPreProcessor(new RecentRechargePreProcessor(mServices.nowSeconds));
        task.SetTask(null);
        task.ResolveSuccess();
        // Sent after the task is resolved, so that a listener asking isInitialized gets true.
        MessageCenter.Get<MSG.IAP_INIT>().Dispatch();
        mServices.shop().OnIAPShopInit();
    }

    /// <summary>
    /// Attaches the first design row with the same product id. A product without one gets a
    /// stand-alone row that shows its product id as title and description and has Id 0.
    /// </summary>
    void _RefreshProductConfigs()
    {
        foreach (var p in mProductList)
        {
            var row = mServices.products().FirstOrDefault(r => r.ProductId == p.productId);
            if (row != null)
            {
                GameLog.Shop.FormatInfo("IAPShopMan._RefreshProductConfigs ----> use game config for product {0}", p.productId);
                p.config = row;
                continue;
            }
            GameLog.Shop.FormatWarning("IAPShopMan._RefreshProductConfigs ----> no config for product {0}", p.productId);
            p.config = new IAPProductConfig { ProductId = p.productId, Title = p.productId, Desc = p.productId, Id = 0 };
        }
    }

    /// <summary>
    /// A price shown before the store has answered: the product row's own price text (the form the store and
    /// the shop show, "$0.99"), else its price in cents in that form, else the sheet's figure as it stands.
    /// </summary>
    public static string FallbackPrice(IAPProductConfig row, string sheetPrice)
    {
        if (!string.IsNullOrEmpty(row.PriceText)) return row.PriceText;
        // Decimal division keeps the cents exact and the invariant culture keeps the point: 499
        // gives "$4.99" and 5 gives "$0.05".
        if (row.Price > 0) return (row.Price / 100m).ToString("$0.00", System.Globalization.CultureInfo.InvariantCulture);
        return sheetPrice;
    }

    /// <summary>
    /// Keeps only the rows that the price sheet also names, in row order. The list is cleared
    /// first, so a reload replaces the fallback products instead of doubling them.
    /// </summary>
    public void OnConfigLoaded()
    {
        mFallbackProductList.Clear();
        var sheet = new Dictionary<string, string>(StringComparer.Ordinal);
        // A product listed twice in the sheet takes its later price.
        foreach (var (id, price) in mServices.priceSheet()) sheet[id] = price;
        foreach (var row in mServices.products())
        {
            if (!sheet.TryGetValue(row.ProductId, out var price)) continue;
            price = FallbackPrice(row, price);
            mFallbackProductList.Add(new GameIAPProduct
            {
                productId = row.ProductId, price = price, order = 0, config = row,
                serverConfig = new PaymentConf { ProductId = row.ProductId },
            });
        }
        mRTagList = [.. mServices.rtags()];
    }

    // ---- lookups ----

    public GameIAPProduct? GetProduct(string productId) => mProductMap.GetValueOrDefault(productId);

    /// <summary>
    /// Searches by design row id, not store product id. Store products come first, so a fallback
    /// price is used only when the store list has no such row.
    /// </summary>
    public GameIAPProduct? GetProductById(int id) =>
        mProductList.Find(p => p.config.Id == id) ?? mFallbackProductList.Find(p => p.config.Id == id);

    /// <summary>
    /// Only products with exactly one cargo qualify, so a bundle that contains the item is not
    /// returned.
    /// </summary>
    public GameIAPProduct? FindProductByCargoId(int id) =>
        mProductList.Find(p => p.serverConfig.Cargos.Count == 1 && p.serverConfig.Cargos[0].Id == id);

    /// <param name="times">How many times over the purchase pays its coins (twice for a first purchase's double).</param>
    public string GetProductTitle(GameIAPProduct product, int times = 1)
    {
        var cargo = product.serverConfig.Cargos;
        // A single coin cargo puts its amount into the title: 100 coins with times 2 shows 200.
        // Other products, and fallback ones without cargo, use the plain title.
        if (cargo.Count == 1 && mServices.objects.IsType(cargo[0].Id, ObjConfigType.Coin))
            return mServices.format(product.config.Title, [cargo[0].Count * times]);
        return mServices.text(product.config.Title);
    }

    public string GetProductDesc(GameIAPProduct product) => mServices.text(product.config.Desc);

    /// <summary>
    /// Returns how many store products belong to the category and adds them when a container is
    /// given, so null only counts. A product without cargo belongs to none, several cargos make a
    /// bundle, and a single cargo is judged by its id, VIPItem accepting any id but the gem's.
    /// </summary>
    public int FillProductByCategory(Category category, ICollection<GameIAPProduct>? container)
    {
        int gem = mServices.coins.GetIdByCoinType(CoinType.Gem);
        int coin = mServices.coins.GetIdByCoinType(CoinType.MergeCoin);
        int n = 0;
        foreach (var p in mProductList)
        {
            var cargo = p.serverConfig?.Cargos;
            if (cargo == null || cargo.Count == 0) continue;
            bool match = cargo.Count == 1
                ? category switch
                {
                    Category.Gem => cargo[0].Id == gem,
                    Category.MergeCoin => cargo[0].Id == coin,
                    Category.VIPItem => cargo[0].Id != gem,
                    _ => false,
                }
                : category == Category.Bundles;
            if (!match) continue;
            container?.Add(p);
            n++;
        }
        return n;
    }

    public bool IsProductPurchased(string productId)
    {
        // A subscription record decides before the cargo is looked at, because it can lapse again
        // while an owned reward is judged by RewardMan.
        if (mAllSubscribes.Find(s => s.productId == productId) is { } sub) return sub.isValid;
        // A product the store did not return counts as purchased; a known one counts only when
        // every cargo is already owned.
        if (GetProduct(productId) is not { } p) return true;
        foreach (var r in p.serverConfig.Cargos)
            if (!mServices.rewards.IsRewardAlreadyHave(r.Id, r.Count)) return false;
        return true;
    }

    public void FillValidSubscribeProducts(ICollection<string> container)
    {
        foreach (var s in mAllSubscribes)
            if (s.isValid) container.Add(s.productId);
    }

    public static PaymentConf MakeTestPaymentConf(string productId, string icon, int cargoId, int cargoCount, bool bestValue)
    {
        var c = new PaymentConf { ProductId = productId, Icon = icon, BestPrice = bestValue };
        c.Cargos.Add(new Reward { Id = cargoId, Count = cargoCount });
        return c;
    }

    /// <summary>
    /// Only the first cargo is checked, which relies on _CoInitialize having dropped the cargo in
    /// front of the subscription reward.
    /// </summary>
    static bool _IsSubscribeProduct(GameIAPProduct p) => p.serverConfig is { Cargos.Count: > 0 } c && c.Cargos[0].Id == kSubscribeRewardId;

    // ---- payer statistics ----

    /// <summary>The payer tag: the index of the first row whose bound is above the total (the last row's past every bound; 0 without rows).</summary>
    public int RTag()
    {
        int index = 0;
        foreach (var row in mRTagList)
        {
            index = row.Index;
            // A total equal to a bound has passed it. With bounds 100 for index 1 and 500 for
            // index 2, 99 gives 1, 100 gives 2 and 600 stays at 2. The rows must therefore come in
            // ascending order of bound.
            if (row.Cumulative > mTotalIAPCent) break;
        }
        return index;
    }

    /// <summary>
    /// The total is stored before the neighbours are told, so a neighbour that reads totalIAPCent
    /// or RTag in its handler sees the new value.
    /// </summary>
    public void _UpdateTotalIAPCent(ulong cent)
    {
        IsTotalIAPSync = true;
        mTotalIAPCent = cent;
        mServices.analytics.TraceTotalRevenue(cent);
        GameLog.Shop.FormatInfo("IAPShopMan::_UpdateTotalIAPCent ----> change to {0}", cent);
        mServices.neighbours.OnIAPTotalChanged(cent);
        // A total of zero never triggers the event, and the stored key limits it to one for this
        // client storage, however often the total is reported.
        if (cent > 0 && !mServices.storage.TryGetClientStorage(kFirstPurchaseSentKey, out _))
        {
            mServices.storage.SetClientStorage(kFirstPurchaseSentKey, "1");
            mServices.analytics.TrackFirstPurchaseInstallEvent();
        }
    }

    public void _UpdateLastIAPTimestamp(long ts)
    {
        mLastPaidTimestamp = ts;
        GameLog.Shop.FormatInfo("IAPShopMan::_UpdateLastPaymentTimeStamp ----> change to {0}", ts);
    }

    public void _UpdateIAPTimesCount(int count)
    {
        mIAPTimesCount = count;
        GameLog.Shop.FormatInfo("IAPShopMan::_UpdatePaymentCount ----> change to {0}", count);
    }

    void _UpdatePayStat(PayStat? stat)
    {
        // A missing statistic counts as zero spend, and still marks the total as synced.
        stat ??= new PayStat();
        _UpdateTotalIAPCent(stat.TotalAmountCent);
        _UpdateLastIAPTimestamp(stat.LatestPayTime);
        _UpdateIAPTimesCount(stat.PayCount);
    }

    /// <summary>
    /// Takes the same route as a reported total, then announces a purchase with an empty product
    /// id, so handlers of that message must accept one.
    /// </summary>
    public void DebugSetIAPCent(ulong cent)
    {
        _UpdateTotalIAPCent(cent);
        MessageCenter.Get<MSG.IAP_PURCHASED>().Dispatch("");
    }

    // ---- subscriptions ----

    public void Update(float dt)
    {
        if (mInitTask is null or { isFailOrCancel: true }) return;
        _RefreshSubscribeProduct();
        if (mUpdateSubscribeCountDown > 0)
        {
            mUpdateSubscribeCountDown -= dt;
            if (mUpdateSubscribeCountDown <= 0) TryRefreshSubscribeProducts();
        }
    }

    void _RefreshSubscribeProduct()
    {
        // One reading of the clock serves the whole pass, so all subscriptions are judged at the
        // same second.
        long now = mServices.nowSeconds();
        bool dirty = false, inGrace = false;
        foreach (var s in mAllSubscribes)
        {
            long d = now - s.expireTime;
            // With an expiry of 1000, second 1599 is still valid (599 < 600) and second 1600 is
            // not.
            bool valid = d < kSubscribeGraceSeconds;
            if (valid != s.isValid)
            {
                s.isValid = valid;
                dirty = true;
            }
            if (d >= 1 && d <= kSubscribeGraceSeconds - 1) inGrace = true;
        }
        if (dirty)
        {
            GameLog.Shop.FormatInfo("IAPShopMan._RefreshSubscribeProduct ----> product is dirty!");
            mServices.neighbours.RefreshVIPState();
            MessageCenter.Get<MSG.IAP_SUBSCRIBE_UPDATE>().Dispatch();
        }
        // Outside the grace period the countdown is switched off. Inside it, a countdown that has
        // run below zero restarts at 10 seconds, so the fetch is tried repeatedly while a renewal
        // may still arrive.
        if (!inGrace) mUpdateSubscribeCountDown = -1;
        else if (mUpdateSubscribeCountDown < 0) mUpdateSubscribeCountDown = 10;
    }

    /// <summary>The game server has no subscription call: the step only marks itself started, and the subscription list stays empty.</summary>
    public void TryRefreshSubscribeProducts()
    {
        if (mIsFetchingSubscribeItem) return;
        mServices.startRoutine(_CoFetchSubscribeItemFromServer());
    }

    IEnumerator _CoFetchSubscribeItemFromServer()
    {
        if (!mIsFetchingSubscribeItem) GameLog.Shop.FormatInfo("IAPShopMan.FetchSubscribeItem");
        mIsFetchingSubscribeItem = true;
        yield break;
    }

    // ---- archive ----

    public void FillData(User data)
    {
        data.PlayerCommercialData ??= new PlayerCommercialData();
        data.PlayerCommercialData.TotalIAPCent = mTotalIAPCent;
        // Add appends, so the archive passed in must not already hold these entries, or they would
        // be stored twice.
        data.PlayerCommercialData.Iapx2Record.Add(mIapx2Record);
    }

    public void SetData(User data)
    {
        // Written directly rather than through _UpdateTotalIAPCent, so loading an archive sends no
        // analytics, neighbour notice or first-purchase event.
        mTotalIAPCent = data.PlayerCommercialData?.TotalIAPCent ?? 0;
        mIapx2Record.Clear();
        if (data.PlayerCommercialData is { } c) mIapx2Record.AddRange(c.Iapx2Record);
    }
}
