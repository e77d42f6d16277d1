/*
 * Checks the loudness mode from raw samples up to a full paid run, with fixed samples standing for
 * the player's voice and frames stepped by hand. The constructor hands the fake microphone to the
 * VolumeManager; a test then sets loudness through Loud, lets game time pass so that the scene
 * reacts, and reads the actors' alpha or the saved record. The permission tests put a second fake
 * under the app node before they open the entry window. The fixture holds all state a test
 * touches, so a test must set loudness, permission and stamina before the step that reads them.
 */
namespace Solvane.FindGame.Tests;

public sealed class VolumeModeTests : IDisposable
{
    readonly ModeFixture f = new();
    readonly SampleMicrophone mic = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The field initialisers have already built the fixture, so its services can be asked here.
    /// The microphone must be in place before VolumeInitial starts a recording. xUnit makes a new
    /// instance for every test case, so samples and positions do not leak from one to the next.
    /// </summary>
    public VolumeModeTests() => f.app.services.Get<VolumeManager>().UseMicrophone(mic);

    /// <summary>A recording of fixed samples with a settable write position.</summary>
    internal sealed class SampleMicrophone : IMicrophone
    {
        public float[] samples = new float[1024];
        /// <summary>
        /// The write position stays where a test puts it. At 512 the latest 128 samples are indices
        /// 384 to 511.
        /// </summary>
        public int position = 512;
        public bool recording;
        public bool noDevice;
        /// <summary>
        /// With noDevice set the list is empty, which is how a machine without a microphone looks
        /// to the manager.
        /// </summary>
        public IReadOnlyList<string> devices => noDevice ? [] : ["test"];
        public void Start(string device, bool loop, int seconds, int sampleRate) => recording = true;
        public int GetPosition(string device) => position;
        public bool IsRecording(string device) => recording;
        public void End(string device) => recording = false;
        /// <summary>
        /// Copies until the buffer is full or the samples run out, whichever comes first; buffer
        /// entries past the end of the samples keep their old values.
        /// </summary>
        public void GetData(float[] buffer, int offset)
        {
            for (int i = 0; i < buffer.Length && offset + i < samples.Length; i++) buffer[i] = samples[offset + i];
        }
        /// <summary>
        /// Clears all samples first, so an earlier level cannot linger. Index 450 lies inside the
        /// window 384 to 511 and carries the level; index 300 lies before it and holds 3, which
        /// would give a peak of 9 if too many samples were read.
        /// </summary>
        public void Loud(float amplitude) { Array.Fill(samples, 0f); samples[450] = amplitude; samples[300] = 3; }
    }

    [Fact]
    public void Loudness_is_the_peak_of_the_squared_latest_samples_and_zero_without_a_device_or_just_after_a_wrap()
    {
        var volume = f.app.services.Get<VolumeManager>();
        // Starts the recording; the loudness read below needs it.
        volume.VolumeInitial();
        mic.Loud(-0.5f);
        // The sample at 300 is older than the 128 latest: it does not count.
        Assert.Equal(0.25f, volume.GetMaxVolume(), 4);
        // Only 100 samples precede this position, fewer than the 128 wanted, so the result is 0
        // although the loud sample is still in the array.
        mic.position = 100;
        Assert.Equal(0, volume.GetMaxVolume());
        volume.Release();
        Assert.False(mic.recording);
        // The device disappears after Release, so this second start finds an empty list and the
        // loudness must stay 0 without an exception.
        mic.noDevice = true;
        volume.VolumeInitial();
        Assert.Equal(0, volume.GetMaxVolume());
    }

    [Fact]
    public void The_debug_playback_is_one_node_playing_the_recording_in_a_loop_while_it_records()
    {
        var volume = f.app.services.Get<VolumeManager>();
        volume.SetDebug(true);
        // The repeated call is deliberate: switching on twice must not add a second node.
        volume.SetDebug(true);
        // Looks the children up anew at each call and skips nodes already marked for destruction,
        // so the same helper serves before and after switching off.
        List<Solvane.Engine.Scene.Node> Debug() => [.. Enumerable.Range(0, volume.Node.ChildCount).Select(volume.Node.GetChild).Where(n => n.Name == VolumeManager.kDebugNode && !n.IsDestroying)];
        var nodes = Debug();
        Assert.Single(nodes);
        Assert.True(volume.isDebug);
        var source = nodes[0].GetComponent<Solvane.Engine.Audio.AudioSource>()!;
        Assert.True(source.Loop);
        Assert.Null(source.Clip);
        // Recording: the source plays the looping recording.
        volume.VolumeInitial();
        Assert.NotNull(volume.record);
        Assert.Same(volume.record, source.Clip);
        // Release must let go of the clip as well as the record, or the source would keep playing
        // a recording that has ended.
        volume.Release();
        Assert.Null(source.Clip);
        Assert.Null(volume.record);
        volume.SetDebug(false);
        Assert.False(volume.isDebug);
        f.h.host.Step(1);
        Assert.Empty(Debug());
        // Switching off when already off has nothing to remove and must simply not throw.
        volume.SetDebug(false);
    }

