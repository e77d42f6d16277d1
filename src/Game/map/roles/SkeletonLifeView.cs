/*
 * Turns requests for an animation, an opacity, a sorting rule or a mirrored facing into settings
 * on one skeleton. PlayAnimation resolves the direction to a prefixed name and a flip, starts the
 * track and hooks its completion, which calls the stored callback. The skeleton may arrive after
 * the requests or be swapped: the fields hold what was asked for, and SetSkeleton pushes them onto
 * the newcomer and replays the current animation. Node and skeleton can each be null, and calls
 * that need the absent one skip their work.
 */
using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// Wraps one skeleton: plays direction-prefixed animations ("F_" front, "B_" back, "U_" no facing), mirrors the
/// left-facing ones, fades, sorts, measures its bounds and reports the end of each animation. Without a skeleton it
/// keeps every request and applies them when one is attached.
/// </summary>
public sealed class SkeletonLifeView : IAnimator2DAgent
{
    /// <summary>
    /// The order is tied to the index k in _SetDirAnimName, which also picks the cache in animName:
    /// 0 back, 1 front, 2 no facing.
    /// </summary>
    static readonly string[] sPrefixes = ["B_", "F_", "U_"];

    readonly Node? transform;
    SkeletonAnimation? asset;
    SortingGroup? assetRenderer;
    /// <summary>
    /// Starts at 0, so a skeleton attached before colorAlpha is first set gets alpha 0.
    /// </summary>
    float alpha;
    SortingRule sorting;
    bool flip;
    Animation2D current;
    Action? OnAnimOver;
    // Prefixed names by prefix, made once per name: playing allocates nothing.
    readonly Dictionary<string, string>[] animName = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    float[]? boundsVertices;
    readonly Action<TrackEntry> mOnComplete;

    public SkeletonLifeView(Node? root)
    {
        transform = root;
        // One delegate serves every track entry; it reads OnAnimOver when it fires, so it calls
        // the callback stored last.
        mOnComplete = _ => OnAnimOver?.Invoke();
        if (root != null && root.GetComponent<SkeletonObjGen>() == null) root.AddComponent<SkeletonObjGen>();
    }

    public SkeletonAnimation? skeleton => asset;
    public Animation2D currentRequest => current;
    public float requestedAlpha => alpha;

    /// <summary>The prefixed name of an animation and whether the facing is mirrored.</summary>
    public static string DirAnimName(ObjDirection2D dir, string name) => Prefix(dir) + name;

    static string Prefix(ObjDirection2D dir) => dir switch
    {
        ObjDirection2D.LeftTop or ObjDirection2D.RightTop => "B_",
        ObjDirection2D.LeftBottom or ObjDirection2D.RightBottom => "F_",
        ObjDirection2D.Unknown => "U_",
        _ => "",
    };

    public static bool IsMirrored(ObjDirection2D dir) => dir is ObjDirection2D.LeftTop or ObjDirection2D.LeftBottom;

    /// <summary>
    /// LeftTop with "walk" gives k = 0, "B_walk" and true; RightBottom gives "F_walk" and false. A
    /// direction outside the listed ones keeps the bare name, uncached. Prefix holds the same
    /// mapping for DirAnimName, so change both together.
    /// </summary>
    bool _SetDirAnimName(Animation2D anim, out string full)
    {
        int k = anim.dir switch
        {
            ObjDirection2D.LeftTop or ObjDirection2D.RightTop => 0,
            ObjDirection2D.LeftBottom or ObjDirection2D.RightBottom => 1,
            ObjDirection2D.Unknown => 2,
            _ => -1,
        };
        if (k < 0) full = anim.animName;
        else if (!animName[k].TryGetValue(anim.animName, out full!)) animName[k][anim.animName] = full = sPrefixes[k] + anim.animName;
        return IsMirrored(anim.dir);
    }

    public string? agentName => transform?.HierarchyPath;

    public float colorAlpha
    {
        set
        {
            alpha = value;
            // Each skeleton fades on its own renderer: a shared material would fade every actor that uses it.
            if (assetRenderer != null && assetRenderer.Alpha != value) assetRenderer.Alpha = value;
        }
    }

