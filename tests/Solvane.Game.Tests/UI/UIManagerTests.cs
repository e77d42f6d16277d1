/*
 * Checks the window manager: opening and closing, caching, stacking and pausing, queued requests,
 * input blocking, sounds, theater mode and back navigation by the Escape key. A test typically
 * makes a descriptor with Res, adds a window type for it to the host's loader, then opens and
 * closes it through the manager. Windows given a TestAnimator stay in their show or hide
 * animation, with input blocked, until the test calls EndShow or EndHide. With deferred loads,
 * requests queue until Flush delivers the templates. Many tests end with blockCount at 0, since a
 * block not given back would keep input shut off.
 */
using System.Numerics;
using Solvane.Engine.Input;
using SolvaneMerge;
using static Solvane.Game.Tests.UI.TestWindows;

namespace Solvane.Game.Tests.UI;

public class UIManagerTests
{
    [Fact]
    public void Window_opened_twice_loads_once_is_parked_under_Cache_and_reused()
    {
        using var host = new UIHost();
        var res = Res("TestA");
        host.Loader.Add<TestWindow>(res);

        host.Manager.OpenWindow(res, 1);
        var first = host.Window<TestWindow>(res);
        Assert.True(host.Manager.IsShow(res));
        Assert.Same(host.Manager.LayerRoot(UILayer.AboveStatus), first.Node.Parent);

        host.Manager.CloseWindow(res);
        Assert.False(host.Manager.IsActive(res));
        Assert.Same(host.Manager.LayerRoot(UILayer.Cache), first.Node.Parent);
        Assert.False(first.Node.ActiveSelf);

        host.Manager.OpenWindow(res, 2);
        Assert.Same(first, host.Window<TestWindow>(res));
        // Reopened from Cache: the loader served one load, create stands once in the call list,
        // and the arguments are those of the second opening.
        Assert.Equal(1, host.Loader.LoadsOf(res));
        Assert.Equal(new[] { "create", "preopen", "postopen", "preclose", "postclose", "preopen", "postopen" }, first.calls);
        Assert.Equal(new object?[] { 2 }, first.lastArgs);
        Assert.Equal(0, host.Manager.blockCount);
    }

    sealed class ContextWindow : TestWindow
    {
        /// <summary>
        /// Made in the constructor, so each loaded window has its own context, which the descriptor
        /// then points to.
        /// </summary>
        public ContextWindow() => mContext = new UIContextBase();
    }

    [Fact]
    public void A_window_descriptor_keeps_no_context_of_a_window_its_manager_destroyed()
    {
        // The descriptors are the process's own; a window's context belongs to the game that loaded it.
        var res = Res("TestContext");
        UIContextBase? loaded;
        using (var host = new UIHost())
        {
            host.Loader.Add<ContextWindow>(res);
            host.Manager.OpenWindow(res);
            loaded = host.Window<ContextWindow>(res).context;
            Assert.NotNull(loaded);
            Assert.Same(loaded, res.context);
            host.Manager.CloseWindow(res);
            // Dropping the cache destroys the parked window, and the descriptor, which outlives
            // it, lets go of the context at the same time.
            host.Manager.DropCache(res);
            Assert.Null(res.context);

            host.Manager.OpenWindow(res);
            Assert.NotNull(res.context);
            // Closed but not dropped from the cache, so this time it is the host's disposal that
            // has to clear the context.
            host.Manager.CloseWindow(res);
        }
        Assert.Null(res.context);
    }

    [Fact]
    public void Second_window_pauses_the_first_and_closing_it_resumes_the_first()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        var b = Res("TestB");
        host.Loader.Add<TestWindow>(a, animatorParameters: 3);
        host.Loader.Add<TestWindow>(b, animatorParameters: 3);

        host.Manager.OpenWindow(a);
        var wa = host.Window<TestWindow>(a);
        var animA = wa.GetComponent<TestAnimator>()!;
        // The show animation has not ended, so input is blocked; EndShow is what makes the window
        // count as open.
        Assert.True(host.Manager.isBlocking);
        animA.EndShow();
        Assert.True(wa.isOpen);