    /// <summary>
    /// The columns are loudness, actor count, sense, upper limit and expected count; the lower
    /// limit is 0.05 throughout. For the third row 0.75 × 10 / 2 = 3.75, cut to 3; above the upper
    /// limit, 10 actors at sense 2 give 5 and at sense 1 give 10. A loudness of 1.5 under an upper
    /// limit of 2 is expected to show none.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 10, 1, 1f, 0)]
    [InlineData(0.08f, 10, 1, 1f, 0)]
    [InlineData(0.75f, 10, 2, 1f, 3)]
    [InlineData(1.5f, 10, 2, 1f, 5)]
    [InlineData(1.5f, 10, 1, 2f, 0)]
    [InlineData(1.5f, 10, 1, 1f, 10)]
    public void The_louder_the_more_actors_show(float loudness, int actors, int sense, float upLimit, int shown) =>
        Assert.Equal(shown, VolumePlay.RevealCount(loudness, actors, sense, 0.05f, upLimit));

    [Fact]
    public void A_volume_run_reveals_its_objects_by_loudness_finds_no_ghost_and_keeps_its_time_in_thousandths()
    {
        var entry = f.OpenEntry<VolumeSceneWindow>(ModeFixture.kVolume);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        Scene? scene = null;
        var played = new List<int>();
        for (int i = 1; i <= 4; i++)
        {
            // Passing the previous scene makes the wait end on a different one; the first round
            // passes null.
            scene = f.WaitForNextScene(scene);
            played.Add(scene.SceneInfo!.SceneId);
            var logic = scene.GetComponent<SceneScreamingTimeLogic>()!;
            // The treater leaves every object in its hidden look (group 1), the picture itself (group 0) invisible.
            Assert.All(scene.ActorList, a => Assert.Equal([0f, 1f], a.BodyPartGroup.Select(g => g.Alpha)));
            // The loudness is the square, 1.2 × 1.2 = 1.44.
            mic.Loud(1.2f);
            f.h.host.StepSeconds(0.2f);
            // Loud: every actor shows its picture (the loudness is above the upper limit).
            Assert.All(scene.ActorList, a => Assert.Equal([1f, 0f], a.BodyPartGroup.Select(g => g.Alpha)));
            mic.Loud(0);
            // A revealed look outlasts the noise for a while, so silence needs this longer wait
            // before the actors are hidden again.
            f.h.host.StepSeconds(2.2f);
            Assert.All(scene.ActorList, a => Assert.Equal([0f, 1f], a.BodyPartGroup.Select(g => g.Alpha)));
            // Taps are tried once the clock runs, so a miss below comes from the actor being
            // hidden and not from a paused round.
            f.h.StepUntil(() => !logic.timerWindow!.Pause, maxFrames: 900, what: "the clock");
            // Hidden, a key lets a tap through to the ground: nothing is found until the noise shows it.
            var hidden = scene.KeyActorList[0];
            f.h.host.Click(hidden.Node);
            // Waits out a whole found burst, so that a wrongly accepted tap would have been
            // counted by the time of the checks.
            f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
            Assert.False(hidden.IsFound, hidden.Name + " was found while hidden");
            Assert.Equal(0, scene.SceneData!.GetFoundKeyCount());
            // The round can be won only while the keys show, so the noise comes back before
            // WinRound and stops after it.
            mic.Loud(1.2f);
            f.h.host.StepSeconds(0.2f);
            f.WinRound(scene);
            mic.Loud(0);
        }
        var order = f.catalogue.GetRelationInfo(ModeFixture.kVolume)!.SubSceneId;
        // Four rounds over two sub-scenes alternate between them in the catalogue's order.
        Assert.Equal(new[] { order[0], order[1], order[0], order[1] }, played);
        // The loudness ghost is the timed loudness scene's: a very loud player finds none in a volume run.
        Assert.DoesNotContain(f.follow.reports, r => r.what == "OnFindGhost");
        f.h.StepUntil(() => f.Window<SurvivalMoonAwardWindow>() != null, what: "the run award");
        var run = (VolumeData)scene!.GetComponent<SceneScreamingTimeLogic>()!.runData!;
        var record = f.player.data.GetScene(VolumeData.kRecordName)!;
        // The run's seconds are compared after the same conversion the record uses, so rounding
        // cannot make the two differ.
        Assert.Equal(TimedRunData.Float2UInt(run.AccumulateTime), record.success);
        Assert.Equal(record.success, record.totalTime);
        Assert.False(f.Window<SurvivalMoonAwardWindow>()!.isCount);
    }

