/*
 * Places two independent nodes on the board: the selection marker, driven by Show and Hide, and
 * the speed-up tip, driven by a message that is listened to between Setup and Cleanup. Hide clears
 * both, along with the remembered item and the countdown text.
 */
using System.Collections;
using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The marker over the selected item and the speed-up tip.</summary>
public sealed class MBBoardIndicator : Component, IMergeBoard
{
    public Node? ind, tip;
    public Text? countdown;
    Item? mItem;
    public Item? item => mItem;

    public void Init() { }
    // The speed-up tip listens while a board is shown.
    Solvane.Engine.Services.Lifetime mBoardConnections = new();
    protected override void OnCopied(CopyContext context) => mBoardConnections = new();
    protected override void OnDestroy() => mBoardConnections.Dispose();

    public void Setup(int w, int h)
    {
        Hide();
        mBoardConnections.Restart();
        // This local is the message and hides the node field of the same name.
        var tip = MessageCenter.Get<UI_BOARD_ITEM_SPEEDUP_TIP>();
        mBoardConnections.Connect<Action<Item>>(tip.AddListener, tip.RemoveListener, _OnMessageSpeedUpTip);
    }
    public void Cleanup()
    {
        Hide();
        mBoardConnections.Dispose();
    }

    public void Show(int x, int y)
    {
        var it = BoardViewManager.Instance.board?.GetItemByCoord(x, y);
        if (it == null) { Hide(); return; }
        // The item is remembered before the marker is checked, so the selection is known even
        // without a marker node.
        mItem = it;
        if (ind == null) return;
        ind.RectTransform!.AnchoredPosition = BoardUtility.GetPosByCoord(x, y);
        // Switching off first makes a marker that is already active go through activation again
        // when the selection moves.
        ind.SetActive(false);
        ind.SetActive(true);
    }

    public void Hide()
    {
        mItem = null;
        ind?.SetActive(false);
        tip?.SetActive(false);
        countdown?.Node.SetActive(false);
    }

    void _OnMessageSpeedUpTip(Item it)
    {
        if (tip == null) return;
        tip.RectTransform!.AnchoredPosition = BoardUtility.GetPosByCoord(it.coord);
        tip.SetActive(false);
        tip.SetActive(true);
    }

    /// <summary>Remaining time as the indicator shows it: days, then hours, minutes and seconds.</summary>
    public static string FormatCountdown(long milli)
    {
        // h and m are whole totals, not remainders, so the larger unit is taken off when
        // formatting. For 93,784,000 ms: d = 1, h = 26, m = 1563, s = 4, shown as 1d02:03:04.
        // Anything under a second gives an empty text.
        long d = milli / 86_400_000, h = milli / 3_600_000, m = milli / 60_000, s = milli / 1000 - 60 * m;
        if (milli >= 86_400_000) return string.Format("{0}d{1:d2}:{2:d2}:{3:d2}", d, h - 24 * d, m - 60 * h, s);
        if (milli >= 3_600_000) return string.Format("{0:d2}:{1:d2}:{2:d2}", h, m - 60 * h, s);
        if (milli >= 60_000) return string.Format("{0:d2}:{1:d2}", m, s);
        if (milli >= 1000) return string.Format("00:{0:d2}", s);
        return "";
    }
}
