using System.Collections;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// The find game's store road and the shop's services. A purchase goes, when the account provider can carry an
/// order and the backend is logged in, through an order the backend opens: the provider's store pays it, the
/// backend lists it paid, the pay-success handler credits it once (the order is noted in the player record before
/// the backend hears it was taken in, and an order noted is never credited again), then the backend is told. Paid
/// orders a crash or a lost reply left behind are collected the same way once the player is loaded. Without such a
/// provider or backend (offline) the provider's own purchase runs and its pay-success handler credits.
/// </summary>
public sealed class ShopManager : Singleton<ShopManager>, IManagerBase
{
    /// <summary>How often, one real second apart, a paid purchase asks the backend for its delivery before it gives up waiting.</summary>
    public const int kDeliveryPolls = 10;
    public const long kNotArrivedCode = 2;
    /// <summary>Taken orders kept while their confirmation is outstanding.</summary>
    public const int kMaxTakenOrders = 100;

    GlobalObjects? mApp;
    bool mPayInitialised;
    bool mCollecting;
    bool mCollectedAtLogin;
    /// <summary>Orders any collection of this run has taken in, so a purchase whose order another collection (the one at login, a restore) took first still hears it arrived.</summary>
    readonly HashSet<string> mTakenThisRun = [];

    /// <summary>The rank boards loaded this run.</summary>
    public RankCache ranks { get; } = new();
    /// <summary>Deliveries credited, by product id, in order (for the shop's own notices and for tests).</summary>
    public List<string> delivered { get; } = [];

    public void Initial()
    {
        mApp = GetComponentInParent<GlobalObjects>();
    }

    public void Release() { }

    IAuth? auth => GetService<AuthManager>().Auth;
    GameServer server => GetService<GameServer>();
    Myself me => GetService<Myself>();

    /// <summary>Gives the provider the pay-success handler once (the purchases it delivers by itself reach it).</summary>
    IKeepWaiting? EnsurePayInitial(IAuth provider)
    {
        if (mPayInitialised) return null;
        mPayInitialised = true;
        return provider.InitialPay(OnPaySuccess, e => me.OnPayFail(e));
    }

    /// <summary>
    /// Starts the store as the login ends (after the real-name check), handing the provider the local player's purchase
    /// handlers, so the purchases and restores the store delivers by itself reach the player before the shop is opened.
    /// Answers the wait for the store's start; none when it was started already.
    /// </summary>
    public IKeepWaiting? InitialPayAfterLogin() => auth is { } provider ? EnsurePayInitial(provider) : null;

    void OnPaySuccess(string productId)
    {
        // The provider's success is the one place a purchase is known as paid, on every provider and path.
        mApp?.services.Get<GameFollow>().OnPaymentSuccess(productId);
        if (mApp != null && PayDelivery.OnPaySuccess(mApp, productId)) delivered.Add(productId);
    }

    /// <summary>Buys the product of the game's product id; <paramref name="success"/> hears the id once it is credited.</summary>
    public void Buy(string productId, Action<string>? success, Action<AuthError>? fail)
    {
        if (auth is not { } provider)
        {
            fail?.Invoke(new AuthError(kNotArrivedCode, 0, "no account service"));
            return;
        }
        EnsurePayInitial(provider);
        mApp?.services.Get<GameFollow>().OnPaymentStart(productId);
        if (provider is IPaymentWithThroughCargo store && server is { IsLogin: true } backend)
            StartCoroutine(CoBuy(store, backend, productId, success, fail));
        else
            provider.Buy(productId, success, fail);
    }

