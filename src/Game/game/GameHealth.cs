namespace SolvaneMerge;

/// <summary>The exit codes of the game: each names one kind of failure, so a script or a launcher can tell them apart.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>A fault the game has no more precise word for (the message says what).</summary>
    public const int Unexpected = 1;
    /// <summary>The command line or the settings file (appsettings.json) is wrong.</summary>
    public const int BadSettings = 2;
    /// <summary>No window can be opened: no display, or a display without OpenGL.</summary>
    public const int NoWindow = 3;
    /// <summary>Another copy of the game runs on the same data folder.</summary>
    public const int AlreadyRunning = 4;
    /// <summary>The data folder (saves, preferences, archive key) cannot be used.</summary>
    public const int DataFolderUnusable = 5;
    /// <summary>A file shipped with the game is missing or damaged; reinstalling mends it.</summary>
    public const int GameFilesDamaged = 6;
    /// <summary>The player could not be saved when the game ended.</summary>
    public const int SaveFailed = 7;
    /// <summary>The saved game was made by a newer version of the game; it was left untouched.</summary>
    public const int NewerSave = 8;
}

/// <summary>
/// How the running game stands, for the launcher to end the process with the right code: the
/// fault that stopped it (the first one counts), whether the last save failed and why, and
/// whether the start-up has finished. One per game, in its services.
/// </summary>
public sealed class GameHealth
{
    readonly object mGate = new();

    /// <summary>The exit code and one line for the player, once something stopped the game.</summary>
    public (int code, string message)? stopped { get; private set; }

    /// <summary>Why the last save failed (where and the cause); null once a save succeeded.</summary>
    public string? saveProblem { get; private set; }

    /// <summary>The start-up has finished and the first scene is shown.</summary>
    public bool ready { get; set; }

    /// <summary>Records the fault that stops the game; a later one does not replace the first.</summary>
    public void Stop(int code, string message)
    {
        lock (mGate)
            stopped ??= (code, message);
    }

    /// <summary>Takes back a stop of kind <paramref name="code"/> once its fault was mended (a retry that succeeded); another kind stays.</summary>
    public void Withdraw(int code)
    {
        lock (mGate)
            if (stopped is { } s && s.code == code)
                stopped = null;
    }
    public void SaveFailed(string problem) => saveProblem = problem;

    public void SaveSucceeded() => saveProblem = null;
}
