using System.Globalization;
using System.Numerics;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The head of the output and eat windows: the item's picture, name, level and top-level mark, the window's title,
/// the list the window fills and its close buttons.
/// </summary>
internal sealed class ChainItemHeader
{
    const string kPanel = "Content/Panel/";
    readonly Image mIcon;
    readonly Text mName, mLevel;
    readonly Node mMaxLevel;
    public readonly Node itemRoot;

    public ChainItemHeader(UIBase w, string titleKey)
    {
        var n = w.Node;
        itemRoot = n.Find(kPanel + "Items")!;
        mIcon = n.FindComponent<Image>(kPanel + "Header/Icon");
        mName = n.FindComponent<Text>(kPanel + "Header/Name");
        mLevel = n.FindComponent<Text>(kPanel + "Header/Level");
        mMaxLevel = n.Find(kPanel + "Header/MaxLevel")!;
        n.FindComponent<Text>(kPanel + "Title").Value = I18N.Text(titleKey);
        ChainWindows.MaskCloses(w);
        n.FindComponent<Button>(kPanel + "BtnClose").AddClick(w.Close);
    }

    /// <summary>The item's picture, name, level and whether it is the top of its chain, as <paramref name="d"/> tells them.</summary>
    public void ShowItemInfo(Component owner, IMergeChainData d, int tid)
    {
        mIcon.Sprite = ChainWindows.Icon(owner, tid);
        mName.Value = d.Name(tid);
        mLevel.Value = string.Format(I18N.Text("#MergeChainLevelNum"), d.Level(tid));
        mMaxLevel.SetActive(d.IsMaxLevel(tid));
    }

    internal static int OpenedItem(object?[] items) => items.Length > 0 && items[0] is int id ? id : 0;

    public static UILayout Template<TWindow>(string name, string titleKey, Vector2 cell, int columns) where TWindow : UIBase, new()
    {
        ChainWindows.EnsureTexts();
        return UICommonWindows.Dialog<TWindow>(name, 540, 620, animated: false, closesOnTapOutside: true,
            UIWindowFrame.Close(),
            Ui("Title").Band(50, 1, y: -30, inset: 60).Label(titleKey, 26),
            Ui("Header").Band(130, 1, y: -125, inset: 10).Children(
                Ui("Icon").Box(110, 110, 0, 0.5f, 70, 0).Panel(Color.White, catchInput: false),
                Ui("Name").Box(330, 40, 0, 0.5f, 310, 22).Label("", 28, TextAlignment.MiddleLeft),
                Ui("Level").Box(160, 32, 0, 0.5f, 225, -22).Label("", 22, TextAlignment.MiddleLeft),
                Ui("MaxLevel").Box(150, 30, 1, 0.5f, -85, -22).Panel(UIPalette.Confirm, catchInput: false).Children(
                    Ui("Text").Fill().Label("#MergeChainMaxLevel", 18, color: UIPalette.OnButton)).Hidden()),
            Ui("Items").Fill(20, 20, 20, 200).With<GridLayoutGroup>(g =>
            {
                g.CellSize = cell * kUnit;
                g.Spacing = new Vector2(12, 12) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = columns;
                g.ChildAlignment = TextAlignment.UpperCenter;
            }));
    }
}

/// <summary>What an item gives: one picture per producing chain, its lowest step, by ascending id.</summary>
public sealed class UIMergeOutput : UIBase, IChainWindow
{
    readonly PoolItemType mItemType = PoolItemType.MERGE_CHAIN_PRODUCE_ITEM;
    ChainItemHeader mHeader = null!;
    readonly ChainWindowData mChains = new();

    public Node itemRoot => mHeader.itemRoot;
    public IMergeChainData chains => mChains.chains;

    protected override void OnCreate()
    {
        mHeader = new ChainItemHeader(this, "#MergeOutputTitle");
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, UIMergeChainProduceItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        mChains.TakeFrom(this);
        int tid = ChainItemHeader.OpenedItem(items);
        mHeader.ShowItemInfo(this, chains, tid);
        _Clear();
        _ShowOutput(tid);
    }

    protected override void OnPostClose() => _Clear();

    void _Clear() => UIUtility.ReleaseClearableItemChecked(itemRoot, mItemType);

