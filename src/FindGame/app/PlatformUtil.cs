using EL;

namespace Solvane.FindGame;

/// <summary>What the find game asks of the platform.</summary>
public interface IPlatformUtil
{
    /// <summary>Asks the store to let the player review the game.</summary>
    void RequestReview();
}

/// <summary>The default platform helper: the desktop has no store review to ask for.</summary>
public sealed class PlatformUtil : Solvane.Engine.Scene.Component, IPlatformUtil
{
    public void RequestReview() => FindGameLog.Log.Info("RequestReview for default.");
}
