using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace MSG
{
    /// <summary>A window covering the top bar (or changing what it shows) pushes a display state; every push is matched by one pop.</summary>
    public sealed class UI_TOP_BAR_PUSH_STATE : MessageBase<SolvaneMerge.UITopBar.State> { }

}

namespace SolvaneMerge
{
    /// <summary>
    /// What the top bar shows, read from the merge and economy managers of its game: the game's root registers its
    /// own (<see cref="GameTopBarValues"/>), a host without a game registers one over what it shows.
    /// </summary>
    public interface ITopBarValues
    {
        int displayLevel { get; }
        /// <summary>Experience as shown (amounts still flying left out).</summary>
        int exp { get; }
        /// <summary>The experience the next level asks for; none at the last level.</summary>
        int? nextLevelExp { get; }
        bool canLevelup { get; }
        int energy { get; }
        /// <summary>Energy refills by itself only below this.</summary>
        int energyRefillCap { get; }
        int energyNextRefillMilli { get; }
        bool isInfiniteEnergy { get; }
        long infiniteEnergyMilliLeft { get; }
        bool hasEnergyLimitBuff { get; }
        BigNumber DisplayCoin(CoinType type);
        BigNumber Coin(CoinType type);
        bool isMergeShopUnlocked { get; }
        /// <summary>Coins of a currency that rewards begun and not yet handed over hold back (a reward window open, icons in the air).</summary>
        int HeldByRewards(CoinType type);
        /// <summary>Finishes the flight of <paramref name="amount"/> coins still shown as flying: they land, nothing new is granted.</summary>
        void LandFlying(CoinType type, int amount);
    }

    /// <summary>
    /// The top bar's values from the managers of one game, which its root registers bound to that game: a restart's
    /// new managers are read through the same game.
    /// </summary>
    public sealed class GameTopBarValues : ITopBarValues
    {
        readonly global::Game game;
        readonly Func<MergeLevelMan> level;
        readonly Func<MergeEnergyMan> energyMan;
        readonly Func<BuffMan> buffs;
        readonly Func<FeatureUnlockMan> unlocks;

        public GameTopBarValues(global::Game game)
        {
            this.game = game;
            level = () => game.GetManager<MergeLevelMan>();
            energyMan = () => game.GetManager<MergeEnergyMan>();
            buffs = () => game.GetManager<BuffMan>();
            unlocks = () => game.GetManager<FeatureUnlockMan>();
        }

        public int displayLevel => level().displayLevel;
        public int exp => level().exp;
        public int? nextLevelExp => level().nextLevelConfig?.Exp;
        public bool canLevelup => level().canLevelup;
        public int energy => energyMan().energy;
        public int energyRefillCap => energyMan().maxAutoAddEnergy;
        public int energyNextRefillMilli => energyMan().nextAddLeftMilli;
        public bool isInfiniteEnergy => energyMan().isInfiniteEnergy;
        public long infiniteEnergyMilliLeft => energyMan().infinateEnergyMilliLeft;
        public bool hasEnergyLimitBuff => buffs().FillEnergyLimitBuff(null, false) > 0;
        public BigNumber DisplayCoin(CoinType type) => game.coinMan.GetDisplayCoin(type);
        public BigNumber Coin(CoinType type) => game.coinMan.GetCoin(type);
        public bool isMergeShopUnlocked => unlocks().IsFeatureEntryUnlocked(FeatureEntry.FeatureMergeShop);
        public int HeldByRewards(CoinType type) => game.rewardMan.PendingCount(game.coinMan.GetIdByCoinType(type));

        public void LandFlying(CoinType type, int amount)
        {
            var rewards = game.rewardMan;
            rewards.CommitReward(rewards.GenerateReward(game.coinMan.GetIdByCoinType(type), amount, GameAction.None, RewardFlags.None));
        }
    }

    /// <summary>
    /// The event energy of a versus board as the top bar shows it. The game registers the live events' answer; a host
    /// without them reads <see cref="NoEventEnergy"/>: "nothing to show", no energy, nothing refilling.
    /// </summary>
    public interface IEventEnergyPort
    {
        int energy { get; }
        int refillCap { get; }
        int nextRefillMilli { get; }
    }

