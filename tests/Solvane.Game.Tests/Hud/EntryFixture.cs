using System.Numerics;
using EL;
using Merge;
using Solvane.Game.Tests.UI;
using SolvaneMerge.Tests.Shop;

namespace SolvaneMerge.Tests.Hud;

/// <summary>
/// A live event of any kind with every read an entry makes settable. Its gates default to a running,
/// unlocked, started event from 1,000 s to 100,000 s (extended end 110,000 s).
/// </summary>
public sealed class FakeActivity(ActivityKind kind, int configId = 1) : IEntryBingo, IEntryBattlePass, IEntryPvp, IEntrySeason,
    IEntryHistory, IEntrySoldOutPack, IEntryPopupPack, IEntryAccumulateRecharge, IEntryEndlessPkg, IEntryPiggyBank, IEntryEventPack, ITaskListEvent
{
    public ActivityKind kind { get; set; } = kind;
    public int configId { get; set; } = configId;
    public bool Unlocked { get; set; } = true;
    public bool FeatureUnlocked { get; set; } = true;
    public bool EventActive { get; set; } = true;
    public bool EntryVisible { get; set; } = true;
    public bool EntryAllowed { get; set; } = true;
    public bool DataValid { get; set; } = true;
    public bool UserStarted { get; set; } = true;
    public bool Visited { get; set; } = true;
    public long TimestampStart { get; set; } = 1_000;
    public long TimestampEnd { get; set; } = 100_000;
    public long TimestampEndExtended { get; set; } = 110_000;
    public string? entryIcon { get; set; } = "ui_event:icon_a.png";
    public bool AnyUnclaimed { get; set; }
    public bool AnyTaskReady { get; set; }
    public bool PlusXInfoNeedFill { get; set; }
    public bool TaskVisible { get; set; }
    public bool EntryClaimed { get; set; }
    public bool dotActive { get; set; }
    public bool DotActive() => dotActive;
    public bool Extendable { get; set; }
    public bool WillExtend { get; set; }
    public int opened;
    public bool Open() { opened++; return true; }
    public bool ReachLevelRequire { get; set; } = true;
    public bool IsFinished { get; set; }
    public bool hasSoldOut { get; set; }
    public int packShows;
    public void ShowPack() => packShows++;
    public bool IsJoinedAndActive { get; set; } = true;
    public bool IsJoinedAndExpired { get; set; }
    public bool hasUnclaimedReward { get; set; }
    public bool HasClaimedAll { get; set; }
    public long TimestampUserStart { get; set; } = 2_000;
    public long disappearOffset { get; set; } = 86_400;
    public long PersonalEnd => disappearOffset > 0 ? TimestampUserStart + disappearOffset : TimestampEndExtended;
    public int unclaimedRefreshes;
    public void RefreshUnclaimedRewardState(bool notify) => unclaimedRefreshes++;
    public bool CanShowEndlessPkgDot { get; set; }
    public bool CanShowEntry { get; set; } = true;
    public bool CanShowPiggyDot { get; set; }
    public long CurProgressValue { get; set; }
    public IEntryPiggyBank.PiggyBankStageState PiggyStageState { get; set; } = IEntryPiggyBank.PiggyBankStageState.ZeroStage;
    public IReadOnlyList<string>? entryStateIcon { get; set; } = ["ui_piggy:p0.png", "ui_piggy:p1.png", "ui_piggy:p2.png"];
    public Vector3? flyEnd;
    public void UpdateMainTaskFlyEndV3(Vector3 worldPos) => flyEnd = worldPos;
    public void SetIsCurMainTask(bool on) { }
    public bool isRunning { get; set; } = true;
    public bool BoughtValid { get; set; } = true;
    public Config.PopupPackDetailConfig? Detail { get; set; }
    public bool PackVisible { get; set; } = true;
    public bool PackProviderValid { get; set; } = true;
    public bool WorldActive { get; set; } = true;
    public string giftEntryKey { get; set; } = "#HudEntryPack";
    public string? giftIcon { get; set; }
    public string? giftIconTextColor { get; set; }
    public Solvane.Engine.Color? styleOutline;
    public Solvane.Engine.Color? StyleOutline(string key) => styleOutline;

    // As the task list sees it: the reward-update message carries events in this form.
    public int Id => configId;
    public int Type => (int)kind;
    public string ShortName => "";
    public string Bundle => "";
    public TaskListGroupKind Kind => default;
    public int Rank => 0;
    public bool ownsRewardUpdates => false;
    public string titleKey => "";
    public string descKey => "";
    public long remainingSeconds => 0;
    public IReadOnlyList<MergeOrder> activeOrders => [];
    public TaskListTrack? track => null;
    public bool TryFinishOrder(MergeOrder order, List<RewardCommitData> rewards) => false;
}

/// <summary>The events a test has running, by kind.</summary>
public sealed class FakeActivities : IActivityEntrySource
{
    public readonly Dictionary<ActivityKind, IEntryActivity> events = [];
    public IEntryActivity? Get(ActivityKind kind) => events.GetValueOrDefault(kind);

    public FakeActivity Add(ActivityKind kind, int configId = 1)
    {
        var e = new FakeActivity(kind, configId);
        events[kind] = e;
        return e;
    }
}

