using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Audio;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Scene effects switched through shader features over a subtree: a fade-out, the look-through pass, the distance dither.</summary>
public static class EffectUtility
{
    public const string kFadeOutShader = "QX4/Internal/FadeOut";
    public const string kLookThroughPass = "ForwardBase";
    public const string kDither = "FEATURE_DITHER";
    public const float kDitherMin = 9f, kDitherMax = 10f;

    public static void PlayFadeOut(Node root, Vector3 startPos, Vector3 endPos)
    {
        TransformUtility.SetShader(root, kFadeOutShader);
        // The shader measures the fade from the time since the current scene was loaded.
        TransformUtility.SetFloat(root, "_FadeStartTime", (float)(root.Engine?.Time.SceneTime ?? 0));
        TransformUtility.SetVector(root, "_FadeStart", startPos);
        TransformUtility.SetVector(root, "_FadeEnd", endPos);
    }

    public static void EnableLookThrough(Node root, bool enable)
    {
        if (root.GetComponent<MBFlatRendererRoot>() is { } flat) flat.EnableShaderPass(kLookThroughPass, enable);
        else TransformUtility.EnableShaderPass(root, kLookThroughPass, enable);
    }

    /// <summary>Switching the dither off leaves its pattern and distances as they were.</summary>
    public static void EnableDither(Node root, bool enable)
    {
        var pattern = CommonRes.Required.ditherTexture;
        if (root.GetComponent<MBFlatRendererRoot>() is { } flat)
        {
            flat.EnableKeywords(kDither, enable);
            if (!enable) return;
            flat.SetMaterialTexture("_DitherPattern", pattern);
            flat.SetMaterialFloat("_MinDistance", kDitherMin);
            flat.SetMaterialFloat("_MaxDistance", kDitherMax);
            return;
        }
        TransformUtility.EnableShaderKeyword(root, kDither, enable);
        if (!enable) return;
        TransformUtility.SetTexture(root, "_DitherPattern", pattern);
        TransformUtility.SetFloat(root, "_MinDistance", kDitherMin);
        TransformUtility.SetFloat(root, "_MaxDistance", kDitherMax);
    }
}

/// <summary>The shared grey and monochrome looks of window graphics, and greyed-out buttons.</summary>
public static class GameUIUtility
{
    // The board's, the chains', the gallery's and the shop's windows only show in a run, after the start-up's
    // common-resource step: the looks are read from the shared resources, and a run without them is a wiring fault.
    public static void SetGrayShader(Image image) => image.Material = CommonRes.Required.grayImageMat;
    public static void SetGrayAlphaShader(Image image) => image.Material = CommonRes.Required.grayWithAlphaImageMat;
    public static void SetMonoShader(Graphic graphic) => graphic.Material = CommonRes.Required.monoImageMat;
    public static void SetCommonMonoShader(Graphic graphic) => graphic.Material = CommonRes.Required.monoImageMatCommon;
    public static void SetDefaultShader(Graphic graphic) => graphic.Material = null;

    /// <summary>Switches the button component itself and shows its "gray" child exactly while it is off.</summary>
    public static void SetButtonEnable(Button button, bool enabled)
    {
        button.Enabled = enabled;
        button.Node.Find("gray")?.SetActive(!enabled);
    }
}

/// <summary>Two canned tweens: the fly of a collected object and the endless bounce of a notice dot.</summary>
public static class TweenUtility
{
    /// <summary>A pop to 1.2, then a shrink to 0.7 while flying to <paramref name="tar"/>; <paramref name="cb"/> runs when it lands.</summary>
    public static Sequence CreateCollectTween(Node go, Vector3 tar, Action? cb)
    {
        var tweens = go.Engine!.Tweens();
        go.LocalScale = Vector3.One;
        var seq = tweens.Sequence();
        seq.Append(tweens.Scale(go, new Vector3(1.2f), 0.3f).SetEase(Ease.OutBack));
        seq.Append(tweens.Scale(go, new Vector3(0.7f), 0.5f));
        seq.Insert(0.3f, tweens.Move(go, tar, 0.5f).SetEase(Ease.InOutCirc).OnComplete(() => cb?.Invoke()));
        return seq;
    }

    /// <summary>The notice dot's hop and squash, 1.75 s a loop, for ever (until the object goes).</summary>
    public static Sequence CreateNoticeTween(Node go, Vector3 startPoint, float dotHeight)
    {
        var tweens = go.Engine!.Tweens();
        go.LocalPosition = startPoint;
        float x0 = go.LocalScale.X, y0 = go.LocalScale.Y, h = y0 * dotHeight;
        float low = startPoint.Y - h * 5f / 58f, high = startPoint.Y + h * 45f / 58f;

        Vector3 At(float y) => new(startPoint.X, y, startPoint.Z);
        var hop = tweens.Sequence();
        hop.Append(tweens.LocalMove(go, At(low), 0.05f));
        hop.Append(tweens.LocalMove(go, At(high), 0.2f));
        hop.AppendInterval(0.5f);
        hop.Append(tweens.LocalMove(go, At(startPoint.Y), 0.15f));
        hop.Append(tweens.LocalMove(go, At(low), 0.05f));
        hop.Append(tweens.LocalMove(go, At(startPoint.Y), 0.1f));
        hop.AppendInterval(0.7f);

        var squash = tweens.Sequence();
        (float d, float sx, float sy)[] steps =
        [
            (0.05f, 1.2f, 0.4f), (0.1f, 0.4f, 1.3f), (0.1f, 1f, 1f), (0.5f, 0.85f, 1.1f), (0.15f, 1f, 0.7f), (0.05f, 1.2f, 0.4f), (0.1f, 1f, 1f),
        ];
        foreach (var (d, sx, sy) in steps)
            squash.Append(tweens.Scale(go, new Vector3(sx * x0, sy * y0, go.LocalScale.Z), d));

        var all = tweens.Sequence();
        all.Insert(0f, hop);
        all.Insert(0f, squash);
        all.SetLoops(-1, LoopType.Restart).SetTarget(go);
        return all;
    }
}

