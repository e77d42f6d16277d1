using System.Diagnostics;

namespace Solvane.Bench;

/// <summary>
/// Memory at rest: <c>Solvane.Bench --rest [frames]</c> builds the headless main board with every cell taken
/// (the board-frame benchmark's scene), steps it the given number of frames (100,000 by default) and prints the
/// process's resident memory and the managed heap after the set-up and at every fifth of the run, so growth
/// over the run shows as a rising column.
/// </summary>
public static class RestMemoryProbe
{
    public static int Run(int frames)
    {
        var b = new BoardFrameBenchmarks();
        b.Setup();
        Console.WriteLine($"{"frames",9} {"resident MB",12} {"managed MB",11} {"GC count",9}");
        Print(0);
        var every = Math.Max(1, frames / 5);
        for (var i = 1; i <= frames; i++)
        {
            b.FullBoardFrame();
            if (i % every == 0 || i == frames) Print(i);
        }
        b.Cleanup();
        return 0;
    }

    static void Print(int frame)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"{frame,9} {self.WorkingSet64 / 1048576.0,12:F1} {GC.GetTotalMemory(false) / 1048576.0,11:F1} {GC.CollectionCount(0),9}");
    }
}
