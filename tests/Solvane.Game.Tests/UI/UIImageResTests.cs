/*
 * Checks how a UIImageRes component turns a request for a picture or template into what its Image
 * shows: sprite, tint, size, failure callback and template instance. Host builds the scene, a 400
 * by 400 parent with a smaller child that carries the Image and the component. A test then
 * registers an asset, calls SetImage and steps the host, because the component takes up results in
 * its own frame. Registration has to come before the request, since loads run inside the call that
 * starts them.
 */
using System.Numerics;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

public class UIImageResTests
{
    private static Sprite MakeSprite(string name, int w, int h) => new(name, new Texture(name, w, h));

    private static (UIHost host, Node node, UIImageRes res) Host(bool active = true, float w = 100, float h = 100)
    {
        var host = new UIHost();
        host.Engine.Assets.UsePlaceholders = false;
        // Loads run inside the call that starts them: a test needs no waiting, and a frame shows the result.
        host.Engine.Services.Add<ILoadScheduler>(InlineLoadScheduler.Instance);
        host.Engine.Services.Enter();
        var parent = Node.CreateUI("Parent", host.Manager.LayerRoot(UILayer.AboveStatus));
        parent.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        var node = Node.CreateUI("Pic");
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        node.AddComponent<Image>();
        var res = node.AddComponent<UIImageRes>();
        // Deactivated before it joins the active parent, so the component has not started and
        // res.image stays null until the test activates the node.
        if (!active)
            node.SetActive(false);
        node.SetParent(parent, false);
        return (host, node, res);
    }

    private static void WaitLoaded(UIHost host, UIImageRes res)
    {
        host.Step();
        Assert.NotNull(res.image!.Sprite);
    }

    [Fact]
    public void Picture_requested_before_creation_shows_once_loaded_and_the_empty_tint_after_clear()
    {
        var (host, node, res) = Host(active: false);
        using var _ = host;
        var sprite = MakeSprite("icon", 64, 32);
        host.Engine.Assets.Register("items", "icon.png", sprite);
        res.SetImage("items", "icon.png");
        Assert.Null(res.image);
        node.SetActive(true);
        WaitLoaded(host, res);
        Assert.Same(sprite, res.image!.Sprite);
        Assert.Equal(res.mStartupColor, res.image.Color);
        // The native size is used unless mUseNativeSize is turned off, so the 64 by 32 sprite
        // replaces the 100 by 100 given by Host.
        Assert.Equal(new Vector2(64, 32), node.RectTransform!.Rect.Size);
        res.Clear();
        Assert.Null(res.image.Sprite);
        Assert.Equal(UIImageRes.kClearColor, res.image.Color);
    }

    [Fact]
    public void Failed_load_calls_back_once_and_keeps_the_placeholder()
    {
        var (host, _, res) = Host();
        using var __ = host;
        int fails = 0;
        res.OnImageLoadFail = _ => fails++;
        res.mHideWhenEmpty = true;
        res.SetImage("items", "missing.png");
        Assert.Equal(0, fails); // reported by the component's next frame, not from inside the request
        host.Step(5); // five frames: the failure is reported once, not again on the frames after
        Assert.Equal(1, fails);
        Assert.Null(res.image!.Sprite);
        Assert.False(res.image.Enabled);
    }

    [Fact]
    public void Empty_reference_changes_nothing()
    {
        var (host, _, res) = Host();
        using var __ = host;
        // The colon form splits into group and asset; the null request after it leaves both as
        // they were.
        res.SetImage("items:icon.png");
        res.SetImage((string?)null);
        Assert.Equal(("items", "icon.png"), (res.group, res.asset));
    }

    [Fact]
    public void Width_full_fit_takes_the_parent_width_and_the_picture_aspect()
    {
        var (host, node, res) = Host();
        using var _ = host;
        host.Engine.Assets.Register("items", "wide.png", MakeSprite("wide", 200, 100));
        res.mUseNativeSize = false;
        res.mFitMode = UIImageRes.FitMode.WidthFullFit;
        res.SetImage("items", "wide.png");
        WaitLoaded(host, res);
        // The width is the parent's 400, and the 200 by 100 sprite has an aspect of 2, so the
        // height is 400 / 2 = 200.
        Assert.Equal(new Vector2(400, 200), node.RectTransform!.SizeDelta);
    }

    [Fact]
    public void Template_asset_is_placed_scaled_to_fit_and_kept_over_reactivation()
    {
        var (host, node, res) = Host();
        using var _ = host;
        UITemplateRegistry.Register("fx", "Star" + UIResource.TemplateExtension, () => Ui("Star").Box(200 / kUnit, 100 / kUnit));
        res.SetImage("fx", "Star" + UIResource.TemplateExtension);
        Assert.True(res.isTemplateMode);
        Assert.False(res.image!.Enabled);
        Assert.Equal(Solvane.Engine.Color.Clear, res.image.Color);
        host.Step();
        var inst = res.templateInstance!;
        // The template is 200 by 100 and the node 100 by 100, so the scale is the smaller of 100 /
        // 200 and 100 / 100, which is 0.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), inst.LocalScale);
        node.SetActive(false);
        node.SetActive(true);
        host.Step();
        Assert.Same(inst, res.templateInstance);
        // Unlike a reactivation, a new request replaces the instance even for the same reference;
        // the old one goes in a later frame, hence StepUntil.
        res.SetImage("fx", "Star" + UIResource.TemplateExtension);
        host.StepUntil(() => inst.IsDestroyed, "the old template's instance destroyed");
        Assert.NotSame(inst, res.templateInstance);
        Assert.True(inst.IsDestroyed);
    }
}
