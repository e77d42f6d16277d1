namespace Solvane.FindGame.Tests;

/// <summary>The ghosts the runs find, in a game with its follow hub and the player's ghost collection.</summary>
public sealed class ModeGhostTests : IDisposable
{
    readonly ModeFixture f = new(ghosts: true);
    public void Dispose() => f.Dispose();

    GhostManager ghosts => f.app.services.Get<GhostManager>();
    PlayerProfile profile => f.app.services.Get<Myself>().Profile!;

    /// <summary>The unlock window, open on the top stack over the run.</summary>
    GhostUnlockWindow UnlockWindow()
    {
        f.h.StepUntil(() => f.Window<GhostUnlockWindow>() != null, what: "the ghost's unlock window");
        var window = f.Window<GhostUnlockWindow>()!;
        Assert.Contains(window, f.windows.topStack.windows);
        return window;
    }

    [Fact]
    public void A_very_loud_player_in_the_volume_race_finds_no_ghost()
    {
        // The loudness ghost belongs to the timed loudness scene (its own test plays it); the race pays none.
        var mic = new VolumeModeTests.SampleMicrophone();
        f.app.services.Get<VolumeManager>().UseMicrophone(mic);
        var entry = f.OpenEntry<VolumeSceneWindow>(ModeFixture.kVolume);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var scene = f.WaitForNextScene(null);
        mic.Loud(1.2f);
        f.h.host.StepSeconds(3);
        Assert.Null(f.Window<GhostUnlockWindow>());
        Assert.False(ghosts.CheckIsFound(28));
        Assert.False(profile.ghostData.ContainsKey("28"));
        Assert.Same(scene, f.scene);
    }

    [Fact]
    public void A_finished_pass_through_run_shows_ghost_30_unlocked_over_its_award()
    {
        var entry = f.OpenEntry<PassThroughSceneWindow>(ModeFixture.kPassThrough);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        Scene? scene = null;
        for (int i = 1; i <= 4; i++)
        {
            scene = f.WaitForNextScene(scene);
            var clock = scene.GetComponent<ScenePassThroughTimeLogic>()!.timerWindow!;
            f.h.StepUntil(() => !clock.Pause, maxFrames: 900, what: "the clock");
            Assert.Null(f.Window<GhostUnlockWindow>());
            f.WinRound(scene);
        }
        f.GrabCoins(scene!.GetComponent<ScenePassThroughTimeLogic>()!, 0);
        var window = UnlockWindow();
        Assert.Equal(30u, window.ghostId);
        Assert.Equal(GhostManager.FoundMarkNum + 1, ghosts.Progress(30));
        Assert.NotNull(f.Window<SurvivalMoonAwardWindow>());
        // The back key closes the unlock window first; the award stays for the player.
        Assert.True(f.windows.Back());
        Assert.Null(f.Window<GhostUnlockWindow>());
        Assert.NotNull(f.Window<SurvivalMoonAwardWindow>());
    }
}
