using EL;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

// The live-event entries of the menus. They share the base behaviour and differ in five choices: the event
// they bind, when they show, what their count-down counts to, when their dot shows and what a tap opens.

static class EntryWindows
{
    public static UIResource Res(string name) => UIConfig.Get(name);
    /// <summary>Shows a window as it stands (no numbered variant).</summary>
    public static void Show(string name, params object?[] args) => HudEntryServices.current.open(Res(name), args);
}

public sealed class UIMenuEntryActivityBingo : ActivityEntryWithReward
{
    public IEntryBingo? activity => activities.Get<IEntryBingo>(ActivityKind.Bingo);
    public override IEntryActivity? Activity => activity;

    protected override void _CheckDot(IEntryActivity? e) => BingoDot(this, e, activity);

    protected override void _OnBtnClick()
    {
        SetDot(false);
        activity?.OpenWindow(EntryWindows.Res("UIBingoEvent"));
    }

    /// <summary>Only the entry's own bingo event moves its dot: not visited yet, or a cell ready to hand in.</summary>
    internal static void BingoDot(ActivityEntry entry, IEntryActivity? e, IEntryBingo? own)
    {
        if (e is not IEntryBingo b || own == null || !ReferenceEquals(b, own)) return;
        entry.dot?.SetActive(!b.Visited || b.AnyTaskReady);
    }
}

public sealed class UIMenuEntryActivityBingoSE : ActivityEntryWithReward
{
    public IEntryBingo? activity => activities.Get<IEntryBingo>(ActivityKind.SEBingo);
    public override IEntryActivity? Activity => activity;

    protected override void _CheckDot(IEntryActivity? e) => UIMenuEntryActivityBingo.BingoDot(this, e, activity);

    protected override void _OnBtnClick()
    {
        SetDot(false);
        activity?.OpenWindow(EntryWindows.Res("UIBingoEvent"));
    }
}

/// <summary>
/// The battle-pass entry. Battle pass 500002 shows in a second entry whose object name ends with "_fourth";
/// every other battle pass in the plain one.
/// </summary>
public sealed class UIMenuEntryActivityBP : ActivityEntryWithReward
{
    public const int kFourthId = 500002;
    public const string kFourthSuffix = "_fourth";
    Lifetime? mVisible;

    public IEntryBattlePass? activity => activities.Get<IEntryBattlePass>(ActivityKind.BattlePass);
    public override IEntryActivity? Activity => activity;

    public override void CheckActive()
    {
        var a = activity;
        bool visible = a is { EntryVisible: true };
        if (visible) RefreshIcon(a!);
        bool fourth = Node.Name.EndsWith(kFourthSuffix, StringComparison.Ordinal);
        Show(visible && (a!.configId == kFourthId) == fourth);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mVisible = new Lifetime();
        MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Subscribe(_ => _CheckDot(activity), mVisible);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        mVisible?.Dispose();
        mVisible = null;
    }

    protected override void _RefreshCD() => RefreshCDToStartThenEnd();

    protected override void _CheckDot(IEntryActivity? e)
    {
        if (e is IEntryBattlePass bp) SetDot(bp.AnyUnclaimed || bp.PlusXInfoNeedFill);
    }

    protected override void _OnBtnClick()
    {
        if (activity is not { } a) return;
        if (now < a.TimestampStart) a.OpenWindow(EntryWindows.Res("UINoticeAdvanceBP"));
        else if (now >= a.TimestampEndExtended || !a.EventActive) LogBadEnter("invalid generic event enter {0} {1} {2}", a);
        else if (a.Unlocked && a.UserStarted) a.OpenWindow(EntryWindows.Res("UIInfoBP"), kBuyFromEntry);
        else a.OpenWindow(EntryWindows.Res("UINoticeStartBP"));
    }

    /// <summary>The purchase-source tag of a pass bought from the entry (for the analytics).</summary>
    public const int kBuyFromEntry = 5;
}

