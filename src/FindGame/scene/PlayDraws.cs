namespace Solvane.FindGame;

/// <summary>
/// The draws that lay out one play of a scene: taken from the game's generator and written down as they are drawn,
/// or, for a play taken up again, the written ones given back in their order (then the generator's own, should the
/// layout ask for more than it did the first time).
/// </summary>
public sealed class PlayDraws(Random source, IReadOnlyList<double>? replay = null) : Random
{
    readonly List<double> mDrawn = [];
    int mReplayed;

    /// <summary>Every draw made so far, in order (those given back included).</summary>
    public IReadOnlyList<double> drawn => mDrawn;

    double Take(Func<double> draw)
    {
        double value = replay != null && mReplayed < replay.Count ? replay[mReplayed++] : draw();
        mDrawn.Add(value);
        return value;
    }

    int TakeInt(Func<int> draw, int min, int max)
    {
        int value = (int)Take(() => draw());
        // A written draw outside the range asked now (the scene changed since) is brought inside it.
        return max <= min ? min : Math.Clamp(value, min, max - 1);
    }

    protected override double Sample() => Take(source.NextDouble);
    public override double NextDouble() => Take(source.NextDouble);
    public override float NextSingle() => (float)Take(() => source.NextSingle());
    public override int Next() => TakeInt(source.Next, 0, int.MaxValue);
    public override int Next(int maxValue) => TakeInt(() => source.Next(maxValue), 0, maxValue);
    public override int Next(int minValue, int maxValue) => TakeInt(() => source.Next(minValue, maxValue), minValue, maxValue);
}