/// <summary>Shared resources of the game: the dither pattern, currency icons, UI looks, shared sprites and lucky-box places.</summary>
public sealed class CommonRes
{
    public sealed record LuckyBoxPosConfig(int posType, string templateName);

    /// <summary>
    /// The running game's shared resources, or none before they are loaded: read only where that is so, by the hall's
    /// own windows (launch, login, the loading screen) and the window manager's texts, which show before the
    /// start-up's common-resource step. Code that only runs in a run reads <see cref="Required"/>.
    /// </summary>
    public static CommonRes? Instance => EL.GameScope.Find<CommonRes>();

    /// <summary>
    /// The running game's shared resources, for code that only runs in a run (the board, the map, the windows over
    /// them): the start-up's common-resource step joins them before any of it, so a miss is a wiring fault and throws
    /// naming them.
    /// </summary>
    public static CommonRes Required => EL.GameScope.Find<CommonRes>() ?? throw new InvalidOperationException(
        "no shared resources (CommonRes) in the running game's services: the start-up's common-resource step joins them "
        + "before the board, the map and their windows show; a host that shows those registers its own (CommonRes.CreateBuiltIn)");

    public Texture? ditherTexture;
    /// <summary>The merge sounds of the board and the sound event table handed to the sound-effect player.</summary>
    public MergeAudioConfig soundConfig = new();
    public Sprite?[] coinIcons = [];
    public Material? grayImageMat;
    public Material? grayWithAlphaImageMat;
    public Material? monoImageMatCommon;
    public Material? monoImageMat;
    public Material? opaqueProcessMat;
    public Sprite? frozenCoverSprite;
    /// <summary>The font of the texts the window manager makes itself (the input blocker's, the modal display's).</summary>
    public Font? builtinFont;
    /// <summary>The running game's built-in font; the engine's own where no shared resources are loaded.</summary>
    public static Font builtinFontOrDefault => Instance?.builtinFont ?? Font.Default;
    public LuckyBoxPosConfig[]? luckyBoxPos;

    public Sprite? GetCoinIcon(int type) => coinIcons is { } icons && type >= 0 && type < icons.Length ? icons[type] : null;

    public LuckyBoxPosConfig? GetLuckyPosConfigByPosType(int posType) => luckyBoxPos?.FirstOrDefault(p => p.posType == posType);

    /// <summary>A hook windows call on newly loaded UI; it changes nothing in this build.</summary>
    public static void CheckReplaceBuiltinFont(Node root) { }

    /// <summary>
    /// The shared resources as this build ships them: the currency icons and the frozen cover of the board's art,
    /// an ordered 4x4 dither pattern, the sound settings of the content folder, grey looks for the grey and monochrome materials (an image under one draws its
    /// picture grey, tinted by its colour) and a plain material for captures.
    /// </summary>
    public static CommonRes CreateBuiltIn(ItemIconCache icons, string? contentDir = null)
    {
        var coins = new Sprite?[Enum.GetValues<Config.CoinType>().Max(c => (int)c) + 1];
        foreach (var c in new[] { Config.CoinType.MergeCoin, Config.CoinType.Gem }) coins[(int)c] = icons.CoinIcon(c);
        return new CommonRes
        {
            ditherTexture = DitherPattern(),
            soundConfig = MergeAudioConfig.Load(contentDir),
            coinIcons = coins,
            grayImageMat = GrayscaleLook.Create("UI/Gray"),
            grayWithAlphaImageMat = GrayscaleLook.Create("UI/GrayWithAlpha"),
            monoImageMatCommon = GrayscaleLook.Create("UI/MonoCommon"),
            monoImageMat = GrayscaleLook.Create("UI/Mono"),
            opaqueProcessMat = new Material("UI/OpaqueProcess"),
            frozenCoverSprite = icons.FrozenCover,
            builtinFont = Font.Default,
            luckyBoxPos = [],
        };
    }

    /// <summary>The 4x4 ordered (Bayer) threshold pattern, grey levels in every channel.</summary>
    static Texture DitherPattern()
    {
        int[] bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        var px = new byte[16 * 4];
        for (int i = 0; i < 16; i++)
        {
            byte v = (byte)(bayer[i] * 255 / 15);
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = v;
            px[i * 4 + 3] = 255;
        }
        return new Texture("dither_pattern", 4, 4, px);
    }
}
