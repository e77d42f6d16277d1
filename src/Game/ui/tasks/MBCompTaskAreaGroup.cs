/*
 * Fills the map section of the task list with pooled cards and works out its height by arithmetic.
 * Refresh gives the old cards back to their pools, groups the active tasks by area, and hands each
 * area's sorted tasks to a locked or an unlocked card through SetData. An unlocked card in turn
 * draws one pooled row per task into its own "Items" node. The static Layout methods describe the
 * templates, and the same templates seed the pools and supply the heights that Refresh adds up.
 * Node names in Layout and the lookups in Awake and InitComponents must therefore change together.
 */
using System.Globalization;
using System.Numerics;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The map's part of the task list: one card per area holding active map tasks. An area whose first task
/// is its unlock order shows locked (its level, a dot once it can open); any other shows its share of
/// tasks done, its completion reward and one row per active task. Areas with a task ready to hand in
/// come first, each group by ascending area id. The section sums its own height from the template heights
/// so the list can size its scroll content without waiting for a layout pass.
/// </summary>
public sealed class MBCompTaskAreaGroup : Component
{
    public const PoolItemType unlockedType = PoolItemType.TASK_LIST_UNLOCKED_GROUP;
    public const PoolItemType lockedType = PoolItemType.TASK_LIST_LOCKED_GROUP;
    /// <summary>
    /// Refresh prepares this pool, but the unlocked card takes and returns its rows under the same
    /// type, so the preparation has to come before the first SetData.
    /// </summary>
    public const PoolItemType itemType = PoolItemType.TASK_LIST_UNLOCKED_MERGE_ORDER_ITEM;

    Node mAreaRoot = null!;
    Node mUnlockedGroup = null!, mLockedGroup = null!, mOrderItem = null!;
    /// <summary>
    /// Working state of one Refresh, emptied area by area as the cards are built. The lists
    /// themselves live on, as an unlocked card receives its list as data.
    /// </summary>
    readonly Dictionary<int, List<MergeOrder>> mAllOrderGroupedByArea = new();
    /// <summary>
    /// The area ids still waiting for a card, in ascending order; it holds the same ids as the
    /// dictionary while cards are built.
    /// </summary>
    readonly List<int> mActiveAreaList = new();
    bool mInitialized;
    /// <summary>
    /// Stays 0 until the first Refresh has run.
    /// </summary>
    float mRectHeight;

    public Node areaRoot => mAreaRoot;
    public float GetRectHeight() => mRectHeight;

    /// <summary>The cards in their order: (area id, locked).</summary>
    public IEnumerable<(int area, bool locked)> cards
    {
        // Read lazily from the children of AreaRoot, so the order is the one in which Refresh
        // attached the cards. A child with neither card component is skipped.
        get
        {
            for (int i = 0; i < mAreaRoot.ChildCount; i++)
            {
                var c = mAreaRoot.GetChild(i);
                if (c.GetComponent<MBCompTaskAreaGroupLockedItem>() is { } l) yield return (l.areaId, true);
                else if (c.GetComponent<MBCompTaskAreaGroupUnlockedItem>() is { } u) yield return (u.areaId, false);
            }
        }
    }

    /// <summary>
    /// The type argument also selects the kind of card: asking for a locked card of an area that
    /// shows an unlocked one gives null.
    /// </summary>
    public T? FindCard<T>(int areaId) where T : Component, ITaskAreaCard
    {
        for (int i = 0; i < mAreaRoot.ChildCount; i++)
            if (mAreaRoot.GetChild(i).GetComponent<T>() is { } c && c.areaId == areaId) return c;
        return null;
    }


    /// <summary>
    /// The lookups depend on the names given in Layout. The templates sit below a hidden node, from
    /// where they are only copied and measured.
    /// </summary>
    protected override void Awake()
    {
        mAreaRoot = Node.Find("AreaRoot")!;
        var templates = Node.Find("Templates")!;
        mUnlockedGroup = templates.Find("UnlockedGroup")!;
        mLockedGroup = templates.Find("LockedGroup")!;
        mOrderItem = templates.Find("OrderItem")!;
    }

    /// <summary>
    /// The size delta equals the height only while the node's anchors are not stretched vertically,
    /// which holds for templates laid out with a fixed box.
    /// </summary>
    static float Height(Node n) => n.RectTransform!.SizeDelta.Y;

