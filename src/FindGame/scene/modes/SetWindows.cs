using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The entry window of a reward scene: its stamina cost and the player's progress; the start (once the
/// player's level is enough) pays the stamina and enters it as an ordinary scene; a tap outside or the back
/// key closes it, once.
/// </summary>
public sealed class QingMSceneWindow : ClosingWindowBase
{
    public const string kName = "QingMSceneWindow";
    public const string kGroup = "reward";
    public float DisableInputTime = 0.5f;
    public int RequireLevel;
    int mSceneId;
    SceneInfo? mSceneInfo;
    bool mInputLive;
    public string progress { get; private set; } = "";

    public override void OnOpen(object?[] parameters)
    {
        mSceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        mBackFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        mSceneInfo = app.services.Get<SceneManager>().GetSceneInfo(mSceneId);
        var player = app.services.Get<FindPlayer>();
        var record = mSceneInfo == null ? null : player?.data.GetScene(mSceneInfo.SceneName);
        progress = (record?.GetFoundKeyCount() ?? 0).ToString(CultureInfo.InvariantCulture) + "/" + (mSceneInfo?.GetTotalStar(record) ?? 0).ToString(CultureInfo.InvariantCulture);
        FadeIn();
        var panel = Panel(new Vector2(860, 820), mSceneInfo?.SceneNameText ?? "");
        CodeWindows.Label(panel, "DescriptionText", T(ModeTexts.kRewardRules, mSceneInfo?.TotalStar ?? ""), 34, FindPalette.Moon, new Vector2(0, 180), new Vector2(780, 160)).Wrap = true;
        CodeWindows.Label(panel, "ProgressText", T(ModeTexts.kProgress, progress), 40, FindPalette.Gold, new Vector2(0, 40), new Vector2(780, 60));
        var cost = SceneGlobalArt.Picture(panel, "StaminaIcon", SceneGlobalArt.Get(app, ModeArt.kStamina), new Vector2(64, 64), FindPalette.Moon);
        cost.Node.RectTransform!.AnchoredPosition = new Vector2(-80, -60);
        CodeWindows.Label(panel, "StaminaText", (mSceneInfo?.Stamina ?? 0).ToString(CultureInfo.InvariantCulture), 44, FindPalette.Moon, new Vector2(20, -60), new Vector2(160, 70));
        bool levelOk = (player?.data.level ?? 1) >= RequireLevel;
        var open = CodeWindows.ButtonOf(panel, "OpenButton", levelOk ? T(FindTexts.kPlay) : T(ModeTexts.kRequireLevel, RequireLevel), new Vector2(0, -200), new Vector2(460, 110),
            levelOk ? FindPalette.Gold : FindPalette.Locked, () => { if (mInputLive && levelOk) OpenButton_Click(); });
        var close = CodeWindows.ButtonOf(panel, "BtnClose", T(FindTexts.kBack), new Vector2(0, -330), new Vector2(360, 96), FindPalette.Moon, () => { if (mInputLive) Background_Click(); });
        // A tap outside the panel closes the window too, once its input is live.
        Node.Find("Mask")!.AddComponent<Button>().Clicked += () => { if (mInputLive) Background_Click(); };
        // Until its input goes live the panel's buttons take no taps, and look it.
        var live = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        live.Interactable = false;
        HeldButtons.Look(false, open, close);
        StartCoroutine(CoDelay(live, open, close));
    }

    IEnumerator CoDelay(CanvasGroup live, Button open, Button close)
    {
        yield return new WaitForSecondsRealtime(DisableInputTime);
        mInputLive = true;
        live.Interactable = true;
        HeldButtons.Look(true, open, close);
    }

    void OpenButton_Click() => BackendDownloadResWindow.CheckScene(app, mSceneId, EnterGame);

    void EnterGame()
    {
        var stamina = app.services.Get<FindPlayer>().stamina;
        if (stamina != null && (stamina.infiniteStamina || stamina.AddStamina(-(mSceneInfo?.Stamina ?? 0))))
            app.services.Get<LoadingManager>().SwitchToScene(mSceneId);
        else NoEnoughWindow.Show(app, NoEnoughSth.Stamina);
        Background_Click();
    }
}

/// <summary>The last resort of <see cref="SpringTipsWindow.OpenPage"/>: opens nothing and logs why (no browser, or an address that is not http(s)).</summary>
public sealed class RefusingUrlOpener
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    public bool Open(string url)
    {
        FindGameLog.Log.Warning(IsWebAddress(url) ? "no browser to open " + url : "refused an address that is not http(s): " + url);
        return false;
    }
}

/// <summary>
/// A seasonal set of scenes (the sub-scenes of its main scene): each entry with its title and found/total,
/// the set's total progress, a tap enters the scene; the tips button shows when the configuration names a
/// tips page.
/// </summary>
public sealed class Spring2021SceneWindow : SceneWindowBase
{
    public const string kName = "Spring2021SceneWindow";
    public const string kGroup = "spring";
    public const string kTipsKey = "SpringTipsUrl";
    public int[] SceneIDs = [];
    readonly List<Spring2021Item> mItems = [];
    public IReadOnlyList<Spring2021Item> items => mItems;
    public string totalText { get; private set; } = "";

