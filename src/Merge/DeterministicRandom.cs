namespace Merge;

/// <summary>
/// A reproducible generator: Knuth's subtractive method with a fixed warm-up, all in 32-bit
/// integer arithmetic, so the same seed and index give the same value on every device and runtime.
/// Values lie in 0..2,147,483,646.
/// </summary>
public sealed class DeterministicRandom
{
    const int kBig = int.MaxValue;
    const int kSeed = 161803398;

    readonly int[] mSeedArray = new int[56];
    int mNext;
    int mNextP;

    public DeterministicRandom(int seed) => ResetWithSeed(seed, 0);

    /// <summary>
    /// Restarts from the absolute value of <paramref name="seed"/> (int.MinValue counts as
    /// int.MaxValue, whose magnitude it cannot hold) and skips <paramref name="index"/> values, so the
    /// next <see cref="Next"/> is value number index + 1 of that seed's sequence. A negative index skips nothing.
    /// </summary>
    public void ResetWithSeed(int seed, int index)
    {
        unchecked { Seed(seed); }
        for (int i = 0; i < index; i++) Next();
    }

    // Wrapping 32-bit arithmetic is part of the sequence's definition.
    void Seed(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = kSeed - subtraction;
        mSeedArray[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            mSeedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += kBig;
            mj = mSeedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                mSeedArray[i] -= mSeedArray[1 + (i + 30) % 55];
                if (mSeedArray[i] < 0) mSeedArray[i] += kBig;
            }
        }
        mNext = 0;
        mNextP = 21;
    }

    public int Next()
    {
        int next = mNext + 1;
        if (next >= 56) next = 1;
        int nextP = mNextP + 1;
        if (nextP >= 56) nextP = 1;
        int value = mSeedArray[next] - mSeedArray[nextP];
        if (value == kBig) value--;
        if (value < 0) value += kBig;
        mSeedArray[next] = value;
        mNext = next;
        mNextP = nextP;
        return value;
    }
}
