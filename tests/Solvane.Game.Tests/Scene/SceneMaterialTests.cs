/*
 * Checks the helpers that work on whole subtrees of renderers, the components that hand materials
 * to them, and the shared resources, button looks and tweens around them. Most tests build a small
 * tree of shapes on the headless host, call one operation and read the materials back, while one
 * starts the whole game. Reading Material gives a renderer's own instance and SharedMaterial the
 * common one, a difference several asserts rest on. Changes made through the components are read
 * after a step, since they are applied with the frames.
 */
using System.Numerics;
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using Solvane.Engine.World;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using Bounds = EL.Bounds;

namespace Solvane.Game.Tests.Scene;

/// <summary>Subtree material operations and geometry, the flat renderer root, material groups with their fade, and the effect utilities.</summary>
public sealed class SceneMaterialTests
{
    readonly HeadlessHost mHost;

    public SceneMaterialTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
    }

    /// <summary>
    /// Without a given material the shape gets a new one of its own, so two shapes share a material
    /// only where a test passes the same one to both.
    /// </summary>
    static ShapeRenderer Shape(Node parent, string name, Vector3 pos, Vector2 size, Material? mat = null)
    {
        var n = new Node(name, parent) { LocalPosition = pos };
        var r = n.AddComponent<ShapeRenderer>();
        r.Size = size;
        r.SharedMaterial = mat ?? new Material(name, "_DitherPattern");
        return r;
    }

    [Fact]
    public void The_corners_of_a_box_come_low_high_then_the_six_between_and_a_unit_cube_projects_as_given()
    {
        // Index 0 is the lowest corner and 1 the highest. Of the other six, index 2 is high in x
        // alone, and the last, index 7, is high in x and z.
        var corners = new List<Vector3>();
        TransformUtility.WalkBoundsVertex(new Bounds(Vector3.Zero, Vector3.One), corners.Add);
        Assert.Equal(new Vector3(-0.5f), corners[0]);
        Assert.Equal(new Vector3(0.5f), corners[1]);
        Assert.Equal(new Vector3(0.5f, -0.5f, -0.5f), corners[2]);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), corners[7]);
        // A missing callback is accepted and must not throw.
        TransformUtility.WalkBoundsVertex(new Bounds(Vector3.Zero, Vector3.One), null);

        var cube = mHost.Engine.CreateNode("Cube");
        Shape(cube, "Face", Vector3.Zero, Vector2.One);
        // The callback replaces the flat shape's box with a unit cube. Both results keep the x and
        // y of the lowest corner and differ along the given direction alone, from z -0.5 to 0.5.
        TransformUtility.CalculateMinMaxInDir(cube, Vector3.UnitZ, _ => new Bounds(Vector3.Zero, Vector3.One), out var min, out var max);
        Assert.Equal(new Vector3(-0.5f), min);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0.5f), max);

        // The out variables still hold the cube's values here, so zeros show that a tree without
        // renderers writes both of them.
        TransformUtility.CalculateMinMaxInDir(mHost.Engine.CreateNode("Empty"), Vector3.UnitY, out min, out max);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (min, max));
    }

    [Fact]
    public void A_subtree_operation_passes_through_objects_without_renderers_and_leaves_the_shared_material_alone()
    {
        var shared = new Material("Wall", "_DitherPattern");
        var root = mHost.Engine.CreateNode("House");
        var group = new Node("Group", root);
        var wall = Shape(group, "Wall", Vector3.Zero, Vector2.One, shared);
        // Uses the same material outside the tree. It would change its look as well if the keyword
        // were set on the shared material instead of on the wall's instance.
        var outside = Shape(mHost.Engine.CreateNode("Other"), "Other", Vector3.Zero, Vector2.One, shared);

        TransformUtility.EnableShaderKeyword(root, EffectUtility.kDither, true);

        Assert.True(wall.Material!.IsKeywordEnabled(EffectUtility.kDither));
        Assert.False(shared.IsKeywordEnabled(EffectUtility.kDither));
        Assert.Same(shared, outside.SharedMaterial);
    }

    [Fact]
    public void The_island_manifest_turns_house_room_and_container_numbers_into_its_hierarchy()
    {
        var island = mHost.Engine.CreateNode("IslandScene");
        var manifest = island.AddComponent<MBIslandManifest>();
        // Builds HouseRoot1/In with hall2/wallpaper/dither/wall5, hall2/floor and yard0 below it.
        // The house number is counted from 0 in the calls and from 1 in the node names, while room
        // and wall numbers are used as they are.
        var inside = new Node("In", new Node("HouseRoot1", island));
        var hall = new Node("hall2", inside);
        var wall5 = new Node("wall5", new Node("dither", new Node("wallpaper", hall)));
        var floor = new Node("floor", hall);
        var yard = new Node("yard0", inside);

        Assert.Same(wall5, manifest.GetWallDitherRoot(0, Config.RoomType.Hall, 2, 5));
        Assert.Same(yard, manifest.GetRoomRoot(0, Config.RoomType.Yard, 0));
        Assert.Same(floor, manifest.GetFloorRoot(0, Config.RoomType.Hall, 2));
        // House 1 would be HouseRoot2, which is not in the tree. A missing node gives null, not an
        // exception.
        Assert.Null(manifest.GetRoomRoot(1, Config.RoomType.Yard, 0));
        Assert.Null(manifest.GetHouseOutWall(0));
    }

    [Fact]
    public void The_flat_root_reaches_renderers_added_later_in_the_next_frame_and_drops_destroyed_ones()
    {
        var root = mHost.Engine.CreateNode("Map");
        var flat = root.AddComponent<MBFlatRendererRoot>();
        var first = Shape(root, "A", Vector3.Zero, Vector2.One);
        mHost.Step();
        // The three settings are made once, before the second shape exists. The root has to
        // remember them to bring a renderer that is added later up to date.
        flat.EnableKeywords("FEATURE_X", true);
        flat.SetMaterialFloat("_Fade", 0.5f);
        flat.EnableShaderPass(EffectUtility.kLookThroughPass, false);
        mHost.Step();
        Assert.True(first.Material!.IsKeywordEnabled("FEATURE_X"));
        Assert.False(first.Material.GetShaderPassEnabled(EffectUtility.kLookThroughPass));

        var later = Shape(root, "B", Vector3.Zero, Vector2.One);
        MBFlatRendererRoot.AddNewRenderers(later.Node);
        // Adding a renderer does not touch it at once; the settings reach it in the step that
        // follows.
        Assert.False(later.Material!.IsKeywordEnabled("FEATURE_X"));
        mHost.Step();
        Assert.True(later.Material.IsKeywordEnabled("FEATURE_X"));
        var block = new MaterialPropertyBlock();
        // The float is carried by the renderer's property block, so it is read from there and not
        // from the material.
        later.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetFloat("_Fade"));

        // The destroyed shape must be out of the list before the next setting is applied to what
        // remains.
        first.Node.Destroy();
        mHost.Step();
        flat.EnableShaderPass(EffectUtility.kLookThroughPass, true);
        mHost.Step();
        Assert.Equal([later], flat.renderers);
        Assert.True(later.Material.GetShaderPassEnabled(EffectUtility.kLookThroughPass));
    }

    [Fact]
    public void A_group_subtree_enabled_later_takes_its_groups_material_with_one_downward_fade_and_the_same_material_again_changes_nothing()
    {
        using var log = new LogCapture();
        // A scene loaded half a second into the run: the fade's start time counts from the scene's load.
        mHost.StepSeconds(0.5f);
        mHost.Engine.Time.MarkSceneLoaded();
        var map = mHost.Engine.CreateNode("Map");
        var groups = map.AddComponent<MBMutableMaterialRoot>();
        var snowy = new Material("Snow");
        // Group 3 gets its material while no tree is in the map, so the tree instantiated below
        // has to fetch it when it is enabled.
        groups.SetMaterial(3, snowy, 2);

        var template = new Node("Tree");
        Shape(template, "Crown", new Vector3(0, 1, 0), new Vector2(2, 2), new Material("Green"));
        template.AddComponent<MBMutableMaterial>().group = 3;
        var tree = Node.Instantiate(template, map);
        var part = tree.GetComponent<MBMutableMaterial>()!;
        mHost.StepUntil(() => part.lastFadeClone != null, "the tree's material group applied");

        var crown = tree.Find("Crown")!.GetComponent<ShapeRenderer>()!;
        // The crown itself already wears the new material. The old green look lives on in the
        // clone, which fades out over it.
        Assert.Same(snowy, crown.SharedMaterial);
        var clone = part.lastFadeClone!;
        // Yields the clone, and so fails, if a live group component is left on it. A destroyed one
        // counts as gone.
        Assert.Null(clone.GetComponent<MBMutableMaterial>() is { IsDestroyed: false } ? clone : null);
        var fading = clone.Find("Crown")!.GetComponent<ShapeRenderer>()!.Material!;
        Assert.Equal("Green (Instance)", fading.Name);
        Assert.Equal(EffectUtility.kFadeOutShader, fading.Shader);
        // The second number is a height: the crown is 2 high around y = 1, so the fade starts at
        // its top, 2, and ends at its bottom, 0.
        Assert.Equal(new Vector4(1f, 2f, 0f, 0f), fading.GetVector("_FadeStart"));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), fading.GetVector("_FadeEnd"));
        // Counted from the start of the run the time would be above 0.5, so this range proves that
        // it counts from the scene's load.
        Assert.InRange(fading.GetFloat("_FadeStartTime"), 0.01f, 0.1f);
        Assert.Equal(1, log.Count(LogLevel.Information, "PlayFadeAnim"));

        // Sets the same material again through the group and then on the part itself. Neither may
        // start a second fade, so the log still counts one.
        groups.SetMaterial(3, snowy, 2);
        part.SetMaterial(snowy);
        mHost.Step();
        Assert.Equal(1, log.Count(LogLevel.Information, "PlayFadeAnim"));

        // By now the fade is over and its clone must have been destroyed, or clones would pile up
        // with each change.
        mHost.StepSeconds(1.3f);
        Assert.True(clone.IsDestroyed);
    }

    [Fact]
    public void Switching_the_dither_off_keeps_its_pattern_and_distances()
    {
        var pattern = Texture.Solid("dither", 4, 4, Color.White);
        // The pattern comes from the shared resources in the current scope, so they must be there
        // before the dither is switched on.
        ServiceScope.Current!.Add(new CommonRes { ditherTexture = pattern });
        var root = mHost.Engine.CreateNode("Room");
        var wall = Shape(root, "Wall", Vector3.Zero, Vector2.One);
        // Switching on writes the pattern and the distances 9 and 10. Switching off clears the
        // keyword and leaves those values in the material.
        EffectUtility.EnableDither(root, true);
        EffectUtility.EnableDither(root, false);
        var m = wall.Material!;
        Assert.False(m.IsKeywordEnabled(EffectUtility.kDither));
        Assert.Same(pattern, m.GetTexture("_DitherPattern"));
        Assert.Equal((9f, 10f), (m.GetFloat("_MinDistance"), m.GetFloat("_MaxDistance")));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void A_coin_icon_outside_the_list_is_none(int type, bool found)
    {
        var gem = new Sprite("gem", Texture.Solid("gem", 2, 2, Color.White));
        // The list has an empty slot at 0 and the gem at 1, so -1 lies before it and 2 just past
        // its end. Both give null instead of an index error.
        var res = new CommonRes { coinIcons = [null, gem] };
        Assert.Equal(found, res.GetCoinIcon(type) != null);
        Assert.Null(new CommonRes().GetCoinIcon(0));
        // Two entries have position type 2, and the first of them in the list wins.
        Assert.Equal("box_b", new CommonRes { luckyBoxPos = [new(1, "box_a"), new(2, "box_b"), new(2, "box_c")] }.GetLuckyPosConfigByPosType(2)!.templateName);
    }

    [Fact]
    public void A_started_game_has_its_shared_resources_coin_icons_dither_and_grey_looks()
    {
        // Runs a complete game with its own host instead of mHost, since the resources are read as
        // its start leaves them.
        using var g = SolvaneMerge.Tests.Shell.TestGame.Create().RunUntilStarted();
        var res = CommonRes.Instance;
        Assert.NotNull(res);
        Assert.NotNull(res.GetCoinIcon((int)Config.CoinType.MergeCoin));
        Assert.NotNull(res.GetCoinIcon((int)Config.CoinType.Gem));
        Assert.NotNull(res.frozenCoverSprite);
        Assert.Equal((4, 4), (res.ditherTexture!.Width, res.ditherTexture.Height));
        var image = g.host.Engine.CreateNode("Icon").AddComponent<Image>();
        GameUIUtility.SetMonoShader(image);
        // The mono and the grey look both count as grey. Going back to the default takes the
        // material off altogether.
        Assert.True(GrayscaleLook.IsGray(image.Material));
        GameUIUtility.SetGrayShader(image);
        Assert.True(GrayscaleLook.IsGray(image.Material));
        GameUIUtility.SetDefaultShader(image);
        Assert.Null(image.Material);
    }

    [Fact]
    public void A_disabled_button_shows_its_grey_child_and_one_without_it_is_only_disabled()
    {
        var layer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
        var buy = Node.CreateUI("Buy", layer);
        var button = buy.AddComponent<Button>();
        // The grey look is found by the child's name, "gray", and is shown exactly while the
        // button is disabled.
        var gray = Node.CreateUI("gray", buy);
        GameUIUtility.SetButtonEnable(button, false);
        Assert.False(button.Enabled);
        Assert.True(gray.ActiveSelf);
        GameUIUtility.SetButtonEnable(button, true);
        Assert.False(gray.ActiveSelf);

        var plain = Node.CreateUI("Plain", layer).AddComponent<Button>();
        GameUIUtility.SetButtonEnable(plain, false);
        Assert.False(plain.Enabled);
        // Disabling works through Enabled and leaves Interactable as it was, even with no grey
        // child to show.
        Assert.True(plain.Interactable);
    }

    [Fact]
    public void The_notice_dot_hops_up_and_back_each_1_75_seconds_and_the_collect_fly_lands_with_its_callback()
    {
        var dot = mHost.Engine.CreateNode("Dot");
        var bounce = TweenUtility.CreateNoticeTween(dot, new Vector3(0.55f, 0.55f, 0f), 0.29f);
        Assert.Equal(1.75f, bounce.Duration, 3);
        float top = 0f;
        // One second of frames, noting the bounce's highest point.
        for (int i = 0; i < 60; i++) { mHost.Step(); top = MathF.Max(top, dot.LocalPosition.Y); }
        // The rest height is 0.55 and the hop adds 0.29 * 45 / 58 = 0.225, so the highest point is
        // about 0.775.
        Assert.Equal(0.55f + 0.29f * 45f / 58f, top, 2);
        // Two more rounds have passed and the tween is still active, so it repeats instead of
        // ending after its first 1.75 seconds.
        mHost.StepSeconds(1.75f * 2);
        Assert.True(bounce.IsActive);

        var coin = mHost.Engine.CreateNode("Coin");
        bool landed = false;
        TweenUtility.CreateCollectTween(coin, new Vector3(5, 5, 0), () => landed = true);
        mHost.StepSeconds(0.85f);
        Assert.True(landed);
        // The coin must land exactly on its target, shrunk to 0.7, by the time the callback has
        // run.
        Assert.Equal(new Vector3(5, 5, 0), coin.Position);
        Assert.Equal(0.7f, coin.LocalScale.X, 3);
    }
}
