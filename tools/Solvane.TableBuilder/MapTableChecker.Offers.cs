using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The new-player events and the real-money offer events: their instances, rows and store products.
public sealed partial class MapTableChecker
{
    void CheckOffers(IReadOnlyDictionary<string, IMessage> tables)
    {
        var calendar = MapOf(Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap);
        var newUser = MapOf(Get<NUActConfigConf>(tables, "NUActConfig")?.NUActConfigMap);
        var details = (Get<SEDetailConfigConf>(tables, "SEDetailConfig")?.SEDetailConfigSlice ?? []).Select(d => d.ActId).ToHashSet();
        var products = MapOf(Get<IAPProductConfigConf>(tables, "IAPProductConfig")?.IAPProductConfigMap);
        foreach (var n in newUser.Values)
        {
            string row = Key(n.Id);
            if (!details.Contains(n.ActId)) Error("NUActConfig", row, $"actId {n.ActId} has no detail row");
            calendar.TryGetValue(n.Id, out var own);
            // Only the new-player token event is configured by its new-player row; a saved event is restored by its
            // id, calendar first, so a calendar row under its id would bring it back as another event.
            if (n.ActivityType == ActivityType.NugenericEvent)
            {
                if (own != null) Error("NUActConfig", row, $"id {n.Id} is also a calendar event (SEBasicConfig)");
                continue;
            }
            // Every other kind offered to new players is configured by the calendar row of its id, which has no
            // times of its own (else it would also run on the calendar); without one the offer is dropped.
            if (own == null) Error("NUActConfig", row, $"a new-player {n.ActivityType} is configured by its calendar row: SEBasicConfig has no row {n.Id}");
            else if (own.ActivityType != n.ActivityType) Error("NUActConfig", row, $"its calendar row {n.Id} is of kind {own.ActivityType}, not {n.ActivityType}");
            else if (own.StartTime != 0 || own.EndTime != 0 || own.ShowOffset != 0 || own.DisappearOffset != 0) Error("NUActConfig", row, $"its calendar row {n.Id} has times: it would also run on the calendar");
        }
        bool Instance(int id) => calendar.ContainsKey(id) || newUser.ContainsKey(id);
        void Product(string table, string row, string field, int id)
        {
            if (!products.ContainsKey(id)) Error(table, row, $"{field} {id} is no store product (IAPProductConfig)");
        }
        foreach (var p in Get<PiggyBankConfigConf>(tables, "PiggyBankConfig")?.PiggyBankConfigMap.Values ?? [])
        {
            string row = Key(p.Id);
            if (!Instance(p.ActId)) Error("PiggyBankConfig", row, $"actId {p.ActId} names no event instance");
            Product("PiggyBankConfig", row, "iapId", p.IapId);
            if (p.PerOrderNum < 1 || p.StageOneNum < 1 || p.StageTwoNum < p.StageOneNum)
                Error("PiggyBankConfig", row, "needs perOrderNum above 0 and 0 < stageOneNum <= stageTwoNum");
        }
        foreach (var p in Get<OnePlusOneConfigConf>(tables, "OnePlusOneConfig")?.OnePlusOneConfigMap.Values ?? [])
        {
            Product("OnePlusOneConfig", Key(p.Id), "price", p.Price);
            if (p.GoodsRight.Count == 0) Error("OnePlusOneConfig", Key(p.Id), "the free pack (goods_right) is empty");
        }
        foreach (var p in Get<PopupPackDetailConfigConf>(tables, "PopupPackDetailConfig")?.PopupPackDetailConfigMap.Values ?? [])
        {
            if (!Instance(p.ActId)) Error("PopupPackDetailConfig", Key(p.Id), $"actId {p.ActId} names no event instance");
            Product("PopupPackDetailConfig", Key(p.Id), "price", p.Price);
        }
        var endlessPacks = MapOf(Get<EndlessPkgRewardConfigConf>(tables, "EndlessPkgRewardConfig")?.EndlessPkgRewardConfigMap);
        foreach (var p in endlessPacks.Values)
            if (p.IapId > 0) Product("EndlessPkgRewardConfig", Key(p.Id), "iapId", p.IapId);
        foreach (var c in Get<EndlessPkgRTagConfigConf>(tables, "EndlessPkgRTagConfig")?.EndlessPkgRTagConfigMap.Values ?? [])
        {
            foreach (int id in c.ContainPkgId.Where(id => !endlessPacks.ContainsKey(id)))
                Error("EndlessPkgRTagConfig", Key(c.Id), $"containPkgId {id} names no pack (EndlessPkgRewardConfig)");
            // The chain goes on at its loop pack after the last: one outside the chain would restart it from the head.
            if (!c.ContainPkgId.Contains(c.StartLoopPkgId)) Error("EndlessPkgRTagConfig", Key(c.Id), $"startLoopPkgId {c.StartLoopPkgId} is not in the chain");
        }
    }
}
