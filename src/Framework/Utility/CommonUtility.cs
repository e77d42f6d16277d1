using EL;

/// <summary>Small helpers used across the game.</summary>
public static partial class CommonUtility
{
    /// <summary>
    /// Copies the ids into a pooled list and calls back from the last to the first, so the
    /// callback may change the source; the list goes back to the pool afterwards.
    /// </summary>
    public static void SafeWalk(IEnumerable<int>? target, Action<int> cb)
    {
        if (target == null || cb == null) return;
        using var stub = ObjectPool<List<int>>.AllocStub(out var copy);
        copy.Clear();
        copy.AddRange(target);
        for (int i = copy.Count - 1; i >= 0; i--) cb(copy[i]);
    }

    /// <summary>Element 0 is the low 32 bits, element 1 the high 32 bits; missing elements are 0.</summary>
    public static ulong GetBitmap(List<int>? list)
    {
        ulong low = list is { Count: > 0 } ? (uint)list[0] : 0u;
        ulong high = list is { Count: > 1 } ? (uint)list[1] : 0u;
        return low | (high << 32);
    }

    /// <summary>Clears the list and appends the low, then the high 32 bits.</summary>
    public static void SetBitmap(ulong word, List<int> list)
    {
        list.Clear();
        list.Add(unchecked((int)(uint)word));
        list.Add(unchecked((int)(uint)(word >> 32)));
    }

    /// <summary>The dots per inch of the running game's screen (0 when unknown).</summary>
    public static float screenDpi => FrameworkRuntime.engine.Screen.Dpi;

    /// <summary>A pixel distance scaled to a 170-dpi screen when the dpi is known (above 1), else unchanged.</summary>
    public static float ConvertDotDistanceToDpi170(float px)
    {
        float dpi = screenDpi;
        return dpi > 1 ? px * 170f / dpi : px;
    }
}
