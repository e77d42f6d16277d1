/*
 * Plays looping background music on numbered channels, with volume fades and track changes that
 * fade the old music out before the new one in. MusicManager checks the channel number and
 * forwards each request to that channel's MusicPlayer, or logs a warning when there is none. A
 * player only records what is wanted: SetMusic stores a load task and FadeVolumeTo stores a target
 * and a rate. Tick, run from Update, later puts the loaded clip on the source and moves the fade.
 * Each volume setter ends in ApplyVolume, which writes the combined product to the source.
 */
using EL.Resource;
using Solvane.Engine.Audio;
using Solvane.Engine.Scene;

namespace EL;

/// <summary>
/// One music channel: the audio source of its node, a clip loaded by group and asset, its play state,
/// and a volume made of the authored volume × the channel volume × the fade volume × the main volume.
/// Fades run on unscaled time, so slowing the game does not slow them. All music loops.
/// </summary>
public sealed class MusicPlayer : Component
{
    public enum State { Play = 0, Stop = 1, Pause = 2 }

    AudioSource mCachedAudio = null!;
    /// <summary>
    /// The load whose clip Tick will still apply. Replacing or nulling it abandons the earlier
    /// request, so a late result of that one does not reach the source.
    /// </summary>
    ResourceAsyncTask? mLoadingTask;
    State mState = State.Play;
    float mBaseVolume = 1f;
    float mVolumeMultiply = 1f;
    float mCurrentVolume = 1f;
    float mEffectVolume = 1f;
    float mEndVolume;
    float mStartVolume;
    /// <summary>
    /// Progress of the running fade from 0 (mStartVolume) to 1 (mEndVolume).
    /// </summary>
    float mVolumeAmount;
    /// <summary>
    /// Share of the fade covered per second. Tick advances a fade only while this is above 0, so
    /// FinishFade writes -1 to mark that none runs.
    /// </summary>
    float mVolumeAmountPerSeconds;
    string? mGroup, mAsset;
    Action<bool>? mEndCB;
    /// <summary>
    /// Concerns track changes by SetMusicFade; a plain FadeVolumeTo does not set it.
    /// </summary>
    bool mIsFading;

    public State state => mState;
    public string? group => mGroup;
    public string? asset => mAsset;
    public bool isFading => mIsFading;
    public float effectVolume => mEffectVolume;
    public float currentVolume => mCurrentVolume;
    public float volumeMultiply => mVolumeMultiply;
    public AudioSource audioSource => mCachedAudio;
    /// <summary>The clip on the source, or none.</summary>
    public AudioClip? clip => mCachedAudio.Clip;

    protected override void Awake()
    {
        mCachedAudio = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        mCachedAudio.Loop = true;
        // Read before ApplyVolume first overwrites the source's volume; read afterwards, it would
        // already contain the other factors.
        mBaseVolume = mCachedAudio.Volume;
        ApplyVolume();
    }

    /// <summary>
    /// With an authored volume of 0.8, channel 0.5, fade 1 and main 0.5 the source gets 0.2. The
    /// next call overwrites a volume set directly on the source.
    /// </summary>
    void ApplyVolume() => mCachedAudio.Volume = mBaseVolume * mCurrentVolume * mEffectVolume * mVolumeMultiply;

    public void SetMusic(string group, string asset)
    {
        if (mIsFading)
        {
            // Calls the pending fade callback with false, so an unfinished track change gives up
            // instead of later replacing the music set here. The fade volume stays where it was
            // interrupted, hence the reset to 1 that follows.
            FinishFade(true);
            mEffectVolume = 1f;
            ApplyVolume();
        }
        _SetMusic(group, asset);
    }

    void _SetMusic(string group, string asset)
    {
        // Asking for the current track again neither reloads nor restarts it; it only resumes play
        // if the channel was stopped or paused.
        if (group != mGroup || asset != mAsset)
        {
            mGroup = group;
            mAsset = asset;
            mLoadingTask = ResManager.LoadAsset<AudioClip>(group, asset);
        }
        if (mState != State.Play) Play();
    }

    public void SetMusicFade(string group, string asset, float fadeInSpeed, float fadeOutSpeed)
    {
        if (group == mGroup && asset == mAsset) return;
        FrameworkLog.Sound.FormatTrace("MusicPlayer::SetMusicFade ----> start {0}, {1}", group, asset);
        mIsFading = true;
        // The returned task is ignored: this starts loading while the old music is still fading
        // out, and _SetMusic requests the asset again once silence is reached.
        ResManager.LoadAsset<AudioClip>(group, asset);
        FadeVolumeTo(0f, outDone =>
        {
            FrameworkLog.Sound.FormatTrace("MusicPlayer::SetMusicFade ----> 2 {0}, {1}, {2}", group, asset, outDone);
            // False means another call cut the fade-out short. The new names are then not stored,
            // and the old track remains the current one.
            if (!outDone)
            {
                mIsFading = false;
                return;
            }
            FrameworkLog.Sound.FormatTrace("MusicPlayer::SetMusicFade ----> 3 {0}, {1}", group, asset);
            _SetMusic(group, asset);
            // The fade-in starts without waiting for the load; Tick puts the clip on the source
            // whenever it arrives.
            FadeVolumeTo(1f, _ => mIsFading = false, fadeInSpeed);
        }, fadeOutSpeed);
    }

