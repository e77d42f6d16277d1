/*
 * Shows a looping hint finger over an idle board. Each frame Update either resets the idle clock
 * on a press or an item drag, steps the motion that is running, or asks _TryPlayAnim to start one.
 * Tutorial messages store a target and raise mForceShowInGuide, which outranks the hints worked
 * out from the board; without it come merge pair, tap target and, in one test group, the chest
 * speed-up hints. Setup must run before InitOnPreOpen, because it finds the indicator and board
 * view that the rest uses. A finished motion hides the finger and sets mLastActTime, which decides
 * when the next one may start.
 */
using System.Numerics;
using EL;
using Merge;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;

namespace SolvaneMerge;

/// <summary>
/// The animated finger over the board. When the player has been idle for a moment it shows what to
/// do next: a merge pair or a producer to tap in the early game, the step a tutorial asks for, or the
/// free chest speed-up walk-through. Any touch hides it at once.
/// </summary>
public sealed class MBBoardFinger : Component
{
    public enum AnimType { Match = 0, Tap = 1, Drag = 2, DragPos = 3, None = 4 }

    Node mIndicator = null!;
    IBoardViewPort mBoardView = null!;
    // The finger's own animation, stepped in Update: it replays every few seconds on an idle board,
    // and a tween per replay would allocate each time.
    enum FingerMotion { None, Pulse, Move }
    FingerMotion mMotion;
    float mMotionTime;
    Vector2 mMoveFrom, mMoveTo;
    const float kPulseHalf = 0.5f, kPulseScale = 1.1f, kMoveTime = 1f;
    /// <summary>
    /// Idle time is counted from here. It is not purely the last touch, as _OnMotionFinished moves
    /// it back by mLastWaitTime.
    /// </summary>
    float mLastActTime;
    public float mAnimFixedIntervalTime = 0.5f;
    float mMatchWaitTime = 1.5f;
    public float mTapWaitTime;
    /// <summary>
    /// The wait that the hint now playing had to pass, credited back when it ends so that a replay
    /// needs only the short interval.
    /// </summary>
    float mLastWaitTime;
    AnimType mAnimType = AnimType.None;
    Item? mTapItem, mDragFromItem, mDragToItem;
    Coord mDragPos;
    bool mForceShowInGuide;
    /// <summary>
    /// Below zero until the first chest check, so that check is not held back by the one-second
    /// limit.
    /// </summary>
    float mLastCheckTime = -1;
    Solvane.Engine.Services.Lifetime? mOpen;

    public bool isShowing => mIndicator.ActiveSelf;
    public bool isAnimating => mMotion != FingerMotion.None;
    public Node indicator => mIndicator;

    float now => (float)Time.Time;

    public void Setup()
    {
        mIndicator = Node.GetChild(0);
        mBoardView = AroundBoard.boardView;
    }

    public void InitOnPreOpen()
    {
        mLastWaitTime = 0;
        mLastActTime = now;
        mMatchWaitTime = 1.5f;
        _ClearAnim();
        mIndicator.SetActive(false);
        var open = UIServices.Opening(this, ref mOpen);
        open.Listen(MessageCenter.Get<MSG.GUIDE_QUIT>(), _OnGuideEnd);
        open.Listen(MessageCenter.Get<MSG.GUIDE_CLOSE>(), _OnGuideEnd);
        open.Listen(MessageCenter.Get<MSG.UI_GUIDE_FINGER_TAP>(), _OnFingerTap);
        open.Listen(MessageCenter.Get<MSG.UI_GUIDE_FINGER_DRAG>(), _OnFingerDrag);
        open.Listen(MessageCenter.Get<MSG.UI_GUIDE_FINGER_DRAG_POS>(), _OnFingerDragPos);
        open.Listen(MessageCenter.Get<MSG.UI_GUIDE_FINGER_MATCH>(), _OnFingerMatch);
    }

    public void CleanupOnPostClose()
    {
        mForceShowInGuide = false;
        _OnCancelAnim();
        _ClearAnim();
        mOpen?.Restart();
    }

    /// <summary>
    /// Only lowers the flag. A motion already running plays to its end, and the stored target stays
    /// until the next _ClearAnim.
    /// </summary>
    void _OnGuideEnd() => mForceShowInGuide = false;

    void _OnFingerTap(Item item)
    {
        _ClearAnim();
        mTapItem = item;
        mAnimType = AnimType.Tap;
        mForceShowInGuide = true;
    }

    void _OnFingerDrag(Item from, Item to)
    {
        _ClearAnim();
        mDragFromItem = from;
        mDragToItem = to;
        mAnimType = AnimType.Drag;
        mForceShowInGuide = true;
    }

    void _OnFingerDragPos(Item from, Coord cell)
    {
        _ClearAnim();
        mDragFromItem = from;
        mDragPos = cell;
        mAnimType = AnimType.DragPos;
        mForceShowInGuide = true;
    }