/// <summary>
/// A headless window host with the menu entries' services replaced: a clock the test moves, the fake events,
/// and every window opening and push-shop pop-up recorded instead of shown. The shop's managers are real ones, made
/// as their own tests make them: a push shop with nothing on offer until the test fills <see cref="shop"/>, no reward
/// card, and a first purchase with no reward waiting. A test swaps in its own before it builds an entry.
/// </summary>
public sealed class EntryFixture : IDisposable
{
    public readonly UIHost host = new();
    public readonly FakeActivities events = new();
    public readonly List<(string window, object?[] args, int variant)> opened = [];
    public readonly List<(Config.PushShopType type, PushShopOpen how)> popups = [];
    public long now = 10_000;
    /// <summary>Another clock to read instead of <see cref="now"/> (a manager fixture's).</summary>
    public Func<long>? clock;
    public bool idle = true, networkReady = true, iapReady = true;
    /// <summary>Whether the map shows; off, so no entry's ending banner pops up unasked.</summary>
    public bool onMap;
    public readonly HashSet<Config.FeatureEntry> lockedFeatures = [];
    public readonly GameSwitchManager switches = new(new MemoryKeyValueStore());
    /// <summary>The push shop's tables and clock; its manager is <see cref="push"/> until a test swaps it.</summary>
    public readonly PushShopFixture shop = new();
    public PushShopMan push;
    public RewardVipMan vip;
    public MiscMan misc;

    public EntryFixture()
    {
        push = shop.man;
        vip = Vip(shop.board.rewards, Now);
        misc = Misc(Now);
        host.Scope.Use(new HudEntryServices
        {
            activities = () => events,
            now = Now,
            // Recorded, not opened: the window table is the whole process's, so no test picks a variant in it.
            open = (res, args) => opened.Add((Name(res), args, 0)),
            openVariant = (res, variant, args) => opened.Add((Name(res), args, variant)),
            pushShop = () => push,
            vip = () => vip,
            misc = () => misc,
            switches = () => switches,
            networkReady = () => networkReady,
            iapInitialized = () => iapReady,
            featureUnlocked = f => !lockedFeatures.Contains(f),
            isIdleInMainMenu = () => idle,
            onMap = () => onMap,
            showPushShopPopup = (t, how) => popups.Add((t, how)),
        });
        HudOfferEntries.EnsureTexts();
        // The table's count-down forms, as a running game reads them.
        I18N.SetPredefineTextsWhereMissing(new Dictionary<string, string>
        {
            [UIUtility.kCntOverDay] = "{0}d {1}h", [UIUtility.kCntOverHour] = "{0}h {1}m", [UIUtility.kCntOverMinute] = "{0}m {1}s",
        });
    }

    /// <summary>The entry of that name from the map menu's grid, live under the host's scene.</summary>
    public T Entry<T>(string name) where T : Solvane.Engine.Scene.Component
    {
        var grid = HudOfferEntries.Grid().Build();
        var node = grid.Find(name)!;
        node.SetParent(host.Engine.SceneRoot, false);
        host.Step();
        return node.GetComponent<T>()!;
    }

    long Now() => clock?.Invoke() ?? now;

    /// <summary>Reward cards over <paramref name="rewards"/>: the one card given (none: no card at all), its packs paying 10 of coin 5.</summary>
    public static RewardVipMan Vip(RewardMan rewards, Func<long> now, Config.ObjRewardVipConfig? card = null)
    {
        var pack = new Config.RewardPackConfig { Id = 1 };
        pack.Rewards.Add("5:10");
        var m = new RewardVipMan(new RewardVipServices
        {
            cards = id => id == card?.Id ? card : null,
            packs = () => new Dictionary<int, Config.RewardPackConfig> { [1] = pack },
            rewards = rewards,
            nowSeconds = now,
            timeZoneBias = () => 0,
            featureUnlocked = () => true,
        });
        m.OnConfigLoaded();
        return m;
    }

    /// <summary>A new player's first-purchase state: offered, not bought, its ten days not started.</summary>
    public static MiscMan Misc(Func<long> now) => new(new MiscServices
    {
        activities = NotInThisTest.Manager<ActivityMan>(),
        ads = NotInThisTest.Manager<AdsMan>(), coins = NotInThisTest.Manager<CoinMan>(),
        customGift = NotInThisTest.Manager<CustomGiftMan>(), newUserFlashSale = NotInThisTest.Manager<NewUserFlashSaleMan>(),
        global = () => null,
        rewards = NotInThisTest.Manager<RewardMan>(),
        account = new DeviceAccount(new DeviceClientStorage(new MemoryKeyValueStore()), () => DateTimeOffset.FromUnixTimeSeconds(now())),
        nowSeconds = now,
    });

    static string Name(UIResource res) => UIConfig.All.First(r => ReferenceEquals(r.Window, res)).Name;

    public void Second(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            now++;
            MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();
        }
    }

    public static void EventsChanged() => MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Dispatch();

    public string? OpenedLast => opened.Count == 0 ? null : opened[^1].window;

    public void CloseShop(bool closed) => switches.FillSwitchData(new Dictionary<string, bool> { ["SwitchClosePay"] = closed });

    public void Dispose() => host.Dispose();
}
