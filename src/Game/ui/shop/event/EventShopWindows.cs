using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

// The event shops' registration and start-up openings; the shared base of the shops is UIEventShopBase, and each
// event's shop lives in its event's folder.

/// <summary>The event shop windows' registration, texts and openings.</summary>
public static class EventShopWindows
{
    public const string kTimedTitleKey = "#EventShopTitle";
    public const string kSeasonTitleKey = "#SeasonEventShopTitle";
    public const string kPvpTitleKey = "#PvpEventShopTitle";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kTimedTitleKey] = "Event shop",
        [kSeasonTitleKey] = "Event sale",
        [kPvpTitleKey] = "Versus shop",
        ["#EventShopEndTime"] = "Ends in",
        [DesignSaleEvent.kNameKey] = "Seasonal sale",
        ["#DebugSaleEvent"] = "Sale event",
    };

    public static UIResource timedShop => UIConfig.Get(nameof(UIEventShop));
    public static UIResource seasonShop => UIConfig.Get(nameof(UISeasonEventShop));
    public static UIResource pvpShop => UIConfig.Get(nameof(UIPvpEventShop));
    public static UIResource statusBar => UIConfig.Get(nameof(UIPvpEventShopStatusBar));

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>Registers the windows' templates where no other part has registered one.</summary>
    public static void RegisterTemplates()
    {
        EnsureTexts();
        RegisterIfFree(timedShop, UIEventShop.BuildTemplate);
        RegisterIfFree(seasonShop, UISeasonEventShop.BuildTemplate);
        RegisterIfFree(pvpShop, UIPvpEventShop.BuildTemplate);
        RegisterIfFree(statusBar, UIPvpEventShopStatusBar.BuildTemplate);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }
}

/// <summary>
/// Starts the design's sale event and the first timed event (with its shop) in a running game, for the desktop's
/// start-up openings (--open eventshop, timedshop).
/// </summary>
public static class EventShopDebug
{
    public const string kOpenSale = "eventshop";
    public const string kOpenTimed = "timedshop";

    /// <summary>Starts both from the design rows in the running game; false when the design has no sale rows.</summary>
    public static bool StartDesignEvents()
    {
        var game = global::Game.Current;
        var shops = game.GetManager<ShopMan>().events;
        var conf = game.configMan;
        var rows = conf.GetSEItemShopConfigs();
        int act = DesignSaleEvent.FirstActivity(rows);
        if (act > 0) shops.StartSaleEvent(new DesignSaleEvent(rows, conf.GetSEDetailConfigs(), act), act);
        // The timed event's shop is the real event's: start the first timed event unless one runs already.
        var timed = game.GetManager<TimedEventsMan>();
        if (timed.activeRow == null
            && conf.GetTimedEventConfigs().Values.OrderBy(r => r.Id).FirstOrDefault() is { } row)
            timed.TryStartEvents(row);
        if (act == 0) GameLog.Shop.Here().Warning("the design has no sale rows");
        return act > 0;
    }

    /// <summary>Starts the design's events and opens the sale's shop (or, for <see cref="kOpenTimed"/>, the timed event's).</summary>
    public static void StartAndOpen(string which = kOpenSale)
    {
        if (!StartDesignEvents() && which == kOpenSale) return;
        EventShopWindows.RegisterTemplates();
        (which == kOpenTimed ? EventShopWindows.timedShop : EventShopWindows.seasonShop).Open();
    }

    public static bool IsOpening(string? name) => name is kOpenSale or kOpenTimed;

    public static void OpenWhenGameReady(GameHallManager hall, string which) => hall.StartCoroutine(_CoOpen(which));

    static System.Collections.IEnumerator _CoOpen(string which)
    {
        while (!SceneReady.settled) yield return null;
        StartAndOpen(which);
    }
}
