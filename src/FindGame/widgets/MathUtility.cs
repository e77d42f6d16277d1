using System.Numerics;
using Solvane.Engine.Assets;

namespace Solvane.FindGame;

/// <summary>
/// Float tests with a tolerance, the foot of a perpendicular, clamps, and the random picks of the play modes.
/// Every draw takes the generator it draws from: the find game's own (<see cref="GlobalObjects.random"/>, seeded at
/// start-up), or a seeded one in a test, never a process-wide one.
/// </summary>
public static class MathUtility
{
    public const float kZeroTolerance = 0.000001f;

    public static bool FloatEqualZero(float a) => MathF.Abs(a) < kZeroTolerance;
    public static bool Equal(float a, float b) => FloatEqualZero(a - b);

    /// <summary>The foot of the perpendicular from <paramref name="p0"/> to the line through the two points.</summary>
    public static Vector2 GetProjectOfPointToLine(Vector2 p0, Vector2 line0, Vector2 line1)
    {
        float dx = line1.X - line0.X;
        if (FloatEqualZero(dx)) return new Vector2(line0.X, p0.Y);
        float k = (line1.Y - line0.Y) / dx;
        float y = (k * p0.X + (line0.Y - line0.X * k) + k * k * p0.Y) / (k * k + 1f);
        float x = p0.X - k * (y - p0.Y);
        return new Vector2(x, y);
    }

    /// <summary>0 … amount−1 in random order; empty for an amount of 0 or less.</summary>
    public static List<int> GetRand(int amount, Random random)
    {
        var list = new List<int>(Math.Max(0, amount));
        for (int i = 0; i < amount; i++) list.Add(i);
        ListRandSort(list, random);
        return list;
    }

    /// <summary><paramref name="count"/> distinct numbers of 0 … amount−1 in random order; none when amount is below count.</summary>
    public static List<int>? GetPartRandNum(int amount, int count, Random random)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (amount < count) return null;
        var list = GetRand(amount, random);
        list.RemoveRange(count, list.Count - count);
        return list;
    }

    /// <summary>Shuffles in place: each position swaps with a position drawn over the whole list.</summary>
    public static void ListRandSort<T>(IList<T> list, Random random)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = random.Next(0, list.Count);
            if (j != i) (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Shuffles in place by as many random pair swaps as there are elements.</summary>
    public static void GetRand<T>(IList<T> list, Random random)
    {
        int count = list.Count;
        for (int n = 0; n < count; n++)
        {
            int a = random.Next(0, count), b = random.Next(0, count);
            (list[a], list[b]) = (list[b], list[a]);
        }
    }

    public static int Clamp(int v, int minv, int maxv) => v < minv ? minv : v > maxv ? maxv : v;
    public static float Clamp(float v, float minv, float maxv) => v < minv ? minv : v > maxv ? maxv : v;

    /// <summary>A coin: true when a draw from 0 to 1 is above one half.</summary>
    public static bool RandBool(Random random) => random.NextSingle() > 0.5f;
}

/// <summary>Insertion into and deletion from arrays by copying; the input array is never changed.</summary>
public static class ArrayUtility
{
    public static T[] Insert<T>(T[] array, int id, T item)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (id < 0 || id > array.Length) throw new ArgumentOutOfRangeException(nameof(id), id, "an insertion point from 0 to the length " + array.Length);
        var result = new T[array.Length + 1];
        Array.Copy(array, 0, result, 0, id);
        result[id] = item;
        Array.Copy(array, id, result, id + 1, array.Length - id);
        return result;
    }

    public static T[] Delete<T>(T[] array, int id)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (id < 0 || id >= array.Length) throw new ArgumentOutOfRangeException(nameof(id), id, "an index below the length " + array.Length);
        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, id);
        Array.Copy(array, id + 1, result, id, array.Length - id - 1);
        return result;
    }
}

/// <summary>
/// A repeatable source of random numbers: a fixed table of 32,768 values (0 … 32,767, where 32,767 stands for 1.0)
/// walked by a cursor the caller can set. The table comes from the text asset "RandomArray" of the bundle
/// "gamerandom" (little-endian 16-bit values); one that is shorter is refused at load, so the cursor never runs
/// past its end. The table belongs to its find game, not to the process.
/// </summary>
public sealed class GameRandom
{
    public const int kTableLength = 32768;
    public const float kOne = 32767f;
    public const string kBundle = "gamerandom";
    public const string kAsset = "RandomArray";