    [Fact]
    public void A_paid_start_from_the_strip_fades_the_strip_back_then_the_entry_window_goes_before_the_main_window()
    {
        // The last scene decides where the strip comes to rest, so it is set before the selector
        // opens.
        f.player.data.SetLastSceneId(ModeFixture.kVolume);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, ModeFixture.kVolume));
        f.h.StepUntilReal(() => !f.loading.isSwitching && f.Window<MainWindow>() != null, what: "the main window");
        var main = f.Window<MainWindow>()!;
        var strip = main.strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == ModeFixture.kVolume, what: "the centred volume scene");
        // Input is held back for a moment after the window appears; a click sent earlier would be
        // lost.
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        f.h.host.Click(strip.ItemOf(ModeFixture.kVolume)!.Node);
        var entry = f.Window<VolumeSceneWindow>()!;
        Assert.NotNull(entry);
        f.h.host.StepSeconds(entry.DisableInputTime + 0.1f);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        Assert.True(f.loading.isSwitching);
        Assert.True(entry.HasBackground_Click);
        f.h.StepUntil(() => !entry.isOpen, what: "the entry window's close");
        // It went under the curtain with the main window still there, its back action 0.2 s before: the strip fading in again.
        Assert.True(f.loading.isSwitching);
        Assert.True(main.isOpen);
        // An alpha strictly between the dimmed value and 1 shows the fade in progress, neither
        // still to start nor finished.
        Assert.InRange(strip.ScrollTweenAlpha!.value, SceneStrip.kStripBehindAlpha + 0.1f, 0.99f);
        var scene = f.WaitForScene();
        Assert.Contains(scene.SceneInfo!.SceneId, f.catalogue.GetRelationInfo(ModeFixture.kVolume)!.SubSceneId);
        Assert.Null(f.Window<VolumeSceneWindow>());
        Assert.Null(f.Window<MainWindow>());
        // The player starts with 20, so the paid start took 5.
        Assert.Equal(15, f.stamina.stamina);
    }

    /// <summary>The platform's permissions, refused until the test grants them.</summary>
    internal sealed class Permissions : IRuntimePermissions
    {
        /// <summary>
        /// While false, HasPermission refuses every name; when true it grants the recording
        /// permission alone.
        /// </summary>
        public bool granted;
        public int requests, settingsOpened;
        public bool HasPermission(string permission) => granted && permission == PermissionAuthorizationManager.kRecordAudio;
        public void RequestPermission(string permission) => requests++;
        public void OpenSetting() => settingsOpened++;
    }

    [Fact]
    public void Short_of_stamina_the_player_is_asked_for_the_microphone_first_and_only_then_told_of_the_stamina()
    {
        var permission = new Permissions();
        new Solvane.Engine.Scene.Node(nameof(PermissionAuthorizationManager), f.app.Node).AddComponent<PermissionAuthorizationManager>().permissions = permission;
        // Leaves 20 - 17 = 3, below the 5 that a start costs.
        f.stamina.AddStamina(-17);
        var entry = f.OpenEntry<VolumeSceneWindow>(ModeFixture.kVolume);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var ask = f.Window<MessageBoxWindow>()!;
        Assert.Equal(ModeTexts.kMicrophoneAsk, ask.textId);
        Assert.Null(f.Window<NoEnoughWindow>());
        // The platform grants it: now the stamina is looked at, and falls short.
        permission.granted = true;
        ask.Answer(true);
        f.h.StepUntil(() => f.Window<NoEnoughWindow>() != null, what: "the stamina's shortfall");
        Assert.Equal(NoEnoughSth.Stamina, f.Window<NoEnoughWindow>()!.sth);
        Assert.False(f.loading.isSwitching);
        // Neither the question nor the shortfall takes any stamina.
        Assert.Equal(3, f.stamina.stamina);
    }

    [Fact]
    public void A_refused_microphone_is_asked_for_once_then_the_player_is_sent_to_the_settings()
    {
        var permission = new Permissions();
        new Solvane.Engine.Scene.Node(nameof(PermissionAuthorizationManager), f.app.Node).AddComponent<PermissionAuthorizationManager>().permissions = permission;
        var entry = f.OpenEntry<VolumeSceneWindow>(ModeFixture.kVolume);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var ask = f.Window<MessageBoxWindow>()!;
        Assert.Equal(1407, ask.textId);
        // The first question has buttons of its own words, over black.
        Assert.Equal(FindTexts.Get(f.app, 1408), ask.Node.Find("Panel/BtnOk")!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        Assert.Equal(FindTexts.Get(f.app, 1398), ask.Node.Find("Panel/BtnCancel")!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        Assert.True(ask.black);
        ask.Answer(true);
        // Both the request and its remembered mark are awaited, because the next tap chooses its
        // question by that mark.
        f.h.StepUntil(() => permission.requests == 1 && f.app.Persistent!.GetString(VolumeSceneWindow.kAskKey) == "1", what: "the platform's permission request, remembered");
        Assert.Equal(1, permission.requests);
        Assert.False(f.loading.isSwitching);
        Assert.Equal("1", f.app.Persistent!.GetString(VolumeSceneWindow.kAskKey));
        // Same text id as before, but this second question is not over black and its OK opens the
        // settings instead of requesting again.
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var settings = f.Window<MessageBoxWindow>()!;
        Assert.Equal(1407, settings.textId);
        Assert.False(settings.black);
        settings.Answer(true);
        Assert.Equal(1, permission.settingsOpened);
        Assert.Equal(1, permission.requests);
        // Two refused attempts have cost nothing.
        Assert.Equal(20, f.stamina.stamina);
        // Granted: the run starts.
        permission.granted = true;
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        Assert.True(f.loading.isSwitching);
    }
}
