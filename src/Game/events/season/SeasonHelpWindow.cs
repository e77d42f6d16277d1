using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season's help page, opened from its exchange shop: how the season is played (orders on its board, its
/// tokens, the shop and the ranking), with a sample order of the season's tree: its two items, each with the count
/// the order asks, and up to two of its rewards with their amounts. The star pass's variant (same template) tells
/// how the pass is played, with no sample order and no season colours.
/// </summary>
public sealed class UIActivityProgression : ActivityUI<ActivityEvent>
{
    public const string kPanel = "Content/Panel";
    public const string kTitleKey = "#SeasonHelpTitle";
    public const string BattlePassWindow = "UIActivityProgressionBP";
    bool battlePass => ReferenceEquals(resConfig, UIConfig.Get(BattlePassWindow));
    protected override ActivityType activityType => battlePass ? ActivityType.BpEvent : ActivityType.SeasonEvent;

    UIImageRes? icon1, icon2;
    /// <summary>The sample order's reward slots, in order: each shows a reward's icon and amount.</summary>
    readonly UIRewardPreview?[] rewards = new UIRewardPreview?[2];
    static readonly string[] kItemSlots = ["Item", "Item1"];
    static readonly string[] kRewardSlots = ["Reward", "Reward1"];
    const float kRewardX = 64, kReward1X = 160;