    /// <summary>Per chain the output of the lowest level (ids without a chain dropped), by ascending id.</summary>
    public static List<int> FloorToMinLevelChainItem(IReadOnlyList<int> ids, IMergeChainData d)
    {
        var kept = new Dictionary<int, int>();
        foreach (var id in ids)
        {
            if (d.Category(id) is not { Id: > 0 } c) continue;
            if (!kept.TryGetValue(c.Id, out var have) || d.Level(id) < d.Level(have)) kept[c.Id] = id;
        }
        return kept.Values.OrderBy(i => i).ToList();
    }

    void _ShowOutput(int tid)
    {
        var d = chains;
        var outputs = new List<int>();
        d.FillDisplayOutputs(tid, outputs);
        UIUtility.CreateGenericPooItem(itemRoot, mItemType, FloorToMinLevelChainItem(outputs, d));
    }

    public static Node BuildTemplate() =>
        ChainItemHeader.Template<UIMergeOutput>(nameof(UIConfig.UIMergeOutput), "#MergeOutputTitle", new Vector2(96, 96), 4).Build();
}

/// <summary>An item that changes when fed: one row per feeding path, the items it needs and the item it turns into.</summary>
public sealed class UIMergeEat : UIBase, IChainWindow
{
    readonly PoolItemType mItemType = PoolItemType.MERGE_EAT_PATH_ITEM;
    ChainItemHeader mHeader = null!;
    readonly ChainWindowData mChains = new();

    public Node itemRoot => mHeader.itemRoot;
    public IMergeChainData chains => mChains.chains;

    protected override void OnCreate()
    {
        mHeader = new ChainItemHeader(this, "#MergeEatTitle");
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, UIMergeEatItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        mChains.TakeFrom(this);
        int tid = ChainItemHeader.OpenedItem(items);
        mHeader.ShowItemInfo(this, chains, tid);
        _Clear();
        _ShowEatPath(tid);
    }

    protected override void OnPostClose() => _Clear();

    void _Clear() => UIUtility.ReleaseClearableItemChecked(itemRoot, mItemType);

    void _ShowEatPath(int tid)
    {
        var conf = chains.EatConfig(tid);
        if (conf == null) return;
        var groups = new List<EatGroup>();
        for (int i = 0; i < conf.Eat.Count; i++)
            if (EatGroup.Parse(conf, i) is { } g) groups.Add(g);
        UIUtility.CreateGenericPooItem(itemRoot, mItemType, groups);
    }

    public static Node BuildTemplate() =>
        ChainItemHeader.Template<UIMergeEat>(nameof(UIConfig.UIMergeEat), "#MergeEatTitle", new Vector2(500, 130), 1).Build();
}

/// <summary>
/// One feeding path: the needed items in ascending id order, one per slot (those beyond the slots are not shown),
/// then the item the fed one turns into.
/// </summary>
public sealed class UIMergeEatItem : UIChainCell<EatGroup>
{
    public const int kRequireSlots = 3;
    UIMergeChainItem[] mRequire = [];
    UIMergeChainItem mOutput = null!;

    public IReadOnlyList<UIMergeChainItem> requireItems => mRequire;
    public UIMergeChainItem outputItem => mOutput;

    protected override void InitComponents()
    {
        mRequire = Enumerable.Range(0, kRequireSlots).Select(i => Node.FindComponent<UIMergeChainItem>("Require" + i)).ToArray();
        mOutput = Node.FindComponent<UIMergeChainItem>("Output");
    }

    protected override void Draw()
    {
        _ShowRequire();
        _ShowResult();
    }

    /// <summary>The smallest needed id strictly above <paramref name="low"/>; false when none is left.</summary>
    bool _FindMinimalId(int low, out int minId)
    {
        minId = int.MaxValue;
        bool found = false;
        foreach (var id in data!.itemNeeded.Keys)
        {
            if (id <= low || id >= minId) continue;
            minId = id;
            found = true;
        }
        return found;
    }

    void _ShowRequire()
    {
        int low = 0;
        foreach (var slot in mRequire)
        {
            bool found = _FindMinimalId(low, out int minId);
            slot.Node.SetActive(found);
            if (found) slot.SetData(Step(minId));
            low = minId;
        }
    }

    void _ShowResult() => mOutput.SetData(Step(data!.changeId));

    UIMergeChainItemData Step(int id)
    {
        var d = chains;
        return new UIMergeChainItemData(id, d.Level(id), d.Category(id)?.Progress.Count ?? 0, 0, false);
    }

