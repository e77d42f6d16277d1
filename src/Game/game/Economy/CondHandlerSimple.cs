/*
 * Answers each kind of condition straight from the game state and keeps nothing between checks. A
 * single switch picks the test by kind; a missing required parameter or an unlisted kind gives
 * false.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Kinds 15 and 22 to 30 and 32: plain lookups of the game state.</summary>
public sealed class CondHandlerSimple(IConditionGameState game) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf)
    {
        switch (conf.Cond)
        {
            // A price above zero is taken to mean that the free energy has been claimed.
            case ConditionType.CondClaimedFreeEnergy: return game.energyPurchasePrice > 0;
            case ConditionType.CondFinishSurvey:
            case ConditionType.CondChapterPass: return false;
            case ConditionType.CondOrderItemAbove:
            {
                if (!TryParam(conf, 0, out var count) || !TryParam(conf, 1, out var itemId)) return false;
                // An item no task needs starts at 0, and the daily order's share is added on top:
                // 3 for tasks plus 2 for the order meets a count of 5.
                var total = game.itemNeededInTotal.TryGetValue(itemId, out var need) ? need : 0;
                if (game.currentDailyOrder is { } order)
                {
                    for (int i = 0; i < order.itemIds.Count; i++)
                    {
                        // Ids and counts are matched by position. The first match ends the search,
                        // and an id without a count adds nothing.
                        if (order.itemIds[i] != itemId) continue;
                        if (i < order.itemCounts.Count) total += order.itemCounts[i];
                        break;
                    }
                }
                return total >= count;
            }
            case ConditionType.CondBoughtGood: return TryParam(conf, 0, out var bought) && game.IsGoodsPurchased(bought);
            case ConditionType.CondNotBoughtGood: return TryParam(conf, 0, out var notBought) && !game.IsGoodsPurchased(notBought);
            case ConditionType.CondOrderRange:
            {
                if (!TryParam(conf, 0, out var first)) return false;
                var done = game.totalTaskProgress;
                // The upper bound is optional: parameters 5 and 10 accept progress 5 to 10, while
                // 5 alone accepts everything from 5 up.
                return done >= first && (conf.Params.Count < 2 || done <= conf.Params[1]);
            }
            case ConditionType.CondItemBelow:
            {
                if (!TryParam(conf, 0, out var count) || !TryParam(conf, 1, out var itemId)) return false;
                // An item missing from the world counts as 0, so it satisfies a count of 0 or
                // more.
                return (game.mainWorldActiveItemCount.TryGetValue(itemId, out var have) ? have : 0) <= count;
            }
            case ConditionType.CondShowGood:
            {
                if (!TryParam(conf, 0, out var goods) || !TryParam(conf, 1, out var flag)) return false;
                // A flag of 1 or more asks that the goods have been shown; 0 or less asks that
                // they have not.
                return flag >= 1 ? game.IsGoodsShowed(goods) : !game.IsGoodsShowed(goods);
            }
            case ConditionType.CondTestGroup:
                return TryParam(conf, 0, out var group) && TryParam(conf, 1, out var value) && game.GetGroup(group) == value;
            case ConditionType.CondIapAmount:
            {
                if (!TryParam(conf, 0, out var low) || !TryParam(conf, 1, out var high)) return false;
                // Sign-extended and compared unsigned: a highest value of -1 sets no upper bound.
                var spent = game.totalIAPCent;
                // With 500 and -1 the condition holds from 500 cents up, because -1 turns into the
                // largest ulong. The lower bound converts the same way, so it must not be
                // negative.
                return spent >= (ulong)(long)low && spent <= (ulong)(long)high;
            }
            default: return false;
        }
    }
}
