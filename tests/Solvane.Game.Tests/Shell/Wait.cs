namespace Solvane.Testing;

/// <summary>
/// A wait that names what it waits for: a fixture that moves on its own way (seconds of play, a client's update, a
/// host's frame) hands in its step, and the wait fails at once, saying what did not come, when the steps run out.
/// </summary>
public static class Wait
{
    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds, at most <paramref name="most"/> times.</summary>
    public static void Until(Action step, Func<bool> done, int most, string what) =>
        Until(_ => step(), done, most, what);

    /// <summary>The same wait for a step that needs to know how many steps went before it.</summary>
    public static void Until(Action<int> step, Func<bool> done, int most, string what)
    {
        for (int i = 0; i < most && !done(); i++) step(i);
        Assert.True(done(), $"{what} did not come in {most} steps");
    }

    /// <summary>
    /// Runs <paramref name="routine"/> to its end with no frame between its steps, as a test does with a routine whose
    /// waits it has already answered (a store task it resolved, a source that answers at once), at most
    /// <paramref name="most"/> steps; fails naming <paramref name="what"/> when the routine still waits then (a
    /// resolve the test missed), instead of spinning for ever.
    /// </summary>
    public static void UntilEnd(System.Collections.IEnumerator routine, string what, int most = 100_000)
    {
        for (int i = 0; i < most; i++)
            if (!routine.MoveNext()) return;
        Assert.Fail($"{what} did not come: the routine still waited after {most} steps");
    }
}
