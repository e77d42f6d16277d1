using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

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
