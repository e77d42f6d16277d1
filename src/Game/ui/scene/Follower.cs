/*
 * Moves a marker node by one tween at a time: Follow replaces the running move, and Finish jumps
 * it to its end.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Slides a marker to a place: 500 world units a second with an overshoot at the end.</summary>
public sealed class Follower : Component
{
    public const float kSpeed = 500f;
    public Node? target;
    Tweener<Vector3>? mTweener;

    public Tweener<Vector3>? tween => mTweener;

    public void Follow(Node? t)
    {
        // Stopped before the null checks, so hiding the marker ends its move too.
        mTweener?.Kill();
        mTweener = null;
        if (target == null) return;
        if (t == null)
        {
            target.SetActive(false);
            return;
        }
        target.SetActive(true);
        // 1000 units take 2 s. The goal is read once, so later movement of t is not followed.
        float seconds = Vector3.Distance(target.Position, t.Position) / kSpeed;
        mTweener = Engine.Tweens().Move(target, t.Position, seconds).SetEase(Ease.OutBack);
    }

    public void Finish()
    {
        mTweener?.Complete();
        mTweener = null;
    }
}
