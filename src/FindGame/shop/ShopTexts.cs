/*
 * Gives numeric text ids compile-time names, so that windows such as SignWindow can pass them to
 * their T lookup instead of bare numbers. The array at the end gathers these ids with those other
 * windows declare for themselves.
 */
namespace Solvane.FindGame;

/// <summary>The texts the shop, its dialogs and the daily rewards show, by id.</summary>
public static class ShopTexts
{
    public const int kTestStoreConfirm = 1070, kNoGold = 1031, kStaminaFull = 1043, kNoAd = 1047, kNoDiamond = 1426, kGiftOwned = 1291,
        kPaying = 1071, kPaidTyped = 1072, kPayFailed = 1073;
    /// <summary>
    /// Some ids are shared: kClose labels the close button of the ad-ticket, stamina and sign-in
    /// windows, so rewording that text changes them all.
    /// </summary>
    public const int kShopTitle = 1380, kStaminaForGold = 1381, kHintsForDiamonds = 1382, kHintForGold = 1383, kStoreGoods = 1384,
        kAdRewards = 1385, kAdForTickets = 1386, kAdForGold = 1387, kAdForStamina = 1388, kAdsLeftToday = 1389, kLuckySpin = 1390,
        kSpinLocked = 1391, kSignIn = 1392, kHintsOwned = 1394, kOneOff = 1395, kClose = 1396, kAdTicketsGot = 1397,
        kGoldByAd = 1415, kRestore = 1399;
    /// <summary>The shop's wallet line (gold, diamonds, stamina, hints, then the ad tickets' part) and the ad mark.</summary>
    public const int kWallet = 1432, kAdTickets = 1433, kAdTicketsEndless = 1434, kAdMark = 1435;
    /// <summary>
    /// kSignDay is looked up with the day number as its argument. kSignToday marks the day after
    /// the last signed one, even when today is already signed; kSignAgain then replaces the sign
    /// buttons.
    /// </summary>
    public const int kSignTitle = 1440, kSignDay = 1441, kSigned = 1442, kSignToday = 1443, kSignAgain = 1444, kSignDouble = 1445,
        kSpinTitle = 1446, kSpinGo = 1447, kSpinBox = 1448, kSpinWon = 1449, kSpinWait = 1450, kRanks = 1451;

    /// <summary>
    /// A new constant does not enter this list by itself and must be added by hand. The spread
    /// arrays are copied once, when this class is initialised, so those classes must not read kAll
    /// in their own static initialisers.
    /// </summary>
    public static readonly int[] kAll = [kTestStoreConfirm, kNoGold, kStaminaFull, kNoAd, kNoDiamond, kGiftOwned, kPaying, kPaidTyped, kPayFailed,
        kShopTitle, kStaminaForGold, kHintsForDiamonds, kHintForGold, kStoreGoods, kAdRewards, kAdForTickets, kAdForGold, kAdForStamina,
        kAdsLeftToday, kLuckySpin, kSpinLocked, kSignIn, kHintsOwned, kOneOff, kClose, kAdTicketsGot, kGoldByAd, kRestore,
        kSignTitle, kSignDay, kSigned, kSignToday, kSignAgain, kSignDouble, kSpinTitle, kSpinGo, kSpinBox, kSpinWon, kSpinWait, kRanks,
        kWallet, kAdTickets, kAdTicketsEndless, kAdMark, .. RankWindow.kAllTexts, .. NewShopWindow.kShareTexts,
        SceneSelectorAdTicketWindow.kTitle, SceneSelectorAdTicketWindow.kCount, SceneSelectorAdTicketWindow.kWatch,
        NoEnoughWindow.StaminaNoEnoughTextId, NoEnoughWindow.GoldNoEnoughTextId, NoEnoughWindow.kStaminaHint, .. UnLockNextLevelWindow.kTexts, .. GiftTexts.kAll];
}
