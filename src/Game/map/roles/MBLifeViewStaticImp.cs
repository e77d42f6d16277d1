/*
 * Draws a coin with a text label for an actor whose id has no role row. PrepareAnimation builds
 * both under this node and UnloadAnimation removes them, with a null mGO meaning that nothing is
 * built. PlayAnimation writes the label and starts the coroutine that later reports the end.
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
/// The placeholder of a role id without a row: a coin labelled with the id, whose animations are labels
/// ("walk@LeftBottom") that end after a second.
/// </summary>
public sealed class MBLifeViewStaticImp : LifeViewComponent, IAnimator2DAgent
{
    public int tid;
    Node? mGO;
    WorldRenderer? mRenderer;
    /// <summary>
    /// Kept so that an opacity set before the coin exists is applied when PrepareAnimation makes
    /// it.
    /// </summary>
    float mAlpha = 1f;

    public float colorAlpha
    {
        set
        {
            mAlpha = value;
            if (mRenderer != null) mRenderer.Color = mRenderer.Color.WithAlpha(value);
            bubbleAlpha = value;
        }
    }
    public string stateText => mGO?.Find("State")?.GetComponent<WorldLabel>()?.Text ?? "";

    public void PrepareAnimation(Animation2D anim)
    {
        if (mGO != null) return;
        mGO = new Node("Placeholder", Node) { LocalScale = new Vector3(2f, 2f, 2f) };
        // The map only shows in a run, after the start-up's common-resource step: the coin is the shared one.
        var sprite = mGO.AddComponent<SpriteRenderer>();
        sprite.Sprite = CommonRes.Required.GetCoinIcon((int)CoinType.MergeCoin);
        sprite.Size = new Vector2(0.5f, 0.5f);
        mRenderer = sprite;
        mRenderer.Color = mRenderer.Color.WithAlpha(mAlpha);
        // The name is the key by which stateText, PlayAnimation and SetSorting find the label
        // again.
        var state = new Node("State", mGO) { LocalScale = new Vector3(0.1f, 0.1f, 0.1f) };
        var label = state.AddComponent<WorldLabel>();
        label.Text = tid.ToString();
        label.Height = 3f;
        label.Color = UIPalette.Roles.Ink;
    }

    public bool IsAnimationReady(Animation2D anim) => mGO != null;

    public void UnloadAnimation(List<Animation2D>? whiteList)
    {
        // One coin serves for every animation, so a list with anything in it keeps the whole coin.
        if (whiteList is { Count: > 0 } || mGO == null) return;
        mGO.Destroy();
        mGO = null;
        mRenderer = null;
    }

    public void PlayAnimation(Animation2D anim, Action? onOver)
    {
        // Cancels the pending end of the previous animation, so its onOver is not called once
        // another has started.
        StopAllCoroutines();
        if (mGO?.Find("State")?.GetComponent<WorldLabel>() is { } label) label.Text = $"{anim.animName}@{anim.dir}";
        if (IsActiveAndEnabled) StartCoroutine(CoEnd(onOver));
    }

    static IEnumerator CoEnd(Action? onOver)
    {
        yield return new WaitForSeconds(1f);
        onOver?.Invoke();
    }

    public void UpdateAnimation(float dt) { }

    public void GetAnimationWorldBounds(ref Bounds2D bounds)
    {
        bounds.center = Node.Position;
        // Half sizes, which LifeInMap.GetBounds doubles: an actor at (10, 4) gets Rect(8.5, 4, 3,
        // 3).
        bounds.extents = new Vector3(1.5f, 1.5f, 0.5f);
    }

    public void SetSorting(SortingRule sorting)
    {
        if (mRenderer == null) return;
        mRenderer.SortingLayer = sorting.sortingLayerID;
        mRenderer.SortingOrder = sorting.sortingOrder;
        if (mGO?.Find("State")?.GetComponent<WorldLabel>() is { } label)
        {
            label.SortingLayer = sorting.sortingLayerID;
            // One above the coin, so the label draws over it: order 0 gives 0 for the coin and 1
            // for the label.
            label.SortingOrder = sorting.sortingOrder + 1;
        }
    }

}
