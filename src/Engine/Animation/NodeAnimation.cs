using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Animation;

/// <summary>
/// Turns a track binding name into a setter on a node below a root: "[child/path/]property", where property is
/// one of scale, scale.x|y|z, position.x|y|z (local), rotation.x|y|z (local Euler degrees), anchoredPosition.x|y,
/// sizeDelta.x|y, alpha (the node's image or text) and active (on at 0.5 or more).
/// </summary>
public static class NodeAnimation
{
    /// <summary>
    /// The setter for <paramref name="binding"/> below <paramref name="root"/>; null when the path or the widget is
    /// missing on this node tree. An unknown property name is a mistake in the clip and throws.
    /// </summary>
    public static Action<float>? Resolve(Node root, string binding)
    {
        ArgumentNullException.ThrowIfNull(root);
        string property = CheckedProperty(binding);
        int slash = binding.LastIndexOf('/');
        Node? node = slash < 0 ? root : root.Find(binding[..slash]);
        if (node is null)
            return null;
        RectTransform? rect = node.RectTransform;
        switch (property)
        {
            case "scale": return v => { if (Node.IsAlive(node)) node.LocalScale = new Vector3(v); };
            case "scale.x": return v => { if (Node.IsAlive(node)) node.LocalScale = node.LocalScale with { X = v }; };
            case "scale.y": return v => { if (Node.IsAlive(node)) node.LocalScale = node.LocalScale with { Y = v }; };
            case "scale.z": return v => { if (Node.IsAlive(node)) node.LocalScale = node.LocalScale with { Z = v }; };
            case "position.x": return v => { if (Node.IsAlive(node)) node.LocalPosition = node.LocalPosition with { X = v }; };
            case "position.y": return v => { if (Node.IsAlive(node)) node.LocalPosition = node.LocalPosition with { Y = v }; };
            case "position.z": return v => { if (Node.IsAlive(node)) node.LocalPosition = node.LocalPosition with { Z = v }; };
            case "rotation.x": return v => { if (Node.IsAlive(node)) node.LocalEulerAngles = node.LocalEulerAngles with { X = v }; };
            case "rotation.y": return v => { if (Node.IsAlive(node)) node.LocalEulerAngles = node.LocalEulerAngles with { Y = v }; };
            case "rotation.z": return v => { if (Node.IsAlive(node)) node.LocalEulerAngles = node.LocalEulerAngles with { Z = v }; };
            case "active": return v => { if (Node.IsAlive(node)) node.SetActive(v >= 0.5f); };
            case "alpha":
            {
                Graphic? g = node.GetComponent<Graphic>();
                return g is null ? null : v => { if (Component.IsAlive(g)) g.Alpha = v; };
            }
        }
        if (rect is null)
            return null;
        switch (property)
        {
            case "anchoredPosition.x": return v => { if (Node.IsAlive(node)) rect.AnchoredPosition = rect.AnchoredPosition with { X = v }; };
            case "anchoredPosition.y": return v => { if (Node.IsAlive(node)) rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }; };
            case "sizeDelta.x": return v => { if (Node.IsAlive(node)) rect.SizeDelta = rect.SizeDelta with { X = v }; };
            default: return v => { if (Node.IsAlive(node)) rect.SizeDelta = rect.SizeDelta with { Y = v }; };
        }
    }

    /// <summary>Binds every track of <paramref name="clips"/> that resolves below <paramref name="root"/> and is not bound yet.</summary>
    public static void BindAll(AnimationBindings bindings, Node root, IEnumerable<AnimationClip> clips)
    {
        foreach (AnimationClip clip in clips)
            foreach (AnimationTrack track in clip.Tracks)
            {
                if (bindings.TryGet(track.Binding, out _))
                    continue;
                Action<float>? setter = Resolve(root, track.Binding);
                if (setter is not null)
                    bindings.Bind(track.Binding, setter);
            }
    }

    /// <summary>
    /// Throws the <see cref="ArgumentException"/> <see cref="Resolve"/> would for <paramref name="binding"/> on any
    /// node tree: an empty binding or an unknown property name. A clip can so be checked before any node plays it.
    /// </summary>
    public static void CheckBinding(string binding) => CheckedProperty(binding);

    private static string CheckedProperty(string binding)
    {
        ArgumentException.ThrowIfNullOrEmpty(binding);
        int slash = binding.LastIndexOf('/');
        string property = slash < 0 ? binding : binding[(slash + 1)..];
        if (!IsKnown(property))
            throw new ArgumentException($"unknown animated property '{property}' in binding '{binding}'", nameof(binding));
        return property;
    }

    private static bool IsKnown(string property) => property is
        "scale" or "scale.x" or "scale.y" or "scale.z" or
        "position.x" or "position.y" or "position.z" or
        "rotation.x" or "rotation.y" or "rotation.z" or
        "anchoredPosition.x" or "anchoredPosition.y" or "sizeDelta.x" or "sizeDelta.y" or
        "alpha" or "active";
}

/// <summary>
/// Plays an <see cref="Animation.Animator"/> on its node every frame. Tracks bind by name to properties of this
/// node and its descendants (<see cref="NodeAnimation"/>); bindings are resolved on the first update, again after a
/// copy and again when the animator's clip overrides change, so an instantiated template animates its own nodes with
/// its own state. Clip events go to the <see cref="IAnimationEventReceiver"/> components of this node, by function
/// name; after each step the <see cref="IAnimatedPropertiesListener"/>s of the animated nodes are told. Disable the
/// component to pause.
/// </summary>
public class AnimatorComponent : Component
{
    private Animator? _animator;
    private bool _bound;
    private int _boundOverrides;
    private readonly List<IAnimatedPropertiesListener> _listeners = new();

