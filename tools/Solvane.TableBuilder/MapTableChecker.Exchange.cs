using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// What the season's exchange shop takes for granted of its decorations: each sold decoration belongs to a
// season-type event, has its basic row and a price that can be paid, upgrades a decoration of its own slot, and
// every season on the calendar sells something.
public sealed partial class MapTableChecker
{
    static readonly HashSet<ActivityType> kExchangeKinds = [ActivityType.SeasonEvent, ActivityType.RevivalEvent, ActivityType.SeprogressEvent];

    void CheckExchangeShop(IReadOnlyDictionary<string, IMessage> tables)
    {
        // A build without the decoration table (a set of tables checked alone) has no shop to check.
        if (Get<ObjDecoRewardConfigConf>(tables, "ObjDecoRewardConfig") is not { } decoTable) return;
        var basics = MapOf(Get<ObjBasicConfigConf>(tables, "ObjBasicConfig")?.ObjBasicConfigMap);
        var decos = MapOf(decoTable.ObjDecoRewardConfigMap);
        var calendar = Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap.Values ?? [];
        var shopActs = calendar.Where(b => kExchangeKinds.Contains(b.ActivityType)).Select(b => b.ActId).ToHashSet();
        foreach (var d in decos.Values)
        {
            string row = Key(d.Id);
            if (d.AdvancedId > 0)
            {
                if (!decos.TryGetValue(d.AdvancedId, out var from)) Error("ObjDecoRewardConfig", row, $"advancedId {d.AdvancedId} is no decoration");
                else if (from.SlotId != d.SlotId)
                    Error("ObjDecoRewardConfig", row, $"it upgrades decoration {d.AdvancedId} of slot {from.SlotId} but stands in slot {d.SlotId}");
            }
            if (d.ActId <= 0) continue;
            if (!shopActs.Contains(d.ActId)) Error("ObjDecoRewardConfig", row, $"actId {d.ActId} is no season-type event: the decoration is never sold");
            if (!basics.TryGetValue(d.Id, out var basic)) Error("ObjDecoRewardConfig", row, "a sold decoration needs a basic object row (its name, picture and price)");
            else if (basic.Price < 0) Error("ObjDecoRewardConfig", row, $"price {basic.Price} can never be paid");
        }
        var sold = decos.Values.Where(d => d.ActId > 0 && basics.TryGetValue(d.Id, out var b) && b.Price >= 1).Select(d => d.ActId).ToHashSet();
        foreach (var act in calendar.Where(b => b.ActivityType == ActivityType.SeasonEvent).Select(b => b.ActId).Distinct())
            if (!sold.Contains(act)) Error("SEDetailConfig", Key(act), "the season's exchange shop sells nothing: no decoration of the act has a price");
        CheckRevivalSets(tables, calendar);
    }

    // A revival's shop is its sets: each set belongs to a revival on the calendar and pays rewards that read, and
    // every revival on the calendar has a set to show.
    void CheckRevivalSets(IReadOnlyDictionary<string, IMessage> tables, IEnumerable<SEBasicConfig> calendar)
    {
        var sets = MapOf(Get<RevivalRewardConfigConf>(tables, "RevivalRewardConfig")?.RevivalRewardConfigMap);
        var revivalActs = calendar.Where(b => b.ActivityType is ActivityType.RevivalEvent or ActivityType.SeprogressEvent).Select(b => b.ActId).ToHashSet();
        foreach (var set in sets.Values)
        {
            string row = Key(set.Id);
            if (!revivalActs.Contains(set.ActId)) Error("RevivalRewardConfig", row, $"actId {set.ActId} is no revival on the calendar: the set is never shown");
            foreach (var reward in set.Reward)
                if (reward.Split(':') is not [var item, var count] || !int.TryParse(item, out _) || !int.TryParse(count, out int n) || n < 1)
                    Error("RevivalRewardConfig", row, $"reward '{reward}' is not an id and a count");
        }
        foreach (int act in revivalActs)
            if (!sets.Values.Any(s => s.ActId == act)) Error("SEDetailConfig", Key(act), "the revival has no reward set: its exchange shop shows nothing");
    }
}
