/*
 * Exercises the sound manager, its UI and scene groups and the players built on them, against a
 * device that records each voice instead of sounding it. The constructor installs that device and
 * in-memory preferences first; a test then builds a manager with Start, or a whole app with the
 * harness, plays clips and reads the voices back. Loops have a voice as soon as they are asked
 * for, while one-shots get theirs only when a frame is stepped, so tests step before looking at
 * one. Mutes come from several sides (the player's stored switch, an ad's temporary mute, a hidden
 * node) and are judged by the volume of the voices.
 */
using EL;
using Solvane.Engine.Audio;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class SoundTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly RecordingSoundDevice device = new();
    readonly MemorySharedPreferences prefs = new();
    /// <summary>
    /// The length decides when a one-shot's source goes back to the cache, so the test of that
    /// return depends on this half second.
    /// </summary>
    readonly AudioClip tick = new("tick", length: 0.5f);
    readonly AudioClip hum = new("hum");

    public SoundTests()
    {
        h.host.Engine.Sound = device;
        h.services.Add<ISharedPreferences>(prefs, owned: false);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Makes a manager without the app's start-up, so Initial is called by hand. A preference the
    /// manager should find at its start has to be set before this call.
    /// </summary>
    SoundManager Start()
    {
        h.Service<ResourceManager>();
        var sound = h.Add<SoundManager>("Sound");
        sound.Initial();
        return sound;
    }

    /// <summary>
    /// Looked up anew at each use: a test that starts another sound must first keep the voice it
    /// wants in a local.
    /// </summary>
    RecordingSoundDevice.Voice Last => device.Voices[^1];

    [Fact]
    public void Loop_ids_start_at_one_and_are_never_reused_and_unknown_ids_change_nothing()
    {
        var ui = Start().UI!;
        Assert.Equal(1, ui.PlayLoop(hum));
        Assert.Equal(2, ui.PlayLoop(hum));
        ui.StopLoop(1);
        // The device's indexer counts voices from 1, unlike the Voices list, so device[1] is the
        // first loop's voice.
        Assert.True(device[1].Stopped);
        Assert.Equal(3, ui.PlayLoop(hum));
        // Neither 0 nor the already stopped 1 is a running loop: each call logs one line, which
        // makes the two counted below, and loops 2 and 3 stay.
        ui.StopLoop(0);
        ui.StopLoop(1);
        Assert.Equal(2, h.Logged("SoundGroup: Not found Id:"));
        Assert.Equal([2, 3], ui.loopIds.Order());
        // With no clip the answer is 0, which can't be mistaken for a loop because ids start at 1.
        Assert.Equal(0, ui.PlayLoop((AudioClip?)null));
    }

    [Fact]
    public void The_game_mute_is_the_shared_switch_and_turning_it_off_clears_an_ads_mute()
    {
        prefs.SetString(SoundManager.GameMuteKeyName, "1");
        var sound = Start();
        Assert.True(sound.GameMute);
        sound.UI!.Play(tick);
        // The one-shot has no voice until a frame has run; without this step Last would find an
        // empty list.
        h.host.Step();
        Assert.Equal(0f, Last.Volume);

        sound.GameMute = false;
        Assert.Equal("0", prefs.GetString(SoundManager.GameMuteKeyName));
        sound.Mute = true;
        int loop = sound.Scene!.PlayLoop(hum);
        Assert.Equal(0f, Last.Volume);
        // The player's switch also ends a temporary mute an ad left behind.
        sound.GameMute = false;
        // The switch was already off when it was set to false again, so the setter has to clear
        // the temporary mute even when its own value doesn't change.
        Assert.Equal(1f, device[device.Voices.Count].Volume);
        Assert.True(loop > 0);
    }

    [Fact]
    public void The_hosts_game_mute_is_taken_at_once_while_the_find_game_shows_and_not_after_the_manager_is_gone()
    {
        var sound = Start();
        sound.Scene!.PlayLoop(hum);
        var loop = Last;
        Assert.Equal(1f, loop.Volume);
        // No frame is stepped before the checks: the dispatch itself changes the switch, stores it
        // and silences the running loop.
        MessageCenter.Get<SHARED_GAME_MUTE>().Dispatch(true);
        Assert.True(sound.GameMute);
        Assert.Equal("1", prefs.GetString(SoundManager.GameMuteKeyName));
        Assert.Equal(0f, loop.Volume);
        MessageCenter.Get<SHARED_GAME_MUTE>().Dispatch(false);
        Assert.False(sound.GameMute);
        Assert.Equal(1f, loop.Volume);
        // The subscription ends with the manager.
        sound.Node.Destroy();
        h.host.Step();
        MessageCenter.Get<SHARED_GAME_MUTE>().Dispatch(true);
        // The switch keeps the false of the last message heard; a subscription still alive would
        // have turned it to true.
        Assert.False(sound.GameMute);
    }

    /// <summary>
    /// An empty window is enough here, as only the sound helper that opening gives it is looked at.
    /// </summary>
    sealed class Plain : WindowBase { }

    [Fact]
    public void A_window_plays_through_the_ui_group_with_clips_of_its_own_group_and_the_game_mute_silences_it()
    {
        prefs.SetString(SoundManager.GameMuteKeyName, "1");
        var app = h.Create(new FindGameOptions
        {
            addManagers = root =>
        {
            new Node(nameof(SoundManager), root).AddComponent<SoundManager>();
            new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
        }
        });
        h.StepUntil(() => app.isRunning);
        var windows = app.services.Get<WindowManager>();
        windows.RegisterTemplate("Plain", parent => Node.CreateUI("Plain", parent).AddComponent<Plain>());
        var window = windows.OpenWindow("Plain", "Shop", false)!;
        var sound = app.services.Get<SoundManager>();
        // The name "Shop" given at opening becomes the resource group "ui_shop". The helper pairs
        // that name with the shared UI sound group, so the window's sounds obey the manager's
        // mutes.
        Assert.Equal("ui_shop", window.mGroupName);
        Assert.Same(sound.UI, window.SoundHelper!.mSoundGroup);
        Assert.Equal("ui_shop", window.SoundHelper.mGroupName);
        Assert.True(window.SoundHelper.PlayLoop(hum) > 0);
        Assert.Equal(0f, Last.Volume);
    }

    [Fact]
    public void A_one_shot_keeps_its_mute_while_a_running_loop_takes_a_new_mute_at_once()
    {
        var sound = Start();
        sound.UI!.Play(tick);
        h.host.Step();
        var once = Last;
        sound.UI.PlayLoop(hum);
        var loop = Last;
        sound.Mute = true;
        // A one-shot's volume is settled when it starts, while a loop's is set again whenever the
        // mute changes.
        Assert.Equal(1f, once.Volume);
        Assert.Equal(0f, loop.Volume);
        sound.Mute = false;
        Assert.Equal(1f, loop.Volume);
    }

    [Fact]
    public void A_one_shot_gives_its_source_back_after_the_clips_length()
    {
        var sound = Start();
        sound.UI!.Play(tick);
        h.host.Step();
        Assert.Equal(0, sound.AudioCache!.freeCount);
        // a sixth of a second in which the playing source may not go back
        h.host.Step(10);
        Assert.Equal(0, sound.AudioCache.freeCount);
        h.StepUntil(() => sound.AudioCache.freeCount == 1, what: "the source's return");
        // The next sound reuses it.
        sound.UI.Play(tick);
        h.host.Step();
        // The count falls from 1 to 0, which shows that the returned source was taken and not a
        // new one made beside it.
        Assert.Equal(0, sound.AudioCache.freeCount);
    }

    [Fact]
    public void A_hidden_find_game_mutes_both_groups_until_it_is_shown_again()
    {
        var sound = Start();
        sound.Scene!.PlayLoop(hum);
        sound.Node.SetActive(false);
        Assert.Equal(0f, Last.Volume);
        // The host turned its sound off meanwhile: the find game hears of it when shown.
        prefs.SetString(SoundManager.GameMuteKeyName, "1");
        sound.Node.SetActive(true);
        Assert.True(sound.GameMute);
        Assert.Equal(0f, Last.Volume);
        // The preference is written with no message sent, so the manager learns of it only by
        // being hidden and shown again.
        prefs.SetString(SoundManager.GameMuteKeyName, "0");
        sound.Node.SetActive(false);
        sound.Node.SetActive(true);
        Assert.Equal(1f, Last.Volume);
    }

    [Fact]
    public void The_scenes_sounds_play_in_the_scene_group_so_the_game_mute_an_ads_mute_and_a_hidden_find_game_silence_them()
    {
        // The app's scene sounds are read from a folder by clip name, so real wave files are made
        // here and removed in the finally, even when a check fails.
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            foreach (var name in new[] { "find_found", "bgm_garden" })
            {
                using var file = File.Create(Path.Combine(folder, name + ".wav"));
                // A header of 44 bytes and 16,000 samples of two bytes: 32,044 bytes, one second
                // in mono.
                file.SetLength(44 + 16000 * 2);
                WaveInfo.WriteHeader(file, 16000, 1, 16000);
            }
            prefs.SetString(SoundManager.GameMuteKeyName, "1");
            var app = h.Create(new FindGameOptions
            {
                scenes = new SceneServicesOptions { soundFolder = folder },
                addManagers = root =>
                {
                    new Node(nameof(SoundManager), root).AddComponent<SoundManager>();
                    new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
                },
            });
            h.StepUntil(() => app.isRunning, what: "the start-up");
            var sound = app.services.Get<SoundManager>();
            var sounds = app.services.Get<FindPlayer>().sounds;
            Assert.Same(sound.Scene, Assert.IsType<SceneGroupSoundPlayer>(sounds).group);
            // The clocks' warning loop goes to the UI group.
            Assert.Same(sound.UI, Assert.IsType<SceneGroupSoundPlayer>(app.services.Get<FindPlayer>().uiSounds).group);

            // The player's switch is off: a find is heard at no volume.
            sounds.Play("find_found", false);
            h.host.Step();
            Assert.Equal(("find_found", 0f), (Last.ClipName, Last.Volume));
            sound.GameMute = false;
            sounds.Play("bgm_garden", true);
            var music = Last;
            Assert.Equal(1f, music.Volume);
            // Asking for music that already loops keeps its voice and does not restart it, unlike
            // SoundClip.Play, which cuts the old loop and begins another.
            sounds.Play("bgm_garden", true);
            Assert.Same(music, Last);
            // An ad's mute and the find game hidden silence the scene's music while it plays.
            sound.Mute = true;
            Assert.Equal(0f, music.Volume);
            sound.Mute = false;
            sound.Node.SetActive(false);
            Assert.Equal(0f, music.Volume);
            sound.Node.SetActive(true);
            Assert.Equal(1f, music.Volume);
            sounds.Stop("bgm_garden", 0);
            Assert.True(music.Stopped);
            int voices = device.Voices.Count;
            sounds.Play("no_such_clip", false);
            // A one-shot would get its voice in this frame, so the unchanged count proves that the
            // unknown name played nothing.
            h.host.Step();
            Assert.Equal(voices, device.Voices.Count);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_scene_sound_entry_keeps_one_loop_stops_it_once_plays_a_shared_clip_by_index_and_nothing_when_it_is_none()
    {
        var sound = Start();
        var player = new SceneGroupSoundPlayer(sound.Scene!, Path.GetTempPath());
        var music = new AudioClip("music", "/sounds/music.wav");
        var loop = new SoundClip(GlobalSoundRes.GlobalResIndex_Assign, music) { Loop = true };
        loop.Play(player);
        var firstVoice = Last;
        loop.Play(player);
        // The first loop is cut at once: one loop of the entry runs.
        Assert.True(firstVoice.Stopped);
        Assert.NotSame(firstVoice, Last);
        Assert.Single(sound.Scene!.loopIds);
        loop.Stop(2);
        // The second stop arrives while the first is still fading. It must not ask the group for
        // an id already given up, which would log the error looked for below.
        loop.Stop(2);
        // Slightly longer than the two-second fade, so the loop has ended.
        h.host.StepSeconds(2.2f);
        Assert.True(Last.Stopped);
        Assert.Empty(sound.Scene.loopIds);
        Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.StartsWith("SoundGroup: Not found Id:"));
        new SoundClip().Stop(1);

        var shared = h.Add<GlobalResHelper>("Shared");
        // Only index 3 holds a clip. FindOut picks it, Win finds none, and None stays silent even
        // though its entry carries a clip of its own.
        shared.AudioClips = [null, null, null, new AudioClip("found", "/sounds/found.wav")];
        int voices = device.Voices.Count;
        new SoundClip(GlobalSoundRes.GlobalResIndex_None, music).Play(player, shared);
        new SoundClip(GlobalSoundRes.GlobalResIndex_Win).Play(player, shared);
        h.host.Step();
        Assert.Equal(voices, device.Voices.Count);
        new SoundClip(GlobalSoundRes.GlobalResIndex_FindOut).Play(player, shared);
        h.host.Step();
        Assert.Equal(("found", false), (Last.ClipName, Last.Loop));
    }

    [Fact]
    public void A_disabled_group_stops_its_loops_keeps_their_ids_and_plays_them_again()
    {
        var ui = Start().UI!;
        int id = ui.PlayLoop(hum);
        ui.Enable = false;
        Assert.False(device[1].Playing);
        Assert.Equal(0, ui.PlayLoop(hum));
        ui.Play(tick);
        ui.Enable = true;
        Assert.True(device.Voices[^1].Playing);
        // Two voices in all: the loop's first and the one made when the group was enabled again.
        // The loop and the one-shot asked for in between left none, and the one-shot is not made
        // up for later.
        Assert.Equal(2, device.Voices.Count);
        ui.StopLoop(id);
        Assert.Empty(ui.loopIds);
    }

    [Fact]
    public void A_loop_fades_out_from_full_volume_and_then_stops()
    {
        var sound = Start();
        var ui = sound.UI!;
        ui.Volume = 0.5f;
        int id = ui.PlayLoop(hum);
        ui.StopLoop(id, 1f);
        h.host.Step(2); // two frames into the one-second fade
        // The fade starts from 1 and not from the group's 0.5: two frames into one second leave it
        // near 0.97, where a fade from the group's volume could not be above 0.5.
        Assert.True(Last.Volume > 0.5f, "the fade starts from full volume");
        h.StepUntil(() => ui.loopIds.Count == 0, what: "the loop's end");
        Assert.True(Last.Stopped);
        Assert.Equal(1, sound.AudioCache!.freeCount);
    }

    [Fact]
    public void While_the_find_game_is_hidden_a_loop_asked_to_fade_stops_at_once_and_a_one_shot_asks_for_no_routine()
    {
        var sound = Start();
        var warnings = new List<string>();
        // Collected to show that nothing done while the node is hidden makes the engine complain,
        // such as starting a routine on it.
        h.host.Engine.Warning += warnings.Add;
        var scene = sound.Scene!;
        int id = scene.PlayLoop(hum);
        int voices = device.Voices.Count;
        sound.Node.SetActive(false);
        scene.StopLoop(id, 1f);
        scene.Play(tick);
        h.StepUntil(() => scene.loopIds.Count == 0 && Last.Stopped, what: "the loop ended with its sound off");
        Assert.Empty(scene.loopIds);
        Assert.True(Last.Stopped);
        // The one-shot asked for while hidden is dropped: it adds no voice now, and after the node
        // is shown only the new one counts.
        Assert.Equal(voices, device.Voices.Count);
        Assert.Equal(1, sound.AudioCache!.freeCount);
        Assert.Empty(warnings);
        // Shown again, sounds play as before.
        sound.Node.SetActive(true);
        scene.Play(tick);
        h.host.Step();
        Assert.Equal(voices + 1, device.Voices.Count);
    }

    [Fact]
    public void The_channels_have_groups_but_background_music_has_none()
    {
        var sound = Start();
        Assert.Same(sound.UI, sound.GetSoundGroup(SoundManager.SoundChannelType.UI));
        Assert.Same(sound.Scene, sound.GetSoundHelper(SoundManager.SoundChannelType.Scene, "scene_1")!.mSoundGroup);
        // Background music answers null for both the group and the helper, so a caller has to
        // allow for null.
        Assert.Null(sound.GetSoundGroup(SoundManager.SoundChannelType.BGM));
        Assert.Null(sound.GetSoundHelper(SoundManager.SoundChannelType.BGM, "x"));
    }

    [Fact]
    public void A_wave_header_written_is_read_back_with_its_length()
    {
        using var stream = new MemoryStream();
        // One second in stereo: 16,000 frames of 2 channels and 2 bytes give 64,000 bytes after
        // the 44 of the header. The checks follow from that: 64,000 bytes a second, 4 bytes a
        // frame, and a RIFF size of 64,044 - 8 = 64,036.
        stream.SetLength(44 + 16000 * 2 * 2);
        WaveInfo.WriteHeader(stream, 16000, 2, 16000);
        stream.Position = 0;
        var header = WaveInfo.LoadWave(stream)!;
        Assert.Equal("RIFF", header.Riff.szRiffID);
        Assert.Equal((uint)(stream.Length - 8), header.Riff.dwRiffSize);
        Assert.Equal(64000u, header.Format.AvgBytesPerSec);
        Assert.Equal(4, header.Format.BlockAlign);
        Assert.Equal(44, header.Data!.FileBeginIndex);
        Assert.Equal(1f, header.Seconds);
        // A wrong first tag and a stream that ends after four bytes both give null instead of an
        // exception.
        Assert.Null(WaveInfo.LoadWave(new MemoryStream("RIFX0000WAVE"u8.ToArray())));
        Assert.Null(WaveInfo.LoadWave(new MemoryStream("RIFF"u8.ToArray())));
    }
}
