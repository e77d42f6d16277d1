/*
 * Checks how colour shifts are encoded and written into mesh vertices, how palettes pick a colour,
 * how share results reach the caller, and how an object is rendered into a texture. The tests run
 * on a headless host bound to the framework, and they replace the random source and the native
 * share sheet by adding small fakes to the current service scope. A fake must be added before the
 * call that looks it up.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>The vertex tint encoding and its slots, the shared palette index, and the share sheet's answers.</summary>
public sealed class ColourAndShareTests
{
    readonly HeadlessHost mHost;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own host. The scope
    /// must already be current here, as the host takes its services from it.
    /// </summary>
    public ColourAndShareTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
    }

    /// <summary>
    /// No shift is 0.5 and a half turn either way spans the rest: 90 gives 0.5 + 90/360 = 0.75. Hue
    /// is a circle, so 181 starts again near 0 instead of being clamped at 1.
    /// </summary>
    [Theory]
    [InlineData(90, 0.75f)]
    [InlineData(-90, 0.25f)]
    [InlineData(180, 1f)]
    [InlineData(181, 0.00556f)]
    [InlineData(0, 0.5f)]
    public void Hue_shifts_encode_in_half_turns_around_the_middle(int h, float encoded) =>
        Assert.Equal(encoded, MBMutableMesh.Encode(new ColorHSV(h, 0, 0)).h, 4);

    /// <summary>
    /// A shift of 255 covers half the range: 0.5 + 255/510 = 1. 510 would come to 1.5 and is held
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(255, 1f)]
    [InlineData(510, 1f)]
    [InlineData(-255, 0f)]
    [InlineData(0, 0.5f)]
    public void Saturation_and_value_shifts_encode_clamped(int sv, float encoded)
    {
        var (_, s, v) = MBMutableMesh.Encode(new ColorHSV(0, sv, sv));
        Assert.Equal((encoded, encoded), (s, v));
    }

    [Fact]
    public void An_eye_tint_changes_only_eye_vertices_on_a_private_copy_and_reaches_nested_tints()
    {
        // The vertex alpha tells which colour slot a vertex belongs to. The values cover no slot
        // (0), an ordinary slot (0.5) and the eyes (0.95 and above).
        var alphas = new[] { 0f, 0.5f, 0.95f, 1.2f, 1.5f };
        Mesh Model() => new("Body", new Vector3[alphas.Length], alphas.Select(a => new Color(0.1f, 0.1f, 0.1f, a)).ToArray());
        var shared = Model();
        var root = mHost.Engine.CreateNode("Student");
        root.AddComponent<MeshFilter>().SharedMesh = shared;
        var hatNode = new Node("Hat", root);
        var hatMesh = Model();
        hatNode.AddComponent<MeshFilter>().SharedMesh = hatMesh;
        // The hat has a tint component of its own, so the root must pass the tint on to it and not
        // take over the hat's mesh.
        hatNode.AddComponent<MBMutableMesh>();
        var tint = root.AddComponent<MBMutableMesh>();

        tint.SetHSVDelta(new ColorHSV(90, 0, 0), MBMutableMesh.ColorSlotType.Eye);

        var own = root.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(shared, own);
        Assert.All(shared.Colors, c => Assert.Equal(0.1f, c.R));
        // Red carries the encoded hue, and a shift of 90 is 0.75. Only the three vertices with
        // alpha 0.95 or more take it, and alpha stays as it was so that later tints still find
        // their slots.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.75f, 0.75f, 0.75f }, own.Colors.Select(c => c.R));
        Assert.Equal(alphas, own.Colors.Select(c => c.A));
        Assert.Equal(0.75f, hatNode.GetComponent<MeshFilter>()!.SharedMesh!.Colors[3].R);
        // Only the root's own mesh is listed; the hat's belongs to the nested component.
        Assert.Single(tint.meshes);
        Assert.Equal(new ColorHSV(90, 0, 0), tint.delta);

        // A zero shift is written as 0.5, the middle of the encoding, not as the model's old
        // value. Alpha 0 stays untouched even for All.
        tint.SetHSVDelta(ColorHSV.kZero, MBMutableMesh.ColorSlotType.All);
        Assert.Equal(0.1f, own.Colors[0].R);
        Assert.Equal(0.5f, own.Colors[1].R);
    }

    [Fact]
    public void Two_palettes_of_different_lengths_share_one_index_and_the_shorter_shows_its_last_colour()
    {
        var scope = ServiceScope.Current!;
        // Must be in the scope before a widget is instantiated. The colours are read without a
        // step, so the pick happens during instantiation.
        scope.Add<IRandomRange>(new FixedRandom(2));
        var layer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
        Image Widget(params Color[] palette)
        {
            var template = Node.CreateUI("W");
            var image = template.AddComponent<Image>();
            template.AddComponent<MBColorDesign>().colors = palette;
            return Node.Instantiate(template, layer).GetComponent<Image>()!;
        }
        var wide = Widget(Color.Black, Color.White, new Color(1f, 0f, 0f));
        var narrow = Widget(Color.Black, new Color(0f, 1f, 0f));
        // Index 2 is the third colour here. The narrow palette has only indices 0 and 1 and falls
        // back to 1.
        Assert.Equal(new Color(1f, 0f, 0f), wide.Color);
        Assert.Equal(new Color(0f, 1f, 0f), narrow.Color);
    }

    sealed class FixedRandom(int value) : IRandomRange
    {
        /// <summary>
        /// Keeps to the exclusive upper bound: a value of 2 in a range ending at 2 gives 1. The
        /// lower bound is not looked at.
        /// </summary>
        public int Next(int minInclusive, int maxExclusive) => Math.Min(value, maxExclusive - 1);
    }

    /// <summary>
    /// Keeps the last request and answers inside the Share call, so a test can assert straight
    /// afterwards without waiting.
    /// </summary>
    sealed class ScriptedSheet(ShareResult result) : INativeSharePlugin
    {
        public ShareRequest? last;
        public void Share(ShareRequest request) { last = request; request.callback?.Invoke(result, "mail"); }
    }

    [Theory]
    [InlineData(ShareResult.Shared, true)]
    [InlineData(ShareResult.Unknown, true)]
    [InlineData(ShareResult.NotShared, false)]
    public void A_file_share_counts_an_undetermined_end_as_shared(ShareResult result, bool shared)
    {
        var sheet = new ScriptedSheet(result);
        ServiceScope.Current!.Add<INativeSharePlugin>(sheet);
        // Nullable, so that a callback that is never called fails the test instead of passing for
        // false.
        bool? heard = null;
        NativeShareWrapper.Share("/tmp/card.png", isVideo: false, ok => heard = ok);
        Assert.Equal(shared, heard);
        Assert.Equal(("/tmp/card.png", (string?)null), sheet.last!.files.Single());
        // A file share still carries a text, a single space.
        Assert.Equal(" ", sheet.last.text);
    }

    [Fact]
    public void A_text_share_hands_its_title_and_text_and_no_file()
    {
        var sheet = new ScriptedSheet(ShareResult.Shared);
        ServiceScope.Current!.Add<INativeSharePlugin>(sheet);
        NativeShareWrapper.ShareText("Join me! My id is 42", "Invite");
        Assert.Equal(("Invite", "Join me! My id is 42"), (sheet.last!.title, sheet.last.text));
        Assert.Empty(sheet.last.files);
        // ShareText takes no callback from its caller, yet the request has one.
        Assert.NotNull(sheet.last.callback);
    }

    [Fact]
    public void Without_a_share_sheet_nothing_is_shared_and_the_provider_authority_follows_the_application()
    {
        bool? heard = null;
        // With no sheet in the scope the callback must still be called, with false, or a waiting
        // caller would hang.
        NativeShareWrapper.Share("/tmp/card.png", isVideo: true, ok => heard = ok);
        Assert.False(heard);
        NativeShareWrapper.ShareText("Join me!", "Invite");
        Assert.Equal("com.example.game.fileprovider", NativeShareWrapper.FileProviderAuthority("com.example.game"));
    }

    [Fact]
    public void A_mesh_texture_shows_the_object_centred_over_transparent_black_and_keeps_it_out_of_the_world()
    {
        var cam = mHost.Engine.CreateNode("Cam").AddComponent<Camera>();
        mHost.Engine.MainCamera = cam;
        var icon = new Node("Icon");
        var box = new Node("Box", icon) { LocalPosition = new Vector3(0.5f, 0f, 0f) };
        var shape = box.AddComponent<Solvane.Engine.World.ShapeRenderer>();
        shape.Size = new Vector2(1f, 1f);
        shape.Color = new Color(1f, 0f, 0f);
        // An orthographic size of 1 is half the view's height, so 16 pixels cover 2 units, 8 to
        // each.
        using var r = new MeshTextureRenderer(mHost.Engine, 16, 16, orthographicSize: 1f);
        var tex = r.RenderMesh(icon);
        Assert.Same(r.root, icon.Parent);
        // The box spans x 0..1 and y -0.5..0.5 of a 2 x 2 view: the right half of the middle rows.
        Assert.Equal(new Color(1f, 0f, 0f), tex.GetPixel(11, 8));
        // The centre of pixel 4 lies at 4.5 / 8 - 1 = -0.44, left of the box, while pixel 11 lies
        // at 0.44, inside it.
        Assert.Equal(0, tex.GetPixel(4, 8).A8);
        Assert.Equal(0, tex.GetPixel(11, 1).A8);
        // RenderMesh has moved the icon under the renderer's own root. A normal frame must not
        // draw it from there.
        mHost.Step();
        Assert.DoesNotContain(mHost.DrawList.Commands.ToArray(), c => c.NodeId == box.InstanceId);
        // Each render is a texture of its own.
        Assert.NotSame(tex, r.RenderMesh(icon));
    }
}