    public void Play() { mState = State.Play; _SyncState(); }
    public void Stop() { mState = State.Stop; _SyncState(); }
    public void Pause() { mState = State.Pause; _SyncState(); }

    /// <summary>
    /// Brings the source in line with mState. Tick calls it again after a load, so a Stop or Pause
    /// requested while the clip was loading still holds for the new clip.
    /// </summary>
    void _SyncState()
    {
        switch (mState)
        {
            case State.Play:
                // A paused source continues from its position, and one already playing is left
                // alone, so repeated Play calls do not restart the music.
                if (mCachedAudio.IsPaused) mCachedAudio.UnPause();
                else if (!mCachedAudio.IsPlaying) mCachedAudio.Play();
                break;
            case State.Stop: mCachedAudio.Stop(); break;
            case State.Pause: mCachedAudio.Pause(); break;
        }
    }

    /// <summary>Takes the clip off the source; state, names and a running load stay.</summary>
    public void ClearMusic() => mCachedAudio.Clip = null;

    public void SetVolume(float v) { mCurrentVolume = v; ApplyVolume(); }
    public void SetVolumeMultiply(float mul) { mVolumeMultiply = mul; ApplyVolume(); }

    public void FadeVolumeTo(float v, Action<bool>? cb, float speed)
    {
        FrameworkLog.Sound.FormatTrace("MusicPlayer::FadeVolumeTo ----> {0}", mEndCB == null);
        // Ends the previous fade first, telling its callback false; the new fade then starts from
        // the volume reached so far, without a jump.
        FinishFade(true);
        float e = mEffectVolume;
        mStartVolume = e;
        mEndVolume = v;
        // Already at the target within rounding: finish at once, calling cb before this method
        // returns. This also keeps the division below away from a zero difference.
        if (Math.Abs(v - e) < Math.Max(1e-6f * Math.Max(Math.Abs(v), Math.Abs(e)), float.Epsilon * 8))
        {
            FinishFade(false);
            cb?.Invoke(true);
            return;
        }
        mVolumeAmount = 0f;
        mEndCB = cb;
        // Speed is in volume units per second, whatever the distance: from 0.5 to 0 at speed 1 the
        // rate is 2 per second, so the fade lasts half a second. The sign of speed is ignored.
        mVolumeAmountPerSeconds = Math.Abs(speed / (v - e));
    }

    /// <summary>
    /// An interrupt leaves the fade volume where it is and reports false; otherwise it jumps to the
    /// exact end value and reports true.
    /// </summary>
    public void FinishFade(bool interrupt)
    {
        mVolumeAmount = 1f;
        mVolumeAmountPerSeconds = -1f;
        if (!interrupt)
        {
            mEffectVolume = mEndVolume;
            ApplyVolume();
        }
        if (mEndCB is { } cb)
        {
            // Cleared before the call because the callback may start another fade, as SetMusicFade
            // does, and clearing afterwards would erase that fade's callback.
            mEndCB = null;
            cb(!interrupt);
        }
    }

    public void ClearAll()
    {
        Stop();
        mCachedAudio.Clip = null;
        // Without names, the next SetMusic loads even the track that was just cleared.
        mGroup = null;
        mAsset = null;
        mEndCB = null;
        mCurrentVolume = 1f;
        mEffectVolume = 1f;
        ApplyVolume();
        mLoadingTask = null;
    }

    protected override void Update() => Tick(Time.UnscaledDeltaTime);

    /// <summary>One frame: applies a finished load, then advances the fade by <paramref name="unscaledSeconds"/>.</summary>
    public void Tick(float unscaledSeconds)
    {
        if (mLoadingTask is { keepWaiting: false } task)
        {
            // Taken off first so that each finished load is handled once. A failed one is only
            // logged, and the clip on the source stays.
            mLoadingTask = null;
            if (task.isSuccess)
            {
                var loaded = task.GetAsset<AudioClip>();
                if (!ReferenceEquals(loaded, mCachedAudio.Clip))
                {
                    mCachedAudio.Clip = loaded;
                    FrameworkLog.Sound.FormatInfo("MusicPlayer ----> play music {0}", mAsset);
                }
                _SyncState();
            }
            else FrameworkLog.Sound.FormatWarning("MusicPlayer ----> play music fail:{0}", task.error);
        }
        if (mVolumeAmountPerSeconds > 0f)
        {
            mVolumeAmount += mVolumeAmountPerSeconds * unscaledSeconds;
            if (mVolumeAmount >= 1f) FinishFade(false);
            else
            {
                // From 1 to 0 at speed 0.5, a frame of 0.1 s adds 0.05 progress and gives a fade
                // volume of 0.95.
                mEffectVolume = mStartVolume + Math.Clamp(mVolumeAmount, 0f, 1f) * (mEndVolume - mStartVolume);
                ApplyVolume();
            }
        }
    }
}