    /// <summary>The state machine; build its parameters, states and transitions before the first frame.</summary>
    public Animator Animator
    {
        get
        {
            if (_animator is null)
            {
                _animator = new Animator();
                Attach(_animator);
            }
            return _animator;
        }
    }

    /// <summary>Advance with unscaled time (keeps playing while the game's time scale is 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// Cull completely: while no drawing under this node is in the main camera's view (or none is drawn), the frame's
    /// update is skipped, so nothing moves and no event fires. <see cref="Step"/> called directly still steps.
    /// </summary>
    public bool CullCompletely { get; set; }

    private readonly List<World.WorldRenderer> _drawings = new();

    public int ParameterCount => Animator.ParameterCount;

    /// <summary>Plays <paramref name="animator"/> from now on (its bindings and events are this node's); the old one is let go.</summary>
    public void SetAnimator(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (ReferenceEquals(animator, _animator)) return;
        if (_animator is not null) _animator.EventFired -= Dispatch;
        _animator = animator;
        Attach(animator);
        _bound = false;
    }

    /// <summary>Events whose function no receiver of this node handles (a misspelt or missing handler).</summary>
    public int UnhandledEventCount { get; private set; }

    public void SetTrigger(string name) => Animator.SetTrigger(name);

    protected internal override void Update()
    {
        if (CullCompletely && !IsSeen()) return;
        Step(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <summary>Whether a drawing under this node is in the main camera's view.</summary>
    public bool IsSeen()
    {
        if (Engine.MainCamera is not { } cam || !IsAlive(cam)) return false;
        var view = cam.ViewRect;
        Node.GetComponentsInChildren(_drawings);
        bool seen = false;
        foreach (var r in _drawings)
            if (r.IsActiveAndEnabled && r.WorldBounds.Overlaps(view)) { seen = true; break; }
        _drawings.Clear();
        return seen;
    }

    /// <summary>Advances the machine by <paramref name="dt"/> seconds now (binding first when needed).</summary>
    public void Step(float dt)
    {
        Animator a = Animator;
        if (!_bound || _boundOverrides != a.OverrideVersion)
            Bind(a);
        a.Update(dt);
        if (a.CurrentClip is { Tracks.Count: > 0 })
            for (int i = 0; i < _listeners.Count; i++)
                _listeners[i].OnDidApplyAnimationProperties();
    }

    protected override void OnCopied(CopyContext context)
    {
        if (_animator is not null)
        {
            _animator = _animator.CloneDefinition();
            Attach(_animator);
        }
        _bound = false;
    }

    private void Attach(Animator a)
    {
        a.Host = this;
        a.EventFired += Dispatch;
    }

    private void Dispatch(AnimationEvent ev)
    {
        if (Node is null) return;
        bool taken = false;
        var list = Node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IAnimationEventReceiver r || !list[i].Enabled) continue;
            if (r.AnimationEvents.Invoke(ev.FunctionName, ev) != AnimationEventMatch.None) taken = true;
        }
        if (!taken) UnhandledEventCount++;
    }

    private void Bind(Animator a)
    {
        _bound = true;
        _boundOverrides = a.OverrideVersion;
        NodeAnimation.BindAll(a.Bindings, Node, a.Clips());
        _listeners.Clear();
        var nodes = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        foreach (AnimationClip clip in a.Clips())
            foreach (AnimationTrack track in clip.Tracks)
            {
                int slash = track.Binding.LastIndexOf('/');
                // The animated node and its parents up to this one: a control hears of its animated parts.
                for (Node? target = slash < 0 ? Node : Node.Find(track.Binding[..slash]); target is not null && nodes.Add(target); target = target == Node ? null : target.Parent)
                    foreach (var c in target.ComponentList)
                        if (c is IAnimatedPropertiesListener l) _listeners.Add(l);
            }
    }
}

/// <summary>
/// Plays clips by name on its node every frame (one at a time, see <see cref="ClipPlayer"/>), bound like
/// <see cref="AnimatorComponent"/>; an instantiated copy gets its own player over the same clips.
/// </summary>
public class ClipPlayerComponent : Component
{
    private ClipPlayer? _player;
    private int _boundClips = -1;

    public ClipPlayer Player => _player ??= new ClipPlayer();

    public bool UseUnscaledTime { get; set; }

    /// <summary>Plays <paramref name="clip"/> from its start, stopping any other; false if there is no such clip.</summary>
    public bool Play(string clip)
    {
        EnsureBound();
        return Player.Play(clip);
    }

    protected internal override void Update()
    {
        EnsureBound();
        Player.Update(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    protected override void OnCopied(CopyContext context)
    {
        _player = _player?.CloneDefinition();
        _boundClips = -1;
    }

    private void EnsureBound()
    {
        // Clips may be added at any time; bind again when the set grew.
        if (_boundClips == Player.ClipCount)
            return;
        _boundClips = Player.ClipCount;
        NodeAnimation.BindAll(Player.Bindings, Node, Player.Clips);
    }
}
