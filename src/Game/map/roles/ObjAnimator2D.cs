using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

public enum ViewState
{
    Idle,
    Walk,
    Exercise,
    ExerciseEnd,
}

/// <summary>What draws an actor: named animations (with a facing prefix), mirroring, alpha, draw order and bounds.</summary>
public interface IAnimator2DAgent
{
    Node node { get; }
    /// <summary>The drawn size (width, height) with the feet at the node.</summary>
    Vector2 size { get; }
    bool HasAnimation(string name);
    /// <summary>Seconds a one-shot of the animation lasts.</summary>
    float GetDuration(string name);
    void SetAnimation(string name, bool loop);
    void SetMirror(bool mirrored);
    void SetAlpha(float alpha);
    void SetSorting(SortingRule rule);
    void SetBubble(string? text);
    void Tick(float dt);
    void DestroyAgent();
}

/// <summary>A view placed in the map by its authors that the traffic may borrow and drive.</summary>
public interface IAnimator2DAgentExternal : IAnimator2DAgent
{
    int agentId { get; }
    int agentTypeId { get; }
    string agentName { get; }
    bool isAgentLocked { get; }
    bool isAgentAvailable { get; }
    bool LockAgent();
    void UnlockAgent();
    int waypointGroup { get; }
    string waypoint { get; }
}

/// <summary>
/// An actor's animation view: picks a ready animation of the current state, with the facing's prefix ("F_"
/// front, "B_" back, "U_" no facing) and mirrored when facing left; plays one-shots that call back when over.
/// </summary>
public sealed class ObjAnimator2D
{
    readonly IAnimator2DAgent mAgent;
    readonly Dictionary<ViewState, string[]> mAnims = [];
    // The state animations' full names per facing prefix ("F_", "B_", "U_"), made once.
    readonly Dictionary<ViewState, string[][]> mFullNames = [];
    ViewState mState = ViewState.Idle;
    ObjDirection2D mDirection = ObjDirection2D.RightBottom;
    string? mOneShot;
    string? mLoopAfter;
    float mOneShotLeft;
    Action<bool>? mOneShotCB;
    string mCurrent = "";

    public ObjAnimator2D(IAnimator2DAgent agent) => mAgent = agent;

    public IAnimator2DAgent agent => mAgent;
    public ViewState state => mState;
    public ObjDirection2D direction => mDirection;
    public string currentAnimation => mCurrent;
    public Vector2 size => mAgent.size;
    public float alpha { get; private set; } = 1f;
    public bool visible { get; private set; } = true;
    public SortingRule sorting { get; private set; }
    public string? bubble { get; private set; }

    public void SetStateAnims(ViewState s, string[] names)
    {
        mAnims[s] = names;
        mFullNames[s] = [.. sPrefixes.Select(p => names.Select(n => p + n).ToArray())];
    }

    static readonly string[] sPrefixes = ["F_", "B_", "U_"];

    static int PrefixIndex(ObjDirection2D d) => d switch
    {
        ObjDirection2D.Unknown => 2,
        ObjDirection2D.LeftTop or ObjDirection2D.RightTop => 1,
        _ => 0,
    };

    public static string Prefix(ObjDirection2D d) => sPrefixes[PrefixIndex(d)];

    public void TransitState(ViewState s)
    {
        if (s == mState) return;
        mState = s;
        if (mOneShot == null) PlayStateLoop();
    }

    void PlayStateLoop()
    {
        if (mLoopAfter != null)
        {
            Show(Prefix(mDirection) + mLoopAfter, true);
            return;
        }
        if (!mFullNames.TryGetValue(mState, out var names)) return;
        // The first ready animation of the state; content lists one per state, so the choice is stable.
        foreach (var full in names[PrefixIndex(mDirection)])
        {
            if (!mAgent.HasAnimation(full)) continue;
            Show(full, true);
            return;
        }
    }

    void Show(string name, bool loop)
    {
        mCurrent = name;
        mAgent.SetAnimation(name, loop);
    }

