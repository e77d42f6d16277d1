namespace SolvaneMerge;

/// <summary>
/// Accumulates frame time and fires at most once per frame when more than one second has
/// gathered. After a long frame it fires once and drops the excess instead of firing a burst:
/// per-second work reads the clocks, so one tick after a stall is enough, and a burst of ticks
/// in one frame would run the same second's work twice.
/// </summary>
public struct OneSecondDriver
{
    public float accumulated;

    /// <summary>Adds <paramref name="dt"/>; answers true when this frame is a one-second tick.</summary>
    public bool Advance(float dt)
    {
        float sum = accumulated + dt;
        if (sum > 1.0f)
        {
            float rest = sum - 1.0f;
            accumulated = rest > 1.0f ? 0f : rest;
            return true;
        }
        accumulated = sum;
        return false;
    }
}
