using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// A ghost hidden on a scene's actor: a tap on the actor finds <see cref="GhostId"/> whenever <see cref="CheckCondition"/>
/// holds. The ghost collection records the find, shows its window (again on a later find) and tells the follow hub.
/// </summary>
public abstract class GhostFoundBase : Component, IActorInitial, IActorClick
{
    public string GhostId = "";
    Actor? mActor;

    /// <summary>The actor this ghost sits on.</summary>
    public Actor? actor => mActor;

    /// <summary>Finds the ghost, whatever the condition; an id the ghost table lacks finds nothing.</summary>
    public void UnLockGhost()
    {
        if (uint.TryParse(GhostId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            (mActor?.SceneRoot as Scene)?.app?.services.Get<GhostManager>().FindGhost(id);
    }

    /// <summary>Whether this tap finds the ghost.</summary>
    public virtual bool CheckCondition() => true;

    public void OnClick()
    {
        if (CheckCondition()) UnLockGhost();
    }

    public virtual void ActorInitial(Actor actor) => mActor = actor;
    public virtual void ActorShow(bool show) { }
    public void ActorClick() => OnClick();
}

/// <summary>A ghost found on the <see cref="ClickCount"/>-th tap on its actor, and on every tap after it.</summary>
public sealed class GhostFoundClick : GhostFoundBase
{
    public int ClickCount = 1;

    public override bool CheckCondition() => --ClickCount < 1;
}

/// <summary>
/// A ghost that shows only at the weekend: when the scene is built on a Saturday or a Sunday (the device's local
/// date) its actor shows and a tap finds it; built on another day the actor stays hidden while the scene lives.
/// </summary>
public sealed class GhostFoundSpecifiedDate : GhostFoundBase
{
    public bool isShow { get; private set; }

    public override bool CheckCondition() => isShow;

    public static bool IsWeekend(DateTime day) => day.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    public override void ActorInitial(Actor actor)
    {
        base.ActorInitial(actor);
        isShow = IsWeekend(DateTimeUtil.LocalNow());
        Node.SetActive(isShow);
    }
}
