using System.Globalization;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>What the step kinds ask of the guide window, the board and the map.</summary>
public sealed partial class GuideManager
{
    /// <summary>The guide window's context while that window is up, else null.</summary>
    public UIGuideContext? _GetUIGuideContext() =>
        mWindows?.TryGetUI(UIConfig.UIGuide) is UIGuide { isActive: true } w ? w.guideContext : null;

    public UIGuideContext? GetUIGuideContext() => _GetUIGuideContext();

    /// <summary>Scaled game seconds since the last scene load: the clock "wait" counts on.</summary>
    public double guideClock =>
        (mGame.main ?? throw new InvalidOperationException("the guide's clock is the scene time of its game's engine: this game runs on none")).Engine.Time.SceneTime;

    // ---- overlays ----

    public void ActionShowHand(RectTransform target, Action? cb) => _GetUIGuideContext()?.ShowPointerPro(target, true, true, cb);
    public void ActionShowHandFree(RectTransform target, Action? cb) => _GetUIGuideContext()?.ShowPointerPro(target, false, false, cb);
    public void ActionShowHandPro(RectTransform target, bool block, bool mask, Action? cb) => _GetUIGuideContext()?.ShowPointerPro(target, block, mask, cb);
    public void ActionHideHand() => _GetUIGuideContext()?.HidePointer();
    public void ActionShowMask(RectTransform target) => _GetUIGuideContext()?.ShowMask(target);
    public void ActionHideMask() => _GetUIGuideContext()?.HideMask();
    public void ActionShowRectMask(RectTransform target) => _GetUIGuideContext()?.ShowRectMask(target);
    public void ActionHideRectMask() => _GetUIGuideContext()?.HideRectMask();
    public void ActionSetBlock(bool show) => _GetUIGuideContext()?.SetBlocker(show);
    public void ActionWaitClick(Action cb) => _GetUIGuideContext()?.WaitClick(cb);
    public void ActionShowTalk(IReadOnlyList<int> talks, Action cb) => _GetUIGuideContext()?.ShowTalk(talks, cb);
    public static void ActionTopShowDialog(string contentKey, string? img) => MessageCenter.Get<MSG.UI_GUIDE_TOP_SHOW_DIALOG>().Dispatch(contentKey, img);
    public static void ActionTopHideDialog() => MessageCenter.Get<MSG.UI_GUIDE_TOP_HIDE_DIALOG>().Dispatch();

    // ---- board ----

    public void ActionShowBoardSelectTarget(int x, int y, Action cb, bool setMask) => _GetUIGuideContext()?.ShowBoardSelectTarget(x, y, cb, setMask);
    public void ActionShowBoardUseTarget(int x, int y, Action cb) => _GetUIGuideContext()?.ShowBoardUseTarget(x, y, cb, true);
    public void ActionShowBoardMask(int x, int y) => _GetUIGuideContext()?.ShowBoardMask(x, y);
    public static void ActionBoardShowDialog(string contentKey, string? img) => MessageCenter.Get<MSG.UI_GUIDE_BOARD_SHOW_DIALOG>().Dispatch(contentKey, img);
    public static void ActionBoardHideDialog() => MessageCenter.Get<MSG.UI_GUIDE_BOARD_HIDE_DIALOG>().Dispatch();

    /// <summary>
    /// The first item of the type on the shown board in cell order (row 0 left to right, then row 1, ...)
    /// that is active and is in a bubble exactly when <paramref name="isBubble"/>.
    /// </summary>
    public Item? FindBoardItem(int tid, bool isBubble)
    {
        var b = BoardViewManager.Instance.board;
        if (b == null) return null;
        for (int row = 0; row < b.rows; row++)
            for (int col = 0; col < b.cols; col++)
                if (b.GetItemByCoord(col, row) is { } it && it.tid == tid && it.isActive
                    && it.HasComponent(ItemComponentType.Bubble, true) == isBubble)
                    return it;
        return null;
    }

    /// <summary>The category of the item type and the fixed outputs the categories have handed out so far.</summary>
    public (int category, IDictionary<int, int>? fixedOutputs) FixedOutputs(int tid)
    {
        int category = mGame.GetManager<MergeItemMan>().GetItemCategoryId(tid);
        return (category, mGame.GetManager<MergeBoardMan>().globalData?.FixedOutputId);
    }

    // ---- map and windows ----

    /// <summary>The map scene on the engine the guide's windows show on; none while there is none, or no windows.</summary>
    public SchoolScene? FindMapScene() => mWindows is { } windows ? SchoolScene.Find(windows.Engine) : null;

    public SchoolScene RequireMapScene() => FindMapScene() ?? throw new GuideStepException("the map scene does not exist");

    // ---- UI paths ----

    /// <summary>The text as a decimal integer, or -1.</summary>
    public static int _TryGetNumber(string str) => int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;

    /// <summary>
    /// The window-layer object a UI path names: element 0 under the window root (slashes go down several
    /// levels), each further element a child by index (0 = first) or by name; null when any step finds nothing.
    /// </summary>
    public static RectTransform? FindByPath(IReadOnlyList<string> param)
    {
        if (param.Count == 0 || !UIManager.HasInstance) return null;
        var node = UIManager.Instance.canvasRoot.Node.Find(param[0]);
        if (node == null)
        {
            GameLog.Guide.FormatError("guide pointer path error {0}", param[0]);
            return null;
        }
        for (int i = 1; i < param.Count && node != null; i++)
        {
            int index = _TryGetNumber(param[i]);
            node = index >= 0 ? (index < node.ChildCount ? node.GetChild(index) : null) : node.Find(param[i]);
        }
        return node?.RectTransform;
    }
}
