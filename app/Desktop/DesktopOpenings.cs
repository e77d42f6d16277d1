using System.Text;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The one list of the windows --open shows, in groups as a player meets them. <see cref="DesktopOptions.OpenWindows"/>
/// (what --open accepts and --help lists) and the table of docs/running.md (<c>--open-table</c> prints it; ./test.sh
/// fails when the page differs) are both made from it. A name added here still needs its opener in
/// <see cref="GameLauncher"/>; a name an <c>*Openings</c> class declares and this list lacks fails its test.
/// </summary>
public static class DesktopOpenings
{
    /// <summary>One row of the table: its title, the names in it and a few words after a name that needs them.</summary>
    public sealed record Group(string Title, IReadOnlyList<string> Names, IReadOnlyDictionary<string, string>? Notes = null);

    public static readonly IReadOnlyList<Group> Groups =
    [
        new("the shop and offers", [
            "shop", "popup", "vip", "firstpurchase", "energyshop", "customgift", "icebreak", "timelimited", "threeday",
            EventShopDebug.kOpenSale, EventShopDebug.kOpenTimed, EnergyOfferOpenings.kName,
            OfferEventOpenings.kPiggyBank, OfferEventOpenings.kOnePlusOne, OfferEventOpenings.kRecharge, OfferEventOpenings.kSurprise,
            OfferEventOpenings.kEndless, OfferEventOpenings.kGemSpecial, OfferEventOpenings.kMarketGift, OfferEventOpenings.kPackSale,
            OfferEventOpenings.kSeasonPack, OfferEventOpenings.kTokenPack, OfferEventOpenings.kAdTicket, "adwait"]),
        new("the board", ["chain", "chest", "palette", "bot", "wallpaper", "levelup", "rewardpeek"]),
        new("the map's windows", [
            "mail", "maildetail", "daily", "dailytasks", "day3", "faq", "puzzle", "pinata", "welfare", "dailytab",
            TaskDetailOpenings.kName, "giftcode", "giftreward", "story", "rate", "roleunlock"],
            new Dictionary<string, string> { ["dailytab"] = "the daily tasks' level reached, for the task list's Daily tab" }),
        new("settings, account", ["language", "setting", "account", "announcement", "emailconfirm", .. AccountOpenings.Names]),
        new("friends", ["social", "requests", "usercard", "avatar", "invite"]),
        new("the season", [
            "seasonstart", "seasontasks", "seasonboard", "seasonranking", "seasonrankingarea", "seasonrankingreward",
            "seasongate", "seasonwarn", "seasonend", "maplevel11", "maplevel26", ExchangeOpenings.kProgress, ExchangeOpenings.kProgressEnd]),
        new("the exchange shop", [ExchangeOpenings.kShop, ExchangeOpenings.kPreview, ExchangeOpenings.kLiveEvents]),
        new("timed events", [TimedEventOpenings.kEvents, TimedEventOpenings.kBoard]),
        new("the star pass", [
            BattlePassOpenings.kInfo, BattlePassOpenings.kPlus, BattlePassOpenings.kCollect, BattlePassOpenings.kPlusXPay,
            BattlePassEndOpenings.kEnd, BattlePassEndOpenings.kClaim, BattlePassEndOpenings.kWarn, BattlePassEndOpenings.kCollab,
            BattlePassEndOpenings.kCollabInfo, BattlePassOpenings.kDrop]),
        new("prize delivery", [.. DeliveryOpenings.Names]),
        new("the tea race", [
            "versusgate", "versusboard", "versusranking", "versushelp", VersusOpenings.kStart, VersusOpenings.kShop,
            VersusOpenings.kPack, VersusOpenings.kEnergy, VersusOpenings.kDrop]),
        new("bingo, ladder, token event", [
            TrackEventOpenings.kBingo, TrackEventOpenings.kBingoNext, TrackEventOpenings.kLadder, TrackEventOpenings.kLadderEnd,
            TrackEventOpenings.kGeneric],
            new Dictionary<string, string> { [TrackEventOpenings.kBingoNext] = "a card complete", [TrackEventOpenings.kLadderEnd] = "the end window" }),
        new("the annual report", [ReportOpenings.kReport, ReportOpenings.kCard, ReportOpenings.kHistory, ReportOpenings.kNews]),
        new("the card album", [
            CardAlbumOpenings.kPack, CardAlbumOpenings.kAlbum, CardAlbumOpenings.kReward, CardAlbumOpenings.kJoker,
            CardAlbumOpenings.kUnlock, CardAlbumOpenings.kDraw]),
        new("the find game", [
            FindGameWiring.kOpenFindGame, FindGameWiring.kOpenEntry, FindGameWiring.kOpenDownload, FindGameWiring.kOpenLogin,
            FindGameWiring.kOpenWidgets, FindGameWiring.kOpenHidden, FindGameWiring.kOpenCollab, FindGameWiring.kOpenGlobal,
            FindGameWiring.kOpenScreens]),
    ];

    /// <summary>Every name, in the groups' order; a name in two groups stops the start.</summary>
    public static readonly IReadOnlyList<string> Names = Distinct(Groups.SelectMany(g => g.Names));

    static IReadOnlyList<string> Distinct(IEnumerable<string> names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var n in names)
        {
            if (!seen.Add(n)) throw new InvalidOperationException($"--open name {n} is listed twice");
            list.Add(n);
        }
        return list;
    }

    /// <summary>The widest line the table may have (the docs keep their lines under 120 characters).</summary>
    const int kWidth = 118;

    /// <summary>The Markdown table of docs/running.md: one row per group, its names wrapped into rows of their own.</summary>
    public static string Table()
    {
        var sb = new StringBuilder("| group | names |\n|---|---|\n");
        foreach (var g in Groups)
        {
            var line = new StringBuilder("| " + g.Title + " |");
            for (int i = 0; i < g.Names.Count; i++)
            {
                var name = g.Names[i];
                var word = " `" + name + "`" + (g.Notes?.GetValueOrDefault(name) is { } note ? " (" + note + ")" : "") + (i < g.Names.Count - 1 ? "," : " |");
                if (line.Length + word.Length > kWidth - 2 && line.Length > 4)
                {
                    sb.Append(line).Append(" |\n");
                    line = new StringBuilder("| |");
                }
                line.Append(word);
            }
            sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }
}
