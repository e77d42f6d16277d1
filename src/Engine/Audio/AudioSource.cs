using Solvane.Engine.Scene;

namespace Solvane.Engine.Audio;

/// <summary>
/// Plays one clip at a time on its engine's sound device: play, stop, pause and resume, with a volume
/// and a mute that apply at once to what plays. Changing the clip stops the old one. Destroying the source, or
/// its node, stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private int _voice;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (_voice != 0) Device?.SetVolume(_voice, Heard);
        }
    }

    /// <summary>A muted source plays on silently; its <see cref="Volume"/> is kept and heard again when unmuted.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (_voice != 0) Device?.SetVolume(_voice, Heard);
        }
    }

    private float Heard => _mute ? 0f : _volume;

    public bool Loop { get; set; }

    /// <summary>The device's voice of what plays now; 0 when nothing was started.</summary>
    public int Voice => _voice;

    /// <summary>A clip is playing or paused.</summary>
    public bool IsPlaying => _voice != 0 && Device is { } d && d.IsPlaying(_voice);

    public bool IsPaused => _paused && IsPlaying;

    private ISoundDevice? Device => Node?.Engine?.Sound;

    /// <summary>Starts the clip from its beginning, or resumes it when paused; nothing without a clip or outside an engine.</summary>
    public void Play()
    {
        if (_paused && IsPlaying)
        {
            UnPause();
            return;
        }
        if (_clip == null || Device is not { } device) return;
        if (_voice != 0) device.Stop(_voice);
        _paused = false;
        _voice = device.Play(_clip, Heard, Loop);
    }

    public void Stop()
    {
        if (_voice != 0) Device?.Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        _paused = true;
        Device?.Pause(_voice);
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        _paused = false;
        Device?.Resume(_voice);
    }

    protected internal override void OnDestroy() => Stop();
}
