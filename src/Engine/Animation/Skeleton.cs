using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace Solvane.Engine.Animation;

/// <summary>
/// What a skeleton can play: named animations (clips whose tracks move the nodes drawn under the skeleton and whose
/// events are the skeleton's user events) and the size of what it draws, standing on its node.
/// </summary>
public sealed class SkeletonDefinition
{
    private readonly Dictionary<string, AnimationClip> _animations = new(StringComparer.Ordinal);

    public SkeletonDefinition(string name, Vector2 size)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Size = size;
    }

    public string Name { get; }

    /// <summary>Width and height of the drawing (feet at the node).</summary>
    public Vector2 Size { get; }

    public IReadOnlyDictionary<string, AnimationClip> Animations => _animations;

    public SkeletonDefinition Add(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _animations[clip.Name] = clip;
        return this;
    }
}

/// <summary>What a skeleton does while nothing of it is drawn (off screen or hidden by its renderer).</summary>
public enum SkeletonUpdateMode : byte
{
    /// <summary>It stands still: no time passes, no events fire.</summary>
    Nothing,
    /// <summary>Its animations keep time and fire their events and ends, without moving anything.</summary>
    OnlyEventTimelines,
    FullAnimation,
}

/// <summary>One animation playing (or queued) on a track: how far it has played, whether it loops, and its end.</summary>
/// <remarks>A track reuses its entry: setting a new animation ends the old entry and the queued ones, dropping their handlers.</remarks>
public sealed class TrackEntry
{
    private float _trackTime;

    public string Animation { get; internal set; } = "";
    public bool Loop { get; internal set; }

    /// <summary>
    /// Seconds played (keeps growing over loops). Setting it on the playing entry moves the animation there: the time
    /// of its end shows its last pose, and the next step starts what is queued behind it.
    /// </summary>
    public float TrackTime
    {
        get => _trackTime;
        set
        {
            _trackTime = value;
            Owner?.Seek(this);
        }
    }

    internal SkeletonAnimation? Owner { get; set; }

    internal void SetTime(float t) => _trackTime = t;
    /// <summary>Length of one play of the animation, in seconds.</summary>
    public float AnimationEnd { get; internal set; }

    /// <summary>Raised each time a play of the animation has run through (every loop of a looping one).</summary>
    public event Action<TrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void Reset(string animation, bool loop, float end)
    {
        Complete = null;
        Animation = animation;
        Loop = loop;
        AnimationEnd = end;
        _trackTime = 0f;
    }

    internal void End() => Complete = null;
}

/// <summary>A skeletal animation's user event, with its setup values.</summary>
public sealed record SkeletonEventData(string Name, string? String, float Float);

