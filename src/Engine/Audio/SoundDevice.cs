namespace Solvane.Engine.Audio;

/// <summary>
/// Plays sound clips. Voices are handles (> 0); 0 means nothing was played. A voice ends by itself when a
/// clip that does not loop has played out. <see cref="Update"/> runs once per frame (the engine calls it) and
/// keeps streamed clips fed. A machine without audio uses <see cref="NullSoundDevice"/>.
/// </summary>
public interface ISoundDevice
{
    /// <summary>Why nothing can be heard (no audio device, a run without one); none when sound reaches the speakers.</summary>
    string? SilentReason { get; }
    int Play(AudioClip clip, float volume = 1f, bool loop = false);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void StopAll();
    void PauseAll();
    void ResumeAll();
    void Update();
}

/// <summary>Silent device: hands out voice ids, plays nothing, and remembers the last request.</summary>
public sealed class NullSoundDevice(string reason = "no sound device") : ISoundDevice
{
    private int _nextVoice;

    public string? SilentReason { get; } = reason;
    public int PlayCount { get; private set; }
    public string? LastClip { get; private set; }

    public int Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayCount++;
        LastClip = clip.Name;
        return ++_nextVoice;
    }

    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void StopAll() { }
    public void PauseAll() { }
    public void ResumeAll() { }
    public void Update() { }
}

/// <summary>
/// A device that plays nothing but keeps every voice: which clip, looped or not, at what volume, and
/// whether it still plays, is paused or was stopped. A voice plays until stopped, or until the test ends
/// it with <see cref="Finish"/>. For tests and for diagnosing what a scene asked to hear.
/// </summary>
public sealed class RecordingSoundDevice : ISoundDevice
{
    public sealed class Voice
    {
        public int Id { get; init; }
        public AudioClip Clip { get; init; } = null!;
        public bool Loop { get; init; }
        public float Volume { get; internal set; }
        public bool Playing { get; internal set; }
        public bool Paused { get; internal set; }
        public bool Stopped { get; internal set; }
        public string ClipName => Clip.Name;
    }

    private readonly List<Voice> _voices = new();

    public string? SilentReason => "recording only";

    /// <summary>Every voice ever started, in order.</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>The voices that play now (not paused, not stopped, not finished).</summary>
    public IEnumerable<Voice> Playing => _voices.Where(v => v.Playing && !v.Paused);

    public int Updates { get; private set; }

    public Voice this[int voice] => _voices[voice - 1];

    public int Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice { Id = _voices.Count + 1, Clip = clip, Loop = loop, Volume = volume, Playing = true };
        _voices.Add(v);
        return v.Id;
    }

    private Voice? Find(int voice) => voice > 0 && voice <= _voices.Count ? _voices[voice - 1] : null;

    /// <summary>The voice plays out, as a clip that does not loop does at its end.</summary>
    public void Finish(int voice)
    {
        if (Find(voice) is { } v) v.Playing = false;
    }

    public void Stop(int voice)
    {
        if (Find(voice) is not { } v) return;
        v.Playing = false;
        v.Paused = false;
        v.Stopped = true;
    }

    public void Pause(int voice)
    {
        if (Find(voice) is { Playing: true } v) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (Find(voice) is { } v) v.Paused = false;
    }

    public bool IsPlaying(int voice) => Find(voice) is { Playing: true };

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is { } v) v.Volume = volume;
    }

    public void StopAll()
    {
        foreach (var v in _voices) if (v.Playing) Stop(v.Id);
    }

    public void PauseAll()
    {
        foreach (var v in _voices) Pause(v.Id);
    }

    public void ResumeAll()
    {
        foreach (var v in _voices) Resume(v.Id);
    }

    public void Update() => Updates++;
}
