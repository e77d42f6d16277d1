namespace Merge;

/// <summary>The model's random draws. Every draw is a pure function of saved state (seeds, ids, counters),
/// so the same start and the same moves give the same board, also across a save and a reload.</summary>
internal static class MergeRandom
{
    // One generator per thread, reseeded for every draw: draws stay pure and allocate nothing, and worlds
    // of different games may run on different threads.
    [ThreadStatic] static DeterministicRandom? t_rng;
    static DeterministicRandom Rng => t_rng ??= new(1);

    /// <summary>A seed made of the values a draw depends on.</summary>
    public static int Key(int a, int b, int c = 0) => unchecked((a * 16777619 ^ b) * 16777619 ^ c);

    static int Draw(int key) { var r = Rng; r.ResetWithSeed(key, 0); return r.Next(); }

    /// <summary>A value in [0, max).</summary>
    public static int Range(int key, int max) => max <= 1 ? 0 : Draw(key) % max;

    /// <summary>A shuffled-list seed, 1 to 255, following the previous one.</summary>
    public static int NewSeed(int previousSeed, int salt) => 1 + Range(Key(previousSeed, salt, 0x5EED), 255);

    /// <summary>Index chosen by weight (negative weights count as 0; all zero: index 0).</summary>
    public static int PickWeighted(IReadOnlyList<int> weights, int key)
    {
        long sum = 0;
        foreach (var w in weights) sum += Math.Max(0, w);
        if (sum <= 0) return 0;
        long r = Draw(key) % sum;
        for (int i = 0; i < weights.Count; i++)
        {
            r -= Math.Max(0, weights[i]);
            if (r < 0) return i;
        }
        return weights.Count - 1;
    }

    /// <summary>Fisher-Yates shuffle driven by the deterministic generator seeded with <paramref name="seed"/>.</summary>
    public static void Shuffle(int[] list, int count, int seed)
    {
        Rng.ResetWithSeed(seed, 0);
        for (int i = count - 1; i > 0; i--)
        {
            int j = Rng.Next() % (i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>A shuffled bag of outputs: every entry of the source list once per round, in an order fixed by the
/// round's seed. Same seed and index give the same sequence.</summary>
public sealed class ItemOutputRandomList
{
    readonly IReadOnlyList<int> _source;
    readonly int _salt;
    readonly int[] _list;

    public int randomSeed { get; private set; }
    /// <summary>Index of the next entry; -1 while no round has been generated.</summary>
    public int randomNextIdx { get; private set; } = -1;
    public int count => _source.Count;

    public ItemOutputRandomList(IReadOnlyList<int> source, int salt)
    {
        _source = source;
        _salt = salt;
        _list = new int[source.Count];
    }

    /// <summary>Index 0 or more: takes the seed and regenerates the round; the index is always taken.</summary>
    public void SetParam(int seed, int nextIndex)
    {
        if (nextIndex >= 0) { randomSeed = seed; Generate(); }
        randomNextIdx = nextIndex;
    }

    void Generate()
    {
        for (int i = 0; i < _list.Length; i++) _list[i] = _source[i];
        MergeRandom.Shuffle(_list, _list.Length, randomSeed);
    }

    public int PeekNext()
    {
        if (_list.Length == 0) return 0;
        if (randomNextIdx < 0 || randomNextIdx >= _list.Length)
        {
            randomSeed = MergeRandom.NewSeed(randomSeed, _salt);
            Generate();
            randomNextIdx = 0;
        }
        return _list[randomNextIdx];
    }

    public int Next()
    {
        int v = PeekNext();
        if (_list.Length > 0) randomNextIdx++;
        return v;
    }
}

/// <summary>Interlaced choice among weighted values (the eat groups of an eating producer): each pick adds every
/// value's weight to its running count, takes the largest count (ties: lowest value) and lowers it by the total,
/// so the values interleave in proportion to their weights. The running counts carry over between rounds.</summary>
public sealed class InterlaceOutputMethod
{
    public const int ParamType = 1;
    readonly IReadOnlyList<int> _weights;
    readonly int[] _running;

    public int seed { get; private set; }
    public int nextIndex { get; private set; }
    public IReadOnlyList<int> running => _running;

    public InterlaceOutputMethod(IReadOnlyList<int> weights, int seed)
    {
        _weights = weights;
        _running = new int[weights.Count];
        this.seed = seed;
    }

    int total { get { int t = 0; foreach (var w in _weights) t += Math.Max(0, w); return t; } }

    public int Next()
    {
        if (_weights.Count == 0) return 0;
        int t = total;
        if (t <= 0) return 0;
        int best = 0;
        for (int i = 0; i < _running.Length; i++)
        {
            _running[i] += Math.Max(0, _weights[i]);
            if (_running[i] > _running[best]) best = i;
        }
        _running[best] -= t;
        nextIndex++;
        if (nextIndex >= t) { nextIndex = 0; seed = MergeRandom.NewSeed(seed, t); }
        return best;
    }

    internal void Restore(int seed, int nextIndex, IReadOnlyDictionary<int, int> running)
    {
        this.seed = seed;
        this.nextIndex = Math.Max(0, nextIndex);
        for (int i = 0; i < _running.Length; i++) _running[i] = running.TryGetValue(i, out int v) ? v : 0;
    }
}
