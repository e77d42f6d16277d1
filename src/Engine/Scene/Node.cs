using System.Numerics;
using System.Text;
using Solvane.Engine.UI;

namespace Solvane.Engine.Scene;

/// <summary>
/// A named object in the scene tree with ordered children, a transform and components.
/// A node created without a live parent is detached (a template): its components do not run until it
/// joins an engine's tree. Destroy is deferred to the end of the frame; <see cref="IsDestroyed"/> then holds.
/// </summary>
public sealed class Node
{
    private static int s_nextId;

    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>A detached node (a template until it is given a live parent).</summary>
    public Node(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A node under <paramref name="parent"/>; it joins the parent's engine if the parent is live.</summary>
    public Node(string name, Node parent) : this(name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SetParent(parent, worldPositionStays: false);
    }

    /// <summary>A node with a <see cref="RectTransform"/>, for the canvas.</summary>
    public static Node CreateUI(string name, Node? parent = null)
    {
        var n = new Node(name) { RectTransform = null };
        n.RectTransform = new RectTransform(n);
        if (parent != null) n.SetParent(parent, false);
        return n;
    }

    public int InstanceId { get; }
    public string Name { get; set; }

    /// <summary>The engine whose tree holds the node; null while detached or after destroy.</summary>
    public EngineLoop? Engine { get; internal set; }

    /// <summary>Set on nodes placed on the canvas (see <see cref="CreateUI"/>, <see cref="EnsureRectTransform"/>).</summary>
    public RectTransform? RectTransform { get; internal set; }

    public Node? Parent => _parent is { IsEngineContainer: false } ? _parent : null;
    internal Node? RawParent => _parent;
    internal bool IsEngineContainer { get; init; }

    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    internal List<Node> ChildList => _children;
    internal List<Component> ComponentList => _components;
    public int ComponentCount => _components.Count;

    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy was called; the node goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>False for null, destroyed or being-destroyed nodes: the "is it gone" test.</summary>
    public static bool IsAlive(Node? node) => node is { IsDestroyed: false, IsDestroying: false };

    // ---- activity -----------------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivity();
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and brings components in line.</summary>
    internal void RefreshActivity()
    {
        bool nowActive = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        bool wasActive = _activeInHierarchy;
        _activeInHierarchy = nowActive;
        if (!nowActive && wasActive && Engine != null) Engine.Routines.StopOwnedBy(this);
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshRunState();
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivity();
    }

    // ---- hierarchy ------------------------------------------------------------------------------------

    public int SiblingIndex
    {
        get => _parent == null ? 0 : _parent._children.IndexOf(this);
        set
        {
            if (_parent == null) return;
            var list = _parent._children;
            int cur = list.IndexOf(this);
            int target = Math.Clamp(value, 0, list.Count - 1);
            if (cur == target) return;
            list.RemoveAt(cur);
            list.Insert(target, this);
        }
    }

    /// <summary>Moves the node to the end of its siblings: drawn last, so on top.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves the node under <paramref name="parent"/>. With <paramref name="worldPositionStays"/> the world
    /// position, rotation and scale are kept; otherwise the local values are. A null parent puts a live node at
    /// the top of the scene and leaves a detached node detached.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (IsEngineContainer) throw new InvalidOperationException($"'{Name}' is an engine root and cannot be moved");
        if (parent == null && Engine != null) parent = Engine.SceneRoot;
        if (parent == _parent) return;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot parent '{Name}' under destroyed node '{parent.Name}'");
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
            if (Engine != null && parent.Engine != null && parent.Engine != Engine)
                throw new InvalidOperationException("cannot move a node between engines");
        }

