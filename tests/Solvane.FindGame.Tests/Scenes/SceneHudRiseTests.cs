using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The scene HUD rising into place as the scene starts.</summary>
public sealed class SceneHudRiseTests : IDisposable
{
    SceneFixture f = null!;
    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("list", 0.5f)]
    [InlineData("count", 0f)]
    public void The_HUD_s_buttons_come_down_and_its_bottom_comes_up_after_the_scene_s_rise_time(string hud, float rise)
    {
        f = new SceneFixture(template: t => { t["uiRiseTime"] = rise; t["hud"] = hud; t["tv"] = "always"; });
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => (f.loading.current as SceneTarget)?.scene?.SceneUI != null, what: "the HUD");
        var ui = (SceneUIBase)(f.loading.current as SceneTarget)!.scene!.SceneUI!;
        Assert.Equal(rise, ui.mRaiseUITime);
        var hint = ui.HintButton!.RectTransform!;
        var menu = ui.SetupButton!.RectTransform!;
        var bottom = ui.Node.Find(hud == "list" ? "SpriteList" : "CountBar")!;
        Vector2 hintAt = hint.AnchoredPosition, menuAt = menu.AnchoredPosition, bottomAt = bottom.RectTransform!.AnchoredPosition;
        float Alpha() => bottom.GetComponent<CanvasGroup>()!.Alpha;
        // Out of place from the start: the buttons above the bar, the bottom below the screen's edge and clear.
        Assert.False(ui.risen);
        Assert.Equal(0, Alpha());
        f.h.host.Step();
        if (rise > 0)
        {
            f.h.host.StepSeconds(rise - 0.1f);
            Assert.Equal(hintAt, hint.AnchoredPosition);
            Assert.Equal(0, Alpha());
        }
        f.h.StepUntil(() => ui.risen, what: "the rise");
        Assert.Equal(hintAt.Y - SceneUIBase.kRiseBy, hint.AnchoredPosition.Y, 2);
        Assert.Equal(menuAt.Y - SceneUIBase.kRiseBy, menu.AnchoredPosition.Y, 2);
        Assert.True(bottom.RectTransform.AnchoredPosition.Y > bottomAt.Y + 100);
        Assert.Equal(1, Alpha());
    }
}