/// <summary>
/// A skeletal animation as the game's views use it: one animation at a time on track 0 (set to start now, looping
/// or not, or queued to start when the one before it ends), user events and completions, a horizontal scale for mirroring, bounds, and a render switch
/// (<see cref="Renderer"/>, the sorting group every drawing below it takes, with its own opacity). The animations are
/// the definition's clips, played by an <see cref="Animator"/> bound to the nodes under this one.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private Animator _animator = new();
    private SkeletonDefinition? _definition;
    private TrackEntry? _track;
    private TrackEntry? _entry;
    private readonly Queue<TrackEntry> _queued = new();
    private SkeletonDefinition? _statesFor;
    private float _scaleX = 1f;

    public SkeletonAnimation()
    {
        _animator.EventFired += OnClipEvent;
    }

    public SkeletonDefinition? Definition
    {
        get => _definition;
        set
        {
            _definition = value;
            _track = null;
            ClearQueue();
        }
    }

    /// <summary>The skeleton's renderer: draw order and opacity of everything drawn under it.</summary>
    public SortingGroup Renderer => GetComponent<SortingGroup>() ?? Node.AddComponent<SortingGroup>();

    public SkeletonUpdateMode UpdateWhenInvisible { get; set; } = SkeletonUpdateMode.FullAnimation;

    /// <summary>−1 draws the skeleton mirrored left to right.</summary>
    public float ScaleX
    {
        get => _scaleX;
        set
        {
            _scaleX = value;
            var s = Node.LocalScale;
            Node.LocalScale = s with { X = MathF.Abs(s.X) * (value < 0f ? -1f : 1f) };
        }
    }

    /// <summary>The animation on track 0, or none.</summary>
    public TrackEntry? Current => _track;

    public bool HasAnimation(string name) => _definition?.Animations.ContainsKey(name) == true;

    /// <summary>Raised for each user event of the animation playing on track 0 (its clip's events).</summary>
    public event Action<TrackEntry, SkeletonEventData>? UserEvent;

    /// <summary>Raises a user event as if the animation had reached it (scripted scenes, tests).</summary>
    public void RaiseUserEvent(TrackEntry entry, SkeletonEventData data) => UserEvent?.Invoke(entry, data);

    /// <summary>Starts <paramref name="name"/> on a track now; none (and the track unchanged) when the skeleton lacks it.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (track != 0 || _definition is null || !_definition.Animations.TryGetValue(name, out var clip)) return null;
        EnsureState(name, clip);
        ClearQueue();
        if (_track is { } old && !ReferenceEquals(old, _entry)) old.End();
        _track = _entry ??= new TrackEntry { Owner = this };
        _track.Reset(name, loop, clip.Length);
        _animator.Play(name);
        _animator.Update(0f);
        return _track;
    }

    /// <summary>
    /// Queues <paramref name="name"/> to start when what plays before it on the track ends (a looping animation at the
    /// end of its current loop); with nothing playing it starts now. None when the skeleton lacks it.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (track != 0 || _definition is null || !_definition.Animations.TryGetValue(name, out var clip)) return null;
        if (_track is null) return SetAnimation(track, name, loop);
        var entry = new TrackEntry { Owner = this };
        entry.Reset(name, loop, clip.Length);
        _queued.Enqueue(entry);
        return entry;
    }

    /// <summary>The animations queued behind the playing one, first to start first.</summary>
    public IReadOnlyCollection<TrackEntry> Queued => _queued;

    private void ClearQueue()
    {
        while (_queued.TryDequeue(out var q)) q.End();
    }

    private void StartQueued(float over)
    {
        var next = _queued.Dequeue();
        if (_definition is null || !_definition.Animations.TryGetValue(next.Animation, out var clip)) { next.End(); return; }
        EnsureState(next.Animation, clip);
        _track = next;
        float t = next.Loop && clip.Length > 0f ? over % clip.Length : MathF.Min(over, clip.Length);
        next.SetTime(over);
        _animator.Play(next.Animation, clip.Length > 0f ? t / clip.Length : 0f);
        _animator.Update(0f);
    }

    internal void Seek(TrackEntry entry)
    {
        if (!ReferenceEquals(entry, _track) || _animator.GetState(entry.Animation) is null) return;
        float t = entry.TrackTime;
        if (entry.AnimationEnd > 0f) t = entry.Loop ? t % entry.AnimationEnd : MathF.Min(t, entry.AnimationEnd);
        _animator.Play(entry.Animation, entry.AnimationEnd > 0f ? t / entry.AnimationEnd : 0f);
        _animator.Update(0f);
    }

    /// <summary>The drawn box relative to the node: x, y of its lower-left corner, width and height.</summary>
    public void GetBounds(out float x, out float y, out float width, out float height, ref float[]? vertexBuffer)
    {
        vertexBuffer ??= new float[8];
        var size = _definition?.Size ?? Vector2.Zero;
        x = -size.X * 0.5f;
        y = 0f;
        width = size.X;
        height = size.Y;
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Plays <paramref name="dt"/> seconds: track time, events, the end of a play (and the next loop).</summary>
    public void Advance(float dt)
    {
        var entry = _track;
        if (entry is null || !(dt > 0f)) return;
        bool drawn = Renderer.Enabled && Renderer.Alpha > 0f;
        if (!drawn && UpdateWhenInvisible == SkeletonUpdateMode.Nothing) return;
        entry.SetTime(entry.TrackTime + dt);
        _animator.Update(dt);
        if (entry.AnimationEnd <= 0f)
        {
            if (!entry.Loop && _queued.Count > 0) StartQueued(0f);
            return;
        }
        if (_animator.NormalizedTime < 1f) return;
        float over = _animator.StateTime - entry.AnimationEnd;
        if (entry.Loop)
        {
            _animator.Play(entry.Animation, over / entry.AnimationEnd);
            entry.RaiseComplete();
        }
        // A one-play animation completes once.
        else if (entry.TrackTime - dt < entry.AnimationEnd)
            entry.RaiseComplete();
        // What is queued starts where this play ended, unless a handler set another animation meanwhile.
        if (ReferenceEquals(_track, entry) && _queued.Count > 0) StartQueued(MathF.Max(0f, over));
    }

    // States and bindings are made for all of a definition's animations at its first play: a skeleton plays many of
    // them over its life (turning, walking, stopping), and later plays then allocate nothing.
    private void EnsureState(string name, AnimationClip clip)
    {
        if (!ReferenceEquals(_statesFor, _definition))
        {
            // Another definition: the states of the old one go.
            if (_statesFor != null)
            {
                _animator = new Animator();
                _animator.EventFired += OnClipEvent;
            }
            _statesFor = _definition;
            if (_definition != null)
                foreach (var (n, c) in _definition.Animations) AddState(n, c);
        }
        AddState(name, clip);
    }

    private void AddState(string name, AnimationClip clip)
    {
        if (_animator.GetState(name) is not null) return;
        _animator.AddState(name, clip);
        foreach (AnimationTrack t in clip.Tracks)
        {
            if (_animator.Bindings.TryGet(t.Binding, out _)) continue;
            if (NodeAnimation.Resolve(Node, t.Binding) is { } setter) _animator.Bindings.Bind(t.Binding, setter);
        }
    }

    private void OnClipEvent(AnimationEvent e)
    {
        if (_track is { } t) UserEvent?.Invoke(t, new SkeletonEventData(e.FunctionName, e.StringParameter, e.FloatParameter));
    }

    protected override void OnCopied(CopyContext context)
    {
        _animator = new Animator();
        _animator.EventFired += OnClipEvent;
        _track = null;
        _entry = null;
        _queued.Clear();
        _statesFor = null;
    }
}
