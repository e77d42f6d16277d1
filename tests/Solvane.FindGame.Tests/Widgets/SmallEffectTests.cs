using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The frame animation of a picture and an image sized to its picture's aspect.</summary>
public sealed class SmallEffectTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    Node NewUI(float w, float hgt)
    {
        var node = Node.CreateUI("ui", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(w, hgt);
        return node;
    }

    static Sprite Picture(string name, int w = 8, int hgt = 8) => new(name, new Texture(name, w, hgt));

    [Theory]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    public void A_frame_animation_holds_each_picture_its_speed_plus_one_frames_and_starts_again_after_the_last(int speed, int held)
    {
        var node = NewUI(50, 50);
        var image = node.AddComponent<Image>();
        Sprite[] frames = [Picture("a"), Picture("b"), Picture("c")];
        var ani = node.AddComponent<FrameAni>();
        ani.Sprites = frames;
        ani.Speed = speed;
        var shown = new List<string>();
        // Four pictures' worth of frames, noting the picture shown on each.
        for (int i = 0; i < 4 * held; i++)
        {
            h.host.Step();
            shown.Add(image.Sprite!.Name);
        }
        // From the first frame on: a, a, a, b, b, b, c, c, c, a, ... (each held speed + 1 frames).
        var expected = Enumerable.Range(0, 4 * held).Select(i => frames[i / held % 3].Name);
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData(true, 200, 100)]
    [InlineData(false, 400, 200)]
    public void An_image_takes_its_picture_s_aspect_five_frames_after_it_is_enabled(bool keepWidth, float width, float height)
    {
        var node = NewUI(200, 200);
        node.AddComponent<Image>().Sprite = Picture("wide", 40, 20);
        node.AddComponent<ResizeAsImageAspect>().keepWidth = keepWidth;
        h.host.Step(ResizeAsImageAspect.kSettleFrames - 1);
        Assert.Equal(new Vector2(200, 200), node.RectTransform!.SizeDelta);
        h.host.Step(3); // past the settle frames: the size is set once they have run
        Assert.Equal(new Vector2(width, height), node.RectTransform.SizeDelta);
    }

    [Fact]
    public void An_image_without_a_picture_keeps_its_size()
    {
        var node = NewUI(120, 80);
        node.AddComponent<Image>();
        node.AddComponent<ResizeAsImageAspect>();
        h.host.Step(ResizeAsImageAspect.kSettleFrames + 3);
        Assert.Equal(new Vector2(120, 80), node.RectTransform!.SizeDelta);
    }
}