    ushort[]? mRandomArray;
    ushort mSeed;

    public IReadOnlyList<ushort>? RandomArray => mRandomArray;
    public bool loaded => mRandomArray != null;
    /// <summary>The index of the next value.</summary>
    public ushort cursor => mSeed;

    /// <summary>Loads the table from the resource manager's bundle once; later calls do nothing.</summary>
    public void Initial(ResourceManager resources)
    {
        if (mRandomArray != null) return;
        byte[]? bytes = null;
        if (resources.LoadAssetBundle(kBundle))
        {
            bytes = resources.CreateResource<TextAsset>(kAsset, kBundle)?.bytes;
            resources.ReleaseAssetBundle(kBundle);
        }
        if (bytes == null)
        {
            FindGameLog.Log.Warning("Failed to load the random table: the bundle " + kBundle + " has no " + kAsset + ".");
            return;
        }
        Load(bytes);
    }

    /// <summary>
    /// Takes the table from its raw bytes, every whole value of them (a trailing odd byte is no value); false,
    /// logged, and no table for one shorter than 32,768 values, which the cursor would run past. Values beyond
    /// the 32,768th stay in the table but the cursor never reaches them.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> bytes)
    {
        int length = bytes.Length / 2;
        if (length < kTableLength)
        {
            FindGameLog.Log.Error($"Failed to load the random table: {length} values, {kTableLength} needed.");
            return false;
        }
        var table = new ushort[length];
        for (int i = 0; i < length; i++) table[i] = (ushort)(bytes[2 * i] | bytes[2 * i + 1] << 8);
        mRandomArray = table;
        return true;
    }

    public void setSeed(ushort seed)
    {
        if (seed >= kTableLength)
        {
            FindGameLog.Log.Warning("Failed to set game random seed.");
            seed = 0;
        }
        mSeed = seed;
    }

    /// <summary>The next table value; false (nothing drawn, cursor unmoved) without a table.</summary>
    public bool TryNext(out uint value)
    {
        value = 0;
        if (mRandomArray == null) return false;
        value = mRandomArray[mSeed];
        mSeed = (ushort)((mSeed + 1) % kTableLength);
        return true;
    }

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>, both included; false when nothing can be drawn.</summary>
    public bool TryGetUInt32Random(ushort min, ushort max, out uint value)
    {
        value = 0;
        if (max < min)
        {
            FindGameLog.Log.Warning("Failed to get uint random for min > max.");
            return false;
        }
        if (!TryNext(out var c))
        {
            FindGameLog.Log.Warning("Failed to get uint random for randomarray is null.");
            return false;
        }
        value = (uint)((max - min + 0.5f) * (c / kOne) + min);
        return true;
    }

    public bool TryGetFloatRandom(float min, float max, out float value)
    {
        value = 0;
        if (min > max)
        {
            FindGameLog.Log.Warning("Failed to get float random for min > max.");
            return false;
        }
        if (!TryNext(out var c))
        {
            FindGameLog.Log.Warning("Failed to get float random for randomarray is null.");
            return false;
        }
        value = (max - min) * (c / kOne) + min;
        return true;
    }

    /// <summary>The next table value, or 0 (logged) without a table.</summary>
    public uint getUInt32Random()
    {
        if (TryNext(out var c)) return c;
        FindGameLog.Log.Warning("Failed to get uint random for randomarray is null.");
        return 0;
    }

    /// <summary>As <see cref="TryGetUInt32Random"/>, answering 0 when nothing can be drawn.</summary>
    public uint getUInt32Random(ushort min, ushort max) => TryGetUInt32Random(min, max, out var v) ? v : 0;
    public float getFloatRandom(float min, float max) => TryGetFloatRandom(min, max, out var v) ? v : 0f;
}

/// <summary>The manager of the find game's repeatable random table.</summary>
public sealed class GameRandomManager : Singleton<GameRandomManager>, IManagerBase
{
    public GameRandom mGameRandom { get; } = new();

    public void Initial() => mGameRandom.Initial(GetService<ResourceManager>());
    public void Release() { }
}
