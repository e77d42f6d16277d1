using Solvane.Engine;
using SolvaneMerge;
using RL = Raylib_cs.Raylib;

namespace Solvane.Desktop;

/// <summary>
/// While the game starts in a window, frames are not held to the display's pace: a loader step that waits
/// (a server reply, a file) resumes within a few milliseconds instead of at the next 60 Hz tick, and the
/// loading window still draws every frame. The normal pace comes back on the first frame that takes input,
/// or after <see cref="kMaxSeconds"/> at the latest (a start-up that waits on the player, such as an error box,
/// must not keep the processor busy).
/// </summary>
public sealed class StartupFramePace : IFrameSystem, IDisposable
{
    /// <summary>The frame rate while loading: fast enough that waiting costs next to nothing, bounded so drawing the loading window does not take a whole core.</summary>
    public const int kLoadingFps = 500;
    public const float kMaxSeconds = 10f;

    readonly EngineLoop mLoop;
    readonly GameHealth mHealth;
    readonly int mNormalFps;
    float mElapsed;
    bool mEnded;

    public StartupFramePace(EngineLoop loop, GameHealth health, int normalFps)
    {
        mLoop = loop;
        mHealth = health;
        mNormalFps = normalFps;
        RL.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        RL.SetTargetFPS(kLoadingFps);
        loop.AddFrameSystem(this);
    }

    public void Tick(float scaledDelta, float unscaledDelta)
    {
        mElapsed += unscaledDelta;
        if (mHealth.ready || mHealth.stopped != null || mElapsed >= kMaxSeconds) Dispose();
    }

    public void Dispose()
    {
        if (mEnded) return;
        mEnded = true;
        mLoop.RemoveFrameSystem(this);
        RL.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        RL.SetTargetFPS(mNormalFps);
    }
}
