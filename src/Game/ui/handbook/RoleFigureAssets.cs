using System.Numerics;
using EL;
using EL.Resource;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The roles' animated figures for their cards, the asset group <see cref="kGroup"/>: an asset "role_{id}.prefab" is
/// that role's picture (<see cref="UINpcTalk.kPortraitGroup"/>:role_{id}.png) standing on a breathing, gently swaying
/// loop.
/// </summary>
public sealed class RoleFigureAssets : BuiltTemplateGroup
{
    public const string kGroup = "ui_role_figure";
    public const string kExtension = ".prefab";
    public const string kIdle = "idle";
    const string kPrefix = "role_";

    SkeletonDefinition? mLooks;

    public RoleFigureAssets(IAssetSource others) : base(others, kGroup) { }

    /// <summary>Serves the group from the running game's resource manager, in front of what it served before (once).</summary>
    public static RoleFigureAssets Install(ResourceManager res) => InstallInto(res, others => new RoleFigureAssets(others));

    protected override Node? Build(string asset, out string? error)
    {
        error = null;
        if (!TryIdOf(asset, kPrefix, kExtension, out int id))
        {
            error = $"no role figure {asset} in group {kGroup}";
            return null;
        }
        return Build(id);
    }

    Node Build(int id)
    {
        // It fills the root it is loaded under, its picture standing on the root's bottom edge so the sway pivots at the feet.
        var root = StretchedRoot($"{kPrefix}{id}");
        var art = Node.CreateUI("Art", root);
        art.RectTransform!.Stretch();
        art.RectTransform.Pivot = new Vector2(0.5f, 0f);
        art.AddComponent<Image>().RaycastTarget = false;
        art.AddComponent<UIImageRes>().SetUseNativeSize(false);
        root.AddComponent<SkeletonAnimation>().Definition = Looks();
        var figure = root.AddComponent<MBRoleFigure>();
        figure.picture = $"{UINpcTalk.kPortraitGroup}:{kPrefix}{id}.png";
        figure.skeleton = root.AddComponent<UISkeletonGraphic>();
        return root;
    }

    /// <summary>
    /// The still picture of a role's figure reference (for places that show the role as a picture: its walker on the
    /// map, a prize frame); any other reference is itself.
    /// </summary>
    public static string? Picture(string? reference)
    {
        if (StringConverterExt.ConvertToAssetConfig(reference) is not { Group: kGroup, Asset: { } asset } || !asset.EndsWith(kExtension, StringComparison.Ordinal))
            return reference;
        return $"{UINpcTalk.kPortraitGroup}:{asset[..^kExtension.Length]}.png";
    }

    SkeletonDefinition Looks() => mLooks ??= new SkeletonDefinition("role_figure", new Vector2(1f, 1f))
        .Add(new AnimationClip(kIdle, 3f)
            .AddTrack("Art/scale", Interpolation.Linear, Keys((0f, 1f), (1.5f, 1.03f), (3f, 1f)))
            .AddTrack("Art/rotation.z", Interpolation.Linear, Keys((0f, -1.5f), (1.5f, 1.5f), (3f, -1.5f))));
}

/// <summary>A role's figure on its card: shows its picture and plays its idle loop once it is on screen.</summary>
public sealed class MBRoleFigure : Component
{
    public string picture = "";
    public UISkeletonGraphic? skeleton;

    public string playing => skeleton?.playing ?? "";

    protected override void Start()
    {
        Node.FindComponent<UIImageRes>("Art").SetImage(picture);
        skeleton?.SetAnimation(0, RoleFigureAssets.kIdle, true);
    }
}