    void _OnFingerMatch()
    {
        _ClearAnim();
        mAnimType = AnimType.Match;
        mForceShowInGuide = true;
    }

    /// <summary>
    /// Forgets the target but leaves a running motion alone, so a new tutorial target shows only
    /// after the old motion has ended.
    /// </summary>
    void _ClearAnim()
    {
        mTapItem = mDragFromItem = mDragToItem = null;
        mAnimType = AnimType.None;
    }

    /// <summary>
    /// The reverse of _ClearAnim: stops the motion but keeps the target, so a tutorial's finger
    /// comes back after a touch once the board has been idle again.
    /// </summary>
    void _OnCancelAnim()
    {
        mMotion = FingerMotion.None;
        mIndicator.SetActive(false);
        mLastWaitTime = 0;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetButtonDown(PointerButton.Left))
        {
            mLastActTime = now;
            _OnCancelAnim();
            return;
        }
        // A held item keeps the idle clock at zero, so no hint starts until it is let go.
        if (mBoardView.isDragItem)
        {
            mLastActTime = now;
            return;
        }
        if (mMotion != FingerMotion.None) StepMotion((float)Time.DeltaTime);
        else _TryPlayAnim();
    }

    void StepMotion(float dt)
    {
        mMotionTime += dt;
        if (mMotion == FingerMotion.Pulse)
        {
            // Up and back twice over the half period: a yoyo of two loops.
            float t = Math.Min(mMotionTime, 2 * kPulseHalf);
            // Phase runs from 0 to 2 and k folds it back: at 0.75 s phase is 1.5, k is 0.5 and the
            // scale is 1.05. Capping t makes the last frame land on scale 1.
            float phase = t / kPulseHalf;
            float k = phase <= 1 ? phase : 2 - phase;
            mIndicator.LocalScale = new Vector3(1 + (kPulseScale - 1) * k);
            if (mMotionTime >= 2 * kPulseHalf) _OnMotionFinished();
        }
        else
        {
            float t = Math.Min(mMotionTime / kMoveTime, 1f);
            mIndicator.EnsureRectTransform().AnchoredPosition = Vector2.Lerp(mMoveFrom, mMoveTo, Easing.Evaluate(Ease.InOutCirc, t));
            if (t >= 1f) _OnMotionFinished();
        }
    }

    void StartMotion(FingerMotion motion)
    {
        mMotion = motion;
        mMotionTime = 0;
    }

    void _TryPlayAnim()
    {
        float idle = now - mLastActTime;
        var view = mBoardView;
        var guide = AroundBoard.guide;
        // A tutorial's target needs only the short interval and skips the guide window test below,
        // since the finger must show while that window is open.
        if (mForceShowInGuide)
        {
            if (idle < mAnimFixedIntervalTime) return;
            mLastWaitTime = 0;
            switch (mAnimType)
            {
                case AnimType.Tap:
                    // The item may have been merged away or taken off the board since the message
                    // came; then nothing plays and the test runs again next frame.
                    if (mTapItem is { isDead: false, parent: not null }) _PlayTap(mTapItem.coord);
                    break;
                case AnimType.Drag:
                    if (mDragFromItem != null && mDragToItem != null) _PlayDrag(mDragFromItem.coord, mDragToItem.coord);
                    break;
                case AnimType.DragPos:
                    if (mDragFromItem != null) _PlayDrag(mDragFromItem.coord, mDragPos);
                    break;
                // Match looks the pair up at each replay, so it follows changes on the board.
                default:
                    if (view.TryGetMergePair(out var a, out var b)) _PlayDrag(a, b);
                    break;
            }
            return;
        }
        if (guide.IsGuideWindowOpen()) return;
        if (guide.IsShowFinger())
        {
            // Returns even while the wait is still running, so a tap or chest hint never shows as
            // long as a merge pair exists.
            if (view.TryGetMergePair(out var from, out var to))
            {
                // The first hint needs more than 0.5 + 1.5 = 2 s of idling. When it ends, idle
                // restarts at 1.5 s, so the replay comes about 0.5 s later.
                if (idle > mAnimFixedIntervalTime + mMatchWaitTime)
                {
                    mLastWaitTime = mMatchWaitTime;
                    _PlayDrag(from, to);
                }
                return;
            }
            if (view.TryGetTapTarget(out var cell))
            {
                if (idle > mAnimFixedIntervalTime + mTapWaitTime)
                {
                    mLastWaitTime = mTapWaitTime;
                    _PlayTap(cell);
                }
                return;
            }
        }
        if (guide.IsFreeSpeedupTestGroupB()) _ChestSpeedUpGuide();
    }

    /// <summary>
    /// Takes null and returns false for it, so callers can pass an empty cell, no selection or a
    /// failed lookup.
    /// </summary>
    bool IsFreeSpeedupChest(Item? item) =>
        item != null && item.GetEnabledCom<ItemChestComponent>() is { canUse: false }
        && AroundBoard.guide.CanUseGlobalFreeSpeedup(item.tid) && item.world.env.IsSupportSpeedup(item.tid);

    /// <summary>
    /// Walks a fixed priority: level up, then the next reward, then a chest to open, then the chest
    /// already waiting. Each case returns, so a later one is reached only when the earlier ones do
    /// not apply.
    /// </summary>
    void _ChestSpeedUpGuide()
    {
        var guide = AroundBoard.guide;
        var view = mBoardView;
        if (!guide.IsFreeSpeedupAvailable() || !guide.IsIdleInMainMerge()) return;
        // At most one pass a second, because the pass may scan the whole board.
        if (mLastCheckTime >= 0 && now - mLastCheckTime < 1f) return;
        mLastCheckTime = now;
        // Equal to the idle limit below, so once a hint has ended the player still counts as idle
        // and it can repeat without another five seconds.
        mLastWaitTime = 5;
        bool idle = now - mLastActTime >= 5f;
        var world = view.world;
        if (world == null) return;
        if (AroundBoard.level.canLevelup)
        {
            if (idle) MessageCenter.Get<MSG.UI_SHOW_LEVEL_UP_TIP>().Dispatch();
            return;
        }
        if (world.rewardCount >= 1 && guide.CanUseGlobalFreeSpeedup(world.nextReward) && world.env.IsSupportSpeedup(world.nextReward))
        {
            if (idle && view.GetParam(BoardViewParam.CompRewardTrack) is MBBoardReward strip && strip.FirstRewardTrans() is { } head)
                _PlayPoint(head);
            return;
        }
        var panel = view.GetParam(BoardViewParam.CompItemInfo) as MBBoardItemInfo;
        var selected = view.currentBoardInfoItem;
        // An id below 1 means that no chest is waiting. If the selected chest qualifies, the
        // finger points at its open button without waiting for idleness; otherwise the first
        // match, column by column, is tapped.
        if (world.currentWaitChest < 1)
        {
            if (IsFreeSpeedupChest(selected))
            {
                if (panel?.GetChestOpenButton() is { } btn) _PlayPoint(btn);
                return;
            }
            if (!idle) return;
            var board = world.activeBoard;
            for (int c = 0; c < board.cols; c++)
                for (int r = 0; r < board.rows; r++)
                {
                    if (IsFreeSpeedupChest(board.GetItemByCoord(c, r)))
                    {
                        _PlayTap(new Coord(c, r));
                        return;
                    }
                }
            return;
        }
        var chest = world.activeBoard.FindItemById(world.currentWaitChest);
        // Also drops a null chest, which is what makes the chest!.coord below valid.
        if (!IsFreeSpeedupChest(chest)) return;
        if (chest == selected)
        {
            if (panel?.GetChestSpeedupButton() is { } btn) _PlayPoint(btn);
        }
        else if (idle)
        {
            _PlayTap(chest!.coord);
        }
    }

    /// <summary>
    /// Converts board cell to screen to this node's local space, the space the indicator is
    /// anchored in. It falls back to the centre offset, zero, if the conversion fails.
    /// </summary>
    Vector2 CellLocal(Coord cell)
    {
        var screen = mBoardView.GetScreenPosByCoord(cell.col, cell.row);
        return Node.RectTransform!.ScreenToLocal(screen, out var local) ? local : Vector2.Zero;
    }

    void ShowAt(Vector2 local)
    {
        mIndicator.SetActive(true);
        // A touch can cut a pulse short at a larger scale, so each start resets it.
        mIndicator.LocalScale = Vector3.One;
        mIndicator.EnsureRectTransform().AnchoredPosition = local;
    }

    void _PlayTap(Coord cell)
    {
        ShowAt(CellLocal(cell));
        StartMotion(FingerMotion.Pulse);
    }

    void _PlayDrag(Coord from, Coord to)
    {
        mMoveFrom = CellLocal(from);
        mMoveTo = CellLocal(to);
        ShowAt(mMoveFrom);
        StartMotion(FingerMotion.Move);
    }

    /// <summary>
    /// For widgets outside the board grid: takes the world position directly instead of going
    /// through a cell.
    /// </summary>
    void _PlayPoint(Node widget)
    {
        mIndicator.SetActive(true);
        mIndicator.LocalScale = Vector3.One;
        mIndicator.Position = widget.Position;
        StartMotion(FingerMotion.Pulse);
    }

    void _OnMotionFinished()
    {
        mMatchWaitTime = 1.5f;
        mMotion = FingerMotion.None;
        mIndicator.LocalScale = Vector3.One;
        // Must read mLastWaitTime as the starting hint set it: 0 for a tutorial target, so its
        // replay waits the full short interval from now.
        mLastActTime = now - mLastWaitTime;
        mIndicator.SetActive(false);
    }

    public static UILayout Layout(string name = "CompFinger") =>
        UILayout.Ui(name).Fill().With<MBBoardFinger>().Children(
            UILayout.Ui("Finger").Box(60, 80).With<GuideHandGraphic>(g => g.RaycastTarget = false).Hidden());
}