    IEnumerator CoBuy(IPaymentWithThroughCargo store, GameServer backend, string productId, Action<string>? success, Action<AuthError>? fail)
    {
        var order = backend.MakeOrder(productId);
        yield return order;
        if (!order.Success || order.Msg?["orderId"] is not JsonValue idValue || !idValue.TryGetValue<string>(out var orderId))
        {
            FindGameLog.Log.Here().Error("no order for " + productId + ": " + (order.NetError.Length > 0 ? order.NetError : order.ErrorId));
            fail?.Invoke(new AuthError(kNotArrivedCode, 0, order.NetError.Length > 0 ? "The game's server cannot be reached." : "The game's server did not open the order."));
            yield break;
        }
        uint serverId = order.Msg["serverId"] is JsonValue s && s.TryGetValue<uint>(out var sid) ? sid : 0;
        bool? paid = null;
        AuthError? error = null;
        store.BuyWithThroughCargo(productId, serverId, orderId, _ => paid = true, e => { error = e; paid = false; });
        while (paid == null) yield return null;
        if (paid == false)
        {
            // A store that took the money and still reported a failure: the order is collected with the next delivery.
            fail?.Invoke(error ?? new AuthError(kNotArrivedCode, 0, "The store did not take the payment."));
            yield break;
        }
        for (int poll = 0; poll < kDeliveryPolls; poll++)
        {
            yield return CoCollect();
            if (mTakenThisRun.Remove(orderId))
            {
                success?.Invoke(productId);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
        }
        fail?.Invoke(new AuthError(kNotArrivedCode, 0, "The payment has not arrived yet. It is given to you as soon as it does."));
    }

    /// <summary>Credits the backend's paid orders not yet taken in, then tells the backend; the orders seen go to <paramref name="seen"/>.</summary>
    public IEnumerator CoCollect(List<string>? seen = null)
    {
        while (mCollecting) yield return null;
        if (server is not { IsLogin: true } backend || me is not { mLoadPlayerDataSuccess: true, Profile: { } profile } player) yield break;
        mCollecting = true;
        try
        {
            var query = backend.QueryPay();
            yield return query;
            // Each purchase names its product as well as its order: it is credited and saved before the backend hears
            // it was taken in, so a run that ends in between loses nothing (the order is listed again, and skipped).
            if (!query.Success || query.Msg?["purchases"] is not JsonArray orders) yield break;
            var listed = new List<string>();
            foreach (var o in orders)
            {
                if (o?["orderId"] is not JsonValue i || !i.TryGetValue<string>(out var id) || o["productId"] is not JsonValue p || !p.TryGetValue<string>(out var product)) continue;
                listed.Add(id);
                if (profile.takenOrders.Contains(id)) continue;
                profile.takenOrders.Add(id);
                profile.DirtyData();
                OnPaySuccess(product);
            }
            seen?.AddRange(listed);
            if (listed.Count == 0) yield break;
            if (mTakenThisRun.Count > kMaxTakenOrders) mTakenThisRun.Clear();
            mTakenThisRun.UnionWith(listed);
            // The credits and the orders taken are written together before the backend hears of them.
            player.SavePlayerData();
            var confirm = backend.ConfirmPay(listed);
            yield return confirm;
            if (confirm.Success)
            {
                profile.takenOrders.RemoveAll(listed.Contains);
                profile.DirtyData();
            }
            if (profile.takenOrders.Count > kMaxTakenOrders) profile.takenOrders.RemoveRange(0, profile.takenOrders.Count - kMaxTakenOrders);
        }
        finally { mCollecting = false; }
    }

    /// <summary>
    /// Restores the account's purchases: through the backend, the paid orders not yet taken in are collected (what the
    /// player owns is in the player record); without it, the provider's own restore. <paramref name="success"/> hears the
    /// product ids restored.
    /// </summary>
    public void Restore(Action<List<string>> success, Action<AuthError> fail)
    {
        if (auth is not { } provider)
        {
            fail(new AuthError(kNotArrivedCode, 0, "no account service"));
            return;
        }
        EnsurePayInitial(provider);
        if (provider is IPaymentWithThroughCargo && server is { IsLogin: true })
            StartCoroutine(CoRestore(success));
        else
            // The store names what the account still owns: a subscription not among them has ended.
            provider.CheckRestore(owned =>
            {
                me.OnCancelSubscribe(owned);
                success(owned);
            }, fail, "all");
    }

    IEnumerator CoRestore(Action<List<string>> success)
    {
        int before = delivered.Count;
        yield return CoCollect();
        success(delivered.Skip(before).ToList());
    }

    /// <summary>The collection of paid orders at login has started and no collection is running.</summary>
    public bool LoginCollectionDone => mCollectedAtLogin && !mCollecting;

    protected override void Update()
    {
        // Paid orders left from an earlier run are collected once the player is loaded and the backend logged in.
        if (mCollectedAtLogin || me is not { mLoadPlayerDataSuccess: true } || server is not { IsLogin: true }) return;
        mCollectedAtLogin = true;
        if (auth is { } provider) EnsurePayInitial(provider);
        StartCoroutine(CoCollect());
    }
}
