namespace Solvane.Engine.Animation;

/// <summary>
/// Plays one clip at a time by name; playing a clip stops the others. A clip that does not loop stops
/// on its last frame. Advanced by <see cref="Update"/>.
/// </summary>
public sealed class ClipPlayer
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;

    public ClipPlayer(AnimationBindings? bindings = null) => Bindings = bindings ?? new AnimationBindings();

    public AnimationBindings Bindings { get; }

    public float Speed { get; set; } = 1f;

    /// <summary>The clip being played, or null when stopped.</summary>
    public AnimationClip? Current => _current;

    /// <summary>Seconds played in the current clip.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _current is not null;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public ClipPlayer AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        return this;
    }

    public IEnumerable<AnimationClip> Clips => _clips.Values;

    public int ClipCount => _clips.Count;

    /// <summary>A stopped player with the same clips and speed and empty bindings.</summary>
    public ClipPlayer CloneDefinition()
    {
        var copy = new ClipPlayer { Speed = Speed };
        foreach (AnimationClip clip in _clips.Values)
            copy._clips.Add(clip.Name, clip);
        return copy;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public bool IsPlayingClip(string name) => _current is not null && _current.Name == name;

    /// <summary>Stops any clip and plays <paramref name="name"/> from its start; false (and nothing changes) if there is no such clip.</summary>
    public bool Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_clips.TryGetValue(name, out AnimationClip? clip))
            return false;
        _current = clip;
        Time = 0f;
        clip.Sample(0f, Bindings);
        return true;
    }

    /// <summary>Stops playing; the animated values stay where they are.</summary>
    public void Stop() => _current = null;

    public void Update(float dt)
    {
        AnimationClip? clip = _current;
        if (clip is null || !(dt >= 0f))
            return;
        Time += dt * Speed;
        if (Time < 0f)
            Time = 0f;
        bool ended = !clip.Loop && Time >= clip.Length;
        clip.Sample(clip.ClipTime(Time), Bindings);
        if (ended && _current == clip)
            _current = null;
    }
}
