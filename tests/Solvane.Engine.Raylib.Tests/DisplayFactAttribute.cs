using Solvane.Engine.Raylib;

namespace Solvane.Engine.Raylib.Tests;

/// <summary>A fact that runs only where a window can be opened; elsewhere it is skipped, never crashed.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayProbe.FindProblem() is { } problem) Skip = problem + " (run under xvfb-run)";
    }
}

/// <summary>A theory that runs only where a window can be opened; elsewhere it is skipped, never crashed.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayProbe.FindProblem() is { } problem) Skip = problem + " (run under xvfb-run)";
    }
}
