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

    /// <summary>How many times the curtain's picture repeats across the screen; upwards it follows the screen's shape.</summary>
    public float tillingX = 4f;

    RectTransform mCurtain = null!;
    UITilling? mTilling;
    SimpleAsyncTask? mLoad, mCovered, mUncovered;

    /// <summary>How far the curtain is raised (0 covers the screen, its height uncovers it).</summary>
    public float curtainY => mCurtain.AnchoredPosition.Y;

    /// <summary>The tiling of the curtain's picture (across, up).</summary>
    public UITilling? tilling => mTilling;

    protected override void OnCreate()
    {
        mCurtain = Node.Find("Curtain")!.RectTransform!;
        var picture = Node.Find("Curtain/Picture")!;
        mTilling = picture.GetComponent<UITilling>();
        // The curtain's picture: one tile of the art, repeated over the whole curtain; without it the cloth alone shows.
        if (Node.Engine?.Assets is { } assets && assets.TryGetSprite(kPictureGroup, kPictureAsset, out var sprite, out _))
            picture.GetComponent<Image>()!.Sprite = sprite;
        else
            picture.SetActive(false);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // The picture keeps its proportions on any screen: as many rows as the screen is taller than wide.
        var screen = Node.Engine?.Screen;
        float aspect = screen is { Width: > 0, Height: > 0 } ? (float)screen.Height / screen.Width : 16f / 9f;
        mTilling?.SetTilling(new System.Numerics.Vector2(tillingX, tillingX * aspect));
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

    const string kPictureGroup = "wallpaper", kPictureAsset = "starry_tile.png";

    public static void Register()
    {
        var res = UIConfig.Get(nameof(UILoadingCurtain));
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, BuildTemplate);
    }

    /// <summary>The curtain the height of the screen: its cloth and, over it, the tiled picture.</summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UILoadingCurtain)).Fill().With<UILoadingCurtain>().Children(
            Ui("Curtain").Fill().Panel(UIPalette.Loading.Curtain).Children(
                Ui("Picture").Fill().Panel(Color.White, catchInput: false).With<UITilling>()));
}