    /// <summary>Rebuilds the section from the active map tasks.</summary>
    public void Refresh()
    {
        var pool = GameObjectPoolManager.Instance;
        // The pools are prepared once per component, before any card or row is asked for.
        if (!mInitialized)
        {
            pool.PreparePool(GameObjectPoolManager.KeyOf(unlockedType), mUnlockedGroup);
            pool.PreparePool(GameObjectPoolManager.KeyOf(lockedType), mLockedGroup);
            pool.PreparePool(GameObjectPoolManager.KeyOf(itemType), mOrderItem);
            mInitialized = true;
        }
        mAllOrderGroupedByArea.Clear();
        mActiveAreaList.Clear();
        // Runs backwards so that a child leaving AreaRoot on release does not shift the ones still
        // to be visited. The height sum at the end counts AreaRoot's children as cards, so it
        // relies on released cards being gone from there.
        for (int i = mAreaRoot.ChildCount - 1; i >= 0; i--)
        {
            var child = mAreaRoot.GetChild(i);
            // Each card must return under the key it was created with, so the component on it
            // decides which pool it goes to.
            if (child.GetComponent<MBCompTaskAreaGroupUnlockedItem>() != null) pool.ReleaseObject(GameObjectPoolManager.KeyOf(unlockedType), child);
            else if (child.GetComponent<MBCompTaskAreaGroupLockedItem>() != null) pool.ReleaseObject(GameObjectPoolManager.KeyOf(lockedType), child);
        }

        var s = TaskWindows.school;
        // The borrowed list serves only for collecting and goes back at the end of the block. It
        // is cleared first, so the result does not depend on what the pool hands over. The tasks
        // are copied into lists of their own, because those outlast the block.
        using (ObjectPool<List<MergeOrder>>.AllocStub(out var orders))
        {
            orders.Clear();
            s.FillActiveTasks(orders);
            foreach (var o in orders)
            {
                int area = s!.GetAreaIdForTask(o);
                if (!mAllOrderGroupedByArea.TryGetValue(area, out var list))
                    mAllOrderGroupedByArea[area] = list = new List<MergeOrder>();
                list.Add(o);
            }
        }
        mActiveAreaList.AddRange(mAllOrderGroupedByArea.Keys);
        // The ascending sort is what makes the search below find the lowest area id first.
        mActiveAreaList.Sort();

        float sum = 0;
        while (mActiveAreaList.Count > 0)
        {
            // Takes the lowest area id that has a finished task, or else the lowest id left. With
            // areas 2, 5 and 7 and finished tasks in 5 and 7, the passes yield 5, 7, 2. The
            // fallback element is evaluated even when a match exists, so the loop may only run
            // while the list is not empty.
            int area = mActiveAreaList.FirstOrDefault(a => mAllOrderGroupedByArea[a].Exists(o => o.state == MergeOrder.State.Finished), mActiveAreaList[0]);
            var list = mAllOrderGroupedByArea[area];
            // The area leaves both collections: the search looks up every id in the list in the
            // dictionary, and the loop ends only when the list is empty.
            mAllOrderGroupedByArea.Remove(area);
            mActiveAreaList.Remove(area);
            // Must come before the test below, since the first task decides the kind of card. An
            // Area order gets to the front when no ordinary task shares its state or has a higher
            // one; the area then shows as locked, and only that order is passed to the card.
            list.Sort(CompareOrder);
            Node card;
            float h;
            if (list[0].type == MergeOrderType.Area)
            {
                card = pool.CreateObject(GameObjectPoolManager.KeyOf(lockedType))!;
                card.SetParent(mAreaRoot, false);
                card.GetComponent<MBCompTaskAreaGroupLockedItem>()!.SetData(list[0]);
                // Measured on the template and not on the card, because a card's own rect is
                // overwritten further down and a reused one may still carry an earlier height.
                h = Height(mLockedGroup);
            }
            else
            {
                card = pool.CreateObject(GameObjectPoolManager.KeyOf(unlockedType))!;
                card.SetParent(mAreaRoot, false);
                var item = card.GetComponent<MBCompTaskAreaGroupUnlockedItem>()!;
                item.SetData(list);
                // SetData has to run first, as the row height is counted from the rows it created.
                // With a header of 110 and two rows of 96 spaced by 6, the card is 110 + 192 + 6 =
                // 308 high, in layout units before kUnit.
                h = Height(mUnlockedGroup) + item.CalcItemRectSize(Height(mOrderItem));
            }
            // Scale and visibility are set on each card, so nothing depends on the state in which
            // it left the pool.
            card.LocalScale = Vector3.One;
            card.SetActive(true);
            // The card's own rect carries the height so the section's layout stacks it right.
            card.RectTransform!.SizeDelta = card.RectTransform.SizeDelta with { Y = h };
            sum += h;
        }

        var own = Node.GetComponent<VerticalLayoutGroup>()!;
        var inner = mAreaRoot.GetComponent<VerticalLayoutGroup>()!;
        // Adds the paddings of both layout groups and the gaps between cards. Cards of 120 and 308
        // with one gap of 12 make 440 plus the paddings. With no cards, Math.Max keeps the gap
        // term at zero instead of minus one gap, and the paddings alone remain.
        mRectHeight = sum + own.Padding.Bottom + own.Padding.Top + inner.Padding.Top + inner.Padding.Bottom
            + inner.Spacing * Math.Max(mAreaRoot.ChildCount - 1, 0);
        // The section's own group has FitContentHeight off, so its height comes from here.
        Node.RectTransform!.SizeDelta = Node.RectTransform.SizeDelta with { Y = mRectHeight };
        // AreaRoot gets what is left inside the section's padding; its own padding and gaps are
        // still part of that figure.
        mAreaRoot.RectTransform!.SizeDelta = mAreaRoot.RectTransform.SizeDelta with { Y = mRectHeight - own.Padding.Top - own.Padding.Bottom };
        TaskWindows.log.FormatDebug("[areagroup] rectheight is {0}", mRectHeight);
    }

