/*
 * Cross-checks the event tables against one another and against the ids they refer to, and hands
 * each broken rule to Error with its table and row, then carries on so that one run can show
 * several. CheckEventRules is the way in, and the checks below it each fetch their own tables from
 * the shared dictionary and return nothing. CheckCards is the one that passes data on: it gives
 * its group and card maps to CheckCardLimits. BingoBoards is a walk over the bar chains used both
 * here, to count cells, and by CheckEvents, to accept task rows that name a board. CheckLevels
 * also looks at the disk, for level files found relative to _dir.
 */
using System.Globalization;
using Config;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace Solvane.TableBuilder;

// What the event readers take for granted of their rows: bingo boards, card albums and packs, store prices,
// timed-event levels, zodiac and block-puzzle levels, the annual report's bands, guaranteed-drop windows and
// the player groups.
public sealed partial class MapTableChecker
{
    /// <summary>Cells of one bingo board (five by five).</summary>
    const int kBingoCells = 25;

    /// <summary>
    /// An absent table becomes an empty map, so loops over it do nothing, but a lookup in it fails:
    /// rows that refer to an absent table are reported as naming an unknown id.
    /// </summary>
    static MapField<int, T> MapOf<T>(MapField<int, T>? m) => m ?? new MapField<int, T>();

    /// <summary>
    /// Names a row of a table that is read as a list by its position, counted from 0: the first row
    /// is "#0".
    /// </summary>
    static string At(int index) => "#" + index.ToString(CultureInfo.InvariantCulture);

    void CheckEventRules(IReadOnlyDictionary<string, IMessage> tables)
    {
        CheckBingoBoards(tables);
        CheckBingoHelpers(tables);
        CheckCards(tables);
        CheckStorePrices(tables);
        CheckLevels(tables);
        CheckAnnualReport(tables);
        CheckDropWindows(tables);
        CheckPlayerGroups(tables);
        // Covers only the deco lists of the reward sets. Their actId and reward entries are
        // checked by CheckRevivalSets, which CheckExchangeShop calls once it has found the
        // decoration table.
        CheckRevival(tables);
        CheckExchangeShop(tables);
        CheckPlusX(tables);
        CheckJourneys(tables);
    }

    /// <summary>Every decoration of a revival reward set is a basic object and a decoration.</summary>
    void CheckRevival(IReadOnlyDictionary<string, IMessage> tables)
    {
        var basics = MapOf(Get<ObjBasicConfigConf>(tables, "ObjBasicConfig")?.ObjBasicConfigMap);
        var decos = MapOf(Get<ObjDecoRewardConfigConf>(tables, "ObjDecoRewardConfig")?.ObjDecoRewardConfigMap);
        foreach (var r in Get<RevivalRewardConfigConf>(tables, "RevivalRewardConfig")?.RevivalRewardConfigMap.Values ?? [])
            foreach (var d in r.Deco)
                if (!basics.ContainsKey(d) || !decos.ContainsKey(d))
                    Error("RevivalRewardConfig", Key(r.Id), $"deco {d} needs a basic object row and a decoration row");
    }

    /// <summary>The boards of every bingo event: its bar chain from the start bar, in play order (event, bar id, board number from 1).</summary>
    static IEnumerable<(int actId, int bar, int board)> BingoBoards(IReadOnlyDictionary<string, IMessage> tables)
    {
        // As an iterator this runs only while a caller enumerates it, and walks the chains anew
        // for each enumeration.
        var bars = MapOf(Get<SEBarConf>(tables, "SEBar")?.SEBarMap);
        // Calendar rows carry the activity type and detail rows carry the start bar, so the two
        // are joined by ActId; a set is enough because several calendar rows may share one act.
        var bingo = (Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap.Values ?? [])
            .Where(b => b.ActivityType == ActivityType.BingoEvent).Select(b => b.ActId).ToHashSet();
        foreach (var d in Get<SEDetailConfigConf>(tables, "SEDetailConfig")?.SEDetailConfigSlice ?? [])
        {
            if (!bingo.Contains(d.ActId)) continue;
            // The set does two jobs: it stops a chain that returns to a bar already visited, and
            // its size is the board number. With bars 11 → 12 → 12 the walk yields 11 as board 1
            // and 12 as board 2, then Add(12) fails and ends it. Add must stay last in the
            // condition so that only bars that exist are counted. A next bar that does not exist
            // just ends the walk, as CheckEvents reports it.
            var seen = new HashSet<int>();
            for (var id = d.TaskBarStartID; id > 0 && bars.TryGetValue(id, out var bar) && seen.Add(id); id = bar.NextBarId)
                yield return (d.ActId, id, seen.Count);
        }
    }

