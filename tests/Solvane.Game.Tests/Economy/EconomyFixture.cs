/*
 * Supplies the in-memory world the economy tests run in. `Economy` builds the object registry,
 * currencies and rewards over a `TestTables`, loads them, and plugs one `RecordingPorts` into the
 * outgoing ports, so a test acts on the managers and then reads the recorded calls. `LogCapture`
 * and `CoinChangeCounter` listen to state shared beyond a single test, the service scope and the
 * message bus, and must be disposed to detach from it.
 */
using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Economy;

/// <summary>Design rows held in memory, served through the economy's table getters.</summary>
public sealed class TestTables : IEconomyTables
{
    /// <summary>
    /// The getters hand out these collections themselves, so a row added here shows up in the next
    /// read of the table. A manager that copied rows while loading needs `OnConfigLoaded` again.
    /// </summary>
    public readonly List<ObjBasicConfig> basics = new();
    public readonly List<ObjWallpaperConfig> wallpapers = new();
    public readonly Dictionary<int, ObjTokenConfig> tokens = new();
    public readonly List<ObjCoinConfig> coins = new();
    public readonly List<ObjPostCardConfig> postCards = new();
    public readonly List<ObjBuffConfig> buffs = new();
    public readonly Dictionary<int, RoleConfig> roles = new();
    public readonly List<ObjDecoRewardConfig> decoRewards = new();
    public readonly Dictionary<int, ObjRewardVipConfig> vips = new();
    public readonly Dictionary<int, ProfileDeco> profileDecos = new();
    public readonly List<ObjCardPack> cardPacks = new();
    public readonly List<ObjCard> cards = new();
    public readonly List<ObjCardJoker> jokers = new();
    public readonly List<ObjMergeItemConfig> mergeItems = new();
    public readonly List<MergeOrderConfig> mergeOrders = new();
    public readonly Dictionary<int, ConditionConfig> conditions = new();
    public readonly List<FeatureUnlock> featureUnlocks = new();

    public IEnumerable<ObjBasicConfig> GetObjBasicConfigs() => basics;
    public IEnumerable<ObjWallpaperConfig> GetObjWallpaperConfigs() => wallpapers;
    public IReadOnlyDictionary<int, ObjTokenConfig> GetObjTokenConfigs() => tokens;
    public IEnumerable<ObjCoinConfig> GetCoinConfigs() => coins;
    /// <summary>
    /// Always empty: there is no list behind it, so a test cannot supply rows of this kind.
    /// </summary>
    public ObjItemConfig[] GetItemConfigs() => [];
    public IEnumerable<ObjPostCardConfig> GetObjPostCardConfigs() => postCards;
    public IEnumerable<ObjBuffConfig> GetObjBuffConfigs() => buffs;
    public IReadOnlyDictionary<int, RoleConfig> GetRoleConfigs() => roles;
    public IEnumerable<ObjDecoRewardConfig> GetObjDecoRewardConfigs() => decoRewards;
    public IReadOnlyDictionary<int, ObjRewardVipConfig> GetObjRewardVipConfigs() => vips;
    public IReadOnlyDictionary<int, ProfileDeco> GetProfileDecoConfigs() => profileDecos;
    public IEnumerable<ObjCardPack> GetCardPackConfigs() => cardPacks;
    public IEnumerable<ObjCard> GetCardConfigs() => cards;
    public IEnumerable<ObjCardJoker> GetCardJokerConfigs() => jokers;
    public readonly List<ObjCareerConfig> careers = new();
    public IEnumerable<ObjCareerConfig> GetObjCareerConfigs() => careers;
    public IReadOnlyDictionary<int, ConditionConfig> GetConditionConfigs() => conditions;
    public IReadOnlyList<FeatureUnlock> GetFeatureUnlockConfigs() => featureUnlocks;

    /// <summary>
    /// Rows of several versions may sit in one list, and the caller learns through `realVersion`
    /// which version it was given.
    /// </summary>
    public IEnumerable<ObjMergeItemConfig> GetObjMergeItemConfigs(int targetVersion, out int realVersion) =>
        Versioned(mergeItems, r => r.ConfigVersion, targetVersion, out realVersion);

