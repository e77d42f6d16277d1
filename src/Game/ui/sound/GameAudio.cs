using EL;
using EL.Resource;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The game's sound wiring: the clips of content/audio as the group "common_audio", the sound event
/// table handed to the sound-effect player, the settings' volumes, the music of the board and the
/// map, and the mute keys.
/// </summary>
public static class GameAudio
{
    /// <summary>The main music volume while music is on; effects play at full volume.</summary>
    public const float kMaxMusicVolume = 0.6f;
    /// <summary>Music on and off.</summary>
    public const Key kMusicKey = Key.F7;
    /// <summary>Sound effects on and off.</summary>
    public const Key kSoundKey = Key.F8;
    public const float kSceneFadeSpeed = 0.5f;
    /// <summary>The folder below the content folder that holds the clips.</summary>
    public const string kAudioFolder = "content/audio";

    /// <summary>Serves the sound group from the content folder's clips; every other group goes where it went before.</summary>
    public static AudioAssetSource? InstallClips(string? contentDir)
    {
        if (string.IsNullOrEmpty(contentDir)) return null;
        var res = ResManager.current;
        if (res.bundleSource is AudioAssetSource known) return known;
        var source = new AudioAssetSource(Path.Combine(contentDir, kAudioFolder), res.bundleSource);
        res.bundleSource = source;
        return source;
    }

    /// <summary>The sound event table of the design tables, as the sound-effect player takes it.</summary>
    public static SoundEventConfig BuildConfig(IEnumerable<Config.SoundEvent> events, IEnumerable<Config.SoundChannel> channels) => new()
    {
        eventDatas = events.Select(e => new SoundEventConfig.EventData
        {
            eventName = e.EventName,
            clipNames = e.ClipNames.ToArray(),
            priority = e.Priority,
            noInterrupt = e.NoInterrupt,
            loop = e.Loop,
            channel = e.Channel,
        }).ToArray(),
        channels = channels.Select(c => new SoundEventConfig.ChannelData { capacity = c.Capacity }).ToArray(),
    };

    /// <summary>
    /// Builds the sound event table into the shared sound settings (when they are loaded) and hands it to the
    /// sound-effect player of the running game.
    /// </summary>
    public static void LoadSoundConfig(ConfigMan configMan, MergeAudioConfig? settings = null)
    {
        var config = BuildConfig(configMan.GetSoundEvents(), configMan.GetSoundChannels());
        if (settings != null) settings.soundEventConfig = config;
        SoundManager.Instance.InitWithConfig(config.eventDatas.Length == 0 ? null : config);
        GameLog.Audio.Here().FormatDebug("{0} sound events on {1} channels", config.eventDatas.Length, config.channels.Length);
    }

    /// <summary>The settings' volumes (1 or 0 each): music through the main music volume, effects through the sound player's.</summary>
    public static void ApplyVolumes(float music, float sound)
    {
        MusicManager.Instance.SetMainVolume(music * kMaxMusicVolume);
        SoundManager.Instance.volume = sound;
    }

    /// <summary>Channel 0 cross-fades to the board's own music, or to the common track when the board has none.</summary>
    public static void PlayBoardMusic(int boardId)
    {
        var row = global::Game.Current.GetManager<MergeBoardMan>().GetBoardConfig(boardId);
        var (group, asset) = Constant.kBgmAll;
        if (!string.IsNullOrEmpty(row?.AmbientAudio) && StringConverterExt.ConvertToAssetConfig(row.AmbientAudio) is { Group: { } g, Asset: { } a })
            (group, asset) = (g, a);
        MusicManager.Instance.SetMusicFade(0, group, asset, kSceneFadeSpeed, kSceneFadeSpeed);
    }

    /// <summary>Channel 0 cross-fades to the common track (the map).</summary>
    public static void PlayMapMusic()
    {
        var (group, asset) = Constant.kBgmAll;
        MusicManager.Instance.SetMusicFade(0, group, asset, kSceneFadeSpeed, kSceneFadeSpeed);
    }

    /// <summary>Stops and forgets every music channel and sound of the run (a restart, the end of the process); the main volume stays.</summary>
    public static void ClearAll()
    {
        if (MusicManager.HasInstance) MusicManager.Instance.ClearAll();
        if (SoundManager.HasInstance) SoundManager.Instance.ClearAll();
    }

    /// <summary>Stops every music channel (the merge game hides); <see cref="ResumeMusic"/> plays them again.</summary>
    public static void PauseMusic()
    {
        if (MusicManager.HasInstance) MusicManager.Instance.StopAll();
    }

    public static void ResumeMusic()
    {
        if (MusicManager.HasInstance) MusicManager.Instance.PlayAll();
    }

    /// <summary>Puts the mute keys on <paramref name="node"/>; the same component clears the music when the process quits.</summary>
    public static void AddMuteKeys(Node node, Func<SettingManager?> settings)
    {
        var keys = node.GetComponent<GameAudioKeys>() ?? node.AddComponent<GameAudioKeys>();
        keys.settings = settings;
    }
}

/// <summary><see cref="GameAudio.kMusicKey"/> switches the music, <see cref="GameAudio.kSoundKey"/> the sound effects, as the settings do.</summary>
public sealed class GameAudioKeys : Component
{
    public Func<SettingManager?> settings { get; set; } = () => null;

    protected override void Awake() => Connect(h => Engine.App.Quitting += h, h => Engine.App.Quitting -= h, OnQuitting);

    // The process may say it quits outside any frame: the game's services are entered for the clean-up.
    void OnQuitting()
    {
        if (Node?.Engine is not { } engine) return;
        using var _ = engine.Services.Enter();
        GameAudio.ClearAll();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        bool music = input.GetKeyDown(GameAudio.kMusicKey), sound = input.GetKeyDown(GameAudio.kSoundKey);
        if (!music && !sound) return;
        if (settings() is not { } s) return;
        if (music) s.OnSwitchMusicState();
        if (sound) s.OnSwitchSoundState();
        GameLog.Audio.Here().FormatInfo("music {0}, sound {1}", s.MusicIsOn ? "on" : "off", s.SoundIsOn ? "on" : "off");
    }
}
