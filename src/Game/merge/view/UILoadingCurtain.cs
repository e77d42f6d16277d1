using System.Collections;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A curtain that drops over the screen while something loads and rises again. Opened with the load
/// task, the covered task and (optionally) the uncovered task: it covers the screen, reports covered,
/// waits for the load however it ends, uncovers, reports uncovered and closes itself.
/// </summary>
public sealed class UILoadingCurtain : UIBase
{
    public float fadeInDuration = 0.5f;
    public float fadeOutDuration = 0.5f;

    RectTransform mCurtain = null!;
    SimpleAsyncTask? mLoad, mCovered, mUncovered;

    /// <summary>How far the curtain is raised (0 covers the screen, its height uncovers it).</summary>
    public float curtainY => mCurtain.AnchoredPosition.Y;

    protected override void OnCreate() => mCurtain = Node.Find("Curtain")!.RectTransform!;

    protected override void OnPreOpen(object?[] items)
    {
        mLoad = items.Length > 0 ? items[0] as SimpleAsyncTask : null;
        mCovered = items.Length > 1 ? items[1] as SimpleAsyncTask : null;
        mUncovered = items.Length > 2 ? items[2] as SimpleAsyncTask : null;
        StartCoroutine(CoLoading());
    }

    IEnumerator CoLoading()
    {
        float h = mCurtain.Rect.Height;
        yield return Slide(h, 0f, fadeInDuration);
        mCovered?.ResolveTaskSuccess();
        while (mLoad is { keepWaiting: true }) yield return null;
        yield return Slide(0f, h, fadeOutDuration);
        mUncovered?.ResolveTaskSuccess();
        Close();
    }

    IEnumerator Slide(float from, float to, float seconds)
    {
        var p = mCurtain.AnchoredPosition;
        mCurtain.AnchoredPosition = p with { Y = from };
        for (float t = 0f; t < seconds;)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            float k = Math.Clamp(t / seconds, 0f, 1f);
            k = k * k * (3f - 2f * k);
            mCurtain.AnchoredPosition = p with { Y = from + (to - from) * k };
        }
        mCurtain.AnchoredPosition = p with { Y = to };
    }

    const float kDesignWidth = 600f;

    public static void Register()
    {
        var res = UIConfig.Get(nameof(UILoadingCurtain));
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, BuildTemplate);
    }

    /// <summary>A striped curtain the height of the screen, drawn in code.</summary>
    public static Node BuildTemplate()
    {
        var stripes = new UILayout[8];
        for (int i = 0; i < stripes.Length; i++)
            stripes[i] = Ui($"Fold{i}").Fill(i * 75f, 0f, kDesignWidth - (i + 1) * 75f, 0f).Panel(i % 2 == 0 ? UIPalette.Loading.CurtainFold : UIPalette.Loading.CurtainFoldDark, catchInput: false);
        return Ui(nameof(UILoadingCurtain)).Fill().With<UILoadingCurtain>().Children(
            Ui("Curtain").Fill().Panel(UIPalette.Loading.Curtain).Children(stripes));
    }
}
