/*
 * Shows the rewards left over from the three-day activity and hands them out, and also holds the
 * texts, template registration and a preview routine for the activity's windows. The opener passes
 * the rewards as the first argument; OnPreOpen copies them into rewardCache, which feeds the
 * pooled icons and later Confirm. The button and the back key both end in Confirm, which closes
 * the window before the rewards are shown or flown, so the list has to outlast the closing.
 * Day3Windows.Register has to run before the windows are opened from their registered templates.
 */
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;
using Color = Solvane.Engine.Color;

namespace SolvaneMerge;

/// <summary>
/// What the player left unclaimed when the three-day activity ended: the rewards in a row, or a line
/// saying there was nothing. Confirming shows role and decoration rewards in their own windows and flies
/// the rest onto the HUD.
/// </summary>
public sealed class UIDay3TaskReward : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIDay3TaskReward));
    public const PoolItemType itemType = PoolItemType.SEADON_EVENT_DAY3TASK_UNCLAIMED_REWARD_ITEM;
    const string kPanel = "Content/Panel/";

    public Node itemRoot = null!;
    public Text textTip = null!;
    public Button btnConfirm = null!;
    /// <summary>
    /// The rewards of this opening. It is emptied at the next OnPreOpen and not on closing, because
    /// Confirm still reads it after Close.
    /// </summary>
    public readonly List<RewardCommitData> rewardCache = new();

    /// <summary>
    /// Reads the live children on each enumeration and passes over any without the reward
    /// component.
    /// </summary>
    public IEnumerable<UIDay3TaskRewardItem> items
    {
        get
        {
            for (int i = 0; i < itemRoot.ChildCount; i++)
                if (itemRoot.GetChild(i).GetComponent<UIDay3TaskRewardItem>() is { } r) yield return r;
        }
    }

    protected override void OnCreate()
    {
        itemRoot = Node.Find(kPanel + "Items")!;
        textTip = Node.FindComponent<Text>(kPanel + "Tip");
        btnConfirm = Node.FindComponent<Button>(kPanel + "BtnConfirm");
        btnConfirm.AddClick(Confirm);
        var pool = GameObjectPoolManager.Instance;
        // Prepared once per key; later windows find the pool and reuse it.
        if (!pool.HasPool(itemType)) pool.PreparePool(itemType, UIDay3TaskRewardItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        rewardCache.Clear();
        // A missing first argument, or one of another type, leaves the list empty: the window then
        // shows the line for no rewards and no icons.
        if (items.Length > 0 && items[0] is IEnumerable<RewardCommitData> list) rewardCache.AddRange(list);
        textTip.Value = I18N.Text(rewardCache.Count == 0 ? Day3Windows.kNoRewardKey : Day3Windows.kRewardKey);
        UIUtility.CreateGenericPooItem(itemRoot, itemType, rewardCache);
    }

    protected override void OnPostClose()
    {
        var pool = GameObjectPoolManager.Instance;
        // Goes from the last child to the first, so a child that leaves itemRoot on release does
        // not shift the ones still to come.
        for (int i = itemRoot.ChildCount - 1; i >= 0; i--)
        {
            var child = itemRoot.GetChild(i);
            // The item is cleared before it goes back to the pool, so that it does not carry this
            // reward into its next use.
            child.GetComponent<UIClearableItem>()?.Clear();
            pool.ReleaseObject(itemType, child);
        }
    }

    /// <summary>The back key confirms, so the rewards still fly.</summary>
    public void OnNavBack() => Confirm();

    public void Confirm()
    {
        Close();
        // The button's position is stored as a plain value, since flights may start long after the
        // window is gone.
        var from = btnConfirm.Node.Position;
        var seq = UIUtility.TryShowReward(rewardCache);
        // With no sequence to wait for, the whole list flies at once.
        if (seq == null)
        {
            UIRewardUtility.FlyRewardList(rewardCache, from, 100);
            return;
        }
        // The rest flies once the shows are over, a frame later, even though this window is long closed.
        var rest = rewardCache.ToList();
        // Runs when the shows are over. It works on the copy made above, as a new opening of this
        // window would refill rewardCache.
        seq.OnEnd = () =>
        {
            // The handler removes itself first, so the rewards cannot fly twice from one sequence.
            seq.OnEnd = null;
            // The routine is started on the engine loop rather than on this window, so it does not
            // depend on the window staying active.
            GameScope.Get<EngineLoop>().Routines.Start(FlyLater(rest, from));
        };
    }

    static System.Collections.IEnumerator FlyLater(List<RewardCommitData> rest, Vector3 from)
    {
        // Waits one frame before the flights start.
        yield return null;
        UIRewardUtility.FlyRewardList(rest, from, 100);
    }

    /// <summary>
    /// There is no close button in this layout; the way out goes through Confirm. Four cells of 100
    /// with three gaps of 12 take 436 of the 480 width, so a fifth reward no longer fits in the
    /// row.
    /// </summary>
    public static Node BuildTemplate()
    {
        Day3Windows.EnsureTexts();
        return UICommonWindows.Dialog<UIDay3TaskReward>(nameof(UIDay3TaskReward), 520, 520, animated: false,
            UIWindowFrame.TitleBand(Day3Windows.kTitleKey),
            Ui("Tip").Band(80, 1, y: -120, inset: 30).Label("", 22),
            Ui("Items").Box(480, 130, 0.5f, 0.5f, 0, 0).With<GridLayoutGroup>(g =>
            {
                // Grid sizes are set directly on the component, so they are scaled by kUnit here;
                // the cell matches the 100 by 100 box of the item template.
                g.CellSize = new Vector2(100, 100) * kUnit;
                g.Spacing = new Vector2(12, 12) * kUnit;
                g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
            }),
            Ui("BtnConfirm").Box(200, 72, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#CommonConfirm"))
        .Build();
    }
}

/// <summary>One unclaimed reward: its icon and count.</summary>
public sealed class UIDay3TaskRewardItem : UIGenericItemBase<RewardCommitData>
{
    Node mSlot = null!;

    /// <summary>
    /// The template has Icon, Points and Count right under its root, so the root itself serves as
    /// the slot for ShowSlot.
    /// </summary>
    protected override void InitComponents() => mSlot = Node;

    protected override void UpdateOnDataChange()
    {
        // No token is passed, so a reward with id 0 shows the points picture set in the template.
        if (data is { } r) MBDay3TaskItemDetail.ShowSlot(mSlot, r.rewardId, r.rewardCount);
    }

    /// <summary>
    /// The count as drawn, with its prefix: a reward of 5 reads "x5".
    /// </summary>
    public string countText => Node.FindComponent<Text>("Count").Value;

    public static Node BuildTemplate() =>
        Ui("Day3RewardItem").Box(100, 100).Panel(UIPalette.CellBack, catchInput: false).With<UIDay3TaskRewardItem>().Children(
            Ui("Icon").Fill(8).With<Image>(i => i.RaycastTarget = false),
            Ui("Points").Fill(8).Panel(Color.White, catchInput: false)
                .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(MBDay3TaskItemDetail.kPointsGroup, MBDay3TaskItemDetail.kPointsAsset); }).Hidden().Children(
                Ui("Text").Box(90, 20, 0.5f, 0, 0, 2).Label(Day3Windows.kPointsShortKey, 14, color: UIPalette.Ink)),
            Ui("Count").Box(90, 24, 0.5f, 0, 0, 6).Label("", 18))
        .Build();
}

