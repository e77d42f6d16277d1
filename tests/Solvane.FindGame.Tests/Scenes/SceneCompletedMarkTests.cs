/*
 * Plays scene 1 with an in-memory preference store among the fixture's services, and reads that
 * store to see when the mark appears.
 */
using EL;

namespace Solvane.FindGame.Tests.Scenes;

/// <summary>The host learns that this device's find-game player has completed a scene through the shared preferences.</summary>
public sealed class SceneCompletedMarkTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly MemorySharedPreferences prefs = new();

    public SceneCompletedMarkTests() => f.h.services.Add<ISharedPreferences>(prefs);
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_mark_is_set_once_a_scene_is_completed_and_not_before()
    {
        var scene = f.Enter(1);
        foreach (var name in SceneFixture.kKeys.Take(4)) f.Find(scene, name);
        // Waits as long as after the fifth find, so a delayed mark set by four finds would be
        // caught here.
        f.h.host.StepSeconds(3);
        Assert.Null(prefs.GetString(SharedPreferenceKeys.kFindGameSceneCompleted));

        f.Find(scene, SceneFixture.kKeys[4]);
        f.h.host.StepSeconds(3);
        Assert.Equal("1", prefs.GetString(SharedPreferenceKeys.kFindGameSceneCompleted));
    }
}
