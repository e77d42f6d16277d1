/*
 * Checks that window buttons and toggles get their sounds, that the mute keys and quitting act on
 * what is playing, and that channel limits hold. The constructor builds a headless host whose
 * sound device records voices, installs the shipped clips and gives SoundManager a small event
 * table. The tests then trigger sounds through clicks, keys or direct calls, step the host so that
 * the engine does its work, and read the result from the device's voices. The managers are reached
 * through static instances, so they must be configured before anything is triggered.
 */
using System.Numerics;
using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Audio;
using Solvane.Engine.Hosting;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Sound;

/// <summary>Window sounds and the mute keys, with the shipped clips, heard through a recording device.</summary>
public sealed class GameSoundTests
{
    /// <summary>
    /// Handed to the engine as its sound device and kept here, so a test reads back what the engine
    /// asked it to play.
    /// </summary>
    readonly RecordingSoundDevice mDevice = new();
    readonly HeadlessHost mHost;

    /// <summary>
    /// xUnit builds a new instance for each test, so a test starts with its own device, host and
    /// event table. A service scope must already be current, and the resource manager joins it
    /// before the host is built over that same scope.
    /// </summary>
    public GameSoundTests()
    {
        var scope = ServiceScope.Current!;
        scope.Add(new ResourceManager { dispatcher = new ThreadDispatcher() });
        mHost = new HeadlessHost(new EngineOptions { SoundDevice = mDevice, Services = scope });
        FrameworkRuntime.Bind(mHost.Engine);
        Assert.NotNull(GameAudio.InstallClips(AppContext.BaseDirectory));
        // Channel 0 has room for two voices and channel 1 for one. "Custom" sits on channel 1 with
        // a clip of its own, so an authored sound can be told from the default click.
        SoundManager.Instance.InitWithConfig(new SoundEventConfig
        {
            eventDatas =
            [
                new SoundEventConfig.EventData { eventName = "UIClick", clipNames = ["ui_click.wav"], channel = 0 },
                new SoundEventConfig.EventData { eventName = "Tab", clipNames = ["ui_tab.wav"], channel = 0 },
                new SoundEventConfig.EventData { eventName = "Custom", clipNames = ["merge_merge.wav"], channel = 1 },
            ],
            channels = [new SoundEventConfig.ChannelData { capacity = 2 }, new SoundEventConfig.ChannelData { capacity = 1 }],
        });
    }

    /// <summary>A window template: a close button, a panel with an authored button, a plain button, a toggle and a tab.</summary>
    static Node Template()
    {
        // The root is itself a button, so the search for buttons has to include the node it starts
        // from. Panel, Tabs and Label carry no control and must end up without a trigger.
        var root = Node.CreateUI("UIWindow");
        root.AddComponent<Button>();
        var panel = Node.CreateUI("Panel", root);
        var authored = Node.CreateUI("Buy", panel);
        authored.AddComponent<Button>();
        // Set before any decoration, so the tests can see that an authored sound is kept and not
        // replaced by "UIClick".
        authored.AddComponent<ButtonSoundTrigger>().clickSound = "Custom";
        Node.CreateUI("Ok", panel).AddComponent<Button>();
        Node.CreateUI("Music", panel).AddComponent<Toggle>();
        Node.CreateUI("Tab1", Node.CreateUI("Tabs", root)).AddComponent<UISimpleToggle>();
        Node.CreateUI("Label", panel);
        return root;
    }

    /// <summary>
    /// Lists node name and sound, button triggers first and toggle triggers after them, inactive
    /// nodes included. A node with two triggers would appear twice, which is how a doubled trigger
    /// shows up in the tests.
    /// </summary>
    static IEnumerable<(string path, string sound)> Triggers(Node root)
    {
        var buttons = new List<ButtonSoundTrigger>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        var toggles = new List<ToggleSoundTrigger>();
        root.GetComponentsInChildren(toggles, includeInactive: true);
        return buttons.Select(b => (b.Node.Name, b.clickSound)).Concat(toggles.Select(t => (t.Node.Name, t.clickSound)));
    }