/// <summary>The three-day windows' texts and templates.</summary>
public static class Day3Windows
{
    /// <summary>
    /// Each key here needs an entry in Texts, which supplies the wording when no other text is
    /// present for it.
    /// </summary>
    public const string kTitleKey = "#Day3Title";
    public const string kDayKey = "#Day3Day";
    public const string kLockedKey = "#Day3Locked";
    public const string kNoTimeKey = "#ThreeDaysTaskNoTime";
    public const string kPointsKey = "#Day3Points";
    public const string kPointsShortKey = "#Day3PointsShort";
    public const string kEndsInKey = "#Day3EndsIn";
    public const string kGoKey = "#Day3Go";
    public const string kNoRewardKey = "#EnergyEventNoRewardDesc";
    public const string kRewardKey = "#EnergyEventRewardDesc";
    public const string kEntryKey = "#HudEntryDay3";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kTitleKey] = "Three-day tasks",
        [kDayKey] = "Day {0}",
        [kLockedKey] = "Locked",
        [kNoTimeKey] = "This day has not come yet.",
        [kPointsKey] = "Points collected",
        [kPointsShortKey] = "pts",
        [kEndsInKey] = "Ends in",
        [kGoKey] = "Go",
        [kNoRewardKey] = "Nothing was left to claim.",
        [kRewardKey] = "You left these rewards unclaimed. Here they are!",
        [kEntryKey] = "3 days",
    };

    /// <summary>
    /// Adds only the keys that are missing, so texts already loaded are kept and repeated calls do
    /// no harm. The template builders call it too, before their labels use the keys.
    /// </summary>
    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>
    /// For a look at the windows on a new game: starts the first activity, finishes its first day's tasks,
    /// claims one of them, and taps the activity's menu entry once the map's menu shows it.
    /// </summary>
    public static System.Collections.IEnumerator CoOpenFromEntry()
    {
        var m = global::Game.Current.GetManager<Day3TaskMan>();
        // Stops when no activity is running and none could be started.
        if (m.currentAct == null && m.DebugStartFirstAct() == 0) yield break;
        m.SetStartPlotPlayed();
        var day1 = new List<ITask>();
        // The list is taken before the tasks are completed; it holds the task objects, so the
        // claim below sees their finished state.
        m.FillTaskByTab(1, day1);
        global::Game.Current.GetManager<TaskMan>().DebugCompleteTasks();
        var got = new List<RewardCommitData>();
        // The other finished tasks stay claimable, so the window has both kinds to show. The
        // rewards are committed directly, as no flight is played here.
        if (day1.Count > 0 && m.ClaimTask(day1[0], got))
            foreach (var r in got) UIRewardUtility.economy.CommitReward(r);
        UIMenuEntryActivityDay3Task? entry = null;
        // Waits up to 600 frames and looks the entry up anew each time, since the menu may not
        // exist yet. The pattern also holds for null, so a missing entry and one not shown both
        // keep the loop going.
        for (int i = 0; i < 600 && entry is not { isShown: true }; i++)
        {
            entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)?.Node.GetComponentInChildren<UIMenuEntryActivityDay3Task>(true);
            yield return null;
        }
        // Does nothing when the wait ended without finding an entry.
        entry?.GetComponent<Button>()?.Click();
    }

    public static void Register()
    {
        EnsureTexts();
        // A template already registered under the same group and path is kept, which also makes a
        // second call harmless. The builder is passed as a method, so no nodes are made here.
        if (!UITemplateRegistry.Has(UIDay3Task.Res.templateGroup, UIDay3Task.Res.templatePath)) UITemplateRegistry.Register(UIDay3Task.Res, UIDay3Task.BuildTemplate);
        if (!UITemplateRegistry.Has(UIDay3TaskReward.Res.templateGroup, UIDay3TaskReward.Res.templatePath))
            UITemplateRegistry.Register(UIDay3TaskReward.Res, UIDay3TaskReward.BuildTemplate);
    }
}
