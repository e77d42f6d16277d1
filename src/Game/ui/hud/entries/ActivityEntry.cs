using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A map menu entry that leads to a live event: the event it stands for, while it has one.</summary>
public interface IMenuEventEntry
{
    object? menuEvent { get; }
}

/// <summary>
/// A menu entry of a live event: the event's icon, a count-down and a red dot. It shows itself only while
/// its event can be entered and decides that in <see cref="CheckActive"/>. Unset parts are its children by
/// name: "Icon", "CD" (a text somewhere below the entry) and "Dot".
/// </summary>
public abstract class ActivityEntry : Component, IMenuEventEntry
{
    public virtual object? menuEvent => null;

    public UIImageRes? icon { get; set; }
    public Text? textCD { get; set; }
    public Node? dot { get; set; }
    /// <summary>The asset reference last given to the icon.</summary>
    public string? lastIcon { get; private set; }
    /// <summary>How many times the icon was asked to load a picture.</summary>
    public int iconLoads { get; private set; }

    /// <summary>What the entry reads and does outside itself, taken as the entry is made.</summary>
    protected readonly HudEntryServices services = HudEntryServices.current;
    protected IActivityEntrySource activities => services.activities();
    protected long now => services.now();

    /// <summary>Whether the entry shows; the entry sets its own object's active state.</summary>
    public bool shown => Node.ActiveSelf;
    public bool dotShown => dot?.ActiveSelf ?? false;

    protected void FindParts()
    {
        icon ??= Node.Find("Icon")?.GetComponent<UIImageRes>();
        textCD ??= Node.Find("CD")?.GetComponent<Text>();
        dot ??= Node.Find("Dot");
    }

    public abstract void CheckActive();

    /// <summary>Loads the event's entry icon unless it is the one already shown.</summary>
    public void RefreshIcon(IEntryActivity e)
    {
        var asset = e.entryIcon;
        if (asset == lastIcon) return;
        lastIcon = asset;
        iconLoads++;
        icon?.SetImage(asset);
    }

    /// <summary>
    /// Writes the time left until <paramref name="target"/> (seconds). At exactly zero the entry first
    /// re-decides whether it shows, so an event that ended hides its entry.
    /// </summary>
    public virtual void RefreshCD(Text? text, long target)
    {
        long remaining = Math.Max(0, target - now);
        if (remaining == 0) CheckActive();
        if (text != null) UIUtility.CountdownShortDDHHMMSS(text, remaining, " ");
    }

    protected void SetDot(bool on) => dot?.SetActive(on);

    /// <summary>Shows the entry exactly while the event's own entry rule holds, with its icon.</summary>
    protected void ShowWhileEntryVisible(IEntryActivity? a)
    {
        bool visible = a is { EntryVisible: true };
        Show(visible);
        if (visible) RefreshIcon(a!);
    }

    /// <summary>Shows or hides the entry's whole object.</summary>
    protected void Show(bool on)
    {
        if (Node.ActiveSelf != on) Node.SetActive(on);
    }
}

/// <summary>
/// The common entry of an event with a reward track. From creation to destruction it listens to the event
/// list, so a hidden entry comes back when its event starts; while shown it rewrites its count-down once a
/// second and follows reward updates with its dot. A tap runs <see cref="_OnBtnClick"/>.
/// </summary>
public abstract class ActivityEntryWithReward : ActivityEntry
{
    Lifetime? mEnabled;

    public abstract IEntryActivity? Activity { get; }
    public override object? menuEvent => Activity;

    protected override void Awake()
    {
        FindParts();
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(CheckActive, Lifetime);
        CheckActive();
    }

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, mEnabled);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(e => _CheckDot(ActivityMan.EventOf(e) as IEntryActivity), mEnabled);
        _RefreshCD();
        _CheckDot(Activity);
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    public override void CheckActive()
    {
        if (!_CheckUnlock())
        {
            Show(false);
            return;
        }
        var a = Activity;
        bool visible = a is { EventActive: true };
        Show(visible);
        if (visible) RefreshIcon(a!);
    }

    protected virtual bool _CheckUnlock() => Activity is { Unlocked: true };

    protected virtual void _RefreshCD()
    {
        if (Activity is { } a) RefreshCD(textCD, a.TimestampEndExtended);
    }

    /// <summary>Before the start the count-down runs to the start, from then on to the extended end.</summary>
    protected void RefreshCDToStartThenEnd()
    {
        if (Activity is not { } a) return;
        RefreshCD(textCD, now < a.TimestampStart ? a.TimestampStart : a.TimestampEndExtended);
    }

    protected abstract void _OnBtnClick();
    protected abstract void _CheckDot(IEntryActivity? e);

    /// <summary>The dot of an entry that reacts to events of these kinds: set from the event's main track.</summary>
    protected void DotFromTrack(IEntryActivity? e, params ActivityKind[] kinds)
    {
        if (e != null && kinds.Contains(e.kind)) SetDot(e.AnyUnclaimed);
    }

    /// <summary>Logs a tap whose timing fits none of the event's windows.</summary>
    protected void LogBadEnter(string format, IEntryActivity a) =>
        GameLog.UI.FormatError(format, now, a.TimestampStart, a.TimestampEndExtended);
}