    public IEnumerable<MergeOrderConfig> GetMergeOrderConfigs(int targetVersion, out int realVersion) =>
        Versioned(mergeOrders, r => r.ConfigVersion, targetVersion, out realVersion);

    // The largest version present that is not above the target (0 when none), and its rows.
    static IEnumerable<T> Versioned<T>(List<T> rows, Func<T, int> version, int target, out int real)
    {
        // With versions 0, 2 and 5, target 4 picks 2 and target 1 picks 0. With version 5 alone,
        // target 4 leaves nothing, so `DefaultIfEmpty` supplies 0 where `Max` would throw on an
        // empty sequence, and the result has no rows.
        var chosen = rows.Select(version).Where(v => v <= target).DefaultIfEmpty(0).Max();
        real = chosen;
        // The lambda uses `chosen` because C# does not let a lambda capture an `out` parameter.
        // `ToList` filters at once, so rows added later do not appear in a result already
        // returned.
        return rows.Where(r => version(r) == chosen).ToList();
    }

    /// <summary>
    /// Returns the same object, so calls chain. Ids are not checked: a second call with the same id
    /// appends a second row.
    /// </summary>
    public TestTables Basic(int id, string name = "", int price = 1, CoinType priceType = CoinType.Gem, string icon = "", string image = "", string desc = "")
    {
        basics.Add(new ObjBasicConfig { Id = id, Name = name, Price = price, PriceType = priceType, Icon = icon, Image = image, Desc = desc });
        return this;
    }

    /// <summary>
    /// Adds the currency row alone. `Economy` pairs it with a `Basic` row of the same id.
    /// </summary>
    public TestTables Coin(int id, CoinType type, int initCount = 0, string[]? imgs = null, int[]? amounts = null)
    {
        var row = new ObjCoinConfig { Id = id, Type = type, InitCount = initCount };
        // A null array becomes an empty one, so leaving the argument out gives a row without
        // images.
        row.Imgs.Add(imgs ?? []);
        row.ImgsAmount.Add(amounts ?? []);
        coins.Add(row);
        return this;
    }

    public TestTables MergeItem(int id, int version = 0, int boardId = 0, bool isTop = false)
    {
        mergeItems.Add(new ObjMergeItemConfig { Id = id, ConfigVersion = version, BoardId = boardId, IsTop = isTop });
        return this;
    }
}

/// <summary>
/// Collects log lines: registers a logger factory that writes here into the given scope, else the
/// current one, else a scope of its own entered until disposed; takes it away when disposed.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// `Write` and `Count` lock this list, so a line logged on another thread cannot change it in
    /// the middle of a count.
    /// </summary>
    public readonly List<(LogLevel level, string line)> lines = new();
    readonly ILoggerFactory mFactory;
    readonly Solvane.Engine.Services.ServiceScope mScope;
    /// <summary>
    /// Null when the factory went into a scope that already existed. `Dispose` uses this to decide
    /// whether to close the scope or just take the factory out.
    /// </summary>
    readonly Solvane.Engine.Services.ServiceScope? mOwnScope;
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;

    public LogCapture(Solvane.Engine.Services.ServiceScope? scope = null)
    {
        // Trace is the lowest level, so a test can count lines of any severity.
        mFactory = GameLogging.Create(LogLevel.Trace, this);
        scope ??= Solvane.Engine.Services.ServiceScope.Current;
        if (scope == null)
        {
            // With no current scope there would be nowhere to register the factory, so a new one
            // is entered and becomes the current scope until `Dispose`.
            mOwnScope = scope = new Solvane.Engine.Services.ServiceScope("log capture");
            mEntered = scope.Enter();
        }
        mScope = scope;
        // Not owned by the scope, because `Dispose` below disposes the factory itself.
        scope.Add(mFactory, owned: false);
    }

    /// <summary>
    /// The category is dropped, so equal lines from different categories count together.
    /// </summary>
    public void Write(LogLevel level, string category, string line) { lock (lines) lines.Add((level, line)); }

    /// <summary>
    /// Matches a part of the line, case-sensitively, and the level must be equal, not merely at
    /// least as high.
    /// </summary>
    public int Count(LogLevel level, string containing) { lock (lines) return lines.Count(l => l.level == level && l.line.Contains(containing)); }

    public void Dispose()
    {
        // An own scope is left before it is disposed, so it is not current while being torn down.
        // A borrowed scope stays open and loses just this factory, which is disposed last, once it
        // is no longer registered.
        if (mOwnScope != null)
        {
            mEntered.Dispose();
            mOwnScope.Dispose();
        }
        else mScope.Remove(mFactory);
        mFactory.Dispose();
    }
}

