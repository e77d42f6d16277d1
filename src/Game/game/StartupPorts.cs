using System.Collections;
using EL;

namespace SolvaneMerge;

// Steps of the start-up and the frame loop that belong to other parts of the game. Each has one
// interface with a documented default; the game hands in its own, so the calling order in the game
// object stays as it is.

/// <summary>The game-server login that fetches (or creates) the player's archive.</summary>
public interface ILoginPort
{
    /// <summary>A routine whose first yielded value is the login's task.</summary>
    IEnumerator ATLogin(global::Game game);
}

/// <summary>
/// The login of a game played offline (no game server configured): it keeps the player loaded
/// from the device, or else creates a new local player. With a game server the network
/// manager's login runs instead.
/// </summary>
public sealed class LocalOnlyLogin : ILoginPort
{
    public IEnumerator ATLogin(global::Game game)
    {
        var task = new SimpleAsyncTask();
        yield return task;
        if (game.archiveMan is { isArchiveLoaded: true })
        {
            ShellLog.Here().FormatInfo("offline, playing on with the player on the device");
            task.ResolveTaskSuccess();
            yield break;
        }
        ShellLog.Here().FormatInfo("offline, starting a new local player");
        if (game.archiveMan.StartNewPlayer())
            task.ResolveTaskSuccess();
        else
            task.ResolveTaskFail((long)GameErrorCode.ArchiveError, "new player could not be created");
    }
}

/// <summary>Asset bundles and the common resources of the start-up.</summary>
public interface IResourcePort
{
    void PrepareAssetBundles();
    /// <summary>After an update: reset resources, check the important files again, reload texts.</summary>
    void ReloadAfterUpdate();
    IEnumerator CoLoadCommonRes();
    void LoadSoundConfig(ConfigMan tables);
}

/// <summary>
/// Resources ship with the build and are read where they are used; the clips of the content folder
/// serve the sound group, the board items' display objects are built for their group, and the sound table
/// (loaded with the early tables) goes to the sound player.
/// </summary>
public sealed class BuiltInResources : IResourcePort
{
    public void PrepareAssetBundles()
    {
        GameAudio.InstallClips(GameScope.Get<ShellServices>().contentDir);
        var res = GameScope.Get<EL.Resource.ResourceManager>();
        ItemDisplayAssets.Install(res);
        RoleFigureAssets.Install(res);
        // A decoration's art is made from the rows of the map's decoration view (the game's tables away from the map).
        MapPartArt.Install(res, name => GameScope.Find<SchoolScene>()?.map?.decoMan is { } deco ? deco.RigFor(name)
                : DecoSlotMan.RigFor(name, Game.Current.configMan.GetObjDecoRewardConfigs(), Game.Current.configMan.GetDecoNpcActConfigs()));
    }

    public void ReloadAfterUpdate() { }
    /// <summary>The shared resources join the game's services once, before the first window needs them.</summary>
    public IEnumerator CoLoadCommonRes()
    {
        if (GameScope.HasCurrent && GameScope.Find<CommonRes>() == null)
            GameScope.Current.Add(CommonRes.CreateBuiltIn(GameScope.Get<ItemIconCache>(), GameScope.Get<ShellServices>().contentDir), owned: false);
        yield break;
    }

    /// <summary>Read after the common-resource step, so the shared sound settings are there.</summary>
    public void LoadSoundConfig(ConfigMan tables) => GameAudio.LoadSoundConfig(tables, CommonRes.Required.soundConfig);
}

/// <summary>The platform SDK: analytics reports and life-cycle notices.</summary>
public interface IPlatformPort
{
    void RecordGameStart();
    void RecordUserData();
    void OnPause();
    void OnResume();
}

/// <summary>The find game and its bridge: the one-time start-up letter to its players.</summary>
public interface IFindGamePort
{
    IEnumerator TryShowLetterToFindGamer();
}

/// <summary>
/// Hot patches. The desktop build has no patch runtime: nothing is loaded, and the log says so,
/// so nobody mistakes a missing patch for an applied one.
/// </summary>
public sealed class HotfixManager
{
    public bool mIsHotfix { get; private set; }

    public void ApplyHotfix(string where)
    {
        mIsHotfix = false;
        ShellLog.Here().FormatDebug("{0}: no hot-patch runtime on this platform, nothing loaded from {1}", where, Constant.kHotfixPath);
    }
}
