using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A small pop-up over the chain window listing what a chain step produces: one picture per producing chain, its
/// lowest step, by ascending id; four to a line beyond four, else one line. A tap on the panel keeps it; the
/// first release anywhere else hides it in the next frame.
/// </summary>
public sealed class UIMergeChainProducePanel : Component, IRequiresRectTransform
{
    public const PoolItemType kItemType = PoolItemType.MERGE_CHAIN_PRODUCE_ITEM;
    public const int kPerLine = 4;

    public GridLayoutGroup? produceRoot;
    public Node? produceItem;
    readonly List<int> cacheProduce = new();
    int showCount;
    int mShownFrame = -1;
    TouchEventHelper.Reader mTouches = null!;

    /// <summary>The ids shown now, in order.</summary>
    public IReadOnlyList<int> shown => cacheProduce;
    public bool isShown => Node.ActiveSelf;

    public void Init()
    {
        var pool = GameObjectPoolManager.Instance;
        if (produceItem != null && !pool.HasPool(kItemType)) pool.PreparePool(kItemType, produceItem);
        (GetComponent<Button>() ?? Node.AddComponent<Button>()).AddClick(_OnBtnClick);
    }

    /// <summary>Shows what <paramref name="tid"/> produces.</summary>
    public void Refresh(int tid)
    {
        Node.SetActive(true);
        _Clear();
        _Show(tid);
    }

    public void Hide() => Node.SetActive(false);

    void _Clear()
    {
        if (produceRoot != null) UIUtility.ReleaseClearableItemChecked(produceRoot.Node, kItemType);
        cacheProduce.Clear();
    }

    void _Show(int tid)
    {
        var d = ChainWindows.Of(this);
        var outputs = new List<int>();
        d.FillDisplayOutputs(tid, outputs);
        cacheProduce.AddRange(_FloorToMinLevelChainItem(outputs, d));
        if (produceRoot == null) return;
        if (cacheProduce.Count > kPerLine)
        {
            produceRoot.Constraint = GridConstraint.FixedColumnCount;
            produceRoot.ConstraintCount = kPerLine;
        }
        else
        {
            produceRoot.Constraint = GridConstraint.FixedRowCount;
            produceRoot.ConstraintCount = 1;
        }
        UIUtility.CreateGenericPooItem(produceRoot.Node, kItemType, cacheProduce);
    }

    /// <summary>Per chain the id of the lowest level (a later id only with a strictly lower level), ids without a chain dropped, by ascending id.</summary>
    public static List<int> _FloorToMinLevelChainItem(IReadOnlyList<int> ids, IMergeChainData d) => UIMergeOutput.FloorToMinLevelChainItem(ids, d);

    protected override void Awake() => mTouches = TouchEventHelper.For(Engine);

    protected override void OnEnable()
    {
        showCount = 0;
        mShownFrame = Time.FrameCount;
    }

    void _OnBtnClick() => showCount++;

    void _TryHide() => showCount--;

    protected override void Update()
    {
        if (showCount < 0)
        {
            Hide();
            return;
        }
        // The release that opened the panel is not one elsewhere.
        if (Time.FrameCount == mShownFrame) return;
        int n = mTouches.Count;
        bool released = false;
        for (int i = 0; i < n && !released; i++)
            released = mTouches.Get(i).Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (released || (n == 0 && Engine.Input.GetButtonUp(PointerButton.Left))) _TryHide();
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(460, 130).Panel(UIPalette.Paper).With<UIMergeChainProducePanel>().Children(
            Ui("Root").Fill(12, 12, 12, 12).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(96, 96) * kUnit;
                g.Spacing = new Vector2(10, 10) * kUnit;
                g.ChildAlignment = TextAlignment.MiddleCenter;
            })).Hidden();

    /// <summary>Wires a panel built from <see cref="Layout"/>: its grid and its entry template.</summary>
    public void Bind()
    {
        produceRoot = Node.FindComponent<GridLayoutGroup>("Root");
        produceItem ??= UIMergeChainProduceItem.BuildTemplate();
        Init();
    }
}

/// <summary>One thing a chain step produces: its picture, grey while the player has not discovered it.</summary>
public sealed class UIMergeChainProduceItem : UIChainCell<int>
{
    Image mIcon = null!;

    public bool drawnUnlocked { get; private set; }

    protected override void InitComponents() => mIcon = Node.FindComponent<Image>("Icon");

    protected override void Draw() => drawnUnlocked = ChainWindows.DrawShownAsUnlocked(this, chains, mIcon, data);

    public static Node BuildTemplate() =>
        Ui("ProduceItem").Box(96, 96).Panel(UIPalette.CellBack, catchInput: false).With<UIMergeChainProduceItem>().Children(
            Ui("Icon").Fill(6).Panel(Color.White, catchInput: false)).Build();
}
