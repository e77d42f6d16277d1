using System.Numerics;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>What the player has too little of.</summary>
public enum NoEnoughSth { Gold = 0, Stamina = 1 }

/// <summary>
/// The ad-ticket window: the player's tickets and a button that watches an ad for one ticket, or two with the
/// setting's chance. It stays open, so the player may watch again; no ad ready says so (1047).
/// </summary>
public sealed class SceneSelectorAdTicketWindow : SceneWindowBase
{
    public const string kName = "AdTicketWindow";
    public const int kTitle = 1480, kCount = 1481, kWatch = 1482;
    Text? mCount;
    public string countText => mCount?.Value ?? "";

    public override void OnOpen(object?[] parameters)
    {
        var panel = Panel(new Vector2(760, 520), T(kTitle));
        ShopArt.Icon(panel, app, FindItems.AdTicket, new Vector2(-170, 60), 72);
        mCount = StandInWindows.Label(panel, "AdTicketCount", "", 40, FindPalette.Moon, new Vector2(60, 60), new Vector2(400, 70));
        StandInWindows.ButtonOf(panel, "AdTicketButton", T(kWatch), new Vector2(-160, -130), new Vector2(300, 96), FindPalette.Moon, AdTicketButton_Click);
        StandInWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(180, -130), new Vector2(240, 96), FindPalette.Accent, Close);
        ShowCount();
    }

    void ShowCount()
    {
        var data = app?.services.Find<Myself>()?.PlayerData;
        if (mCount != null) mCount.Value = T(kCount, data?.infiniteAdTicket == true ? "endless" : (data?.adTicket ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void AdTicketButton_Click()
    {
        if (app == null) return;
        app.services.Find<GameFollow>()?.OnGetAdTicket();
        var ads = app.services.Find<FindPlayer>()?.ads ?? new NoRewardedAds();
        if (!ads.ShowAD(0, state =>
        {
            if (state != AdState.Given || !Solvane.Engine.Scene.Component.IsAlive(this)) return;
            app.services.Find<GameFollow>()?.OnWatchAd(FollowWatchAdType.AdTicket, null);
            int n = NewShopWindow.TicketsForAd(app.random, app.services.Get<GameSetting>().AdTicketGivenChance);
            app.services.Get<ShopManager>().awards.ShowAndAddAwardToPlayerData([new(FindItems.AdTicket, n)], ResChangeLocation.Other, ShowCount);
            ShowCount();
        }))
            MsgBox.Show(app.services.Find<WindowManager>(), ShopTexts.kNoAd, null);
    }
}

/// <summary>The notice that the player has too little stamina or gold; a tap anywhere closes it.</summary>
public sealed class NoEnoughWindow : SceneWindowBase
{
    public const string kName = "NoEnoughWindow";
    public const int StaminaNoEnoughTextId = 1483, GoldNoEnoughTextId = 1484, kStaminaHint = 1485;
    public NoEnoughSth sth { get; private set; }

    public static NoEnoughWindow? Show(GlobalObjects? app, NoEnoughSth sth) =>
        app?.services.Find<WindowManager>()?.OpenWindow(kName, "sceneselector", false, sth) as NoEnoughWindow;

    public override void OnOpen(object?[] parameters)
    {
        sth = parameters.Length > 0 && parameters[0] is NoEnoughSth s ? s : NoEnoughSth.Stamina;
        var panel = Panel(new Vector2(760, 420), T(sth == NoEnoughSth.Stamina ? StaminaNoEnoughTextId : GoldNoEnoughTextId));
        StandInWindows.Label(panel, "Tip", T(kStaminaHint), 32, FindPalette.Accent, new Vector2(0, 0), new Vector2(700, 120));
        // The mask behind the panel takes the tap that closes the notice.
        Node.Find("Mask")!.AddComponent<Button>().Clicked += Close;
        StandInWindows.ButtonOf(panel, "ClickArea", T(FindTexts.kOk), new Vector2(0, -130), new Vector2(240, 80), FindPalette.Moon, Close);
    }
}

/// <summary>The stamina offer: store packs of stamina; a pack bought shows as bought (1119) and takes no more taps.</summary>
public sealed class SteaminaNoEnough : SceneWindowBase
{
    public const string kName = "SteaminaNoEnough";
    public static readonly string[] kPayIds = ["22", "24"];
    readonly Dictionary<string, Button> mButtons = [];

    public bool Bought(string payId) => mButtons.TryGetValue(payId, out var b) && !b.Interactable;

    public override void OnOpen(object?[] parameters)
    {
        var panel = Panel(new Vector2(760, 520), T(NoEnoughWindow.StaminaNoEnoughTextId));
        for (int i = 0; i < kPayIds.Length; i++)
        {
            var payId = kPayIds[i];
            var row = app?.services.Find<TableManager>()?.GetSheet(TableManager.kTable, AuthManager.kPaySheet)?[payId];
            var price = uint.TryParse(row?["Price"]?.ToString(), out var cents) ? (cents / 100m).ToString("$0.00", System.Globalization.CultureInfo.InvariantCulture) : "";
            mButtons[payId] = StandInWindows.ButtonOf(panel, "Pay" + payId, (row?["Title"]?.ToString() ?? payId) + "  " + price, new Vector2(0, 60 - i * 110), new Vector2(600, 96), FindPalette.Moon, () => OnBuyClick(payId));
            mButtons[payId].Node.GetComponentInChildren<Text>()!.FontSize = 28;
        }
        StandInWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -190), new Vector2(240, 76), FindPalette.Accent, Close);
    }

    public void OnBuyClick(string payId)
    {
        if (!mButtons.TryGetValue(payId, out var button) || !button.Interactable) return;
        NewShopWindow.Pay(app, payId, _ =>
        {
            button.Interactable = false;
            if (button.Node.GetComponentInChildren<Text>() is { } label) label.Value = T(ShopDialogWindow.kOwned);
        }, null);
    }
}
