namespace SolvaneMerge;

/// <summary>The development panel's social entry: seeds the local server with the demo cast and fetches it.</summary>
public static class SocialDebug
{
    public static bool Seed()
    {
        var game = global::Game.Instance;
        if (game == null || EL.GameScope.Find<ISocialSeeder>() is not { } seeder) return false;
        if (!seeder.Seed(game.GetManager<AccountMan>()?.uid ?? 0)) return false;
        game.GetManager<SocialFriendMan>()?.TryRefreshFriendInfos(0, 100);
        game.GetManager<SocialFriendMan>()?.FetchNewGreetings();
        game.GetManager<InviteMan>()?.TryRefreshInvitees();
        return true;
    }
}
