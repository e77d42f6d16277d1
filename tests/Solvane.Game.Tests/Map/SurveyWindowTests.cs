using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Map;

/// <summary>The survey invitation on the map: its page opens outside the game, and closing without a finished page pays nothing.</summary>
[Collection(StaticShellState.Name)]
public sealed class SurveyWindowTests
{
    static TestGame OnMap() => TestGame.OnMap();

    static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;

    [Theory]
    [InlineData("https://survey.example/1", true)]
    [InlineData("javascript:alert(1)", false)]
    public void The_invitation_opens_only_web_pages_and_a_close_without_a_finished_page_pays_nothing(string url, bool opens)
    {
        using var h = OnMap();
        var links = new LoggedPlatformLinks();
        h.services.Add<IPlatformLinks>(links, owned: false);
        var man = h.game!.GetManager<SurveyMan>()!;
        var row = new SurveyConfig { SurveyId = 9, Url = url, UrlSuccessPattern = "thanks", RewardId = 1, RewardCount = 5 };
        UISurvey.Show(row);
        h.host.StepSeconds(1f);
        var w = (UISurvey)UIManager.Instance.TryGetUI(UISurvey.Res)!;
        Assert.True(w.isOpen);
        Assert.Equal(I18N.Text(UISurvey.kDescKey), w.textDesc.Value);
        Assert.Equal(opens, w.btnGo.Interactable);
        w.Go();
        h.host.Step(2);
        Assert.Equal(opens ? ["url " + url] : [], links.opened);
        if (!opens) Assert.Equal(I18N.Text(UISurvey.kBadLinkKey), Toast());
        double gems = h.game.coinMan!.GetCoin(CoinType.Gem).value;
        h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        h.host.StepSeconds(2f);
        Assert.False(w.isOpen);
        Assert.False(man.record.ContainsKey(9));
        Assert.Equal(gems, h.game.coinMan.GetCoin(CoinType.Gem).value);
        h.host.Engine.App.NotifyQuitting();
    }
}
