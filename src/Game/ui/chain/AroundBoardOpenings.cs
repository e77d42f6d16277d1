using System.Collections;
using Merge;

namespace SolvaneMerge;

/// <summary>Windows around the board a desktop start can open by itself once the game is ready (--open chain, chest, palette, levelup, mail, daily, dailytasks, dailytab, day3, faq, puzzle, pinata, bot).</summary>
public static class AroundBoardOpenings
{
    public static void OpenWhenGameReady(GameHallManager hall, string window) => hall.StartCoroutine(_CoOpen(window));

    static bool Ready => SceneReady.settled;

    static IEnumerator _CoOpen(string window)
    {
        while (!Ready) yield return null;
        switch (window)
        {
            case "chain":
                UIUtility.TryEntreMainMerge();
                while (!(Ready && UIManager.Instance.IsOpen(UIConfig.UIMainMerge))) yield return null;
                if (FirstChainItem() is { } tid) UIUtility.ShowMergeChain(tid);
                break;
            case "chest":
                // A chest on the board tapped, then its picture in the strip: what it can give.
                UIUtility.TryEntreMainMerge();
                while (!(Ready && UIManager.Instance.IsOpen(UIConfig.UIMainMerge))) yield return null;
                if (FirstItem(w => w.GetItemComponent<ItemChestComponent>() != null) is { } chest)
                {
                    BoardViewManager.Instance.RefreshInfo(chest.coord.col, chest.coord.row);
                    UIChestDetail.Res.Open(chest.tid);
                }
                break;
            case "palette":
                UIUtility.TryEntreMainMerge();
                while (!(Ready && UIManager.Instance.IsOpen(UIConfig.UIMainMerge))) yield return null;
                UIBoardColor.Res.Open();
                break;
            case "levelup":
                // As the top bar's level star opens it, over the board.
                UIUtility.TryEntreMainMerge();
                while (!(Ready && UIManager.Instance.IsOpen(UIConfig.UIMainMerge))) yield return null;
                UIManager.Instance.OpenWindow(UIConfig.UILevelUp);
                break;
            case "faq":
                UIManual.Res.Open();
                // The first answer unfolded, as a player's first tap shows it.
                yield return null;
                yield return null;
                if (UIManager.Instance.TryGetUI(UIManual.Res) is UIManual { scrollContent.ChildCount: > 0 } w)
                    w.scrollContent.GetChild(0).GetComponent<UIManualItem>()?.Expand();
                break;
            case "daily":
                UIDailyOrder.Res.Open();
                break;
            case "dailytasks":
                UITaskDaily.Res.Open();
                break;
            case "dailytab":
                // The level the daily tasks open at, reached: the player finds them in the task list's Daily tab.
                SeasonOpenings.RaiseLevel(3);
                var daily = global::Game.Current.GetManager<DailyTaskMan>();
                if (daily.totalTaskCount == 0) daily.DebugRefresh();
                break;
            case "day3":
                yield return Day3Windows.CoOpenFromEntry();
                break;
            case "puzzle":
                // The block puzzle at its next level, as its map entry opens it once the level is unlocked.
                UIManager.Instance.OpenWindow(PuzzleWindows.UIUnblock);
                break;
            case "pinata":
                UIPinata.Res.Open();
                break;
            case "bot":
                // On the board, as a player goes there before showing the bot and starting it.
                UIUtility.TryEntreMainMerge();
                while (!(Ready && UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && BoardViewManager.Instance.IsReady)) yield return null;
                MergeBotHelper.Instance.StartBot();
                MergeBotHelper.Instance.Run();
                break;
            case "mail":
                // The list arrives with the first sync; the box opens when it is there, or empty after a while.
                for (int i = 0; i < 600 && global::Game.Current.GetManager<MailMan>().mailCount == 0; i++) yield return null;
                MailWindows.Box.Open();
                break;
        }
    }

    /// <summary>The first item of the main board, row by row, that belongs to a chain of more than one step.</summary>
    static int? FirstChainItem() =>
        FirstItem(it => it.world.env.GetCategoryByItem(it.tid) is { Progress.Count: > 1 } && !it.world.env.IsUseChestDetailView(it.tid))?.tid;

    /// <summary>The first active item of the main board, row by row, that <paramref name="match"/> accepts.</summary>
    static Item? FirstItem(Func<Item, bool> match)
    {
        var board = global::Game.Current.GetManager<MainMergeMan>().world.activeBoard;
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) is { isActive: true, isUnderCloud: false } it && match(it))
                    return it;
        return null;
    }
}
