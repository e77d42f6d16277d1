using EL;

namespace SolvaneMerge;

/// <summary>Helpers of the map's ambient animations.</summary>
public static class MapUtility
{
    /// <summary>The animations of <paramref name="spot"/> its part can play now, appended to <paramref name="anims"/>; their count.</summary>
    public static int FillAvaliableAnimation(MBAnimHotspot? spot, List<string>? anims) =>
        spot != null ? FillAvaliableAnimation(spot.target, spot.animNames, anims) : FillAvaliableAnimation((MBDynamicPartDefine?)null, null, anims);

    /// <summary>
    /// Of <paramref name="candidates"/>, in order, those the part on <paramref name="define"/>'s object can play in its
    /// current state, appended to <paramref name="anims"/> when one is given; their count.
    /// </summary>
    public static int FillAvaliableAnimation(MBDynamicPartDefine? define, string[]? candidates, List<string>? anims)
    {
        if (define == null) return Warn("no spot");
        if (candidates == null) return Warn("no anim list");
        if (candidates.Length == 0) return Warn("no anim");
        if (define.Node.GetComponent<MBDynamicPartBase>() is not { } part) return Warn("no obj");
        return FillPlayable(part, candidates, anims);
    }

    /// <summary>The same for a part known directly (an ambient-animation stub's).</summary>
    public static int FillAvaliableAnimation(MBDynamicPartBase part, string[]? candidates, List<string>? anims)
    {
        if (candidates == null) return Warn("no anim list");
        if (candidates.Length == 0) return Warn("no anim");
        return FillPlayable(part, candidates, anims);
    }

    static int FillPlayable(MBDynamicPartBase part, string[] candidates, List<string>? anims)
    {
        int count = 0;
        foreach (var name in candidates)
        {
            if (!part.CanPlayAnimation(name)) continue;
            anims?.Add(name);
            count++;
        }
        return count;
    }

    static int Warn(string what)
    {
        GameLog.Map.FormatWarning("MapUtility::FillAvaliableAnimation ----> {0}", what);
        return 0;
    }
}
