/*
 * Ties the small feature windows to the UI system: a resource per window, fallback texts, template
 * factories and a strip with two entry buttons. RegisterTemplates has to run before a window's
 * template is asked for; each factory puts the texts in place and then builds. Entries lays out
 * the strip, and ServiceEntryStrip, attached to it, finds the buttons by name on waking and opens
 * their windows through UIManager.
 */
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The windows of the small player features (the lucky wheel, the gift code, the rating prompt and the
/// welcome-back gifts), their English texts, and
/// their entry buttons. The entries sit in the map's menu, bottom left (the map is where the game's
/// feature entries live; the board keeps its whole screen for play).
/// </summary>
public static class ServiceWindows
{
    /// <summary>
    /// These fields hide the window classes of the same name inside this class, which is why the
    /// factories below write SolvaneMerge.UILuckyWheel and the like to reach the types.
    /// </summary>
    public static readonly UIResource UILuckyWheel = UIConfig.Get(nameof(UILuckyWheel));
    public static readonly UIResource UIGiftCode = UIConfig.Get(nameof(UIGiftCode));
    public static readonly UIResource UIRate = UIConfig.Get(nameof(UIRate));
    public static readonly UIResource UIUserBack = UIConfig.Get(nameof(UIUserBack));

    /// <summary>
    /// Texts with {0} go through string.Format, so a replacement text has to keep the placeholder:
    /// with 3 spins left, "#WheelSpinsLeft" gives "Spins left today: 3". The index initializer lets
    /// a repeated key silently overwrite the earlier entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#GiftCodeTitle"] = "Gift code",
        ["#GiftCodeTip"] = "Enter a gift code to receive its rewards.",
        ["#GiftCodeHint"] = "Tap here and type the code",
        ["#GiftCodeRedeem"] = "Redeem",
        ["#GiftCodeMicroblog"] = "Our page",
        ["#GiftCodeArticle"] = "Code news",
        ["#GiftCodeRewardTitle"] = "Your gifts",
        ["#GiftCodeRewardClaim"] = "Claim",
        ["#E601"] = "This gift code is not valid.",
        ["#E20006001"] = "This gift code is not valid.",
        ["#E20006002"] = "This gift code has already been used.",
        ["#E20006004"] = "This gift code has expired.",
        ["#WheelTitle"] = "Lucky wheel",
        ["#WheelSpinFree"] = "Free spin",
        ["#WheelSpinAd"] = "Watch an ad to spin",
        ["#WheelSpinGems"] = "Spin for {0} gems",
        ["#WheelSpinGemsAsk"] = "The free spin is used. Spin again for {0} gems?",
        ["#WheelNoSpins"] = "No spins left today",
        ["#WheelNoGems"] = "Not enough gems.",
        ["#WheelSpinsLeft"] = "Spins left today: {0}",
        ["#WheelWon"] = "You won {0}!",
        ["#WheelUnavailable"] = "The wheel is closed",
        ["#EntryLuckyWheel"] = "Lucky wheel",
        ["#EntryGiftCode"] = "Gift code",
        ["#RateTitle"] = "Enjoying the game?",
        ["#RateTip"] = "Tap a star to tell us how you like it.",
        ["#RateConfirm"] = "Rate",
        ["#UserBackTitle"] = "Welcome back!",
        ["#UserBackTip"] = "We kept some gifts for you while you were away.",
        ["#UserBackClaim"] = "Claim",
    };

    /// <summary>
    /// Called ahead of every template build and of Entries, so it has to stay harmless when
    /// repeated.
    /// </summary>
    public static void EnsureTexts()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
    }

    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UILuckyWheel, () => { EnsureTexts(); return SolvaneMerge.UILuckyWheel.BuildTemplate(); });
        UITemplateRegistry.Register(UIGiftCode, () => { EnsureTexts(); return SolvaneMerge.UIGiftCode.BuildTemplate(); });
        // The reward window carries its own resource in Res; it has no entry button because a
        // successful claim in UIGiftCode opens it.
        UITemplateRegistry.Register(UIGiftCodeReward.Res, () => { EnsureTexts(); return SolvaneMerge.UIGiftCodeReward.BuildTemplate(); });
        UITemplateRegistry.Register(UIRate, () => { EnsureTexts(); return SolvaneMerge.UIRate.BuildTemplate(); });
        UITemplateRegistry.Register(UIUserBack, () => { EnsureTexts(); return SolvaneMerge.UIUserBack.BuildTemplate(); });
    }

    /// <summary>The entry buttons, one above the other, for the bottom left of the map's menu.</summary>
    public static UILayout Entries()
    {
        EnsureTexts();
        // The anchors at 0.75 and 0.25 of the 130 height lie 65 apart, so the 56-high buttons keep
        // a gap of 9. ServiceEntryStrip looks the buttons up by these names, so rename them in
        // both places.
        return Ui("ServiceEntries").Box(220, 130, 0f, 0f, 130, 90).With<ServiceEntryStrip>().Children(
            Ui("BtnLuckyWheel").Box(210, 56, 0.5f, 0.75f).Button(UIPalette.Neutral, "#EntryLuckyWheel", 24)
                .Children(LuckyWheelEntryDot.Layout()),
            Ui("BtnGiftCode").Box(210, 56, 0.5f, 0.25f).Button(UIPalette.Neutral, "#EntryGiftCode", 24));
    }
}

/// <summary>The entry buttons of the feature windows.</summary>
public sealed class ServiceEntryStrip : Component
{
    protected override void Awake()
    {
        // A button that is not found is skipped without an error and simply gets no click handler.
        Node.Find("BtnLuckyWheel")?.GetComponent<Button>()?.AddClick(() => Open(ServiceWindows.UILuckyWheel));
        Node.Find("BtnGiftCode")?.GetComponent<Button>()?.AddClick(() => Open(ServiceWindows.UIGiftCode));
    }

    static void Open(UIResource res)
    {
        // Without a UIManager instance the tap does nothing.
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(res);
    }
}
