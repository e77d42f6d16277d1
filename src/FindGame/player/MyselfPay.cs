using System.Text.Json.Nodes;
using EL;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

public sealed partial class Myself
{
    public const string kPaySheet = "Pay";
    public const string kSubscribeSub1Pass = "sub1pass";
    /// <summary>The "Type" of a subscription in the pay sheet.</summary>
    public const int kSubscriptionType = 3;

    /// <summary>A purchase failed: the host hears of it, and it is logged.</summary>
    public void OnPayFail(AuthError err)
    {
        app?.bridge.TryResolve(RT.RT_PLATFORM_PURCHASE_ERROR, err.Message);
        FindGameLog.Log.Error("pay error(delay):" + err.OriginalErrorCode);
    }

    /// <summary>
    /// A restore named the store ids the account still owns: every subscription of the pay sheet not among them
    /// has ended, and the double experience of the ended pass goes with it.
    /// </summary>
    public void OnCancelSubscribe(IReadOnlyCollection<string> payIds)
    {
        var subscriptions = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var (_, row) in GetService<TableManager>().GetSheet(TableManager.kTable, kPaySheet) ?? [])
            if (row is JsonObject o && SceneInfo.Int(o, "Type") == kSubscriptionType && o["GooglePayId"]?.ToString() is { Length: > 0 } storeId)
                subscriptions[storeId] = o;
        var log = FindGameLog.Log;
        log.Info("template table: " + string.Join(",", subscriptions.Keys));
        log.Info("sdk subscribe: " + string.Concat(payIds.Select(id => id + ",")));
        foreach (var id in payIds) subscriptions.Remove(id);
        log.Info("Cancel Subscribe count: " + subscriptions.Count);
        foreach (var row in subscriptions.Values)
        {
            if (row["ProductId"]?.ToString() != kSubscribeSub1Pass || Profile is not { } profile) continue;
            log.Info("cancel sub1pass.");
            profile.SetDoubleExp(false);
        }
    }
}
