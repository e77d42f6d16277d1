/*
 * Shows feedback over the board's cells in three ways: two reusable marker nodes that are moved
 * and switched on, lasting effects keyed by cell and asset, and short effects that are given a
 * lifetime. The last two go through one BoardEffectHolder, which needs Setup to give it the effect
 * root and Cleanup to empty it. The time skip runs as a coroutine on top of this, lighting up
 * items ring by ring and passing each one to the item holder for its tap animation.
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

/// <summary>Highlights and cell effects above the items, and the time-skip animation.</summary>
public sealed class MBBoardEffect : Component, IMergeBoard
{
    public Node? effectRoot, highlightEff, inventoryInd;
    public int width, height;
    BoardEffectHolder holder = new();
    Coroutine? mTimeSkip;
    /// <summary>Cells visited by the last time-skip animation, in order (for the look and for checks).</summary>
    public List<(Coord cell, double time)> timeSkipVisits = new();

    /// <summary>
    /// A copied component gets its own holder and visit list, so it does not share effects or
    /// visits with its source.
    /// </summary>
    protected override void OnCopied(CopyContext context)
    {
        holder = new();
        timeSkipVisits = new();
    }

    public void Init() { }
    public void Setup(int w, int h)
    {
        width = w;
        height = h;
        HideHighlight();
        HideInventoryInd();
        if (effectRoot != null) holder.Setup(effectRoot);
    }
    public void Cleanup()
    {
        // The animation is stopped before the holder is emptied; otherwise its next ring would add
        // highlights to a board that is being taken down.
        if (mTimeSkip != null) { StopCoroutine(mTimeSkip); mTimeSkip = null; }
        holder.Cleanup();
    }

    public bool isHighlightShown => highlightEff?.ActiveSelf ?? false;
    public bool isInventoryIndShown => inventoryInd?.ActiveSelf ?? false;

    public void ShowHighlight(Vector2 pos) => ShowAt(highlightEff, pos);
    public void HideHighlight() => highlightEff?.SetActive(false);
    public void ShowInventoryInd(Vector2 pos) => ShowAt(inventoryInd, pos);
    public void HideInventoryInd() => inventoryInd?.SetActive(false);

    static void ShowAt(Node? n, Vector2 pos)
    {
        if (n == null) return;
        n.RectTransform!.AnchoredPosition = pos;
        n.SetActive(true);
    }

    /// <summary>A lasting effect above the items on the cell (a special cell at work), made once per cell and asset.</summary>
    public void AddStateEffect(Coord coord, string asset) => holder.AddStateEffect(coord, asset, () => BoardUtility.WorkEffect(asset, this.ItemIcons()));
    public void RemoveStateEffect(Coord coord, string asset) => holder.RemoveStateEffect(coord, asset);
    public bool HasStateEffect(Coord coord, string asset) => holder.HasStateEffect(coord, asset);

    /// <summary>
    /// The caller passes a ready pool key here, while _ShowEffect below derives the key from the
    /// effect type.
    /// </summary>
    public Node? ShowInstantEffect(Coord coord, string key, float lifeTime) => holder.AddInstantEffect(coord, key, lifeTime);
    Node? _ShowEffect(Coord coord, ItemEffectType kind, float life) =>
        holder.AddInstantEffect(coord, GameObjectPoolManager.KeyOf(BoardUtility.EffTypeToPoolType(kind)), life);

    public void ShowOpenBoxEffect(Coord c) => _ShowEffect(c, ItemEffectType.OpenBox, 2f);
    public void ShowAppearEffect(Coord c) => _ShowEffect(c, ItemEffectType.First_Appear, 2f);
    public void ShowCollectFeedback(Coord c) => _ShowEffect(c, ItemEffectType.Collect_Tip, 3f);
    public void ShowDieForOrderEffect(Coord c) => _ShowEffect(c, ItemEffectType.DieForOrder, 0.5f);
    public void ShowSellTip(Coord c) => _ShowEffect(c, ItemEffectType.Sell_Tip, 1f);
    public void ShowSpeedUpTip(Coord c) => _ShowEffect(c, ItemEffectType.SpeedUp_Tip, 1f);
    /// <summary>The score an item gives pops over its cell for 2 s.</summary>
    public void ShowActivityScore(Coord c, int score, int animType) =>
        _ShowEffect(c, ItemEffectType.ActivityScore, 2f)?.GetComponent<MBActivityScoreCollect>()?.Play(score, animType);

    /// <summary>Pauses the board clock, visits the rings around the used item 0.1 s apart, then resumes.</summary>
    public void UseTimeSkipper(Coord coord)
    {
        var mgr = BoardViewManager.Instance;
        // The clock is paused before the first ring and resumed by the callback given to
        // RunModalTask. Without a UIManager there is nothing to run that callback, so the clock
        // resumes at once while the rings play on.
        mgr.SetPause(true);
        timeSkipVisits.Clear();
        mTimeSkip = StartCoroutine(_CoPlayTimeSkip(coord));
        if (UIManager.HasInstance) UIUtility.RunModalTask(mTimeSkip, () => mgr.SetPause(false), true);
        else mgr.SetPause(false);
    }

    IEnumerator _CoPlayTimeSkip(Coord center)
    {
        // The longer side less one is the farthest ring needed, even from a corner: on a 7x9 board
        // r runs from 1 to 8.
        int maxRange = Math.Max(width, height);
        for (int r = 1; r < maxRange; r++)
        {
            int cx = center.col, cy = center.row;
            // Each loop walks one side and stops a cell short, leaving the corner to the next
            // side, so no cell is visited twice. Around (3,3) with r = 1 the order is (2,2),
            // (3,2), (4,2), (4,3), (4,4), (3,4), (2,4), (2,3). The centre itself is not visited.
            for (int x = cx - r; x <= cx + r - 1; x++) Visit(x, cy - r);
            for (int y = cy - r; y <= cy + r - 1; y++) Visit(cx + r, y);
            for (int x = cx + r; x >= cx - r + 1; x--) Visit(x, cy + r);
            for (int y = cy + r; y >= cy - r + 1; y--) Visit(cx - r, y);
            yield return new WaitForSeconds(0.1f);
        }
        mTimeSkip = null;
    }

    void Visit(int x, int y)
    {
        // Rings run past the board's edges, so x and y may be negative or too large here; a
        // coordinate that yields no item is skipped and not recorded.
        var it = BoardViewManager.Instance.board?.GetItemByCoord(x, y);
        if (it == null) return;
        timeSkipVisits.Add((new Coord(x, y), Time.Time));
        _ShowEffect(new Coord(x, y), ItemEffectType.HighLight, 0.2f);
        BoardViewManager.Instance.boardHolder?.TimeSkipItem(it.id);
    }
}
