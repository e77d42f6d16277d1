using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The album's design rows, held in memory.</summary>
public sealed class CardTables : ICardTables
{
    public readonly List<EventCardAlbum> albums = new();
    public readonly Dictionary<int, CardGroup> groups = new();
    public readonly Dictionary<int, ObjCard> cards = new();
    public readonly Dictionary<int, CardLimit> limits = new();
    public readonly Dictionary<int, ObjCardPack> packs = new();
    public readonly Dictionary<int, RandomStar> stars = new();
    public readonly Dictionary<int, ObjCardJoker> jokers = new();
    public readonly Dictionary<int, SEBasicConfig> basics = new();

    public EventCardAlbum? AlbumOfActivity(int actId) => albums.FirstOrDefault(a => a.ActId == actId);
    public EventCardAlbum? Album(int id) => albums.FirstOrDefault(a => a.Id == id);
    public CardGroup? Group(int id) => groups.GetValueOrDefault(id);
    public ObjCard? Card(int id) => cards.GetValueOrDefault(id);
    public CardLimit? Limit(int id) => limits.GetValueOrDefault(id);
    public ObjCardPack? Pack(int id) => packs.GetValueOrDefault(id);
    public RandomStar? Star(int id) => stars.GetValueOrDefault(id);
    public ObjCardJoker? Joker(int id) => jokers.GetValueOrDefault(id);
    public SEBasicConfig? Basic(int id) => basics.GetValueOrDefault(id);
}

/// <summary>
/// A random source that hands out the integers a test scripts, then a seeded generator's, and counts the draws.
/// </summary>
public sealed class ScriptedRandom(int seed = 7) : IRandomRange
{
    readonly Random mRandom = new(seed);
    public readonly Queue<int> script = new();
    public int draws;

    public int Next(int minInclusive, int maxExclusive)
    {
        draws++;
        return script.Count > 0 ? script.Dequeue() : mRandom.Next(minInclusive, maxExclusive);
    }
}

/// <summary>Begun rewards in order, and the ones committed.</summary>
public sealed class CardRewardLog : ICardRewards
{
    public readonly List<RewardCommitData> begun = new();
    public readonly List<RewardCommitData> committed = new();

    public RewardCommitData Begin(int id, int count, GameAction reason)
    {
        var d = new RewardCommitData { rewardId = id, rewardCount = count, reason = reason };
        begun.Add(d);
        return d;
    }

    public void Commit(RewardCommitData data) => committed.Add(data);
}

/// <summary>
/// An album of activity 700 (row 1): group 11 holds white 1-star cards 101 and 102 and gold 2-star card 103; group 12
/// holds white 1-star 104, white 2-star 105 and gold 2-star 106. Templates 1 and 2; every card has its own limit row
/// (201-206), open at once for template 1. Pack 401 gives two 1-star cards and one 2-star card of which one is gold
/// (at most one gold, one new gold); pack 402 three 1-star cards, no gold.
/// </summary>
public sealed class CardAlbumFixture : IDisposable
{
    public const int ActId = 700, AlbumId = 1, GroupA = 11, GroupB = 12, Pack = 401, WhitePack = 402, Joker = 501, GoldJoker = 502;
    public readonly CardTables tables = new();
    public readonly ScriptedRandom random = new();
    public readonly CardRewardLog rewards = new();
    public readonly RecordedWindows windows = new();
    public readonly List<string> toasts = new();
    public readonly List<RewardCommitData> flown = new();
    public readonly List<(int from, int to)> converted = new();
    public readonly Dictionary<int, int> ends = new();
    public long now = 1_000_000;
    public bool unlocked = true, iapSynced = true;
    public ulong iapCents;
    public int saves;
    public CardEvent? activity;
    public CardMan man;
    readonly Solvane.Engine.Services.ServiceScope mScope = new("card test");
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
    public readonly List<(LogLevel Level, string Text)> log = new();

    sealed class Sink(List<(LogLevel, string)> log) : ILogSink
    {
        public void Write(LogLevel level, string category, string line) { lock (log) log.Add((level, line)); }
    }

