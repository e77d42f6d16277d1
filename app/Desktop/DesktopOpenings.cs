using System.Text;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The one list of the windows --open shows, in groups as a player meets them. <see cref="DesktopOptions.OpenWindows"/>
/// (what --open accepts and --help lists), the table of docs/running.md (<c>--open-table</c> prints it; ./test.sh
/// fails when the page differs) and CI's plain looks (<c>--look-table</c> prints them; .ci/run takes one picture of
/// each) are all made from it. A name added here still needs its opener in <see cref="GameLauncher"/>; a name an
/// <c>*Openings</c> class declares and this list lacks fails its test.
/// </summary>
public static class DesktopOpenings
{
    /// <summary>
    /// One row of the table: its title, the names in it, a few words after a name that needs them, and how CI sees a
    /// name's window: the look it takes (<paramref name="Looks"/>), or the window or node a player's taps reach in a
    /// play CI runs (<paramref name="InPlays"/>: the play is found by what it waits for or taps), or, for a name that
    /// shows no window a run could look at, why not (<paramref name="InTests"/>: a test that drives --open NAME is
    /// found instead). A name with none of them is looked at by a job of .ci/run or a play started with --open NAME.
    /// </summary>
    public sealed record Group(
        string Title, IReadOnlyList<string> Names, IReadOnlyDictionary<string, string>? Notes = null, IReadOnlyDictionary<string, Look>? Looks = null,
        IReadOnlyDictionary<string, string>? InPlays = null, IReadOnlyDictionary<string, string>? InTests = null);

    /// <summary>
    /// CI's look at the window of one name: the game started with <c>--open NAME</c> (a new player in the tutorial
    /// when <paramref name="Tutorial"/>, else with it skipped) until <paramref name="Window"/> is the top window (a
    /// few names: the top few, bottom to top) and shows <paramref name="Text"/> ("" checks the window alone); then the
    /// window is saved as artifacts/ci-NAME.png. <paramref name="After"/> is a window the start opens and closes
    /// first (the look is at what it changed), <paramref name="Keep"/> one the start opens on its way and the look
    /// leaves open, <paramref name="Shown"/> a node that must be drawn too (an overlay that is no window).
    /// </summary>
    public sealed record Look(string Window, string Text, bool Tutorial = false, string? After = null, string? Keep = null, string? Shown = null)
    {
        /// <summary>The start's set-up as the look table's third column: space-separated words .ci/run reads.</summary>
        public string Setup() => string.Join(' ', new[]
        {
            Tutorial ? "tutorial" : "skip-tutorial", After is { } a ? "after=" + a : null, Keep is { } k ? "keep=" + k : null,
            Shown is { } n ? "shown=" + n : null,
        }.OfType<string>());
    }

    /// <summary>Plain looks of a new player, the tutorial running.</summary>
    static Dictionary<string, Look> InTutorial(params (string name, string window, string text)[] looks) =>
        looks.ToDictionary(l => l.name, l => new Look(l.window, l.text, Tutorial: true));

    /// <summary>Plain looks with the tutorial skipped.</summary>
    static Dictionary<string, Look> PastTutorial(params (string name, string window, string text)[] looks) =>
        looks.ToDictionary(l => l.name, l => new Look(l.window, l.text));

