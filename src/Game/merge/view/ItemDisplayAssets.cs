using System.Numerics;
using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The animated display objects of board items, the asset group <see cref="kGroup"/>: an asset
/// "{look}_{item id}.prefab" is that item's picture on a skeleton with its looks, and the result
/// holder of its kind: "state_" (<see cref="MBResStateCtrl"/>: a breathing loop on the board, a pop when it comes out
/// of the reward list, a wobble in the reward box) or "combo_" (<see cref="MBResHolderCountdown"/>: a glow behind it,
/// the reward box's wobble and a shake per whole second of its dying countdown, faster as the end nears).
/// </summary>
public sealed class ItemDisplayAssets : BuiltTemplateGroup
{
    public const string kGroup = "merge_anim";
    public const string kExtension = ".prefab";
    public const string kStatePrefix = "state_", kComboPrefix = "combo_";
    /// <summary>Seconds of a dying countdown that have a look of their own ("countdown_0" to "countdown_9").</summary>
    public const int kCountdownLooks = 10;

    readonly Func<ItemIconCache> mIcons;
    SkeletonDefinition? mStateLooks, mComboLooks;

    public ItemDisplayAssets(IAssetSource others, Func<ItemIconCache> icons) : base(others, kGroup) => mIcons = icons;

    /// <summary>Serves the group from the running game's resource manager, in front of what it served before (once).</summary>
    public static ItemDisplayAssets Install(ResourceManager res) =>
        InstallInto(res, others => new ItemDisplayAssets(others, () => GameScope.Get<ItemIconCache>()));

    protected override Node? Build(string asset, out string? error)
    {
        error = null;
        bool combo = asset.StartsWith(kComboPrefix, StringComparison.Ordinal);
        if (!asset.EndsWith(kExtension, StringComparison.Ordinal) || (!combo && !asset.StartsWith(kStatePrefix, StringComparison.Ordinal)))
        {
            error = $"no display object {asset} in group {kGroup}";
            return null;
        }
        if (!TryIdOf(asset, combo ? kComboPrefix : kStatePrefix, kExtension, out int tid))
        {
            error = $"no item id in the display object {asset}";
            return null;
        }
        var sprite = mIcons().GetIcon(tid);
        // It fills the node it is shown under: an item's picture on the board, the reward box's head.
        var root = StretchedRoot(asset[..^kExtension.Length]);
        Node? glow = null;
        if (combo)
        {
            glow = Node.CreateUI("Glow", root);
            glow.RectTransform!.Stretch();
            glow.LocalScale = new Vector3(1.15f);
            var g = glow.AddComponent<Image>();
            g.Sprite = mIcons().Highlight;
            g.Color = UIPalette.Board.ComboFlash with { A = 0.45f };
            g.RaycastTarget = false;
        }
        var art = Node.CreateUI("Art", root);
        art.RectTransform!.Stretch();
        var img = art.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        var skeleton = root.AddComponent<SkeletonAnimation>();
        skeleton.Definition = combo ? ComboLooks() : StateLooks();
        var graphic = root.AddComponent<UISkeletonGraphic>();
        if (combo)
        {
            var holder = root.AddComponent<MBResHolderCountdown>();
            holder.skeleton = graphic;
            holder.bgEff = glow;
        }
        else root.AddComponent<MBResStateCtrl>().skeleton = graphic;
        return root;
    }

    static AnimationClip Breathe(string name) => new AnimationClip(name, 2f)
        .AddTrack("Art/scale", Interpolation.Linear, Keys((0f, 1f), (1f, 1.04f), (2f, 1f)))
        .AddTrack("Art/rotation.z", Interpolation.Linear, Keys((0f, 0f)));

    static AnimationClip Wobble(string name) => new AnimationClip(name, 1.2f)
        .AddTrack("Art/scale", Interpolation.Linear, Keys((0f, 1f)))
        .AddTrack("Art/rotation.z", Interpolation.Linear, Keys((0f, -6f), (0.6f, 6f), (1.2f, -6f)));

    SkeletonDefinition StateLooks() => mStateLooks ??= new SkeletonDefinition("item_state", new Vector2(1f, 1f))
        .Add(Breathe("board"))
        .Add(Wobble("reward"))
        .Add(new AnimationClip("born", 0.5f)
            .AddTrack("Art/scale", Interpolation.Linear, Keys((0f, 0.3f), (0.3f, 1.15f), (0.5f, 1f)))
            .AddTrack("Art/rotation.z", Interpolation.Linear, Keys((0f, 0f))));

    SkeletonDefinition ComboLooks()
    {
        if (mComboLooks != null) return mComboLooks;
        var d = new SkeletonDefinition("item_combo", new Vector2(1f, 1f)).Add(Wobble("reward")).Add(Breathe("board"));
        for (int s = 0; s < kCountdownLooks; s++)
        {
            // One shake a second at ten seconds left, four a second at the last.
            float period = 0.25f + 0.075f * s;
            d.Add(new AnimationClip("countdown_" + s, period)
                .AddTrack("Art/scale", Interpolation.Linear, Keys((0f, 1f), (period * 0.5f, 1.08f), (period, 1f)))
                .AddTrack("Art/rotation.z", Interpolation.Linear, Keys((0f, 0f), (period * 0.25f, 8f), (period * 0.75f, -8f), (period, 0f))));
        }
        return mComboLooks = d;
    }
}
