using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The banner that slides in from the right while an order's gems fly into the piggy bank: it counts them up as they
/// land and slides out with the last. Input waits meanwhile; a flight that never lands lets it go after a while.
/// </summary>
public sealed class UIPiggyBankCollect : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIPiggyBankCollect));
    public const float sliderInTime = 0.4f, sliderOutTime = 0.4f;
    /// <summary>How long the banner waits for the last gems before it slides out anyway.</summary>
    public const float kGiveUpTime = 4f;
    // The banner's centre against the screen's right edge: in, a little inside it; out, just past it.
    const float kInX = -135, kOutX = 130;

    Node? blockObj, gemIcon;
    RectTransform? banner;
    Text? countdownText, gemNumText;
    UIImageRes? piggyIcon;
    Action? sliderInFinishCb;
    Lifetime? mOpen;
    bool mSlidingOut;

    public PiggyBankEvent? activity { get; private set; }
    public string gemText => gemNumText?.Value ?? "";
    public bool isIn { get; private set; }

    protected override void OnCreate()
    {
        blockObj = Node.Find("Blocker");
        banner = Node.Find("Banner")?.RectTransform;
        countdownText = Node.FindComponent<Text>("Banner/Countdown");
        gemNumText = Node.FindComponent<Text>("Banner/Gem/Num");
        gemIcon = Node.Find("Banner/Gem/Icon");
        piggyIcon = Node.FindComponent<UIImageRes>("Banner/Piggy");
    }

    protected override void OnPreOpen(object?[] items)
    {
        activity = OfferWindows.Event<PiggyBankEvent>(ActivityType.PiggyBankEvent);
        sliderInFinishCb = items is [Action start, ..] ? start : null;
        if (activity is not { IsBuyAllTurn: false } e)
        {
            // Nothing to count into: the gems land at once.
            sliderInFinishCb?.Invoke();
            Close();
            return;
        }
        mSlidingOut = false;
        RefreshPiggyIcon(true);
        RefreshGemNum(false);
        RefreshTime(e);
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_GEM_CHANGE>().Subscribe(RefreshGemNum, mOpen);
        StartTweenSliderIn();
    }

    protected override void OnPostClose()
    {
        if (GameScope.HasCurrent) GameScope.State<PiggyBankGemFlight.Banner>().opening = false;
        // A flight cut short (the banner gave up, or closed with the others), or gems of orders that came while it
        // showed: the bank's shown count catches up.
        if (activity is { } bank && bank.cacheProgressValue != bank.progressValue) bank.OnFakeGemValueChange(0, true);
        RefreshPiggyIcon(false);
        Node.Engine?.Tweens().Kill(Node);
        mOpen?.Dispose();
        mOpen = null;
        isIn = false;
    }

    /// <summary>The bank's stage icon; while gems are on their way it changes only below the first threshold.</summary>
    void RefreshPiggyIcon(bool opening)
    {
        if (activity is not { CanShowEntry: true, CurPiggyTurnConfig: { } row } e) return;
        int i = UIPiggyBank.GetIconCfgIndex(e.PiggyStageState);
        if ((i == 0 || !opening) && i < row.EntryStateIcon.Count && !string.IsNullOrEmpty(row.EntryStateIcon[i])) piggyIcon?.SetImage(row.EntryStateIcon[i]);
    }

    void RefreshGemNum(bool last)
    {
        if (activity is { } e && gemNumText != null) gemNumText.Value = e.cacheProgressValue.ToString("N0", CultureInfo.InvariantCulture);
        if (last) StartTweenSliderOut();
    }

    void RefreshTime(PiggyBankEvent e)
    {
        if (countdownText == null || !e.CanShowEntry) return;
        UIUtility.CountdownShortDDHHMMSS(countdownText, Math.Max(0, e.TimestampEndExtended - global::Game.GetTimestampSeconds()));
    }

    void StartTweenSliderIn()
    {
        if (banner == null || Node.Engine is not { } engine) return;
        var tweens = engine.Tweens();
        tweens.Kill(Node);
        blockObj?.SetActive(true);
        banner.Node.SetActive(true);
        banner.AnchoredPosition = new Vector2(kOutX * kUnit, banner.AnchoredPosition.Y);
        var seq = tweens.Sequence();
        seq.Append(tweens.AnchoredPositionX(banner, kInX * kUnit, sliderInTime).SetEase(Ease.OutCubic));
        seq.AppendCallback(() =>
        {
            isIn = true;
            // The gems land on the banner's gem, not on the bank's menu entry.
            activity?.UpdateFlyEndV3(gemIcon?.Position ?? banner.Node.Position, false);
            sliderInFinishCb?.Invoke();
            sliderInFinishCb = null;
        });
        seq.AppendInterval(kGiveUpTime);
        seq.AppendCallback(StartTweenSliderOut);
        seq.SetTarget(Node);
    }

    void StartTweenSliderOut()
    {
        if (mSlidingOut || banner == null || Node.Engine is not { } engine) return;
        mSlidingOut = true;
        var tweens = engine.Tweens();
        tweens.Kill(Node);
        var seq = tweens.Sequence();
        seq.Append(tweens.AnchoredPositionX(banner, kOutX * kUnit, sliderOutTime).SetEase(Ease.InCubic));
        seq.AppendCallback(() =>
        {
            blockObj?.SetActive(false);
            banner.Node.SetActive(false);
            if (isOpen) Close();
        });
        seq.SetTarget(Node);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIPiggyBankCollect)).Fill().With<UIPiggyBankCollect>().Children(
            Ui("Blocker").Fill().Panel(UIPalette.Clear).Hidden(),
            Ui("Banner").Box(230, 110, 1, 0.62f, kOutX, 0).Panel(UIPalette.Windows.PiggyBank, catchInput: false).Hidden().Children(
                Ui("Piggy").Box(84, 84, 0, 0.5f, 52, 4).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("ui_common", "icon_piggy_0.png")),
                Ui("Gem").Box(130, 56, 0, 1, 160, -34).Children(
                    Ui("Icon").Box(40, 40, 0, 0.5f, 20, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("ui_common", "icon_gem.png")),
                    Ui("Num").Box(84, 44, 0, 0.5f, 86, 0).Label("", 26, color: UIPalette.OnButton)),
                Ui("Countdown").Box(130, 30, 0, 0, 160, 24).Label("", 18, color: UIPalette.OnButton))).Build();
}

