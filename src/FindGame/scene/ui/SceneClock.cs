using System.Collections;

namespace Solvane.FindGame;

/// <summary>
/// The clock step the scene clocks share (the timed scene's, the runs' and the endless run's): time runs while
/// not paused, on game or real time, counting down from its total or up from it; the frame after a resume adds
/// no time; every second run is also kept in <see cref="AllLifeTime"/>. A countdown that reaches 0 while running
/// stops and pauses first, then reports once. While <see cref="held"/> says play is held up (a pop-up over the
/// scene), the clock stands still as if paused, and the frame it is let go adds no time either.
/// </summary>
public sealed class SceneClock
{
    /// <summary>Asked every frame: true while play is held up by something that is not the clock's own (a pop-up over the scene).</summary>
    public Func<bool>? held { get; set; }

    float mTotal, mTime;
    bool mPause = true, mSkipNextFrame;
    /// <summary>Which step is the clock's: a new <see cref="Run"/> or <see cref="Stop"/> ends the one before.</summary>
    int mStep;

    public bool countsUp { get; set; }
    public bool realTime { get; set; }
    public float AllLifeTime { get; set; }
    /// <summary>Whether the clock's step runs (a countdown that ran out, or one stopped, no longer does).</summary>
    public bool running { get; private set; }

    public bool Pause
    {
        get => mPause;
        set
        {
            mPause = value;
            if (!value) mSkipNextFrame = true;
        }
    }

    /// <summary>The seconds the clock shows: left when counting down, run so far when counting up.</summary>
    public float shown => countsUp ? mTotal + mTime : mTotal - mTime;

    /// <summary>Starts counting from <paramref name="total"/> (still paused or running as it was).</summary>
    public void Set(float total)
    {
        mTotal = total;
        mTime = 0;
    }

    /// <summary>Adds (or takes) seconds to what is shown; the clock goes on from there.</summary>
    public void Add(float seconds) => Set(shown + seconds);

    /// <summary>The step: one pass per frame until a countdown runs out (then <paramref name="ranOut"/>), <see cref="Stop"/> or a new step.</summary>
    public IEnumerator Run(Solvane.Engine.Clock time, Action<float> show, Action? ranOut)
    {
        int step = ++mStep;
        running = true;
        while (step == mStep)
        {
            if (mSkipNextFrame)
            {
                yield return null;
                mSkipNextFrame = false;
                if (step != mStep) yield break;
            }
            if (!mPause && held?.Invoke() == true)
            {
                mSkipNextFrame = true;
                yield return null;
                continue;
            }
            if (!mPause)
            {
                float dt = realTime ? time.UnscaledDeltaTime : time.DeltaTime;
                mTime += dt;
                AllLifeTime += dt;
                show(shown);
                if (!countsUp && shown <= 0)
                {
                    running = false;
                    mPause = true;
                    ranOut?.Invoke();
                    yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>The step ends at its next pass without reporting; the clock pauses.</summary>
    public void Stop()
    {
        mStep++;
        running = false;
        mPause = true;
    }
}

/// <summary>What holds up a scene's play from outside its own rules.</summary>
public static class ScenePlayHold
{
    /// <summary>
    /// Whether a pop-up of the top stack (a ghost found, a message) stands over the middle of the screen, so that a
    /// tap meant for the scene reaches it: play waits for the player to answer it. A passing fade's empty window
    /// does not count, nor the top stack's HUD parts.
    /// </summary>
    public static bool PopUpOverPlay(Solvane.Engine.Scene.Component clock)
    {
        if (clock.Engine is not { } engine) return false;
        var centre = new System.Numerics.Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        return engine.Events.RaycastScreen(centre)?.GetComponentInParent<WindowBase>() is { stack.isTop: true, kind: not WindowKind.HUD } window && window is not EmptyWindow;
    }
}
