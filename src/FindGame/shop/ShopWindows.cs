namespace Solvane.FindGame;

/// <summary>The shop's windows and the daily rewards' windows, drawn in code under their names.</summary>
public static class ShopWindows
{
    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(AwardNoticeWindow.kName, parent => StandInWindows.Make<AwardNoticeWindow>(parent, AwardNoticeWindow.kName));
        windows.RegisterTemplate(PayWindow.kName, parent => StandInWindows.Make<PayWindow>(parent, PayWindow.kName));
        windows.RegisterTemplate(NewShopWindow.kName, parent => StandInWindows.Make<NewShopWindow>(parent, NewShopWindow.kName));
        windows.RegisterTemplate(ShopDialogWindow.kName, parent => StandInWindows.Make<ShopDialogWindow>(parent, ShopDialogWindow.kName));
        windows.RegisterTemplate(LuckySpinWindow.kName, parent => StandInWindows.Make<LuckySpinWindow>(parent, LuckySpinWindow.kName));
        windows.RegisterTemplate(RankWindow.kName, parent => StandInWindows.Make<RankWindow>(parent, RankWindow.kName));
        windows.RegisterTemplate(RankAwardTipsWindow.kName, parent => StandInWindows.Make<RankAwardTipsWindow>(parent, RankAwardTipsWindow.kName));
        windows.RegisterTemplate(SceneSelectorAdTicketWindow.kName, parent => StandInWindows.Make<SceneSelectorAdTicketWindow>(parent, SceneSelectorAdTicketWindow.kName));
        windows.RegisterTemplate(NoEnoughWindow.kName, parent => StandInWindows.Make<NoEnoughWindow>(parent, NoEnoughWindow.kName));
        windows.RegisterTemplate(AdTicketAwardWindow.kName, parent => StandInWindows.Make<AdTicketAwardWindow>(parent, AdTicketAwardWindow.kName));
        windows.RegisterTemplate(UnLockNextLevelWindow.kName, parent => StandInWindows.Make<UnLockNextLevelWindow>(parent, UnLockNextLevelWindow.kName));
        windows.RegisterTemplate(SteaminaNoEnough.kName, parent => StandInWindows.Make<SteaminaNoEnough>(parent, SteaminaNoEnough.kName));
        windows.RegisterTemplate(SignWindow.kName, parent => StandInWindows.Make<SignWindow>(parent, SignWindow.kName));
        windows.RegisterTemplate(AutoCoinWindow.kName, parent => StandInWindows.Make<AutoCoinWindow>(parent, AutoCoinWindow.kName));
        windows.RegisterTemplate(NewPlayerGiftWindow.kName, parent => StandInWindows.Make<NewPlayerGiftWindow>(parent, NewPlayerGiftWindow.kName));
    }
}