    /// <summary>Ready tasks first, the area's unlock order after ordinary tasks of its state, then lower level, then lower id.</summary>
    public static int CompareOrder(MergeOrder a, MergeOrder b)
    {
        if (a.id == b.id) return 0;
        // The operands are swapped, so the higher state value sorts first.
        if (a.state != b.state) return b.state.CompareTo(a.state);
        // Decides only between tasks of equal state: the Area order goes to the back, so one
        // ordinary task of that state is enough to make the card an unlocked one.
        if (a.type != b.type) return a.type == MergeOrderType.Area ? 1 : -1;
        // For ordinary tasks of one state, id 7 at level 3 comes before id 4 at level 5; the id
        // counts only when the levels are equal too.
        if (a.levelRequire != b.levelRequire) return a.levelRequire.CompareTo(b.levelRequire);
        return a.id.CompareTo(b.id);
    }

    /// <summary>
    /// The names AreaRoot, Templates, UnlockedGroup, LockedGroup and OrderItem are the ones Awake
    /// looks up. The spacing set here is read back by Refresh for the height, so changing it needs
    /// no second edit.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).With<VerticalLayoutGroup>(v => { v.Padding = new Padding(0, 0, 4, 8); v.FitContentHeight = false; }).With<MBCompTaskAreaGroup>().Children(
            Ui("AreaRoot").With<VerticalLayoutGroup>(v => { v.Spacing = 12 * kUnit; v.FitContentHeight = true; }),
            Ui("Templates").Fill().Hidden().Children(
                MBCompTaskAreaGroupUnlockedItem.Layout("UnlockedGroup"),
                MBCompTaskAreaGroupLockedItem.Layout("LockedGroup"),
                MBCompTaskAreaGroupUnlockedTaskItem.Layout("OrderItem")));
}

/// <summary>A card of one area in the task list.</summary>
public interface ITaskAreaCard
{
    /// <summary>
    /// FindCard matches on this. The cards set it when their data arrives, so before that a reused
    /// card still reports its previous area.
    /// </summary>
    int areaId { get; }
}

/// <summary>The look shared by the area cards and the task focus: a picture standing for the area.</summary>
public static class AreaLook
{
    /// <summary>
    /// Indexed by area id modulo its length, so the palette must hold at least one colour.
    /// </summary>
    static readonly Color[] sColors =
    [.. UIPalette.Screens.Areas];