    public static readonly IReadOnlyList<Group> Groups =
    [
        new("the shop and offers", [
            "shop", "popup", "vip", "firstpurchase", "energyshop", "customgift", "icebreak", "timelimited", "threeday",
            EventShopDebug.kOpenSale, EventShopDebug.kOpenTimed, EnergyOfferOpenings.kName,
            OfferEventOpenings.kPiggyBank, OfferEventOpenings.kOnePlusOne, OfferEventOpenings.kRecharge, OfferEventOpenings.kSurprise,
            OfferEventOpenings.kEndless, OfferEventOpenings.kGemSpecial, OfferEventOpenings.kMarketGift, OfferEventOpenings.kPackSale,
            OfferEventOpenings.kSeasonPack, OfferEventOpenings.kTokenPack, OfferEventOpenings.kAdTicket, "adwait"],
            Looks: new Dictionary<string, Look>(PastTutorial(
                ("vip", "UIMarliskVip", "VIP cards"), ("customgift", "UICustomGift", "Custom gift"),
                ("threeday", "UIIceBreakPromoteShop", "3-day card"), (EventShopDebug.kOpenSale, "UISeasonEventShop", "Event sale"),
                (EventShopDebug.kOpenTimed, "UIEventShop", "Event shop"), ("adwait", "UIWaitResolve", "Waiting for the ad"),
                ("icebreak", "UIIceBreakShop", "Welcome pack"), ("timelimited", "UITimeLimitedShop", "Offers"),
                ("energyshop", "UIEnergyShop", "One energy every 2 min"),
                (EnergyOfferOpenings.kName, "UIEnergyShop", "Season offer: energy and more"),
                (OfferEventOpenings.kRecharge, "UIAccumulateRecharge", "Recharge rewards"),
                (OfferEventOpenings.kSurprise, "UISurprisePack", "Surprise packs"), (OfferEventOpenings.kEndless, "UIEndlessPkg", "Endless packs"),
                (OfferEventOpenings.kGemSpecial, "UIGemSpecial", "Gem special"), (OfferEventOpenings.kMarketGift, "UIMarketIAP", "Market gift"),
                (OfferEventOpenings.kPackSale, "UIPackSale", "Pack sale"), (OfferEventOpenings.kSeasonPack, "UIPackSeason", "Fair Season packs"),
                (OfferEventOpenings.kTokenPack, "UIPackGeneric", "Event token pack"), (OfferEventOpenings.kAdTicket, "UIUseAdTicket", "Ad-free ticket")))
            {
                // The shop scrolls to its gem section by itself once the board is ready; the pop-up pack opens over the map.
                ["shop"] = new("UIMergeShop", "Gems", Tutorial: true), ["popup"] = new("UIPopupEvent", "Treasure Pack", Tutorial: true),
            }),
        new("the board", ["chain", "chest", "palette", "bot", "wallpaper", "levelup", "rewardpeek"],
            InPlays: new Dictionary<string, string> { ["rewardpeek"] = "UIRewardPeek" },
            Looks: new Dictionary<string, Look>(InTutorial(
                ("chain", "UIMergeChain", "Merge chain"), ("chest", "UIChestDetail", "Small Chest"), ("palette", "UIBoardColor", "Board colour")))
            {
                // The merge bot's overlay is no window: the board is looked at once the overlay's bar is drawn over it.
                ["bot"] = new("UIMainMerge", "", Tutorial: true, Shown: "MergeBotHelper/Root/Bar"),
                // The board once the wallpaper window has chosen the bought wallpaper and closed.
                ["wallpaper"] = new("UIMainMerge", "Shop", Tutorial: true, After: "UIWallpaper"),
                ["levelup"] = new("UILevelUp", "Reward for the next level"),
            }),
        new("the map's windows", [
            "mail", "maildetail", "daily", "dailytasks", "day3", "faq", "puzzle", "pinata", "welfare", "dailytab",
            TaskDetailOpenings.kName, "giftcode", "giftreward", "story", "rate", "roleunlock"],
            new Dictionary<string, string> { ["dailytab"] = "the daily tasks' level reached, for the task list's Daily tab" },
            InPlays: new Dictionary<string, string> { ["puzzle"] = "UIUnblock", ["story"] = "UIPlot" },
            Looks: new Dictionary<string, Look>(InTutorial(
                ("mail", "UIMailBox", "Welcome!"), ("daily", "UIDailyOrder", "Daily orders"), ("pinata", "UIPinata", "Pinata"),
                ("maildetail", "UIMailDetailSystem", "Welcome to the garden! Here is a small gift to start your first merges."),
                ("giftcode", "UIGiftCode", "Gift code"), ("faq", "UIManual", "How do I merge items?"),
                ("welfare", "UIWelfareCenter", "Welfare Centre")))
            {
                // The gift code's rewards come after the code window, which the start fills in and sends itself.
                ["giftreward"] = new("UIGiftCodeReward", "Your gifts", Tutorial: true, Keep: "UIGiftCode"),
                ["dailytasks"] = new("UITaskDaily", "Daily tasks"), ["day3"] = new("UIDay3Task", "Three-day tasks"),
                [TaskDetailOpenings.kName] = new("UITaskOrderDetail", "Garden Gate"), ["rate"] = new("UIRate", "Enjoying the game?"),
                ["roleunlock"] = new("UIRoleUnlock", "A new student joins!"),
            }),
        new("settings, account", ["language", "setting", "account", "announcement", "emailconfirm", .. AccountOpenings.Names],
            InPlays: new Dictionary<string, string> { ["account"] = "UIBindSocial", ["announcement"] = "UIAnnouncement" },
            Looks: new Dictionary<string, Look>(InTutorial(("language", "UILanguage", "English"), ("setting", "UISetting", "Settings")))
            {
                ["emailconfirm"] = new("UIAuthenticationEmail", "Delete account"), [AccountOpenings.kSetName] = new("UISetName", "Your name"),
                [AccountOpenings.kAvatarConfirm] = new("UIAvatarConfirm", "Use this picture as your avatar?"),
                [AccountOpenings.kNpcTalk] = new("UINpcTalk", "Welcome to the garden! The old gate is open at last."),
                [AccountOpenings.kRecommendUpdate] = new("UIRecommendUpdate", "Update available"),
                [AccountOpenings.kForceUpdate] = new("UIRecommendUpdate", "This version can no longer be played. Update the game to go on."),
                [AccountOpenings.kSurveyForm] = new("UISurveyForm", "Open again"),
            }),
        new("friends", ["social", "requests", "usercard", "avatar", "invite"],
            InPlays: new Dictionary<string, string>
            {
                ["social"] = "UISocialProfile", ["requests"] = "UISocialRequest", ["usercard"] = "UISocialUserDetail",
                ["avatar"] = "UISocialAvatar", ["invite"] = "TabInvite",
            }),
        new("the season", [
            "seasonstart", "seasontasks", "seasonboard", "seasonranking", "seasonrankingarea", "seasonrankingreward",
            "seasongate", "seasonwarn", "seasonend", "maplevel11", "maplevel26", ExchangeOpenings.kProgress, ExchangeOpenings.kProgressEnd],
            Looks: PastTutorial(
                ("seasonstart", "UINoticeStart", "Fair Season"), ("seasontasks", "UITaskList", "Fair Season"),
                ("seasonboard", "UISeasonEventMerge", "Season board"), ("seasonranking", "UIActivityRanking", "Ranking"),
                ("seasonrankingarea", "UIActivityRanking", "Area"),
                ("seasonrankingreward", "UIActivityRanking UIActivityRankingReward", "World frames"),
                (ExchangeOpenings.kProgress, "UIInfoSPE", "Tea Garden Journey"), (ExchangeOpenings.kProgressEnd, "UINoticeEndSPE", "Tea Garden Journey"))),
        new("the exchange shop", [ExchangeOpenings.kShop, ExchangeOpenings.kPreview, ExchangeOpenings.kLiveEvents],
            InPlays: new Dictionary<string, string> { [ExchangeOpenings.kShop] = "UIActivityExchange", [ExchangeOpenings.kPreview] = "UIExchangePreview" }),
        new("timed events", [TimedEventOpenings.kEvents, TimedEventOpenings.kBoard],
            InPlays: new Dictionary<string, string> { [TimedEventOpenings.kBoard] = "UIEventMerge" }),
        new("the star pass", [
            BattlePassOpenings.kInfo, BattlePassOpenings.kPlus, BattlePassOpenings.kCollect, BattlePassOpenings.kPlusXPay,
            BattlePassEndOpenings.kEnd, BattlePassEndOpenings.kClaim, BattlePassEndOpenings.kWarn, BattlePassEndOpenings.kCollab,
            BattlePassEndOpenings.kCollabInfo, BattlePassOpenings.kDrop],
            InPlays: new Dictionary<string, string> { [BattlePassOpenings.kPlus] = "UIBPPlusX" },
            Looks: PastTutorial(
                (BattlePassOpenings.kCollect, "UIBPCollect", "Star pass points"), (BattlePassOpenings.kPlusXPay, "UIBPPlusX", "Plus-X"),
                // The main board after merges made with the pass started, until a ticket stub drops beside one.
                (BattlePassOpenings.kDrop, "UIMainMerge", "Ticket stub"), (BattlePassEndOpenings.kEnd, "UINoticeEndBP", "Star pass"),
                (BattlePassEndOpenings.kWarn, "UINoticeEndBPWarn", "Close and give up your plus rewards for good?"),
                (BattlePassEndOpenings.kCollab, "UINoticeCollabClaim", "Partner gift"),
                (BattlePassEndOpenings.kCollabInfo, "UINoticeCollabInfo", "Partner gift"))),
        new("prize delivery", [.. DeliveryOpenings.Names],
            Looks: PastTutorial(
                (DeliveryOpenings.kList, "UIDeliveryList", "My prizes"), (DeliveryOpenings.kEdit, "UIAddressEdit", "Delivery address"),
                (DeliveryOpenings.kRegion, "UIAddressEdit", "Choose your region"), (DeliveryOpenings.kConfirm, "UIAddressConfirm", "Is this right?"),
                (DeliveryOpenings.kProduct, "UIDeliveryProduct", "Your prize"))),
        new("the tea race", [
            "versusgate", "versusboard", "versusranking", "versushelp", VersusOpenings.kStart, VersusOpenings.kShop,
            VersusOpenings.kPack, VersusOpenings.kEnergy, VersusOpenings.kDrop],
            InPlays: new Dictionary<string, string> { ["versusboard"] = "UIPvpEventMerge", ["versusranking"] = "UIActivityRankingPVP" },
            Looks: new Dictionary<string, Look>(PastTutorial(
                ("versushelp", "UIActivityProgressionPVP", "How the race works"), (VersusOpenings.kStart, "UINoticeStartPVP", "Tea race"),
                (VersusOpenings.kShop, "UIPvpEventShop UIPvpEventShopStatusBar", "Versus shop"), (VersusOpenings.kPack, "UIPackPVP", "Race packs"),
                (VersusOpenings.kEnergy, "UIEnergyShopForActivity", "Event energy")))
            {
                // The main board after a few taps: an output carries race energy, its race mark drawn beside it.
                [VersusOpenings.kDrop] = new("UIMainMerge", "", Shown: "Indicator/Energy"),
            }),
        new("bingo, ladder, token event", [
            TrackEventOpenings.kBingo, TrackEventOpenings.kBingoNext, TrackEventOpenings.kLadder, TrackEventOpenings.kLadderEnd,
            TrackEventOpenings.kGeneric],
            new Dictionary<string, string> { [TrackEventOpenings.kBingoNext] = "a card complete", [TrackEventOpenings.kLadderEnd] = "the end window" },
            PastTutorial(
                (TrackEventOpenings.kBingoNext, "UIBingoEvent", "Card complete! Start the next one for gems."),
                (TrackEventOpenings.kLadderEnd, "UIEnergyEventEnd", "You left these rewards unclaimed. Here they are!"))),
        new("the annual report", [ReportOpenings.kReport, ReportOpenings.kCard, ReportOpenings.kHistory, ReportOpenings.kNews],
            InPlays: new Dictionary<string, string> { [ReportOpenings.kCard] = "UIAnnualReport" },
            Looks: PastTutorial(
                (ReportOpenings.kNews, "UINoticeSystemActivity", "Warm up with the winter packs!"), (ReportOpenings.kHistory, "UIHistory", "Town Chronicle"))),
        new("the card album", [
            CardAlbumOpenings.kPack, CardAlbumOpenings.kAlbum, CardAlbumOpenings.kReward, CardAlbumOpenings.kJoker,
            CardAlbumOpenings.kUnlock, CardAlbumOpenings.kDraw],
            InPlays: new Dictionary<string, string> { [CardAlbumOpenings.kAlbum] = "UICardAlbum" },
            InTests: new Dictionary<string, string> { [CardAlbumOpenings.kDraw] = "a development tool, there with --dev only" }),
        new("the find game", [
            FindGameWiring.kOpenFindGame, FindGameWiring.kOpenEntry, FindGameWiring.kOpenDownload, FindGameWiring.kOpenLogin,
            FindGameWiring.kOpenWidgets, FindGameWiring.kOpenHidden, FindGameWiring.kOpenCollab, FindGameWiring.kOpenGlobal,
            FindGameWiring.kOpenScreens],
            InPlays: new Dictionary<string, string> { [FindGameWiring.kOpenDownload] = "UIResDownload" },
            InTests: new Dictionary<string, string>
            {
                [FindGameWiring.kOpenLogin] = "the find game's login shows no window of its own: it prints the player, which its test reads",
            }),
    ];

