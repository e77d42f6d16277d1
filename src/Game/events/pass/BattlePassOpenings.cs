using System.Collections;
using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the battle pass, for a look on a new game: the player is raised to the pass's level,
/// the pass started and its first order handed in, then its main window (passinfo) or its plus window (passplus);
/// or the main board with pass points arriving now and then, so that the collect popup shows over it (passcollect);
/// or the main board after merges made on it until the pass's ticket drops beside one (passdrop);
/// or a plus-x prize reserved from the local server, then the plus window, which offers the reservation's payment (passplusxpay).
/// </summary>
public static class BattlePassOpenings
{
    public const string kInfo = "passinfo";
    public const string kPlus = "passplus";
    public const string kCollect = "passcollect";
    public const string kPlusXPay = "passplusxpay";
    public const string kDrop = "passdrop";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kInfo, kPlus, kCollect, kPlusXPay, kDrop };

    /// <summary>The first item of the tea chain: two of them merge on any board.</summary>
    const int kMergePiece = 12000101;

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;

    /// <summary>
    /// Once the game is ready: the player raised to the pass's level, the pass started and <paramref name="orders"/>
    /// of its orders handed in, the windows the level-up opened closed; then <paramref name="ready"/> gets the pass
    /// (none when no pass runs, which is logged).
    /// </summary>
    public static IEnumerator CoStartPass(int orders, Action<BPEvent?> ready)
    {
        while (!Ready) yield return null;
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        if (global::Game.Current.GetManager<ActivityMan>().Lookup(ActivityType.BpEvent) is not BPEvent pass)
        {
            GameLog.Events.Here().Warning("no battle pass runs now");
            ready(null);
            yield break;
        }
        pass.TryFixStarted();
        SeasonOpenings.FinishOrders(pass, orders);
        // The windows the level-up opens by themselves are closed as a player would close them.
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            yield return null;
        }
        ready(pass);
    }

    public static IEnumerator CoOpen(string name)
    {
        BPEvent? pass = null;
        var start = CoStartPass(1, p => pass = p);
        while (start.MoveNext()) yield return start.Current;
        if (pass == null) yield break;
        if (name == kCollect)
        {
            UIUtility.TryEntreMainMerge();
            while (!UIManager.Instance.IsOpen(UIConfig.UIMainMerge)) yield return null;
            for (int frame = 0; ; frame++)
            {
                if (frame % 40 == 0) pass.AddToken(pass.DetailConfig!.TokenId, 1);
                yield return null;
            }
        }
        if (name == kDrop)
        {
            UIUtility.TryEntreMainMerge();
            while (!UIManager.Instance.IsOpen(UIConfig.UIMainMerge) || AroundBoard.boardView.world is null) yield return null;
            var board = AroundBoard.boardView.world.activeBoard;
            var drops = new HashSet<int>(pass.BPConfig?.OutputsFixed ?? []);
            for (int i = 0; i < 40 && !HasItem(board, drops); i++)
            {
                var a = SpawnFree(board);
                var b = SpawnFree(board);
                if (a == null || b == null) break;
                var result = board.Merge(a, b);
                // The result leaves once the board has shown what dropped beside it.
                yield return null;
                if (result is { parent: not null } && !HasItem(board, drops)) board.DisposeItem(result, Merge.ItemDeadType.None);
            }
            // The dropped ticket selected once it has landed: the strip under the board names it.
            for (int i = 0; i < 60; i++) yield return null;
            Merge.Item? ticket = null;
            board.WalkAllItem(it => { if (ticket == null && drops.Contains(it.tid)) ticket = it; });
            if (ticket != null) AroundBoard.boardView.RefreshInfo(ticket.coord);
            yield break;
        }
        if (name == kPlusXPay)
        {
            while (!pass.PlusXSync) yield return null;
            var reserve = pass.TryReservePlusX();
            while (reserve.keepWaiting) yield return null;
            if (reserve.isSuccess) pass.ReservePlusX();
            else GameLog.Events.Here().FormatWarning("the prize was not reserved: {0}", reserve.error);
        }
        pass.OpenWindow(name is kPlus or kPlusXPay ? BattlePassWindows.PlusWindow : BattlePassWindows.InfoWindow, UIMenuEntryActivityBP.kBuyFromEntry);
    }

    static Merge.Item? SpawnFree(Merge.Board board) =>
        board.FindNearestFreeCell(board.size.cols / 2, board.size.rows / 2, kMergePiece, out var cell) ? board.SpawnItem(kMergePiece, cell.col, cell.row, false, false) : null;

    static bool HasItem(Merge.Board board, IReadOnlySet<int> tids)
    {
        bool found = false;
        board.WalkAllItem(i => found |= tids.Contains(i.tid));
        return found;
    }
}
