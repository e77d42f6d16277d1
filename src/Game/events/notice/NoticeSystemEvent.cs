using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// An announcement (the notice-system kinds 30, 31 and 32): while it runs its window, dressed by its announcement
/// row, pops up at most once a UTC day of the game clock, whenever the player is idle in the main menu. Its notice
/// ends it when its time is over.
/// </summary>
public sealed class NoticeSystemEvent : ActivityEvent, INoticeSystemNotice
{
    public const string PopupWindow = "UINoticeSystemActivity";
    const int kPopupDay = 1;

    /// <summary>The announcement row of this instance (its actId is the instance id).</summary>
    public NoticeSystemConfig? Conf { get; private set; }
    NoticeSystemConfig? INoticeSystemNotice.NoticeConf => Conf;
    /// <summary>Game time (seconds) from which the window may pop up again: a UTC day boundary.</summary>
    public long PopupTs { get; private set; }

    /// <summary>
    /// The announcements' feature is open. The instance's own level is not asked: its daily pop-up reaches every
    /// player the feature is open to; only the menu entry waits for the instance's level.
    /// </summary>
    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureNoticeSystem);

    public override bool SetupConfig(int id)
    {
        if (!base.SetupConfig(id)) return false;
        Conf = Man.services.eventRows.NoticeSystemOf(id);
        if (Conf == null) GameLog.Events.Here().FormatError("no announcement row for {0}", id);
        return Conf != null;
    }

    public override void SetupFresh()
    {
        base.SetupFresh();
        GameLog.Events.FormatInfo("notice_system_active {0} {1}", Type, Id);
        DataTracker.TrackNoticeSystemActive((int)Type, Id);
    }

    protected override ActivityNotice CreateNotice() => new NoticeSystemEventNotice(this);

    /// <summary>Opens the window unless it popped up already this UTC day; true when it opened.</summary>
    public bool CheckPopup(long now)
    {
        if (PopupTs >= now) return false;
        PopupTs = now / 86_400 * 86_400 + 86_400;
        OpenWindow(PopupWindow, this);
        return true;
    }

    /// <summary>The window opened (for the pop-up records).</summary>
    public void TrackActivityOpenUI() => DataTracker.TrackNoticeSystemUI((int)Type, Id);

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        // The carried record's states are written back by the base: ours replaces an older copy.
        for (int i = record.AnyState.Count - 1; i >= 0; i--)
            if (record.AnyState[i].Id == kPopupDay) record.AnyState.RemoveAt(i);
        record.AnyState.Add(RecordStateHelper.ToRecord(kPopupDay, (int)(PopupTs / 86_400)));
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        if (RecordStateHelper.Find(kPopupDay, record!.AnyState, out var day)) PopupTs = (long)day!.State * 86_400;
        return true;
    }
}

/// <summary>The announcement's notice: ends the event once its time is over, else lets it pop up while the main menu is idle.</summary>
public sealed class NoticeSystemEventNotice(NoticeSystemEvent owner) : ActivityNoticeWindows
{
    public override void Check(bool sync, bool init)
    {
        if (!WillCheck(sync, init, owner.Valid && owner.FeatureUnlocked)) return;
        long now = owner.Man.services.now();
        if (owner.TimestampEnd < now)
        {
            AdvancePhase(PhaseEnd);
            return;
        }
        if (windows.isIdleInMainMenu) owner.CheckPopup(now);
    }
}
