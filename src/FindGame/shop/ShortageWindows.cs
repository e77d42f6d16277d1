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
    public const float kFadeSeconds = 0.3f;
    /// <summary>How long the gift of tickets shows, in real seconds.</summary>
    public const float AdTicketAwardShowTime = 2f;
    Text? mCount;
    readonly FadedClose mClose;
    public string countText => mCount?.Value ?? "";
    public TweenAlpha? TweenAlpha { get; private set; }
    public TweenScale? TweenScale { get; private set; }
    public bool closing => mClose.closing;

    public SceneSelectorAdTicketWindow() => mClose = new FadedClose(this);

    public override void OnOpen(object?[] parameters)
    {
        TweenAlpha = WindowFade.In(Node, kFadeSeconds);
        var panel = Panel(new Vector2(760, 520), T(kTitle));
        // The panel grows into place while the window fades in.
        TweenScale = TweenScale.Begin(panel, new System.Numerics.Vector3(0.8f, 0.8f, 1), System.Numerics.Vector3.One, kFadeSeconds, 0);
        TweenScale.ignoreTimeScale = true;
        ShopArt.Icon(panel, app, FindItems.AdTicket, new Vector2(-170, 60), 72);
        mCount = CodeWindows.Label(panel, "AdTicketCount", "", 40, FindPalette.Moon, new Vector2(60, 60), new Vector2(400, 70));
        CodeWindows.ButtonOf(panel, "AdTicketButton", T(kWatch), new Vector2(-160, -130), new Vector2(300, 96), FindPalette.Moon, AdTicketButton_Click);
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(180, -130), new Vector2(240, 96), FindPalette.Accent, DelayDisable);
        ShowCount();
    }

    /// <summary>The back key and the close button fade the window out, then close it.</summary>
    public override void OnBack() => DelayDisable();

    public void DelayDisable() => mClose.Start(TweenAlpha);

    void ShowCount()
    {
        var data = app.services.Get<Myself>().PlayerData;
        // The tickets the player holds (kept unspent while they are endless).
        if (mCount != null) mCount.Value = T(kCount, (data?.adTicket ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void AdTicketButton_Click()
    {
        app.services.Get<GameFollow>().OnGetAdTicket();
        var ads = app.services.Get<FindPlayer>().ads;
        if (!ads.ShowAD(0, state =>
        {
            // A watched ad pays its tickets even when the window was closed while it played.
            if (state != AdState.Given) return;
            app.services.Get<GameFollow>().OnWatchAd(FollowWatchAdType.AdTicket, null);
            int n = NewShopWindow.TicketsForAd(app.random, app.services.Get<GameSetting>().AdTicketGivenChance);
            app.services.Get<Myself>().PlayerData.AddAdTicket(n);
            if (Solvane.Engine.Scene.Component.IsAlive(this)) ShowCount();
            app.StartCoroutine(AdTicketAwardWindow.CoShow(app, n, AdTicketAwardShowTime));
        }))
            MsgBox.Show(app.services.Get<WindowManager>(), ShopTexts.kNoAd, null);
    }
}

/// <summary>The notice that the player has too little stamina or gold; a tap anywhere closes it.</summary>
public sealed class NoEnoughWindow : SceneWindowBase
{
    public const string kName = "NoEnoughWindow";
    public const int StaminaNoEnoughTextId = 1483, GoldNoEnoughTextId = 1484, kStaminaHint = 1485;
    public NoEnoughSth sth { get; private set; }

    public static NoEnoughWindow? Show(GlobalObjects? app, NoEnoughSth sth) =>
        app?.services.Get<WindowManager>().OpenWindow(kName, "sceneselector", false, sth) as NoEnoughWindow;

    public override void OnOpen(object?[] parameters)
    {
        sth = parameters.Length > 0 && parameters[0] is NoEnoughSth s ? s : NoEnoughSth.Stamina;
        var panel = Panel(new Vector2(760, 420), T(sth == NoEnoughSth.Stamina ? StaminaNoEnoughTextId : GoldNoEnoughTextId));
        // Where more stamina comes from (gold does not come back by itself).
        if (sth == NoEnoughSth.Stamina) CodeWindows.Label(panel, "Tip", T(kStaminaHint), 32, FindPalette.Accent, new Vector2(0, 0), new Vector2(700, 120));
        // The mask behind the panel takes the tap that closes the notice.
        Node.Find("Mask")!.AddComponent<Button>().Clicked += Close;
        CodeWindows.ButtonOf(panel, "ClickArea", T(FindTexts.kOk), new Vector2(0, -130), new Vector2(240, 80), FindPalette.Moon, Close);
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
            var row = app.services.Get<TableManager>().GetSheet(TableManager.kTable, AuthManager.kPaySheet)?[payId];
            var price = uint.TryParse(row?["Price"]?.ToString(), out var cents) ? (cents / 100m).ToString("$0.00", System.Globalization.CultureInfo.InvariantCulture) : "";
            mButtons[payId] = CodeWindows.ButtonOf(panel, "Pay" + payId, (row?["Title"]?.ToString() ?? payId) + "  " + price, new Vector2(0, 60 - i * 110), new Vector2(600, 96), FindPalette.Moon, () => OnBuyClick(payId));
            mButtons[payId].Node.GetComponentInChildren<Text>()!.FontSize = 28;
        }
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -190), new Vector2(240, 76), FindPalette.Accent, Close);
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

/// <summary>
/// The one-time notice the scene strip shows once the gift scene is completed: the levels after it are open now.
/// A tap anywhere, its button or the back key closes it at once.
/// </summary>
public sealed class UnLockNextLevelWindow : SceneWindowBase
{
    public const string kName = "UnLockNextLevelWindow";
    public const string kGroup = "SceneSelector";
    public const int kTitle = 1486, kText = 1487;
    public static readonly int[] kTexts = [kTitle, kText];

    public override void OnOpen(object?[] parameters)
    {
        var panel = Panel(new Vector2(760, 460), T(kTitle));
        CodeWindows.Label(panel, "Text", T(kText), 34, FindPalette.Moon, new Vector2(0, 20), new Vector2(700, 160));
        Node.Find("Mask")!.AddComponent<Button>().Clicked += DestroyMyself;
        CodeWindows.ButtonOf(panel, "BtnOk", T(FindTexts.kOk), new Vector2(0, -150), new Vector2(240, 80), FindPalette.Moon, DestroyMyself);
    }

    public void DestroyMyself() => Close();
}

/// <summary>The tickets just given, over everything for a moment; its opener credits them and removes it. The back key removes it at once.</summary>
public sealed class AdTicketAwardWindow : SceneWindowBase
{
    public const string kName = "AdTicketAwardWindow";
    public const string kGroup = "awardpopup";
    public const string AdticketClip = "find_found";
    public int count { get; private set; }

    /// <summary>Shows the gift of <paramref name="count"/> tickets for <paramref name="seconds"/> of real time, then removes it.</summary>
    public static System.Collections.IEnumerator CoShow(GlobalObjects app, int count, float seconds)
    {
        var window = app.services.Get<WindowManager>().OpenWindow(kName, kGroup, false, count, false);
        yield return new Solvane.Engine.Coroutines.WaitForSecondsRealtime(seconds);
        if (window is { isOpen: true }) window.Close();
    }

    public override void OnOpen(object?[] parameters)
    {
        count = parameters.Length > 0 && parameters[0] is int n ? n : 0;
        bool keepBackground = parameters.Length > 1 && parameters[1] is true;
        var panel = Panel(new Vector2(620, 340), "");
        if (!keepBackground && panel.GetComponent<Image>() is { } background) background.Color = Solvane.Engine.Color.Black;
        ShopArt.Icon(panel, app, FindItems.AdTicket, new Vector2(-120, 0), 96);
        CodeWindows.Label(panel, "AdTicketText", "x" + count, 64, FindPalette.Gold, new Vector2(80, 0), new Vector2(260, 100));
        app.services.Get<FindPlayer>().sounds.Play(AdticketClip, false);
    }
}
