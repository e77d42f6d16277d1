using System.Numerics;
using SolvaneMerge.Unblock;

namespace SolvaneMerge.Tests.Puzzle;

/// <summary>The puzzle's background picture scaled to cover its camera's view whatever the screen's shape.</summary>
public sealed class PuzzleBackgroundTests
{
    sealed record Cam(bool orthographic, float orthographicSize, float fieldOfView, float aspect) : IFitCamera;

    [Theory]
    // A picture twice as wide as high: a tall view (aspect 0.5) is covered by its height, a wide one (aspect 3) by its width.
    [InlineData(true, 5f, 0f, 0.5f, 10f, 5f, 2f)]
    [InlineData(true, 5f, 0f, 3f, 10f, 5f, 3f)]
    // A perspective camera's view at distance 10 with 90 degrees: 20 high.
    [InlineData(false, 0f, 90f, 0.5f, 20f, 10f, 2f)]
    [InlineData(false, 0f, 90f, 3f, 20f, 10f, 3f)]
    public void The_picture_is_scaled_by_the_larger_ratio_so_it_fills_the_view(bool ortho, float size, float fov, float aspect, float w, float h, float scale)
    {
        var cam = new Cam(ortho, size, fov, aspect);
        float s = MBAutoFitCameraBG.Scale(cam, 10, w, h);
        Assert.Equal(scale, s, 3);
        // Covered both ways, one of them exactly.
        float viewH = ortho ? 2 * size : 2 * 10 * MathF.Tan(fov * MathF.PI / 360f), viewW = viewH * aspect;
        Assert.True(w * s >= viewW - 0.001f && h * s >= viewH - 0.001f);
    }

    [Fact]
    public void The_fit_reads_the_picture_s_size_once_and_scales_its_own_node_evenly()
    {
        var node = new Solvane.Engine.Scene.Node("Bg");
        var picture = new Solvane.Engine.Scene.Node("Picture") { LocalScale = new Vector3(200, 100, 1) };
        picture.SetParent(node, false);
        var fit = node.AddComponent<MBAutoFitCameraBG>();
        fit.refCam = new Cam(true, 50, 0, 0.5f);
        fit.refRect = picture;
        fit.TakeSize();
        Assert.Equal((200f, 100f), (fit.width, fit.height));
        fit.Fit();
        Assert.Equal(new Vector3(1f), node.LocalScale); // 100 high over a view 100 high (and 50 wide)
        fit.refCam = new Cam(true, 50, 0, 4f);
        fit.Fit();
        Assert.Equal(new Vector3(2f), node.LocalScale); // 400 wide view: the width decides
    }
}