    public Vector3 localPosition
    {
        get => transform?.LocalPosition ?? Vector3.Zero;
        set { if (transform != null) transform.LocalPosition = value; }
    }

    public Node? agentTransform => transform;

    public void PrepareAnimation(Animation2D anim) { }
    /// <summary>
    /// Any attached skeleton counts as ready, whether or not it has this animation; PlayAnimation
    /// deals with a missing one.
    /// </summary>
    public bool IsAnimationReady(Animation2D anim) => asset != null;
    public void UnloadAnimation(List<Animation2D>? whiteList) { }
    public void UpdateAnimation(float dt) { }

    public void PlayAnimation(Animation2D anim, Action? onOver)
    {
        // Stored before the skeleton check, so a request made without one is replayed by
        // SetSkeleton, callback included.
        current = anim;
        OnAnimOver = onOver;
        if (asset == null) return;
        SetFlip(_SetDirAnimName(anim, out var full));
        var entry = asset.SetAnimation(0, full, false);
        if (entry != null)
        {
            entry.Complete += mOnComplete;
            return;
        }
        GameLog.Map.Here().FormatWarning("no animation {0} in {1}", full, asset.Definition?.Name);
        // A missing animation still ends, a second later, unless its skeleton is switched off first.
        if (asset.IsActiveAndEnabled) asset.StartCoroutine(CoEndLater(onOver));
    }

    /// <summary>
    /// Carries its own callback instead of reading OnAnimOver, so a request made during the wait
    /// does not change who is told.
    /// </summary>
    static IEnumerator CoEndLater(Action? onOver)
    {
        yield return new WaitForSeconds(1f);
        onOver?.Invoke();
    }

    public void SetFlip(bool f)
    {
        if (asset == null)
        {
            flip = f;
            return;
        }
        asset.UpdateWhenInvisible = SkeletonUpdateMode.OnlyEventTimelines;
        asset.ScaleX = f ? -1f : 1f;
    }

    public void SetSkeleton(SkeletonAnimation? s)
    {
        // Attaching the same skeleton again must not restart its animation.
        if (ReferenceEquals(s, asset)) return;
        asset = s;
        if (s == null)
        {
            assetRenderer = null;
            return;
        }
        s.UpdateWhenInvisible = SkeletonUpdateMode.Nothing;
        // Has to precede the alpha and sorting calls, which pass over a null renderer.
        assetRenderer = s.Renderer;
        colorAlpha = alpha;
        assetRenderer.Alpha = alpha;
        SetFlip(flip);
        SetSorting(sorting);
        // Comes after SetFlip because the replay sets the flip again from the request's own
        // direction.
        if (!string.IsNullOrEmpty(current.animName)) PlayAnimation(current, OnAnimOver);
    }

    public void GetAnimationWorldBounds(ref Bounds2D bounds)
    {
        // Leaves the caller's bounds untouched; SpeechBubbleManager.ShouldShow reads extents still
        // at zero as no bounds and uses the head point.
        if (asset == null || transform == null) return;
        asset.GetBounds(out _, out _, out float width, out float height, ref boundsVertices);
        float w = width * 1.1f, h = height * 1.1f;
        var p = transform.Position;
        // The box stands on the node's position, hence the lift by half its height. A 2 by 3
        // skeleton at the origin grows by a tenth to 2.2 by 3.3, with centre (0, 1.65) and
        // half-size extents (1.1, 1.65).
        bounds.center = new Vector3(p.X, p.Y + h / 2f, p.Z);
        bounds.extents = new Vector3(w / 2f, h / 2f, 0f);
    }

    public void SetSorting(SortingRule rule)
    {
        sorting = rule;
        if (assetRenderer == null) return;
        assetRenderer.SortingLayer = rule.sortingLayerID;
        assetRenderer.SortingOrder = rule.sortingOrder;
    }

    public void SetVisible(bool vis) => transform?.SetActive(vis);

    public void SetAgentParent(Node? parent)
    {
        if (transform != null && parent != null) transform.SetParent(parent, true);
    }

    public void DestroyAgent() => transform?.Destroy();
}