/// <summary>Counts the coin-change messages while alive.</summary>
public sealed class CoinChangeCounter : IDisposable
{
    /// <summary>
    /// One entry per message in order of arrival, so repeated changes of one currency show as
    /// repeats.
    /// </summary>
    public readonly List<CoinType> seen = new();

    /// <summary>
    /// The bus is reached statically, so a counter that is not disposed goes on receiving messages
    /// from later tests.
    /// </summary>
    public CoinChangeCounter() => MessageCenter.Get<MSG.GAME_COIN_CHANGE>().AddListener(OnChange);

    void OnChange(CoinType type) => seen.Add(type);

    public void Dispose() => MessageCenter.Get<MSG.GAME_COIN_CHANGE>().RemoveListener(OnChange);
}

/// <summary>Every economy port in one recorder: each call lands in <see cref="calls"/> as text.</summary>
public sealed class RecordingPorts : IEconomyTracker, ICoinTargetListener, ICollectionPort, IFlyCounterPort, IEventRewardPort, IGameAbortPort
{
    /// <summary>
    /// One list serves all the interfaces, so a test can also check the order of calls across
    /// ports, such as tracking against a counter update.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Set by the test to steer `isAdsVip`. Reading that property is a query and leaves no entry in
    /// `calls`.
    /// </summary>
    public bool adsVip;

    void Add(string text) => calls.Add(text);

    /// <summary>
    /// The sign comes from `isAdd` and not from the amount: adding 5 ends in "+5" and using 5 ends
    /// in "-5". The texts are matched literally by tests, so a changed format breaks their
    /// expectations.
    /// </summary>
    public void TrackIntCoinChange(CoinType type, GameAction reason, bool isAdd, int amount) => Add($"track {type} {reason} {(isAdd ? "+" : "-")}{amount}");
    public void TrackTransaction(string reason, int gained, int spent) => Add($"transaction {reason} {gained} {spent}");
    public void TrackGetItem(int id, int count, GameAction reason) => Add($"getitem {id} {count} {reason}");
    public void OnAddCoin(CoinType type, int amount, GameAction reason) => Add($"target+ {type} {amount}");
    public void OnUseCoin(CoinType type, int amount, GameAction reason) => Add($"target- {type} {amount}");
    /// <summary>
    /// Keeps the error code and drops the message. It also returns normally, so the calling code
    /// runs on after an abort.
    /// </summary>
    public void Abort(string text, long errorCode) => Add($"abort {errorCode}");

    public void UnlockWallpaper(int id, GameAction reason) => Add($"wallpaper {id}");
    public void UnlockStudent(int id, GameAction reason) => Add($"student {id}");
    public void UnlockDeco(int slotId, int decoId) => Add($"deco {slotId} {decoId}");
    public void AddRewardVipCard(int id, GameAction reason) => Add($"vip {id}");
    public void UnlockProfileDeco(int id, GameAction reason, bool silently) => Add($"profile {id}");
    public void AddAdFreeCard(int count) => Add($"adfree {count}");
    public bool isAdsVip => adsVip;

