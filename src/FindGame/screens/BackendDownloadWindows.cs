using System.Collections;
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The bundle check before a scene, and the progress of the scene's downloads. A scene whose bundles (its own and
/// its sub-scenes') are all built in or downloaded is entered at once. One whose bundles the package list names but the
/// device lacks opens this window: the player is asked once whether background downloads may run, the scene's
/// bundle goes to the front of the queue, and the scene is entered when its downloads are done. A bundle neither
/// shipped nor listed cannot be had: the player is told and the scene is not entered.
/// </summary>
public sealed class BackendDownloadResWindow : WindowBase
{
    public const string kName = "BackendDownloadResWindow", kGroup = "backenddownload";
    public const int kQuestText = BackendDownloadFollow.kQuestText, kProgressText = 1972;
    public static readonly int[] kTexts = [kProgressText, StartBackendDownloadWindow.kQuestion, StartBackendDownloadWindow.kYes, StartBackendDownloadWindow.kNo];

    List<FindGameResourceInfo> mResourceInfo = [];
    Action? mCallback;
    Image? DownloadProgress;
    Text? DownloadProgressText;

    public IReadOnlyList<FindGameResourceInfo> resources => mResourceInfo;
    public float progress => DownloadProgress?.FillAmount ?? 0;
    public string progressText => DownloadProgressText?.Value ?? "";

    public override WindowKind kind => WindowKind.MessageBox;

    public static bool CheckScene(GlobalObjects app, int sceneId, Action enter) =>
        app.services.Get<SceneManager>().GetSceneInfo(sceneId) is { } info && CheckScene(app, info, enter);

    /// <summary>Enters at once (true) when every bundle is here; else opens the progress window or says the scene cannot load (false).</summary>
    public static bool CheckScene(GlobalObjects app, SceneInfo info, Action enter)
    {
        var catalogue = app.services.Get<SceneManager>();
        var res = app.services.Get<ResourceManager>();
        var downloads = app.services.Get<BackendDownloadManager>();
        // A mode's main scene and the tower are never loaded themselves: only their sub-scenes need their bundles.
        var scenes = SceneManager.GetSceneType(info) is SceneInfo.ProtoType.PT_Activity or SceneInfo.ProtoType.PT_ClampingTower ? new List<SceneInfo>() : [info];
        if (catalogue?.GetRelationInfo(info.SceneId) is { } relation)
            scenes.AddRange(relation.SubSceneId.Select(id => catalogue.GetSceneInfo(id)).OfType<SceneInfo>());
        var records = new List<FindGameResourceInfo>();
        bool missing = false;
        foreach (var scene in scenes)
        {
            // A bundle the application carries is here whatever its download record says.
            if (downloads?.IsBuiltIn(scene.GroupFileName) == true) continue;
            if (downloads?.GetResourceInfo(scene.GroupFileName) is { } record)
            {
                if (!records.Contains(record)) records.Add(record);
            }
            else if (res?.HasAssetBundle(scene.GroupFileName) != true) missing = true;
        }
        if (missing || res == null)
        {
            MsgBox.Show(app.services.Get<WindowManager>(), FindTexts.kLoadFailed, null);
            return false;
        }
        if (records.All(r => r.State == DownloadState.Finished))
        {
            enter();
            return true;
        }
        app.services.Get<WindowManager>().OpenWindow(kName, kGroup, false, records, enter);
        return false;
    }

    ISharedPreferences? prefs { get; set; }
    BackendDownloadManager? downloads { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        prefs = services.Find<ISharedPreferences>();
        downloads = services.Get<BackendDownloadManager>();
    }

