using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The card album as a live event: binds the instance to its album row, makes it the card manager's current
/// activity (its album starts at the first start), shows the start and end reminders at most once a UTC+8 day
/// inside their periods, and at its end replaces the album's leftover items on the main board and queues its end window.
/// </summary>
public sealed class CardEvent(Func<CardMan> cards, Action? queueEndWindow = null) : ActivityEvent
{
    public const string StartNoticeWindow = "UICardActivityStartNotice";
    public const string EndNoticeWindow = "UICardActivityEndNotice";
    public const string EndWindow = "UICardActivityEnd";
    public const string UnlockWindow = "UICardActivityUnlock";
    const int kStartRemindState = 1, kEndRemindState = 2;
    const long kDay = 86_400, kCstOffset = 28_800;

    public EventCardAlbum? cardAlbumConf { get; private set; }
    long mStartRemindTs, mStartRemindPopupTs, mEndRemindTs, mEndRemindPopupTs;

    public long StartRemindTs => mStartRemindTs;
    public long EndRemindTs => mEndRemindTs;
    public long StartRemindPopupTs => mStartRemindPopupTs;
    public long EndRemindPopupTs => mEndRemindPopupTs;
    public CardMan cardMan => cards();

    public override bool Valid => base.Valid && cardAlbumConf != null;
    public override bool FeatureUnlocked => cards().IsUnlock;

    public override bool SetupConfig(int id)
    {
        if (!base.SetupConfig(id)) return false;
        cardAlbumConf = cards().services.tables.AlbumOfActivity(id);
        if (cardAlbumConf == null) GameLog.Events.FormatError("card album with act id {0} not found", id);
        return cardAlbumConf != null;
    }

    public override void SetupFresh()
    {
        base.SetupFresh();
        InitCardData(true);
    }

    public override bool SetData(EventRecord? record)
    {
        if (record is { AnyState.Count: > 0 })
        {
            mStartRemindPopupTs = unchecked(RecordStateHelper.ReadInt(kStartRemindState, record.AnyState) * (int)kDay);
            mEndRemindPopupTs = unchecked(RecordStateHelper.ReadInt(kEndRemindState, record.AnyState) * (int)kDay);
        }
        if (!base.SetData(record)) return false;
        InitCardData(false);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        // The base hands on the restored record's states: the reminders' days are written here in their place, or a
        // day restored first would be read again at the next start (and the day's reminder shown at every start).
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(kStartRemindState, (int)(mStartRemindPopupTs / kDay)));
        record.AnyState.Add(RecordStateHelper.ToRecord(kEndRemindState, (int)(mEndRemindPopupTs / kDay)));
    }

    void InitCardData(bool isFirst)
    {
        if (ActiveConfig is not { } row || cardAlbumConf is not { } album) return;
        mStartRemindTs = row.StartTime + album.StartRemindTime;
        mEndRemindTs = row.EndTime - album.EndRemindTime;
        var man = cards();
        man.CurCardActId = Id;
        if (isFirst) man.InitCurCardActData();
    }

    protected override ActivityNotice CreateNotice() => new CardEventNotice(this);

    /// <summary>The start reminder, inside the first <c>startRemindTime</c> seconds, once a UTC+8 day.</summary>
    public bool CheckStartRemindPopup(long curTime, long curCst)
    {
        if (ActiveConfig is not { } row || curTime < row.StartTime || curTime >= mStartRemindTs || mStartRemindPopupTs >= curCst) return false;
        mStartRemindPopupTs = curCst / kDay * kDay + kDay;
        Man.services.windows.Open(StartNoticeWindow, 0, []);
        return true;
    }

    /// <summary>The end reminder, inside the last <c>endRemindTime</c> seconds, once a UTC+8 day.</summary>
    public bool CheckEndRemindPopup(long curTime, long curCst)
    {
        if (ActiveConfig is not { } row || curTime < mEndRemindTs || curTime >= row.EndTime || mEndRemindPopupTs >= curCst) return false;
        mEndRemindPopupTs = curCst / kDay * kDay + kDay;
        Man.services.windows.Open(EndNoticeWindow, 0, []);
        return true;
    }

    internal static long CstOf(long now) => now + kCstOffset;

    /// <summary>The album row is forgotten (the debug reset): the event is no longer valid until it is set up again.</summary>
    internal void ForgetAlbumRow() => cardAlbumConf = null;

    public override void OnEnded()
    {
        // The end window waits until the player is idle in the main menu. A player the album never opened to (its
        // feature locked: no entry, no notice) is not told of an event never shown, nor kept from their own notices by it.
        // Nor is one whose clock stands before the album's start (a save made on a clock that ran ahead, then set
        // back): that album has not begun, and the album that runs now would read as over.
        if (FeatureUnlocked && Now >= TimestampStart) queueEndWindow?.Invoke();
        var man = cards();
        if (man.CurCardActId == Id)
        {
            man.TryClearExpireItem(Id);
            man.TrackCardAlbumEnd(Id);
            man.CurCardActId = 0;
        }
        mStartRemindTs = mEndRemindTs = 0;
        base.OnEnded();
    }
}

/// <summary>The card event's reminders; the event ends when its time is over.</summary>
public sealed class CardEventNotice(CardEvent e) : ActivityNoticeWindows
{
    public override void Check(bool sync, bool init)
    {
        if (!WillCheck(sync, init, e.Valid && e.FeatureUnlocked)) return;
        long now = e.Man.services.now();
        if (e.TimestampEnd < now)
        {
            AdvancePhase(PhaseEnd);
            return;
        }
        if (!windows.isIdleInMainMenu) return;
        long cst = CardEvent.CstOf(now);
        if (!e.CheckStartRemindPopup(now, cst)) e.CheckEndRemindPopup(now, cst);
    }
}
