namespace SolvaneMerge;

/// <summary>
/// The social side's set-up for a look or a scripted play: seeds the local server with the demo cast and fetches it,
/// and gives the player a new avatar and frame (marked new) to choose in the avatar chooser.
/// </summary>
public static class SocialDebug
{
    public const int kDemoAvatar = 120003, kDemoFrame = 120103;

    public static bool Seed()
    {
        var game = global::Game.Current;
        if (EL.GameScope.Find<ISocialSeeder>() is not { } seeder) return false;
        if (!seeder.Seed(game.GetManager<AccountMan>().uid)) return false;
        var social = game.GetManager<SocialMan>();
        social.UnlockProfileDeco(kDemoAvatar, GameAction.Cheat, false);
        social.UnlockProfileDeco(kDemoFrame, GameAction.Cheat, false);
        game.GetManager<SocialFriendMan>().TryRefreshFriendInfos(0, 100);
        game.GetManager<SocialFriendMan>().FetchNewGreetings();
        game.GetManager<InviteMan>().TryRefreshInvitees();
        return true;
    }
}
