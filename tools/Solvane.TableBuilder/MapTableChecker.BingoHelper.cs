using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The bingo's helper item: a tap source with no outputs of its own, which makes what the open cells still lack.
public sealed partial class MapTableChecker
{
    /// <summary>
    /// A bingo's helper item (its detail row's extendGift) is a tap source without outputs of its own and with an icon;
    /// a tap source without outputs that is no bingo's helper would make nothing.
    /// </summary>
    void CheckBingoHelpers(IReadOnlyDictionary<string, IMessage> tables)
    {
        var taps = (Get<ComMergeTapSourceConfigConf>(tables, "ComMergeTapSourceConfig")?.ComMergeTapSourceConfigMap.Values ?? [])
            .GroupBy(t => t.Id).ToDictionary(g => g.Key, g => g.First());
        var basics = MapOf(Get<ObjBasicConfigConf>(tables, "ObjBasicConfig")?.ObjBasicConfigMap);
        var bingo = (Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap.Values ?? [])
            .Where(b => b.ActivityType == ActivityType.BingoEvent).Select(b => b.ActId).ToHashSet();
        var helpers = new HashSet<int>();
        foreach (var d in Get<SEDetailConfigConf>(tables, "SEDetailConfig")?.SEDetailConfigSlice ?? [])
        {
            if (!bingo.Contains(d.ActId) || d.ExtendGift <= 0) continue;
            helpers.Add(d.ExtendGift);
            string row = Key(d.ActId);
            if (!taps.TryGetValue(d.ExtendGift, out var tap))
                Error("SEDetailConfig", row, $"extendGift {d.ExtendGift} is the bingo's helper item and needs a tap-source row");
            else if (tap.Outputs.Count > 0)
                Error("SEDetailConfig", row, $"extendGift {d.ExtendGift} is the bingo's helper item; its tap source lists outputs of its own, so it would never make what the card lacks");
            if (!basics.TryGetValue(d.ExtendGift, out var basic) || string.IsNullOrEmpty(basic.Icon))
                Error("SEDetailConfig", row, $"extendGift {d.ExtendGift} is the bingo's helper item and needs a basic object row with an icon");
        }
        foreach (var t in taps.Values)
            if (t.Outputs.Count == 0 && !helpers.Contains(t.Id))
                Error("ComMergeTapSourceConfig", Key(t.Id), "the tap source has no outputs and is no bingo's helper item: it would make nothing");
    }
}