    /// <summary>The event energy of a host without the live events: none.</summary>
    public sealed class NoEventEnergy : IEventEnergyPort
    {
        public static readonly NoEventEnergy Instance = new();
        public int energy => 0;
        public int refillCap => 0;
        public int nextRefillMilli => 0;
    }

    /// <summary>
    /// The status bar over the map and the boards: merge level with its progress and level-up marker, energy
    /// (main, event, or infinite with its remaining time), merge coins and gems. Its counters are where reward
    /// flights land. Other windows change what it shows by pushing and popping display states.
    /// </summary>
    public sealed class UITopBar : UIBase
    {
        public enum State { Normal = 0, Hide = 1, Pet = 2, Pvp = 3 }

        public const string kRoot = "Content/Root";

        Text? mTextCoin, mTextGem;
        Stack<State> mStateStack = new();
        Node? mEnergyNormalRoot;
        Text? mTextEnergyNormalCountdown, mTextEnergy;
        int mEnergyChargeSec = -1;
        Node? mEnergyBuff1, mEnergyBuff2;
        Node? mPvpEnergyRoot;
        Text? mTextPvpEnergy, mTextPvpEnergyNormalCountdown;
        int mPvpEnergyChargeSec;
        Node? mEnergyInfinityRoot;
        Text? mTextEnergyInfinityCountdown;
        long mEnergyInfinityCountdownSec = -1;
        Node? mEnergyDot;
        UICommonProgressBar? mProgressBar;
        Text? mTextLevel;
        Node? mBtnLv;
        Tween? mScaleTween;
        Node? mLvlupEff, mTipFinger;
        Node? mShown;

        ITopBarValues values = null!;
        IEventEnergyPort eventEnergy = null!;

        /// <summary>The display states, bottom first.</summary>
        public IReadOnlyList<State> states => mStateStack.Reverse().ToArray();
        /// <summary>Whether the bar is on screen (a Hide state takes it off).</summary>
        public bool isShown => mShown?.ActiveSelf ?? false;

        public string levelText => mTextLevel?.Value ?? "";
        public string energyText => mTextEnergy?.Value ?? "";
        public string coinText => mTextCoin?.Value ?? "";
        public string gemText => mTextGem?.Value ?? "";
        public string? energyCountdown => mTextEnergyNormalCountdown is { Node.ActiveInHierarchy: true } t ? t.Value : null;
        public string? infinityCountdown => mTextEnergyInfinityCountdown is { Node.ActiveInHierarchy: true } t ? t.Value : null;
        public string? pvpEnergyText => mTextPvpEnergy is { Node.ActiveInHierarchy: true } t ? t.Value : null;
        public Solvane.Engine.Rendering.Sprite? pvpEnergyIcon => mPvpEnergyRoot?.FindEx("Icon")?.GetComponent<Image>()?.Sprite;
        public bool isLevelupMarkShown => mLvlupEff?.ActiveSelf ?? false;
        public bool isLevelupTipShown => mTipFinger?.ActiveSelf ?? false;
        public bool isBuffShown => mEnergyBuff1?.ActiveSelf ?? false;
        public UICommonProgressBar? progressBar => mProgressBar;
        public UITopBarWatcher? watcher { get; private set; }

        /// <summary>The text a counter shows now ("Energy", "Coin", "Gem" or "Level").</summary>
        public string CounterText(string name) => name switch
        {
            "Energy" => energyText,
            "Coin" => coinText,
            "Gem" => gemText,
            "Level" => levelText,
            _ => throw new ArgumentException($"no counter {name}", nameof(name)),
        };

