using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The master mode (the harder versions of scenes): open once the player has the achievement points and yellow moons the settings ask.</summary>
public static class MasterMode
{
    public static bool OpenMaster(GlobalObjects? app)
    {
        if (app?.services.Find<Myself>()?.Profile?.unlockAll == true) return true;
        if (app?.services.Find<GameSetting>() is not { } settings) return false;
        int points = app.services.Find<Myself>()?.Profile?.achievementPoint ?? 0;
        int moons = app.services.Find<FindPlayer>()?.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Yellow) ?? 0;
        return points >= settings.SecondModeAchievement && moons >= settings.SecondModeMoon;
    }

    /// <summary>The "Point" of row <paramref name="level"/> of sheet "Master"; 0 when the sheet has no such row.</summary>
    public static int PointOfLevel(GlobalObjects? app, int level) =>
        app?.services.Find<TableManager>()?.GetSheet(TableManager.kTable, "Master")?[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is System.Text.Json.Nodes.JsonObject row
            ? SceneInfo.Int(row, "Point") : 0;
}

/// <summary>
/// The row of master-level icons for a master point total: the levels done full, the level in progress enlarged and
/// filled by its share of the points, the levels after it empty. The thresholds are the "Point" of sheet "Master".
/// </summary>
public sealed class SceneWindowMasterIconCollection
{
    public const float kBig = 1.25f;
    readonly IReadOnlyList<int> mThresholds;

    public SceneWindowMasterIconCollection(IReadOnlyList<int> thresholds) => mThresholds = thresholds.Count > 0 ? thresholds : [0];

    public int Level { get; private set; }
    public int PrePoint { get; private set; }
    public int LevelPoint { get; private set; }
    /// <summary>Each icon's fill (0..1) and whether it is enlarged, after <see cref="SetMasterPoint"/>.</summary>
    public (float fill, bool big)[] icons { get; private set; } = [];
    public float Percent => icons.Length == 0 ? 0 : icons[Level].fill;

    /// <summary>The level in progress for total <paramref name="v"/>: the first whose threshold is above it, else the last.</summary>
    public void RefreshMasterValue(int v)
    {
        PrePoint = 0;
        for (int i = 0; i < mThresholds.Count; i++)
        {
            LevelPoint = mThresholds[i];
            Level = i;
            if (v < LevelPoint) break;
            PrePoint = LevelPoint;
        }
    }

    public void SetMasterPoint(int v)
    {
        icons = new (float, bool)[mThresholds.Count];
        for (int j = 0; j < icons.Length; j++) icons[j] = (j < Level ? 1 : 0, j == Level);
        float fill = LevelPoint == PrePoint ? (v >= LevelPoint ? 1 : 0) : (v - PrePoint) / (float)(LevelPoint - PrePoint);
        icons[Level] = (Math.Clamp(fill, 0, 1), true);
    }

    public int Point { set { RefreshMasterValue(value); SetMasterPoint(value); } }

    /// <summary>Draws the row under <paramref name="parent"/>.</summary>
    public Node Draw(Node parent, GlobalObjects? app, Vector2 at)
    {
        var row = Node.CreateUI("MasterIcons", parent);
        row.RectTransform!.AnchoredPosition = at;
        for (int j = 0; j < icons.Length; j++)
        {
            var (fill, big) = icons[j];
            var icon = ScreenWidgets.Bar(row, "MasterIcon" + j, fill, new Vector2((j - (icons.Length - 1) / 2f) * 110, 0), new Vector2(90, 90) * (big ? kBig : 1));
            icon.Color = FindPalette.Gold;
        }
        return row;
    }
}

/// <summary>The tip of a master scene while master mode is closed: what opens it (achievement points, moons) and how far the player is.</summary>
public sealed class MasterTipWindow : SceneWindowBase
{
    public const string kName = "MasterTipWindow", kGroup = "mastertip";
    public const float DisableInputTime = 0.5f;
    public const int kAchievementShort = 1093, kAchievementMet = 1094, kMoonsShort = 1095, kMoonsMet = 1096;

    Action? mBackFunc;
    bool mReady, mClosing;
    public int achievementText { get; private set; }
    public int starText { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        int sceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        mBackFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        var info = app?.services.Find<SceneManager>()?.GetSceneInfo(sceneId);
        var settings = app?.services.Find<GameSetting>();
        int points = app?.services.Find<Myself>()?.Profile?.achievementPoint ?? 0, needPoints = settings?.SecondModeAchievement ?? 0;
        int moons = app?.services.Find<FindPlayer>()?.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL) ?? 0, needMoons = settings?.SecondModeMoon ?? 0;
        achievementText = points >= needPoints ? kAchievementMet : kAchievementShort;
        starText = moons >= needMoons ? kMoonsMet : kMoonsShort;
        var panel = Panel(new Vector2(820, 620), info?.SceneNameText ?? "");
        if (!MasterMode.OpenMaster(app))
            StandInWindows.Label(panel, "LockImage", T(ScreenTexts.kLockedLevel), 36, FindPalette.MoonDim, new Vector2(0, 150), new Vector2(700, 60));
        StandInWindows.Label(panel, "AchievementText", T(achievementText, points + "/" + needPoints), 36, FindPalette.Moon, new Vector2(0, 40), new Vector2(760, 70));
        StandInWindows.Label(panel, "StarText", T(starText, moons + "/" + needMoons), 36, FindPalette.Moon, new Vector2(0, -50), new Vector2(760, 70));
        StandInWindows.ButtonOf(panel, "BtnClose", T(FindTexts.kOk), new Vector2(0, -210), new Vector2(300, 90), FindPalette.Moon, Tap);
        Node.Find("Mask")!.AddComponent<Button>().Clicked += Tap;
        StartCoroutine(CoReady());
    }

    IEnumerator CoReady()
    {
        yield return new WaitForSecondsRealtime(DisableInputTime);
        mReady = true;
    }

    /// <summary>A tap closes the tip once it takes input.</summary>
    public void Tap() { if (mReady) OnBack(); }

    /// <summary>The back key closes the tip at any time; only the first close counts and runs the close action.</summary>
    public override void OnBack()
    {
        if (mClosing) return;
        mClosing = true;
        var back = mBackFunc;
        mBackFunc = null;
        Close();
        back?.Invoke();
    }
}
