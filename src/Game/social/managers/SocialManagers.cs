using EL;

namespace SolvaneMerge;

/// <summary>
/// Registers the social managers with a game object (profiles, friends, friend energy,
/// invitations), and hooks the profile decorations into the reward grants and the handbook's
/// role unlocks. A factory installed first (a test's stand-in) is kept.
/// </summary>
public static class SocialManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        f.TryAdd("SocialMan", () =>
        {
            IClientStoragePort storage = GameScope.Get<IAccountPort>().storage;
            var social = new SocialMan(game, storage, GameScope.Get<ISocialPlatform>());
            var rewards = game.GetManager<RewardMan>();
            rewards.collections = new SocialCollections(social, rewards.collections);
            return social;
        });
        f.TryAdd("SocialFriendMan", () => new SocialFriendMan(game));
        f.TryAdd("SocialEnergyMan", () => new SocialEnergyMan(game));
        f.TryAdd("InviteMan", () => new InviteMan(game, GameScope.Get<ISocialPlatform>()));
    }
}

/// <summary>A reward of a profile decoration unlocks it with the social manager; the rest goes on to the other collections.</summary>
public sealed class SocialCollections(SocialMan social, ICollectionPort inner) : ForwardingCollections(inner)
{
    public override void UnlockProfileDeco(int id, GameAction reason, bool silently) => social.UnlockProfileDeco(id, reason, silently);
}
