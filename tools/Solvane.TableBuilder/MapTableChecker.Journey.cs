using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// What a season journey takes for granted of its act: a progress item that is a token of the journey's kind, and
// orders of the act that pay it; without them the journey's reward track never moves.
public sealed partial class MapTableChecker
{
    void CheckJourneys(IReadOnlyDictionary<string, IMessage> tables)
    {
        var calendar = Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap.Values ?? [];
        var acts = calendar.Where(b => b.ActivityType == ActivityType.SeprogressEvent).Select(b => b.ActId).ToHashSet();
        if (acts.Count == 0) return;
        var details = Get<SEDetailConfigConf>(tables, "SEDetailConfig")?.SEDetailConfigSlice ?? [];
        var tokens = MapOf(Get<ObjTokenConfigConf>(tables, "ObjTokenConfig")?.ObjTokenConfigMap);
        var tasks = MapOf(Get<SETaskConfigConf>(tables, "SETaskConfig")?.SETaskConfigMap).Values;
        foreach (int act in acts.Order())
        {
            if (details.FirstOrDefault(d => d.ActId == act) is not { } detail) continue;
            string row = Key(act);
            int item = detail.BarRewardTokenID;
            if (item <= 0)
            {
                Error("SEDetailConfig", row, "the season journey names no progress item (barRewardTokenID): its track never moves");
                continue;
            }
            if (!tokens.TryGetValue(item, out var token) || (ActivityType)token.Type != ActivityType.SeprogressEvent)
                Error("SEDetailConfig", row, $"barRewardTokenID {item} is no token of the season journey's kind: it never reaches the journey");
            string paid = item.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":";
            if (!tasks.Any(t => t.ActId == act && t.Rewards.Any(r => r.StartsWith(paid, StringComparison.Ordinal))))
                Error("SEDetailConfig", row, $"no order of the act pays the progress item {item}: the journey's track never moves");
        }
    }
}