    public override void OnOpen(object?[] parameters)
    {
        int mainId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        var catalogue = app.services.Get<SceneManager>();
        if (SceneIDs.Length == 0) SceneIDs = catalogue?.GetRelationInfo(mainId)?.SubSceneId ?? [];
        float height = 560 + SceneIDs.Length * 170;
        var panel = Panel(new Vector2(920, height), catalogue?.GetSceneInfo(mainId)?.SceneNameText ?? "");
        int found = 0, total = 0;
        for (int i = 0; i < SceneIDs.Length; i++)
        {
            var row = CodeWindows.Fill(panel, "Item" + i, FindPalette.IconPlate).Node;
            row.RectTransform!.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            row.RectTransform.SetSize(new Vector2(820, 150));
            row.RectTransform.AnchoredPosition = new Vector2(0, height / 2 - 220 - i * 170);
            var item = row.AddComponent<Spring2021Item>();
            item.Initial(app, SceneIDs[i]);
            found += item.GetCount();
            total += item.GetTotal();
            int sceneId = SceneIDs[i];
            row.AddComponent<Button>().Clicked += () => BackendDownloadResWindow.CheckScene(app, sceneId, () =>
            {
                app.services.Get<LoadingManager>().SwitchToScene(sceneId);
                Close();
            });
            mItems.Add(item);
        }
        totalText = T(ModeTexts.kSetTotal, found, total);
        CodeWindows.Label(panel, "TotalCount", totalText, 40, FindPalette.Gold, new Vector2(0, -height / 2 + 200), new Vector2(820, 60));
        var url = app.services.Get<ConfigManager>().GetPlatformString(kTipsKey, "") ?? "";
        var tips = CodeWindows.ButtonOf(panel, "SpringTipsButton", T(ModeTexts.kTips), new Vector2(-200, -height / 2 + 80), new Vector2(320, 90), FindPalette.Accent,
            () => app.services.Get<WindowManager>().OpenWindow(SpringTipsWindow.kName, kGroup, false, url));
        tips.Node.SetActive(url.Length > 0);
        CodeWindows.ButtonOf(panel, "BtnClose", T(FindTexts.kBack), new Vector2(200, -height / 2 + 80), new Vector2(320, 90), FindPalette.Moon, Close);
    }
}

/// <summary>One scene of a seasonal set: its picture, its title and found/total (0 found for a scene never played).</summary>
public sealed class Spring2021Item : Component
{
    public SceneInfo? SceneInfo { get; private set; }
    public SceneData? SceneData { get; private set; }
    public string countText { get; private set; } = "";
    /// <summary>The scene's picture, as the scene strip shows it; hidden when the picture is not on the device.</summary>
    public Image? Icon { get; private set; }
    Text? mCount;

    public void Initial(GlobalObjects app, int sceneId)
    {
        SceneInfo = app.services.Get<SceneManager>().GetSceneInfo(sceneId);
        SceneData = SceneInfo == null ? null : app.services.Get<FindPlayer>().data.GetScene(SceneInfo.SceneName);
        var sprite = SceneInfo == null ? null : SceneCard.LoadIcon(app, SceneInfo, SceneSelectorItem.kIconGroup);
        Icon = SceneGlobalArt.Picture(Node, "Icon", sprite, new Vector2(130, 130), FindPalette.Earned);
        Icon.Node.RectTransform!.AnchoredPosition = new Vector2(-330, 0);
        Icon.Node.SetActive(sprite != null);
        CodeWindows.Label(Node, "Title", SceneInfo?.SceneNameText ?? "", 40, FindPalette.Moon, new Vector2(-80, 0), new Vector2(380, 70));
        mCount = CodeWindows.Label(Node, "Count", "", 40, FindPalette.Gold, new Vector2(280, 0), new Vector2(220, 70));
        Refresh();
    }

    public void Refresh()
    {
        countText = GetCount().ToString(CultureInfo.InvariantCulture) + " / " + GetTotal().ToString(CultureInfo.InvariantCulture);
        if (mCount != null) mCount.Value = countText;
    }

    public int GetCount() => SceneData?.GetFoundKeyCount() ?? 0;
    public int GetTotal() => SceneInfo?.GetTotalStar(SceneData) ?? 0;
}

/// <summary>The seasonal set's tips: its button opens the tips page in the browser and closes the window.</summary>
public sealed class SpringTipsWindow : SceneWindowBase
{
    public const string kName = "SpringTipsWindow";

    /// <summary>A web page through the host's browser opener; an address that is not http(s) is refused.</summary>
    public static void OpenPage(string url)
    {
        if (RefusingUrlOpener.IsWebAddress(url)) EL.GameScope.Get<QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener>().OpenUrl(url);
        else new RefusingUrlOpener().Open(url);
    }

    public override void OnOpen(object?[] parameters)
    {
        var url = parameters.Length > 0 && parameters[0] is string u ? u : "";
        var panel = Panel(new Vector2(760, 420), T(ModeTexts.kTips));
        CodeWindows.ButtonOf(panel, "UpdateButton", T(ModeTexts.kOpenTips), new Vector2(0, -60), new Vector2(460, 100), FindPalette.Gold, () =>
        {
            OpenPage(url);
            Close();
        });
    }
}
