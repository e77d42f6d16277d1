using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the achievements and their windows.</summary>
public static class AchievementTexts
{
    public const int kTitle = 1780, kPoints = 1781, kClaim = 1782, kClaimed = 1783, kNeeds = 1785, kClose = 1786,
        kEntry = 1787;
    /// <summary>The titles and descriptions of the shipped achievements.</summary>
    public const int kFirstAchievementText = 1760, kLastAchievementText = 1779;
    public static readonly int[] kAll =
    [
        kTitle, kPoints, kClaim, kClaimed, kNeeds, kClose, kEntry,
        .. Enumerable.Range(kFirstAchievementText, kLastAchievementText - kFirstAchievementText + 1),
    ];
}

/// <summary>The reward icons' claimed marks: bit (id − 1) of the player's <see cref="PlayerProfile.achievementAward"/>.</summary>
public static class AchievementAwards
{
    public const int kMaxIconId = 32;

    public static bool GetAchievementStatus(PlayerProfile profile, int id) =>
        id is >= 1 and <= kMaxIconId && (profile.achievementAward & (1u << (id - 1))) != 0;

    public static void UpdateAchievementData(PlayerProfile profile, int id)
    {
        if (id is < 1 or > kMaxIconId) throw new ArgumentOutOfRangeException(nameof(id), id, "a reward icon's id is 1 to 32");
        profile.achievementAward |= 1u << (id - 1);
        profile.DirtyData();
    }
}

/// <summary>One row of the achievement list: the icon (in colour when reached), title, description and points.</summary>
public sealed class AchievementItem : Component
{
    public Image? HeadIcon;
    public Text? TitleText, DescText, AchPointText;