/// <summary>The notice-pack entries: shown while their event runs; a tap shows the notice window with the event.</summary>
public abstract class UIMenuEntryActivityCardNoticeBase : ActivityEntryWithReward
{
    protected abstract ActivityKind kind { get; }
    public IEntryActivity? activity => activities.Get(kind);
    public override IEntryActivity? Activity => activity;
    protected override void _CheckDot(IEntryActivity? e) { }

    protected override void _OnBtnClick()
    {
        if (activity is { } a) EntryWindows.Show("UINoticeSystemActivity", a);
    }
}

public sealed class UIMenuEntryActivityCardNotice : UIMenuEntryActivityCardNoticeBase
{
    protected override ActivityKind kind => ActivityKind.NoticeSystem;
}

public sealed class UIMenuEntryActivityCardNoticeMoreXXL : UIMenuEntryActivityCardNoticeBase
{
    protected override ActivityKind kind => ActivityKind.NoticeMoreXXL;
}

public sealed class UIMenuEntryActivityCardNoticePackXXL : UIMenuEntryActivityCardNoticeBase
{
    protected override ActivityKind kind => ActivityKind.NoticePackXXL;
}

public sealed class UIMenuEntryActivityEnergy : ActivityEntryWithReward
{
    public IEntryActivity? activity => activities.Get(ActivityKind.Energy);
    public override IEntryActivity? Activity => activity;

    /// <summary>Any energy-like update re-reads the entry's own energy event's track.</summary>
    protected override void _CheckDot(IEntryActivity? e)
    {
        if (e is { kind: ActivityKind.Energy or ActivityKind.Merge } && activity is { } own) SetDot(own.AnyUnclaimed);
    }

    protected override void _OnBtnClick() => EntryWindows.Show("UIEnergyEvent");
}

public sealed class UIMenuEntryActivityMerge : ActivityEntryWithReward
{
    public IEntryActivity? activity => activities.Get(ActivityKind.Merge);
    public override IEntryActivity? Activity => activity;
    protected override void _CheckDot(IEntryActivity? e) => DotFromTrack(e, ActivityKind.Merge);
    protected override void _OnBtnClick() => EntryWindows.Show("UIMergeEvent");
}

/// <summary>The generic event's entry; the special and new-user generic entries bind their own event.</summary>
public class UIMenuEntryActivityGeneric : ActivityEntryWithReward
{
    public virtual IEntryActivity? activity => activities.Get(ActivityKind.Generic);
    public override IEntryActivity? Activity => activity;

    public override void CheckActive()
    {
        ShowWhileEntryVisible(activity);
        // The entry is named as the event's window is titled ("Event" only for an event without a name).
        if (activity is { EntryVisible: true, nameKey: { } key } && Node.Find("Title")?.GetComponent<Text>() is { } title)
            title.Value = I18N.Text(key);
    }

    protected override void _RefreshCD() => RefreshCDToStartThenEnd();

    protected override void _CheckDot(IEntryActivity? e) =>
        DotFromTrack(e, ActivityKind.Generic, ActivityKind.SpecialGeneric, ActivityKind.NUGeneric);

    protected override void _OnBtnClick()
    {
        if (activity is not { } a) return;
        if (now < a.TimestampStart) a.OpenWindow(EntryWindows.Res("UINoticeAdvanceGE"));
        else if (now < a.TimestampEndExtended && a.EventActive) a.OpenWindow(EntryWindows.Res(a.Unlocked ? "UIInfoGE" : "UINoticeStartGE"), a);
        else LogBadEnter("invalid generic event enter {0} {1} {2}", a);
    }
}

public sealed class UIMenuEntryActivityGenericSpecial : UIMenuEntryActivityGeneric
{
    public override IEntryActivity? activity => activities.Get(ActivityKind.SpecialGeneric);
}

