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
/// The view of a role row: it loads the role's skeleton on demand (the row's asset "group:name") from the shared
/// skeleton loader and shows it through a <see cref="SkeletonLifeView"/>.
/// </summary>
public sealed class MBLifeViewSkeletonImp : LifeViewComponent, IAnimator2DAgent
{
    public RoleConfig? config;
    /// <summary>The shared skeleton loader, given by the role factory with the row.</summary>
    public SkeletonAssetManager? loader;
    string[] assetName = [];
    SkeletonLifeView mView = null!;
    SimpleResultedAsyncTask<SkeletonAnimation>? task;

    public SkeletonLifeView view => mView ??= new SkeletonLifeView(Node);
    public bool isLoading => task != null;

    protected override void Awake() => mView ??= new SkeletonLifeView(Node);

    public float colorAlpha
    {
        set
        {
            view.colorAlpha = value;
            bubbleAlpha = value;
        }
    }

    public void PrepareAnimation(Animation2D anim)
    {
        if (view.skeleton != null || task != null || config == null) return;
        assetName = config.Asset.Split(':');
        if (assetName.Length < 2)
        {
            GameLog.Map.FormatError("invalid asset {0} {1}", config.Id, config.Asset);
            return;
        }
        task = (loader ?? new SkeletonAssetManager()).Load(assetName[0], assetName[1]);
        if (!task.keepWaiting) FinishLoad();
        else if (IsActiveAndEnabled) StartCoroutine(_CoLoad());
    }

    IEnumerator _CoLoad()
    {
        while (task != null && task.keepWaiting) yield return null;
        FinishLoad();
    }

    void FinishLoad()
    {
        if (task == null) return;
        // A cancelled load stays in place, so no later load starts for this view.
        if (task.isCanceled) return;
        if (task.isSuccess && task.result is { } s)
        {
            s.Node.SetParent(Node, false);
            view.SetSkeleton(s);
        }
        task = null;
    }

    public bool IsAnimationReady(Animation2D anim) => view.skeleton != null;

    public void UnloadAnimation(List<Animation2D>? whiteList)
    {
        if (whiteList is { Count: > 0 } || view.skeleton is not { } s) return;
        s.Node.Destroy();
        view.SetSkeleton(null);
    }

    public void PlayAnimation(Animation2D anim, Action? onOver) => view.PlayAnimation(anim, onOver);
    public void UpdateAnimation(float dt) { }
    public void GetAnimationWorldBounds(ref Bounds2D bounds) => view.GetAnimationWorldBounds(ref bounds);
    public void SetSorting(SortingRule sorting) => view.SetSorting(sorting);
}
