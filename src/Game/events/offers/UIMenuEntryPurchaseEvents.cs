using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

// The entries of live events that sell something: the accumulated recharge, the endless pack, the piggy bank
// and the pop-up pack. Each binds the one live event of its kind, read afresh at every use.

/// <summary>
/// The accumulated-recharge entry: shown once the store is up while the player's run of the event goes on,
/// or has ended with a step still to claim. The count-down runs to the player's start plus the disappear offset.
/// </summary>
public sealed class UIMenuEntryActivityAccumulateRecharge : UIMenuEntryOfferBase
{
    public Text? textCountdown { get; set; }
    public Node? goDot { get; set; }

    IEntryAccumulateRecharge? bound => services.activities().Get<IEntryAccumulateRecharge>(ActivityKind.AccumulateRecharge);
    public override object? menuEvent => bound;
    public bool dotShown => goDot?.ActiveSelf ?? false;

    protected override void Awake()
    {
        textCountdown ??= Node.Find("CD")?.GetComponent<Text>();
        goDot ??= Node.Find("Dot");
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(_OnMessageInitIAP, Lifetime);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
        ListenToSwitches(_RefreshVisibility);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(e => { if (ActivityMan.EventOf(e) is IEntryAccumulateRecharge) { _RefreshVisibility(); _RefreshDot(); } }, Lifetime);
    }

    protected override void OnShown(Lifetime whileShown)
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecondPass, whileShown);
        _RefreshVisibility();
        _OnSecondPass();
        _RefreshDot();
    }

    bool _TryGetActiveInstance(out IEntryAccumulateRecharge act)
    {
        act = bound!;
        return act is { DataValid: true, HasClaimedAll: false }
            && (act.IsJoinedAndActive || (act.IsJoinedAndExpired && act.hasUnclaimedReward));
    }

    public void _RefreshVisibility() => Show(services.iapInitialized() && _TryGetActiveInstance(out _));

    void _OnSecondPass()
    {
        _RefreshVisibility();
        if (shown && bound is { } a && textCountdown != null)
            UIUtility.CountdownShortDDHHMMSS(textCountdown, Math.Max(0, a.PersonalEnd - now));
    }

    void _RefreshDot()
    {
        if (shown && _TryGetActiveInstance(out var act)) goDot?.SetActive(act.hasUnclaimedReward);
    }

    void _OnBtnClick()
    {
        if (!_TryGetActiveInstance(out var act)) return;
        if (act.IsJoinedAndActive) EntryWindows.Show("UIAccumulateRecharge", act);
        else if (act.IsJoinedAndExpired) EntryWindows.Show("UIAccumulateRechargeReward", act);
    }

    void _OnMessageInitIAP()
    {
        _RefreshVisibility();
        if (_TryGetActiveInstance(out var act)) act.RefreshUnclaimedRewardState(false);
        _RefreshDot();
    }
}

/// <summary>The endless pack's entry: shown while the event's entry is allowed, a dot while a free pack waits.</summary>
public sealed class UIMenuEntryActivityEndlessPkg : UIMenuEntryOfferBase
{
    public Text? countdownText { get; set; }
    public Node? dotGo { get; set; }

    IEntryEndlessPkg? usable => services.activities().Get<IEntryEndlessPkg>(ActivityKind.EndlessPkg) is { EntryAllowed: true } e ? e : null;
    public override object? menuEvent => usable;

    protected override void Awake()
    {
        countdownText ??= Node.Find("CD")?.GetComponent<Text>();
        dotGo ??= Node.Find("Dot");
        GetComponent<Button>()?.AddClick(() => { if (usable != null) EntryWindows.Show("UIEndlessPkg"); });
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
        MessageCenter.Get<MSG.GAME_ACTIVITY_ENDLESS_PGK_REC_SUCC>().Subscribe(() => { _RefreshVisibility(); _RefreshDot(); }, Lifetime);
        _RefreshVisibility();
        _RefreshDot();
    }

    protected override void OnShown(Lifetime whileShown)
    {
        _RefreshDot();
        _RefreshTime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshTime, whileShown);
    }

    public void _RefreshVisibility() => Show(usable != null);

    void _RefreshDot()
    {
        if (usable is { } e) dotGo?.SetActive(e.CanShowEndlessPkgDot);
    }

    void _RefreshTime()
    {
        // An event stops being usable at its end second, before a tick can read 0 left: the entry is re-checked
        // here, or it would stay up (its tap doing nothing) after the event ended.
        if (usable is not { } e) { _RefreshVisibility(); return; }
        long remaining = Math.Max(0, e.TimestampEndExtended - now);
        if (countdownText != null) UIUtility.CountdownShortDDHHMMSS(countdownText, remaining);
        if (remaining == 0) _RefreshVisibility();
    }
}

