using Raylib_cs;
using Solvane.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Solvane.Engine.Raylib;

/// <summary>
/// Plays clips through raylib's audio device. Effects are decoded once per file and every play gets an
/// alias of the decoded sound, so the same effect can overlap itself; streamed clips (music) get a stream
/// of their own, fed in <see cref="Update"/>. Voices that played out are released in <see cref="Update"/>.
/// Open it with <see cref="TryOpen"/>; use from the main thread only.
/// </summary>
public sealed class RaylibSoundDevice : ISoundDevice, IDisposable
{
    private sealed class Voice
    {
        public int Id;
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public bool Paused;
        public bool Loop;
    }

    private readonly Dictionary<string, Sound> _decoded = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private int _nextId;
    private bool _open;

    private RaylibSoundDevice() => _open = true;

    public string? SilentReason => null;

    /// <summary>Opens the machine's default audio output; null (and why) when none opens.</summary>
    public static RaylibSoundDevice? TryOpen(out string? reason)
    {
        // Asking the audio library for a device where there is none makes the system's sound layer print a
        // page of errors; look first.
        if (!HasAudioOutput(out reason)) return null;
        // raylib reports a failed device itself at warning level; the caller says it once in the game's log.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                reason = "no audio device could be opened";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"the audio library could not be loaded ({e.Message})";
            return null;
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        reason = null;
        return new RaylibSoundDevice();
    }

    /// <summary>
    /// On Linux: a sound server (PulseAudio or PipeWire) or a sound card must exist. Elsewhere the device is
    /// simply tried.
    /// </summary>
    public static bool HasAudioOutput(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
        reason = "no sound card or sound server found";
        return false;
    }

    public int Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_open || clip.FilePath is not { } path) return 0;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Paused = false;
        v.Loop = loop;
        if (clip.Streamed)
        {
            var music = RL.LoadMusicStream(path);
            if (!RL.IsMusicValid(music)) { _spare.Push(v); return 0; }
            music.Looping = loop;
            v.IsMusic = true;
            v.Music = music;
            RL.SetMusicVolume(music, volume);
            RL.PlayMusicStream(music);
        }
        else
        {
            if (!_decoded.TryGetValue(path, out var decoded))
            {
                decoded = RL.LoadSound(path);
                if (!RL.IsSoundValid(decoded)) { _spare.Push(v); return 0; }
                _decoded[path] = decoded;
            }
            v.IsMusic = false;
            v.Sound = RL.LoadSoundAlias(decoded);
            RL.SetSoundVolume(v.Sound, volume);
            RL.PlaySound(v.Sound);
        }
        v.Id = ++_nextId;
        _voices.Add(v);
        return v.Id;
    }

    private int IndexOf(int voice)
    {
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].Id == voice) return i;
        return -1;
    }

    private bool Sounding(Voice v) => v.IsMusic ? RL.IsMusicStreamPlaying(v.Music) : RL.IsSoundPlaying(v.Sound);

    public bool IsPlaying(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && (_voices[i].Paused || Sounding(_voices[i]));
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0) Release(i);
    }

    public void Pause(int voice)
    {
        int i = IndexOf(voice);
        if (i < 0 || _voices[i].Paused) return;
        var v = _voices[i];
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        int i = IndexOf(voice);
        if (i < 0 || !_voices[i].Paused) return;
        var v = _voices[i];
        v.Paused = false;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = _voices[i];
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume); else RL.SetSoundVolume(v.Sound, volume);
    }

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Release(i);
    }

    public void PauseAll()
    {
        for (int i = 0; i < _voices.Count; i++) Pause(_voices[i].Id);
    }

    public void ResumeAll()
    {
        for (int i = 0; i < _voices.Count; i++) Resume(_voices[i].Id);
    }

    /// <summary>Feeds the streams and releases the voices that played out. Allocates nothing.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            if (v.IsMusic) RL.UpdateMusicStream(v.Music);
            if (Sounding(v)) continue;
            // Decoded sounds have no loop of their own: a looping effect starts again where it ended.
            if (v.Loop && !v.IsMusic) RL.PlaySound(v.Sound);
            else Release(i);
        }
    }

    private void Release(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
        v.Music = default;
        v.Sound = default;
        _spare.Push(v);
    }

    public void Dispose()
    {
        if (!_open) return;
        StopAll();
        foreach (var s in _decoded.Values) RL.UnloadSound(s);
        _decoded.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }
}