    /// <summary>Every name, in the groups' order; a name in two groups stops the start.</summary>
    public static readonly IReadOnlyList<string> Names = Distinct(Groups.SelectMany(g => g.Names));

    /// <summary>
    /// Every look, in the groups' order. A look of a name its group does not list, or one whose words would not survive
    /// the table's columns (a tab or a line break anywhere, a space in a set-up word), stops the start.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Look Look)> Looks = LooksOf(Groups);

    /// <summary>The names CI sees in a play, with the window or node the play reaches; a name its group lacks stops the start.</summary>
    public static readonly IReadOnlyList<(string Name, string Reaches)> InPlays = Declared(Groups, g => g.InPlays, "a play's window");

    /// <summary>The names a test drives in place of a look, with the reason; a name its group lacks stops the start.</summary>
    public static readonly IReadOnlyList<(string Name, string Why)> InTests = Declared(Groups, g => g.InTests, "a test");

    /// <summary>
    /// The entries <paramref name="of"/> gives each of <paramref name="groups"/>, in their order; throws on one whose
    /// name its group does not list, or one that has a look too (CI would see the window twice, one way left unchecked).
    /// </summary>
    public static IReadOnlyList<(string Name, string Value)> Declared(
        IEnumerable<Group> groups, Func<Group, IReadOnlyDictionary<string, string>?> of, string what) =>
        [.. groups.SelectMany(g => (of(g) ?? new Dictionary<string, string>()).Select(e =>
        {
            if (!g.Names.Contains(e.Key)) throw new InvalidOperationException($"{what} for {e.Key} in \"{g.Title}\", which does not list {e.Key}");
            if (g.Looks?.ContainsKey(e.Key) == true) throw new InvalidOperationException($"{what} for {e.Key} in \"{g.Title}\", which has a look at it too");
            return (e.Key, e.Value);
        }))];

