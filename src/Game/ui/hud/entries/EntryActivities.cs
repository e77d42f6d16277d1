using System.Numerics;
using Config;
using EL;

namespace MSG
{
    /// <summary>Payload: the event that was marked visited or made progress.</summary>
    public sealed class GAME_ACTIVITY_EVENT_REFRESH : MessageBase<SolvaneMerge.IEntryActivity?> { }
    /// <summary>Payload: the event whose board was just set up.</summary>
    public sealed class GAME_ACTIVITY_WORLD_SETUP : MessageBase<SolvaneMerge.IEntryActivity?> { }
}

namespace SolvaneMerge
{
    /// <summary>
    /// The live-event kinds the menu entries lead to, by the event table's numbers. The gem-special and
    /// pack-sale events have no number the HUD needs; they get local ones above the table's range.
    /// </summary>
    public enum ActivityKind
    {
        Season = 1, Generic = 2, Energy = 4, Hidden = 5, Bingo = 6, Merge = 7, AnnualReport = 8, Zodiac = 9,
        BattlePass = 11, History = 13, Revival = 14, SEBingo = 15, SpecialGeneric = 16, HiddenCollab = 17,
        NUGeneric = 19, AccumulateRecharge = 20, PiggyBank = 21, Pvp = 22, EndlessPkg = 23, SeasonProgress = 24,
        PopupPack = 26, OnePlusOne = 28, SurprisePack = 29, NoticeSystem = 30, NoticePackXXL = 31, NoticeMoreXXL = 32,
        GemSpecial = 1001, PackSale = 1002,
    }

    /// <summary>
    /// A live event as the menu entries read it: its times (seconds), its gates and its main reward track.
    /// The live events implement it; a host without them reads <see cref="NoActivityEntries"/>, which has none.
    /// </summary>
    public interface IEntryActivity
    {
        ActivityKind kind { get; }
        /// <summary>The configuration id: picks the numbered variant of the event's windows.</summary>
        int configId { get; }
        /// <summary>Configuration valid and the merge display level at the event's unlock level.</summary>
        bool Unlocked { get; }
        bool FeatureUnlocked => Unlocked;
        /// <summary>Configuration valid, phase at most 139, start ≤ now &lt; extended end.</summary>
        bool EventActive { get; }
        bool EntryVisible { get; }
        bool EntryAllowed => Unlocked && EventActive;
        bool DataValid { get; }
        bool UserStarted { get; }
        bool Visited => true;
        long TimestampStart { get; }
        long TimestampEnd { get; }
        long TimestampEndExtended { get; }
        /// <summary>The entry icon's asset reference of the event's detail row.</summary>
        string? entryIcon => null;
        /// <summary>The text key of the event's own name (its configuration's), none when it has no name of its own.</summary>
        string? nameKey => null;
        /// <summary>A reached reward of the main track, on its current bar or an earlier one, is not claimed.</summary>
        bool AnyUnclaimed => false;

        /// <summary>Opens one of the event's windows, in the variant numbered by its configuration.</summary>
        void OpenWindow(UIResource res, params object?[] args) => HudEntryServices.current.openVariant(res, configId, args);
    }

    public interface IEntryBingo : IEntryActivity
    {
        /// <summary>A cell's order is ready to hand in.</summary>
        bool AnyTaskReady { get; }
    }

    public interface IEntryBattlePass : IEntryActivity
    {
        /// <summary>A physical reward still needs a delivery address.</summary>
        bool PlusXInfoNeedFill { get; }
    }

    public interface IEntryPvp : IEntryActivity
    {
        bool TaskVisible { get; }
        /// <summary>The entry item is on the main board already.</summary>
        bool EntryClaimed { get; }
    }

    public interface IEntrySeason : IEntryActivity
    {
        /// <summary>The task entry's badge picture of the event's detail row ("group:asset"); none without one.</summary>
        string? taskEntryImg => null;
        /// <summary>By default: a decoration purchase is available.</summary>
        bool DotActive();
        bool Extendable { get; }
        /// <summary>Not extended yet and now before the end plus the disappear offset.</summary>
        bool WillExtend { get; }
        /// <summary>Opens the season exchange window; false when it cannot open now.</summary>
        bool Open();
    }

