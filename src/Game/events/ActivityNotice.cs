namespace SolvaneMerge;

/// <summary>
/// An event's phase machine: how far the event has come from the player's point of view, and the check that
/// opens its notice windows at the right moments. A notice check that opens the window of target phase T sets
/// the phase to T − 1: an odd phase means that window is shown and not yet confirmed. The saved phase is
/// rounded down to an even number, so such a window opens again after a reload.
/// </summary>
public abstract class ActivityNotice
{
    public const int PhaseAdvance = 20;
    public const int PhaseReady = 40;
    public const int PhaseStart = 60;
    public const int PhaseVisited = 70;
    public const int PhaseExtend = 80;
    public const int PhaseExtendEnd = 100;
    public const int PhaseEndCheck = 110;
    public const int PhaseCleanup = 114;
    public const int PhaseResultRanking = 116;
    public const int PhaseResult = 120;
    public const int PhaseEnd = 140;
    /// <summary>The highest phase at which the event still runs.</summary>
    public const int LastOpenPhase = PhaseEnd - 1;

    /// <summary>The map's game menu, which a check made at set-up waits for.</summary>
    public const string GameMenuWindow = "UIGameMenu";

    ActivityEvent? mEvent;

    public int Phase { get; set; }

    protected ActivityEvent activity => mEvent ?? throw new InvalidOperationException("checked before its event bound it");

    internal void Bind(ActivityEvent e) => mEvent = e;

    public void AdvancePhase(int v) => Phase = Math.Max(v, Phase);
    public void ResetPhase() => Phase = 0;
    public void StablizePhase() => Phase = Stable(Phase);

    /// <summary>A phase as it is saved: rounded down to an even number.</summary>
    public static int Stable(int phase) => phase / 2 * 2;

    /// <summary>Called with sync at set-up and restore, and with init every second on the map.</summary>
    public abstract void Check(bool sync, bool init);
}

/// <summary>The notice of kinds that move their phase themselves: its check does nothing.</summary>
public sealed class ActivityNoticeAE : ActivityNotice
{
    public override void Check(bool sync, bool init) { }
}

/// <summary>
/// A notice that opens windows: the gate that lets checks pass only once the notice is both synchronised (set-up)
/// and initialised (the every-second pass), and the window step shared by the kinds' checks.
/// </summary>
public abstract class ActivityNoticeWindows : ActivityNotice
{
    bool mSynced, mInitialised;

    protected IActivityWindows windows => activity.Man.services.windows;

    /// <summary>
    /// The gate: remembers a sync and an init call; refuses an invalid or ended event; a call that is not the
    /// every-second one passes only while the game menu is open; passes once both calls have come.
    /// </summary>
    protected bool WillCheck(bool sync, bool init, bool valid)
    {
        if (sync) mSynced = true;
        if (init) mInitialised = true;
        if (!valid || Phase > LastOpenPhase) return false;
        if (!init && !windows.IsOpen(GameMenuWindow)) return false;
        return mSynced && mInitialised;
    }

    /// <summary>Windows besides the main menu over which this notice may still open its own.</summary>
    protected virtual string? boardWindow => null;

    /// <summary>
    /// Opens <paramref name="window"/> for the target phase when <paramref name="v"/> holds, the phase is below
    /// target − 1, and the UI is idle in the main menu (or on the kind's board window) without that window open.
    /// A <paramref name="dry"/> check answers whether it would open, and opens nothing.
    /// </summary>
    protected bool NoticeCheck(bool v, int target, string window, bool dry = false)
    {
        if (!v || Phase >= target - 1) return false;
        if (windows.IsOpen(window)) return false;
        if (!windows.isIdleInMainMenu && !(boardWindow is { } board && windows.IsOpen(board))) return false;
        if (dry) return true;
        var e = activity;
        GameLog.Events.FormatInfo("ActivityEvent::NoticeCheck {0} {1}|{2}|{3} {4}|{5}\n{6}",
            e.Man.services.now(), e.TimestampStart, e.TimestampEnd, e.TimestampEndExtended, Phase, target, window);
        AdvancePhase(target - 1);
        e.OpenWindow(window);
        ActivityMan.AnnounceUpdate();
        return true;
    }

    /// <summary>
    /// The check of the kinds with an advance and a start window: the gate; for an unlocked event first the kind's
    /// own steps once it is over (<paramref name="ended"/> answers true when it acted and the check stops), then
    /// the start window from the start; below its level an update for its entry; and the advance window in the
    /// lead-in before the start.
    /// </summary>
    protected void CheckWindows(bool sync, bool init, bool valid, string advanceWindow, string startWindow, Func<long, bool> ended)
    {
        var e = activity;
        if (!WillCheck(sync, init, valid)) return;
        long now = e.Man.services.now();
        if (e.Unlocked)
        {
            if (ended(now)) return;
            if (now >= e.TimestampStart)
            {
                NoticeCheck(true, PhaseStart, startWindow);
                return;
            }
        }
        else
        {
            // Below its level the entry still shows (locked): tell it to refresh.
            ActivityMan.AnnounceUpdate();
        }
        if (now >= e.TimestampStart - e.ShowOffset)
            NoticeCheck(now < e.TimestampStart, PhaseAdvance, advanceWindow);
    }

    /// <summary>
    /// The start, reported each time it is confirmed: at least ready; and only while the event is active and
    /// unlocked, started now with its pack shop.
    /// </summary>
    protected void Start()
    {
        var e = activity;
        DataTracker.TrackActivityStart(e);
        AdvancePhase(PhaseReady);
        if (!e.EventActive || !e.Unlocked) return;
        AdvancePhase(PhaseStart);
        e.TimestampUserStart = e.Man.services.now();
        e.SetupPack(null);
        ActivityMan.AnnounceUpdate();
    }
}

/// <summary>The notice of the generic kinds: an advance window before the start, a start window from it.</summary>
public sealed class ActivityNoticeGE : ActivityNoticeWindows
{
    public const string AdvanceWindow = "UINoticeAdvanceGE";
    public const string StartWindow = "UINoticeStartGE";

    public override void Check(bool sync, bool init)
    {
        var e = activity;
        CheckWindows(sync, init, e.Valid && e.FeatureUnlocked, AdvanceWindow, StartWindow, now =>
        {
            if (e.TimestampDisappear >= now) return false;
            AdvancePhase(PhaseEnd);
            return true;
        });
    }

    /// <summary>The advance window was closed.</summary>
    public void ConfirmAdvance() => AdvancePhase(PhaseAdvance);

    /// <summary>The start window was closed.</summary>
    public void ConfirmStart() => Start();
}