    /// <summary>The order the page shows: the first of the season's orders that asks for two items or more; none without one.</summary>
    public SETaskConfig? sampleTask { get; private set; }
    public string? icon1Image => icon1?.asset;
    public string? icon2Image => icon2?.asset;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind(kPanel + "/BtnConfirm", Close);
        Bind(kPanel + "/BtnClose", Close);
        icon1 = Node.Find(kPanel + "/Up/Task/Item")?.GetComponent<UIImageRes>();
        icon2 = Node.Find(kPanel + "/Up/Task/Item1")?.GetComponent<UIImageRes>();
        for (int i = 0; i < kRewardSlots.Length; i++)
        {
            if (Node.Find(kPanel + "/Up/Task/" + kRewardSlots[i]) is not { } slot || slot.GetComponent<UIRewardPreview>() is not { } preview) continue;
            preview.spIcon = slot.GetComponent<UIImageRes>();
            preview.lbCount = slot.Find("TextAmount")?.GetComponent<Text>();
            rewards[i] = preview;
        }
    }

    protected override void OnOpenWith(ActivityEvent e, object?[] items)
    {
        if (e is SeasonEvent season) RefreshIcon(season);
        if (!battlePass) return;
        // The pass's page: its own texts in the season page's places, and its ticket and plus in place of a sample order.
        sampleTask = null;
        icon1?.SetImage(CurrencyArt.kGroup, "icon_pass_token.png");
        icon2?.SetImage(CurrencyArt.kGroup, BattlePassWindows.kPlusIcon);
        SetText(kPanel + "/Up/Task/TextTask", I18N.Text("#BpHelpTask"));
        SetText(kPanel + "/Title/Text", I18N.Text("#BpHelpTitle"));
        SetText(kPanel + "/Up/TextIntro", I18N.Text("#BpHelpIntro"));
        SetText(kPanel + "/Middle/TextTitle", I18N.Text("#BpHelpPlusTitle"));
        SetText(kPanel + "/Middle/TextDesc", I18N.Text("#BpHelpPlus"));
        SetText(kPanel + "/Down/TextTitle", I18N.Text("#BpHelpRankTitle"));
        SetText(kPanel + "/Down/TextDesc", I18N.Text("#BpHelpRank"));
    }

    /// <summary>The season's colours (a pass's page keeps the template's): the sample order's texts, the section titles' outlines and the lines.</summary>
    protected override void ApplyStyle(ActivityStyle style)
    {
        if (battlePass || Node.Find(kPanel) is not { } panel) return;
        if (panel.Find("Up/Task") is { } task)
            foreach (var path in (string[])["TextTask", "Item/TextRate", "Item1/TextRate", "Reward/TextAmount", "Reward1/TextAmount"])
                if (task.Find(path) != null) style.SetupColor(task, path, "notice_desc");
        foreach (var path in (string[])["Up/TextIntro", "Middle/TextTitle", "Down/TextTitle"])
            style.SetupOutline(panel, path: path, key: "notice_desc");
        style.SetupColor(panel, "Up/Line", "notice_line");
        style.SetupColor(panel, "Line", "notice_line");
    }

    public void RefreshIcon(SeasonEvent e)
    {
        if (icon1 == null && icon2 == null) return;
        sampleTask = e.Task is ActivityTaskTree
            ? e.Man.services.tables.GetSETaskConfigs().Values.FirstOrDefault(t => t.ActId == e.ActId && t.ItemIds.Count >= 2) // table order
            : null;
        if (sampleTask is not { } task)
        {
            FillCounts(null);
            return;
        }
        RefreshIcon(icon1, task.ItemIds[0]);
        RefreshIcon(icon2, task.ItemIds[1]);
        FillCounts(task);
    }

    /// <summary>Each item with the count the order asks of it; the order's first rewards with their amounts (a slot without one hides).</summary>
    void FillCounts(SETaskConfig? task)
    {
        for (int i = 0; i < kItemSlots.Length; i++)
            SetText(kPanel + "/Up/Task/" + kItemSlots[i] + "/TextRate",
                task != null && i < task.ItemIdCounts.Count ? string.Format(CultureInfo.InvariantCulture, "x{0}", task.ItemIdCounts[i]) : "");
        for (int i = 0; i < rewards.Length; i++)
        {
            if (rewards[i] is not { } slot) continue;
            var reward = task != null && i < task.Rewards.Count ? StringConverterExt.ConvertToRewardConfig(task.Rewards[i]) : null;
            slot.Node.SetActive(reward != null);
            if (reward != null) slot.BindData(reward.Id, reward.Count);
        }
        // A single reward stands in the middle of the rewards' side.
        if (rewards[0]?.Node.RectTransform is { } first)
        {
            bool alone = rewards[1] is not { Node.ActiveSelf: true };
            first.AnchoredPosition = new System.Numerics.Vector2((alone ? (kRewardX + kReward1X) / 2 : kRewardX) * kUnit, first.AnchoredPosition.Y);
        }
    }

    static void RefreshIcon(UIImageRes? img, int id)
    {
        if (img != null && Game.Current.GetManager<ObjectMan>().GetBasicConfig(id) is { } row) img.SetImage(row.Icon);
    }

    /// <summary>A slot of the sample order: a picture with its count or amount under it.</summary>
    static UILayout Slot(string name, float x, string label) =>
        Ui(name).Box(76, 76, 0.5f, 0.5f, x, 20).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Children(
            Ui(label).Box(110, 24, 0.5f, 0, 0, -14).Label("", 18, color: UIPalette.Ink));

    public static Node BuildTemplate() =>
        Ui("UIActivityProgression").Fill().With<UIActivityProgression>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(480, 700).Children(
                    UIWindowFrame.TitleBand(kTitleKey, height: 64, color: UIPalette.Windows.SeasonBand),
                    UIWindowFrame.Close(y: -32),
                    Ui("Up").Band(250, 1, y: -200, inset: 24).Children(
                        Ui("TextIntro").Band(60, 1, y: -30).Label("#SeasonHelpIntro", 20, color: UIPalette.Ink).With<TextShadow>(o => o.Outline = true),
                        Ui("Line").Box(380, 2, 0.5f, 1, 0, -66).Panel(UIPalette.Windows.SeasonBand, catchInput: false),
                        Ui("Task").Band(160, 0, y: 86).Panel(UIPalette.Windows.ExchangeGroup, catchInput: false).Children(
                            Slot("Item", -160, "TextRate"), Slot("Item1", -64, "TextRate"),
                            Slot("Reward", kRewardX, "TextAmount").Hidden().With<UIRewardPreview>(),
                            Slot("Reward1", kReward1X, "TextAmount").Hidden().With<UIRewardPreview>(),
                            Ui("TextTask").Band(34, 0, y: 18).Label("#SeasonHelpTask", 16, color: UIPalette.Ink))),
                    Ui("Line").Box(420, 3, 0.5f, 1, 0, -336).Panel(UIPalette.Windows.SeasonBand, catchInput: false),
                    Ui("Middle").Band(100, 1, y: -400, inset: 24).Children(
                        Ui("TextTitle").Band(30, 1, y: -15).Label("#SeasonHelpShopTitle", 22, color: UIPalette.Header).With<TextShadow>(o => o.Outline = true),
                        Ui("TextDesc").Fill(0, 0, 0, 34).Label("#SeasonHelpShop", 18, color: UIPalette.Ink)),
                    Ui("Down").Band(100, 1, y: -510, inset: 24).Children(
                        Ui("TextTitle").Band(30, 1, y: -15).Label("#SeasonHelpRankTitle", 22, color: UIPalette.Header).With<TextShadow>(o => o.Outline = true),
                        Ui("TextDesc").Fill(0, 0, 0, 34).Label("#SeasonHelpRank", 18, color: UIPalette.Ink)),
                    Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, "#CommonConfirm", 24)))).Build();
}
