using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The shortcut entries of the map's menu, on the left: the push shops' offers and the survey.</summary>
public static class MenuShortcutEntries
{
    public const string kSpecialOfferKey = "#HudEntrySpecialOffer";
    public const string kIceBreakKey = "#HudEntryIceBreak";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kSpecialOfferKey] = "Offers",
        [kIceBreakKey] = "Welcome pack",
    };

    /// <summary>The survey's entry. The push shops' offers are tiles of the map's offer grid, so their entries here are not placed.</summary>
    public static UILayout Layout()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui("ShortcutEntries").Box(140, 200, 0, 0.5f, 90, -90).Children(UIMenuEntrySurvey.Layout());
    }

    /// <summary>The special-offer and ice-break entries, for a menu that has no offer grid.</summary>
    public static UILayout PushShopEntries()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui("PushShopEntries").Box(140, 200, 0, 0.5f, 90, -90).Children(
            Ui("EntrySpecialOffer").Box(130, 72, 0.5f, 0.5f, 0, 50).Button(UIPalette.Offer, kSpecialOfferKey, 20)
                .With<UIMenuEntrySpecialOffer>(e => e.shopType = PushShopType.TimeLimited),
            Ui("EntryIceBreak").Box(130, 72, 0.5f, 0.5f, 0, -40).With<MBPushShopEntry>(e => e.targetShopType = PushShopType.IceBreaking).Children(
                Ui("Button").Fill().Button(UIPalette.Entries.IceBreak, kIceBreakKey, 20),
                Ui("TextCountDown").Box(130, 22, 0.5f, 0, 0, 10).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton)));
    }
}