/// <summary>
/// The piggy bank's entry: the bank's gems, a piggy picture by the bank's stage (full at the last), the
/// count-down and a dot. A stage that grows plays the sweep that reveals its decoration.
/// </summary>
public sealed class UIMenuEntryActivityPiggyBank : UIMenuEntryOfferBase
{
    public const string kSweepClip = "ActivityPiggyBank_sweep_";
    public Text? countdownText { get; set; }
    public Text? gemNumText { get; set; }
    public Node? dotGo { get; set; }
    public Node? gemIconTrans { get; set; }
    public UIImageRes? piggyIcon { get; set; }
    public Node? stateTwoGo { get; set; }
    public Node? stateThreeGo { get; set; }
    public Node? fullGo { get; set; }
    /// <summary>Plays the sweep clips.</summary>
    public ClipPlayerComponent? anim { get; set; }
    /// <summary>The sweep clip played last, none before the first.</summary>
    public string? lastClip { get; private set; }
    /// <summary>The picture index shown last (0 to 2).</summary>
    public int iconIndex { get; private set; } = -1;

    IEntryPiggyBank? bank => services.activities().Get<IEntryPiggyBank>(ActivityKind.PiggyBank);
    public override object? menuEvent => bank;
    IEntryPiggyBank? shownBank => bank is { CanShowEntry: true } b ? b : null;

    protected override void Awake()
    {
        countdownText ??= Node.Find("CD")?.GetComponent<Text>();
        gemNumText ??= Node.Find("Gems")?.GetComponent<Text>();
        dotGo ??= Node.Find("Dot");
        gemIconTrans ??= Node.Find("Gems");
        piggyIcon ??= Node.Find("Icon")?.GetComponent<UIImageRes>();
        stateTwoGo ??= Node.Find("StateTwo");
        stateThreeGo ??= Node.Find("StateThree");
        fullGo ??= Node.Find("Full");
        anim ??= GetComponent<ClipPlayerComponent>() ?? Node.AddComponent<ClipPlayerComponent>();
        foreach (var clip in SweepClips())
            if (!anim.Player.HasClip(clip.Name)) anim.Player.AddClip(clip);
        GetComponent<Button>()?.AddClick(() => { if (shownBank != null) EntryWindows.Show("UIPiggyBank"); });
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_BUY_SUCC>().Subscribe(_OnBuySucc, Lifetime);
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_GIVEUP>().Subscribe(_RefreshVisibility, Lifetime);
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_DOT>().Subscribe(_OnDotChange, Lifetime);
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_GEM_CHANGE>().Subscribe(_RefreshGemNum, Lifetime);
        _RefreshVisibility();
    }

