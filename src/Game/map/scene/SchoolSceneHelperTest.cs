using EL;
using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>
/// A developer's panel over the map scene's command set: each command asks the running map scene's helper and logs
/// how its callback ended ("finish" and the result). Nothing in the game calls these; a developer attaches the
/// panel to try a guide's or a plot's step by hand.
/// </summary>
public sealed class SchoolSceneHelperTest : MBTestDebug
{
    /// <summary>The helper of the map scene of the panel's own engine, while that scene is up.</summary>
    SchoolSceneHelper? helper => SchoolScene.Find(Engine)?.helper;

    static void Finish(bool ok) => GameLog.Map.FormatInfo("finish {0}", ok);

    public void SetRoleIdle(int id, ObjDirection2D dir, string pos) => helper?.SetRoleIdle(id, dir, pos);

    public void RemoveRole(int id) => helper?.RemoveActorRole(id);

    public void SetRoleMoveTo(int id, string pos) => helper?.SetRoleMoveTo(id, pos, Finish);

    public void SetRolePlayAnimation(int id, ObjDirection2D dir, string animName, string loopAnim) =>
        helper?.SetRolePlayAnimation(id, dir, animName, loopAnim, Finish);

    public void SetCameraMoveTo(string pos, float size, float maxSeconds) => helper?.SetCameraMoveTo(pos, size, maxSeconds, Finish);

    public void UnlockPlotProgress(int plotGroup, int progress) =>
        helper?.UnlockPlotProgress(plotGroup, progress, () => GameLog.Map.Info("finish"));
}
