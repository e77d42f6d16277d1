/*
 * Notes the time of each merge shop opening and counts back from the newest.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Kind 14: the merge shop opened at least p1 times within the last p0 seconds.</summary>
public sealed class CondHandlerOpenIAP(IConditionGameState game) : ConditionHandlerBase(game), IConditionUIListener
{
    readonly List<long> mOpenIAPTimeStamp = new();

    public void OnUIOpen(UIResource ui)
    {
        if (ReferenceEquals(ui, UIConfig.UIMergeShop)) mOpenIAPTimeStamp.Add(game.nowSeconds);
    }

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var window) || !TryParam(conf, 1, out var count)) return false;
        if (mOpenIAPTimeStamp.Count == 0) return count <= 0;
        var from = game.nowSeconds - window;
        int n = 0;
        // Times are appended as they happen, so the scan can stop at the first one too old. With
        // now 100 and a window of 30, an opening at 70 still counts.
        for (int i = mOpenIAPTimeStamp.Count - 1; i >= 0 && mOpenIAPTimeStamp[i] >= from; i--) n++;
        return n >= count;
    }
}
