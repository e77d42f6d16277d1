/*
 * Plays the scene demo from its opening to its rewards tab and judges it by what the host has
 * drawn. The texts and draw commands of the last frame are checked before and after a click on the
 * tab, so the story must be gone and the rewards shown.
 */
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>The scene components demo, played through the headless host as the window shows it.</summary>
public sealed class SceneDemoTests
{
    [Fact]
    public void The_demo_freezes_a_blurred_frame_captures_its_card_and_its_tabs_switch_between_the_story_and_the_rewards()
    {
        var host = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(host.Engine);
        host.Engine.SetScreenSize(540, 960);
        UISceneDemo.Show(host.Engine);
        // half a second of the demo's opening before its frame is looked at
        host.Step(30);

        Assert.Contains("Mira", host.DrawnTexts());
        Assert.DoesNotContain("x500", host.DrawnTexts());
        // The blur and the capture are recognised by the names of the textures drawn as quads, so
        // renaming either texture breaks these checks.
        Assert.Contains(host.DrawList.Commands.ToArray(), c => c.Kind == Solvane.Engine.Rendering.DrawCommandKind.TexturedQuad && c.Texture?.Name == "BlurRT");
        Assert.Contains(host.DrawList.Commands.ToArray(), c => c.Kind == Solvane.Engine.Rendering.DrawCommandKind.TexturedQuad && c.Texture?.Name == "Capture");

        // Takes the first toggle found, hidden ones included, and goes through its parent to the
        // sibling named "Rewards". Without a toggle it fails with a clear message.
        var rewardsTab = host.Engine.FindComponent<UISimpleToggle>(includeInactive: true) is { } first
            ? first.Node.Parent!.Find("Rewards")!
            : throw new InvalidOperationException("no tabs");
        host.Click(rewardsTab);
        // Gives the switch of tabs time to finish before the texts are read.
        host.StepSeconds(1.5f);
        Assert.Contains("x500", host.DrawnTexts());
        Assert.Contains("Gems", host.DrawnTexts());
        Assert.DoesNotContain("Mira", host.DrawnTexts());
        Assert.Contains("7/10", host.DrawnTexts());
    }
}
