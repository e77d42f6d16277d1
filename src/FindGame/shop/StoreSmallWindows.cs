using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Asks the player to rate the game: its button opens the game's store page (<see cref="FindGameOptions.storePageUrl"/>)
/// in the browser (no button when the build names no page); "Not now" closes it, the back key does nothing. No screen opens it: the review trigger only records that it was offered.
/// </summary>
public sealed class RequestReviewWindow : SceneWindowBase
{
    public const string kName = "RequestReviewWindow", kGroup = "review";
    public Button? GoToGooglePlayButton { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        var panel = Panel(new Vector2(820, 560), T(LoginTexts.kReviewTitle));
        CodeWindows.Label(panel, "Content", T(LoginTexts.kReviewText), 34, FindPalette.Moon, new Vector2(0, 60), new Vector2(740, 180)).Wrap = true;
        GoToGooglePlayButton = CodeWindows.ButtonOf(panel, "GoToGooglePlayButton", T(LoginTexts.kReviewGo), new Vector2(0, -110), new Vector2(420, 100), FindPalette.Moon, GoToStore);
        // A build that names no store page offers no way there.
        GoToGooglePlayButton.Node.SetActive(WebLinks.IsWebAddress(app.options.storePageUrl ?? "", out _));
        CodeWindows.ButtonOf(panel, "BtnClose", T(LoginTexts.kReviewLater), new Vector2(0, -220), new Vector2(260, 80), FindPalette.Accent, Close);
    }

    public void GoToStore() => WebLinks.Open(app.options.storePageUrl ?? "", nameof(RequestReviewWindow));

    public override void OnBack() { }
}

/// <summary>The video event: its button opens the game's video channel (<see cref="FindGameOptions.videoChannelUrl"/>; no button when the build names none); the back key closes it.</summary>
public sealed class YoutubeEventWindow : SceneWindowBase
{
    public const string kName = "YoutubeEventWindow", kGroup = "YoutubeEvent";
    public string Url => app.options.videoChannelUrl ?? "";
    public Button? GoButton { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        var panel = Panel(new Vector2(820, 560), T(LoginTexts.kVideoTitle));
        CodeWindows.Label(panel, "Content", T(LoginTexts.kVideoText), 34, FindPalette.Moon, new Vector2(0, 60), new Vector2(740, 180)).Wrap = true;
        GoButton = CodeWindows.ButtonOf(panel, "GoButton", T(LoginTexts.kVideoGo), new Vector2(0, -110), new Vector2(420, 100), FindPalette.Moon, OnGoYoutubeEvent);
        GoButton.Node.SetActive(WebLinks.IsWebAddress(Url, out _));
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -220), new Vector2(260, 80), FindPalette.Accent, Close);
    }

    public void OnGoYoutubeEvent() => WebLinks.Open(Url, nameof(YoutubeEventWindow));
}

/// <summary>Tells whether the double-experience subscription is on, for testing the store's subscription.</summary>
public sealed class TestSubcribeWindow : SceneWindowBase
{
    public const string kName = "TestSubscribeWindow", kGroup = "testsubscribe";
    public Text? TestScribeText { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        var panel = Panel(new Vector2(700, 300), "");
        bool on = app.services.Get<Myself>().Profile?.doubleExp == true;
        TestScribeText = CodeWindows.Label(panel, "TestScribeText", "Double exp: " + (on ? "True" : "False"), 40, FindPalette.Moon, new Vector2(0, 50), new Vector2(640, 80));
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -80), new Vector2(260, 80), FindPalette.Accent, Close);
    }
}

/// <summary>A click on its button buys the store's test subscription; success says so.</summary>
public sealed class TestSubcribeClickBuy : ClickOnObject
{
    protected override void OnClick() => Buy();

    public void Buy()
    {
        var game = app;
        GlobalNewShopWindow.Pay(game, GlobalNewShopWindow.kTestSubscription, _ => MsgBox.Show(game?.services.Get<WindowManager>(), LoginTexts.kPurchased, null), null);
    }
}

/// <summary>A click on its button opens the subscription test window.</summary>
public sealed class TestSubcribeClickShow : ClickOnObject
{
    protected override void OnClick() => app?.services.Get<WindowManager>().OpenWindow(TestSubcribeWindow.kName, TestSubcribeWindow.kGroup, false);
}
