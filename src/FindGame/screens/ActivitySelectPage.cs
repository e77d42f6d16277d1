using System.Numerics;
using EL;
using System.Text.RegularExpressions;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The main window's activity page: today's activity scenes (sheet "ActivityLayout" of table "Scene": the first row
/// whose "Week" holds today's weekday, 1 Monday to 7 Sunday, and whose "SceneCompleted" scene, when it names one, is
/// completed), one card each; a tap opens the scene's entry window as the strip does. The list is worked out once
/// per main window.
/// </summary>
public sealed class ActivitySelectPage : Component, IMainWinItem
{
    public const string kSheet = "ActivityLayout";
    public const int kSlots = 4;

    MainWindow? mWindow;
    public IReadOnlyList<int> SceneIds { get; private set; } = [];

    /// <summary>The player-made scenes' entry: a screen switch to their window, in place of the main window.</summary>
    public void PlayerMakerIconButton_Click() => mWindow?.app?.services.Find<LoadingManager>()?.SwitchToPlayerSceneWindow(null, 0);

    public void Initial(MainWindow win)
    {
        mWindow = win;
        // The player-made scenes have their own window, from the page's foot.
        if (win.app?.services.Find<SceneManager>()?.ScenePlayerMakerInfo is { Count: > 0 })
        {
            var entry = StandInWindows.ButtonOf(Node, "PlayerMakerButton", FindTexts.Get(win.app, PlayerMakerTexts.kEntry), Vector2.Zero, new Vector2(600, 110), FindPalette.Accent,
                PlayerMakerIconButton_Click);
            entry.Node.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(600, 110), new Vector2(0, 90));
        }
        SceneIds = GetSceneIds(win.app);
        if (SceneIds.Count == 0)
        {
            FindGameLog.Log.Warning("ActivityLayout Sheet Don't Exist!");
            return;
        }
        var catalogue = win.app?.services.Find<SceneManager>();
        for (int i = 0; i < SceneIds.Count && i < kSlots; i++)
        {
            int id = SceneIds[i];
            var info = catalogue?.GetSceneInfo(id);
            var slot = StandInWindows.Fill(Node, "Activity_" + id, FindPalette.Panel).Node;
            slot.RectTransform!.AnchorMin = slot.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            slot.RectTransform.SetSize(new Vector2(820, 240));
            slot.RectTransform.AnchoredPosition = new Vector2(0, -170 - i * 270);
            StandInWindows.Label(slot, "Title", info?.SceneNameText ?? "", 48, FindPalette.Moon, new Vector2(0, 30), new Vector2(760, 80));
            var record = win.app?.services.Find<FindPlayer>()?.data.GetScene(info?.SceneName ?? "");
            if (info != null)
                StandInWindows.Label(slot, "Status", FindTexts.Get(win.app, FindTexts.kFoundOf, record?.GetFoundKeyCount() ?? 0, info.GetTotalStar(record)), 32, FindPalette.Accent, new Vector2(0, -50), new Vector2(760, 50));
            slot.AddComponent<Button>().Clicked += () => ShowSceneWindow(id);
            if (info != null) WeekCountdown(win.app, slot, info);
        }
    }

    /// <summary>A weekly scene's card says whether it is open and counts down to its closing or opening.</summary>
    static void WeekCountdown(GlobalObjects? app, Node slot, SceneInfo info)
    {
        var node = Node.CreateUI("CountDown", slot);
        node.RectTransform!.AnchoredPosition = new Vector2(0, -98);
        node.RectTransform.SetSize(new Vector2(760, 40));
        var countdown = node.AddComponent<CountDownTimeWeek>();
        countdown.app = app;
        countdown.Desc = StandInWindows.Label(node, "Desc", "", 28, FindPalette.MoonDim, new Vector2(-120, 0), new Vector2(400, 40));
        countdown.TimeText = StandInWindows.Label(node, "Time", "", 28, FindPalette.Gold, new Vector2(200, 0), new Vector2(240, 40));
        if (SceneManager.GetSceneType(info) != SceneInfo.ProtoType.PT_ClampingTower)
        {
            countdown.ShowCountdownTimeBySheet(app, info);
            return;
        }
        // The tower's period is the server's.
        countdown.Desc.Node.SetActive(false);
        countdown.TimeText.Node.SetActive(false);
        var source = app?.services.Find<IRankRefreshSource>() ?? (app?.services.Find<GameServer>() is { } server ? new GameServerRankRefresh(server) : null);
        source?.GetRankRefreshInfo(answer =>
        {
            if (answer == null || !Component.IsAlive(countdown)) return;
            countdown.ShowCountdownTimeBySrv(answer["svrTime"]?.ToString(), answer["TowerBeginTime"]?.ToString(), answer["TowerEndTime"]?.ToString());
        });
    }

    /// <summary>Today's activity scenes for the player.</summary>
    public static List<int> GetSceneIds(GlobalObjects? app)
    {
        var sheet = app?.services.Find<TableManager>()?.GetSheet(SceneManager.kSceneTable, kSheet);
        var data = app?.services.Find<FindPlayer>()?.data;
        var catalogue = app?.services.Find<SceneManager>();
        var day = GameScope.Clock.GetLocalNow().DayOfWeek;
        string today = (day == DayOfWeek.Sunday ? 7 : (int)day).ToString();
        foreach (var (_, value) in sheet ?? [])
        {
            if (value is not System.Text.Json.Nodes.JsonObject row) continue;
            if (!Regex.IsMatch(row["Week"]?.ToString() ?? "", Regex.Escape(today))) continue;
            int completed = SceneInfo.Int(row, "SceneCompleted");
            if (completed != 0 && (catalogue?.GetSceneInfo(completed) is not { } done || data?.GetOrNewScene(done.SceneName)?.success != 1)) continue;
            return (row["Scenes"]?.ToString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(x => int.TryParse(x.Trim(), out var id) ? id : 0).Where(id => id != 0).ToList();
        }
        return [];
    }

    public WindowBase? ShowSceneWindow(int sceneId) => mWindow?.strip?.ShowSceneWindow(sceneId);

    public void OnMainWinItemShow() { }
    public void OnMainWinItemHide() { }
    public void ItemRelease() { }
}
