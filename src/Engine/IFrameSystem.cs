namespace Solvane.Engine;

/// <summary>
/// A per-frame service outside the scene tree (tweens, sound guards, ...). Ticked once per frame after
/// the resumable steps and before late update, in ascending <see cref="EngineLoop.AddFrameSystem"/> order.
/// </summary>
public interface IFrameSystem
{
    void Tick(float scaledDelta, float unscaledDelta);
}
