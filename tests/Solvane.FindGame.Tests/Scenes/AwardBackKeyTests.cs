using Solvane.Engine.Input;

namespace Solvane.FindGame.Tests;

/// <summary>The back key on the award that ends a play collects it, as the award's own Collect button does.</summary>
public sealed class AwardBackKeyTests
{
    static void BackKeyToMain(ShippedFindGame game)
    {
        game.h.host.StepSeconds(InputGuard.kMaxSeconds);
        game.h.host.PressKey(Key.Escape);
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null && game.current == null, what: "the main window");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    // A normal scene's award, and a timed scene's after its coin grab.
    public void The_back_key_on_a_scene_s_moon_award_collects_it(int sceneId)
    {
        using var game = new ShippedFindGame();
        game.PlayWhole(sceneId, until: () => game.Window<MoonAwardWindow>() is { } w && ShippedFindGame.ButtonIn(w, "BtnCollect") != null);
        var award = game.Window<MoonAwardWindow>()!;
        Assert.True(award.awardGold > 0, "the award pays no gold");
        BackKeyToMain(game);
        Assert.Null(game.Window<MoonAwardWindow>());
    }

    [Fact]
    public void The_back_key_on_a_run_s_award_collects_it()
    {
        using var game = new ShippedFindGame();
        game.OpenRunEntry(20);
        game.PlayRun(1, maxFinds: 2, until: () => game.Window<SurvivalMoonAwardWindow>() is { } w && ShippedFindGame.ButtonIn(w, "ExitButton") != null);
        Assert.NotNull(game.Window<SurvivalMoonAwardWindow>());
        BackKeyToMain(game);
        Assert.Null(game.Window<SurvivalMoonAwardWindow>());
    }
}
