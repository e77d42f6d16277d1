/*
 * Looks at window templates rather than opened windows: each is found through its UIConfig entry's
 * group and path, and its Mask node is checked for a Button.
 */
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>Dialogs that close on a tap beside their panel carry the button for it in their own layout.</summary>
public sealed class DialogMaskTests
{
    [Theory]
    [InlineData("UIBoardColor")]
    [InlineData("UIChestDetail")]
    [InlineData("UIPinata")]
    [InlineData("UIManual")]
    [InlineData("UITaskDaily")]
    [InlineData("UIWelfareCenter")]
    [InlineData("UIWallpaper")]
    [InlineData("UIWallpaperPreview")]
    [InlineData("UIMergeChain")]
    [InlineData("UIMergeOutput")]
    [InlineData("UIMailBox")]
    [InlineData("UILanguage")]
    [InlineData("UISurvey")]
    [InlineData("UIDay3Task")]
    [InlineData("UIDailyOrder")]
    [InlineData("UITextWindow")]
    public void A_dialog_that_closes_on_a_tap_outside_has_a_button_on_its_cover(string name)
    {
        using var g = TestGame.OnMap();
        // A misspelt or unregistered name fails here with the name in the message, before the
        // template lookup.
        Assert.True(UIConfig.TryGet(name, out var res), name + " is no window");
        var template = UITemplateRegistry.Get(res.templateGroup, res.templatePath);
        Assert.NotNull(template);
        var mask = template!.Find("Mask");
        Assert.NotNull(mask);
        // The button must sit on the Mask node itself, the cover around the panel.
        Assert.NotNull(mask!.GetComponent<Button>());
    }

    [Fact]
    public void A_dialog_that_does_not_close_outside_keeps_a_cover_that_only_swallows_taps()
    {
        using var g = TestGame.OnMap();
        var res = UIConfig.Get("UIGiftCode");
        // A missing template or Mask throws here, so the null check below can pass only for a
        // cover that exists and has no button.
        var mask = UITemplateRegistry.Get(res.templateGroup, res.templatePath)!.Find("Mask")!;
        Assert.Null(mask.GetComponent<Button>());
    }
}
