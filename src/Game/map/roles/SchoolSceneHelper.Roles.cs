using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>The role commands of plots and guides: place a role, walk it, animate it, send it off.</summary>
public sealed partial class SchoolSceneHelper
{
    MapLife life => cachedScene.map.life;

    /// <summary>Puts role <paramref name="id"/> on the map as an acting role, turned to <paramref name="dir"/>, at the role position <paramref name="pos"/>.</summary>
    public bool SetRoleIdle(int id, ObjDirection2D dir, string? pos)
    {
        var role = LifeInMapUtility.AddActRole(id, life.objects);
        if (role == null) return false;
        if (dir != ObjDirection2D.Unknown) role.SetDirection(dir);
        if (string.IsNullOrEmpty(pos)) return true;
        if (life.positions.GetPosByName(pos) is not { } marker)
        {
            GameLog.Map.FormatWarning("SchoolSceneHelper::SetRoleIdle ----> {0} cann't find pos {1}", id, pos);
            return false;
        }
        if (role.positionInfo == marker)
        {
            GameLog.Map.FormatInfo("SchoolSceneHelper::SetRoleIdle ----> {0} already at pos {1}", id, pos);
            return true;
        }
        var next = life.positions.GetEventByPos(pos) is { } ev ? role.fsm.SetupFadeInState(ev) : role.fsm.SetupFadeInState(marker);
        if (next != null) role.fsm.TransitStateImmediately(next);
        return true;
    }

    /// <summary>Lets role <paramref name="id"/> leave the map (the main role goes back to wandering). Always true.</summary>
    public bool RemoveActorRole(int id)
    {
        if (life.objects.GetObj(id) is not LifeInMap) return true;
        LifeInMapUtility.AddActRole(id, life.objects)?.fsm.InputEvent(LifeFSMEventType.ActorExit, 0);
        return true;
    }

    /// <summary>Walks role <paramref name="id"/> straight to the map's manifest place <paramref name="pos"/>; <paramref name="cb"/> with success.</summary>
    public void SetRoleMoveTo(int id, string pos, Action<bool>? cb)
    {
        if (cachedScene.map.GetManifest(pos) is not { } target)
        {
            GameLog.Map.FormatWarning("SchoolSceneHelper::SetRoleMoveTo ----> cann't find pos {0}", pos);
            cb?.Invoke(false);
            return;
        }
        if (life.objects.AddRole(id, true) is not { } role)
        {
            cb?.Invoke(false);
            return;
        }
        role.fsm.TransitStateImmediately(role.fsm.SetupMuouState());
        var path = new List<MovePos>
        {
            new(role.position, 0, -1),
            new(life.positions.ToMap(target), 0, -1),
        };
        role.motor.StartMove(path, cb);
    }

    /// <summary>Plays <paramref name="animName"/> once on role <paramref name="id"/>, then loops <paramref name="loopAnim"/>; <paramref name="cb"/> with whether it was cut short.</summary>
    public void SetRolePlayAnimation(int id, ObjDirection2D dir, string animName, string? loopAnim, Action<bool>? cb)
    {
        if (life.objects.AddRole(id, true) is not { } role)
        {
            cb?.Invoke(true);
            return;
        }
        role.fsm.TransitStateImmediately(role.fsm.SetupMuouState());
        if (dir != ObjDirection2D.Unknown) role.SetDirection(dir);
        if (role.view is { } view) view.PlayAnimation(animName, loopAnim, cb);
        else
        {
            GameLog.Map.FormatWarning("SchoolSceneHelper::SetRolePlayAnimation ----> role {0} not loaded", id);
            cb?.Invoke(true);
        }
    }
}