        host.Manager.OpenWindow(b);
        var wb = host.Window<TestWindow>(b);
        var animB = wb.GetComponent<TestAnimator>()!;
        // The first window is paused as soon as the second begins to open, before that one's
        // animation ends, and is hidden through its scale.
        Assert.True(wa.isPausing);
        Assert.Equal(UIBase.zeroVec, wa.Node.LocalScale);
        // ShowStack is chosen because another window lies beneath and the animator has 3
        // parameters, more than 2.
        Assert.Equal(new[] { "ShowStack" }, animB.triggers);
        animB.EndShow();

        host.Manager.CloseWindow(b);
        // The covered window shows again at once: the top one vanishes without its hide animation.
        Assert.DoesNotContain("Hide", animB.triggers);
        Assert.False(host.Manager.IsActive(b));
        Assert.False(wa.isPausing);
        Assert.Equal(Vector3.One, wa.Node.LocalScale);
        // The first window's Show comes from its own opening, ShowStack from being uncovered.
        Assert.Equal(new[] { "Show", "ShowStack" }, animA.triggers);
        Assert.Equal(0, host.Manager.blockCount);
        Assert.False(host.Manager.isBlocking);
    }

    [Fact]
    public void Stacked_show_needs_more_than_two_animator_parameters_and_a_lone_close_plays_Hide()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        var b = Res("TestB");
        host.Loader.Add<TestWindow>(a);
        // Two parameters is the limit case: not more than 2, so the plain Show is used even on top
        // of another window.
        host.Loader.Add<TestWindow>(b, animatorParameters: 2);
        host.Manager.OpenWindow(a);
        host.Manager.OpenWindow(b);
        var anim = host.Window<TestWindow>(b).GetComponent<TestAnimator>()!;
        Assert.Equal(new[] { "Show" }, anim.triggers);
        anim.EndShow();
        // The covered window is closed first, so nothing is left to uncover and the second one
        // plays Hide; it stays active until EndHide.
        host.Manager.CloseWindow(a);
        host.Manager.CloseWindow(b);
        Assert.Equal(new[] { "Show", "Hide" }, anim.triggers);
        Assert.True(host.Manager.IsActive(b));
        anim.EndHide();
        Assert.False(host.Manager.IsActive(b));
        Assert.False(host.Manager.isBlocking);
    }

    [Fact]
    public void Hud_is_paused_by_an_ordinary_window_and_resumed_when_both_layers_empty()
    {
        using var host = new UIHost();
        host.Loader.Add<TestWindow>(UIConfig.UIGameMenu);
        var a = Res("TestA");
        host.Loader.Add<TestWindow>(a);
        host.Manager.OpenWindow(UIConfig.UIGameMenu);
        host.Manager.OpenWindow(a);
        Assert.True(host.Manager.IsPause(UIConfig.UIGameMenu));
        host.Manager.CloseWindow(a);
        Assert.True(host.Manager.IsShow(UIConfig.UIGameMenu));
    }

    [Fact]
    public void CloseAll_leaves_the_windows_marked_to_stay()
    {
        using var host = new UIHost();
        var plain = Res("Plain");
        var stays = Res("Stays", UILayer.Loading).IgnoreCloseAll();
        host.Loader.Add<TestWindow>(plain);
        host.Loader.Add<TestWindow>(stays);
        host.Manager.OpenWindow(plain);
        host.Manager.OpenWindow(stays);

        host.Manager.CloseAll();

        Assert.False(host.Manager.IsActive(plain));
        Assert.True(host.Manager.IsShow(stays));
        Assert.Equal(0, host.Manager.blockCount);
        // A rule on the configured windows themselves: a descriptor that CloseAll passes over has
        // to sit on the Loading or Modal layer.
        Assert.All(UIConfig.All.Select(w => w.Window)
            .Where(r => r.ignoreCloseAll), r => Assert.True(r.layer is UILayer.Loading or UILayer.Modal));
    }

    [Fact]
    public void Requests_made_while_a_template_loads_open_in_request_order()
    {
        using var host = new UIHost(deferLoads: true);
        var a = Res("TestA");
        var b = Res("TestB");
        host.Loader.Add<TestWindow>(a);
        host.Loader.Add<TestWindow>(b);
        var order = new List<string>();
        host.Manager.OpenWindowAndCallback(a, () => order.Add("A"));
        host.Manager.OpenWindowAndCallback(b, () => order.Add("B"));
        // A second request for a window still loading starts no second load, and its callback is
        // not run: the order ends as A, B.
        host.Manager.OpenWindowAndCallback(a, () => order.Add("A again"));
        Assert.True(host.Manager.isBlocking);

        // One template is delivered, enough to open A while B still waits for its own.
        host.Loader.Flush(1);
        Assert.Equal(new[] { "A" }, order);
        host.Loader.Flush();
        Assert.Equal(new[] { "A", "B" }, order);
        Assert.Equal(1, host.Loader.LoadsOf(a));
        Assert.False(host.Manager.isBlocking);
    }

    [Fact]
    public void Failed_template_load_does_not_stall_the_requests_behind_it()
    {
        // Declares the error that the failed load will log, before the load is started.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ui res missing Broken.tpl");
        using var host = new UIHost(deferLoads: true);
        var broken = Res("Broken");
        var b = Res("TestB");
        host.Loader.failing.Add(broken.templatePath);
        host.Loader.Add<TestWindow>(b);
        host.Manager.OpenWindow(broken);
        host.Manager.OpenWindow(b);
        // B's template arrives first; it still waits behind the broken request.
        host.Loader.Flush();
        Assert.True(host.Manager.IsShow(b));
        // The failed request leaves the queue and returns its block; otherwise B would stay stuck
        // behind it and input would stay blocked.
        Assert.Equal(0, host.Manager.openQueueCount);
        Assert.Equal(0, host.Manager.blockCount);
        Assert.Null(host.Manager.TryGetUI(broken));
    }

    [Fact]
    public void Queued_request_for_an_open_window_opens_it_again_with_the_new_arguments()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        var slow = Res("Slow");
        host.Loader.Add<ListeningWindow>(a);
        host.Loader.Add<TestWindow>(slow);
        host.Manager.OpenWindow(a, 1);
        var w = host.Window<ListeningWindow>(a);
        // Deferred from here on: Slow has to wait for its template, and the request for A queues
        // behind it although A is already open.
        host.Loader.defer = true;
        host.Manager.OpenWindow(slow);
        bool ran = false;
        host.Manager.OpenWindowAndCallback(a, () => ran = true, 2);
        Assert.False(ran);
        host.Loader.Flush();

        Assert.True(ran);
        Assert.Equal(new object?[] { 2 }, w.lastArgs);
        // Covered by the window that came in between, then opened again on top of it, which it now covers.
        Assert.Equal(new[] { "create", "preopen", "postopen", "pause", "resume", "preopen", "postopen" }, w.calls);
        Assert.True(host.Manager.IsShow(a));
        Assert.True(host.Window<TestWindow>(slow).isPausing);
        Assert.Equal(0, host.Manager.blockCount);
        // The second opening replaces the first one's connections rather than adding to them.
        EL.MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Dispatch();
        // One message is heard once; had the first opening's connection stayed, heard would be 2.
        // After the close the count stays at 1.
        Assert.Equal(1, w.heard);
        host.Manager.CloseWindow(a);
        EL.MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Dispatch();
        Assert.Equal(1, w.heard);
    }

    [Fact]
    public void Queued_request_for_a_window_in_its_hide_animation_keeps_it_open()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        var slow = Res("Slow");
        host.Loader.Add<TestWindow>(a, animatorParameters: 3);
        host.Loader.Add<TestWindow>(slow);
        host.Manager.OpenWindow(a);
        var w = host.Window<TestWindow>(a);
        var anim = w.GetComponent<TestAnimator>()!;
        anim.EndShow();
        host.Manager.CloseWindow(a);
        host.Loader.defer = true;
        host.Manager.OpenWindow(slow);
        host.Manager.OpenWindow(a);
        host.Loader.Flush();
        // The end of the hide is reported after the new request was made, so it must not leave the
        // window parked under Cache; EndShow then finishes the reopening.
        anim.EndHide();
        anim.EndShow();

        Assert.True(host.Manager.IsOpen(a));
        Assert.Same(host.Manager.LayerRoot(UILayer.AboveStatus), w.Node.Parent);
        Assert.Equal(0, host.Manager.blockCount);
    }

    /// <summary>A window that listens to a message for as long as it is open.</summary>
    public sealed class ListeningWindow : TestWindow
    {
        public int heard;
        protected override void OnPreOpen(object?[] items)
        {
            base.OnPreOpen(items);
            opening.Listen(EL.MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>(), () => heard++);
        }
    }

    [Fact]
    public void Close_asked_during_the_show_animation_is_carried_out_after_it()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        host.Loader.Add<TestWindow>(a, animatorParameters: 3);
        host.Manager.OpenWindow(a);
        var w = host.Window<TestWindow>(a);
        // The window is still animating, so the request is remembered and the window stays active;
        // EndShow then starts Hide.
        host.Manager.CloseWindow(a);
        Assert.True(host.Manager.IsActive(a));
        var anim = w.GetComponent<TestAnimator>()!;
        anim.EndShow();
        Assert.Equal(new[] { "Show", "Hide" }, anim.triggers);
        anim.EndHide();
        Assert.False(host.Manager.IsActive(a));
        Assert.False(host.Manager.isBlocking);
    }

    /// <summary>A window that asks to be closed from its own pre-open hook when its first argument says so.</summary>
    public sealed class SelfClosingWindow : TestWindow
    {
        protected override void OnPreOpen(object?[] items)
        {
            base.OnPreOpen(items);
            // Matches when the first argument is the boolean true; an empty list or a first
            // argument of false leaves the window open. The base call comes first, so preopen is
            // recorded before the close is asked for.
            if (items is [true, ..]) Close();
        }
    }

    /// <summary>
    /// With -1 there is no animation to wait for, so the window has opened and closed again by the
    /// time OpenWindow returns. With 3 the close waits for EndShow and then plays Hide.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Close_asked_in_the_pre_open_hook_is_carried_out_once_the_window_is_open(int animatorParameters)
    {
        using var host = new UIHost();
        var a = Res("TestA");
        host.Loader.Add<SelfClosingWindow>(a, animatorParameters);
        host.Manager.OpenWindow(a, true);
        var w = host.Window<SelfClosingWindow>(a);
        if (w.GetComponent<TestAnimator>() is { } anim)
        {
            Assert.True(host.Manager.IsActive(a));
            anim.EndShow();
            Assert.Equal(new[] { "Show", "Hide" }, anim.triggers);
            anim.EndHide();
        }
        // The early request does not cut the opening short: postopen still comes before preclose.
        Assert.Equal(new[] { "create", "preopen", "postopen", "preclose", "postclose" }, w.calls);
        Assert.False(host.Manager.IsActive(a));
        Assert.Equal(0, host.Manager.blockCount);

        // The next opening that asks for no close stays open.
        host.Manager.OpenWindow(a, false);
        w.GetComponent<TestAnimator>()?.EndShow();
        Assert.True(host.Manager.IsShow(a));
    }

    [Fact]
    public void Block_is_given_back_when_an_animating_window_is_destroyed()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        host.Loader.Add<TestWindow>(a, animatorParameters: 3);
        host.Manager.OpenWindow(a);
        Assert.True(host.Manager.isBlocking);
        // No EndShow will follow for a destroyed window, so the destruction itself has to return
        // the block; this may take some frames, hence StepUntil.
        host.Window<TestWindow>(a).Node.Destroy();
        host.StepUntil(() => !host.Manager.isBlocking, "the block given back");
        Assert.False(host.Manager.isBlocking);
        Assert.Equal(0, host.Manager.blockCount);
    }

    [Fact]
    public void Blocker_takes_the_touches_while_up()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        host.Loader.Add<TestWindow>(a, animatorParameters: 3);
        host.Manager.OpenWindow(a);
        host.Step();
        // A touch at the centre lands on the blocker while the show animation runs, and no longer
        // does once it has ended.
        Assert.Same(host.Manager.blocker, host.HitAtCentre());
        host.Window<TestWindow>(a).GetComponent<TestAnimator>()!.EndShow();
        host.Step();
        Assert.NotSame(host.Manager.blocker, host.HitAtCentre());
    }

    [Fact]
    public void Reset_destroys_windows_and_releases_pending_animations()
    {
        using var host = new UIHost();
        var a = Res("TestA");
        host.Loader.Add<TestWindow>(a, animatorParameters: 3);
        host.Manager.OpenWindow(a);
        var w = host.Window<TestWindow>(a);
        // Turned on so that Reset has this to undo as well as the window and its block.
        host.Manager.SetTheaterMode(true);
        host.Manager.Reset();
        host.Step();
        Assert.True(w.Node.IsDestroyed);
        Assert.False(host.Manager.isBlocking);
        Assert.False(host.Manager.IsTheaterMode());
        host.Manager.OpenWindow(a);
        // A second load, because Reset left no cached window to reuse.
        Assert.Equal(2, host.Loader.LoadsOf(a));
    }

    [Fact]
    public void Variant_change_drops_the_cache_and_loads_the_variant()
    {
        using var host = new UIHost();
        var res = new UIResourceIdSuffix("Notice" + UIResource.TemplateExtension, UILayer.AboveStatus, "test");
        host.Loader.Add<TestWindow>(res);
        host.Manager.OpenWindow(res);
        host.Manager.CloseWindow(res);
        // The suffix 4 turns Notice into Notice4, a different template, so the cached window is
        // dropped and the loader has to be given the new name.
        res.Suffix(4);
        Assert.Null(host.Manager.TryGetUI(res));
        host.Loader.Add<TestWindow>(res);
        host.Manager.OpenWindow(res);
        Assert.Equal(1, host.Loader.loads["Notice4" + UIResource.TemplateExtension]);
    }

    [Fact]
    public void Window_animation_blocks_input_while_it_runs_and_a_stacked_close_vanishes_at_once()
    {
        using var host = new UIHost();
        var a = Res("AnimA");
        var b = Res("AnimB");
        // UIWindowAnimator plays by frame time, so this test moves the clock with Run instead of
        // calling EndShow and EndHide.
        host.Loader.Add(a, () => (Solvane.Engine.Scene.Node)SolvaneMerge.UILayout.Ui("AnimA").Fill().With<TestWindow>().With<UIWindowAnimator>());
        host.Loader.Add(b, () => (Solvane.Engine.Scene.Node)SolvaneMerge.UILayout.Ui("AnimB").Fill().With<TestWindow>().With<UIWindowAnimator>());
        host.Manager.OpenWindow(a);
        host.Step();
        Assert.True(host.Manager.isBlocking);
        Assert.False(host.Manager.IsOpen(a));
        host.Run(0.3f);
        Assert.True(host.Manager.IsShow(a));
        Assert.False(host.Manager.isBlocking);

        host.Manager.OpenWindow(b);
        host.Run(0.3f);
        Assert.Equal("Idle", host.Window<TestWindow>(b).GetComponent<UIWindowAnimator>()!.animator.CurrentStateName);
        host.Manager.CloseWindow(b);
        // No frame has passed since the close: uncovering another window skips the hide animation,
        // while the lone close further down needs time to play.
        Assert.False(host.Manager.IsActive(b));
        Assert.True(host.Manager.IsShow(a));
        // The animator takes up the ShowStack trigger in its next frame.
        host.Step();
        Assert.Equal("ShowStack", host.Window<TestWindow>(a).GetComponent<UIWindowAnimator>()!.animator.CurrentStateName);
        host.Manager.CloseWindow(a);
        Assert.True(host.Manager.IsActive(a));
        host.Run(0.3f);
        Assert.False(host.Manager.IsActive(a));
        Assert.Equal(0, host.Manager.blockCount);
    }

    [Fact]
    public void Open_and_close_sounds_follow_the_descriptor()
    {
        using var host = new UIHost();
        var played = new List<string?>();
        host.Scope.Use(new UISoundPlayer((e, _) => played.Add(e)));
        var a = Res("A");
        host.Loader.Add<TestWindow>(a);
        host.Loader.Add<TestWindow>(UIConfig.UIGameMenu);
        host.Manager.OpenWindow(UIConfig.UIGameMenu);
        host.Manager.OpenWindow(a);
        host.Manager.CloseWindow(a);
        UIUtility.ShowToast("t");
        // Three sounds for four actions: opening the HUD window adds none, and Disabled comes from
        // the toast.
        Assert.Equal(new[] { "OpenWindow", "CloseWindow", "Disabled" }, played);
        Assert.Equal("Disabled", UISound.lastTriggered?.eventName);
    }

    [Fact]
    public void Theater_mode_is_counted_and_clamped()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("theater unbalance");
        using var host = new UIHost();
        var m = host.Manager;
        m.SetTheaterMode(true);
        m.SetTheaterMode(true);
        m.SetTheaterMode(false);
        // Two on and one off leaves a count of 1, so the HUD layer is still scaled to zero.
        Assert.Equal(Vector3.Zero, m.LayerRoot(UILayer.Hud).LocalScale);
        m.SetTheaterMode(false);
        Assert.Equal(Vector3.One, m.LayerRoot(UILayer.Status).LocalScale);
        // One call too many: the count stops at 0 and the error declared above is logged. At -1,
        // the next switch-on would reach just 0 and leave the mode off.
        m.SetTheaterMode(false);
        Assert.False(m.IsTheaterMode());
        m.SetTheaterMode(true);
        Assert.True(m.IsTheaterMode());
    }
}

