namespace EL;

/// <summary>
/// A set of int ids above a base B, saved as a list of 64-bit words: id i is bit (i − B) mod 64,
/// least significant first, of word (i − B) / 64. Offsets outside 0..65,535 are refused.
/// </summary>
public sealed class Bitmap64
{
    public const int kMaxOffset = 65_535;

    int mBase;

    public Bitmap64() : this(0) { }

    public Bitmap64(int baseId) => mBase = baseId;

    public int baseId => mBase;

    /// <summary>The word list itself, saved and restored as it is.</summary>
    public List<ulong> data { get; } = new();

    public void Init(int baseId) => mBase = baseId;

    bool TryOffset(int id, bool log, out int offset)
    {
        long d = (long)id - mBase;
        if (d < 0 || d > kMaxOffset)
        {
            if (log) FrameworkLog.Framework.FormatError("BitmapUtility::EncodeIdToBitmap -----> very large id get, error! {0}, {1}", id, mBase);
            offset = 0;
            return false;
        }
        offset = (int)d;
        return true;
    }

    /// <summary>Whether the id lies in the range this bitmap can hold (base to base + 65,535).</summary>
    public bool CanHold(int id) => TryOffset(id, false, out _);

    /// <summary>Sets the id's bit, growing the list with zero words; true when newly set.</summary>
    public bool AddId(int id)
    {
        if (!TryOffset(id, true, out int d)) return false;
        int word = d / 64;
        while (data.Count <= word) data.Add(0);
        ulong mask = 1UL << (d % 64);
        if ((data[word] & mask) != 0) return false;
        data[word] |= mask;
        return true;
    }

    /// <summary>Clears the id's bit (words stay in place); true when it was set.</summary>
    public bool RemoveId(int id)
    {
        if (!TryOffset(id, true, out int d)) return false;
        int word = d / 64;
        if (word >= data.Count) return false;
        ulong mask = 1UL << (d % 64);
        if ((data[word] & mask) == 0) return false;
        data[word] &= ~mask;
        return true;
    }

    /// <summary>Whether the id's bit is set; ids outside the range are not contained.</summary>
    public bool ContainsId(int id)
    {
        if (!TryOffset(id, false, out int d)) return false;
        int word = d / 64;
        return word < data.Count && (data[word] & (1UL << (d % 64))) != 0;
    }

    public void Clear() => data.Clear();

    /// <summary>Replaces the words; the base stays.</summary>
    public void Reset(IEnumerable<ulong>? words)
    {
        var copy = words == null ? new List<ulong>() : new List<ulong>(words);
        data.Clear();
        data.AddRange(copy);
    }

    /// <summary>Adds every set id in ascending order to <paramref name="ids"/> (when given); returns their number.</summary>
    public int ExtractIds(ICollection<int>? ids) => ExtractIdsImpl(data, mBase, ids);

    public static int ExtractIdsImpl(IReadOnlyList<ulong>? words, int baseId, ICollection<int>? ids)
    {
        if (words == null) return 0;
        int count = 0;
        for (int i = 0; i < words.Count; i++)
        {
            ulong w = words[i];
            for (int j = 0; w != 0 && j < 64; j++)
            {
                if ((w & (1UL << j)) == 0) continue;
                count++;
                ids?.Add(unchecked(baseId + 64 * i + j));
                w &= ~(1UL << j);
            }
        }
        return count;
    }

    /// <summary>Clears the list, then appends for each word its low and its high 32 bits as int32.</summary>
    public void Serialize32(List<int> ints)
    {
        ints.Clear();
        foreach (var w in data)
        {
            ints.Add(unchecked((int)(uint)w));
            ints.Add(unchecked((int)(uint)(w >> 32)));
        }
    }

    /// <summary>Rebuilds the words from (low, high) pairs; a last unpaired value is a low half with high 0.</summary>
    public void Deseiralize32(List<int> ints)
    {
        data.Clear();
        for (int i = 0; i < ints.Count; i += 2)
        {
            ulong low = (uint)ints[i];
            ulong high = i + 1 < ints.Count ? (uint)ints[i + 1] : 0u;
            data.Add(low | (high << 32));
        }
    }
}