public sealed class UIMenuEntryActivityNUGeneric : UIMenuEntryActivityGeneric
{
    public override IEntryActivity? activity => activities.Get(ActivityKind.NUGeneric);

    public override void CheckActive()
    {
        var a = activity;
        bool visible = a is { EntryAllowed: true };
        Show(visible);
        if (visible) RefreshIcon(a!);
    }
}

public sealed class UIMenuEntryActivityHistory : ActivityEntryWithReward
{
    public override IEntryActivity? Activity => activities.Get(ActivityKind.History);

    public override void CheckActive() =>
        Show(Activity is IEntryHistory { ReachLevelRequire: true, IsFinished: false, EventActive: true });

    protected override void _RefreshCD() => RefreshCDToStartThenEnd();
    protected override void _CheckDot(IEntryActivity? e) { }
    protected override void _OnBtnClick() => EntryWindows.Show("UIHistory");
}

/// <summary>The one-plus-one and multi-level pack entries: shown until sold out, re-checked every second.</summary>
public abstract class UIMenuEntrySoldOutPackBase : ActivityEntryWithReward
{
    protected abstract ActivityKind kind { get; }
    protected abstract string enterError { get; }
    public IEntrySoldOutPack? activity => activities.Get<IEntrySoldOutPack>(kind);
    public override IEntryActivity? Activity => activity;

    public override void CheckActive() => _RefreshVisible();

    protected bool _RefreshVisible()
    {
        bool visible = activity is { EntryVisible: true, hasSoldOut: false, FeatureUnlocked: true };
        Show(visible);
        return visible;
    }

    protected override void _CheckDot(IEntryActivity? e) { }

    protected override void _OnBtnClick()
    {
        if (activity is { } a) a.ShowPack();
        else GameLog.UI.Error(enterError);
    }
}

public sealed class UIMenuEntryActivityOnePlusOne : UIMenuEntrySoldOutPackBase
{
    protected override ActivityKind kind => ActivityKind.OnePlusOne;
    protected override string enterError => "invalid OnePlusOneEvent event enter";
    /// <summary>No count-down: the second only re-checks whether the pack is still for sale.</summary>
    protected override void _RefreshCD() => _RefreshVisible();
}

public sealed class UIMenuEntryActivitySurprise : UIMenuEntrySoldOutPackBase
{
    protected override ActivityKind kind => ActivityKind.SurprisePack;
    protected override string enterError => "invalid SurprisePack event enter";

    protected override void _RefreshCD()
    {
        if (_RefreshVisible() && activity is { } a) RefreshCD(textCD, a.TimestampEndExtended);
    }
}

public sealed class UIMenuEntryActivityPVP : ActivityEntryWithReward
{
    /// <summary>The versus windows always open in this numbered variant.</summary>
    public const int kWindowVariant = 900001;
    public IEntryPvp? activity => activities.Get<IEntryPvp>(ActivityKind.Pvp);
    public override IEntryActivity? Activity => activity;

    public override void CheckActive() => ShowWhileEntryVisible(activity);

    protected override void _RefreshCD() => RefreshCDToStartThenEnd();

    protected override void _CheckDot(IEntryActivity? e)
    {
        if (e is IEntryPvp p) SetDot((p.TaskVisible && !p.EntryClaimed) || p.AnyUnclaimed);
    }

    protected override void _OnBtnClick()
    {
        if (activity is not { } a) return;
        if (now < a.TimestampStart) Open("UINoticeAdvancePVP");
        else if (!a.EventActive) LogBadEnter("invalid pvp event enter {0} {1} {2}", a);
        else Open(a.Unlocked && a.UserStarted ? "UIActivityRankingPVP" : "UINoticeStartPVP");
    }

    static void Open(string name) => HudEntryServices.current.openVariant(EntryWindows.Res(name), kWindowVariant, []);
}