    /// <summary>
    /// The area's picture from its row; an area without one (or before its row is known) shows its colour with its
    /// name written on it.
    /// </summary>
    public static void Show(Node picture, int areaId, string name)
    {
        var row = TaskWindows.school.GetAreaConfig(areaId);
        // The gallery image wins over the plain image; a missing row or two empty names lead to
        // the coloured fallback.
        string asset = row == null ? "" : row.GalleryImage.Length > 0 ? row.GalleryImage : row.Image;
        var res = picture.GetComponent<UIImageRes>();
        bool drawn = res != null && asset.Length > 0;
        // Written in both cases, because a reused card may still show the name of an earlier area.
        if (picture.Find("Text")?.GetComponent<Text>() is { } t) t.Value = drawn ? "" : name;
        if (drawn)
        {
            res!.SetUseNativeSize(false);
            res.SetImage(asset);
            return;
        }
        // Removes the picture of an earlier area before colouring. The colour repeats by area id:
        // if the palette had 5 entries, area 7 would take index 2. Math.Abs keeps the index from
        // going negative for a negative id.
        res?.Clear();
        if (picture.GetComponent<Image>() is { } img) img.Color = sColors[Math.Abs(areaId) % sColors.Length];
    }

    /// <summary>
    /// Show depends on the UIImageRes and on the child called "Text" built here. The first palette
    /// colour is only a start value until Show runs.
    /// </summary>
    public static UILayout Picture(string name, float w, float h, float ax, float ay, float x, float y) =>
        Ui(name).Box(w, h, ax, ay, x, y).Panel(sColors[0], catchInput: false).With<UIImageRes>().Children(
            Ui("Text").Fill(6).Label("", 16, color: UIPalette.OnButton));

    /// <summary>A progress bar with its label on it.</summary>
    public static UILayout ProgressBar(string name, float w, float h, float ax, float ay, float x, float y) =>
        Ui(name).Box(w, h, ax, ay, x, y).Panel(UIPalette.ProgressBack, catchInput: false).With<UICommonProgressBar>().Children(
            Ui("Fill").With<Image>(i => { i.Color = UIPalette.Confirm; i.RaycastTarget = false; var rt = i.Node.RectTransform!; rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f); rt.SizeDelta = Vector2.Zero; }),
            Ui("Text").Fill().Label("", 16, color: UIPalette.OnButton).With<TextShadow>(MapMenuEdges.Ring));

    /// <summary>
    /// The layout adds the bar component without its references; they are filled in here from the
    /// built nodes, so this must run before the bar is given any values.
    /// </summary>
    public static UICommonProgressBar BindProgressBar(Node node)
    {
        var bar = node.GetComponent<UICommonProgressBar>()!;
        bar.container = node.RectTransform;
        bar.fill = node.Find("Fill")!.RectTransform;
        bar.textInd = node.FindComponent<Text>("Text");
        return bar;
    }

    /// <summary>Shows done of total of the area's tasks, as a percentage rounded down.</summary>
    public static void ShowAreaProgress(UICommonProgressBar bar, int areaId)
    {
        var s = TaskWindows.school;
        // The formatter is set before the values, so the label is written with it. Two of three
        // tasks done show 66, and since the share is rounded down, 100 appears only once done
        // reaches the total.
        bar.SetFormatter(UICommonProgressBar.FormatterPercentFloorToInt);
        // Both Fill calls get null in place of a list, since only the counts they return are
        // wanted here.
        bar.ForceSetup(0, s.FillTasksForArea(areaId, null), s.FillCompleteTasksForArea(areaId, null));
    }
}

/// <summary>An area still to open: picture, name, its level, a dot once it can open now, go and info.</summary>
public sealed class MBCompTaskAreaGroupLockedItem : UIGenericItemBase<MergeOrder>, ITaskAreaCard
{
    Node mBg = null!, mDot = null!;
    Text mName = null!, mLevel = null!;
    /// <summary>
    /// The label colour from the layout, kept because a ready area overwrites it and a reused card
    /// has to get it back.
    /// </summary>
    Solvane.Engine.Color mLevelColor;
    public Button btnGo { get; private set; } = null!;
    public Button btnInfo { get; private set; } = null!;
    public int areaId { get; private set; }
    public bool dotShown => mDot.ActiveSelf;
    public string levelText => mLevel.Value;