    /// <summary>The looks of <paramref name="groups"/>, in their order; throws naming the first one CI could not take.</summary>
    public static IReadOnlyList<(string Name, Look Look)> LooksOf(IEnumerable<Group> groups) => [.. groups.SelectMany(CheckedLooks)];

    static IEnumerable<(string, Look)> CheckedLooks(Group g)
    {
        foreach (var (name, look) in g.Looks ?? new Dictionary<string, Look>())
        {
            if (!g.Names.Contains(name)) throw new InvalidOperationException($"a look at {name} in \"{g.Title}\", which does not list {name}");
            if (new[] { look.Window, look.Text, look.After, look.Keep, look.Shown }.Any(w => w != null && w.IndexOfAny(['\t', '\n', '\r']) >= 0)
                || new[] { look.After, look.Keep, look.Shown }.Any(w => w != null && (w.Length == 0 || w.Contains(' ')))
                || look.Window.Trim().Length == 0)
                throw new InvalidOperationException($"the look at {name} has a window, text or set-up word CI cannot read: {look}");
            yield return (name, look);
        }
    }

    /// <summary>
    /// CI's looks as .ci/run reads them (--look-table): a line a look, its name, window(s), set-up words and text
    /// separated by tabs (the text last, so an empty one is still read).
    /// </summary>
    public static string LookTable() =>
        string.Concat(Looks.Select(l => $"{l.Name}\t{l.Look.Window}\t{l.Look.Setup()}\t{l.Look.Text}\n"));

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