    public CardAlbumFixture()
    {
        mScope.Add(GameLogging.Create(LogLevel.Trace, new Sink(log)));
        // The game's one clock, the machine's here as in a real run.
        mScope.Add<TimeProvider>(TimeProvider.System, owned: false);
        // What the composition root gives every game's scope.
        SolvaneMerge.GameHallManager.RegisterDefaults(mScope);
        mEntered = mScope.Enter();
        var album = new EventCardAlbum { Id = AlbumId, ActId = ActId, PayRate = 50, Reward = { "3:100" } };
        album.GroupInfo.Add(new[] { GroupA, GroupB });
        album.TempId.Add(new[] { 1, 2 });
        album.RecordErg[31] = 150;
        album.ExpireItem[900] = 901;
        tables.albums.Add(album);
        Group(GroupA, "2:10", 101, 102, 103);
        Group(GroupB, "2:20", 104, 105, 106);
        Card(101, 1, gold: false);
        Card(102, 1, gold: false);
        Card(103, 2, gold: true);
        Card(104, 1, gold: false);
        Card(105, 2, gold: false);
        Card(106, 2, gold: true);
        tables.stars[301] = Star(1, ["1:2", "2:1"], ["2:1"]);
        tables.stars[302] = Star(1, ["1:3"], []);
        tables.packs[Pack] = new ObjCardPack { Id = Pack, GoldLimit = 1, GoldNewLimit = 1, RandomStarInfo = { 301 }, ExpireItem = "5:3" };
        tables.packs[WhitePack] = new ObjCardPack { Id = WhitePack, GoldLimit = 0, GoldNewLimit = 0, RandomStarInfo = { 302 }, ExpireItem = "5:1" };
        tables.jokers[Joker] = new ObjCardJoker { Id = Joker, IsOnlyNormal = true, Lifetime = 3_600 };
        tables.jokers[GoldJoker] = new ObjCardJoker { Id = GoldJoker, IsOnlyNormal = false, Lifetime = 3_600 };
        man = NewManager();
    }

    public CardMan NewManager() => new(new CardServices
    {
        tables = tables, rewards = rewards, random = () => random, now = () => now, unlocked = () => unlocked,
        totalIap = () => (iapSynced, iapCents), windows = windows, activity = () => activity,
        endRecordOf = id => ends.GetValueOrDefault(id), toast = toasts.Add, fly = flown.Add, saveNow = () => saves++,
        convertItem = (from, to) => { converted.Add((from, to)); return 1; }, expired = expiredJokers.Add,
    });

    /// <summary>The joker kinds reported expired, in order.</summary>
    public readonly List<int> expiredJokers = new();

    public void Group(int id, string reward, params int[] cards)
    {
        var g = new CardGroup { Id = id, Reward = { reward } };
        g.CardInfo.Add((IEnumerable<int>)cards);
        tables.groups[id] = g;
    }

    /// <summary>A card with its own limit row (200 + its last two digits): open at once for template 1, after 100 energy for template 2.</summary>
    public void Card(int id, int star, bool gold, bool goldable = false, int limitId = 0)
    {
        limitId = limitId == 0 ? 100 + id : limitId;
        tables.cards[id] = new ObjCard { Id = id, Star = star, IsGold = gold, IsGoldable = goldable, LimitInfo = { limitId } };
        Limit(limitId, (1, 0, -1), (2, 100, -1));
    }

    public void Limit(int id, params (int temp, int erg, int pay)[] entries)
    {
        var l = new CardLimit { Id = id };
        foreach (var (t, e, p) in entries)
        {
            l.ErgPassInfo[t] = e;
            l.PayPassInfo[t] = p;
        }
        tables.limits[id] = l;
    }

    public static RandomStar Star(int weight, string[] starReward, string[] goldPriority)
    {
        var s = new RandomStar { Weight = weight };
        s.StarReward.Add((IEnumerable<string>)starReward);
        s.GoldPriority.Add((IEnumerable<string>)goldPriority);
        return s;
    }

    /// <summary>Starts the album as its activity does at the first start, with template 1 (draw 0).</summary>
    public CardAlbumData Start(int template = 0)
    {
        activity ??= new CardEvent(() => man);
        man.CurCardActId = ActId;
        random.script.Enqueue(template);
        man.InitCurCardActData();
        return man.GetCardAlbumData()!;
    }

    public void Own(params int[] cards)
    {
        var album = man.GetCardAlbumData()!;
        foreach (var c in cards) album.TryGetCardData(c)!.ChangeCardCount(true);
        album.CheckIsCollectAll();
    }

    public User Save()
    {
        var user = new User { PlayerGameData = new PlayerGameData() };
        man.FillData(user);
        return user;
    }

    public void FillDataInto(User user) => man.FillData(user);

    public bool Logged(LogLevel level, string text) => log.Any(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        mEntered.Dispose();
        mScope.Dispose();
    }
}
