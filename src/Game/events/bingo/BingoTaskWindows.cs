/*
 * Shows what one bingo cell asks for and pays, and what a line, diagonal or full-card reward looks
 * like. BingoTaskWindows registers a template for each window; the window classes then find their
 * nodes by the names those templates use. UIBingoTask takes the card window and a cell when it
 * opens, fills its views from them, and calls back to the card after closing if Claim was pressed.
 * UIBingoDetail only displays a reward, playing the clip of BingoPatternPicture that the reward's
 * pattern names. Both windows share the reward view built by RewardCell and wired up by Item.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The order of one bingo cell: the item it asks for with the count on the board, its own rewards and the line,
/// diagonal and full-card rewards that handing it in would complete. Claim (only while the items are on the board)
/// closes the window, and the card hands the cell in as the window closes.
/// </summary>
public sealed class UIBingoTask : ActivityUI<BingoEvent>
{
    public const string kBtnClaim = "Content/Panel/BtnClaim", kItems = "Content/Panel/Items";
    protected override ActivityType activityType => ActivityType.BingoEvent;

    /// <summary>
    /// Set together with info on opening and dropped after closing; OnPostClose needs both to hand
    /// the cell in.
    /// </summary>
    public UIBingoEvent? parent { get; private set; }
    public BingoEvent.Cell? info { get; private set; }
    /// <summary>
    /// Holds only the rewards this cell would complete, refilled by CheckReward on each Refresh;
    /// the cell's own rewards come from its task.
    /// </summary>
    public readonly List<BingoEvent.RewardInfo> rewardList = new();
    /// <summary>
    /// A pool of reward views that grows and never shrinks. The first entry is the view from the
    /// template, and Refresh copies it when it needs more, so it must stay in place.
    /// </summary>
    public readonly List<MBCommonItem> itemList = new();
    /// <summary>
    /// Carries the press of Claim over to OnPostClose, which tells it apart from closing by the
    /// mask or the close button.
    /// </summary>
    bool mClaim;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnClaim, Claim);
        itemList.Add(BingoTaskWindows.Item(Node.Find(kItems)!.GetChild(0)));
    }

    /// <summary>
    /// Expects the card window first and the cell second. With other arguments it returns before
    /// changing anything.
    /// </summary>
    protected override void OnOpenWith(BingoEvent e, object?[] items)
    {
        if (items.Length < 2 || items[0] is not UIBingoEvent owner || items[1] is not BingoEvent.Cell cell) return;
        parent = owner;
        info = cell;
        // OnPostClose drops the flag only when it hands a cell in, so it is reset here to keep an
        // earlier press from claiming this cell.
        mClaim = false;
        Refresh(e, cell);
    }

    void Refresh(BingoEvent e, BingoEvent.Cell cell)
    {
        var task = cell.task;
        var icon = BingoWindows.texts.GetRewardIcon(cell.ItemId, 1);
        if (icon != null && Node.Find("Content/Panel/Item/Icon")?.GetComponent<UIImageRes>() is { } res) res.SetImage(icon.Group, icon.Asset);
        // The count shown is capped at the need: 5 items on the board for a need of 2 reads "2/2".
        // A task with empty arrays reads "0/1".
        int need = task.itemTargetCounts.Length > 0 ? task.itemTargetCounts[0] : 1;
        int have = task.itemCounts.Length > 0 ? Math.Min(need, task.itemCounts[0]) : 0;
        SetText("Content/Panel/Item/Count", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", have, need));
        // Readiness follows the order's state, not the two numbers above, and drives the button,
        // its colour, the tick and the frame alike.
        bool ready = cell.State == Merge.MergeOrder.State.Finished;
        if (Node.Find(kBtnClaim)?.GetComponent<Button>() is { } claim) claim.Interactable = ready;
        if (Node.Find(kBtnClaim)?.GetComponent<Image>() is { } face) face.Color = ready ? UIPalette.Confirm : UIPalette.Inactive;
        Node.Find("Content/Panel/Item/Ready")?.SetActive(ready);
        if (Node.Find("Content/Panel/Item")?.GetComponent<Image>() is { } frame) frame.Color = ready ? UIPalette.EventCards.BingoReady : UIPalette.EventCards.BingoCell;
        rewardList.Clear();
        e.CheckReward(cell.i, rewardList);
        // The cell's own rewards come first, then those it would complete; the text line below
        // names only the latter.
        var shown = task.rewards.Select(r => (r.Id, r.Count)).Concat(rewardList.Select(r => (r.id, r.count))).ToList();
        SetText("Content/Panel/Lines", rewardList.Count == 0 ? "" : string.Join(", ", rewardList.Select(r => I18N.Text(r.name))));
        var parentNode = itemList[0].Node.Parent!;
        // Views are reused between cells. Three rewards after an opening with one make two copies;
        // a later cell with one reward hides those two again, which is why a reused view has to be
        // switched on here.
        for (int i = 0; i < shown.Count; i++)
        {
            if (i >= itemList.Count) itemList.Add(BingoTaskWindows.Item(Node.Instantiate(itemList[0].Node, parentNode)));
            itemList[i].Node.SetActive(true);
            itemList[i].ShowItemNormal(shown[i].Item1, shown[i].Item2);
        }
        for (int i = shown.Count; i < itemList.Count; i++) itemList[i].Node.SetActive(false);
    }

    /// <summary>
    /// Only marks the claim and closes; the hand-in itself waits for OnPostClose.
    /// </summary>
    void Claim()
    {
        mClaim = true;
        Close();
    }

    /// <summary>
    /// The hand-in has to come before the fields are cleared, since TurnIn needs both the card and
    /// the cell. The flag drops before the call, so running this again cannot hand in the same
    /// claim twice.
    /// </summary>
    protected override void OnPostClose()
    {
        if (mClaim && parent != null && info != null)
        {
            mClaim = false;
            parent.TurnIn(info);
        }
        parent = null;
        info = null;
        rewardList.Clear();
    }
}

/// <summary>The detail of a line, diagonal or full-card reward: its name and what it pays.</summary>
public sealed class UIBingoDetail : ActivityUI<BingoEvent>
{
    public const string kPattern = "Content/Panel/Pattern";
    protected override ActivityType activityType => ActivityType.BingoEvent;
    /// <summary>
    /// Null until OnCreate connects it; OnOpenWith uses it without a check.
    /// </summary>
    MBCommonItem mItem = null!;
    Solvane.Engine.Animation.SkeletonAnimation? mPattern;

    /// <summary>The animated picture of the reward's pattern (a line, a diagonal or the full card), looping.</summary>
    public Solvane.Engine.Animation.SkeletonAnimation? pattern => mPattern;

    /// <summary>
    /// BtnClaim is bound to Close like the other two, so pressing it here pays nothing out.
    /// </summary>
    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnClaim", Close);
        mItem = BingoTaskWindows.Item(Node.Find("Content/Panel/Reward")!);
        mPattern = Node.FindComponent<Solvane.Engine.Animation.SkeletonAnimation>(kPattern);
    }

    protected override void OnOpenWith(BingoEvent e, object?[] items)
    {
        if (items.Length < 1 || items[0] is not BingoEvent.RewardInfo reward) return;
        SetText("Content/Panel/Title/Text", I18N.Text(reward.name));
        // The reward's pattern is used directly as the clip name, so it has to match a clip that
        // BingoPatternPicture.Definition adds.
        mPattern?.SetAnimation(0, reward.pattern, true);
        mItem.ShowItemNormal(reward.id, reward.count);
    }
}

/// <summary>
/// The bingo detail's animated picture: a small card whose cells light up one after another in the reward's pattern,
/// "A" a line, "B" a diagonal, "C" the whole card, then go out and start again.
/// </summary>
public static class BingoPatternPicture
{
    /// <summary>
    /// These values serve both as the patterns Cells understands and as the names of the clips.
    /// </summary>
    public const string kLine = "A", kDiagonal = "B", kFull = "C";
    const int kSide = BingoEvent.Side;
    /// <summary>
    /// The first two are sizes in the layout; the last two are times within a clip.
    /// </summary>
    const float kCell = 28, kGap = 4, kStep = 0.22f, kLength = 2.4f;
    /// <summary>
    /// Built on first use and then shared by every picture.
    /// </summary>
    static Solvane.Engine.Animation.SkeletonDefinition? sDefinition;

    /// <summary>
    /// Numbers cells row by row; on a side of 3, row 1 and column 2 give "Cell5". Layout names the
    /// nodes with it and Definition addresses its tracks with it, so the two stay in step.
    /// </summary>
    public static string CellName(int r, int c) => "Cell" + (r * kSide + c).ToString(CultureInfo.InvariantCulture);

    /// <summary>The cells of a pattern in the order they light up.</summary>
    public static IEnumerable<(int r, int c)> Cells(string pattern) => pattern switch
    {
        kLine => Enumerable.Range(0, kSide).Select(c => (kSide / 2, c)),
        kDiagonal => Enumerable.Range(0, kSide).Select(i => (i, i)),
        _ => Enumerable.Range(0, kSide * kSide).Select(i => (i / kSide, i % kSide)).OrderBy(p => p.Item1 + p.Item2),
    };

    /// <summary>
    /// Cells are placed by their centres from the top left corner, with y going down as negative:
    /// the first sits at 14, -14 and the next in its row at 46, -14.
    /// </summary>
    public static UILayout Layout(string name)
    {
        float size = kSide * kCell + (kSide - 1) * kGap;
        var cells = new List<UILayout>();
        for (int r = 0; r < kSide; r++)
            for (int c = 0; c < kSide; c++)
                cells.Add(Ui(CellName(r, c)).Box(kCell, kCell, 0, 1, kCell / 2 + c * (kCell + kGap), -(kCell / 2 + r * (kCell + kGap)))
                    .Panel(UIPalette.EventCards.BingoCell, catchInput: false).Children(
                        Ui("Lit").Fill(2).Mark(UIMarks.kTick)));
        return Ui(name).Box(size, size).Children(cells.ToArray())
            .With<Solvane.Engine.Animation.SkeletonAnimation>(s => s.Definition = Definition());
    }

    /// <summary>
    /// Makes one looping clip per pattern, each with a track for every cell, so that a clip also
    /// sets the cells outside its pattern to unlit.
    /// </summary>
    static Solvane.Engine.Animation.SkeletonDefinition Definition()
    {
        if (sDefinition != null) return sDefinition;
        float size = kSide * kCell + (kSide - 1) * kGap;
        var d = new Solvane.Engine.Animation.SkeletonDefinition("bingo_pattern", new System.Numerics.Vector2(size, size) * kUnit);
        foreach (var pattern in new[] { kLine, kDiagonal, kFull })
        {
            var clip = new Solvane.Engine.Animation.AnimationClip(pattern, kLength, loop: true);
            var order = Cells(pattern).ToList();
            // Long patterns are sped up so that the last cell lights by 60% of the clip, 1.44,
            // well before all go out at 2.04. Nine cells get a step of 0.16 instead of 0.22; up to
            // six cells keep 0.22.
            float step = Math.Min(kStep, kLength * 0.6f / order.Count);
            for (int r = 0; r < kSide; r++)
                for (int c = 0; c < kSide; c++)
                {
                    // The cell's place in the lighting order, or -1 when it is not part of the
                    // pattern and stays at alpha 0. The full card is ordered by row plus column,
                    // so it fills in a sweep from the top left corner.
                    int k = order.IndexOf((r, c));
                    var keys = k < 0
                        ? new[] { new Solvane.Engine.Animation.Keyframe(0, 0) }
                        : new[] { new Solvane.Engine.Animation.Keyframe(0, 0), new(k * step + step, 1), new(kLength * 0.85f, 0) };
                    // Step interpolation makes the tick jump on and off instead of fading. The
                    // path must match the "Lit" child that Layout puts in each cell.
                    clip.AddTrack(CellName(r, c) + "/Lit/alpha", Solvane.Engine.Animation.Interpolation.Step, keys);
                }
            d.Add(clip);
        }
        return sDefinition = d;
    }
}

/// <summary>The bingo's task and reward-detail windows drawn in code.</summary>
public static class BingoTaskWindows
{
    public const string kTaskTitle = "#BingoTaskTitle", kTaskRewards = "#BingoTaskRewards", kClaim = "#CommonBtnClaim", kOk = "#CommonBtnOk";

    public static UIResource Task => UIConfig.Get(nameof(UIBingoTask));
    public static UIResource Detail => UIConfig.Get(nameof(UIBingoDetail));

    /// <summary>
    /// Ties each window's resource to the method that builds its node tree.
    /// </summary>
    public static void Register()
    {
        EventWindowTemplates.RegisterIfFree(Task, TaskTemplate);
        EventWindowTemplates.RegisterIfFree(Detail, DetailTemplate);
    }

    /// <summary>A reward view: its icon and count.</summary>
    static UILayout RewardCell(string name) =>
        Ui(name).Box(96, 96).Panel(UIPalette.RewardBack, catchInput: false).With<MBCommonItem>().Children(
            Ui("Icon").Fill(10, 22, 10, 6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Num").Box(96, 22, 0.5f, 0, 0, 12).Label("", 16, color: UIPalette.Ink));

    /// <summary>Connects a reward view to its parts (a copy carries the parts, not the connection).</summary>
    internal static MBCommonItem Item(Node node)
    {
        // The node must come from RewardCell or be a copy of such a view, because the component
        // and the names "Icon" and "Num" are set there.
        var item = node.GetComponent<MBCommonItem>()!;
        item.iconRes = node.Find("Icon")?.GetComponent<UIImageRes>();
        item.textNum = node.Find("Num")?.GetComponent<Text>();
        return item;
    }

    /// <summary>
    /// UIBingoTask looks these nodes up by name. "Items" starts with a single reward view, which
    /// becomes the first of its pool, and "Ready" stays hidden until Refresh finds the order
    /// finished.
    /// </summary>
    static Node TaskTemplate() =>
        Ui(nameof(UIBingoTask)).Fill().With<UIBingoTask>().Children(
            UIWindowFrame.Parts(500, 600, kTaskTitle, 0.5f,
                Ui("Item").Box(140, 140, 0.5f, 1, 0, -170).Panel(UIPalette.EventCards.BingoCell, catchInput: false).Children(
                    Ui("Icon").Fill(16, 30, 16, 10).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Count").Box(140, 26, 0.5f, 0, 0, 16).Label("", 20, color: UIPalette.Ink),
                    Ui("Ready").Box(40, 40, 1, 1, -6, -6).Mark(UIMarks.kTick).Hidden()),
                Ui("Caption").Box(440, 30, 0.5f, 1, 0, -268).Label(kTaskRewards, 22, color: UIPalette.Header),
                Ui("Items").Box(440, 100, 0.5f, 1, 0, -336).With<GridLayoutGroup>(g =>
                {
                    g.CellSize = new System.Numerics.Vector2(96, 96) * kUnit;
                    g.Spacing = new System.Numerics.Vector2(10, 0) * kUnit;
                    // A single row keeps the rewards side by side. Four views take 4 * 96 + 3 * 10
                    // = 414 of the 440 width; a fifth would reach past it.
                    g.Constraint = GridConstraint.FixedRowCount;
                    g.ConstraintCount = 1;
                    g.ChildAlignment = TextAlignment.MiddleCenter;
                }).Children(RewardCell("Reward")),
                Ui("Lines").Box(440, 50, 0.5f, 1, 0, -414).Label("", 18, color: UIPalette.Accent),
                Ui("BtnClaim").Box(240, 64, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, kClaim, 26))).Build();

    /// <summary>
    /// The title is left blank because UIBingoDetail writes the reward's name there on opening. The
    /// name "Pattern" has to agree with kPattern.
    /// </summary>
    static Node DetailTemplate() =>
        Ui(nameof(UIBingoDetail)).Fill().With<UIBingoDetail>().Children(
            UIWindowFrame.Parts(440, 420, "", 0.5f,
                BingoPatternPicture.Layout("Pattern").Box(156, 156, 0.5f, 0.55f, -90, 0),
                RewardCell("Reward").Box(140, 140, 0.5f, 0.55f, 90, 0),
                Ui("BtnClaim").Box(200, 60, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kOk, 24))).Build();
}