    public interface IEntryHistory : IEntryActivity
    {
        /// <summary>The merge level is at least the configuration's unlock level.</summary>
        bool ReachLevelRequire { get; }
        bool IsFinished { get; }
    }

    /// <summary>The one-plus-one and multi-level packs: sold out once every pack is bought.</summary>
    public interface IEntrySoldOutPack : IEntryActivity
    {
        bool hasSoldOut { get; }
        /// <summary>Opens the pack window unless sold out.</summary>
        void ShowPack();
    }

    /// <summary>The pop-up pack: one pack sold up to its stock while the event runs.</summary>
    public interface IEntryPopupPack : IEntryActivity
    {
        bool isRunning { get; }
        bool BoughtValid { get; }
        Config.PopupPackDetailConfig? Detail { get; }
    }

    public interface IEntryAccumulateRecharge : IEntryActivity
    {
        bool IsJoinedAndActive { get; }
        bool IsJoinedAndExpired { get; }
        bool hasUnclaimedReward { get; }
        bool HasClaimedAll { get; }
        long TimestampUserStart { get; }
        long disappearOffset { get; }
        /// <summary>The end of the player's own window: joining plus the disappear offset, or the event's end without one.</summary>
        long PersonalEnd { get; }
        /// <summary>Recomputes whether a step is claimable at the current total.</summary>
        void RefreshUnclaimedRewardState(bool notify);
    }

    public interface IEntryEndlessPkg : IEntryActivity
    {
        bool CanShowEndlessPkgDot { get; }
    }

    public interface IEntryPiggyBank : IEntryActivity
    {
        public enum PiggyBankStageState { ZeroStage = 1, OneStage = 2, TwoStage = 3, MaxStage = 4 }

        /// <summary>Not all turns bought, and entry-allowed or still in its stay time.</summary>
        bool CanShowEntry { get; }
        bool CanShowPiggyDot { get; }
        /// <summary>The displayed bank value (it lags while gems fly in).</summary>
        long CurProgressValue { get; }
        PiggyBankStageState PiggyStageState { get; }
        /// <summary>The current turn row's entry icons by stage (index 0 to 2); none without a row.</summary>
        IReadOnlyList<string>? entryStateIcon { get; }
        void UpdateMainTaskFlyEndV3(Vector3 worldPos);
        void SetIsCurMainTask(bool on);
    }

    /// <summary>An event that sells packs from an entry of its own.</summary>
    public interface IEntryEventPack : IEntryActivity
    {
        /// <summary>Feature unlocked, entry allowed and the pack provider has packs.</summary>
        bool PackVisible { get; }
        /// <summary>The pack provider exists and has packs.</summary>
        bool PackProviderValid => PackVisible;
        /// <summary>The event's own board exists and is active.</summary>
        bool WorldActive => true;
        string giftEntryKey { get; }
        string? giftIcon { get; }
        string? giftIconTextColor { get; }
        /// <summary>The style's outline colour of "pack_entry", when the style has one.</summary>
        Solvane.Engine.Color? StyleOutline(string key) => null;
        /// <summary>Opens the event's pack window (the gem special opens its own while its entry is allowed).</summary>
        void OpenPack(UIResource res) => OpenWindow(res);
    }

    /// <summary>The live events by kind, as the activity manager keeps them: at most one per kind.</summary>
    public interface IActivityEntrySource
    {
        IEntryActivity? Get(ActivityKind kind);
    }

    /// <summary>The events of a host without the live events: none of any kind, so every event entry stays hidden.</summary>
    public sealed class NoActivityEntries : IActivityEntrySource
    {
        public static readonly NoActivityEntries Instance = new();
        public IEntryActivity? Get(ActivityKind kind) => null;
    }

    public static class ActivityEntrySourceExt
    {
        public static T? Get<T>(this IActivityEntrySource source, ActivityKind kind) where T : class, IEntryActivity =>
            source.Get(kind) as T;

        /// <summary>
        /// The season-kind event an entry shows: the first with a visible entry among season progress, revival
        /// and season; with none visible, the first that exists in that order.
        /// </summary>
        public static IEntrySeason? SeasonEventAny(this IActivityEntrySource source) =>
            ActivityKinds.ChooseSeasonKind(t => source.Get(ActivityEvent.KindOf(t)) as IEntrySeason, e => e.EntryVisible, e => e.configId);
    }

