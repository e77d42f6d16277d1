/*
 * Binds each window name to a factory on the WindowManager, so callers open a window by name and
 * its class builds the content in code. Registering creates no window: a factory makes one under
 * the given parent only when it is invoked, so this has to run before the first of these names is
 * opened.
 */
namespace Solvane.FindGame;

/// <summary>The shop's windows and the daily rewards' windows, drawn in code under their names.</summary>
public static class ShopWindows
{
    public static void Register(WindowManager windows)
    {
        // The name appears twice in each call, as the template's key and as the name given to
        // Make; keep the two the same.
        windows.RegisterTemplate(PayWindow.kName, parent => CodeWindows.Make<PayWindow>(parent, PayWindow.kName));
        windows.RegisterTemplate(NewShopWindow.kName, parent => CodeWindows.Make<NewShopWindow>(parent, NewShopWindow.kName));
        // The same class under a second name: both templates make a NewShopWindow, and only the
        // name handed to Make differs.
        windows.RegisterTemplate(NewShopWindow.kPlusName, parent => CodeWindows.Make<NewShopWindow>(parent, NewShopWindow.kPlusName));
        windows.RegisterTemplate(ShopDialogWindow.kName, parent => CodeWindows.Make<ShopDialogWindow>(parent, ShopDialogWindow.kName));
        windows.RegisterTemplate(LuckySpinWindow.kName, parent => CodeWindows.Make<LuckySpinWindow>(parent, LuckySpinWindow.kName));
        windows.RegisterTemplate(RankWindow.kName, parent => CodeWindows.Make<RankWindow>(parent, RankWindow.kName));
        windows.RegisterTemplate(RankAwardTipsWindow.kName, parent => CodeWindows.Make<RankAwardTipsWindow>(parent, RankAwardTipsWindow.kName));
        // The key is the constant's value, "AdTicketWindow", not the class name, so opening by the
        // class name would not match this entry.
        windows.RegisterTemplate(SceneSelectorAdTicketWindow.kName, parent => CodeWindows.Make<SceneSelectorAdTicketWindow>(parent, SceneSelectorAdTicketWindow.kName));
        // NoEnoughWindow.Show casts the opened window to this type, so a factory making another
        // type would have it return null.
        windows.RegisterTemplate(NoEnoughWindow.kName, parent => CodeWindows.Make<NoEnoughWindow>(parent, NoEnoughWindow.kName));
        windows.RegisterTemplate(AdTicketAwardWindow.kName, parent => CodeWindows.Make<AdTicketAwardWindow>(parent, AdTicketAwardWindow.kName));
        windows.RegisterTemplate(UnLockNextLevelWindow.kName, parent => CodeWindows.Make<UnLockNextLevelWindow>(parent, UnLockNextLevelWindow.kName));
        windows.RegisterTemplate(SteaminaNoEnough.kName, parent => CodeWindows.Make<SteaminaNoEnough>(parent, SteaminaNoEnough.kName));
        // Here too the key differs from the class name: it is "PerDaySignWindow".
        windows.RegisterTemplate(SignWindow.kName, parent => CodeWindows.Make<SignWindow>(parent, SignWindow.kName));
        windows.RegisterTemplate(AutoCoinWindow.kName, parent => CodeWindows.Make<AutoCoinWindow>(parent, AutoCoinWindow.kName));
        windows.RegisterTemplate(NewPlayerGiftWindow.kName, parent => CodeWindows.Make<NewPlayerGiftWindow>(parent, NewPlayerGiftWindow.kName));
    }
}
