using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>The welfare centre and its ads tapped as a player taps them: through the pointer, on the shipped game.</summary>
public sealed class WelfareTapTests
{
    static UIWelfareCenter Open(TestGame g)
    {
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.Find("Content/MenuFold/HudEntries/EntryWelfare")!);
        g.host.StepSeconds(1f);
        var w = (UIWelfareCenter)UIManager.Instance.TryGetUI(UIWelfareCenter.Res)!;
        Assert.True(w.isOpen);
        return w;
    }

    static UIAdsWatch? Ad() => UIManager.Instance.TryGetUI(CountdownAds.Res) is UIAdsWatch { isOpen: true } a ? a : null;

    static string? Toast() =>
        UIManager.Instance.TryGetUI(UIConfig.UIToast) is UIToast { currentItem: { ActiveInHierarchy: true } item } ? item.FindComponent<Text>("Text").Value : null;

    static int Energy(TestGame g) => int.Parse(((UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!).energyText, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Free_energy_plays_an_ad_whose_close_button_works_and_whose_reward_comes_when_collected()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        int energy = Energy(g);
        g.host.Click(w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        g.host.StepSeconds(0.5f);
        var ad = Ad();
        Assert.NotNull(ad);
        // The player reads what the ad is for, never the placement's internal name.
        Assert.Equal("Free energy", ad!.placementText);
        Assert.True(ad.noteShown);
        // The close button answers while the claim's modal window is up: closing early pays nothing.
        g.host.Click(ad.Node.Find("Content/Panel/BtnClose")!);
        g.host.StepSeconds(1f);
        Assert.Null(Ad());
        Assert.Equal(energy, Energy(g));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));

        g.host.Click(w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        g.host.StepSeconds(CountdownAds.kSeconds + 1f);
        ad = Ad();
        Assert.NotNull(ad);
        Assert.False(ad!.noteShown);
        Assert.True(ad.collectButton.Node.ActiveInHierarchy);
        // Nothing flies before Collect.
        g.host.StepSeconds(3f);
        Assert.Equal(energy, Energy(g));
        g.host.Click(ad.collectButton.Node);
        g.host.StepSeconds(4f);
        Assert.True(Energy(g) > energy, "the watched ad paid no energy");
    }

    [Fact]
    public void A_tap_on_a_waiting_free_button_says_why_and_wallpapers_open_their_window()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        g.host.Click(w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        g.host.StepSeconds(CountdownAds.kSeconds + 1f);
        g.host.Click(Ad()!.collectButton.Node);
        g.host.StepSeconds(2f);
        // The centre closed after the claim; open again: the energy entry waits for its next ad.
        w = Open(g);
        var energy = w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy);
        Assert.True(energy.adsLabelGray);
        g.host.Click(energy.adsButton.Node);
        g.host.Step(3);
        Assert.Null(Ad());
        Assert.Equal(EL.I18N.Text("#EnergyAdCD"), Toast());

        g.host.Click(w.Node.Find("Content/Panel/BtnWallpaper")!);
        g.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(UIWallpaper.Res));
    }
}
