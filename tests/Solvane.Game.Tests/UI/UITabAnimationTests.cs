/*
 * Checks that a tab's show and hide follow its UITabPresentAnimator as the host's frames run, and
 * that FinishPresentAnim completes either without a frame. The tab is built straight on a layer,
 * without a window, so Tab() calls Initialize itself.
 */
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

public class UITabAnimationTests
{
    private static (UIHost host, CountingOldTab tab, UITabPresentAnimator anim) Tab()
    {
        var host = new UIHost();
        Node node = Ui("Tab").Fill().With<CountingOldTab>().With<UITabPresentAnimator>();
        node.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var tab = node.GetComponent<CountingOldTab>()!;
        tab.Initialize();
        return (host, tab, node.GetComponent<UITabPresentAnimator>()!);
    }

    [Fact]
    public void A_tab_starts_hidden_fades_in_and_keeps_its_blocker_until_the_hide_ends()
    {
        var (host, tab, anim) = Tab();
        using var _ = host;
        Assert.Equal(0f, anim.progress);
        Assert.False(tab.Node.ActiveSelf);
        tab.DoShow();
        host.Run(0.1f);
        // A wide range, as Run rounds up to whole frames and only being midway matters.
        Assert.InRange(anim.progress, 0.3f, 0.7f);
        host.Run(0.2f);
        Assert.Equal(1f, anim.progress);

        tab.DoHide();
        // Hiding must leave the node active until the fade ends, or there would be nothing left to
        // fade.
        Assert.True(tab.Node.ActiveSelf);
        Assert.True(tab.blocker!.ActiveSelf);
        host.Run(0.05f);
        Assert.True(tab.blocker.ActiveSelf);
        host.Run(0.2f);
        Assert.False(tab.blocker.ActiveSelf);
        Assert.False(tab.Node.ActiveSelf);
    }

    [Fact]
    public void Finishing_the_present_animation_ends_a_running_show_or_hide_at_once()
    {
        var (host, tab, anim) = Tab();
        using var _ = host;
        tab.DoShow();
        tab.FinishPresentAnim();
        Assert.Equal(1f, anim.progress);
        tab.DoHide();
        tab.FinishPresentAnim();
        Assert.False(tab.Node.ActiveSelf);
        // Finishing a hide must also leave the speed at 1, besides switching the node off.
        Assert.Equal(1f, anim.speed);
    }
}
