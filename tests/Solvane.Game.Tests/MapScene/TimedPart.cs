using System.Collections;
using EL;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// A part kind whose changes take time, as an art kind's do: a transit takes <see cref="transitSeconds"/>, a one-shot
/// <see cref="animSeconds"/>, each ending with one completion. Its load ends at once.
/// </summary>
sealed class TimedPart : MBDynamicPartBase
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
        mRemaining = -1f;
        if (immediate || transitSeconds <= 0f) OnAnimationOver();
        else mRemaining = transitSeconds;
    }

    protected override void PlayAnimationImp(DynamicPartAnim target) => mRemaining = animSeconds;

    protected override void Update()
    {
        if (mRemaining < 0f) return;
        mRemaining -= Time.DeltaTime;
        if (mRemaining > 0f) return;
        mRemaining = -1f;
        OnAnimationOver();
    }
}
