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
        if (app?.services.Get<Myself>().Profile?.unlockAll == true) return true;
        if (app?.services.Get<GameSetting>() is not { } settings) return false;
        int points = app.services.Get<Myself>().Profile?.achievementPoint ?? 0;
        int moons = app.services.Get<FindPlayer>().data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Yellow);
        return points >= settings.SecondModeAchievement && moons >= settings.SecondModeMoon;
    }

    /// <summary>The "Point" of every row of sheet "Master", level 1 first.</summary>
    public static List<int> Thresholds(GlobalObjects? app)
    {
        var list = new List<int>();
        for (int level = 1; app?.services.Get<TableManager>().GetSheet(TableManager.kTable, "Master")?[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is System.Text.Json.Nodes.JsonObject row; level++)
            list.Add(SceneInfo.Int(row, "Point"));
        return list;
    }

    /// <summary>The "Point" of row <paramref name="level"/> of sheet "Master"; 0 when the sheet has no such row.</summary>
    public static int PointOfLevel(GlobalObjects app, int level) =>
        app.services.Get<TableManager>().GetSheet(TableManager.kTable, "Master")?[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is System.Text.Json.Nodes.JsonObject row
            ? SceneInfo.Int(row, "Point") : 0;
}

/// <summary>The tip of a master scene while master mode is closed: what opens it (achievement points, moons) and how far the player is.</summary>
public sealed class MasterTipWindow : SceneWindowBase
{
    public const string kName = "MasterTipWindow", kGroup = "mastertip";
    public const float DisableInputTime = 0.5f;
    public const int kAchievementShort = 1093, kAchievementMet = 1094, kMoonsShort = 1095, kMoonsMet = 1096;

    Action? mBackFunc;
    readonly FadedClose mClose;
    bool mReady;
    Button? mOk;
    public int achievementText { get; private set; }
    public int starText { get; private set; }

    public MasterTipWindow() => mClose = new FadedClose(this);

    public override void OnOpen(object?[] parameters)
    {
        int sceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        mBackFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        var info = app.services.Get<SceneManager>().GetSceneInfo(sceneId);
        var settings = app.services.Get<GameSetting>();
        int points = app.services.Get<Myself>().Profile?.achievementPoint ?? 0, needPoints = settings?.SecondModeAchievement ?? 0;
        int moons = app.services.Get<FindPlayer>().data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Yellow), needMoons = settings?.SecondModeMoon ?? 0;
        achievementText = points >= needPoints ? kAchievementMet : kAchievementShort;
        starText = moons >= needMoons ? kMoonsMet : kMoonsShort;
        var panel = Panel(new Vector2(820, 620), info?.SceneNameText ?? "");
        if (!MasterMode.OpenMaster(app))
        {
            var lockImage = SceneGlobalArt.Picture(panel, "LockImage", SceneGlobalArt.Get(app, SceneGlobalArt.kMasterLocked), new Vector2(110, 110), FindPalette.Locked);
            lockImage.Node.RectTransform!.AnchoredPosition = new Vector2(0, 150);
        }
        CodeWindows.Label(panel, "AchievementText", T(achievementText, points + "/" + needPoints), 36, FindPalette.Moon, new Vector2(0, 40), new Vector2(760, 70));
        CodeWindows.Label(panel, "StarText", T(starText, moons + "/" + needMoons), 36, FindPalette.Moon, new Vector2(0, -50), new Vector2(760, 70));
        mOk = CodeWindows.ButtonOf(panel, "BtnClose", T(FindTexts.kOk), new Vector2(0, -210), new Vector2(300, 90), FindPalette.Moon, Tap);
        // The tip takes no tap for its first moments, and its button looks it.
        HeldButtons.Look(false, mOk);
        Node.Find("Mask")!.AddComponent<Button>().Clicked += Tap;
        // The window fades in and its title slides down into place; both play back as it closes.
        BackgroundTA = WindowFade.In(Node, kTweenSeconds);
        if (panel.Find("Title") is { } title)
        {
            TitleTextTP = title.AddComponent<TweenPosition>();
            var at = new Vector3(title.RectTransform!.AnchoredPosition, 0);
            TitleTextTP.from = at + new Vector3(0, kTitleRise, 0);
            TitleTextTP.to = at;
            TitleTextTP.duration = kTweenSeconds;
            TitleTextTP.ResetToBeginning();
            TitleTextTP.PlayForward();
        }
        StartCoroutine(CoReady());
    }

    public const float kTweenSeconds = 0.3f, kTitleRise = 60;
    public TweenAlpha? BackgroundTA { get; private set; }
    public TweenPosition? TitleTextTP { get; private set; }

    /// <summary>Whether the tip is closing (its tweens playing back, or gone).</summary>
    public bool closing => mClose.closing;

    IEnumerator CoReady()
    {
        yield return new WaitForSecondsRealtime(DisableInputTime);
        mReady = true;
        HeldButtons.Look(true, mOk);
    }

    /// <summary>A tap closes the tip once it takes input.</summary>
    public void Tap() { if (mReady) OnBack(); }

    /// <summary>
    /// The back key closes the tip at any time; only the first close counts: the tweens play back, then the close
    /// action runs, and a moment later the tip is gone.
    /// </summary>
    public override void OnBack() => mClose.Start(BackgroundTA, mBackFunc, FadedClose.kCloseWaitSeconds, TitleTextTP);
}