    /// <summary>
    /// Clicks are bound here and not on each data change, so refilling a card does not bind them
    /// again. The handlers read the data at the moment of the click and so follow whatever task the
    /// card then holds.
    /// </summary>
    protected override void InitComponents()
    {
        mBg = Node.Find("Bg")!;
        mDot = Node.Find("BtnGo/Dot")!;
        mName = Node.FindComponent<Text>("Name");
        mLevel = Node.FindComponent<Text>("Level");
        mLevelColor = mLevel.Color;
        btnGo = Node.FindComponent<Button>("BtnGo");
        btnInfo = Node.FindComponent<Button>("BtnInfo");
        btnGo.AddClick(Go);
        btnInfo.AddClick(Info);
    }

    protected override void UpdateOnDataChange()
    {
        var order = data!;
        var s = TaskWindows.school;
        areaId = s.GetAreaIdForTask(order);
        // The row may be missing; the code below then works with a null name and level 0.
        var row = s.GetAreaConfig(areaId);
        string name = I18N.Text(row?.Name);
        mName.Value = name;
        // An area that can open now says so, as its task focus does; until then the card names the level it needs.
        bool ready = order.state == MergeOrder.State.Finished;
        // The localised level text serves as a format string with the level as its argument 0.
        mLevel.Value = ready ? I18N.Text(TaskWindows.kUnlockableKey)
            : string.Format(CultureInfo.InvariantCulture, I18N.Text(TaskWindows.kLevelKey), row?.Level ?? 0);
        mLevel.Color = ready ? UIPalette.Confirm : mLevelColor;
        AreaLook.Show(mBg, areaId, name);
        // The dot tells an area that can be unlocked now.
        mDot.SetActive(ready);
    }

    /// <summary>
    /// The list is closed before the focus opens, and the task is read only after that, so closing
    /// must leave the card's data in place.
    /// </summary>
    void Go()
    {
        UIConfig.Get(nameof(UITaskList)).Close();
        UIUtility.ShowTaskFocus(data!);
    }

    void Info() => UIUtility.ShowAreaInfo(data!);

    /// <summary>
    /// The height of 120 is what Refresh adds for each locked card. The dot is looked up as
    /// "BtnGo/Dot", so it must stay a child of the button.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(520, 120).Panel(UIPalette.Windows.AreaLockedItem).With<MBCompTaskAreaGroupLockedItem>().Children(
            AreaLook.Picture("Bg", 110, 100, 0, 0.5f, 65, 0),
            Ui("Name").Box(250, 40, 0, 1, 255, -30).Label("", 24, Solvane.Engine.Rendering.TextAlignment.MiddleLeft),
            Ui("Level").Box(250, 34, 0, 0, 255, 34).Label("", 20, Solvane.Engine.Rendering.TextAlignment.MiddleLeft),
            Ui("BtnInfo").Box(40, 40, 1, 1, -150, -30).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            Ui("BtnGo").Box(110, 56, 1, 0.5f, -65, -10).Button(UIPalette.Confirm, TaskWindows.kGoKey, 24).Children(
                Ui("Dot").Box(22, 22, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden()));
}

/// <summary>An open area: picture, name, share of tasks done, completion reward, and its active tasks as rows.</summary>
public sealed class MBCompTaskAreaGroupUnlockedItem : UIGenericItemBase<List<MergeOrder>>, ITaskAreaCard
{
    Node mBg = null!, mItemRoot = null!;
    Text mName = null!;
    Image mRewardIcon = null!;
    public UICommonProgressBar progressBar { get; private set; } = null!;
    public Button btnInfo { get; private set; } = null!;
    public Button btnReward { get; private set; } = null!;
    public int areaId { get; private set; }
    public Node itemRoot => mItemRoot;
    public string progressText => progressBar.textInd?.Value ?? "";

    /// <summary>
    /// Rows come in child order, which follows the sorted list given to the card.
    /// </summary>
    public IEnumerable<MBCompTaskAreaGroupUnlockedTaskItem> rows
    {
        get
        {
            for (int i = 0; i < mItemRoot.ChildCount; i++)
                if (mItemRoot.GetChild(i).GetComponent<MBCompTaskAreaGroupUnlockedTaskItem>() is { } r) yield return r;
        }
    }

