using EL;
using Solvane.Engine.UI;

namespace SolvaneMerge;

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
