using System.Numerics;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The card packs' animated models, built in code: a pack (its body with the pack's mark, a flap over its top, a glow
/// behind it) on a skeleton with the four animations of an opening: "cardpack_show" (it grows into view),
/// "cardpack_waitopen" (it stands while its glow breathes, until the tap), "cardpack_open" (the flap flies off, the
/// body swells and fades) and "cardpack_waitclose" (the glow stays, still, behind the cards). Pictures from the art tool.
/// </summary>
public static class CardPackSkeletons
{
    public const string kGroup = "cardpack_skel";
    public const string kShow = "cardpack_show", kWaitOpen = "cardpack_waitopen", kOpen = "cardpack_open", kWaitClose = "cardpack_waitclose";
    public const string kPictures = "ui_cardpack";
    /// <summary>The model's own node, whichever pack it shows.</summary>
    public const string kModel = "Model";

    /// <summary>The packs there are: name → their body's and flap's pictures.</summary>
    static readonly Dictionary<string, (string body, string flap)> sPacks = new(StringComparer.Ordinal)
    {
        ["cardpack_blue"] = ("pack_blue.png", "flap_blue.png"),
        ["cardpack_gold"] = ("pack_gold.png", "flap_gold.png"),
    };

    static SkeletonDefinition? sDefinition;

    public static void RegisterWith(SkeletonAssetManager loader) => loader.Register(kGroup, Build);

    /// <summary>The model named <paramref name="name"/>, or none for a name no pack has.</summary>
    public static Node? Build(string name)
    {
        if (!sPacks.TryGetValue(name, out var look)) return null;
        var node = Ui(kModel).Box(230, 290, 0.5f, 0.5f).Children(
            Picture("Glow", 340, 340, 0, 0, "glow.png"),
            Picture("Body", 230, 290, 0, 0, look.body),
            Picture("Flap", 210, 84, 0, 118, look.flap)).Build();
        var skeleton = node.AddComponent<SkeletonAnimation>();
        skeleton.Definition = Definition();
        return node;
    }

    static UILayout Picture(string name, float w, float h, float x, float y, string asset) =>
        Ui(name).Box(w, h, 0.5f, 0.5f, x, y).With<Image>(i => i.RaycastTarget = false)
            .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(kPictures, asset); });

    static Keyframe[] Keys(params (float t, float v)[] keys) => Array.ConvertAll(keys, k => new Keyframe(k.t, k.v));

    /// <summary>The four animations; the show and open ones last as long as the window's own steps for them.</summary>
    static SkeletonDefinition Definition()
    {
        if (sDefinition != null) return sDefinition;
        float show = UICardPackOpen.kShowTime, open = UICardPackOpen.kOpenTime;
        float flapY = 118 * kUnit;
        var d = new SkeletonDefinition("cardpack", new Vector2(230, 290) * kUnit);
        d.Add(new AnimationClip(kShow, show)
            .AddTrack("scale", Interpolation.Linear, Keys((0, 0.6f), (show * 0.7f, 1.06f), (show, 1f)))
            .AddTrack("Body/alpha", Interpolation.Linear, Keys((0, 0), (show * 0.4f, 1)))
            .AddTrack("Flap/alpha", Interpolation.Linear, Keys((0, 0), (show * 0.4f, 1)))
            .AddTrack("Glow/alpha", Interpolation.Linear, Keys((0, 0), (show, 0.8f)))
            .AddTrack("Flap/anchoredPosition.y", Interpolation.Step, Keys((0, flapY)))
            .AddTrack("Flap/rotation.z", Interpolation.Step, Keys((0, 0))));
        d.Add(new AnimationClip(kWaitOpen, 1.2f, loop: true)
            .AddTrack("scale", Interpolation.Step, Keys((0, 1)))
            .AddTrack("Glow/scale", Interpolation.Linear, Keys((0, 0.9f), (0.6f, 1.05f), (1.2f, 0.9f)))
            .AddTrack("Glow/alpha", Interpolation.Linear, Keys((0, 0.8f), (0.6f, 1f), (1.2f, 0.8f))));
        d.Add(new AnimationClip(kOpen, open)
            .AddTrack("Flap/anchoredPosition.y", Interpolation.Linear, Keys((0, flapY), (open, flapY + 180 * kUnit)))
            .AddTrack("Flap/rotation.z", Interpolation.Linear, Keys((0, 0), (open, 28)))
            .AddTrack("Flap/alpha", Interpolation.Linear, Keys((0, 1), (open, 0)))
            .AddTrack("Body/scale", Interpolation.Linear, Keys((0, 1), (open, 1.3f)))
            .AddTrack("Body/alpha", Interpolation.Linear, Keys((0, 1), (open * 0.5f, 1), (open, 0)))
            .AddTrack("Glow/scale", Interpolation.Linear, Keys((0, 1), (open, 1.2f)))
            .AddTrack("Glow/alpha", Interpolation.Linear, Keys((0, 1), (open, 0.35f))));
        // Behind the cards the glow holds still: the cards are what the player looks at now.
        d.Add(new AnimationClip(kWaitClose, 1f, loop: true)
            .AddTrack("Body/alpha", Interpolation.Step, Keys((0, 0)))
            .AddTrack("Flap/alpha", Interpolation.Step, Keys((0, 0)))
            .AddTrack("Glow/scale", Interpolation.Step, Keys((0, 1.2f)))
            .AddTrack("Glow/alpha", Interpolation.Step, Keys((0, 0.35f))));
        return sDefinition = d;
    }
}