    /// <summary>Each board of a bingo event needs 25 task rows keyed by the board's bar id (its cells).</summary>
    void CheckBingoBoards(IReadOnlyDictionary<string, IMessage> tables)
    {
        // For a bingo cell the ActId of the task row holds a bar id, not an act id, so grouping by
        // ActId gives the number of cells per board.
        var cells = (Get<SETaskConfigConf>(tables, "SETaskConfig")?.SETaskConfigMap.Values ?? []).GroupBy(t => t.ActId).ToDictionary(g => g.Key, g => g.Count());
        foreach (var (actId, bar, board) in BingoBoards(tables))
        {
            // A bar without task rows counts as 0 and is reported; more than 25 rows pass.
            int n = cells.GetValueOrDefault(bar);
            if (n < kBingoCells) Error("SEBar", Key(bar), $"the bar is board {board} of bingo event {actId} and has {n} task rows; a board needs {kBingoCells}");
        }
    }

    /// <summary>Albums name card groups, groups name cards (each card in one group of an album), packs name star rows.</summary>
    void CheckCards(IReadOnlyDictionary<string, IMessage> tables)
    {
        var groups = MapOf(Get<CardGroupConf>(tables, "CardGroup")?.CardGroupMap);
        var cards = MapOf(Get<ObjCardConf>(tables, "ObjCard")?.ObjCardMap);
        var stars = MapOf(Get<RandomStarConf>(tables, "RandomStar")?.RandomStarMap);
        foreach (var a in Get<EventCardAlbumConf>(tables, "EventCardAlbum")?.EventCardAlbumMap.Values ?? [])
        {
            string row = Key(a.Id);
            foreach (var (field, list) in new[] { ("TitleImgs", a.TitleImgs), ("colorsTitle", a.ColorsTitle), ("colorsSubTitle", a.ColorsSubTitle) })
                if (list.Count == 0) Error("EventCardAlbum", row, $"{field} is empty; its first entry is read");
            // Maps each card to the first group that listed it. It is made anew for each album,
            // because a card may appear in several albums but only once within one.
            var inAlbum = new Dictionary<int, int>();
            var groupSeen = new HashSet<int>();
            foreach (var g in a.GroupInfo)
            {
                // A repeated group is skipped after its report; otherwise each of its cards would
                // be reported as well, as a clash of the group with itself.
                if (!groupSeen.Add(g)) { Error("EventCardAlbum", row, $"groupInfo lists group {g} twice"); continue; }
                if (!groups.TryGetValue(g, out var group)) { Error("EventCardAlbum", row, $"groupInfo names group {g}, which the card group table does not hold"); continue; }
                foreach (var c in group.CardInfo)
                    if (!inAlbum.TryAdd(c, g)) Error("EventCardAlbum", row, $"card {c} is in groups {inAlbum[c]} and {g} of the album");
            }
        }
        // Runs over the group table rather than the albums, so an unknown card is reported once
        // per listing, however many albums use the group, and groups in no album are covered too.
        foreach (var g in groups.Values)
            foreach (var c in g.CardInfo)
                if (!cards.ContainsKey(c)) Error("CardGroup", Key(g.Id), $"cardInfo names card {c}, which the card table does not hold");
        CheckCardLimits(tables, groups, cards);
        foreach (var p in Get<ObjCardPackConf>(tables, "ObjCardPack")?.ObjCardPackMap.Values ?? [])
            foreach (var s in p.RandomStarInfo)
                if (!stars.ContainsKey(s)) Error("ObjCardPack", Key(p.Id), $"randomStarInfo names star row {s}, which the star table does not hold");
        foreach (var s in stars.Values)
        {
            // A malformed entry becomes a null in this set, which equals no parsed star. With
            // starReward "3:10" and "4:x" the set is 3 and null, so a goldPriority of "4:1" is
            // reported as not listed, and "4:x" gets its own report in the loop below.
            var rewarded = s.StarReward.Select(StarOf).ToHashSet();
            foreach (var e in s.GoldPriority)
                if (StarOf(e) is not { } star) Error("RandomStar", Key(s.Id), $"goldPriority \"{e}\" is not \"star:count\"");
                else if (!rewarded.Contains(star)) Error("RandomStar", Key(s.Id), $"goldPriority asks for star {star}, which starReward does not list");
            foreach (var e in s.StarReward)
                if (StarOf(e) == null) Error("RandomStar", Key(s.Id), $"starReward \"{e}\" is not \"star:count\"");
        }
    }