    public void SetDirection(ObjDirection2D d)
    {
        bool changed = PrefixIndex(d) != PrefixIndex(mDirection);
        mDirection = d;
        if (d != ObjDirection2D.Unknown) mAgent.SetMirror(d is ObjDirection2D.LeftTop or ObjDirection2D.LeftBottom);
        if (changed && mOneShot == null) PlayStateLoop();
    }

    /// <summary>Plays <paramref name="anim"/> once, then loops <paramref name="loopAnim"/> (or the state's animation); <paramref name="cb"/> gets whether it was cut short.</summary>
    public void PlayAnimation(string anim, string? loopAnim, Action<bool>? cb)
    {
        var old = mOneShotCB;
        mOneShotCB = null;
        old?.Invoke(true);
        var full = Prefix(mDirection) + anim;
        mOneShot = full;
        mLoopAfter = loopAnim;
        mOneShotCB = cb;
        if (mAgent.HasAnimation(full))
        {
            mOneShotLeft = mAgent.GetDuration(full);
            Show(full, false);
        }
        else
        {
            // A missing animation ends after a second, so nothing waits on it for ever.
            GameLog.Map.FormatWarning("ObjAnimator2D::PlayAnimation ----> no animation {0} on {1}", full, mAgent.node.Name);
            mOneShotLeft = 1f;
        }
    }

    public void Update(float dt)
    {
        mAgent.Tick(dt);
        if (mOneShot == null) return;
        mOneShotLeft -= dt;
        if (mOneShotLeft > 0f) return;
        mOneShot = null;
        var cb = mOneShotCB;
        mOneShotCB = null;
        PlayStateLoop();
        cb?.Invoke(false);
    }

    public void SetAlpha(float a)
    {
        alpha = a;
        mAgent.SetAlpha(a);
    }

    public void SetVisible(bool vis)
    {
        visible = vis;
        if (mAgent.node is { } n) n.SetActive(vis);
    }

    public void SetLocalPosition(Vector3 p)
    {
        if (mAgent.node is { } n) n.LocalPosition = p;
    }

    public void SetSorting(SortingRule rule)
    {
        sorting = rule;
        mAgent.SetSorting(rule);
    }

    public void SetBubble(string? text)
    {
        bubble = text;
        mAgent.SetBubble(text);
    }

    public void Dispose()
    {
        var cb = mOneShotCB;
        mOneShotCB = null;
        mOneShot = null;
        cb?.Invoke(true);
        mAgent.DestroyAgent();
    }
}

/// <summary>
/// A character or car drawn in code: a figure (shadow, body, head, eyes that show its facing) or a car
/// (body, cabin, wheels, a headlight at the front), with its name above it. Animations are named poses with
/// durations: walking bobs, exercising jumps.
/// </summary>
public sealed class MBLifeViewFigure : Component, IAnimator2DAgentExternal
{
    static readonly Dictionary<string, float> sDurations = new(StringComparer.Ordinal)
    {
        ["sport_1"] = 5f, ["sport_1_slack"] = 5f, ["sport_to_walk"] = 0.8f,
    };
    static readonly string[] sBase = ["idle", "walk", "sport_1", "sport_1_slack", "sport_to_walk", "drive"];

    static readonly Color kOutline = new(0.15f, 0.15f, 0.2f);
    readonly List<(WorldRenderer r, Color c)> mRenderers = [];
    Node mContent = null!;
    Node mFace = null!;
    WorldLabel mBubble = null!;
    ShapeRenderer mBubbleBack = null!;
    bool mCar;
    float mTime;
    string mAnim = "";
    float mAlpha = 1f;
    bool mLocked;
    Node? mRestParent;
    Vector3 mRestPosition;

    public int roleId;
    public bool isDummy;
    public Node node => Node;
    public Vector2 size => mCar ? new Vector2(2f, 1.4f) : new Vector2(1f, 2f);
    public string animation => mAnim;
    public bool isCar => mCar;
    public float drawnAlpha => mAlpha;

