using System.Collections;
using System.Security.Cryptography;
using EL;
using Solvane.Engine.Audio;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The find game's sound effects and loops: a cache of audio sources below the manager, a group for the
/// windows and one for the scene, and the mute. The player's switch is the game mute, kept in the device
/// preferences both games share under "__GameMuteKey__" (the host writes it from its own music switch and
/// sets it here at once; the find game also reads it again each time it is shown); an ad sets a temporary mute while it plays. Both
/// groups are also muted while the find game is hidden.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>, IManagerBase
{
    public enum SoundChannelType { UI = 0, BGM = 1, Scene = 2 }

    public const string GameMuteKeyName = "__GameMuteKey__";
    const string kCacheObjectName = "smgr_cache";

    public Cache<AudioSource>? AudioCache { get; private set; }
    public SoundGroup? UI { get; private set; }
    public SoundGroup? Scene { get; private set; }

    int mGameMute;
    bool mMute;
    ISharedPreferences? mPreferences;
    string? mClipFolder;

    public void Initial()
    {
        AudioCache = new Cache<AudioSource>(() => new Node(kCacheObjectName, Node).AddComponent<AudioSource>());
        UI = new SoundGroupOneShot(this);
        Scene = new SoundGroupOneShot(this);
        // Without a host store the switch lives for the run only.
        mPreferences = FindService<ISharedPreferences>() ?? new MemorySharedPreferences();
        mClipFolder = Path.Combine(FindGameOptions.Of(this).persistentDataPath, "sounds");
        GetService<ResourceManager>().readers.Register(ReadClip);
        ReadGameMute();
        ApplyMute();
        // The host's switch is set at once, whether the find game shows or not.
        MessageCenter.Get<SHARED_GAME_MUTE>().Subscribe(mute => GameMute = mute, Lifetime);
    }

    public void Release() { }

    /// <summary>The player's switch; setting it stores it, sets the temporary mute to the same value and applies both.</summary>
    public bool GameMute
    {
        get => mGameMute == 1;
        set
        {
            mPreferences?.SetString(GameMuteKeyName, value ? "1" : "0");
            mGameMute = value ? 1 : 0;
            mMute = value;
            ApplyMute();
        }
    }

    /// <summary>The temporary mute (an ad playing).</summary>
    public bool Mute
    {
        set
        {
            mMute = value;
            ApplyMute();
        }
    }

    /// <summary>Whatever the groups hear now: the temporary mute, the game mute, or the find game hidden.</summary>
    public bool muted => mMute || mGameMute == 1 || !Node.ActiveInHierarchy;

    void ReadGameMute() => GameMute = mPreferences?.GetString(GameMuteKeyName) == "1";

    void ApplyMute()
    {
        if (UI == null || Scene == null) return;
        bool value = muted;
        UI.Mute = value;
        Scene.Mute = value;
    }

    protected override void OnEnable()
    {
        // The host may have changed its sound settings while the find game was hidden.
        if (UI != null) ReadGameMute();
        ApplyMute();
    }

    protected override void OnDisable() => ApplyMute();

    public AudioSource Get()
    {
        var source = (AudioCache ?? throw new InvalidOperationException("the sound manager has not started")).Get();
        source.Node.SetActive(true);
        return source;
    }

    public void Return(AudioSource source)
    {
        source.Node.SetActive(false);
        AudioCache?.Return(source);
    }

    public SoundGroup? GetSoundGroup(SoundChannelType type) => type switch
    {
        SoundChannelType.UI => UI,
        SoundChannelType.Scene => Scene,
        _ => null,
    };

    public SoundHelper? GetSoundHelper(SoundChannelType type, string groupName) => GetSoundGroup(type)?.GetSoundHelper(groupName);

    /// <summary>A clip named in a bundle group; none when the group has no such asset.</summary>
    internal AudioClip? FindClip(string clipName, string groupName) =>
        GetService<ResourceManager>().CreateResource<AudioClip>(clipName, groupName);

    // A clip in a bundle is bytes; the audio device plays files, so each clip is written once to the data folder under its digest.
    AudioClip? ReadClip(string name, byte[] bytes)
    {
        if (mClipFolder == null) return null;
        var extension = Path.GetExtension(name);
        // A bundle names its assets without their extension: the device tells a clip's format by the file's, so it comes from the bytes.
        if (extension.Length is <= 1 or > 5) extension = FormatOf(bytes);
        var path = Path.Combine(mClipFolder, Convert.ToHexStringLower(SHA256.HashData(bytes)) + extension);
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(mClipFolder);
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return AudioClip.FromFile(name, path, WaveInfo.LoadWave(stream)?.Seconds);
    }

    /// <summary>The file extension of a clip's format by its first bytes; ".bin" when it is none the device knows.</summary>
    internal static string FormatOf(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8) ? ".wav"
        : bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8) ? ".ogg"
        : bytes.Length >= 4 && bytes[..4].SequenceEqual("fLaC"u8) ? ".flac"
        : bytes.Length >= 3 && (bytes[..3].SequenceEqual("ID3"u8) || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)) ? ".mp3"
        : ".bin";

    internal Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>
/// A group of sounds with one volume, one switch and one mute. A mutually exclusive group plays through one
/// source of its own (a new sound cuts the one playing); another takes a source from the manager per sound.
/// Loops are kept under ids from 1 up, never reused, so 0 means that no loop runs.
/// </summary>
public class SoundGroup
{
    readonly SoundManager mManager;
    readonly AudioSource? mAudioSource;
    readonly bool mMutex;
    float mVolume = 1f;
    bool mEnable = true;
    bool mMute;
    readonly Dictionary<int, AudioSource> mLoopSoundMap = [];
    int mLoopIndex = 1;

