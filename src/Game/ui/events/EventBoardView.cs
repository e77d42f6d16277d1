using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The board of an event's board window: the event's world is put on the board view while the window is open
/// and taken off when it closes, and the board view runs a frame each frame the game runs. The world does not run
/// while the window is closed: each open after the first catches up the seconds since the last close in one step.
/// The bottom bar's shop button opens the merge shop. The cells take the board colour the player chose, here as on
/// the main board, while the window is open. Behind the board is the wallpaper the board's row names.
/// </summary>
public sealed class EventBoardView
{
    public const string kBtnShop = "Content/Bottom/BtnShop";

    MBBoardView? mView;
    Node? mCells;
    Image? mBg;
    Color mBgColour;
    Lifetime? mColour;
    bool mPushed;
    long mLastCloseTime = -1;

    /// <summary>Unix seconds of the last close; -1 until the window has been closed once.</summary>
    public long lastCloseTime => mLastCloseTime;

    /// <summary>
    /// Finds and sets up the window's board ("Content/CompBoard") and its shop button; <paramref name="shopFrom"/> names
    /// the board in the shop's opening report (none: not reported).
    /// </summary>
    public void Setup(Node window, string? shopFrom = null)
    {
        mView = window.Find("Content/CompBoard")?.GetComponent<MBBoardView>();
        mView?.Setup();
        mCells = window.Find("Content/CompBoard/Root/Bg/Cells");
        mBg = window.Find("Bg")?.GetComponent<Image>();
        if (mBg != null) mBgColour = mBg.Color;
        window.Find(kBtnShop)?.GetComponent<Button>()?.AddClick(() => BoardShop.Open(shopFrom));
    }

    /// <summary>Puts the event's world on the board view; which event's board it is, is told by the world itself.</summary>
    public void Enter(MergeWorld world)
    {
        BoardViewWrapper.PushWorld(world, -1);
        mPushed = true;
        mView?.OnBoardEnter(world);
        RefreshBg(world.activeBoard.boardId);
        UIBoardColor.TintCells(mCells);
        mColour?.Dispose();
        mColour = new Lifetime();
        EL.MessageCenter.Get<MSG.UI_SETTING_BOARD_COLOR_CHANGE>().Subscribe(_ => UIBoardColor.TintCells(mCells), mColour);
        // The time spent away, in one world update.
        if (mLastCloseTime > 0) BoardViewManager.Instance.SyncBoard(Game.GetTimestampSeconds() - mLastCloseTime);
    }

    /// <summary>
    /// The wallpaper the board's row names behind the board; the event's own colour where the row names none.
    /// </summary>
    void RefreshBg(int boardId)
    {
        if (mBg != null) BoardViewWrapper.SetBoardBackground(mBg, BoardWallpaper.ForBoard(boardId), mBgColour);
    }

    public void Leave()
    {
        mColour?.Dispose();
        mColour = null;
        if (!mPushed) return;
        mPushed = false;
        mLastCloseTime = Game.GetTimestampSeconds();
        mView?.OnBoardLeave();
        BoardViewWrapper.PopWorld();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds of the board view; false (nothing run) while the game is paused.</summary>
    public static bool Step(float dt)
    {
        if (!EL.GameScope.Get<ISceneClock>().isRunning) return false;
        BoardViewManager.Instance.Update(dt);
        return true;
    }

    /// <summary>
    /// The bottom bar's shop button of an event board, where the main board has its own; its red dot shows while
    /// the event's shop (<paramref name="dot"/>) has goods the player has not seen.
    /// </summary>
    public static UILayout ShopButton(NoticeUtility.DotType dot) =>
        UILayout.Ui("BtnShop").Box(104, 80, 0.5f, 0.5f, 0, 0).Button(UIPalette.Confirm, "#MergeBtnShop", 22).Children(UICommonDot.Layout(dot));

    public const string kBtnRank = "Content/Bottom/BtnRank";

    /// <summary>
    /// The bottom bar's ranking button of a versus or season board, where the main board has its order button: it
    /// carries the player's group rank (and its climb) and opens the event's ranking window.
    /// </summary>
    public static UILayout RankButton(string key) =>
        UILayout.Ui("BtnRank").Box(104, 80, 1, 0.5f, -182, 0).Button(UIPalette.Neutral, key, 20).With<MBRankingButton>().Children(
            UILayout.Ui("Rank").Box(40, 22, 0.5f, 1, 0, 4).Hidden().Panel(UIPalette.Windows.EventBadge, catchInput: false).Label("", 15, color: UIPalette.OnButton),
            UILayout.Ui("Arrow").Box(22, 22, 1, 1, 4, 4).Mark(UIMarks.kUp).Hidden());

    /// <summary>
    /// On each open: the ranking button shows the rank of the event the board shows, and stands only while that
    /// event shows its rankings.
    /// </summary>
    public static void ShowRankButton(Node? btnRank, ActivityEvent e)
    {
        if (btnRank == null) return;
        if (btnRank.GetComponent<MBRankingButton>() is { } rank)
        {
            rank.activityType = e.Type;
            rank.activityId = e.Id;
            rank.activity = e;
        }
        btnRank.SetActive(!e.RankingHide);
    }
}

/// <summary>The board windows' shop button: the merge shop, where the player has it open (it opens at a level of its own).</summary>
public static class BoardShop
{
    public static void Open(string? from)
    {
        if (from != null) UIUtility.shopRouting.TrackMergeShopOpen(from);
        UIUtility.ShowMergeShop((int)ShopSection.None, Config.CoinType.NoneCoin);
    }
}
