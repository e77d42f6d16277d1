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

/// <summary>
/// Cloud locks: each cloud of the shown board is drawn as one cloud cover over its cells with its unlock
/// level, so a player sees which cells are closed. A tap on a cloud that the merge level does not open yet
/// tells so and shakes its lock (at most once a second); a tap on one the level opens removes it.
/// </summary>
public sealed class MBBoardLock : Component, IMergeBoard
{
    public const string kLockedTip = "#CloudUnlockTip";
    public const string kOpenKey = "#CloudTapToOpen";
    public const string kLevelKey = "#CloudUnlockLevel";

    sealed class LockItem
    {
        public Cloud cloud = null!;
        public Node node = null!, icon = null!;
        public Text label = null!;
        public double lastClick = -1;
    }

    List<LockItem> mLocks = new();
    // Listens to the shown board's clouds and the merge level until Cleanup.
    Solvane.Engine.Services.Lifetime mBoardConnections = new();
    protected override void OnCopied(CopyContext context)
    {
        mLocks = new();
        mBoardConnections = new();
    }
    protected override void OnDestroy() => mBoardConnections.Dispose();
    public int lockCount => mLocks.Count;

    /// <summary>The text a cloud's lock shows now (its unlock level, or the tap-to-open line).</summary>
    public string? LabelOf(Cloud cloud) => mLocks.Find(l => l.cloud == cloud)?.label.Value;

    /// <summary>The board views whose shown board the locks stand on, taken as the locks are set up.</summary>
    BoardViewManager mBoards = null!;

    public void Init() { }
    public void Setup(int w, int h)
    {
        mBoardConnections.Restart();
        mBoards = BoardViewManager.Instance;
        var board = mBoards.board;
        if (board == null) return;
        mBoardConnections.Connect<Action<Cloud>>(h => board.onCloudRemove += h, h => board.onCloudRemove -= h, _OnCloudRemove);
        mBoardConnections.Listen(MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>(), _ => _RefreshLockState());
        foreach (var cloud in board.clouds) AddLock(cloud);
    }
    public void Cleanup()
    {
        mBoardConnections.Dispose();
        foreach (var l in mLocks) l.node.Destroy();
        mLocks.Clear();
    }

    int mergeLevel => mBoards.world?.env.GetMergeLevel() ?? 0;

    void AddLock(Cloud cloud)
    {
        float c = BoardUtility.cellSize;
        var r = cloud.rect;
        int xMin = Math.Min(r.x, r.x + r.width), yMin = Math.Min(r.y, r.y + r.height);
        var n = Node.CreateUI($"Cloud{cloud.configId}", Node);
        var rt = n.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(c * r.width, c * r.height);
        rt.AnchoredPosition = new Vector2(c * (xMin - 1), -c * (yMin - 1));
        // One framed block over the whole area: the grid starts at the area's lower-left corner, one tile a cell.
        var tiles = Node.CreateUI("Tiles", n);
        var trt = tiles.RectTransform!;
        trt.AnchorMin = trt.AnchorMax = trt.Pivot = Vector2.Zero;
        trt.SizeDelta = rt.SizeDelta;
        var img = tiles.AddComponent<Image>();
        img.RaycastTarget = false;
        var grid = tiles.AddComponent<UITileGrid>();
        grid.size = c;
        img.Sprite = this.ItemIcons().CloudBlock;
        grid.SetSize(Math.Abs(r.width), Math.Abs(r.height));
        // The lock sits in the middle of the cloud; the label under it names the level or says "tap".
        var icon = Node.CreateUI("Lock", n);
        icon.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(c * 0.45f, c * 0.45f), new Vector2(0, c * 0.18f));
        var iconImg = icon.AddComponent<Image>();
        iconImg.Sprite = this.ItemIcons().LockedCover;
        iconImg.RaycastTarget = false;
        var labelNode = Node.CreateUI("Level", n);
        labelNode.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(c * Math.Abs(r.width), c * 0.4f), new Vector2(0, -c * 0.25f));
        var label = labelNode.AddComponent<Text>();
        label.FontSize = c * 0.28f;
        label.Color = UIPalette.Board.LockLabel;
        label.Alignment = TextAlignment.MiddleCenter;
        var item = new LockItem { cloud = cloud, node = n, icon = icon, label = label };
        mLocks.Add(item);
        _RefreshLockState(item);
    }

    void _RefreshLockState()
    {
        foreach (var l in mLocks) _RefreshLockState(l);
    }

    void _RefreshLockState(LockItem l)
    {
        bool open = l.cloud.CanRemove(mergeLevel);
        l.label.Value = open ? EL.I18N.Text(kOpenKey) : EL.I18N.FormatText(kLevelKey, l.cloud.unlockCondIntValue);
        l.icon.SetActive(!open);
    }

    /// <summary>A tap on a cloud: the toast and a shake while the level is too low, else the cloud opens.</summary>
    public void ClickCloud(Cloud cloud)
    {
        var l = mLocks.Find(x => x.cloud == cloud);
        var board = BoardViewManager.Instance.board;
        if (l == null || board == null) return;
        if (!cloud.CanRemove(mergeLevel))
        {
            BoardUtility.showToast(kLockedTip);
            double now = Time.UnscaledTime;
            if (l.lastClick > 0 && now < l.lastClick + 1) return;
            l.lastClick = now;
            var icon = l.icon;
            Engine.Tweens().PunchRotation(icon, new Vector3(0, 0, 10), 1f, 10, 1f).SetEase(Solvane.Engine.Tweening.Ease.InOutQuad)
                .OnComplete(() => { if (!icon.IsDestroyed) icon.LocalEulerAngles = Vector3.Zero; });
            return;
        }
        if (!board.RemoveCloud(cloud)) return;
        AroundBoard.tracking.TrackUnlockCloud(cloud.configId);
        BoardViewManager.Instance.ShowUncloudEffect(cloud.rect);
    }

    void _OnCloudRemove(Cloud cloud)
    {
        for (int i = mLocks.Count - 1; i >= 0; i--)
            if (mLocks[i].cloud.configId == cloud.configId) { mLocks[i].node.Destroy(); mLocks.RemoveAt(i); }
    }
}
