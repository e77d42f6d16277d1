using GameNet;

namespace SolvaneMerge;

/// <summary>
/// Key and state lists of <see cref="RecordState"/> pairs: the first pair with a key wins,
/// a missing key reads as 0, and a flag is stored as 1 or 0 and read as true above 0.
/// </summary>
public static class RecordStateHelper
{
    public static RecordState ToRecord(int id, bool flag) => new() { Id = id, State = flag ? 1 : 0 };

    public static RecordState ToRecord(int id, int value) => new() { Id = id, State = value };

    /// <summary>The first pair with this key; false and none when the list has none.</summary>
    public static bool Find(int id, IEnumerable<RecordState> list, out RecordState? record)
    {
        foreach (var r in list)
        {
            if (r.Id == id)
            {
                record = r;
                return true;
            }
        }
        record = null;
        return false;
    }

    /// <summary>The state of the first pair with this key, or 0.</summary>
    public static int ReadInt(int id, IEnumerable<RecordState> list) => Find(id, list, out var r) ? r!.State : 0;

    /// <summary>Whether the first pair with this key holds a state above 0.</summary>
    public static bool ReadBool(int id, IEnumerable<RecordState> list) => ReadInt(id, list) > 0;
}