        protected override void OnCreate()
        {
            eventEnergy = GameScope.Get<IEventEnergyPort>();
            values = GameScope.Get<ITopBarValues>();
            var root = Node.FindEx(kRoot);
            mShown = Node.Find("Content");
            mBtnLv = root?.FindEx("Lv/Crown");
            mTextLevel = root?.FindEx("Lv/Crown/Text")?.GetComponent<Text>();
            mLvlupEff = root?.FindEx("Lv/Crown/Eff");
            mTipFinger = root?.FindEx("Lv/Crown/Ind");
            if (root?.FindEx("Lv/Bg/Bar") is { } bar)
            {
                mProgressBar = bar.GetComponent<UICommonProgressBar>() ?? bar.AddComponent<UICommonProgressBar>();
                mProgressBar.container = bar.RectTransform;
                mProgressBar.fill = bar.Find("Fill")?.RectTransform;
                mProgressBar.textInd = bar.Find("Text")?.GetComponent<Text>();
                mProgressBar.animTime = 0.3f;
                if (mProgressBar.fill is { } fill)
                {
                    // The fill grows from the left edge over the bar's whole height.
                    fill.AnchorMin = Vector2.Zero;
                    fill.AnchorMax = new Vector2(0, 1);
                    fill.Pivot = new Vector2(0, 0.5f);
                    fill.AnchoredPosition = Vector2.Zero;
                    fill.SizeDelta = Vector2.Zero;
                }
            }
            mPvpEnergyRoot = root?.FindEx("Energy/Pvp");
            mTextPvpEnergy = mPvpEnergyRoot?.FindEx("Text")?.GetComponent<Text>();
            mTextPvpEnergyNormalCountdown = mPvpEnergyRoot?.FindEx("Countdown/Text")?.GetComponent<Text>();
            mEnergyNormalRoot = root?.FindEx("Energy/Normal");
            mTextEnergy = mEnergyNormalRoot?.FindEx("Text")?.GetComponent<Text>();
            mTextEnergyNormalCountdown = mEnergyNormalRoot?.FindEx("Countdown/Text")?.GetComponent<Text>();
            mEnergyBuff1 = root?.FindEx("Energy/Buff");
            mEnergyBuff2 = root?.FindEx("Energy/Normal/Buff");
            mEnergyInfinityRoot = root?.FindEx("Energy/Infinity");
            mTextEnergyInfinityCountdown = mEnergyInfinityRoot?.FindEx("Countdown/Text")?.GetComponent<Text>();
            mEnergyDot = root?.FindEx("Energy/Dot");
            mTextCoin = root?.FindEx("Coin/Text")?.GetComponent<Text>();
            mTextGem = root?.FindEx("Gem/Text")?.GetComponent<Text>();

            AddButton(root, "Lv/Crown", _OnBtnLevel);
            AddButton(root, "Energy", UIUtility.ShowEnergyShop);
            AddButton(root, "Gem/Btn", () => _OnBtnShop("TopGem", UIUtility.kShopSectionGem));
            AddButton(root, "Coin/Btn", () => _OnBtnShop("TopCoin", UIUtility.kShopSectionCoin));

            SetIcon(root, "Energy/Normal/Icon", () => this.ItemIcons().EnergyIcon);
            SetIcon(root, "Energy/Pvp/Icon", () => this.ItemIcons().RaceEnergyIcon);
            SetIcon(root, "Energy/Infinity/Icon", () => this.ItemIcons().EnergyIcon);
            SetIcon(root, "Coin/Icon", () => this.ItemIcons().CoinIcon(CoinType.MergeCoin));
            SetIcon(root, "Gem/Icon", () => this.ItemIcons().CoinIcon(CoinType.Gem));
            SetIcon(root, "Lv/Crown", () => this.ItemIcons().ExpIcon);

            watcher = Node.GetComponent<UITopBarWatcher>() ?? Node.AddComponent<UITopBarWatcher>();
            watcher.Add(UITopBarWatcher.CreateWatcherForCoin(CoinType.MergeCoin));
            watcher.Add(UITopBarWatcher.CreateWatcherForCoin(CoinType.Gem));
        }

        static void AddButton(Node? root, string path, Action onClick)
        {
            if (root?.FindEx(path)?.GetComponent<Button>() is { } b) b.AddClick(onClick);
        }

        static void SetIcon(Node? root, string path, Func<Solvane.Engine.Rendering.Sprite> icon)
        {
            if (root?.Find(path)?.GetComponent<Image>() is { } img) img.Sprite = icon();
        }

        static void _OnBtnLevel() => UIManager.Instance.OpenWindow(UIConfig.UILevelUp);

        void _OnBtnShop(string from, int section)
        {
            if (!values.isMergeShopUnlocked) return;
            UIUtility.shopRouting.TrackMergeShopOpen(from);
            UIUtility.ShowMergeShop(section, CoinType.NoneCoin);
        }

