using System.Collections;
using EL;
using Solvane.Engine;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>A part without art whose state changes and one-shot animations take the given time, as animated art does.</summary>
public sealed class TimedPart : MBDynamicPartBase
{
    public float transitSeconds = 0.4f;
    public float animSeconds = 0.6f;
    float mRemaining = -1f;

    protected override IEnumerator ATLoadImp()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        task.ResolveTaskSuccess();
    }

    protected override void TransitStateImp(DynamicPartState target, bool immediate)
    {
        if (immediate || transitSeconds <= 0f) { mRemaining = -1f; OnAnimationOver(); }
        else mRemaining = transitSeconds;
    }

    protected override void PlayAnimationImp(DynamicPartAnim target) => mRemaining = animSeconds;

    protected override void Update()
    {
        if (mRemaining < 0f || isPaused) return;
        mRemaining -= Time.DeltaTime;
        if (mRemaining > 0f) return;
        mRemaining = -1f;
        OnAnimationOver();
    }
}
