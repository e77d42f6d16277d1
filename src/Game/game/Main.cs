using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The root component: every frame it runs one frame of the game object and then hands the
/// main thread the work other threads queued. Global resumable tasks run on it.
/// </summary>
public sealed class Main : Component
{
    global::Game? mGame;

    /// <summary>Whether the merge game is the hall's active game (pause and resume go to it only then).</summary>
    public Func<bool> isGameActive { get; set; } = () => true;

    public void Bind(global::Game game)
    {
        mGame = game;
        game.main = this;
    }

    /// <summary>
    /// The hall has closed its game (the application quits): no frame of it runs after that, as its services are gone.
    /// The main thread's queue is still drained.
    /// </summary>
    public void EndGameFrames() => mGame = null;

    protected override void OnEnable() => Engine.App.PauseChanged += OnPause;
    protected override void OnDisable() => Engine.App.PauseChanged -= OnPause;

    protected override void Update()
    {
        if (mGame != null)
        {
            mGame.updateManager?.Update(Time.DeltaTime);
            try
            {
                mGame.Update(Time.DeltaTime);
            }
            catch (GameAbortException e)
            {
                // The abort already stopped the game and opened its box; only this frame's step ends.
                ShellLog.Here().FormatWarning("frame ended by abort {0} ({1})", e.Message, e.errorCode);
            }
        }
        ThreadDispatcher.For(Engine.Services).ExecuteFrame();
    }

    void OnPause(bool paused)
    {
        if (mGame == null || !isGameActive())
            return;
        if (paused) mGame.AppWillEnterBackground();
        else mGame.AppDidEnterForground();
    }
}

/// <summary>Hosts resumable tasks that must stop together (those bound to a scene state).</summary>
public sealed class MBCoroutineRunner : Component
{
}