/// <summary>
/// A pack's opening played by its animated model (the pack row's asset reference, loaded through the skeleton
/// loader): it follows the opening window's steps, an animation for each. No model (no reference, an unknown one, or
/// one that is no skeleton) leaves the window's own drawn pack to play the opening.
/// </summary>
public sealed class CardPackModel
{
    static readonly SkeletonAssetManager sLoader = NewLoader();

    static SkeletonAssetManager NewLoader()
    {
        var loader = new SkeletonAssetManager();
        CardPackSkeletons.RegisterWith(loader);
        return loader;
    }

    readonly Node mNode;
    UICardPackOpen.Step? mShown;

    public SkeletonAnimation skeleton { get; }
    public Node node => mNode;

    CardPackModel(Node node, SkeletonAnimation skeleton)
    {
        mNode = node;
        this.skeleton = skeleton;
    }

    /// <summary>The model of <paramref name="spine"/> ("group:asset") under <paramref name="parent"/>, or none when it cannot be loaded.</summary>
    public static CardPackModel? Load(string? spine, Node parent)
    {
        if (string.IsNullOrEmpty(spine)) return null;
        int colon = spine.IndexOf(':');
        if (colon <= 0 || colon == spine.Length - 1)
        {
            GameLog.UI.Here().FormatError("UICardPackOpen Spine missing {0}", spine);
            return null;
        }
        var load = sLoader.Load(spine[..colon], spine[(colon + 1)..]);
        if (!load.isSuccess || load.result is not { } s) return null;
        s.Node.SetParent(parent, false);
        return new CardPackModel(s.Node, s);
    }

    /// <summary>Plays the animation of the window's <paramref name="step"/> once the step has changed.</summary>
    public void Follow(UICardPackOpen.Step step)
    {
        if (mShown == step) return;
        mShown = step;
        mNode.SetActive(step != UICardPackOpen.Step.ToAlbum);
        switch (step)
        {
            case UICardPackOpen.Step.Show: skeleton.SetAnimation(0, CardPackSkeletons.kShow, false); break;
            case UICardPackOpen.Step.WaitOpen: skeleton.SetAnimation(0, CardPackSkeletons.kWaitOpen, true); break;
            case UICardPackOpen.Step.Open: skeleton.SetAnimation(0, CardPackSkeletons.kOpen, false); break;
            case UICardPackOpen.Step.Cards:
            case UICardPackOpen.Step.WaitClose:
                if (skeleton.Current?.Animation != CardPackSkeletons.kWaitClose) skeleton.SetAnimation(0, CardPackSkeletons.kWaitClose, true);
                break;
        }
    }

    public void Destroy() => mNode.Destroy();
}
