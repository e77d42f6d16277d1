/*
 * Once a second, Update counts the auto and tap producers on the main board and how many of them
 * hold no items, and keeps the results as three whole percentages. CheckCondition compares the
 * stored numbers with the row's first parameter, so a result reflects the last Update rather than
 * the board at that moment. The board flags and the producer list come from CondHandlerSourceBase.
 * Closing or pausing the board sets the percentages to 0.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Kinds 1, 2 and 16 to 19: the share of producers on the main board that stand empty (cooling down).</summary>
public sealed class CondHandlerSourceCDPercentage(IConditionGameState game) : CondHandlerSourceBase(game)
{
    int mAutoSourceCdpercentage;
    int mTapSourceCdpercentage;
    int mAllSourceCdpercentage;

    protected override void OnBoardInactive() => mAutoSourceCdpercentage = mTapSourceCdpercentage = mAllSourceCdpercentage = 0;

    public override void Update(float seconds)
    {
        if (!isBoardActive) return;
        RebuildSourceWhenDirty();
        int nAuto = 0, zAuto = 0, nTap = 0, zTap = 0;
        foreach (var item in mSource)
        {
            if (!Merge.ItemUtility.IsItemInNormalState(item)) continue;
            // The two component tests are independent: an item with both components counts in both
            // groups, and twice in the combined share.
            if (item.TryGetItemComponent<Merge.ItemAutoSourceComponent>(out var auto))
            {
                nAuto++;
                if (auto.itemCount < 1) zAuto++;
            }
            if (item.TryGetItemComponent<Merge.ItemClickSourceComponent>(out var tap))
            {
                nTap++;
                if (tap.itemCount < 1) zTap++;
            }
        }
        mAutoSourceCdpercentage = Percent(zAuto, nAuto);
        mTapSourceCdpercentage = Percent(zTap, nTap);
        mAllSourceCdpercentage = Percent(zAuto + zTap, nAuto + nTap);
    }

    /// <summary>
    /// Integer division drops the fraction, so 1 of 3 gives 33. No producers gives 0 instead of a
    /// division by zero.
    /// </summary>
    static int Percent(int part, int whole) => whole == 0 ? 0 : part * 100 / whole;

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var p0)) return false;
        return conf.Cond switch
        {
            ConditionType.CondTapSourceCdpercentAbove => mTapSourceCdpercentage >= p0,
            ConditionType.CondAutoSourceCdpercentAbove => mAutoSourceCdpercentage >= p0,
            ConditionType.CondSourceCdpercentAbove => mAllSourceCdpercentage >= p0,
            ConditionType.CondSourceCdpercentBelow => mAllSourceCdpercentage <= p0,
            ConditionType.CondTapSourceCdpercentBelow => mTapSourceCdpercentage <= p0,
            ConditionType.CondAutoSourceCdpercentBelow => mAutoSourceCdpercentage <= p0,
            _ => false,
        };
    }
}