/// <summary>
/// The running game's flight of an order's gems into the piggy bank: the collect banner slides in and, once in, the
/// display-only gems fly onto it; each piece that lands reaches the bank through <see cref="PiggyBankFlyPort"/>.
/// Without a window layer, or when the banner cannot open, the gems arrive at once. Orders are handed in only in a
/// run, once its managers are made, so a game without its reward manager is a wiring fault and throws.
/// </summary>
public static class PiggyBankGemFlight
{
    public const float kIconSize = 72;

    public static void Start(global::Game game, int item, int amount, Action<int, bool> arrived)
    {
        if (!UIManager.HasInstance)
        {
            arrived(amount, true);
            return;
        }
        var rewards = game.GetManager<RewardMan>();
        // A banner already counting, or on its way: its last gems (or its closing) bring the count up to the bank's.
        var state = GameScope.State<Banner>();
        if (state.opening || UIManager.Instance.IsOpen(UIPiggyBankCollect.Res)) return;
        state.opening = true;
        Action fly = () => UIRewardUtility.FlyReward(rewards.GenerateFakeReward(item, amount, GameAction.PiggyBankEvent), Vector3.Zero, kIconSize);
        UIManager.Instance.OpenWindowAndCallback(UIPiggyBankCollect.Res, () => state.opening = false, fly);
    }

    /// <summary>An order handed in from the main task: its gems fly from the task's spot (a screen point) to the bank's entry, no banner.</summary>
    public static void FromMainTask(global::Game game, int item, int amount, Vector3 screen, Action<int, bool> arrived)
    {
        if (!UIManager.HasInstance)
        {
            arrived(amount, true);
            return;
        }
        var rewards = game.GetManager<RewardMan>();
        var from = BoardUtility.ScreenToUIWorld(new System.Numerics.Vector2(screen.X, screen.Y));
        UIRewardUtility.FlyReward(rewards.GenerateFakeReward(item, amount, GameAction.PiggyBankEvent), from, kIconSize);
    }

    /// <summary>
    /// Aims the running piggy bank at the main task's spot (a point of the map), the camera having arrived there: the
    /// next order's gems fly from there to the bank's entry.
    /// </summary>
    public static void AimAtMainTask(Solvane.Engine.Scene.Camera camera, System.Numerics.Vector2 spot)
    {
        if (OfferWindows.Event<PiggyBankEvent>(ActivityType.PiggyBankEvent) is not { CanShowEntry: true } bank) return;
        var p = camera.WorldToScreen(new Vector3(spot.X, spot.Y, 0));
        bank.UpdateFlyStartV3(new Vector3(p.X, p.Y, 0));
        bank.SetIsCurMainTask(true);
        bank.UpdateFlyEndV3(Vector3.Zero, useMain: true);
    }

    /// <summary>Whether the game's banner has been asked to open and has not opened yet.</summary>
    public sealed class Banner
    {
        public bool opening;
    }
}

/// <summary>The reward flights' way to the running piggy bank: where its gems land and how many have.</summary>
public sealed class PiggyBankFlyPort(Func<PiggyBankEvent?> bank) : IPiggyBankFlyPort
{
    public void OnFakeGemValueChange(int count, bool isLast) => bank()?.OnFakeGemValueChange(count, isLast);
    public Vector3 GetCurFakeGemFlyTarget() => bank()?.GetCurFakeGemFlyTarget() ?? Vector3.Zero;
}
