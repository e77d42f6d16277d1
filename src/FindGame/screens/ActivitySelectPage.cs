using System.Numerics;
using System.Text.RegularExpressions;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The main window's activity page: today's activity scenes (sheet "ActivityLayout" of table "Scene": the first row
/// whose "Week" holds today's weekday, 1 Monday to 7 Sunday, and whose "SceneCompleted" scene, when it names one, is
/// completed), one in each of its slots, with a banner at its foot: the cooperation scene's on the days that row names
/// one (its "Cooperation" column), else the player-made scenes'. A tap on a slot hides the banner, fades the slots
/// back and opens the scene's entry window as the strip does; its closing brings both back. The list is worked out on
/// its first use and kept for the rest of the run: a new day while the game runs keeps it.
/// </summary>
public sealed class ActivitySelectPage : Component, IMainWinItem
{
    public const string kSheet = "ActivityLayout", kCooperationColumn = "Cooperation";
    public const int kCooperationText = 2664;
    public const int kSlots = 4;
    public const float kSlotsBehindAlpha = SceneStrip.kStripBehindAlpha, kSlotsFadeSeconds = SceneStrip.kStripFadeSeconds;

    /// <summary>Which banner the page shows at its foot.</summary>
    public enum ShowBannerType { None = 0, PlayerMake = 1, Cooperation = 2 }

    MainWindow? mWindow;
    /// <summary>The find game of the main window the page was built on (<see cref="Initial"/>); throws before it is.</summary>
    GlobalObjects app => (mWindow ?? throw new InvalidOperationException("the activity page is used before its main window built it")).app;
    /// <summary>Today's activity scenes (<see cref="SceneIdsOf"/>); none before the page is built.</summary>
    public IReadOnlyList<int> SceneIds => mWindow == null ? [] : SceneIdsOf(app);
    /// <summary>The page's banner; the page sets it when it is built: the cooperation scene's on its days, else the player-made scenes'.</summary>
    public ShowBannerType Banner { get; set; } = ShowBannerType.Cooperation;
    /// <summary>The player-made scenes' banner; none while no player-made scene is listed.</summary>
    public Node? PlayerMakerCommunity { get; private set; }
    /// <summary>The cooperation scene's banner; none on a day that names no cooperation scene the catalogue has.</summary>
    public Node? Cooperation { get; private set; }
    /// <summary>The node whose children are the slots, in order.</summary>
    public Node? ActivityNode { get; private set; }
    /// <summary>The slots' fade behind an entry window.</summary>
    public TweenAlpha? ScrollTweenAlpha { get; private set; }

    /// <summary>The slots, in order (those no scene was given stay hidden).</summary>
    public IEnumerable<SceneActivityItem> slots => ActivityNode is not { } node ? []
        : Enumerable.Range(0, node.ChildCount).Select(i => node.GetChild(i).GetComponent<SceneActivityItem>()).OfType<SceneActivityItem>();

    /// <summary>The player-made scenes' entry: a screen switch to their window, in place of the main window.</summary>
    public void PlayerMakerIconButton_Click() => app.services.Get<LoadingManager>().SwitchToPlayerSceneWindow(null, 0);

    /// <summary>
    /// The cooperation scene's entry: the player's record of it is made when missing, then once its bundle is here
    /// (downloaded first when needed) the scene opens.
    /// </summary>
    public void CooperationButton_Click(int sceneId)
    {
        if (app.services.Get<SceneManager>().GetSceneInfo(sceneId) is not { } info) return;
        app.services.Get<FindPlayer>().data.GetOrNewScene(info.SceneName);
        BackendDownloadResWindow.CheckScene(app, info, () => app.services.Get<LoadingManager>().SwitchToScene(sceneId));
    }

    public void Initial(MainWindow win)
    {
        mWindow = win;
        var catalogue = win.app.services.Get<SceneManager>();
        // The player-made scenes have their own window, from the page's foot.
        if (catalogue?.ScenePlayerMakerInfo is { Count: > 0 })
            PlayerMakerCommunity = BannerButton("PlayerMakerButton", FindTexts.Get(win.app, PlayerMakerTexts.kEntry), PlayerMakerIconButton_Click);
        // The cooperation scene, on the days the calendar names it.
        int cooperation = CooperationOf(win.app);
        if (cooperation != 0 && catalogue?.GetSceneInfo(cooperation) is { } together)
            Cooperation = BannerButton("CooperationButton", FindTexts.Get(win.app, kCooperationText, together.SceneNameText), () => CooperationButton_Click(cooperation));
        Banner = Cooperation != null ? ShowBannerType.Cooperation : ShowBannerType.PlayerMake;
        ShowBanner();
        BuildSlots(win.app);
        var ids = SceneIds;
        if (ids.Count == 0)
        {
            FindGameLog.Log.Warning("ActivityLayout Sheet Don't Exist!");
            return;
        }
        var items = slots.ToList();
        for (int i = 0; i < ids.Count && i < items.Count; i++)
        {
            int id = ids[i];
            if (!items[i].Initial(win.app, id, win.mGroupName)) continue;
            items[i].Node.SetActive(true);
            items[i].GetComponent<Button>()!.Clicked += () => ShowSceneWindow(id);
        }
    }

    /// <summary>A banner at the page's foot: a wide button.</summary>
    Node BannerButton(string name, string text, Action tapped)
    {
        var entry = CodeWindows.ButtonOf(Node, name, text, Vector2.Zero, new Vector2(kBannerSize.X, kBannerSize.Y), FindPalette.Accent, tapped);
        entry.Node.RectTransform!.Place(new Vector2(0.5f, 0), kBannerSize, new Vector2(0, 90));
        return entry.Node;
    }

    static readonly Vector2 kBannerSize = new(600, 110);

    /// <summary>
    /// How far below the page's top the first slot's middle lies, and the step to the next: the first lies clear of the
    /// entries over the page's top right (the welcome gifts), the last above the banner.
    /// </summary>
    const float kFirstSlotDepth = 230, kSlotStep = 265;

    /// <summary>The layout's slots, one under another; a slot no scene is given stays hidden.</summary>
    void BuildSlots(GlobalObjects app)
    {
        ActivityNode = Node.CreateUI("ActivityNode", Node);
        ActivityNode.RectTransform!.Stretch();
        ScrollTweenAlpha = SceneStrip.BehindFade(ActivityNode);
        for (int i = 0; i < kSlots; i++)
        {
            var slot = SceneActivityItem.Create(ActivityNode, app, "Slot" + i);
            slot.Node.RectTransform!.AnchoredPosition = new Vector2(0, -kFirstSlotDepth - i * kSlotStep);
            slot.Node.SetActive(false);
        }
    }

    /// <summary>Shows the banner the page is set to, hiding the other.</summary>
    public void ShowBanner()
    {
        PlayerMakerCommunity?.SetActive(Banner == ShowBannerType.PlayerMake);
        Cooperation?.SetActive(Banner == ShowBannerType.Cooperation);
    }

    /// <summary>
    /// Today's activity scenes, worked out on the first use and kept for the rest of the run; worked out again on a
    /// later use only while the list is empty.
    /// </summary>
    public static IReadOnlyList<int> SceneIdsOf(GlobalObjects app)
    {
        if (app.activitySceneIds.Count == 0) app.activitySceneIds = GetSceneIds(app);
        return app.activitySceneIds;
    }

    /// <summary>Today's activity scenes for the player, worked out afresh.</summary>
    public static List<int> GetSceneIds(GlobalObjects app) =>
        TodayRow(app) is { } row
            ? (row["Scenes"]?.ToString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => int.TryParse(x.Trim(), out var id) ? id : 0).Where(id => id != 0).ToList()
            : [];

    /// <summary>The cooperation scene today's row names; 0 when it names none.</summary>
    public static int CooperationOf(GlobalObjects app) => TodayRow(app) is { } row ? SceneInfo.Int(row, kCooperationColumn) : 0;

    /// <summary>The first row of the calendar that holds for the player today; none when no row does.</summary>
    static System.Text.Json.Nodes.JsonObject? TodayRow(GlobalObjects app)
    {
        var sheet = app.services.Get<TableManager>().GetSheet(SceneManager.kSceneTable, kSheet);
        var data = app.services.Get<FindPlayer>().data;
        var catalogue = app.services.Get<SceneManager>();
        var day = GameScope.Clock.GetLocalNow().DayOfWeek;
        string today = (day == DayOfWeek.Sunday ? 7 : (int)day).ToString();
        foreach (var (_, value) in sheet ?? [])
        {
            if (value is not System.Text.Json.Nodes.JsonObject row) continue;
            if (!Regex.IsMatch(row["Week"]?.ToString() ?? "", Regex.Escape(today))) continue;
            int completed = SceneInfo.Int(row, "SceneCompleted");
            if (completed != 0 && (catalogue?.GetSceneInfo(completed) is not { } done || data?.GetOrNewScene(done.SceneName)?.success != 1)) continue;
            return row;
        }
        return null;
    }

    /// <summary>Opens a scene's entry window over the page: the banners hide and the slots fade back until it closes.</summary>
    public WindowBase? ShowSceneWindow(int sceneId)
    {
        var windows = app.services.Get<WindowManager>();
        if (app.services.Get<SceneManager>().GetSceneInfo(sceneId) is not { } info) return null;
        PlayerMakerCommunity?.SetActive(false);
        Cooperation?.SetActive(false);
        var back = SceneStrip.FadeBehind(ScrollTweenAlpha, () =>
        {
            if (Component.IsAlive(this)) ShowBanner();
        });
        return SelectItem.OpenEntry(app, windows, info, back);
    }

    public void OnMainWinItemShow() { }
    public void OnMainWinItemHide() { }
    public void ItemRelease() { }
}

/// <summary>
/// One slot of the activity page: the scene's picture (named by the row's icon, from the page's group), its name
/// and the week's count-down (the climbing tower's from the server, one request at a time).
/// </summary>
public sealed class SceneActivityItem : SceneCard
{
    public static readonly Vector2 kSize = new(820, 240);
    public const float kIconSide = 200, kTextX = 120, kTextWidth = 540;

    public Text? Title { get; private set; }
    /// <summary>Where no week counts down (every scene but the tower): what the scene holds for the player, as its card in the strip says.</summary>
    public Text? Status { get; private set; }
    public CountDownTimeWeek? CountDownTimeWeek { get; private set; }
    /// <summary>The opening levels by scene id, for <see cref="RefreshLock()"/>; none is set.</summary>
    public System.Text.Json.Nodes.JsonObject? OpenSheet { get; set; }
    /// <summary>A tower time request is running.</summary>
    public bool RefreshInfoWaitForSvr { get; private set; }

    /// <summary>An empty slot under <paramref name="parent"/>, laid out and waiting for its scene.</summary>
    public static SceneActivityItem Create(Node parent, GlobalObjects? app, string name)
    {
        var slot = CodeWindows.Fill(parent, name, FindPalette.Panel).Node;
        slot.RectTransform!.AnchorMin = slot.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        slot.RectTransform.SetSize(kSize);
        slot.AddComponent<Button>();
        var item = slot.AddComponent<SceneActivityItem>();
        item.mApp = app;
        item.IconImage = PlaceIcon(slot, kSize, kIconSide);
        item.Title = CodeWindows.Label(slot, "Title", "", 44, FindPalette.Moon, new Vector2(kTextX, 34), new Vector2(kTextWidth, 70));
        var node = Node.CreateUI("CountDown", slot);
        node.RectTransform!.AnchoredPosition = new Vector2(kTextX, -44);
        node.RectTransform.SetSize(new Vector2(kTextWidth, 40));
        var countdown = item.CountDownTimeWeek = node.AddComponent<CountDownTimeWeek>();
        countdown.app = app;
        countdown.Desc = CodeWindows.Label(node, "Desc", "", 28, FindPalette.MoonDim, new Vector2(-100, 0), new Vector2(320, 40));
        countdown.TimeText = CodeWindows.Label(node, "Time", "", 28, FindPalette.Gold, new Vector2(170, 0), new Vector2(200, 40));
        countdown.IconImage = item.IconImage;
        item.Status = CodeWindows.Label(slot, "Status", "", 30, FindPalette.Accent, new Vector2(kTextX, -44), new Vector2(kTextWidth, 40));
        return item;
    }

    /// <summary>Sets the slot up for a scene: its count-down, name and picture. False for a scene the table lacks.</summary>
    public bool Initial(GlobalObjects app, int sceneId, string groupName)
    {
        mApp = app;
        if (app.services.Get<SceneManager>().GetSceneInfo(sceneId) is not { } info) return false;
        Node.Name = "Activity_" + sceneId;
        ShowScene(app, info, groupName);
        DimIcon(false);
        // The week's count-down (it dims the picture while the player's level has not reached the scene).
        bool tower = SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_ClampingTower;
        if (tower) GetRefreshInfoFromSvr();
        else CountDownTimeWeek?.ShowCountdownTimeBySheet(app, info);
        if (Title != null) Title.Value = info.SceneNameText;
        if (Status != null)
        {
            Status.Value = tower || CountDownTimeWeek is { shown: true } ? ""
                : SceneLock.LockText(app, info, SceneLock.SceneIsLock(app, info)) ?? FindTexts.BetweenPlaysOf(app, info, app.services.Get<FindPlayer>().data.GetScene(info.SceneName));
            Status.Node.SetActive(Status.Value.Length > 0);
        }
        return true;
    }

    /// <summary>The tower's week is the server's: asked once at a time; a failed answer leaves the count-down as laid out.</summary>
    public void GetRefreshInfoFromSvr()
    {
        if (RefreshInfoWaitForSvr || CountDownTimeWeek is not { } countdown) return;
        var source = mApp?.services.Get<IRankRefreshSource>();
        if (source == null) return;
        RefreshInfoWaitForSvr = true;
        source.GetRankRefreshInfo(answer =>
        {
            RefreshInfoWaitForSvr = false;
            if (answer == null || !Component.IsAlive(countdown)) return;
            countdown.ShowCountdownTimeBySrv(answer["svrTime"]?.ToString(), answer["TowerBeginTime"]?.ToString(), answer["TowerEndTime"]?.ToString());
        });
    }

    /// <summary>Dims the picture while the player's level is below the scene's opening level in <see cref="OpenSheet"/>.</summary>
    public void RefreshLock()
    {
        int level = (int)(mApp?.services.Get<FindPlayer>().data.level ?? 0);
        int open = SceneInfo != null && OpenSheet?[SceneInfo.SceneId.ToString()] is System.Text.Json.Nodes.JsonObject row ? SceneInfo.Int(row, "Level") : 0;
        RefreshLock(level < open);
    }

    public void RefreshLock(bool isLock) => DimIcon(isLock);

    /// <summary>Lights the picture up from the dimmed shade to its own colours; answers how long that takes, in seconds.</summary>
    public float PlayUnlock() => LightIcon();
}
