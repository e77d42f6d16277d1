/*
 * Checks that world renderers, colliders, labels and skinned boxes are sized and placed by the
 * layout components. The constructor binds the framework to a headless host's engine, and each
 * test builds nodes, then steps that host so the components can act before the asserts read the
 * result. Row builds a detached template and instantiates it under a scene node, and Span turns a
 * laid-out sprite's centre back into its two edges. Expected positions are in the parent's units,
 * along x.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.World;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>Rows of world renderers laid out by their boxes, sprite-sized colliders, shrinking labels and frozen skinned boxes.</summary>
public sealed class RendererLayoutTests
{
    readonly HeadlessHost mHost;
    static readonly Sprite kSprite = new("s", Texture.Solid("s", 2, 2, Color.White));

    public RendererLayoutTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
    }

    /// <summary>
    /// The children and the alignment are in place on the detached template before it is copied
    /// into the scene, so the live layout starts with its row complete. The returned layout belongs
    /// to the copy, not to the template.
    /// </summary>
    MBRendererLayout Row(MBRendererLayout.Align align, params float[] widths)
    {
        var template = new Node("Row");
        foreach (var w in widths)
        {
            var child = new Node("Item", template);
            var r = child.AddComponent<SpriteRenderer>();
            r.Sprite = kSprite;
            r.Size = new Vector2(w, 1);
        }
        var layout = template.AddComponent<MBRendererLayout>();
        layout.align = align;
        return Node.Instantiate(template, mHost.Engine.CreateNode("Scene")).GetComponent<MBRendererLayout>()!;
    }

    /// <summary>
    /// Takes half the sprite's own width on both sides of its centre: a width of 2 centred at 2
    /// gives (1, 3). The node's scale is not counted, so use it for unscaled children.
    /// </summary>
    static (float from, float to) Span(Node child)
    {
        float half = child.GetComponent<SpriteRenderer>()!.Size.X * 0.5f;
        return (child.LocalPosition.X - half, child.LocalPosition.X + half);
    }

    [Theory]
    [InlineData(MBRendererLayout.Align.Mid, -2f, -1f, -1f, 1f, 1f, 2f)]
    [InlineData(MBRendererLayout.Align.Left, 0f, 1f, 1f, 3f, 3f, 4f)]
    [InlineData(MBRendererLayout.Align.Right, -4f, -3f, -3f, -1f, -1f, 0f)]
    public void A_row_of_one_two_and_one_unit_wide_sprites_lies_end_to_end_aligned(MBRendererLayout.Align align, params float[] spans)
    {
        // The widths add up to 4. Mid therefore starts at -2, Left starts at 0, and Right starts
        // at -4 and ends at 0.
        var row = Row(align, 1, 2, 1);
        mHost.Step();
        for (int i = 0; i < 3; i++)
            Assert.Equal((spans[i * 2], spans[i * 2 + 1]), Span(row.Node.GetChild(i)));
    }

    // Only a truly flat sprite keeps its own size; one squashed almost flat still counts its scaled width.
    [Theory]
    [InlineData(0.0000001f, 2.5f)]
    [InlineData(0f, 1.5f)]
    public void A_sprite_s_box_follows_its_scale_unless_it_is_flat(float yScale, float secondCentre)
    {
        var row = Row(MBRendererLayout.Align.Left, 1, 1);
        // With x scale 2 the first sprite is 2 wide, so the second, 1 wide, is centred at 2 + 0.5
        // = 2.5. With y scale 0 the first counts as 1 wide, and the second lands at 1.5.
        row.Node.GetChild(0).LocalScale = new Vector3(2f, yScale, 1f);
        mHost.Step();
        Assert.Equal(secondCentre, row.Node.GetChild(1).LocalPosition.X, 4);
    }

    // A shape's box is measured unturned and brought back to its own units, then scaled: turning it changes nothing.
    [Fact]
    public void A_turned_scaled_shape_takes_its_unturned_scaled_length_and_keeps_its_turn()
    {
        var template = new Node("Row");
        var shape = new Node("Sign", template);
        shape.AddComponent<ShapeRenderer>().Size = new Vector2(2, 1);
        shape.LocalScale = new Vector3(3f, 1f, 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        shape.LocalRotation = turn;
        var sprite = new Node("Item", template).AddComponent<SpriteRenderer>();
        sprite.Sprite = kSprite;
        sprite.Size = new Vector2(1, 1);
        template.AddComponent<MBRendererLayout>().align = MBRendererLayout.Align.Left;
        var row = Node.Instantiate(template, mHost.Engine.CreateNode("Scene"));
        mHost.Step();
        // The sign is 2 * 3 = 6 long, so its centre is at 3 and the next sprite's at 6 + 0.5 =
        // 6.5. Had the 45 degree turn counted, both would differ.
        Assert.Equal(3f, row.GetChild(0).LocalPosition.X, 4);
        Assert.Equal(6.5f, row.GetChild(1).LocalPosition.X, 4);
        Assert.Equal(turn, row.GetChild(0).LocalRotation);
    }

    [Fact]
    public void Changing_a_sprite_lays_the_row_out_again_in_the_next_frame_and_a_skinned_child_takes_no_room()
    {
        var row = Row(MBRendererLayout.Align.Left, 1, 1);
        // Added to the live row rather than to the template, so the layout has to take in a child
        // that arrives after instantiation.
        var skinned = new Node("Body", row.Node);
        skinned.AddComponent<SkinnedMeshRenderer>();
        mHost.Step();
        var first = row.Node.GetChild(0).GetComponent<SpriteRenderer>()!;
        first.Size = new Vector2(3, 1);
        first.Sprite = new Sprite("big", Texture.Solid("big", 2, 2, Color.White));
        // The row is now 3 + 1 wide. The skinned child adds nothing, so it sits at the row's end,
        // x = 4.
        mHost.StepUntil(() => skinned.LocalPosition.X == 4f, "the row laid out again");
        Assert.Equal((3f, 4f), Span(row.Node.GetChild(1)));
        Assert.Equal(4f, skinned.LocalPosition.X);
    }

    // The width is divided by the signed world x scale: a label under a mirrored parent measures negative and
    // keeps its scale. Under a flat parent (x scale 0) the box still has its width, as it follows the y scale.
    [Theory]
    [InlineData(1f, 4f, 0.5f)]
    [InlineData(1f, 1.5f, 1f)]
    [InlineData(-1f, 4f, 1f)]
    [InlineData(0f, 4f, 1f)]
    public void A_label_wider_than_its_maximum_shrinks_evenly(float parentScaleX, float textWidth, float scale)
    {
        var template = new Node("Sign");
        var label = template.AddComponent<WorldLabel>();
        label.Text = "ABCD";
        // The expected width of the text is 0.6 of its height for each of the four letters, so
        // this solves for the height that gives textWidth. For a width of 4 the height is about
        // 1.67, and a maximum of 2 then asks for a scale of 0.5.
        label.Height = textWidth / (0.6f * 4);
        template.AddComponent<MBTextMeshAdjust>().maxWidth = 2f;
        var parent = mHost.Engine.CreateNode("Scene");
        parent.LocalScale = new Vector3(parentScaleX, 1f, 1f);
        var sign = Node.Instantiate(template, parent);
        mHost.Step();
        Assert.Equal(new Vector3(scale), sign.LocalScale);
    }

    [Fact]
    public void The_collider_follows_its_sprite_and_skinned_boxes_freeze_after_two_frames()
    {
        var go = mHost.Engine.CreateNode("Crate");
        var r = go.AddComponent<SpriteRenderer>();
        r.Size = new Vector2(2, 3);
        var box = go.AddComponent<BoxCollider>();
        go.AddComponent<MBSpriteBoxColliderFitter>();
        // The sprite is set last, once the fitter is on the node, so the fitter has to pick up a
        // sprite that comes after it. The sprite's size of 2 by 3 becomes a box with no depth.
        r.Sprite = kSprite;
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => box.Size == new Vector3(2, 3, 0), what: "the collider fitted to the sprite");
        Assert.Equal(new Vector3(2, 3, 0), box.Size);

        var body = new Node("Body", go).AddComponent<SkinnedMeshRenderer>();
        // Called on the parent, it reaches the skinned renderer in the child and switches its
        // updating on at once, before a frame has run. The component it returns later switches the
        // updating off again and then disables itself.
        var freeze = MBSkinnedMeshRendererBounds.Invalidate(go);
        Assert.True(body.UpdateWhenOffscreen);
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => !body.UpdateWhenOffscreen, what: "the bounds frozen again");
        Assert.False(body.UpdateWhenOffscreen);
        Assert.False(freeze.Enabled);
    }
}
