using System.Collections;
using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the versus race, for a look on a new game: the player is raised to the race's level,
/// the race started and its gate handed out onto the main board (versusgate); then its board with a first gain
/// in the points panel (versusboard), its ranking once the local server has placed the player among rivals
/// (versusranking) or its shop with that ranking (versusshop), or its help page (versushelp); its packs from the map
/// (versuspack), its energy shop over its board (versusenergy), or the main board with taps whose output carries race
/// energy (versusdrop).
/// </summary>
public static class VersusOpenings
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { "versusgate", "versusboard", "versusranking", "versushelp", kStart, kShop, kPack, kEnergy, kDrop };
    public const string kStart = "versusstart";
    /// <summary>The race's shop from its board, its group ranking in.</summary>
    public const string kShop = "versusshop";
    public const string kPack = "versuspack";
    public const string kEnergy = "versusenergy";
    public const string kDrop = "versusdrop";

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;
    static global::Game game => global::Game.Current;

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        if (name == kStart)
        {
            var look = CoStartNotice();
            while (look.MoveNext()) yield return look.Current;
            yield break;
        }
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        var man = game.GetManager<ActivityMan>();
        if (man.Lookup(ActivityType.PvpEvent) is not PvpEvent race)
        {
            GameLog.Events.Here().Warning("no versus race runs now");
            yield break;
        }
        // The season beside it is started quietly too, so that its start notice does not cover the look.
        man.Season?.TryFixStarted();
        PlaceGate(race);
        // The windows the level-up opens by themselves are closed as a player would close them.
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            if (UIConfig.TryGet("UIHiddenEvent", out var hidden) && UIManager.Instance.IsOpen(hidden)) hidden.Close();
            yield return null;
        }
        if (name == "versusgate") yield break;
        if (name == "versushelp")
        {
            race.OpenWindow(VersusWindows.HelpWindow);
            yield break;
        }
        if (name == kPack)
        {
            race.OpenWindow(nameof(UIConfig.UIPackPVP));
            yield break;
        }
        if (name == kDrop)
        {
            var drop = CoTapUntilRaceEnergy(race);
            while (drop.MoveNext()) yield return drop.Current;
            yield break;
        }
        if (!race.TaskVisible)
        {
            // Past the race's dates its board is a finished round (its clock at nought) and no race shop answers it.
            GameLog.Events.Here().Warning("the versus race is not running on this day: pass --date with a day within its dates");
            yield break;
        }
        if (!race.OpenBoard()) GameLog.Events.Here().Warning("the versus board is on screen already");
        for (int i = 0; i < 900 && !(Ready && game.state is GamePvpEventMergeState); i++) yield return null;
        // A first production's points, as the kettle's tea would bring them: enough to reach the track's first reward.
        race.TryRewardToken(12000108);
        race.TryRewardToken(12000103);
        if (name == kEnergy)
        {
            // The race board's own energy shop, as it opens when the player runs out there; never the main one.
            if (BoardViewWrapper.IsPvpEventBoard(out _)) ShopBoardPrompts.Instance.OpenLackOfEnergy();
            else GameLog.Events.Here().Warning("the versus board did not come on screen");
            yield break;
        }
        if (name != "versusranking" && name != kShop) yield break;
        for (int i = 0; i < 1200 && man.LookupRanking(race.Type) is { } cache && cache.GroupRankData?.Me is not { RankingOrder: > 0 }; i++)
        {
            if (i % 60 == 0) cache.SyncRankingGroup(race, false, false);
            if (cache.GroupFailed && !game.NetworkReady) break;
            yield return null;
        }
        if (name == kShop)
        {
            EventShopWindows.RegisterTemplates();
            EventShopWindows.pvpShop.Open();
        }
        else race.OpenWindow(ActivityNoticePVP.RankingWindow);
    }

    /// <summary>On the main board, taps its generators (a dozen at most, the guaranteed drop comes by then) until an output carries race energy.</summary>
    static IEnumerator CoTapUntilRaceEnergy(PvpEvent race)
    {
        race.World?.TryInit();
        race.SetupBonusHandler();
        game.LoadAndTransit(new GameMainMergeState());
        for (int i = 0; i < 900 && !(Ready && game.state is GameMainMergeState s && s.IsReady()); i++) yield return null;
        if (game.GetManager<MainMergeMan>().world?.activeBoard is not { } board) yield break;
        for (int taps = 0; taps < 14; taps++)
        {
            bool carried = false;
            Merge.Item? gen = null;
            board.WalkAllItem(i =>
            {
                if (i.GetItemComponent<Merge.ItemActivityComponent>() is { activityEnergy: > 0 }) carried = true;
                if (gen == null && i.GetItemComponent<Merge.ItemClickSourceComponent>() is { hasCharge: true, config.EnergyCost: > 0 }) gen = i;
            });
            if (carried || gen == null) break;
            Merge.ItemUtility.UseItem(gen);
            for (int f = 0; f < 30; f++) yield return null;
        }
    }

    /// <summary>The race's start notice as it meets a player at its level on the map (the other notices of the level closed as a player closes them).</summary>
    static IEnumerator CoStartNotice()
    {
        var reach = SeasonOpenings.CoReachSeason(startPass: false);
        while (reach.MoveNext()) yield return reach.Current;
        var man = game.GetManager<ActivityMan>();
        man.Season?.TryFixStarted();
        if (man.Lookup(ActivityType.BpEvent) is BPEvent pass) pass.TryFixStarted();
        var start = UIConfig.Get(ActivityNoticePVP.StartWindow);
        for (int i = 0; i < 1800 && !UIManager.Instance.IsOpen(start); i++)
        {
            foreach (var other in new[] { UIConfig.Get("UINoticeStart"), UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get("UIHiddenEvent") })
                if (UIManager.Instance.IsOpen(other)) other.Close();
            yield return null;
        }
    }

    /// <summary>Starts the race, hands in its gate order and places the gate from the reward list on the main board.</summary>
    public static void PlaceGate(PvpEvent race)
    {
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        int gate = race.EntryId;
        var tree = race.Task as ActivityTaskTree;
        if (tree?.ActiveTask.FirstOrDefault(o => o.configId == tree.EntryTaskId) is { } order)
            SeasonOpenings.FinishOrders(race, 1, o => o == order);
        var main = game.GetManager<MainMergeMan>().world;
        if (main != null && main.FindRewardIndex(gate) is var idx and >= 0) main.activeBoard.SpawnRewardItemByIdx(idx);
        game.GetManager<MainMergeMan>().worldTracer.Invalidate();
    }
}