    public override void OnOpen(object?[] parameters)
    {
        mResourceInfo = parameters.Length > 0 && parameters[0] is List<FindGameResourceInfo> list ? list : [];
        mCallback = parameters.Length > 1 ? parameters[1] as Action : null;
        var background = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        background.Node.AddComponent<Button>().Clicked += Close;
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 380), Vector2.Zero);
        CodeWindows.Label(panel, "Title", FindTexts.Get(app, kProgressText), 34, FindPalette.Moon, new Vector2(0, 120), new Vector2(700, 60));
        DownloadProgressText = CodeWindows.Label(panel, "DownloadProgressText", "", 34, FindPalette.Gold, new Vector2(0, 60), new Vector2(700, 50));
        DownloadProgress = ScreenWidgets.Bar(panel, "DownloadProgress", 0, new Vector2(0, 10), new Vector2(620, 26));
        CodeWindows.ButtonOf(panel, "CloseButton", FindTexts.Get(app, FindTexts.kBack), new Vector2(0, -120), new Vector2(280, 84), FindPalette.Accent, Close);
        ShowProgress(0);
        Ask();
        StartCoroutine(CoProgress());
    }

    void ShowProgress(float value)
    {
        if (DownloadProgress != null) DownloadProgress.FillAmount = value;
        if (DownloadProgressText != null) DownloadProgressText.Value = (value * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The question, asked once for the list: whether background downloads may run, or whether to put this scene before the running download.</summary>
    void Ask()
    {
        if (!mResourceInfo.Any(r => r.State == DownloadState.None)) return;
        var answer = prefs?.GetString(BackendDownloadFollow.kQuestKey) ?? "0";
        if (answer != "1")
        {
            YesNoMsgBox.ShowTop(app, kQuestText, YesNoMsgBox.ButtonStyle.YesNo, yes =>
            {
                prefs?.SetString(BackendDownloadFollow.kQuestKey, yes ? "1" : "2");
                if (!yes)
                {
                    Close();
                    return;
                }
                if (mResourceInfo.Count > 1) app.services.Get<GameFollow>().follows.OfType<BackendDownloadFollow>().FirstOrDefault()?.StartDownload();
                else downloads?.InsertDownloadToNext(mResourceInfo[0].ResName);
            });
            return;
        }
        if (mResourceInfo.Count == 1 && downloads?.GetDownloadingResInfo() is { } running && running != mResourceInfo[0])
        {
            StartBackendDownloadWindow.Show(app, yes =>
            {
                if (yes)
                {
                    downloads?.InsertDownloadToNext(mResourceInfo[0].ResName);
                    Close();
                    return;
                }
                downloads?.AbortDownloading();
                downloads?.InsertDownloadToNext(mResourceInfo[0].ResName);
            });
            return;
        }
        downloads?.InsertDownloadToNext(mResourceInfo[0].ResName);
    }

    IEnumerator CoProgress()
    {
        while (isOpen)
        {
            if (mResourceInfo.Count == 1)
            {
                var record = mResourceInfo[0];
                if (record.Progress is { } p && record.State != DownloadState.None) ShowProgress(p);
                else if (DownloadProgress != null) DownloadProgress.FillAmount = 0;
                if (record.State == DownloadState.Finished)
                {
                    Enter();
                    yield break;
                }
            }
            else if (mResourceInfo.Count > 1)
            {
                int finished = mResourceInfo.Count(r => r.State == DownloadState.Finished);
                ShowProgress(finished / (float)mResourceInfo.Count);
                if (finished == mResourceInfo.Count)
                {
                    Enter();
                    yield break;
                }
            }
            yield return null;
        }
    }

    void Enter()
    {
        var enter = mCallback;
        mCallback = null;
        Close();
        enter?.Invoke();
    }
}

/// <summary>Whether to put this scene's download before the one running now: yes goes on in the background, no stops the running one.</summary>
public sealed class StartBackendDownloadWindow : WindowBase
{
    public const string kName = "StartBackendDownloadWindow";
    public const int kQuestion = 1973, kYes = 1974, kNo = 1975;
    Action<bool>? mCallback;

    public override WindowKind kind => WindowKind.MessageBox;

    public static WindowBase? Show(GlobalObjects? app, Action<bool> func) =>
        app?.services.Get<WindowManager>().OpenWindow(kName, BackendDownloadResWindow.kGroup, false, func);

    public override void OnOpen(object?[] parameters)
    {
        mCallback = parameters.Length > 0 ? parameters[0] as Action<bool> : null;
        CodeWindows.Fill(Node, "Mask", FindPalette.Mask);
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 400), Vector2.Zero);
        CodeWindows.Label(panel, "Text", FindTexts.Get(app, kQuestion), 32, FindPalette.Moon, new Vector2(0, 60), new Vector2(700, 180));
        CodeWindows.ButtonOf(panel, "YesButton", FindTexts.Get(app, kYes), new Vector2(-170, -130), new Vector2(300, 84), FindPalette.Moon, () => Answer(true));
        CodeWindows.ButtonOf(panel, "NoButton", FindTexts.Get(app, kNo), new Vector2(170, -130), new Vector2(300, 84), FindPalette.Accent, () => Answer(false));
    }

    public override void OnBack() => Answer(false);

    public void Answer(bool yes)
    {
        var answer = mCallback;
        mCallback = null;
        Close();
        answer?.Invoke(yes);
    }
}
