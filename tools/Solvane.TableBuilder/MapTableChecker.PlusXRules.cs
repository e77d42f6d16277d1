using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The battle pass's plus-x offer: a pass that sells it gives it times a player can meet.
public sealed partial class MapTableChecker
{
    /// <summary>
    /// A pass row with a plus-x product (<c>realPrice</c> above 0) is offered for some hours from its start, inside every run
    /// of the pass on the calendar; a reservation is payable for some hours; the address can still be given once the
    /// last reservation's payment window is over; the prize has a name; and plus-x is another product than plain plus.
    /// </summary>
    void CheckPlusX(IReadOnlyDictionary<string, IMessage> tables)
    {
        var calendar = Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap.Values ?? [];
        var passes = Get<BpConfigConf>(tables, "BpConfig")?.BpConfigSlice ?? [];
        for (int i = 0; i < passes.Count; i++)
        {
            var p = passes[i];
            if (p.RealPrice <= 0) continue;
            string row = At(i);
            if (p.RealPrice == p.VipPrice) Error("BpConfig", row, $"realPrice {p.RealPrice} is plain plus's product too; plus-x needs a product of its own");
            if (p.RealbuyOffset <= 0) Error("BpConfig", row, "realbuyOffset must be above 0 hours: plus-x would never be offered");
            if (p.RealbuyPayOffset <= 0) Error("BpConfig", row, "realbuyPayOffset must be above 0 hours: a reservation could never be paid");
            if (string.IsNullOrEmpty(p.Realbuyname)) Error("BpConfig", row, "realbuyname is empty: the prize has no name to show");
            if (p.Lastfilltime < p.RealbuyOffset + p.RealbuyPayOffset)
                Error("BpConfig", row, $"lastfilltime {p.Lastfilltime} ends before the last reservation can be paid ({p.RealbuyOffset + p.RealbuyPayOffset} hours)");
            long offer = (long)Math.Floor(p.RealbuyOffset * 3600.0);
            foreach (var run in calendar.Where(c => c.ActivityType == ActivityType.BpEvent && c.ActId == p.ActId))
                if (run.EndTime - run.StartTime < offer)
                {
                    Error("BpConfig", row, $"the offer runs {p.RealbuyOffset} hours, longer than calendar row {run.Id} runs the pass");
                    break;
                }
        }
    }
}
