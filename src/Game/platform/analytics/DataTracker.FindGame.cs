namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>The way between the two games and the find game's opening steps.</summary>
public static partial class DataTracker
{
    /// <summary>The find-game entry switched to the find game.</summary>
    public class marlisk_open : MergeCommonData { }

    /// <summary>The game switched from the find game back to the merge game.</summary>
    public class marlisk_back : MergeCommonData { }

    /// <summary>A step of the find game's opening, by its name.</summary>
    public class open_step : MergeCommonData
    {
        public string step = "";
        public open_step Fill(string s) { step = s; return this; }
    }

    public static void TrackMarliskOpen() => _TrackData(_GetTrackData<marlisk_open>());
    public static void TrackMarliskBack() => _TrackData(_GetTrackData<marlisk_back>());
    public static void TrackOpenStep(string step) => _TrackData(_GetTrackData<open_step>()?.Fill(step));
}