/// <summary>
/// Covers what Escape does, depending on the top window's SupportNavBack mark, its own back
/// handler, a running animation, the layers that are filled and the channel.
/// </summary>
public class UINavigationTests
{
    [Fact]
    public void Escape_closes_a_navigable_window()
    {
        using var host = new UIHost();
        var nav = Res("Nav").SupportNavBack();
        host.Loader.Add<TestWindow>(nav);
        host.Manager.OpenWindow(nav);
        host.Press(Key.Escape);
        Assert.False(host.Manager.IsActive(nav));
    }

    [Fact]
    public void Escape_does_nothing_on_a_window_without_back_navigation_nor_on_the_layers_below()
    {
        using var host = new UIHost();
        var below = Res("Below", UILayer.BelowStatus).SupportNavBack();
        var reward = Res("Reward");
        host.Loader.Add<TestWindow>(below);
        host.Loader.Add<TestWindow>(reward);
        host.Manager.OpenWindow(below);
        host.Manager.OpenWindow(reward);
        // The top window has no back navigation, and it also shields the one below, which does
        // have it.
        host.Press(Key.Escape);
        Assert.True(host.Manager.IsShow(reward));
        Assert.True(host.Manager.IsShow(below));
    }

    [Fact]
    public void Escape_calls_the_windows_own_back_handling()
    {
        using var host = new UIHost();
        var nav = Res("Nav", UILayer.BelowStatus).SupportNavBack();
        host.Loader.Add<NavWindow>(nav);
        host.Manager.OpenWindow(nav);
        host.Press(Key.Escape);
        // The window's own handler takes the place of the default close, so the window is still
        // shown.
        Assert.Equal(1, host.Window<NavWindow>(nav).navBacks);
        Assert.True(host.Manager.IsShow(nav));
    }