    public static Node BuildTemplate()
    {
        var row = Ui("EatPath").Box(500, 130).Panel(UIPalette.RowBack, catchInput: false).With<UIMergeEatItem>().Children(
            Ui("Arrow").Box(30, 30, 0, 0.5f, 340, 0).Mark(UIMarks.kNext)).Build();
        for (int i = 0; i < kRequireSlots; i++) Slot(row, "Require" + i, 60 + 100 * i);
        Slot(row, "Output", 420);
        return row;
    }

    // A chain step as a slot of the row, centred at x from the row's left edge; four and the arrow fit the row at 0.8.
    static void Slot(Node row, string name, float x)
    {
        var slot = UIMergeChainItem.BuildTemplate();
        slot.Name = name;
        slot.SetParent(row, false);
        slot.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var rt = slot.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0) * kUnit;
    }
}

/// <summary>A window that shows chains: the chains of the game it was opened in, which its cells read.</summary>
public interface IChainWindow
{
    IMergeChainData chains { get; }
}

/// <summary>
/// The chains a chain window shows, taken from its game's services each time it shows an item: a window the hall keeps
/// across games shows the chains of the game that opened it.
/// </summary>
internal sealed class ChainWindowData
{
    public IMergeChainData chains { get; private set; } = null!;

    public void TakeFrom(UIBase window) => chains = window.Resolve<IMergeChainData>();
}

/// <summary>
/// A cell of a chain window. Cells are pooled and move between windows (and games): each time one is bound it takes
/// the chains of the window that shows it.
/// </summary>
public abstract class UIChainCell<T> : UIGenericItemBase<T>
{
    IMergeChainData? mChains;

    /// <summary>The chains of the window that showed this cell when it was last bound.</summary>
    protected IMergeChainData chains => mChains ?? throw new InvalidOperationException("a chain cell reads its chains once a chain window shows it");

    protected sealed override void UpdateOnDataChange()
    {
        mChains = ChainWindows.Of(this);
        Draw();
    }

    /// <summary>Draws the cell's data with <see cref="chains"/>.</summary>
    protected abstract void Draw();
}

/// <summary>The chain windows, their English texts and their registration.</summary>
public static class ChainWindows
{
    /// <summary>The chains of the chain window <paramref name="part"/> is shown in.</summary>
    internal static IMergeChainData Of(Component part) =>
        (part.GetComponentInParent<IChainWindow>() ?? throw new InvalidOperationException($"'{part.Node.Name}' is shown in no chain window")).chains;

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MergeChainLevel"] = "Level",
        ["#MergeChainLevelNum"] = "Level {0}",
        ["#MergeChainMaxLevel"] = "Top level",
        ["#MergeChainMax"] = "Top",
        ["#MergeChainSteps"] = "Merge chain",
        ["#MergeChainFrom"] = "Comes from",
        ["#MergeChainChest"] = "Can contain",
        ["#MergeChainNext"] = "The next one can contain",
        ["#MergeOutputTitle"] = "It gives",
        ["#MergeEatTitle"] = "Feed it",
    };

    /// <summary>A tap on the dimmed cover around the panel closes the window.</summary>
    internal static void MaskCloses(UIBase w) => w.Node.FindComponent<Button>("Mask").AddClick(w.Close);

    /// <summary>Draws <paramref name="id"/>'s picture, plain when the player counts as knowing it, else grey; whether plain.</summary>
    internal static bool DrawShownAsUnlocked(Component owner, IMergeChainData d, Image icon, int id)
    {
        bool unlocked = d.IsShownAsUnlocked(id);
        icon.Sprite = Icon(owner, id);
        icon.Color = unlocked ? Color.White : UIMergeChainItem.iconLocked;
        if (unlocked) GameUIUtility.SetDefaultShader(icon);
        else GameUIUtility.SetCommonMonoShader(icon);
        return unlocked;
    }

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>An item's picture by the run's main board (the chain windows only open in a run).</summary>
    internal static Solvane.Engine.Rendering.Sprite Icon(Component owner, int tid) => owner.ItemIcons().RunIcon(tid);

    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIConfig.UIMergeChain, () => UIMergeChain.BuildTemplate());
        UITemplateRegistry.Register(UIConfig.UIMergeProduceChain, UIMergeProduceChain.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIMergeOutput, UIMergeOutput.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIMergeEat, UIMergeEat.BuildTemplate);
    }
}