    /// <summary>
    /// A draw limit a card of an album can receive gives thresholds for every template the album can choose (key 0 for
    /// none): each 0 or more, or −1, and never −1 for both.
    /// </summary>
    void CheckCardLimits(IReadOnlyDictionary<string, IMessage> tables, MapField<int, CardGroup> groups, MapField<int, ObjCard> cards)
    {
        var limits = MapOf(Get<CardLimitConf>(tables, "CardLimit")?.CardLimitMap);
        // Holds the pairs of limit id and template already handled, across all albums, since cards
        // and albums share limit rows. The second value int.MinValue marks the report of an absent
        // limit row, keeping it apart from the template pairs.
        var reported = new HashSet<(int, int)>();
        foreach (var a in Get<EventCardAlbumConf>(tables, "EventCardAlbum")?.EventCardAlbumMap.Values ?? [])
        {
            // An album without templates is checked against key 0 alone; a list of 2, 2, 5 is
            // checked against 2 and 5.
            var templates = a.TempId.Count == 0 ? [0] : a.TempId.Distinct().ToList();
            // Unknown groups and cards are dropped here because CheckCards reports them, and the
            // indexers used on both maps would throw on them.
            var albumCards = a.GroupInfo.Where(groups.ContainsKey).SelectMany(g => groups[g].CardInfo).Where(cards.ContainsKey).Distinct().ToList();
            // A limit row that is not there leaves the card's thresholds at 0: it would pass both tests at once.
            foreach (var c in albumCards)
                foreach (var id in cards[c].LimitInfo)
                    if (!limits.ContainsKey(id) && reported.Add((id, int.MinValue)))
                        Error("ObjCard", Key(c), $"limitInfo names limit row {id}, which the limit table does not hold; the card would be open at once");
            var limitIds = albumCards.SelectMany(c => cards[c].LimitInfo).Distinct();
            foreach (var id in limitIds)
            {
                if (!limits.TryGetValue(id, out var l)) continue;
                foreach (var t in templates)
                {
                    // The pair is marked whether or not it passes, so the album named in a message
                    // is the first one that reached this limit with this template.
                    if (!reported.Add((id, t))) continue;
                    // A failed lookup leaves 0, which is itself a valid threshold, so the presence
                    // flags must be tested before the values. With both entries there, -1 and 0
                    // pass, -2 and 5 break the range rule, and -1 and -1 break the last rule.
                    bool hasErg = l.ErgPassInfo.TryGetValue(t, out var erg), hasPay = l.PayPassInfo.TryGetValue(t, out var pay);
                    if (!hasErg || !hasPay) Error("CardLimit", Key(id), $"template {t} of album {a.Id} has no {(hasErg ? "payPassInfo" : "ergPassInfo")} entry");
                    else if (erg < -1 || pay < -1) Error("CardLimit", Key(id), $"template {t}: thresholds are 0 or more, or -1 for never");
                    else if (erg == -1 && pay == -1) Error("CardLimit", Key(id), $"template {t}: -1 in both maps, the card could never be drawn");
                }
            }
        }
    }