/// <summary>
/// The annual report's entry: hidden until the player's social profile has synced once, then shown while
/// the report is visible. Its text is a fixed caption; the dot shows until the report is visited.
/// </summary>
public sealed class UIMenuEntryActivityReport : ActivityEntryWithReward
{
    public const string kCaption = "#EntryAnnualReport";
    IEntryActivity? mActivity;
    IDisposable? mSocialSync;

    public bool socialReady { get; private set; }

    public override IEntryActivity? Activity => mActivity ??= activities.Get(ActivityKind.AnnualReport);

    protected override void Awake()
    {
        base.Awake();
        if (textCD != null) textCD.Value = I18N.Text(kCaption);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Subscribe(e => { if (e is { kind: ActivityKind.AnnualReport }) CheckActive(); }, Lifetime);
        mSocialSync = MessageCenter.Get<MSG.SOCIAL_USER_DATA_SYNC>().Subscribe(OnSocialSync);
        Lifetime.OnEnd(() => mSocialSync?.Dispose());
    }

    void OnSocialSync()
    {
        mSocialSync?.Dispose();
        mSocialSync = null;
        socialReady = true;
        if (!Node.ActiveSelf) CheckActive();
    }

    public override void CheckActive() => Show(socialReady && Activity is { kind: ActivityKind.AnnualReport, EntryVisible: true });

    /// <summary>No time is written: the caption stays; reaching the extended end only re-decides visibility.</summary>
    public override void RefreshCD(Text? text, long target)
    {
        if (target - now <= 0) CheckActive();
    }

    protected override void _CheckDot(IEntryActivity? e)
    {
        if (e != null && ReferenceEquals(e, Activity)) SetDot(!e.Visited);
    }

    protected override void _OnBtnClick() => EntryWindows.Show("UIAnnualReport");
}

/// <summary>
/// The season entry, for whichever season-kind event is visible. It runs its own life: event updates and
/// merge level changes re-decide visibility; while shown, the count-down ticks and season tokens move the dot.
/// Past the extended end the count-down reads "#GroupRankingTips8".
/// </summary>
public sealed class UIMenuEntryActivitySeason : ActivityEntry
{
    public const string kEndedKey = "#GroupRankingTips8";
    Lifetime? mEnabled;

    public IEntrySeason? activity => activities.SeasonEventAny();
    public override object? menuEvent => activity;

    protected override void Awake()
    {
        FindParts();
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(CheckActive, Lifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => CheckActive(), Lifetime);
        CheckActive();
    }

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, mEnabled);
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(CheckDot, mEnabled);
        _RefreshCD();
        CheckDot();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    public override void CheckActive() => ShowWhileEntryVisible(activity);

    void _RefreshCD()
    {
        if (activity is not { } a) return;
        long t = now;
        if (t >= a.TimestampEndExtended)
        {
            var ended = I18N.Text(kEndedKey);
            if (textCD != null && textCD.Value != ended) textCD.Value = ended;
            return;
        }
        RefreshCD(textCD, t < a.TimestampStart ? a.TimestampStart : a.TimestampEndExtended);
    }

    public void CheckDot()
    {
        if (activity is { } a) SetDot(a.DotActive());
    }

    void _OnBtnClick()
    {
        if (activity is not { } a) return;
        long t = now;
        if (t < a.TimestampStart) a.OpenWindow(EntryWindows.Res("UINoticeAdvance"));
        else if (t < a.TimestampEndExtended && a.EventActive)
        {
            if (a.Unlocked && a.UserStarted) a.Open();
            else a.OpenWindow(EntryWindows.Res("UINoticeStart"));
        }
        else if (!a.Extendable) a.OpenWindow(EntryWindows.Res("UIActivityRanking"));
        else if (a.WillExtend) a.OpenWindow(EntryWindows.Res("UINoticeExtend"));
        else GameLog.UI.FormatError("invalid season event enter {0} {1} {2}", t, a.TimestampStart, a.TimestampEndExtended);
    }
}
