namespace Solvane.Engine.Audio;

/// <summary>
/// Plays sound clips by name. Voices are handles (> 0); 0 means nothing was played. A machine without audio
/// uses <see cref="NullSoundDevice"/>.
/// </summary>
public interface ISoundDevice
{
    int Play(string clip, float volume = 1f, bool loop = false);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void StopAll();
    void PauseAll();
    void ResumeAll();
}

/// <summary>Silent device: hands out voice ids, plays nothing, and remembers the last request for tests.</summary>
public sealed class NullSoundDevice : ISoundDevice
{
    private int _nextVoice;

    public int PlayCount { get; private set; }
    public string? LastClip { get; private set; }

    public int Play(string clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayCount++;
        LastClip = clip;
        return ++_nextVoice;
    }

    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void StopAll() { }
    public void PauseAll() { }
    public void ResumeAll() { }
}
