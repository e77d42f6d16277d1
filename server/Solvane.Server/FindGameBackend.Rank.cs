using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Solvane.Server;

/// <summary>
/// The find game's rank boards. This server has no other find-game players to rank, so each board is a week's
/// generated rivals (the same for everyone in that week and type, fresh the next week); the client places the
/// player among them by the player's own score. Weekly boards reset at the rank week's end; no one on this server
/// has a place on last week's board, so there is no week award to claim.
/// </summary>
public sealed partial class FindGameBackend
{
    /// <summary>The rank types by the name the client sends: the weekly ones first, then the all-time ones.</summary>
    public static readonly string[] kWeekRanks = ["SuperMarketWeek", "EndlessWeek", "GarbageWeek", "ScreamingWeek", "SurvivalWeek", "AdventureWeek", "PassThroughWeek"];
    public static readonly string[] kHistoryRanks = ["SuperMarketHistory", "EndlessHistory", "ScreamingHistory", "SurvivalHistory", "AdventureHistory", "PassThroughHistory"];
    /// <summary>Rank types whose score is a time: a smaller time is better, so the server form is 100000000 − time.</summary>
    public static readonly string[] kTimeRanks = ["ScreamingWeek", "PassThroughWeek", "ScreamingHistory", "PassThroughHistory"];
    public const int kBoardSize = 30;
    public const string kUnknownRank = "UnknownRankType";

    static readonly string[] sNames = ["Moonwatcher", "Ivy Lantern", "Quiet Fox", "Pip Marlowe", "Old Tom", "Juniper", "Nightjar", "Skye Finder",
        "Bramble", "Lark Holloway", "Nettle", "Odette", "Cinder Owl", "Fennel", "Hazel Trace", "Wren", "Clove", "Rook Vale", "Sable", "Tansy",
        "Maple Reed", "Orrin", "Puck", "Quill", "Rosalind", "Sorrel", "Thistle", "Umber", "Vesper", "Willow Grey"];

    long RankWeekEnd() => RankRefreshInfo()["AdvRankRefreshTime"]!.GetValue<long>();

    string RankType(Call call)
    {
        var type = Text(call.msg, "rankType") ?? "";
        if (!kWeekRanks.Contains(type) && !kHistoryRanks.Contains(type)) throw new Refused(kUnknownRank, "no rank type '" + type + "'");
        return type;
    }

    JsonObject LoadRank(Call call)
    {
        var type = RankType(call);
        long end = RankWeekEnd();
        bool weekly = kWeekRanks.Contains(type);
        bool time = kTimeRanks.Contains(type);
        // The same rivals for a type and week on every call and every server.
        var seed = BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(type + ":" + (weekly ? end : 0))));
        var random = new Random(seed);
        var scores = Enumerable.Range(0, kBoardSize).Select(_ => time ? random.Next(20_000, 600_000) : random.Next(1, weekly ? 60 : 400))
            .Select(s => time ? 100_000_000L - s : s).OrderByDescending(s => s).ToList();
        var names = sNames.OrderBy(_ => random.Next()).ToList();
        var rank = new JsonArray();
        for (int i = 0; i < scores.Count; i++)
            rank.Add(new JsonObject { ["nickname"] = names[i % names.Count], ["icon"] = "", ["time"] = end - 604800 + i * 3600, ["score"] = scores[i], ["ranking"] = i });
        return new JsonObject
        {
            ["rank"] = rank, ["ranking"] = -1, ["clearable"] = weekly ? 1 : 0, ["preRanking"] = -1, ["preAward"] = 0, ["refreshTime"] = end,
        };
    }

    /// <summary>Last week's place of the player: none on this server (the boards hold no real players).</summary>
    JsonObject WeekRankAward(Call call)
    {
        var type = RankType(call);
        if (!kWeekRanks.Contains(type)) throw new Refused(kInvalidParam, type + " has no week award");
        return new JsonObject { ["ranking"] = -1 };
    }
}