    /// <summary>
    /// In the counter calls "+" marks the add step and "=" the finish step, so a reward of 5
    /// carried through both reads "exp+ 5" and then "exp= 5".
    /// </summary>
    public void AddFlyExp(int count, GameAction reason) => Add($"exp+ {count}");
    public void FinishFlyExp(int count) => Add($"exp= {count}");
    public void AddFlyEnergy(int count, GameAction reason) => Add($"energy+ {count}");
    public void FinishFlyEnergy(int count) => Add($"energy= {count}");
    public void AddInfinateEnergy(int seconds) => Add($"infinite {seconds}");
    public void AddFlyEventEnergy(int count, GameAction reason) => Add($"eventenergy+ {count}");
    public void FinishFlyEventEnergy(int count) => Add($"eventenergy= {count}");
    public void AddFlyEventExp(int count, GameAction reason) => Add($"eventexp+ {count}");
    public void FinishFlyEventExp(int count) => Add($"eventexp= {count}");
    public void AddFlyingBuff(int id, long seconds, GameAction reason) => Add($"buff+ {id} {seconds}");
    public void FinishFlyingBuff(int id, long seconds) => Add($"buff= {id} {seconds}");

    /// <summary>
    /// The table row and the rest of the commit data are left out, so a wrong row would not show in
    /// the text.
    /// </summary>
    public void CommitToken(RewardCommitData data, ObjTokenConfig row) => Add($"token {data.rewardId} {data.rewardCount}");
    public void UpdateDay3RewardTrack(int count) => Add($"day3 {count}");
    /// <summary>
    /// Uses the same marks as the counters: "special+" for begin and "special=" for commit.
    /// </summary>
    public void TryBeginSpecialReward(ObjConfigType type, int id, int count) => Add($"special+ {type} {id} {count}");
    public void TryCommitSpecialReward(ObjConfigType type, int id, int count) => Add($"special= {type} {id} {count}");
}

/// <summary>The registry, currencies and rewards over in-memory rows, with gems (id 1) and merge coins (id 5).</summary>
public sealed class Economy
{
    public const int kGemId = 1;
    public const int kMergeCoinId = 5;

    public readonly TestTables tables;
    public readonly RecordingPorts ports = new();
    public readonly ObjectMan objects;
    public readonly CoinMan coins;
    public readonly RewardMan rewards;
    /// <summary>The game's clock, moved by the test.</summary>
    public readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider time = new(DateTimeOffset.FromUnixTimeSeconds(1_000_000));
    /// <summary>
    /// Whole seconds, starting at 1,000,000. Advancing `time` by less than a second may leave it
    /// unchanged.
    /// </summary>
    public long now => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Rows given by the caller are kept and the two currencies are appended after them, so a
    /// caller's tables should not already hold ids 1 and 5. Play starts with 20 gems and 50 merge
    /// coins.
    /// </summary>
    public Economy(TestTables? tables = null, IMergeRewardPort? merge = null)
    {
        this.tables = tables ?? new TestTables();
        this.tables.Basic(kGemId, "#ObjGem").Coin(kGemId, CoinType.Gem, initCount: 20)
            .Basic(kMergeCoinId, "#ObjCoin").Coin(kMergeCoinId, CoinType.MergeCoin, initCount: 50);
        // The registry receives `merge` as given, null included, while the rewards get a
        // `NoMergeRewards` in its place.
        objects = new ObjectMan(this.tables, merge);
        coins = new CoinMan(objects) { targets = ports, tracker = ports, abort = ports };
        rewards = new RewardMan(objects, coins, time)
        {
            tracker = ports, collections = ports, counters = ports, events = ports, merge = merge ?? new NoMergeRewards(),
        };
        // The currencies are built on the registry, so the registry loads first. Rows meant for
        // this load must be in the tables before the constructor is called.
        objects.OnConfigLoaded();
        coins.OnConfigLoaded();
    }

    public int Gems => coins.GetCoin(CoinType.Gem);
    public int ShownGems => coins.GetDisplayCoin(CoinType.Gem);
}