/// <summary>
/// The music channels of the running game (the index is the channel number) and the main music volume.
/// Made on first use with <see cref="kDefaultChannels"/> channels, each a <see cref="MusicPlayer"/> on a
/// child node of its own.
/// </summary>
public sealed class MusicManager : MonoSingleton<MusicManager>
{
    public const int kDefaultChannels = 2;

    MusicPlayer[] mChannels = [];
    float mVolume = 1f;

    public float mainVolume => mVolume;
    public int channelCount => mChannels.Length;

    protected override void Awake()
    {
        // Players already supplied through SetChannels are kept, and no default ones are made.
        if (mChannels.Length > 0) return;
        var players = new MusicPlayer[kDefaultChannels];
        for (int i = 0; i < players.Length; i++)
            players[i] = new Node(string.Format(System.Globalization.CultureInfo.InvariantCulture, "MusicChannel{0}", i), Node).AddComponent<MusicPlayer>();
        mChannels = players;
    }

    /// <summary>Uses these players as the channels (a scene that places its own).</summary>
    public void SetChannels(params MusicPlayer[] players) => mChannels = players ?? [];

    /// <summary>The player of the channel, or none.</summary>
    public MusicPlayer? GetChannel(int channel) =>
        channel >= 0 && channel < mChannels.Length && IsAlive(mChannels[channel]) ? mChannels[channel] : null;

    public void ClearAll()
    {
        // The player's ClearAll resets its channel and fade volumes but not the main factor, which
        // is pushed again here.
        foreach (var c in Live()) { c.ClearAll(); c.SetVolumeMultiply(mVolume); }
    }

    public void StopAll() { foreach (var c in Live()) c.Stop(); }
    public void PlayAll() { foreach (var c in Live()) c.Play(); }

    public void SetMainVolume(float vol)
    {
        mVolume = vol;
        foreach (var c in Live()) c.SetVolumeMultiply(vol);
    }

    /// <summary>
    /// Skips destroyed players without removing them from the array, so the remaining channels keep
    /// their numbers.
    /// </summary>
    IEnumerable<MusicPlayer> Live() => mChannels.Where(IsAlive);

    public void SetMusic(int channel, string group, string asset)
    {
        if (GetChannel(channel) is not { } p) { FrameworkLog.Sound.FormatWarning("MusicManager::SetMusic ----> no channel {0}", channel); return; }
        FrameworkLog.Sound.FormatInfo("MusicManager::SetMusic ----> for channel {0}, {1}@{2}", channel, asset, group);
        p.SetMusic(group, asset);
    }

    public void SetMusicFade(int channel, string group, string asset, float fadeInSpeed, float fadeOutSpeed)
    {
        if (GetChannel(channel) is not { } p) { FrameworkLog.Sound.FormatWarning("MusicManager::SetMusic ----> no channel {0}", channel); return; }
        FrameworkLog.Sound.FormatInfo("MusicManager::SetMusic ----> for channel {0}, {1}@{2}", channel, asset, group);
        p.SetMusicFade(group, asset, fadeInSpeed, fadeOutSpeed);
    }

    public void Stop(int channel)
    {
        if (GetChannel(channel) is not { } p) { FrameworkLog.Sound.FormatWarning("MusicManager::Stop ----> no channel {0}", channel); return; }
        FrameworkLog.Sound.FormatInfo("MusicManager::Stop ----> for channel {0}", channel);
        p.Stop();
    }

    public void Play(int channel)
    {
        if (GetChannel(channel) is not { } p) { FrameworkLog.Sound.FormatWarning("MusicManager::Play ----> no channel {0}", channel); return; }
        FrameworkLog.Sound.FormatInfo("MusicManager::Play ----> for channel {0}", channel);
        p.Play();
    }

    public void SetVolume(int channel, float v)
    {
        if (GetChannel(channel) is not { } p) { FrameworkLog.Sound.FormatWarning("MusicManager::SetVolume ----> no channel {0}", channel); return; }
        FrameworkLog.Sound.FormatInfo("MusicManager::SetVolume ----> for channel {0} {1}", channel, v);
        p.SetVolume(v);
    }

    public void FadeVolumeTo(int channel, float v, Action<bool>? cb)
    {
        if (GetChannel(channel) is not { } p)
        {
            // A missing channel reports the fade as completed, so a caller that continues from the
            // callback is not left waiting.
            cb?.Invoke(true);
            FrameworkLog.Sound.FormatWarning("MusicManager::FadeVolumeTo ----> no channel {0}", channel);
            return;
        }
        FrameworkLog.Sound.FormatInfo("MusicManager::FadeVolumeTo ----> for channel {0}, {1}", channel, v);
        // The fixed speed of 1 makes the duration equal the volume difference: from 1 to 0.25
        // takes 0.75 s.
        p.FadeVolumeTo(v, cb, 1f);
    }
}