    /// <summary>
    /// Gives the star of a "star:count" text, or null when it does not have that form.
    /// NumberStyles.None admits digits only, so "3:2" gives 3, while "3", "3:2:1", "+3:2" and "3:
    /// 2" give null, as does a number too large for an int. The count must parse but is not
    /// returned.
    /// </summary>
    static int? StarOf(string text)
    {
        var p = text.Split(':');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var star)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out _) ? star : null;
    }

    /// <summary>Prices paid through the store name store products.</summary>
    void CheckStorePrices(IReadOnlyDictionary<string, IMessage> tables)
    {
        var products = MapOf(Get<IAPProductConfigConf>(tables, "IAPProductConfig")?.IAPProductConfigMap);
        // An id of 0 or below counts as no price and passes.
        void Product(string table, string row, string field, int id)
        {
            if (id > 0 && !products.ContainsKey(id)) Error(table, row, $"{field} {id} is no store product (IAPProductConfig)");
        }
        var passes = Get<BpConfigConf>(tables, "BpConfig")?.BpConfigSlice ?? [];
        for (int i = 0; i < passes.Count; i++)
        {
            // Both pass prices are looked up as products without a condition, whereas the tables
            // below hold a product id only where the price type is Iapcoin.
            Product("BpConfig", At(i), "vipPrice", passes[i].VipPrice);
            Product("BpConfig", At(i), "realPrice", passes[i].RealPrice);
        }
        foreach (var d in Get<SEDetailConfigConf>(tables, "SEDetailConfig")?.SEDetailConfigSlice ?? [])
            if (d.PriceType == CoinType.Iapcoin) Product("SEDetailConfig", Key(d.ActId), "price", d.Price);
        foreach (var g in Get<SEGiftConfigConf>(tables, "SEGiftConfig")?.SEGiftConfigMap.Values ?? [])
            if (g.PriceType == CoinType.Iapcoin) Product("SEGiftConfig", Key(g.Id), "price", g.Price);
        var shop = Get<TimedEventShopConfigConf>(tables, "TimedEventShopConfig")?.TimedEventShopConfigSlice ?? [];
        for (int i = 0; i < shop.Count; i++)
            if (shop[i].PriceType == CoinType.Iapcoin) Product("TimedEventShopConfig", At(i), "price", shop[i].Price);
    }

    /// <summary>Timed events have levels 1 to N; zodiac levels belong to a calendar event; block-puzzle levels wait for map tasks that exist.</summary>
    void CheckLevels(IReadOnlyDictionary<string, IMessage> tables)
    {
        var timed = MapOf(Get<TimedEventConfigConf>(tables, "TimedEventConfig")?.TimedEventConfigMap);
        var levels = Get<TimedEventLevelConfigConf>(tables, "TimedEventLevelConfig")?.TimedEventLevelConfigSlice ?? [];
        for (int i = 0; i < levels.Count; i++)
            if (!timed.ContainsKey(levels[i].EventId)) Error("TimedEventLevelConfig", At(i), $"eventId {levels[i].EventId} is no timed event");
        foreach (var e in timed.Values)
        {
            // Sorting first makes the order of the rows in the table irrelevant: 2, 1, 3 passes.
            // Levels 1, 2, 2, 4 are compared with 1, 2, 3, 4 and reported, so one comparison finds
            // gaps, repeats and a wrong start.
            var own = levels.Where(l => l.EventId == e.Id).Select(l => l.Level).Order().ToList();
            if (own.Count == 0) Error("TimedEventConfig", Key(e.Id), "the timed event has no level rows");
            else if (!own.SequenceEqual(Enumerable.Range(1, own.Count)))
                Error("TimedEventConfig", Key(e.Id), $"its levels are {string.Join(", ", own)}; they must run 1 to {own.Count} without gaps or repeats");
        }

        // Zodiac rows are matched with the key of the calendar map, unlike detail rows, which are
        // matched by ActId.
        var calendar = MapOf(Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap);
        var zodiac = Get<ZodiacLevelConfigConf>(tables, "ZodiacLevelConfig")?.ZodiacLevelConfigSlice ?? [];
        for (int i = 0; i < zodiac.Count; i++)
            if (!calendar.ContainsKey(zodiac[i].EventId)) Error("ZodiacLevelConfig", At(i), $"eventId {zodiac[i].EventId} names no calendar row");

        var tasks = MapOf(Get<TaskConfigConf>(tables, "TaskConfig")?.TaskConfigMap);
        foreach (var l in Get<MGUnblockLevelConfigConf>(tables, "MGUnblockLevelConfig")?.MGUnblockLevelConfigMap.Values ?? [])
        {
            if (l.Pretask > 0 && !tasks.ContainsKey(l.Pretask)) Error("MGUnblockLevelConfig", Key(l.Id), $"pretask {l.Pretask} is no map task");
            // Every level row plays the level file of its id, which the level tool writes beside the tables.
            var file = Path.Combine(_dir, "..", "unblock", $"unblock_level_{l.Id}.bytes");
            // Existence is tested first because FileInfo.Length throws for a file that is not
            // there. Only the size is looked at, not the content.
            if (!File.Exists(file)) Error("MGUnblockLevelConfig", Key(l.Id), $"level {l.Id} has no level file {Path.GetFullPath(file)}");
            else if (new FileInfo(file).Length < 16) Error("MGUnblockLevelConfig", Key(l.Id), $"the level file of level {l.Id} is too short to hold a level");
        }
    }

    /// <summary>Every band of a report row starts inside its description list, and the band sizes parallel the thresholds.</summary>
    void CheckAnnualReport(IReadOnlyDictionary<string, IMessage> tables)
    {
        var rows = Get<AnnualReportConfigConf>(tables, "AnnualReportConfig")?.AnnualReportConfigSlice ?? [];
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r.DescRange.Count != r.CheckRange.Count)
                Error("AnnualReportConfig", At(i), $"descRange has {r.DescRange.Count} entries and checkRange {r.CheckRange.Count}");
            // Running sum of the band sizes, which is where the next band starts. With 5
            // descriptions and sizes 2, 3, 1 the bands start at 0, 2 and 5; the third is reported,
            // as the last valid index is 4. The loop stops at the first such band to give one
            // report per row.
            int start = 0;
            for (int j = 0; j < r.DescRange.Count; j++)
            {
                if (start >= r.Desc.Count) { Error("AnnualReportConfig", At(i), $"band {j} starts at desc entry {start}, past the {r.Desc.Count} entries"); break; }
                start += r.DescRange[j];
            }
            // Equal neighbours break the rule too; a list of none or one entry passes.
            for (int j = 1; j < r.CheckRange.Count; j++)
                if (r.CheckRange[j] <= r.CheckRange[j - 1]) { Error("AnnualReportConfig", At(i), "checkRange must rise"); break; }
        }
    }

    /// <summary>Guaranteed drops take a countdown window [lower, upper) each: two entries per drop, lower below upper.</summary>
    void CheckDropWindows(IReadOnlyDictionary<string, IMessage> tables)
    {
        void Windows(string table, string row, string field, IList<int> windows, int drops)
        {
            // Only too few entries are an error, and with 0 drops this test cannot fire. The pairs
            // that are present are still checked below.
            if (windows.Count < 2 * drops) Error(table, row, $"{field} holds {windows.Count} entries for {drops} guaranteed drops; each needs a pair");
            // Steps pair by pair and leaves out a last entry without a partner. For 10, 20, 30, 30
            // pair 0 passes and pair 1 is reported, since a window from 30 up to but not including
            // 30 is empty.
            for (int j = 0; j + 1 < windows.Count; j += 2)
                if (windows[j] >= windows[j + 1]) Error(table, row, $"{field} pair {j / 2} runs from {windows[j]} to {windows[j + 1]}; the lower bound must be below the upper");
        }
        var passes = Get<BpConfigConf>(tables, "BpConfig")?.BpConfigSlice ?? [];
        for (int i = 0; i < passes.Count; i++)
            Windows("BpConfig", At(i), "withoutputTimebp", passes[i].WithoutputTimebp, passes[i].OutputsFixed.Count);
        var versus = Get<PvpConfigConf>(tables, "PvpConfig")?.PvpConfigSlice ?? [];
        for (int i = 0; i < versus.Count; i++)
            Windows("PvpConfig", At(i), "withoutputTime", versus[i].WithoutputTime, versus[i].OutputsFixed.Count);
    }

    /// <summary>A group's value is kept at place id − 1 of the player's list: ids start at 1.</summary>
    void CheckPlayerGroups(IReadOnlyDictionary<string, IMessage> tables)
    {
        foreach (var (key, g) in Get<PlayerGroupConfigConf>(tables, "PlayerGroupConfig")?.PlayerGroupConfigMap ?? [])
        {
            // The report names the map key because the id in the row is the value in doubt. An id
            // of 0 would point at place -1 of the list; such a row gets this report only, not the
            // mismatch as well.
            if (g.Id < 1) Error("PlayerGroupConfig", Key(key), $"id {g.Id}: group ids start at 1");
            else if (g.Id != key) Error("PlayerGroupConfig", Key(key), $"the row is filed under {key} but its id is {g.Id}");
        }
    }
}
