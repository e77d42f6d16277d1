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
/// What an item gives, one picture per producing chain (its lowest step), or, for an item that changes
/// when fed, each feeding path: the items it needs and what it becomes.
/// </summary>
public sealed class UIMergeOutput : UIBase
{
    const string kPanel = "Content/Panel/";
    Node mRoot = null!, mMaxLevel = null!;
    Image mIcon = null!;
    Text mName = null!, mLevel = null!, mTitle = null!;
    bool mEat;

    public Node itemRoot => mRoot;
    public bool isEatWindow => mEat;

    protected override void OnCreate()
    {
        mEat = Node.Name == nameof(UIConfig.UIMergeEat);
        mRoot = Node.Find(kPanel + "Items")!;
        mIcon = Node.FindComponent<Image>(kPanel + "Header/Icon");
        mName = Node.FindComponent<Text>(kPanel + "Header/Name");
        mLevel = Node.FindComponent<Text>(kPanel + "Header/Level");
        mMaxLevel = Node.Find(kPanel + "Header/MaxLevel")!;
        mTitle = Node.FindComponent<Text>(kPanel + "Title");
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        int tid = items.Length > 0 && items[0] is int id ? id : 0;
        var d = UIMergeChain.data;
        mIcon.Sprite = ChainWindows.Icon(this, tid);
        mName.Value = d.Name(tid);
        mLevel.Value = string.Format(I18N.Text("#MergeChainLevelNum"), d.Level(tid));
        mMaxLevel.SetActive(d.IsMaxLevel(tid));
        mTitle.Value = I18N.Text(mEat ? "#MergeEatTitle" : "#MergeOutputTitle");
        _Clear();
        if (mEat) _ShowEatPath(tid);
        else _ShowOutput(tid);
    }

    protected override void OnPostClose() => _Clear();

    void _Clear()
    {
        for (int i = mRoot.ChildCount - 1; i >= 0; i--) mRoot.GetChild(i).Destroy();
    }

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
        var d = UIMergeChain.data;
        var outputs = new List<int>();
        d.FillDisplayOutputs(tid, outputs);
        foreach (var id in FloorToMinLevelChainItem(outputs, d))
            Entry(id, d.IsShownAsUnlocked(id)).SetParent(mRoot, false);
    }

    void _ShowEatPath(int tid)
    {
        var conf = CurrentMergeEnv.Find()?.GetItemComConfig(tid).eatConfig;
        if (conf == null) return;
        var d = UIMergeChain.data;
        for (int i = 0; EatGroup.Parse(conf, i) is { } g; i++)
        {
            var row = Ui("Path" + i).Box(500, 110).Panel(UIPalette.RowBack, catchInput: false).Build();
            row.SetParent(mRoot, false);
            int x = 0;
            foreach (var need in g.itemNeeded.Keys.OrderBy(k => k).Take(3))
                Place(row, Entry(need, d.IsShownAsUnlocked(need)), 60 + 100 * x++);
            var arrow = Ui("Arrow").Box(40, 40).Label("=", 30).Build();
            Place(row, arrow, 360);
            Place(row, Entry(g.changeId, d.IsShownAsUnlocked(g.changeId)), 430);
        }
    }

    static void Place(Node row, Node n, float x)
    {
        n.SetParent(row, false);
        var rt = n.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0) * kUnit;
    }

    Node Entry(int id, bool unlocked)
    {
        var n = Ui("Item" + id.ToString(CultureInfo.InvariantCulture)).Box(96, 96).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui("Icon").Fill(6).Panel(Color.White, catchInput: false)).Build();
        var icon = n.FindComponent<Image>("Icon");
        icon.Sprite = ChainWindows.Icon(this, id);
        icon.Color = unlocked ? Color.White : UIMergeChainItem.iconLocked;
        return n;
    }

    public static Node BuildTemplate(string name)
    {
        ChainWindows.EnsureTexts();
        bool eat = name == nameof(UIConfig.UIMergeEat);
        return UICommonWindows.Dialog<UIMergeOutput>(name, 540, 620, animated: false, closesOnTapOutside: true,
            UIWindowFrame.Close(),
            Ui("Title").Band(50, 1, y: -30, inset: 60).Label("", 26),
            Ui("Header").Band(130, 1, y: -125, inset: 10).Children(
                Ui("Icon").Box(110, 110, 0, 0.5f, 70, 0).Panel(Color.White, catchInput: false),
                Ui("Name").Box(330, 40, 0, 0.5f, 310, 22).Label("", 28, TextAlignment.MiddleLeft),
                Ui("Level").Box(160, 32, 0, 0.5f, 225, -22).Label("", 22, TextAlignment.MiddleLeft),
                Ui("MaxLevel").Box(150, 30, 1, 0.5f, -85, -22).Panel(UIPalette.Confirm, catchInput: false).Children(
                    Ui("Text").Fill().Label("#MergeChainMaxLevel", 18, color: UIPalette.OnButton)).Hidden()),
            Ui("Items").Fill(20, 20, 20, 200).With<GridLayoutGroup>(g =>
            {
                g.CellSize = (eat ? new Vector2(500, 110) : new Vector2(96, 96)) * kUnit;
                g.Spacing = new Vector2(12, 12) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = eat ? 1 : 4;
                g.ChildAlignment = TextAlignment.UpperCenter;
            }))
        .Build();
    }
}

/// <summary>The chain windows, their English texts and their registration.</summary>
public static class ChainWindows
{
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
    internal static bool DrawShownAsUnlocked(Component owner, Image icon, int id)
    {
        bool unlocked = UIMergeChain.data.IsShownAsUnlocked(id);
        icon.Sprite = Icon(owner, id);
        icon.Color = unlocked ? Color.White : UIMergeChainItem.iconLocked;
        return unlocked;
    }

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>An item's picture; none where no merge environment draws item art (a window opened outside a game).</summary>
    internal static Solvane.Engine.Rendering.Sprite? Icon(Component owner, int tid) => CurrentMergeEnv.Find() == null ? null : owner.ItemIcons().GetIcon(tid);

    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIConfig.UIMergeChain, () => UIMergeChain.BuildTemplate());
        // A chest or a box shows its chain with what it can contain in the same window.
        UITemplateRegistry.Register(UIConfig.UIMergeProduceChain, () => UIMergeChain.BuildTemplate(nameof(UIConfig.UIMergeProduceChain)));
        UITemplateRegistry.Register(UIConfig.UIMergeOutput, () => UIMergeOutput.BuildTemplate(nameof(UIConfig.UIMergeOutput)));
        UITemplateRegistry.Register(UIConfig.UIMergeEat, () => UIMergeOutput.BuildTemplate(nameof(UIConfig.UIMergeEat)));
    }
}
