using System.Collections;
using Config;
using EL;

namespace MSG
{
    /// <summary>Payload: push-shop type, goods id just put on offer.</summary>
    public sealed class GAME_PUSH_SHOP_GOODS_UPDATE : MessageBase<PushShopType, int> { }
    /// <summary>Payload: push-shop type whose offer or new flag changed.</summary>
    public sealed class GAME_PUSH_SHOP_UPDATE : MessageBase<PushShopType> { }
    /// <summary>Payload: the live event that just ended.</summary>
    public sealed class GAME_ACTIVITY_EVENT_END : MessageBase<SolvaneMerge.ActivityEvent> { }
}

namespace SolvaneMerge
{
    /// <summary>
    /// The game server's pick of a time-limited goods. <see cref="Fetch"/> answers the reply's JSON text,
    /// or fails. Without a session no pick is asked and the local choice holds.
    /// </summary>
    public interface IPushShopServerPick
    {
        /// <summary>Whether a pick can be asked now (the session is logged in).</summary>
        bool isReady { get; }
        /// <summary>Whether a session can come at all (a game played offline has none): a request waits for one only then.</summary>
        bool canLogIn => isReady;
        ResultedAsyncTask<string> Fetch(int chosenGoodsId, long lastTwoHoursOnline);
    }

    /// <summary>The network manager's gift-bag request.</summary>
    public sealed class NetworkPushShopServerPick(Func<GameNet.NetworkMan?> net) : IPushShopServerPick
    {
        public bool isReady => net()?.isLogin ?? false;
        public bool canLogIn => net() != null;

        public ResultedAsyncTask<string> Fetch(int chosenGoodsId, long lastTwoHoursOnline)
        {
            var t = new SimpleResultedAsyncTask<string>();
            if (net() is not { } n)
            {
                t.Fail("no network", 0);
                return t;
            }
            var req = new GameNet.PushGiftBagReq();
            req.IntParams["pkg_id"] = chosenGoodsId;
            req.IntParams["last2h_online"] = lastTwoHoursOnline;
            var call = n.FetchGiftBag(req);
            call.OnFinish(_ =>
            {
                if (call.isSuccess) t.Success(call.body?.Payload ?? "");
                else t.Fail(call.error, call.errorCode);
            });
            return t;
        }
    }

    /// <summary>What the push shop uses of the rest of the game; tables, economy and clock are required, the rest has a default.</summary>
    public sealed class PushShopServices
    {
        public required Func<IEnumerable<PushShopGoodsConfig>> goods { get; init; }
        public required Func<IEnumerable<PushShopTagConfig>> tags { get; init; }
        public required Func<IEnumerable<PushShopTypeConfig>> types { get; init; }
        public required CoinMan coins { get; init; }
        public required RewardMan rewards { get; init; }
        public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
        public Func<IReadOnlyList<int>> popTimes { get; init; } = () => [];
        public Func<bool> featureUnlocked { get; init; } = () => false;
        /// <summary>The four tag measures: spend in cents, number of purchases, completed map tasks, continuous active seconds.</summary>
        public Func<ulong> totalIAPCent { get; init; } = () => 0;
        public Func<int> iapTimes { get; init; } = () => 0;
        public Func<int> orderProgress { get; init; } = () => 0;
        public Func<long> activeSeconds { get; init; } = () => 0;
        public Func<int> mergeLevel { get; init; } = () => 1;
        /// <summary>Condition groups ("id&amp;id"); the 1-based index of the group that held. Without conditions every group holds.</summary>
        public Func<IEnumerable<string>, (bool ok, int index)> checkConditions { get; init; } = list => (true, 0);
        /// <summary>Told after goods go on offer and after a purchase: conditions read these.</summary>
        public Action onRefresh { get; init; } = () => { };
        public Action onPurchase { get; init; } = () => { };
        /// <summary>Whether a merge item reward can be placed: its board has a world.</summary>
        public Func<int, bool> canPlaceReward { get; init; } = _ => true;
        /// <summary>The player's A/B group value of a group id (0 when none).</summary>
        public Func<int, int> group { get; init; } = _ => 0;
        public IDailyClientStorage daily { get; init; } = new MemoryDailyStorage();
        public Func<IShopRandom> random { get; init; } = () => GameScope.Get<IShopRandom>();
        public required Func<IAPShopMan> iap { get; init; }
        public required IPushShopServerPick serverPick { get; init; }
        /// <summary>Merge-game seconds played in the last two hours (asked with a server pick).</summary>
        public Func<long> lastTwoHoursOnline { get; init; } = () => 0;
        public required Action<IEnumerator> startRoutine { get; init; }
    }

    /// <summary>Daily values kept in memory for one run (a test's or a game without account record).</summary>
    public sealed class MemoryDailyStorage : IDailyClientStorage
    {
        readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);
        public string Get(string key, string fallback) => mValues.TryGetValue(key, out var v) ? v : fallback;
        public void Set(string key, string value) => mValues[key] = value;
    }
}