    [Fact]
    public void Every_button_of_a_window_template_gets_the_click_sound_once_and_every_toggle_the_tab_sound()
    {
        var template = Template();
        var decorator = new SoundWindowDecorator();
        Assert.True(ButtonSoundTrigger.CheckAddSound(template));
        Assert.True(ToggleSoundTrigger.CheckAddSound(template));
        // Both sides are sorted by name, so the order in which the tree is walked does not matter.
        var expected = new[] { ("UIWindow", "UIClick"), ("Buy", "Custom"), ("Ok", "UIClick"), ("Music", "Tab"), ("Tab1", "Tab") };
        Assert.Equal(expected.OrderBy(e => e.Item1), Triggers(template).OrderBy(e => e.path));

        // CheckAddSound reports whether it added anything: true on the first pass, false on the
        // second. The decorator then makes a further pass, and the count stays at five: three
        // buttons and two toggles.
        Assert.False(ButtonSoundTrigger.CheckAddSound(template));
        Assert.False(ToggleSoundTrigger.CheckAddSound(template));
        decorator.Decorate(template);
        Assert.Equal(5, Triggers(template).Count());
    }

    [Fact]
    public void Clicking_a_decorated_button_and_a_toggle_plays_their_clips_on_the_window_channel()
    {
        var layer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
        var window = Node.Instantiate(Template(), layer);
        new SoundWindowDecorator().Decorate(window);
        // The nodes are 80 wide and stand 150 apart, so they do not overlap and a click meets one
        // control.
        void Layout(string name, float x)
        {
            var rt = window.Find(name)!.RectTransform!;
            rt.SizeDelta = new Vector2(80, 80);
            rt.AnchoredPosition = new Vector2(x, 0);
            rt.Node.AddComponent<Image>();
        }
        Layout("Panel/Ok", -150);
        Layout("Panel/Music", 0);
        Layout("Panel/Buy", 150);
        // Hit testing has to find the button before the first click, otherwise the click could
        // land on nothing.
        mHost.StepUntil(() => mHost.HitAt(mHost.WindowCenterOf(window.Find("Panel/Ok")!)) == window.Find("Panel/Ok"), "the buttons drawn where a tap reaches them");

        mHost.Click(window.Find("Panel/Ok")!);
        // Waiting for the voice before the next click fixes the order of the list compared below.
        mHost.StepUntil(() => mDevice.Voices.Count == 1, "the first button's sound");
        mHost.Click(window.Find("Panel/Music")!);
        mHost.StepUntil(() => mDevice.Voices.Count == 2, "the second button's sound");
        mHost.Click(window.Find("Panel/Buy")!);

        Assert.Equal(new[] { "ui_click.wav", "ui_tab.wav", "merge_merge.wav" }, mDevice.Voices.Select(v => v.ClipName));
        Assert.EndsWith(Path.Combine("content", "audio", "ui_click.wav"), mDevice.Voices[0].Clip.FilePath);
    }

    [Fact]
    public void The_mute_keys_switch_music_and_effects_apart_and_are_kept_in_the_settings()
    {
        // The same store backs the client storage and the settings, so the test can read a saved
        // key directly from it.
        var store = new MemoryKeyValueStore();
        var settings = new SettingManager(new DeviceClientStorage(store), store) { applyVolumes = GameAudio.ApplyVolumes };
        GameAudio.AddMuteKeys(mHost.Engine.KeepRoot, () => settings);
        settings.Initialize();
        MusicManager.Instance.SetMusic(0, SoundManager.kAudioGroup, "au_board_ambient.mp3");
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => mDevice.Voices.Any(v => v.ClipName == "au_board_ambient.mp3"), what: "the board track playing");
        // The voice object is kept and its volume read again after each key press, so the test
        // sees changes made to a track already playing.
        var music = mDevice.Voices.Single(v => v.ClipName == "au_board_ambient.mp3");
        Assert.True(music.Clip.Streamed);
        Assert.Equal(GameAudio.kMaxMusicVolume, music.Volume);

        Press(GameAudio.kMusicKey);
        Assert.False(settings.MusicIsOn);
        Assert.Equal(0f, music.Volume);
        Assert.Equal(1f, SoundManager.Instance.volume);

        Press(GameAudio.kSoundKey);
        Assert.False(settings.SoundIsOn);
        Assert.Equal(0f, SoundManager.Instance.volume);
        // Read from the store and not from the settings object, which shows that the change was
        // written out.
        Assert.Equal("1", store.GetString(SettingManager.kPrefMute));

