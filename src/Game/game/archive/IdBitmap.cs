using GameNet;

namespace SolvaneMerge;

/// <summary>The base id of every id bitmap in the archive.</summary>
public static class IdBitmapBase
{
    public const int Tutorial = 1;
    public const int SchoolArea = 1;
    public const int SchoolTask = 1;
    public const int HandbookMergeItem = 12_000_000;
    public const int HandbookStudent = 71_001;
    public const int HandbookSeries = 0;
    public const int Wallpaper = 30_001;
    public const int PushShopGoods = 1;
    public const int VipClaimDay = 0;
    public const int Day3Act = 0;
    public const int ProfileDecoration = 120_000;
}

/// <summary>
/// Id sets saved as 64-bit words above a base id: id i is bit (i − base) mod 64, least
/// significant first, of word (i − base) div 64. Ids from the base to base + 65,535 fit;
/// others are refused with a log line. Words are appended as zeros when needed, so a list
/// may end in zero words.
/// </summary>
public static class IdBitmap
{
    /// <summary>Number of ids one bitmap can hold above its base.</summary>
    public const int Capacity = 65_536;

    /// <summary>Sets the id's bit; returns whether it was newly set. Refused ids return false.</summary>
    public static bool Add(IList<ulong> words, int baseId, int id, IArchiveLog log)
    {
        if (!TryOffset(baseId, id, log, out int offset))
            return false;
        int word = offset >> 6;
        while (words.Count <= word)
            words.Add(0);
        ulong mask = 1UL << (offset & 63);
        if ((words[word] & mask) != 0)
            return false;
        words[word] |= mask;
        return true;
    }

    /// <summary>Clears the id's bit, leaving the words in place; returns whether it had been set.</summary>
    public static bool Remove(IList<ulong> words, int baseId, int id, IArchiveLog log)
    {
        if (!TryOffset(baseId, id, log, out int offset))
            return false;
        int word = offset >> 6;
        if (word >= words.Count)
            return false;
        ulong mask = 1UL << (offset & 63);
        if ((words[word] & mask) == 0)
            return false;
        words[word] &= ~mask;
        return true;
    }

    /// <summary>Whether the id is in the set; words beyond the list count as 0.</summary>
    public static bool Contains(IReadOnlyList<ulong> words, int baseId, int id)
    {
        long offset = (long)id - baseId;
        if (offset < 0 || offset >= Capacity)
            return false;
        int word = (int)(offset >> 6);
        return word < words.Count && (words[word] & (1UL << (int)(offset & 63))) != 0;
    }

    /// <summary>Every id in the set, in increasing order.</summary>
    public static List<int> Ids(IReadOnlyList<ulong> words, int baseId)
    {
        var ids = new List<int>();
        for (int w = 0; w < words.Count; w++)
        {
            ulong bits = words[w];
            while (bits != 0)
            {
                int b = System.Numerics.BitOperations.TrailingZeroCount(bits);
                ids.Add(baseId + (w << 6) + b);
                bits &= bits - 1;
            }
        }
        return ids;
    }

    /// <summary>Writes the words as int32 pairs, low half first, into <paramref name="target"/> (cleared first).</summary>
    public static void WriteInt32Pairs(IReadOnlyList<ulong> words, IList<int> target)
    {
        target.Clear();
        foreach (ulong word in words)
        {
            target.Add(unchecked((int)(uint)word));
            target.Add(unchecked((int)(uint)(word >> 32)));
        }
    }

    /// <summary>
    /// Rebuilds words from int32 pairs (low half, high half) into <paramref name="target"/>
    /// (cleared first); a last value without a partner becomes the low half of a last word.
    /// </summary>
    public static void ReadInt32Pairs(IReadOnlyList<int> halves, IList<ulong> target)
    {
        target.Clear();
        for (int i = 0; i < halves.Count; i += 2)
        {
            ulong low = (uint)halves[i];
            ulong high = i + 1 < halves.Count ? (uint)halves[i + 1] : 0u;
            target.Add(low | (high << 32));
        }
    }

    /// <summary>The finished-guide words of a saved tutorial record.</summary>
    public static List<ulong> ReadTutorial(Tutorial? tutorial)
    {
        var words = new List<ulong>();
        if (tutorial != null)
            ReadInt32Pairs(tutorial.Ids, words);
        return words;
    }

    /// <summary>A new tutorial record holding the given finished-guide words.</summary>
    public static Tutorial WriteTutorial(IReadOnlyList<ulong> words)
    {
        var tutorial = new Tutorial();
        WriteInt32Pairs(words, tutorial.Ids);
        return tutorial;
    }

    private static bool TryOffset(int baseId, int id, IArchiveLog log, out int offset)
    {
        long o = (long)id - baseId;
        if (o < 0 || o >= Capacity)
        {
            log.Error($"BitmapUtility::EncodeIdToBitmap -----> very large id get, error! {id}, {baseId}");
            offset = 0;
            return false;
        }
        offset = (int)o;
        return true;
    }
}
