using System.Collections;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The desktop's looks at the offer windows (--open piggybank, oneplusone, recharge, surprise, endless, gemspecial, marketgift,
/// packsale; seasonpack opens the running season's packs, the player raised to the season's level): the shipped new-player offer starts now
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
    public const string kPackSale = "packsale";
    public const string kSeasonPack = "seasonpack";
    public const string kTokenPack = "tokenpack";
    public const string kAdTicket = "adticket";
    public const int kLookOrders = 9;
    static readonly string[] kPassedOffers = ["UIGemSpecial", "UIMarketIAP", "UIEndlessPkg", "UISurprisePack", "UIOnePlusOnePack", "UIPiggyBank", "UIPopupPack", "UIHiddenEvent", "UILuckyBox", "UIDay3Task"];
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kPiggyBank, kOnePlusOne, kRecharge, kSurprise, kEndless, kGemSpecial, kMarketGift, kPackSale, kSeasonPack, kTokenPack, kAdTicket };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var game = global::Game.Current;
        // The store's products are known once it has started: the windows show their prices from the first frame.
        while (!game.GetManager<IAPShopMan>().isInitialized) yield return null;
        if (name == kAdTicket)
        {
            // A ticket the player holds stands in for the next rewarded video.
            var ads = game.GetManager<AdsMan>();
            ads.AddAdFreeCard(1);
            ads.WatchNextAds("Look");
            yield break;
        }
        if (name == kTokenPack)
        {
            // The token event opens at the season's level; its packs' window, as the map's pack entry opens it.
            var reach = SeasonOpenings.CoReachSeason();
            while (reach.MoveNext()) yield return reach.Current;
            if (game.GetManager<ActivityMan>().Lookup<GenericEvent>(ActivityType.GenericEvent) is { } token)
            {
                token.TryFixStarted();
                token.OpenWindow(nameof(UIPackGeneric));
            }
            else GameLog.Events.Here().FormatWarning("no token event runs now");
            yield break;
        }
        if (name == kSeasonPack)
        {
            var reach = SeasonOpenings.CoReachSeason();
            while (reach.MoveNext()) yield return reach.Current;
            if (game.GetManager<ActivityMan>().Season is { } season)
            {
                season.TryFixStarted();
                season.OpenWindow(nameof(UIPackSeason));
            }
            else GameLog.Events.Here().FormatWarning("no season runs now");
            yield break;
        }
        var type = name switch
        {
            kPiggyBank => ActivityType.PiggyBankEvent,
            kRecharge => ActivityType.AccumulateRechargeEvent,
            kSurprise => ActivityType.ActivityMultiLevelPack,
            kEndless => ActivityType.EndlessPkgEvent,
            kGemSpecial => ActivityType.GemSpecial,
            kMarketGift => ActivityType.MarketIapgift,
            kPackSale => ActivityType.PackSale,
            _ => ActivityType.ActivityOnePlusOne,
        };
        // The endless pack and the gem special open only from their level: the player is raised to it the way levels are reached.
        if (type is ActivityType.EndlessPkgEvent or ActivityType.GemSpecial or ActivityType.PackSale && game.configMan.GetNUActConfigs().Values.FirstOrDefault(r => r.ActivityType == type) is { } row)
            SeasonOpenings.RaiseLevel(row.UnlockLevel);
        if (!OfferEvents.DebugStart(game, type) || game.GetManager<ActivityMan>().Lookup(type) is not { } e)
        {
            GameLog.Events.Here().FormatWarning("no {0} offer in the content", name);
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
        else if (e is PackSaleEvent sale)
        {
            // The offers of the levels passed on the way pop up by themselves on the map: closed as a player closes them.
            for (int i = 0; i < 240; i++)
            {
                foreach (var popup in kPassedOffers)
                    if (UIConfig.TryGet(popup, out var res) && UIManager.Instance.IsOpen(res)) res.Close();
                yield return null;
            }
            sale.OpenPack();
        }
        else if (e is AccumulateRechargeEvent ladder)
        {
            ladder.DebugJoin();
            ladder.OpenWindow(nameof(UIAccumulateRecharge), ladder);
        }
    }
}