    public void SetAchievement(GlobalObjects? app, AchievementFollow.Achievement ach, string groupName, Color color)
    {
        if (HeadIcon != null)
        {
            HeadIcon.Sprite = SceneGlobalArt.SharedOr(app, ach.Icon, groupName);
            HeadIcon.Color = color;
        }
        if (TitleText != null) TitleText.Value = FindTexts.Get(app, ach.TitleId);
        if (DescText != null) DescText.Value = FindTexts.Get(app, ach.DescId);
        if (AchPointText != null) AchPointText.Value = ach.AwardPoint.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// One reward icon: locked (its shape and the points it needs) until the player has the points, then ready to
/// claim, then claimed for good. A claim takes the first item of the icon's award package.
/// </summary>
public sealed class AchievementIcon : Component
{
    public enum State { Locked = 0, Claimed = 1, Ready = 2 }

    public Image? Icon;
    public Node? LockImage;
    public Text? Count, ButtonText;
    public Button? Button;
    public Image? ButtonImage;
    public Color[] ButtonColor = [FindPalette.Locked, FindPalette.MoonDim, FindPalette.Gold];
    public Color[] ButtonTextColor = [FindPalette.Moon, FindPalette.Moon, FindPalette.Night];
    public string mPackageId = "";
    public int mId;
    public State state { get; private set; }
    GlobalObjects? mApp;

    public void SetData(GlobalObjects? app, JsonObject row)
    {
        mApp = app;
        mPackageId = row["PackageId"] is JsonValue p ? (p.TryGetValue<string>(out var s) ? s : p.ToJsonString()) : "";
        mId = SceneInfo.Int(row, "IconId");
        var res = row["ResName"] is JsonValue r && r.TryGetValue<string>(out var name) ? name : "";
        if (Icon != null) Icon.Sprite = SceneGlobalArt.SharedOr(app, res, AchievementShowWindow.kGroup);
        var profile = app?.services.Get<Myself>().Profile;
        int points = profile?.achievementPoint ?? 0, needed = SceneInfo.Int(row, "AchievementPoint");
        if (Button != null) Button.Clicked -= Claim;
        if (points < needed)
        {
            Show(State.Locked);
            if (Count != null) Count.Value = FindTexts.Get(app, AchievementTexts.kNeeds, needed);
            return;
        }
        bool claimed = profile != null && AchievementAwards.GetAchievementStatus(profile, mId);
        Show(claimed ? State.Claimed : State.Ready);
        if (!claimed && Button != null) Button.Clicked += Claim;
    }

    void Show(State shown)
    {
        state = shown;
        bool locked = shown == State.Locked;
        if (Icon != null) Icon.Color = locked ? FindPalette.Silhouette : FindPalette.Earned;
        LockImage?.SetActive(locked);
        Count?.Node.SetActive(locked);
        ButtonText?.Node.SetActive(!locked);
        if (ButtonImage != null) ButtonImage.Color = ButtonColor[(int)shown];
        if (ButtonText != null)
        {
            ButtonText.Color = ButtonTextColor[(int)shown];
            if (!locked) ButtonText.Value = FindTexts.Get(mApp, shown == State.Claimed ? AchievementTexts.kClaimed : AchievementTexts.kClaim);
        }
    }

    /// <summary>
    /// A tap on a ready icon: the package's first item is offered in the reward choice (a larger share for an ad);
    /// the icon is marked claimed when the reward is taken, before it is credited. Closing the choice leaves the icon
    /// ready. A package without items is claimed at once.
    /// </summary>
    public void Claim()
    {
        if (state != State.Ready || mApp?.services.Get<Myself>().Profile is not { } profile) return;
        if (mChoice is { isOpen: true }) return;
        var awards = mApp.services.Get<AwardManager>();
        var first = int.TryParse(mPackageId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var package)
            ? awards.GetAwardListByPackageId(package)?.OfType<JsonObject>().FirstOrDefault() : null;
        void Claimed()
        {
            AchievementAwards.UpdateAchievementData(profile, mId);
            Show(State.Claimed);
            if (Button != null) Button.Clicked -= Claim;
            mApp.services.Get<GameFollow>().OnGetAchievementAward(mId, profile.achievementPoint);
        }
        if (first == null)
        {
            Claimed();
            return;
        }
        mChoice = mApp.services.Get<WindowManager>().OpenWindow(ThreeRewardSelectWindow.kName, ThreeRewardSelectWindow.kGroup, false,
            SceneInfo.Int(first, "Itemid"), SceneInfo.Int(first, "Count"), new Action(Claimed), true, RewardChoiceTexts.kAchievementTitle);
    }

    WindowBase? mChoice;
}

/// <summary>
/// The achievement list: the player's points, the reward icons of sheet "Icon" (table "Table") and one row per
/// achievement in table order, in colour when reached. The close button and the back key close it.
/// </summary>
public sealed class AchievementWindow : SceneWindowBase
{
    public const string kName = "AchievementWindow";
    public const string kGroup = "achievement";
    public const string kIconSheet = "Icon";
    internal const float kRowHeight = 118;

    public Node? IconGrid, AchGrid;
    public Text? AchieveCount;
    public Button? CloseButton;
    public readonly List<AchievementItem> items = [];
    public readonly List<AchievementIcon> icons = [];

    public override void OnOpen(object?[] parameters)
    {
        FindLook.ScreenBackdrop(CodeWindows.Fill(Node, "BgSprite", FindPalette.Night));
        FindLook.TitleRibbon(CodeWindows.Label(Node, "Title", T(AchievementTexts.kTitle), 56, FindPalette.Moon, new Vector2(0, 850), new Vector2(900, 90)));
        AchieveCount = CodeWindows.Label(Node, "AchieveCount", T(AchievementTexts.kPoints, app.services.Get<Myself>().Profile?.achievementPoint ?? 0),
            36, FindPalette.Gold, new Vector2(0, 770), new Vector2(900, 56));
        IconGrid = Node.CreateUI("IconGrid", Node);
        // The rows scroll between the reward icons and the close button.
        AchGrid = ScrollingRows(Node, app, new Vector2(1000, kListTop - kListBottom), new Vector2(0, (kListTop + kListBottom) / 2), out var rowAt);
        CloseButton = CodeWindows.ButtonOf(Node, "CloseButton", T(AchievementTexts.kClose), new Vector2(-200, -850), new Vector2(360, 100), FindPalette.Moon, Close);
        // Beside it, the way to the profile, whose achievements page shows the same list beside the wardrobe.
        var profile = CodeWindows.ButtonOf(Node, "ProfileButton", T(ProfileTexts.kTitle), new Vector2(200, -850), new Vector2(360, 100), FindPalette.Accent, static () => { });
        profile.Node.AddComponent<TempOpenProfileWindow>();

        Fill(app, IconGrid, AchGrid, items, icons, rowAt, (index, count) => new Vector2((index - (count - 1) / 2f) * 260, 570));
    }

    /// <summary>The list's edges: under the reward icons, over the close button.</summary>
    internal const float kListTop = 405, kListBottom = -790;

    /// <summary>
    /// A list of one row per achievement that scrolls in a view of <paramref name="size"/> centred at <paramref name="at"/>:
    /// answers the node the rows go under, and where each row is placed (the first at the top).
    /// </summary>
    internal static Node ScrollingRows(Node parent, GlobalObjects? app, Vector2 size, Vector2 at, out Func<int, Vector2> rowAt)
    {
        var grid = ScreenWidgets.ScrollingRows(parent, "ScrollRect", size, at, app?.services.Find<AchievementFollow>()?.AchievementList.Count ?? 0, kRowHeight, out rowAt);
        grid.Name = "AchGrid";
        return grid;
    }

    /// <summary>
    /// One row per achievement of the follower's list, in colour when reached, under <paramref name="achGrid"/>, and one
    /// reward icon per row of sheet "Icon" under <paramref name="iconGrid"/>, each at the place its index gives.
    /// </summary>
    internal static void Fill(GlobalObjects? app, Node iconGrid, Node achGrid, List<AchievementItem> items, List<AchievementIcon> icons,
        Func<int, Vector2> rowAt, Func<int, int, Vector2> iconAt)
    {
        var follow = app?.services.Find<AchievementFollow>();
        foreach (var ach in follow?.AchievementList ?? [])
            items.Add(Row(app, achGrid, follow!, ach, items.Count, rowAt(items.Count)));
        var sheet = app?.services.Get<TableManager>().GetSheet(TableManager.kTable, kIconSheet);
        int count = sheet?.Count ?? 0;
        for (int i = 1; i <= count; i++)
            if (sheet![i.ToString(CultureInfo.InvariantCulture)] is JsonObject row) icons.Add(IconOf(app, iconGrid, row, i - 1, iconAt(i - 1, count)));
    }

    public override void OnBack() => Close();

    /// <summary>The main window's way in: a button just under the player's panel, beside the settings button.</summary>
    public static Button AddEntry(Node mainWindow, GlobalObjects app)
    {
        var button = CodeWindows.ButtonOf(mainWindow, "BtnAchievements", FindTexts.Get(app, AchievementTexts.kEntry), Vector2.Zero, new Vector2(200, 80),
            FindPalette.Gold, () => app.services.Get<WindowManager>().OpenWindow(kName, kGroup, false));
        var rt = button.Node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(240, -250);
        button.Node.GetComponentInChildren<Text>()!.FontSize = 26;
        return button;
    }

    static AchievementItem Row(GlobalObjects? app, Node grid, AchievementFollow follow, AchievementFollow.Achievement ach, int index, Vector2 at)
    {
        var row = CodeWindows.Fill(grid, "AchievementItem" + ach.TemplateId, index % 2 == 0 ? FindPalette.ShopRow : FindPalette.Panel, catchInput: false).Node;
        row.RectTransform!.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        row.RectTransform.SetSize(new Vector2(980, kRowHeight - 8));
        row.RectTransform.AnchoredPosition = at;
        var item = row.AddComponent<AchievementItem>();
        item.HeadIcon = SceneGlobalArt.Picture(row, "HeadIcon", null, new Vector2(90, 90), FindPalette.Moon);
        item.HeadIcon.Node.RectTransform!.AnchoredPosition = new Vector2(-420, 0);
        item.TitleText = CodeWindows.Label(row, "TitleText", "", 34, FindPalette.Moon, new Vector2(-60, 22), new Vector2(620, 48));
        item.DescText = CodeWindows.Label(row, "DescText", "", 24, FindPalette.Accent, new Vector2(-60, -24), new Vector2(620, 40));
        item.AchPointText = CodeWindows.Label(row, "AchPointText", "", 36, FindPalette.Gold, new Vector2(400, 0), new Vector2(140, 60));
        bool reached = follow.GetAchievementState(ach) != 0;
        // One reached shows its picture in its own colours, one not reached yet its shape only.
        item.SetAchievement(app, ach, kGroup, reached ? FindPalette.Earned : FindPalette.Silhouette);
        return item;
    }

    static AchievementIcon IconOf(GlobalObjects? app, Node grid, JsonObject row, int index, Vector2 at)
    {
        var plate = CodeWindows.Fill(grid, "AchievementIcon" + (index + 1), FindPalette.IconPlate, catchInput: false).Node;
        plate.RectTransform!.AnchorMin = plate.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        plate.RectTransform.SetSize(new Vector2(230, 300));
        plate.RectTransform.AnchoredPosition = at;
        var icon = plate.AddComponent<AchievementIcon>();
        icon.Icon = SceneGlobalArt.Picture(plate, "Icon", null, new Vector2(130, 130), FindPalette.Moon);
        icon.Icon.Node.RectTransform!.AnchoredPosition = new Vector2(0, 50);
        // A locked reward shows its picture's shape in black under the lock.
        icon.LockImage = SceneGlobalArt.Picture(plate, "LockImage", SceneGlobalArt.Get(app, SceneGlobalArt.kLocked), new Vector2(96, 96), FindPalette.Locked).Node;
        icon.LockImage.RectTransform!.AnchoredPosition = new Vector2(0, 50);
        icon.Count = CodeWindows.Label(plate, "Count", "", 26, FindPalette.Moon, new Vector2(0, -40), new Vector2(220, 44));
        var button = CodeWindows.ButtonOf(plate, "Button", "", new Vector2(0, -105), new Vector2(200, 70), FindPalette.Locked, () => { });
        icon.Button = button;
        icon.ButtonImage = button.Node.GetComponent<Image>();
        icon.ButtonText = button.Node.GetComponentInChildren<Text>();
        icon.SetData(app, row);
        return icon;
    }
}