        protected override void OnPreOpen(object?[] items)
        {
            mEnergyChargeSec = -1;
            mEnergyInfinityCountdownSec = -1;
            RefreshLevel();
            RefreshEnergy();
            RefreshEnergyDot();
            RefreshEnergyCharge();
            RefreshEnergyBuff();
            RefreshEnergyInfinityState();
            RefreshEnergyInfinityCountdown();
            RefreshCoin();
            RefreshGem();
            CheckLevelup();

            var open = opening;
            open.Listen(MessageCenter.Get<MSG.GAME_MERGE_EXP_CHANGE>(), _ => OnMessageExpChange());
            open.Listen(MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>(), _ => RefreshLevel());
            open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>(), (_, _) => RefreshEnergy());
            open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_FREE_SLOT_UPDATE>(), RefreshEnergyDot);
            open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>(), _ => RefreshEnergyInfinityState());
            open.Listen(MessageCenter.Get<MSG.GAME_COIN_CHANGE>(), OnCoinChange);
            open.Listen(MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>(), PushState);
            open.Listen(MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>(), PopState);
            open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>(), _ => RefreshEnergyDot());
            open.Listen(MessageCenter.Get<MSG.UI_SHOW_LEVEL_UP_TIP>(), ShowLevelUpTip);
            open.Listen(MessageCenter.Get<MSG.GAME_BUFF_UPDATE>(), RefreshEnergyBuff);

            mStateStack = new Stack<State>();
            PushState(State.Normal);
        }

        // The listeners end with the opening; the state stack stays until the next open replaces it.
        protected override void OnPostClose() { }

        protected override void Update()
        {
            if (!isActive || !isShown) return;
            RefreshEnergyCharge();
            RefreshEnergyInfinityCountdown();
            RefreshPvpEnergyCharge();
        }

        void OnCoinChange(CoinType type)
        {
            if (type == CoinType.Gem) RefreshGem();
            else if (type == CoinType.MergeCoin) RefreshCoin();
        }

        // ---- refreshes ----

        void RefreshLevel()
        {
            var v = values;
            int cur = v.exp;
            int max = v.nextLevelExp ?? cur;
            mProgressBar?.ForceSetup(0, max, cur);
            if (mTextLevel != null) mTextLevel.Value = v.displayLevel.ToString(CultureInfo.InvariantCulture);
            CheckLevelup();
        }

        void CheckLevelup() => mLvlupEff?.SetActive(values.canLevelup);

        void RefreshEnergy()
        {
            if (mTextEnergy != null) mTextEnergy.Value = values.energy.ToString(CultureInfo.InvariantCulture);
        }

        // The dot is never shown.
        void RefreshEnergyDot() => mEnergyDot?.SetActive(false);

        void RefreshEnergyBuff()
        {
            mEnergyBuff1?.SetActive(values.hasEnergyLimitBuff);
            mEnergyBuff2?.SetActive(false);
        }

        void RefreshEnergyInfinityState()
        {
            bool infinite = values.isInfiniteEnergy;
            mEnergyInfinityRoot?.SetActive(infinite);
            mEnergyNormalRoot?.SetActive(!infinite);
        }

        void RefreshCoin()
        {
            if (mTextCoin != null) SetAmount(mTextCoin, values.DisplayCoin(CoinType.MergeCoin));
        }

        /// <summary>
        /// A balance on one line inside its capsule: the whole number, shrunk as far as it needs; only a balance too
        /// long to fit even at the smallest size shows in its short form (else its last digits would be cut off).
        /// </summary>
        static void SetAmount(Text text, BigNumber amount)
        {
            text.Wrap = false;
            if (!TextFit.Set(text, amount.ToString(), kAmountSize, kAmountMinSize))
                TextFit.Set(text, ShortAmountText(amount), kAmountSize, kAmountMinSize);
        }

        const float kAmountSize = 22f, kAmountMinSize = 14f;

        /// <summary>
        /// A balance too long for its capsule: whole up to 9999, then in thousands ("15.3K") and millions ("1.2M")
        /// with one decimal cut (never rounded up), so the capsule never shows more than the player has.
        /// </summary>
        public static string ShortAmountText(BigNumber amount)
        {
            double v = amount.value;
            if (v < 10_000) return amount.ToString();
            var (unit, scale) = v >= 1_000_000_000 ? ("B", 1e9) : v >= 1_000_000 ? ("M", 1e6) : ("K", 1e3);
            double cut = Math.Floor(v / scale * 10) / 10;
            if (cut >= 100) cut = Math.Floor(cut);
            return cut.ToString("0.#", CultureInfo.InvariantCulture) + unit;
        }

        void RefreshGem()
        {
            if (mTextGem != null) SetAmount(mTextGem, values.DisplayCoin(CoinType.Gem));
        }

        void ShowLevelUpTip() => mTipFinger?.SetActive(true);

        // ---- count-downs ----

        void RefreshEnergyCharge()
        {
            var v = values;
            RefreshCharge(mTextEnergyNormalCountdown, v.energy, v.energyRefillCap, v.energyNextRefillMilli, ref mEnergyChargeSec);
        }

        void RefreshPvpEnergyCharge()
        {
            if (mPvpEnergyRoot is not { ActiveSelf: true }) return;
            var e = eventEnergy;
            RefreshCharge(mTextPvpEnergyNormalCountdown, e.energy, e.refillCap, e.nextRefillMilli, ref mPvpEnergyChargeSec);
        }

        static void RefreshCharge(Text? text, int energy, int cap, long milli, ref int cache)
        {
            if (text == null) return;
            // The text sits on its plate: the plate comes and goes with it.
            (text.Node.Parent ?? text.Node).SetActive(energy < cap);
            int s = (int)SecondsOf(milli);
            if (s == cache) return;
            cache = s;
            text.Value = RefillText(s);
        }

        void RefreshEnergyInfinityCountdown()
        {
            var v = values;
            if (!v.isInfiniteEnergy || mTextEnergyInfinityCountdown == null) return;
            long s = SecondsOf(v.infiniteEnergyMilliLeft);
            if (s == mEnergyInfinityCountdownSec) return;
            mEnergyInfinityCountdownSec = s;
            mTextEnergyInfinityCountdown.Value = InfinityText(s);
        }

        /// <summary>Whole seconds of a remaining time, truncated; 0 once it is negative.</summary>
        public static long SecondsOf(long milli) => Math.Max(0, milli / 1000);

        /// <summary>A refill count-down: minutes (not capped) and seconds, "07:05".</summary>
        public static string RefillText(long s) => string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", s / 60, s % 60);

        /// <summary>Infinite energy's remaining time: "62:05" from a minute on, the bare seconds below.</summary>
        public static string InfinityText(long s) => s > 59
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:d2}", s / 60, s % 60)
            : s.ToString(CultureInfo.InvariantCulture);

        // ---- experience ----

        void OnMessageExpChange()
        {
            RefreshLevel();
            if (mBtnLv is not { } crown) return;
            mScaleTween?.Kill();
            crown.LocalScale = Vector3.One;
            mScaleTween = Engine.Tweens().PunchScale(crown, new Vector3(0.1f), 0.2f, 10, 1).OnComplete(() =>
            {
                crown.LocalScale = Vector3.One;
                mScaleTween = null;
            });
        }

        // ---- display states ----

        void PushState(State s)
        {
            if (mStateStack.Count == 0 || mStateStack.Peek() != s) ChangeState(s);
            mStateStack.Push(s);
        }

        // The Normal pushed on open stays at the bottom.
        void PopState()
        {
            if (mStateStack.Count <= 1) return;
            mStateStack.Pop();
            ChangeState(mStateStack.Peek());
        }

        void ChangeState(State s)
        {
            switch (s)
            {
                case State.Normal:
                    SetShown(true);
                    mEnergyNormalRoot?.SetActive(true);
                    mPvpEnergyRoot?.SetActive(false);
                    break;
                case State.Hide:
                    SetShown(false);
                    break;
                case State.Pvp:
                    SetShown(true);
                    mEnergyNormalRoot?.SetActive(false);
                    mPvpEnergyRoot?.SetActive(true);
                    break;
            }
        }

        // The window's own node stays active, so the window manager still counts it open; its content goes.
        void SetShown(bool shown) => mShown?.SetActive(shown);

        // ---- template ----

        // A band behind the counters, so whatever the scene draws up there does not read as part of the bar.
        static readonly Color kBand = UIPalette.TopBar;
        static readonly Color kPlus = UIPalette.Confirm;
        static readonly Color kMark = UIPalette.Alert;
        static readonly Color kCountdown = UIPalette.Entries.Countdown;

        /// <summary>A counter's capsule (the flat colour stands in where the game has no pieces).</summary>
        static UILayout Capsule(UILayout node, bool catchInput = false) => node.Piece(UIPieces.Capsule, UIPalette.Capsule, catchInput);

        static UILayout Icon() => Ui("Icon").Box(36, 36, 0f, 0.5f, 22, 0).Panel(Color.White, catchInput: false);

        static UILayout Amount() => Ui("Text").Fill(42, 0, 4, 0).Label("", 22, TextAlignment.MiddleLeft, UIPalette.OnButton);

        /// <summary>A count-down on a small plate hanging under the counter.</summary>
        static UILayout Countdown() => Ui("Countdown").Box(76, 22, 0.5f, 0f, 8, -8).Piece(UIPieces.BarBack, UIPalette.BarBack).Children(
            Ui("Text").Fill().Label("", 15, color: kCountdown));

        /// <summary>A currency counter: its icon, its balance and a "+" that opens the shop at its section.</summary>
        static UILayout Currency(string name, float x, UIRewardUtility.FlyType fly) =>
            Capsule(Ui(name).Box(132, 48, 0f, 0.5f, x, 0)).With<MBFlyTarget>(t => t.type = fly).With<MBCollectFeedback>(f => f.rewardFlyType = fly).Children(
                Icon(), Ui("Text").Fill(42, 0, 34, 0).Label("", 22, TextAlignment.MiddleLeft, UIPalette.OnButton),
                Ui("Btn").Box(28, 28, 1f, 0.5f, -18, 0).Mark(UIMarks.kAdd, catchInput: true).With<Button>(), MBCollectFeedback.Layout(22));

        public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
        {
            ["#TopBarTapMe"] = "Tap!",
            ["#TopBarInfinite"] = "Free",
            ["#TopBarBuff"] = "Max+",
        };

        /// <summary>The bar's template: level, energy, merge coins and gems across the top of the screen.</summary>
        public static Node BuildTemplate()
        {
            I18N.SetPredefineTextsWhereMissing(Texts);
            var node = Ui("UITopBar").Fill().With<UITopBar>().Children(
                Ui("Content").Fill().Children(
                    Ui("Back").Band(80, 1f, y: -40).Panel(kBand, catchInput: false),
                    Ui("Root").Band(64, 1f, y: -44, inset: 8).Children(
                        Ui("Lv").Box(150, 48, 0f, 0.5f, 75, 0).With<MBFlyTarget>(t => t.type = UIRewardUtility.FlyType.Exp)
                            .With<MBCollectFeedback>(f => f.rewardFlyType = UIRewardUtility.FlyType.Exp).Children(
                            Ui("Bg").Box(104, 22, 0f, 0.5f, 92, 0).Piece(UIPieces.BarBack, UIPalette.BarBack).Children(
                                Ui("Bar").Fill(2).Children(
                                    Ui("Fill").Fill().Piece(UIPieces.BarFill, UIPalette.Confirm),
                                    Ui("Text").Fill().Label("", 14, color: UIPalette.OnButton))),
                            // The level sits on the experience star (its picture is set when the bar opens).
                            Ui("Crown").Box(60, 60, 0f, 0.5f, 26, 0).Panel(Color.White).With<Button>().Children(
                                Ui("Text").Fill(0, 0, 0, 4).Label("1", 24, color: UIPalette.Ink),
                                Ui("Eff").Box(18, 18, 1f, 1f, -4, -4).Piece(UIPieces.Badge, kMark).Children(
                                    Ui("Label").Fill().Label("!", 14, color: UIPalette.OnButton)).Hidden(),
                                Ui("Ind").Box(64, 24, 0.5f, 0f, 0, -20).Panel(kMark, catchInput: false).Children(
                                    Ui("Label").Fill().Label("#TopBarTapMe", 15, color: UIPalette.OnButton)).Hidden()),
                            MBCollectFeedback.Layout(26)),
                        Capsule(Ui("Energy").Box(124, 48, 0f, 0.5f, 228, 0), catchInput: true).With<Button>().With<MBFlyTarget>(t => t.type = UIRewardUtility.FlyType.Energy)
                            .With<MBCollectFeedback>(f => f.rewardFlyType = UIRewardUtility.FlyType.Energy).Children(
                            Ui("Normal").Fill().Children(Icon(), Amount(), Countdown(), Ui("Buff").Box(12, 12, 1f, 1f, -8, -8).Mark(UIMarks.kBuff).Hidden()),
                            Ui("Pvp").Fill().With<MBActivityEnergy>().Children(Icon(), Amount(), Countdown()).Hidden(),
                            Ui("Infinity").Fill().Children(Icon(), Ui("Label").Fill(42, 0, 4, 0).Label("#TopBarInfinite", 20, TextAlignment.MiddleLeft, UIPalette.OnButton),
                                Countdown()).Hidden(),
                            Ui("Buff").Box(40, 18, 1f, 1f, -20, 4).Panel(kPlus, catchInput: false).Children(
                                Ui("Label").Fill().Label("#TopBarBuff", 13, color: UIPalette.OnButton)).Hidden(),
                            Ui("Dot").Box(14, 14, 1f, 1f, -4, -4).Piece(UIPieces.Badge, kMark).Hidden(), MBCollectFeedback.Layout(22)),
                        Currency("Coin", 364, UIRewardUtility.FlyType.Coin),
                        Currency("Gem", 508, UIRewardUtility.FlyType.Gem)))).Build();
            return node;
        }
    }

    /// <summary>
    /// Compares values as the HUD shows them with the real ones, once a frame while the bar is on screen, and
    /// brings them back in line when they stay apart too long: logged after 5 s, resynced after 10 s.
    /// </summary>
    public sealed class UITopBarWatcher : Component
    {
        public const float kLogAfter = 5f, kSyncAfter = 10f;

        public sealed class WatcherData(string name, Func<int> getShowVal, Func<int> getRealVal, Action? syncHandler)
        {
            public readonly string name = name;
            public bool logged;
            public float inconsistentTime;
            public readonly Func<int> getShowVal = getShowVal, getRealVal = getRealVal;
            public readonly Action? syncHandler = syncHandler;

            public void Check(float deltaTime)
            {
                if (getShowVal() == getRealVal())
                {
                    logged = false;
                    inconsistentTime = 0;
                    return;
                }
                inconsistentTime += deltaTime;
                if (inconsistentTime > kSyncAfter)
                {
                    syncHandler?.Invoke();
                    logged = false;
                    inconsistentTime = 0;
                }
                else if (inconsistentTime > kLogAfter && !logged)
                {
                    logged = true;
                    GameLog.Hud.FormatError("[WATCHER] {0} value inconsistent. show {1}, real {2}", name, getShowVal(), getRealVal());
                }
            }
        }

        readonly List<WatcherData> mWatcherList = new();

        public IReadOnlyList<WatcherData> watchers => mWatcherList;

        public void Add(WatcherData data) => mWatcherList.Add(data);

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            foreach (var w in mWatcherList) w.Check(dt);
        }

        /// <summary>
        /// A watcher of a currency's shown balance against its real one, resynced by finishing the missing flight.
        /// Coins of a reward begun and not yet handed over (a reward window still open, icons in the air) are
        /// held back on purpose: they count as shown, or the watcher would land them once here and their own
        /// flight would land them again.
        /// </summary>
        public static WatcherData CreateWatcherForCoin(CoinType ct)
        {
            // The balances the watcher compares, taken as it is made.
            var values = GameScope.Get<ITopBarValues>();
            return new(ct.ToString(), () => (int)values.DisplayCoin(ct) + values.HeldByRewards(ct), () => (int)values.Coin(ct), () => SyncCoin(ct));
        }

        /// <summary>
        /// Lands the coins still shown as flying that no begun reward holds back: a commit of the difference
        /// finishes their flight, granting nothing new. A shown balance not below the real one is left alone.
        /// </summary>
        public static void SyncCoin(CoinType ct)
        {
            var v = GameScope.Get<ITopBarValues>();
            var shown = (int)v.DisplayCoin(ct) + v.HeldByRewards(ct);
            var real = v.Coin(ct);
            if (shown >= (int)real) return;
            v.LandFlying(ct, (int)real - shown);
            GameLog.Hud.FormatError("[WATCHER] {0} synced. show {1}, real {2}", ct, shown, real);
        }
    }
}
