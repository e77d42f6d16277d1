using System.Collections;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A full-screen window that covers a change: opened with the load task, the covered task and (optionally) the
/// uncovered task, it covers the screen, reports covered, waits for the load however it ends, uncovers and
/// reports uncovered. It only resolves the covered and uncovered tasks, always with success, and never
/// fails or cancels them; a failed load is the caller's to report.
/// </summary>
public abstract class UILoadingOverlay : UIBase
{
    public SimpleAsyncTask? waitLoadSceneFinish, waitFadeInEnd, waitFadeOutEnd;

    protected override void OnPreOpen(object?[] items)
    {
        waitLoadSceneFinish = items.Length > 0 ? items[0] as SimpleAsyncTask : null;
        waitFadeInEnd = items.Length > 1 ? items[1] as SimpleAsyncTask : null;
        waitFadeOutEnd = items.Length > 2 ? items[2] as SimpleAsyncTask : null;
    }

    protected static bool Loading(SimpleAsyncTask? load) => load is { keepWaiting: true };

    /// <summary>The overlay's cover, drawn in code: the whole screen, catching every touch under it.</summary>
    protected static Node BuildCover<T>(string name) where T : UILoadingOverlay, new() =>
        Ui(name).Fill().With<T>().Children(Ui("Mask").Fill().Panel(UIPalette.LoadingCover));

    /// <summary>Registers the three overlays' templates once.</summary>
    public static void Register()
    {
        Reg(UIConfig.Get(nameof(UISolvaneLoading)), () => BuildCover<UISolvaneLoading>(nameof(UISolvaneLoading)));
        Reg(UIAsyncTaskLoading.Res, () => BuildCover<UIAsyncTaskLoading>(nameof(UIAsyncTaskLoading)));
        Reg(UILoadingCommon.Res, UILoadingCommon.BuildTemplate);

        static void Reg(UIResource res, Func<Node> build)
        {
            if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, build);
        }
    }

    /// <summary>The descriptor of an overlay the window table does not list: loading layer, silent, kept open by close-all.</summary>
    protected static UIResource Unlisted(string name) =>
        new UIResource(name + UIResource.TemplateExtension, UILayer.Loading, "ui_merge").Mute().IgnoreCloseAll();
}

/// <summary>
/// The overlay that covers with its opening: once open it reports covered, waits for the load, closes, and
/// reports uncovered <see cref="uncoverDelay"/> seconds after it began to close. That last wait runs on the
/// window manager, so it goes on while the closed window is parked.
/// </summary>
public abstract class UIOpenCoverLoading : UILoadingOverlay
{
    protected abstract float uncoverDelay { get; }

    protected override void OnPostOpen()
    {
        var load = waitLoadSceneFinish;
        var covered = waitFadeInEnd;
        var uncovered = waitFadeOutEnd;
        StartCoroutine(_CoLoading(load, covered, uncovered));
    }

    IEnumerator _CoLoading(SimpleAsyncTask? load, SimpleAsyncTask? covered, SimpleAsyncTask? uncovered)
    {
        string name = GetType().Name;
        covered?.ResolveTaskSuccess();
        GameLog.UI.FormatInfo("{0}::_CoLoading 1", name);
        // The wait on the load takes at least one step: a load already over closes in the next one.
        do yield return null; while (Loading(load));
        GameLog.UI.FormatInfo("{0}::_CoLoading 2", name);
        var manager = UIManager.Instance;
        Close();
        GameLog.UI.FormatInfo("{0}::_CoLoading 3", name);
        manager.StartCoroutine(_CoUncover(manager, name, uncoverDelay, uncovered));
    }

    static IEnumerator _CoUncover(UIManager manager, string name, float delay, SimpleAsyncTask? uncovered)
    {
        // Unscaled: a paused or slowed game still uncovers. A delay of 0 reports in the next frame.
        float t = 0f;
        do
        {
            yield return null;
            t += manager.Time.UnscaledDeltaTime;
        } while (t < delay);
        GameLog.UI.FormatInfo("{0}::_CoLoading 4", name);
        uncovered?.ResolveTaskSuccess();
    }
}

/// <summary>The general loading cover; reports uncovered 2 seconds after it began to close.</summary>
public sealed class UISolvaneLoading : UIOpenCoverLoading
{
    public const float kUncoverDelay = 2f;
    protected override float uncoverDelay => kUncoverDelay;
}

/// <summary>A loading cover whose uncovered report follows its close by <see cref="fadeOutOffset"/> seconds (0 unless set).</summary>
public sealed class UIAsyncTaskLoading : UIOpenCoverLoading
{
    public static readonly UIResource Res = Unlisted(nameof(UIAsyncTaskLoading));
    public float fadeOutOffset;
    protected override float uncoverDelay => fadeOutOffset;
}

/// <summary>
/// A white mask fades in over <see cref="duration"/> seconds, reports covered, waits for the load, fades out,
/// reports uncovered and closes. It needs the covered task: opened without one it closes at once and reports
/// uncovered.
/// </summary>
public sealed class UILoadingCommon : UILoadingOverlay
{
    public static readonly UIResource Res = Unlisted(nameof(UILoadingCommon));
    public float duration = 1f;
    Image mMask = null!;

    public Image mask => mMask;

    protected override void OnCreate()
    {
        mMask = Node.FindComponent<Image>("Mask");
        SetAlpha(0f);
    }

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        if (waitFadeInEnd == null)
        {
            GameLog.UI.Error("UILoadingCommon opened without its covered task");
            StartCoroutine(_CoGiveUp(waitFadeOutEnd));
            return;
        }
        StartCoroutine(_CoLoading(waitLoadSceneFinish, waitFadeInEnd, waitFadeOutEnd));
    }

    // Nobody would hear that the screen is covered: never cover it; close once the opening is done.
    IEnumerator _CoGiveUp(SimpleAsyncTask? uncovered)
    {
        yield return null;
        uncovered?.ResolveTaskSuccess();
        Close();
    }

    IEnumerator _CoLoading(SimpleAsyncTask? load, SimpleAsyncTask covered, SimpleAsyncTask? uncovered)
    {
        mMask.Node.SetActive(true);
        yield return Fade(0f, 1f);
        covered.ResolveTaskSuccess();
        while (Loading(load)) yield return null;
        yield return Fade(1f, 0f);
        uncovered?.ResolveTaskSuccess();
        Close();
    }

    // A tween of the mask's alpha; the step waits for its completion. Unscaled: a paused game still uncovers.
    IEnumerator Fade(float from, float to)
    {
        SetAlpha(from);
        bool done = false;
        Node.Engine!.Tweens().Fade(mMask, to, duration).SetUnscaled().OnComplete(() => done = true);
        while (!done) yield return null;
    }

    void SetAlpha(float a) => mMask.Color = UIPalette.LoadingFade with { A = a };

    public static Node BuildTemplate() =>
        Ui(nameof(UILoadingCommon)).Fill().With<UILoadingCommon>().Children(Ui("Mask").Fill().Panel(UIPalette.LoadingFade));
}
