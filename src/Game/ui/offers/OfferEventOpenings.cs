using System.Collections;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The desktop's looks at the offer windows (--open piggybank, oneplusone, recharge, surprise, endless, gemspecial, marketgift): the shipped new-player offer starts now
/// whatever the player's level, and its window opens once the game is ready. The piggy bank's look first counts
/// <see cref="kLookOrders"/> handed-in board orders, so its bank can be broken open.
/// </summary>
public static class OfferEventOpenings
{
    public const string kPiggyBank = "piggybank";
    public const string kOnePlusOne = "oneplusone";
    public const string kRecharge = "recharge";
    public const string kSurprise = "surprise";
    public const string kEndless = "endless";
    public const string kGemSpecial = "gemspecial";
    public const string kMarketGift = "marketgift";
    public const int kLookOrders = 9;
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kPiggyBank, kOnePlusOne, kRecharge, kSurprise, kEndless, kGemSpecial, kMarketGift };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => global::Game.Instance is { isRunning: true, isStateReady: true, isLoading: false };

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var game = global::Game.Instance!;
        // The store's products are known once it has started: the windows show their prices from the first frame.
        while (game.GetManager<IAPShopMan>() is { isInitialized: false }) yield return null;
        var type = name switch
        {
            kPiggyBank => ActivityType.PiggyBankEvent,
            kRecharge => ActivityType.AccumulateRechargeEvent,
            kSurprise => ActivityType.ActivityMultiLevelPack,
            kEndless => ActivityType.EndlessPkgEvent,
            kGemSpecial => ActivityType.GemSpecial,
            kMarketGift => ActivityType.MarketIapgift,
            _ => ActivityType.ActivityOnePlusOne,
        };
        // The endless pack and the gem special open only from their level: the player is raised to it the way levels are reached.
        if (type is ActivityType.EndlessPkgEvent or ActivityType.GemSpecial && game.configMan.GetNUActConfigs().Values.FirstOrDefault(r => r.ActivityType == type) is { } row)
            SeasonOpenings.RaiseLevel(row.UnlockLevel);
        if (!OfferEvents.DebugStart(game, type) || ActivityManagers.Of(game)?.Lookup(type) is not { } e)
        {
            GameLog.Events.FormatWarning("OfferEventOpenings ----> no {0} offer in the content", name);
            yield break;
        }
        if (e is PiggyBankEvent bank)
        {
            for (int i = 0; i < kLookOrders; i++) bank.OnMergeOrderFinish();
            bank.OpenWindow(PiggyBankEvent.UIPiggyBankWindow);
        }
        else if (e is OnePlusOneEvent pack) pack.ShowPack();
        else if (e is SurprisePackEvent surprise) surprise.ShowPack();
        else if (e is EndlessPkgEvent endless) endless.ShowWindow();
        else if (e is GemSpecialEvent gems) gems.OpenPack();
        else if (e is MarketIAPEvent gift) gift.Open();
        else if (e is AccumulateRechargeEvent ladder)
        {
            ladder.DebugJoin();
            ladder.OpenWindow(nameof(UIAccumulateRecharge));
        }
    }
}
