using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// What the find-game and zodiac entries share: the countdown and dot they find under their node, a check
/// of the event's state on every event update while the entry lives, and — while it is enabled — the
/// countdown each second, the event's reward updates, and the first-open pop-up.
/// </summary>
public abstract class FarEventEntry<TEvent> : Component, IMenuEventEntry where TEvent : class
{
    public object? menuEvent => activity is IMenuFarEvent { source: { } managed } ? managed : activity;
    public Text? textCD { get; set; }
    public Node? dot { get; set; }
    /// <summary>The event found by the last visibility check.</summary>
    public TEvent? activity { get; protected set; }

    Lifetime? mLife, mEnabled;

    public abstract void _CheckActive();
    protected abstract void _RefreshCD();
    /// <summary>A reward update of some event (each entry picks out its own).</summary>
    protected abstract void _OnRewardUpdate(TEvent? e);
    protected abstract void _CheckFirstOpen();
    protected abstract void _OnBtnClick();

    protected override void Awake()
    {
        textCD ??= Node.Find("CD")?.GetComponent<Text>();
        dot ??= Node.Find("Dot");
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        mLife = new Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_CheckActive, mLife);
        _CheckActive();
    }

    protected override void OnDestroy()
    {
        mEnabled?.Dispose();
        mLife?.Dispose();
    }

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, mEnabled);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(e => _OnRewardUpdate(_Of(ActivityMan.EventOf(e))), mEnabled);
        _RefreshCD();
        _OnRewardUpdate(activity);
        _CheckFirstOpen();
    }

    /// <summary>The updated event as this entry reads it: its own view when the update is of the event it shows.</summary>
    TEvent? _Of(object? updated) =>
        updated as TEvent ?? (updated != null && activity != null && ReferenceEquals(updated, menuEvent) ? activity : null);

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }
}
