/*
 * Exercises widgets that switch between prepared looks: buttons and previews with a list of
 * states, toggles alone or in a group, and a marker that slides to the chosen toggle. All tests
 * build under one shared canvas layer, made in the constructor after the engine is bound. Some set
 * properties directly, while the tab bar test taps through the host and therefore waits until the
 * tabs can be hit. Toggles record their change events in a list, so tests can check both the
 * resulting state and what was announced.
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

/// <summary>Look lists, tab toggles and their group, and the tab marker, clicked through the headless host.</summary>
public sealed class StateWidgetTests
{
    readonly HeadlessHost mHost;
    readonly Node mLayer;

    public StateWidgetTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
        mLayer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
        // The new object is discarded, so its constructor alone has to set the shared instance. An
        // instance that already exists is kept, and the text is registered only afterwards.
        if (I18N.instance == null) _ = new I18N();
        I18N.SetPredefineText("#StateTestBuy", "Buy now");
    }

    /// <summary>
    /// Look 0 is usable and brings its own sprite and text key, look 1 is unusable and names
    /// neither, and look 2 only hides. Tests pick them by index.
    /// </summary>
    UIButtonState ButtonWithLooks()
    {
        var node = Node.CreateUI("Buy", mLayer);
        // The label hangs under the layer, not under the button, so hiding the button does not
        // take it along; the look has to hide it too.
        var label = Node.CreateUI("Label", mLayer).AddComponent<Text>();
        var look = node.AddComponent<UIButtonState>();
        look.button = node.AddComponent<Button>();
        look.buttonGraphic = node.AddComponent<Image>();
        look.buttonText = label;
        look.outline = label.Node.AddComponent<TextShadow>();
        var on = new Sprite("on", Texture.Solid("on", 2, 2, Color.White));
        look.state =
        [
            new UIButtonState.State { enabled = true, sprite = on, color = Color.White, text = "#StateTestBuy" },
            new UIButtonState.State { enabled = false, color = Color.Black },
            new UIButtonState.State { hide = true },
        ];
        return look;
    }

    [Fact]
    public void A_button_look_sets_what_it_names_and_a_hidden_look_sets_nothing_else()
    {
        var look = ButtonWithLooks();
        // Look 1 has no text of its own, so the text passed in is shown, and its colour goes to
        // the label's shadow.
        look.Setup(1, "Sold out");
        Assert.False(look.button!.Interactable);
        Assert.Null(look.buttonGraphic!.Sprite);
        Assert.Equal(Color.Black, look.outline!.EffectColor);
        Assert.Equal("Sold out", look.text);

        // Enabled(true) picks look 0, whose own key wins over the argument and is shown translated
        // as "Buy now".
        look.Enabled(true, "ignored");
        Assert.True(look.button.Interactable);
        Assert.Equal("Buy now", look.text);

        // Only the two nodes are switched off. Text and Interactable keep their values from look
        // 0, and the passed text is dropped.
        look.Setup(2, "Never shown");
        Assert.False(look.button.Node.ActiveSelf);
        Assert.False(look.buttonText!.Node.ActiveSelf);
        Assert.Equal("Buy now", look.text);
        Assert.True(look.button.Interactable);
    }

    [Fact]
    public void A_preview_switches_its_objects_and_an_extra_part_without_its_own_name_plays_the_main_one()
    {
        var node = Node.CreateUI("Preview", mLayer);
        var lockIcon = Node.CreateUI("Lock", mLayer);
        var preview = node.AddComponent<UIPreviewControl>();
        preview.node = [lockIcon];
        preview.skeleton = node.AddComponent<UISkeletonGraphic>();
        var extra = Node.CreateUI("Extra", mLayer).AddComponent<UISkeletonGraphic>();
        // The extra part names only its first state, the one for enabled. For disabled it has no
        // entry and falls back to the name the main skeleton plays, "disable".
        preview.skeletonList = [new UIPreviewControl.Extra { skeleton = extra, state = ["idle_on"] }];

        preview.Enabled(false);
        Assert.False(lockIcon.ActiveSelf);
        // The last entry on track 0 is checked, so earlier entries on the track do not matter.
        Assert.Equal("disable", preview.skeleton.Track(0)[^1].name);
        Assert.Equal("disable", extra.Track(0)[^1].name);
        preview.Enabled(true);
        Assert.Equal("idle_on", extra.Track(0)[^1].name);
        Assert.True(extra.Track(0)[^1].loop);
    }

    /// <summary>
    /// Holds the live copy's parts and the values its change event has reported, in order.
    /// </summary>
    sealed record Tab(UISimpleToggle toggle, Node normal, Node selected, Node content, List<bool> heard);

    /// <summary>
    /// Sets up a tab as a template and places a copy of it under the group, or under the layer when
    /// there is no group. The group is assigned before copying, so the copy has it when it comes
    /// alive.
    /// </summary>
    Tab MakeTab(string name, UISimpleToggleGroup? group, float x)
    {
        var template = Node.CreateUI(name);
        template.RectTransform!.SizeDelta = new Vector2(100, 60);
        template.RectTransform.AnchoredPosition = new Vector2(x, 0);
        template.AddComponent<Image>();
        var t = template.AddComponent<UISimpleToggle>();
        t.m_NormalRoot = Node.CreateUI("Normal", template);
        t.m_SelectedRoot = Node.CreateUI("Selected", template);
        t.m_ContentRoot = Node.CreateUI("Page", template);
        // Authored in the off look.
        t.m_SelectedRoot.SetActive(false);
        t.m_ContentRoot.SetActive(false);
        t.graphic = Node.CreateUI("Check", template).AddComponent<Image>();
        t.m_Group = group;
        // Parts are taken from this copy, since the template's own nodes never enter the scene.
        // The listener is also attached only now, so changes made while the copy joins its group
        // go unheard.
        var live = Node.Instantiate(template, group?.Node ?? mLayer).GetComponent<UISimpleToggle>()!;
        var heard = new List<bool>();
        live.onValueChanged += heard.Add;
        return new Tab(live, live.m_NormalRoot!, live.m_SelectedRoot!, live.m_ContentRoot!, heard);
    }

    [Fact]
    public void A_tab_bar_keeps_one_tab_on_a_tap_on_the_chosen_tab_does_nothing_and_a_tap_on_another_switches_over()
    {
        var group = Node.CreateUI("Tabs", mLayer).AddComponent<UISimpleToggleGroup>();
        // At 100 units wide, centres at -150 and 150 leave the tabs well apart, so a tap on one
        // cannot land on the other.
        var a = MakeTab("A", group, -150);
        var b = MakeTab("B", group, 150);
        // Nobody has set a value yet: the group turns its first tab on by itself, because it must
        // not be left without one.
        Assert.True(a.toggle.isOn);
        Assert.False(b.toggle.isOn);
        Assert.True(a.selected.ActiveSelf && a.content.ActiveSelf && !a.normal.ActiveSelf);
        Assert.True(!b.selected.ActiveSelf && !b.content.ActiveSelf && b.normal.ActiveSelf);
        // A tap may hit one of the tab's child images instead of the tab, so a direct child counts
        // as well.
        mHost.StepUntil(() => mHost.HitAt(mHost.WindowCenterOf(a.toggle.Node)) is { } hit && (hit == a.toggle.Node || hit.Parent == a.toggle.Node), "the tabs drawn where a tap reaches them");
        // Drops whatever A reported while B was joining the group.
        a.heard.Clear();

        mHost.Click(a.toggle.Node);
        Assert.True(a.toggle.isOn);
        Assert.Empty(a.heard);

        mHost.Click(b.toggle.Node);
        Assert.Equal((false, true), (a.toggle.isOn, b.toggle.isOn));
        Assert.Equal([false], a.heard);
        Assert.Equal([true], b.heard);
        Assert.True(b.content.ActiveSelf && !a.content.ActiveSelf);

        // The check mark fades in over a tenth of a second of real time.
        mHost.Engine.Time.TimeScale = 0f;
        Assert.True(b.toggle.graphic!.Color.A < 1f);
        mHost.StepSeconds(0.15f);
        Assert.Equal(1f, b.toggle.graphic.Color.A);
        Assert.Equal(0f, a.toggle.graphic!.Color.A);
    }

    [Fact]
    public void An_animation_that_hides_the_check_mark_of_an_on_toggle_makes_it_set_itself_on_again_and_say_so()
    {
        var a = MakeTab("A", null, 0);
        // Without a fade the mark's alpha is set at once, so it starts at 1 and only the clip can
        // lower it.
        a.toggle.toggleTransition = UISimpleToggle.ToggleTransition.None;
        a.toggle.isOn = true;
        mHost.Step();
        a.heard.Clear();
        var anim = a.toggle.Node.AddComponent<Solvane.Engine.Animation.AnimatorComponent>();
        // The single step key holds the mark's alpha at 0 while the toggle is on. The toggle takes
        // this as a mismatch, keeps isOn, brings alpha back to 1 and reports true once, with no
        // false before it.
        anim.Animator.AddState("Blink", new Solvane.Engine.Animation.AnimationClip("blink", 1f)
            .AddTrack("Check/alpha", Solvane.Engine.Animation.Interpolation.Step, new Solvane.Engine.Animation.Keyframe(0f, 0f)));
        anim.Step(0.1f);
        Assert.True(a.toggle.isOn);
        Assert.Equal([true], a.heard);
        Assert.Equal(1f, a.toggle.graphic!.Color.A);
        Assert.True(a.selected.ActiveSelf && !a.normal.ActiveSelf);
        // A check mark that agrees with the state changes nothing.
        a.heard.Clear();
        // Calls the animation hook directly with the mark at 1 and the toggle on, so there is
        // nothing to correct and no report.
        a.toggle.OnDidApplyAnimationProperties();
        Assert.Empty(a.heard);
    }

    [Fact]
    public void Setting_the_current_value_again_puts_the_roots_back_and_says_nothing()
    {
        var a = MakeTab("A", null, 0);
        a.toggle.isOn = true;
        a.heard.Clear();
        // Hides the page behind the toggle's back. Setting the same value must still apply the
        // roots, but it is no change, so no event follows.
        a.content.SetActive(false);
        a.toggle.isOn = true;
        Assert.True(a.content.ActiveSelf);
        Assert.Empty(a.heard);
    }

    [Fact]
    public void Leaving_the_group_with_the_only_tab_on_turns_the_first_remaining_tab_on_and_switching_all_off_is_allowed_once()
    {
        var group = Node.CreateUI("Tabs", mLayer).AddComponent<UISimpleToggleGroup>();
        var a = MakeTab("A", group, 0);
        var b = MakeTab("B", group, 0);
        var c = MakeTab("C", group, 0);
        c.toggle.isOn = true;
        // Deactivating the node takes C out of the group. That leaves no tab on, so the first one
        // left, A, is turned on.
        c.toggle.Node.SetActive(false);
        Assert.True(a.toggle.isOn);
        Assert.Equal([a.toggle], group.ActiveToggles());

        // Works although the group forbids having none on, and the permission still reads false
        // afterwards.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.False(group.allowSwitchOff);
        // C left the group when it was deactivated, and a toggle that is not a member is refused
        // with an exception.
        Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(c.toggle, true));
        Assert.False(b.toggle.isOn);
    }

    [Fact]
    public void A_chosen_standard_toggle_cannot_be_chosen_again()
    {
        var node = Node.CreateUI("T", mLayer);
        var toggle = node.AddComponent<Toggle>();
        // From here on Interactable is the opposite of IsOn, so a chosen toggle ignores taps until
        // something else turns it off.
        node.AddComponent<MBSelectNoClickToggle>();
        Assert.True(toggle.Interactable);
        toggle.IsOn = true;
        Assert.False(toggle.Interactable);
        toggle.IsOn = false;
        Assert.True(toggle.Interactable);
    }

    [Fact]
    public void The_marker_slides_at_500_units_a_second_and_a_resync_puts_it_on_the_last_active_toggle_at_once()
    {
        var bar = Node.CreateUI("Bar", mLayer);
        var marker = Node.CreateUI("Marker", bar);
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var n = Node.CreateUI("T" + i, bar);
            n.RectTransform!.AnchoredPosition = new Vector2(i * 250f, 0);
            toggles[i] = n.AddComponent<Toggle>();
        }
        // One frame passes before world positions are read, so that the layout is in place.
        mHost.Step();
        var follower = bar.AddComponent<Follower>();
        follower.target = marker;
        var box = bar.AddComponent<AnimateCheckBox>();
        box.SetToggles(toggles);
        // The test has turned no toggle on, so "active" here means the node: the marker goes to
        // the last of the three, with no frame in between.
        Assert.Equal(toggles[2].Node.Position, marker.Position);

        float distance = Vector3.Distance(marker.Position, toggles[1].Node.Position);
        follower.Follow(toggles[1].Node);
        // Duration is distance divided by 500. Neighbours 250 units apart, at a scale of 1, take
        // half a second.
        Assert.Equal(distance / 500f, follower.tween!.Duration, 3);
        follower.Follow(null);
        Assert.False(marker.ActiveSelf);

        toggles[0].IsOn = true;
        Assert.True(marker.ActiveSelf);
        // The farthest slide, 500 units at a scale of 1, takes 1 second, so 1.1 is enough from
        // wherever the marker starts.
        mHost.StepSeconds(1.1f);
        Assert.Equal(toggles[0].Node.Position.X, marker.Position.X, 2);
    }
}