        // Music comes back to its full level while effects stay at 0, so neither key undoes the
        // other.
        Press(GameAudio.kMusicKey);
        Assert.Equal(GameAudio.kMaxMusicVolume, music.Volume);
        Assert.Equal(0f, SoundManager.Instance.volume);
    }

    /// <summary>
    /// Single throws if the track was started twice, so a caller also learns that exactly one voice
    /// carries it.
    /// </summary>
    RecordingSoundDevice.Voice PlayBoardTrack()
    {
        MusicManager.Instance.SetMusic(0, SoundManager.kAudioGroup, "au_board_ambient.mp3");
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => mDevice.Voices.Any(v => v.ClipName == "au_board_ambient.mp3"), what: "the board track playing");
        return mDevice.Voices.Single(v => v.ClipName == "au_board_ambient.mp3");
    }

    [Fact]
    public void A_task_ready_to_hand_in_plays_its_shipped_chime_through_the_map_s_port()
    {
        // The event must be in the table before TriggerSound names it, and the constructor's table
        // has no such entry.
        SoundManager.Instance.InitWithConfig(new SoundEventConfig
        {
            eventDatas = [new SoundEventConfig.EventData { eventName = SchoolTaskStrategyBase.kTaskFinishSound, clipNames = ["task_finish.wav"], channel = 0 }],
            channels = [new SoundEventConfig.ChannelData { capacity = 2 }],
        });
        new GameMapAnalytics().TriggerSound(SchoolTaskStrategyBase.kTaskFinishSound);
        mHost.Step();
        Assert.Contains(mDevice.Voices, v => v.ClipName == "task_finish.wav" && v.Playing);
    }

    [Fact]
    public void The_same_sound_test_plays_the_order_reward_once_then_the_level_up_once_a_frame_within_its_channel_s_room()
    {
        SoundManager.Instance.InitWithConfig(new SoundEventConfig
        {
            eventDatas =
            [
                new SoundEventConfig.EventData { eventName = "OrderReward", clipNames = ["task_finish.wav"], channel = 0 },
                new SoundEventConfig.EventData { eventName = "LevelUp", clipNames = ["ui_click.wav"], channel = 1 },
            ],
            channels = [new SoundEventConfig.ChannelData { capacity = 2 }, new SoundEventConfig.ChannelData { capacity = 3 }],
        });
        var test = new Node("SoundTest", mHost.Engine.SceneRoot).AddComponent<SoundManagerTest>();
        test.TestSameSound();
        int most = 0;
        // Runs kRepeats + 2 frames, a little more than one frame for each ask. The peak is taken
        // after every step because a count at the end would miss an earlier overflow.
        for (int i = 0; i <= SoundManagerTest.kRepeats + 1; i++)
        {
            mHost.Step();
            most = Math.Max(most, mDevice.Playing.Count(v => v.ClipName == "ui_click.wav"));
        }
        Assert.Single(mDevice.Voices, v => v.ClipName == "task_finish.wav");
        // A hundred asks, one a frame: the channel never holds more of them at once than its room.
        Assert.InRange(mDevice.Voices.Count(v => v.ClipName == "ui_click.wav"), 3, SoundManagerTest.kRepeats);
        // Exactly 3 means that the channel was filled to its capacity and did not go past it.
        Assert.Equal(3, most);
    }

    [Fact]
    public void Quitting_the_process_stops_and_forgets_every_music_channel_and_sound()
    {
        // No key is pressed here, so the settings getter may return null.
        GameAudio.AddMuteKeys(mHost.Engine.KeepRoot, () => null);
        var music = PlayBoardTrack();
        SoundManager.Instance.TriggerSound("UIClick");
        mHost.Step();
        Assert.True(music.Playing);

        // A music track and an effect have both been started by now, so the empty list below
        // covers both kinds. The channel object itself remains and has merely lost its clip.
        mHost.Engine.App.NotifyQuitting();

        Assert.Empty(mDevice.Playing);
        Assert.Null(MusicManager.Instance.GetChannel(0)!.clip);
    }

    [Fact]
    public void The_map_state_cross_fades_channel_0_to_the_common_track_once_it_is_ready()
    {
        // The routine is run to its end first, then three seconds are stepped for the fade. What
        // is compared is the group and asset assigned to the channel, not its volume.
        var run = new GameSchoolState().ATPresentAfterReady();
        Wait.UntilEnd(run, what: "the map state's presentation once it is ready");
        mHost.StepSeconds(3);
        var channel = MusicManager.Instance.GetChannel(0)!;
        Assert.Equal(SolvaneMerge.Constant.kBgmAll, (channel.group, channel.asset));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second press of the same
    /// key counts as a new one, as the mute test needs.
    /// </summary>
    void Press(Key key)
    {
        mHost.Engine.Input.SetKey(key, true);
        mHost.Step();
        mHost.Engine.Input.SetKey(key, false);
        mHost.Step();
    }
}