    protected override void InitComponents()
    {
        mBg = Node.Find("Bg")!;
        mItemRoot = Node.Find("Items")!;
        mName = Node.FindComponent<Text>("Name");
        mRewardIcon = Node.FindComponent<Image>("Reward/Icon");
        // Bound here so that the bar has its references before the first data change writes
        // progress to it.
        progressBar = AreaLook.BindProgressBar(Node.Find("Progress")!);
        btnInfo = Node.FindComponent<Button>("BtnInfo");
        btnReward = Node.FindComponent<Button>("Reward");
        btnReward.AddClick(Reward);
        btnInfo.AddClick(Info);
    }

    protected override void UpdateOnDataChange()
    {
        var list = data!;
        var pool = GameObjectPoolManager.KeyOf(MBCompTaskAreaGroup.itemType);
        // The old rows go back first; otherwise the new ones would be added to them, and the
        // height counted from the children would be too large.
        UIUtility.ReleaseClearableItem(mItemRoot, pool);
        UIUtility.CreateGenericPooItem(mItemRoot, pool, list);
        var s = TaskWindows.school;
        // All tasks in the list belong to one area, so the first can speak for them; an empty list
        // gives area 0.
        areaId = list.Count > 0 ? s.GetAreaIdForTask(list[0]) : 0;
        AreaLook.ShowAreaProgress(progressBar, areaId);
        var row = s.GetAreaConfig(areaId);
        string name = I18N.Text(row?.Name);
        mName.Value = name;
        AreaLook.Show(mBg, areaId, name);
        int reward = s.GetAreaCompleteReward(areaId);
        // An id of 0 or below counts as no reward: only the icon node is hidden, and its sprite is
        // left as it was.
        mRewardIcon.Node.SetActive(reward > 0);
        if (reward > 0) mRewardIcon.Sprite = TaskWindows.Icon(this, reward);
    }

    /// <summary>
    /// Hands the rows back when the card loses its data, so that they do not stay attached to a
    /// card without tasks.
    /// </summary>
    protected override void UpdateOnDataClear() => UIUtility.ReleaseClearableItem(mItemRoot, GameObjectPoolManager.KeyOf(MBCompTaskAreaGroup.itemType));

    /// <summary>Height of the rows for a row height: rows plus the spacing between them.</summary>
    public float CalcItemRectSize(float itemSize)
    {
        // Counts the rows present now, so it is meaningful only after SetData. Three rows of 96
        // spaced by 6 give 288 + 12 = 300, and no rows give 0. The header is not included; Refresh
        // adds it.
        int n = mItemRoot.ChildCount;
        return n * itemSize + mItemRoot.GetComponent<VerticalLayoutGroup>()!.Spacing * Math.Max(n - 1, 0);
    }

    void Reward() => UIUtility.ShowItemInfo(TaskWindows.school.GetAreaCompleteReward(areaId), false, null);

    void Info()
    {
        // Without data or with an empty list the click does nothing; otherwise the first task
        // stands for the area.
        if (data is { Count: > 0 } list) UIUtility.ShowAreaInfo(list[0]);
    }

    /// <summary>
    /// Serves both as the template's height and as the offset at which the rows begin, so the two
    /// cannot drift apart.
    /// </summary>
    public const float kHeaderHeight = 110;

    public static UILayout Layout(string name) =>
        Ui(name).Box(520, kHeaderHeight).Panel(UIPalette.RowBack).With<MBCompTaskAreaGroupUnlockedItem>().Children(
            AreaLook.Picture("Bg", 100, 90, 0, 1, 60, -55),
            Ui("Name").Box(250, 36, 0, 1, 245, -28).Label("", 24, Solvane.Engine.Rendering.TextAlignment.MiddleLeft),
            AreaLook.ProgressBar("Progress", 230, 26, 0, 1, 235, -75),
            Ui("Reward").Box(64, 64, 1, 1, -120, -55).Panel(UIPalette.RewardBack).With<Button>().Children(
                Ui("Icon").Fill(6).With<Image>(i => i.RaycastTarget = false)),
            Ui("BtnInfo").Box(40, 40, 1, 1, -40, -40).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            Ui("Items").With<VerticalLayoutGroup>(v =>
            {
                v.Spacing = 6 * kUnit;
                var rt = v.Node.RectTransform!;
                // Anchors and pivot hang the rows from the card's top edge across its width, so
                // added rows extend downwards and leave the header in place.
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(1, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                rt.AnchoredPosition = new Vector2(0, -kHeaderHeight * kUnit);
                // With stretched anchors the width is relative to the card: 520 - 16 = 504, the
                // width of a row's own layout.
                rt.SizeDelta = new Vector2(-16 * kUnit, 10);
                v.FitContentHeight = true;
            }));
}

/// <summary>One active map task: what it wants (had/needed, ticked when met), its rewards, go, and a dot once ready.</summary>
public sealed class MBCompTaskAreaGroupUnlockedTaskItem : UIGenericItemBase<MergeOrder>
{
    /// <summary>
    /// A task wanting more items than this shows only the first ones, and a warning is logged.
    /// </summary>
    public const int kRequireSlots = 3;
    public const int kRewardSlots = 3;

