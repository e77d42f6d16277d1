using EL;
using Solvane.FindGame;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The find game's events leave the game through the merge game's tracker and platform.</summary>
public sealed class FindGameAnalyticsTests
{
    static Solvane.Engine.Scene.Node? Named(Solvane.Engine.Scene.Node n, string name)
    {
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Named(n.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void Signing_in_the_find_game_reaches_the_platform_with_the_day_and_the_multiple()
    {
        using var rec = new AnalyticsRecorder(s => s.Add<IFindGameLauncher>(
            new FindGameLauncher(new FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName }), owned: false));
        using var g = rec.Shipped<GameMainMergeState>();
        g.hall.SwitchGame(GameEntryType.FindGame);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        g.StepUntil(() => app.services.Find<AuthManager>()?.Auth?.IsInitialSuccessed() == true && app.services.Find<Myself>()?.Profile != null, what: "the find game's player");
        var windows = app.services.Get<WindowManager>();
        var sign = Assert.IsType<SignWindow>(windows.OpenWindow(SignWindow.kName, "sign", false));
        Assert.True(sign.canSign);
        g.host.Step();
        g.Tap(Named(sign.Node, "BtnSign")!);
        g.host.Step();
        var e = rec.Single("SignIn");
        Assert.Equal((1, 1), (e.Int("type"), e.Int("ad")));
        Assert.True(e.TryGetProperty("time", out _));
    }
}
