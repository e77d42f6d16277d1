/*
 * Holds the text ids for a group of small windows and registers a template for each window with
 * the window manager. A template pairs a window's name with a factory, so registering builds no
 * window: the factory makes one when the manager calls it.
 */
namespace Solvane.FindGame;

/// <summary>The text ids of the curtain's tips, the privacy consent, the overseas shop and the small store windows (2120-2159).</summary>
public static class LoginTexts
{
    /// <summary>
    /// Ids run without gaps from 2120 to 2137 in order of number, not topic: kReviewLater is 2136,
    /// apart from the review ids 2129-2131.
    /// </summary>
    public const int kTipHints = 2120, kTipMoons = 2121, kTipReplay = 2122, kTipStamina = 2123, kTipGold = 2124,
        kPrivacyTitle = 2125, kPrivacyText = 2126, kPrivacyAgree = 2127, kPrivacyDecline = 2128,
        kReviewTitle = 2129, kReviewText = 2130, kReviewGo = 2131, kVideoTitle = 2132, kVideoText = 2133, kVideoGo = 2134, kPurchased = 2135, kReviewLater = 2136, kHintsForDiamondsOnly = 2137;

    /// <summary>
    /// Kept by hand: a new constant above is missing here until it is added too.
    /// </summary>
    public static readonly int[] kAll = [kTipHints, kTipMoons, kTipReplay, kTipStamina, kTipGold,
        kPrivacyTitle, kPrivacyText, kPrivacyAgree, kPrivacyDecline, kReviewTitle, kReviewText, kReviewGo, kVideoTitle, kVideoText, kVideoGo, kPurchased, kReviewLater, kHintsForDiamondsOnly];
}

/// <summary>Registers the curtain's neighbours: the privacy consent, the on-screen log and the small store windows.</summary>
public static class LoginWindows
{
    /// <summary>
    /// The same six names that Register uses; the two lists are not linked, so change them
    /// together.
    /// </summary>
    public static readonly string[] kNames =
        [PrivacyMessageWindow.kName, LogWindow.kName, RequestReviewWindow.kName, YoutubeEventWindow.kName, TestSubcribeWindow.kName, GlobalNewShopWindow.kDialogName];

    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(PrivacyMessageWindow.kName, p => CodeWindows.Make<PrivacyMessageWindow>(p, PrivacyMessageWindow.kName));
        windows.RegisterTemplate(LogWindow.kName, p => CodeWindows.Make<LogWindow>(p, LogWindow.kName));
        windows.RegisterTemplate(RequestReviewWindow.kName, p => CodeWindows.Make<RequestReviewWindow>(p, RequestReviewWindow.kName));
        windows.RegisterTemplate(YoutubeEventWindow.kName, p => CodeWindows.Make<YoutubeEventWindow>(p, YoutubeEventWindow.kName));
        windows.RegisterTemplate(TestSubcribeWindow.kName, p => CodeWindows.Make<TestSubcribeWindow>(p, TestSubcribeWindow.kName));
        // Here the name and the class come from different types: GlobalNewShopWindow.kDialogName
        // builds a GlobalShopDialogWindow.
        windows.RegisterTemplate(GlobalNewShopWindow.kDialogName, p => CodeWindows.Make<GlobalShopDialogWindow>(p, GlobalNewShopWindow.kDialogName));
    }
}