    Text mName = null!;
    Node mRequireRoot = null!, mRewardRoot = null!, mDot = null!;
    public Button btnGo { get; private set; } = null!;
    public string taskName => mName.Value;
    public bool dotShown => mDot.ActiveSelf;
    public Node requireRoot => mRequireRoot;
    public Node rewardRoot => mRewardRoot;

    /// <summary>The shown requirement slots: their count text and whether ticked.</summary>
    public IEnumerable<(string num, bool check)> requires
    {
        // Hidden slots are left out, because a reused row may still hold old texts in them.
        get
        {
            for (int i = 0; i < mRequireRoot.ChildCount; i++)
            {
                var slot = mRequireRoot.GetChild(i);
                if (slot.ActiveSelf) yield return (slot.FindComponent<Text>("Num").Value, slot.Find("Check")!.ActiveSelf);
            }
        }
    }

    public int shownRewards
    {
        get
        {
            int n = 0;
            for (int i = 0; i < mRewardRoot.ChildCount; i++) if (mRewardRoot.GetChild(i).ActiveSelf) n++;
            return n;
        }
    }

    protected override void InitComponents()
    {
        mName = Node.FindComponent<Text>("Name");
        mRequireRoot = Node.Find("Require")!;
        mRewardRoot = Node.Find("Reward")!;
        mDot = Node.Find("BtnGo/Dot")!;
        btnGo = Node.FindComponent<Button>("BtnGo");
        btnGo.AddClick(Go);
        for (int i = 0; i < mRequireRoot.ChildCount; i++)
        {
            // The copy matters: the handlers would otherwise share the loop variable and, with
            // three slots, each ask for index 3 after the loop. Slot k shows item k, so the index
            // leads to the right id in whatever task the row holds when clicked.
            int k = i;
            mRequireRoot.GetChild(i).FindComponent<Button>("BtnInfo").AddClick(() => UIUtility.ShowItemInfo(data!.itemIds[k], false, null));
        }
        for (int i = 0; i < mRewardRoot.ChildCount; i++)
        {
            int k = i;
            mRewardRoot.GetChild(i).FindComponent<Button>("BtnInfo").AddClick(() => UIUtility.ShowItemInfo(data!.rewards[k].Id, false, null));
        }
    }

    protected override void UpdateOnDataChange()
    {
        var t = data!;
        var s = TaskWindows.school;
        // The name looked up by task id is preferred; when it is null or empty, the localised
        // description takes its place.
        TextFit.Set(mName, s.GetTaskName(t.id) is { Length: > 0 } n ? n : I18N.Text(t.desc), 22 * kUnit, 15 * kUnit);
        mDot.SetActive(t.state == MergeOrder.State.Finished);
        // The length of itemCounts governs the slots, so itemIds and itemTargetCounts must be at
        // least as long.
        int have = t.itemCounts.Length;
        for (int i = 0; i < mRequireRoot.ChildCount; i++)
        {
            var slot = mRequireRoot.GetChild(i);
            slot.SetActive(i < have);
            if (i >= have) continue;
            int id = t.itemIds[i];
            slot.FindComponent<Image>("Icon").Sprite = TaskWindows.Icon(this, id);
            slot.FindComponent<Text>("Num").Value = UICommonProgressBar.FormatterCountOfGoal(t.itemCounts[i], t.itemTargetCounts[i]);
            slot.Find("BtnInfo")!.SetActive(UIUtility.CanPopupMergeItemDetail(id));
            // Having more than needed also counts as met: 3 of 2 is ticked, 1 of 2 is not.
            slot.Find("Check")!.SetActive(t.itemCounts[i] >= t.itemTargetCounts[i]);
        }
        // Slots are never added here. With four items wanted and three slots, the fourth appears
        // only in this log line.
        if (have > mRequireRoot.ChildCount)
            TaskWindows.log.FormatWarning("task {0} wants {1} items, its row shows {2}", t.id, have, mRequireRoot.ChildCount);
        for (int i = 0; i < mRewardRoot.ChildCount; i++)
        {
            var slot = mRewardRoot.GetChild(i);
            // Slots beyond the rewards are switched off and skipped, which also keeps the index
            // below within the list.
            slot.SetActive(i < t.rewards.Count);
            if (i >= t.rewards.Count) continue;
            var r = t.rewards[i];
            slot.FindComponent<Image>("Icon").Sprite = TaskWindows.Icon(this, r.Id);
            UIItemUtility.CountString(slot.FindComponent<Text>("Num"), r.Id, r.Count);
            slot.Find("BtnInfo")!.SetActive(UIUtility.CanPopupMergeItemDetail(r.Id));
        }
    }