        Matrix4x4 world = worldPositionStays ? WorldMatrix : default;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays) SetWorldMatrixKeepingParent(world);

        // A node belongs to its parent's engine: it joins a live tree or, under a detached parent, leaves it.
        var engine = parent?.Engine;
        if (engine != Engine) SetEngineRecursive(engine);
        RefreshActivity();
    }

    private void SetEngineRecursive(EngineLoop? engine)
    {
        Engine = engine;
        for (int i = 0; i < _children.Count; i++) _children[i].SetEngineRecursive(engine);
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names relative to this node ("a/b/c").</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindPath(this, path.AsSpan());
    }

    internal static Node? FindPath(Node start, ReadOnlySpan<char> path)
    {
        Node? cur = start;
        while (cur != null && path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var seg = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            if (seg.Length == 0) return null;
            Node? next = null;
            foreach (var c in cur._children)
                if (seg.SequenceEqual(c.Name)) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>Names from the top-level node down to this one, joined by '/'.</summary>
    public string HierarchyPath
    {
        get
        {
            var sb = new StringBuilder();
            Append(this, sb);
            return sb.ToString();

            static void Append(Node n, StringBuilder sb)
            {
                if (n.Parent != null) { Append(n.Parent, sb); sb.Append('/'); }
                sb.Append(n.Name);
            }
        }
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var p = _parent; p != null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Moves the node to the keep-across-scenes root so clearing the scene leaves it.</summary>
    public void KeepAcrossScenes()
    {
        var engine = Engine ?? throw new InvalidOperationException($"'{Name}' is not in an engine's tree");
        var top = this;
        while (top._parent != null && !top._parent.IsEngineContainer) top = top._parent;
        top.SetParent(engine.KeepRoot, true);
    }

    // ---- components ---------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component c)
    {
        ThrowIfDestroyed();
        if (c.Node != null) throw new InvalidOperationException("component already belongs to a node");
        if (c is IRequiresRectTransform) EnsureRectTransform();
        c.Node = this;
        _components.Add(c);
        c.OnAttached();
        c.RefreshRunState();
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Gives the node a rect transform if it has none (centred, zero size).</summary>
    public RectTransform EnsureRectTransform() => RectTransform ??= new RectTransform(this);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>This node first, then descendants depth-first; inactive nodes only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This node first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- transform ------------------------------------------------------------------------------------

    /// <summary>Position relative to the parent. On a rect node x/y follow from anchors, pivot and anchored position.</summary>
    public Vector3 LocalPosition
    {
        get => RectTransform == null ? _localPosition : new Vector3(RectTransform.ComputeLocalPosition(), _localPosition.Z);
        set
        {
            if (RectTransform != null)
            {
                var cur = RectTransform.ComputeLocalPosition();
                RectTransform.AnchoredPosition += new Vector2(value.X, value.Y) - cur;
            }
            _localPosition = value;
        }
    }

    internal float LocalZ => _localPosition.Z;

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(_localRotation);
        set => LocalRotation = EulerToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world: v_world = v_local * WorldMatrix.</summary>
    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, Invert(_parent.WorldMatrix));
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>Scale in world space, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Invert(WorldMatrix));
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private void SetWorldMatrixKeepingParent(Matrix4x4 world)
    {
        Matrix4x4 local = _parent == null ? world : world * Invert(_parent.WorldMatrix);
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            _localScale = s;
            _localRotation = r;
            LocalPosition = t;
        }
        else
        {
            LocalPosition = local.Translation;
        }
    }

    internal static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    private static Quaternion EulerToQuaternion(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        // Yaw about y, pitch about x, roll about z: roll first, then pitch, then yaw.
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }

    private static Vector3 QuaternionToEuler(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * k), Wrap(yaw * k), Wrap(roll * k));

        static float Wrap(float a) => a < 0f ? a + 360f : a;
    }

    // ---- destroy --------------------------------------------------------------------------------------

    /// <summary>
    /// Destroys the node and its subtree at the end of the current frame (or of the next frame when called
    /// between frames). A detached node is destroyed at once.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroying) return;
        if (IsEngineContainer) throw new InvalidOperationException($"'{Name}' is an engine root and cannot be destroyed");
        if (Engine == null)
        {
            DestroyDetached();
            return;
        }
        MarkDestroying(this);
        Engine.QueueDestroy(this);

        static void MarkDestroying(Node n)
        {
            n.IsDestroying = true;
            for (int i = 0; i < n._children.Count; i++) MarkDestroying(n._children[i]);
        }
    }

    private void DestroyDetached()
    {
        DetachFromParent();
        MarkDestroyed(this);
        static void MarkDestroyed(Node n)
        {
            n.IsDestroyed = true;
            n.IsDestroying = false;
            foreach (var c in n._components) c.MarkDestroyed();
            foreach (var c in n._children) MarkDestroyed(c);
        }
    }

    /// <summary>The engine's end-of-frame step: disable, then OnDestroy, then unlink, for the whole subtree.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroying = true;
        _activeInHierarchy = false;
        DisableRecursive(this);
        DestroyRecursive(this);
        DetachFromParent();

        static void DisableRecursive(Node n)
        {
            n._activeInHierarchy = false;
            n.Engine?.Routines.StopOwnedBy(n);
            for (int i = 0; i < n._components.Count; i++) n._components[i].RefreshRunState();
            for (int i = 0; i < n._children.Count; i++) DisableRecursive(n._children[i]);
        }

        static void DestroyRecursive(Node n)
        {
            for (int i = 0; i < n._components.Count; i++) n._components[i].DestroyNow();
            for (int i = 0; i < n._children.Count; i++) DestroyRecursive(n._children[i]);
            n.IsDestroyed = true;
            n.IsDestroying = false;
            n.Engine = null;
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, $"node '{Name}' was destroyed");
    }

    // ---- instantiate ----------------------------------------------------------------------------------

    /// <summary>
    /// Deep-copies <paramref name="template"/> (children and components, in order) under <paramref name="parent"/>.
    /// References between nodes and components inside the template point to their copies; event handlers are not
    /// copied. With no parent the copy goes to the template's scene, or stays detached if the template is detached.
    /// </summary>
    public static Node Instantiate(Node template, Node? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ObjectDisposedException(template.Name, "cannot instantiate a destroyed node");
        var map = new CopyContext();
        var copy = CopyTree(template, map);
        map.FixReferences();
        parent ??= template.Engine?.SceneRoot;
        if (parent != null) copy.SetParent(parent, worldPositionStays);
        return copy;
    }

    private static Node CopyTree(Node src, CopyContext map)
    {
        var n = new Node(src.Name)
        {
            _activeSelf = src._activeSelf,
            _activeInHierarchy = src._activeSelf,
            _localPosition = src._localPosition,
            _localRotation = src._localRotation,
            _localScale = src._localScale,
        };
        map.Add(src, n);
        if (src.RectTransform != null)
        {
            n.RectTransform = src.RectTransform.CopyFor(n);
            map.Add(src.RectTransform, n.RectTransform);
        }
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneFor(n);
            n._components.Add(cc);
            map.Add(c, cc);
        }
        foreach (var child in src._children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child, map);
            cc._parent = n;
            cc._activeInHierarchy = cc._activeSelf && n._activeInHierarchy;
            n._children.Add(cc);
        }
        return n;
    }

    public override string ToString() => $"Node '{Name}' #{InstanceId}";
}