    protected override void OnShown(Lifetime whileShown)
    {
        _RefreshTime();
        _RefreshGemNum(false);
        _RefreshPiggyIcon();
        _RefreshDot();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshTime, whileShown);
    }

    public void _RefreshVisibility() => Show(shownBank != null);

    void _RefreshTime()
    {
        // As the endless pack's: a bank no longer shown at a tick is re-checked, or its entry would stay up.
        if (shownBank is not { } b) { _RefreshVisibility(); return; }
        long remaining = Math.Max(0, b.TimestampEndExtended - now);
        if (countdownText != null) UIUtility.CountdownShortDDHHMMSS(countdownText, remaining);
        if (remaining == 0) _RefreshVisibility();
    }

    void _RefreshGemNum(bool isLast)
    {
        if (bank is { } b && gemNumText != null) gemNumText.Value = b.CurProgressValue.ToString(CultureInfo.InvariantCulture);
    }

    public static int _GetIconCfgIndex(IEntryPiggyBank.PiggyBankStageState state) => state switch
    {
        IEntryPiggyBank.PiggyBankStageState.TwoStage => 1,
        IEntryPiggyBank.PiggyBankStageState.MaxStage => 2,
        _ => 0,
    };

    void _RefreshPiggyIcon()
    {
        if (shownBank is not { entryStateIcon: { } icons } b) return;
        int i = _GetIconCfgIndex(b.PiggyStageState);
        iconIndex = i;
        // A row with fewer pictures than stages keeps the picture it has.
        if (i < icons.Count && !string.IsNullOrEmpty(icons[i])) piggyIcon?.SetImage(icons[i]);
        fullGo?.SetActive(i == 2);
    }

    void _RefreshDot()
    {
        if (shownBank is { } b) dotGo?.SetActive(b.CanShowPiggyDot);
    }

    void _OnBuySucc()
    {
        _RefreshVisibility();
        _RefreshGemNum(false);
        _RefreshPiggyIcon();
    }

    void _OnDotChange(bool isShowEffect)
    {
        _RefreshDot();
        if (!isShowEffect) return;
        _RefreshGemNum(false);
        _RefreshPiggyIcon();
        _PlayPiggyIconEffect();
    }

    void _PlayPiggyIconEffect()
    {
        if (shownBank is not { } b) return;
        var stage = b.PiggyStageState;
        if (stage <= IEntryPiggyBank.PiggyBankStageState.OneStage)
        {
            stateTwoGo?.SetActive(false);
            stateThreeGo?.SetActive(false);
            return;
        }
        int n = (int)stage - 1;
        lastClip = kSweepClip + n.ToString(CultureInfo.InvariantCulture);
        anim?.Play(lastClip);
    }

    /// <summary>
    /// The sweeps of the second and third stage: the piggy swells and settles while the stage's decoration
    /// pops in and stays.
    /// </summary>
    public static IEnumerable<AnimationClip> SweepClips()
    {
        foreach (var (n, deco) in new[] { (2, "StateTwo"), (3, "StateThree") })
            yield return new AnimationClip(kSweepClip + n.ToString(CultureInfo.InvariantCulture), 0.6f)
                .AddTrack(deco + "/active", Interpolation.Step, new Keyframe(0f, 1f))
                .AddTrack(deco + "/scale", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.3f, 1.3f), new Keyframe(0.6f, 1f))
                .AddTrack("Icon/scale", Interpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.2f, 1.15f), new Keyframe(0.45f, 0.95f), new Keyframe(0.6f, 1f));
    }

    /// <summary>
    /// The game menu is covered (it calls this as it pauses) or closing: gems from the main task fly to where the
    /// entry's gem icon is.
    /// </summary>
    public void OnPause()
    {
        if (bank is not { } b) return;
        b.UpdateMainTaskFlyEndV3(gemIconTrans?.Position ?? Vector3.Zero);
        b.SetIsCurMainTask(false);
    }

    public void OnPreClose() => OnPause();
}

/// <summary>
/// The pop-up pack's entry: shown while the pack runs with stock left, titled and coloured from the pack's
/// row. A pack already filled in is not filled again; a tap opens the pack's window.
/// </summary>
public sealed class UIMenuEntryActivityPopup : UIMenuEntryOfferBase
{
    public override object? menuEvent => services.activities().Get<IEntryPopupPack>(ActivityKind.PopupPack);
    public Text? _name { get; set; }
    public UIImageRes? _icon { get; set; }
    public int _actID { get; private set; }
    public int fills { get; private set; }

    protected override void Awake()
    {
        _name ??= Node.Find("Title")?.GetComponent<Text>();
        _icon ??= Node.Find("Icon")?.GetComponent<UIImageRes>();
        GetComponent<Button>()?.AddClick(() => services.open(UIConfig.Get("UIPopupEvent"), []));
        _refresh();
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_refresh, Lifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => _refresh(), Lifetime);
    }

    protected override void OnShown(Lifetime whileShown)
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_refresh, whileShown);
        MessageCenter.Get<MSG.GAME_ACTIVITY_POPUP_BUY_SUC>().Subscribe(_refresh, whileShown);
        _refresh();
    }

    public void _refresh()
    {
        if (services.activities().Get<IEntryPopupPack>(ActivityKind.PopupPack) is not { EntryAllowed: true, BoughtValid: true, Detail: { } row } e)
        {
            Show(false);
            return;
        }
        // Shown again even for the pack already filled in: a pack that comes back must not stay hidden.
        Show(true);
        if (_actID == e.configId) return;
        fills++;
        if (_name != null)
        {
            // A row without an entry title of its own is named by its pack's title.
            _name.Value = I18N.Text(string.IsNullOrEmpty(row.EntryTitle) ? row.PackTitle : row.EntryTitle);
            if (row.ColorsEntry.Count > 0 && HtmlColor.TryParse(row.ColorsEntry[0], out var c) && _name.Node.GetComponent<TextShadow>() is { } outline)
                outline.EffectColor = c;
        }
        if (!string.IsNullOrEmpty(row.EntryIcon)) _icon?.SetImage(row.EntryIcon);
        _actID = e.configId;
    }
}