    /// <summary>
    /// As on the locked card, the task is read after the list has closed, so the row must still
    /// hold it then.
    /// </summary>
    void Go()
    {
        UIConfig.Get(nameof(UITaskList)).Close();
        UIUtility.ShowTaskFocus(data!);
    }

    /// <summary>
    /// InitComponents looks for "BtnInfo" in each slot, so it must exist even where it stays
    /// hidden. Tick and info button start hidden, and the row's data decides on both.
    /// </summary>
    static UILayout RequireSlot(int i) =>
        Ui("Slot" + i).Box(54, 54).Panel(MBBoardItemRequire.bgColNormal, catchInput: false).Children(
            Ui("Icon").Fill(4, 12, 4, 2).With<Image>(img => img.RaycastTarget = false),
            Ui("Num").Band(16, 0, y: 8).Label("", 14),
            Ui("Check").Box(18, 18, 1, 1, -8, -8).Mark(UIMarks.kTick).Hidden(),
            Ui("BtnInfo").Box(18, 18, 0, 1, 8, -8).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());

    /// <summary>
    /// Has no "Check" child, unlike a requirement slot, as only requirements are ticked off.
    /// </summary>
    static UILayout RewardSlot(int i) =>
        Ui("Slot" + i).Box(42, 54).Children(
            Ui("Icon").Fill(2, 14, 2, 0).With<Image>(img => img.RaycastTarget = false),
            Ui("Num").Band(16, 0, y: 7).Label("", 14),
            Ui("BtnInfo").Box(16, 16, 1, 1, -6, -6).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());

    /// <summary>
    /// The height of 96 enters the section's height once per row. The slot strips are sized for
    /// three: 3 x 54 + 2 x 6 = 174 within 190 for requirements, and 3 x 42 + 2 x 4 = 134 within 140
    /// for rewards. Raising a slot count therefore means widening its strip as well.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(504, 96).Panel(UIPalette.CellBack, catchInput: false).With<MBCompTaskAreaGroupUnlockedTaskItem>().Children(
            Ui("Name").Box(370, 30, 0, 1, 195, -20).Label("", 22, Solvane.Engine.Rendering.TextAlignment.MiddleLeft),
            Ui("Require").Box(190, 56, 0, 0, 105, 34).With<GridLayoutGroup>(g => { g.CellSize = new Vector2(54, 54) * kUnit; g.Spacing = new Vector2(6, 0) * kUnit; g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleLeft; })
                .Children(Enumerable.Range(0, kRequireSlots).Select(RequireSlot).ToArray()),
            // What the task asks stands on its plates, what it gives after them with its counts under: no sign between
            // them, where a button's sign would promise a tap that does nothing.
            Ui("Reward").Box(140, 56, 0, 0, 300, 34).With<GridLayoutGroup>(g => { g.CellSize = new Vector2(42, 54) * kUnit; g.Spacing = new Vector2(4, 0) * kUnit; g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleLeft; })
                .Children(Enumerable.Range(0, kRewardSlots).Select(RewardSlot).ToArray()),
            Ui("BtnGo").Box(96, 50, 1, 0.5f, -56, -8).Button(UIPalette.Confirm, TaskWindows.kGoKey, 22).Children(
                Ui("Dot").Box(20, 20, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden()));
}