    protected SoundGroup(SoundManager manager, bool mutex)
    {
        mManager = manager;
        mMutex = mutex;
        if (mutex) mAudioSource = manager.Get();
    }

    public float Volume
    {
        get => mVolume;
        set
        {
            mVolume = value;
            foreach (var source in mLoopSoundMap.Values) source.Volume = value;
        }
    }

    public bool Enable
    {
        get => mEnable;
        set
        {
            mEnable = value;
            foreach (var source in mLoopSoundMap.Values)
            {
                if (value) source.Play();
                else source.Stop();
            }
        }
    }

    /// <summary>Sounds started from now on, and every running loop, take this mute; one-shot sounds already playing keep theirs.</summary>
    public bool Mute
    {
        set
        {
            mMute = value;
            foreach (var source in mLoopSoundMap.Values) source.Mute = value;
        }
    }

    public bool muted => mMute;

    /// <summary>The running loops' ids.</summary>
    public IReadOnlyCollection<int> loopIds => mLoopSoundMap.Keys;

    public void Play(string clipName, string groupName)
    {
        if (!mEnable) return;
        Play(mManager.FindClip(clipName, groupName));
    }

    public void Play(AudioClip? clip)
    {
        // A hidden find game (its manager inactive, as after a restart before it shows) plays no one-shot sound.
        if (clip == null || !mEnable || !mManager.IsActiveAndEnabled) return;
        mManager.Run(CoPlayOnce(clip));
    }

    IEnumerator CoPlayOnce(AudioClip clip)
    {
        var source = Take();
        source.Loop = false;
        source.Volume = mVolume;
        source.Mute = mMute;
        source.Clip = clip;
        source.Play();
        // A clip whose length is not known holds its source for as long as the device plays it.
        if (clip.Length is { } seconds) yield return new WaitForSecondsRealtime(seconds);
        else
            do yield return null;
            while (source.IsPlaying);
        GiveBack(source);
    }

    public int PlayLoop(string clipName, string groupName)
    {
        if (!mEnable) return 0;
        return PlayLoop(mManager.FindClip(clipName, groupName));
    }

    public int PlayLoop(AudioClip? clip)
    {
        if (clip == null || !mEnable) return 0;
        var source = Take();
        source.Loop = true;
        source.Volume = mVolume;
        source.Clip = clip;
        source.Mute = mMute;
        source.Play();
        int id = mLoopIndex++;
        mLoopSoundMap[id] = source;
        return id;
    }

    public void StopLoop(int id)
    {
        if (!mLoopSoundMap.Remove(id, out var source))
        {
            FindGameLog.Log.Error("SoundGroup: Not found Id:" + id);
            return;
        }
        source.Stop();
        GiveBack(source);
    }

    /// <summary>Fades the loop out from full volume over <paramref name="time"/> seconds, then stops it.</summary>
    public void StopLoop(int id, float time)
    {
        if (!mLoopSoundMap.TryGetValue(id, out var source))
        {
            FindGameLog.Log.Error("SoundGroup: Not found Id:" + id);
            return;
        }
        if (!Node.IsAlive(mManager.Node)) return;
        // Hidden, the manager runs no fade: the loop stops at once and its source goes back, rather than play on unowned.
        if (!mManager.IsActiveAndEnabled)
        {
            mLoopSoundMap.Remove(id);
            source.Stop();
            GiveBack(source);
            return;
        }
        mManager.Run(CoFadeOut(id, source, time));
    }

    IEnumerator CoFadeOut(int id, AudioSource source, float time)
    {
        TweenAudioVolume.Begin(source.Node, 1f, 0f, time, 0f);
        yield return new WaitForSecondsRealtime(time);
        GiveBack(source);
        source.Stop();
        mLoopSoundMap.Remove(id);
    }

    public SoundHelper GetSoundHelper(string groupName) => new(this, groupName);

    AudioSource Take() => mMutex ? mAudioSource! : mManager.Get();

    void GiveBack(AudioSource source)
    {
        if (mMutex) return;
        source.Clip = null;
        mManager.Return(source);
    }
}

/// <summary>A group whose sounds cut each other: one source.</summary>
public sealed class SoundGroupMutex(SoundManager manager) : SoundGroup(manager, mutex: true);

/// <summary>A group whose sounds overlap: a source per sound.</summary>
public sealed class SoundGroupOneShot(SoundManager manager) : SoundGroup(manager, mutex: false);

/// <summary>A window's or a scene's way to its sound group, taking named clips from its own bundle group.</summary>
public sealed class SoundHelper(SoundGroup group, string groupName)
{
    public SoundGroup mSoundGroup { get; } = group;
    public string mGroupName { get; } = groupName;

    public void Play(string clipName) => mSoundGroup.Play(clipName, mGroupName);
    public void Play(AudioClip? clip) => mSoundGroup.Play(clip);
    public int PlayLoop(string clipName) => mSoundGroup.PlayLoop(clipName, mGroupName);
    public int PlayLoop(AudioClip? clip) => mSoundGroup.PlayLoop(clip);
    public void StopLoop(int id) => mSoundGroup.StopLoop(id);
    public void StopLoop(int id, float time) => mSoundGroup.StopLoop(id, time);
}