    /// <summary>How an entry's tap leads somewhere, and whether the push shop pops up by itself now.</summary>
    public enum PushShopOpen { Auto = 0, Daily = 1, Manual = 2 }

    /// <summary>
    /// What the menu entries read and do outside themselves: the clock, the events, the shop's managers, the
    /// switches and the window manager. The running game's by default; a test registers its own in the scope.
    /// </summary>
    public sealed class HudEntryServices
    {
        public Func<IActivityEntrySource> activities { get; init; } = () => GameScope.Get<IActivityEntrySource>();
        /// <summary>The server-corrected clock in seconds.</summary>
        public Func<long> now { get; init; } = global::Game.GetTimestampSeconds;
        /// <summary>Opens a window; one whose feature is not in this build says so in a toast.</summary>
        public Action<UIResource, object?[]> open { get; init; } = OpenOrSaySoon;
        /// <summary>Opens a window in its numbered variant (a window without variants as it stands).</summary>
        public Action<UIResource, int, object?[]> openVariant { get; init; } = (res, variant, args) =>
        {
            if (res is UIResourceIdSuffix s) UITemplateRegistry.SelectVariant(s, variant);
            current.open(res, args);
        };
        public Func<PushShopMan> pushShop { get; init; } = () => Manager<PushShopMan>();
        public Func<RewardVipMan> vip { get; init; } = () => Manager<RewardVipMan>();
        public Func<MiscMan> misc { get; init; } = () => Manager<MiscMan>();
        public Func<GameSwitchManager> switches { get; init; } = () => global::Game.Current.switches;
        /// <summary>The first server sync after start-up has happened.</summary>
        public Func<bool> networkReady { get; init; } = () => global::Game.Current.NetworkReady;
        public Func<bool> iapInitialized { get; init; } = () => Manager<IAPShopMan>().isInitialized;
        public Func<FeatureEntry, bool> featureUnlocked { get; init; } =
            f => Manager<FeatureUnlockMan>().IsFeatureEntryUnlocked(f);
        /// <summary>The running game shows its map.</summary>
        public Func<bool> onMap { get; init; } = () => global::Game.Current.state is GameSchoolState;
        /// <summary>Idle in the main menu, guides counting as busy.</summary>
        public Func<bool> isIdleInMainMenu { get; init; } = () => UIManager.HasInstance && UIManager.Instance.IsIdleInMainMenu(false);
        public Action<PushShopType, PushShopOpen> showPushShopPopup { get; init; } =
            (t, how) => UIUtility.ShowPushShopPopup(t, (UIUtility.PushShopPopupType)(int)how);

        public bool isOpenShop => switches().isOpenShop;

        /// <summary>The running game's: the hall makes them by default, and a test registers its own in the scope.</summary>
        public static HudEntryServices current => GameScope.Get<HudEntryServices>();

        /// <summary>
        /// The entries of <paramref name="game"/>: its own managers, whichever game's services are current (two games in
        /// one process keep their entries apart). The entries read them only once its managers are made, so a miss is a
        /// wiring fault and throws, naming the manager.
        /// </summary>
        public static HudEntryServices Of(global::Game game) => new()
        {
            pushShop = () => game.GetManager<PushShopMan>(),
            vip = () => game.GetManager<RewardVipMan>(),
            misc = () => game.GetManager<MiscMan>(),
            iapInitialized = () => game.GetManager<IAPShopMan>().isInitialized,
            featureUnlocked = f => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(f),
        };

        /// <summary>
        /// The running game's manager: the entries read these only in a run, once its managers are made, so a miss is
        /// a wiring fault and throws, naming the manager.
        /// </summary>
        static T Manager<T>() where T : class => global::Game.Current.GetManager<T>();

        /// <summary>Opens the window; one this build does not have (<see cref="UIConfig.NotInThisBuild"/>) says so in a toast.</summary>
        public static void OpenOrSaySoon(UIResource res, object?[] args)
        {
            if (UIConfig.IsNotInThisBuild(res))
                UIUtility.ShowToast(UIMenuEntryWindow.kClosedKey);
            else if (UIManager.HasInstance)
                UIManager.Instance.OpenWindow(res, args);
        }
    }
}
