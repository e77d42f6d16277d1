using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Social;

/// <summary>The social managers take the economy they read and grant through when they are made.</summary>
public sealed class SocialManagersTests
{
    /// <summary>
    /// A profile unlock reads the objects and the bind-social gem, the invitations' rewards and the friends' energy are
    /// granted through the rewards: a game whose creation pass has not made those stops the social manager's making,
    /// naming the one it lacks, rather than dropping the reward when the player claims it.
    /// </summary>
    [Theory]
    [InlineData("SocialMan", "ObjectMan")]
    [InlineData("InviteMan", "RewardMan")]
    [InlineData("SocialEnergyMan", "RewardMan")]
    public void A_social_manager_made_without_the_economy_it_grants_through_stops_there_naming_it(string manager, string missing)
    {
        using var ts = new TestScope();
        var game = ts.Register(new SolvaneMerge.Game(new ShellServices { time = ts.time, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater()));
        HallObjects.AddTo(ts.scope, game);
        GameHallManager.RegisterManagers(game);

        var e = Assert.Throws<InvalidOperationException>(() => game.managerFactories[manager]());
        Assert.Contains($"no manager is a {missing}:", e.Message);
    }
}