    [Fact]
    public void Escape_with_only_the_hud_layers_filled_opens_the_quit_box()
    {
        using var host = new UIHost();
        host.Loader.Add<TestWindow>(UIConfig.UIGameMenu);
        host.Loader.Add<TestWindow>(UIConfig.UITopBar);
        host.Manager.OpenWindow(UIConfig.UIGameMenu);
        host.Manager.OpenWindow(UIConfig.UITopBar);
        bool quit = false;
        // The quit action is replaced by a flag, so confirming can be checked without ending the
        // test process.
        UIServices.Register(host.Engine.Services, quitApplication: () => quit = true);

        host.Press(Key.Escape);
        host.Settle();

        Assert.True(host.Manager.IsShow(UIConfig.UIMessageBox));
        var box = host.Window<UIMessageBox>(UIConfig.UIMessageBox);
        Assert.Equal(EL.I18N.Text("#CommonQuitConfirm"), box.content);
        box.Node.FindComponent<Solvane.Engine.UI.Button>("Content/Panel/Button/BtnConfirm").Click();
        host.Settle();
        Assert.True(quit);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Escape_never_reaches_the_hud_on_channels_2_and_3(int channel)
    {
        using var host = new UIHost();
        host.Loader.Add<TestWindow>(UIConfig.UIGameMenu);
        host.Manager.OpenWindow(UIConfig.UIGameMenu);
        host.Hooks.sdkChannelId = () => channel;
        // With the HUD window open and nothing over it, Escape could otherwise bring up the quit
        // box; on these channels the box is not even created.
        host.Press(Key.Escape);
        Assert.Null(host.Manager.TryGetUI(UIConfig.UIMessageBox));
    }

    [Fact]
    public void Escape_waits_for_the_show_animation()
    {
        using var host = new UIHost();
        var nav = Res("Nav").SupportNavBack();
        host.Loader.Add<TestWindow>(nav, animatorParameters: 3);
        host.Manager.OpenWindow(nav);
        host.Press(Key.Escape);
        // Input is still blocked by the show animation, so the key closes nothing: the window is
        // active but does not yet count as open.
        Assert.True(host.Manager.IsActive(nav));
        Assert.False(host.Manager.IsOpen(nav));
    }
}
