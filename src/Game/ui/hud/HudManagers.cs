/*
 * Supplies the factory that builds the BroadcastMan and the services it works through. Most
 * services are delegates that look up the network, config and managers at each call, so they
 * follow later changes in the game; the storage and the start time are captured once. With no
 * NetworkMan, requests return a task that has already failed.
 */
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>Registers the HUD's managers with a game object (a factory installed first, such as a test's, is kept).</summary>
public static class HudManagers
{
    public static void Register(global::Game game)
    {
        // The services are built when the factory runs, not at registration, so the account port
        // need only be in scope by then.
        game.managerFactories.TryAdd("BroadcastMan", () => new BroadcastMan(GameServices(game)));
    }

    /// <summary>The broadcast notices wired to the game's session, account, tables and settings.</summary>
    public static BroadcastServices GameServices(global::Game game)
    {
        // Base for gameSeconds, which counts from this call: read 90 seconds later, it gives 90.
        var started = global::Game.deviceTime.GetTimestamp();
        NetworkMan? Net() => game.networkMan as NetworkMan;
        IClientStoragePort storage = GameScope.Get<IAccountPort>().storage;
        return new BroadcastServices
        {
            isLoggedIn = () => Net()?.isLogin ?? false,
            fetch = () => Net()?._PostHttpMessageTyped<GetNoticeListResp>(new GetNoticeListReq(), -1) ?? Offline<GetNoticeListResp>(),
            send = n => (NetAsyncTask?)Net()?._PostHttpMessageTyped<SendNoticeResp>(new SendNoticeReq { Notice = n }, 0) ?? Offline<SendNoticeResp>(),
            storage = storage,
            nowSeconds = global::Game.GetTimestampSeconds,
            gameSeconds = () => global::Game.deviceTime.GetElapsedTime(started).TotalSeconds,
            global = () => game.globalConfig ?? game.configMan.GetGlobalConfig(),
            isBroadcastEnabled = () => ((game as Game)?.settings.BroadcastIsOn ?? true)
                && (game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureAnnouncement)),
            isTestAccount = () => game.ManagerOnceMade<ArchiveMan>()?.userType == Gamekitdata.UserType.Test,
            myUid = () => game.GetManager<AccountMan>().uid,
            itemNameKey = id => game.GetManager<ObjectMan>().GetBasicConfig(id) is { } row ? row.Name : null,
            profiles = new SocialBroadcastProfiles(() => game.GetManager<SocialMan>()),
        };
    }

    /// <summary>
    /// Fails the task before returning it, so fetch and send give their caller a NoConnection error
    /// instead of null.
    /// </summary>
    static TypedNetAsyncTask<T> Offline<T>() where T : class, Google.Protobuf.IMessage<T>, new()
    {
        var task = new TypedNetAsyncTask<T>();
        task.Fail("no game server", (long)GameErrorCode.NoConnection);
        return task;
    }
}