    // A car placed in the map by its authors.
    public int agentId => 0;
    public int agentTypeId => roleId;
    public string agentName => Node?.Name ?? "";
    public bool isAgentLocked => mLocked;
    public bool isAgentAvailable => !mLocked;
    public int waypointGroup { get; set; }
    public string waypoint { get; set; } = "";

    public static MBLifeViewFigure Create(string name, Node? parent, int roleId, string label, bool car, bool dummy = false)
    {
        var node = parent == null ? new Node(name) : new Node(name, parent);
        var v = node.AddComponent<MBLifeViewFigure>();
        v.roleId = roleId;
        v.isDummy = dummy;
        v.Build(label, car);
        return v;
    }

    static Color RoleColor(int id)
    {
        uint h = (uint)id * 2654435761u;
        return new Color(0.3f + (h & 0xff) / 255f * 0.6f, 0.3f + ((h >> 8) & 0xff) / 255f * 0.6f, 0.3f + ((h >> 16) & 0xff) / 255f * 0.6f);
    }

    ShapeRenderer Shape(Node parent, string name, ShapeKind kind, Vector2 at, Vector2 size, Color color, float outline = 0f)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(at, 0f) };
        var s = n.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Color = color;
        s.OutlinePixels = outline;
        s.OutlineColor = kOutline;
        mRenderers.Add((s, color));
        return s;
    }

    WorldLabel Label(string name, float y, string text, float height, Color color)
    {
        var n = new Node(name, Node) { LocalPosition = new Vector3(0f, y, 0f) };
        var l = n.AddComponent<WorldLabel>();
        l.Text = text;
        l.Height = height;
        l.Color = color;
        mRenderers.Add((l, color));
        return l;
    }

    void Build(string label, bool car)
    {
        mCar = car;
        mContent = new Node("Content", Node);
        var color = isDummy ? new Color(0.6f, 0.6f, 0.6f) : RoleColor(roleId);
        Shape(mContent, "Shadow", ShapeKind.Ellipse, new Vector2(0f, 0.05f), car ? new Vector2(2f, 0.4f) : new Vector2(0.8f, 0.25f), new Color(0f, 0f, 0f, 0.25f));
        if (car)
        {
            Shape(mContent, "Body", ShapeKind.Rect, new Vector2(0f, 0.5f), new Vector2(1.9f, 0.6f), color, 1.5f);
            Shape(mContent, "Cabin", ShapeKind.Rect, new Vector2(-0.2f, 1.0f), new Vector2(1.0f, 0.45f), new Color(0.75f, 0.9f, 1f), 1.5f);
            Shape(mContent, "WheelBack", ShapeKind.Ellipse, new Vector2(-0.6f, 0.18f), new Vector2(0.4f, 0.4f), new Color(0.15f, 0.15f, 0.15f));
            Shape(mContent, "WheelFront", ShapeKind.Ellipse, new Vector2(0.6f, 0.18f), new Vector2(0.4f, 0.4f), new Color(0.15f, 0.15f, 0.15f));
            mFace = new Node("Front", mContent) { LocalPosition = new Vector3(0.9f, 0.55f, 0f) };
            Shape(mFace, "Light", ShapeKind.Rect, Vector2.Zero, new Vector2(0.15f, 0.2f), new Color(1f, 0.95f, 0.5f));
            Label("Name", 1.55f, label, 0.32f, new Color(0.1f, 0.1f, 0.15f));
        }
        else
        {
            Shape(mContent, "Body", isDummy ? ShapeKind.Rect : ShapeKind.Ellipse, new Vector2(0f, 0.55f), new Vector2(0.7f, 0.9f), color, 1.5f);
            Shape(mContent, "Head", ShapeKind.Ellipse, new Vector2(0f, 1.25f), new Vector2(0.55f, 0.55f), new Color(1f, 0.85f, 0.7f), 1.5f);
            mFace = new Node("Face", mContent) { LocalPosition = new Vector3(0.08f, 1.28f, 0f) };
            Shape(mFace, "EyeL", ShapeKind.Rect, new Vector2(-0.1f, 0f), new Vector2(0.07f, 0.1f), new Color(0.1f, 0.1f, 0.15f));
            Shape(mFace, "EyeR", ShapeKind.Rect, new Vector2(0.1f, 0f), new Vector2(0.07f, 0.1f), new Color(0.1f, 0.1f, 0.15f));
            Label("Name", 1.8f, label, 0.32f, new Color(0.1f, 0.1f, 0.15f));
        }
        mBubbleBack = Shape(Node, "BubbleBack", ShapeKind.Rect, new Vector2(0f, 2.35f), new Vector2(2.4f, 0.5f), new Color(1f, 1f, 1f, 0.92f), 1.5f);
        mBubble = Label("Bubble", 2.35f, "", 0.3f, new Color(0.15f, 0.15f, 0.2f));
        SetBubble(null);
        SetSorting(LifeSorting.kDefaultRoleSortRule);
    }

    public bool HasAnimation(string name)
    {
        if (name.Length < 3 || name[1] != '_') return false;
        var b = name.AsSpan(2);
        foreach (var s in sBase) if (b.SequenceEqual(s)) return true;
        return b.StartsWith("an_");
    }

    public float GetDuration(string name) => name.Length > 2 && sDurations.TryGetValue(name[2..], out var d) ? d : 1f;

    public void SetAnimation(string name, bool loop)
    {
        mAnim = name;
        mTime = 0f;
        // The back of a figure shows no eyes; no facing (an exercise) shows the front.
        mFace.SetActive(mCar || !name.StartsWith("B_", StringComparison.Ordinal));
    }

    public void SetMirror(bool mirrored) => mContent.LocalScale = new Vector3(mirrored ? -1f : 1f, 1f, 1f);

    public void SetAlpha(float alpha)
    {
        mAlpha = alpha;
        foreach (var (r, c) in mRenderers)
        {
            r.Color = c.WithAlpha(c.A * alpha);
            // The outline is drawn under the fill: it fades with it, or a fading figure would show it through.
            if (r is ShapeRenderer { OutlinePixels: > 0f } s) s.OutlineColor = kOutline.WithAlpha(alpha);
        }
    }

    public void SetSorting(SortingRule rule)
    {
        foreach (var (r, _) in mRenderers)
        {
            r.SortingLayer = rule.sortingLayerID;
            r.SortingOrder = rule.sortingOrder;
        }
    }

    public void SetBubble(string? text)
    {
        bool show = !string.IsNullOrEmpty(text);
        mBubble.Text = show ? I18N.Text(text!) : "";
        mBubble.Node.SetActive(show);
        mBubbleBack.Node.SetActive(show);
        if (show) mBubbleBack.Size = new Vector2(MathF.Max(1.2f, mBubble.Text.Length * 0.19f + 0.4f), 0.5f);
    }

    public void Tick(float dt)
    {
        mTime += dt;
        float lift = 0f;
        if (mAnim.EndsWith("walk", StringComparison.Ordinal)) lift = mCar ? 0f : MathF.Abs(MathF.Sin(mTime * 9f)) * 0.08f;
        else if (mAnim.Contains("sport_1", StringComparison.Ordinal)) lift = MathF.Abs(MathF.Sin(mTime * 5f)) * 0.35f;
        var p = mContent.LocalPosition;
        if (p.Y != lift) mContent.LocalPosition = new Vector3(p.X, lift, p.Z);
    }

    public bool LockAgent()
    {
        if (mLocked) return false;
        mLocked = true;
        mRestParent = Node.Parent;
        mRestPosition = Node.LocalPosition;
        return true;
    }

    public void UnlockAgent()
    {
        mLocked = false;
        if (mRestParent != null) Node.SetParent(mRestParent, false);
        Node.LocalPosition = mRestPosition;
        Node.SetActive(true);
        SetAlpha(1f);
    }

    public void DestroyAgent()
    {
        // A car placed by the map's authors only goes out of sight; the rest are gone.
        if (mLocked || mRestParent != null) { Node.SetActive(false); return; }
        Node.SetActive(false);
        Node.Destroy();
    }
}
