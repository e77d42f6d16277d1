namespace Solvane.FindGame;

/// <summary>The text ids of the curtain's tips, the privacy consent and the small store windows (2120-2159).</summary>
public static class LoginTexts
{
    public const int kTipHints = 2120, kTipMoons = 2121, kTipReplay = 2122, kTipStamina = 2123, kTipGold = 2124,
        kPrivacyTitle = 2125, kPrivacyText = 2126, kPrivacyAgree = 2127, kPrivacyDecline = 2128;

    public static readonly int[] kAll = [kTipHints, kTipMoons, kTipReplay, kTipStamina, kTipGold,
        kPrivacyTitle, kPrivacyText, kPrivacyAgree, kPrivacyDecline];
}

/// <summary>Registers the curtain's neighbours: the privacy consent and the small store windows.</summary>
public static class LoginWindows
{
    public static readonly string[] kNames = [PrivacyMessageWindow.kName, LogWindow.kName];

    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(PrivacyMessageWindow.kName, p => StandInWindows.Make<PrivacyMessageWindow>(p, PrivacyMessageWindow.kName));
        windows.RegisterTemplate(LogWindow.kName, p => StandInWindows.Make<LogWindow>(p, LogWindow.kName));
    }
}
