using System.Collections;
using Solvane.Engine.Assets;

namespace Solvane.FindGame;

/// <summary>A switch target that shows a scene once it has loaded.</summary>
public interface ISceneSwitchTarget
{
    Scene? scene { get; }
}

/// <summary>
/// The record of one run of a play mode, shared by every scene of the run: the mode's main scene (never
/// loaded itself) and its saved record, the scene to load next, and the run's stamina, charged once the
/// run's first scene has loaded.
/// </summary>
public interface IModeData
{
    SceneInfo? MainSceneInfo { get; }
    SceneData? MainSceneData { get; }
    int CurrentSceneId { get; }
    ISwitchTarget GetNextSceneTarget(Action? onFadeIn);
    /// <summary>The stamina the run costs.</summary>
    int StaminaCost { get; }
    /// <summary>Whether the run's stamina has been taken (once its first scene loaded).</summary>
    bool StaminaCharged { get; set; }
}

/// <summary>A scene logic that plays a scene of a mode's run and takes the run's record once the scene exists.</summary>
public interface IModeLogic
{
    void ModeSceneInitial(IModeData data);
}

/// <summary>What every mode's run record keeps: the main scene, its record, the rank week and the stamina.</summary>
public abstract class ModeDataBase : IModeData
{
    public const long kWeekSeconds = 604800;

    protected readonly int mTargetSceneId;
    protected readonly SceneManager.RelationInfo? mRelationInfo;

    protected ModeDataBase(GlobalObjects app, int mainSceneId, long rankRefreshTime, int staminaCost)
    {
        this.app = app;
        mTargetSceneId = mainSceneId;
        RankRefreshTime = rankRefreshTime;
        StaminaCost = staminaCost;
        var catalogue = app.services.Get<SceneManager>();
        MainSceneInfo = catalogue?.GetSceneInfo(mainSceneId);
        if (MainSceneInfo != null) MainSceneData = app.services.Get<FindPlayer>().data.GetOrNewScene(MainSceneInfo.SceneName);
        mRelationInfo = catalogue?.GetRelationInfo(mainSceneId);
    }

    public GlobalObjects? app { get; }
    public SceneInfo? MainSceneInfo { get; }
    public SceneData? MainSceneData { get; }
    public long RankRefreshTime { get; set; }
    public long RankBeginTime => RankRefreshTime - kWeekSeconds;
    public int StaminaCost { get; }
    public bool StaminaCharged { get; set; }
    public int[] SubSceneIds => mRelationInfo?.SubSceneId ?? [];
    public abstract int CurrentSceneId { get; }

    public virtual ISwitchTarget GetNextSceneTarget(Action? onFadeIn) => new ModeSwitchTarget(this, onFadeIn);

    /// <summary>Shuffles the array in place by as many swaps of two random places as it has entries.</summary>
    public static void Shuffle<T>(T[] items, Random random)
    {
        for (int i = 0; i < items.Length; i++)
        {
            int a = random.Next(items.Length), b = random.Next(items.Length);
            (items[a], items[b]) = (items[b], items[a]);
        }
    }

    /// <summary>
    /// Keeps a result of the run on the main record: the all-time best in <c>success</c> and this week's best in
    /// <c>totalTime</c> (replaced when it belongs to an earlier week or is beaten; only once a week is known).
    /// </summary>
    public void RecordCount(int count, long now)
    {
        if (MainSceneData is not { } record) return;
        if (record.success < count) record.SetSuccess(count);
        if (count < 1 || RankBeginTime < 1) return;
        if (record.lastFinishTime <= RankBeginTime || record.totalTime < count)
        {
            record.SetLastFinishTime(now);
            record.SetTotalTime((uint)count);
        }
    }
}

/// <summary>
/// Loads the scene a run's record names (read when the target is made), hands the new scene's logic the
/// record and starts the scene. The run's stamina is taken once its first scene has loaded; a scene that
/// cannot be loaded ends the run on the scene selector with the load-failure window and gives back any
/// stamina the run had taken.
/// </summary>
public class ModeSwitchTarget : ISwitchTarget, ISceneSwitchTarget
{
    readonly IModeData mModeData;
    readonly Action? mOnFadeInFunc;
    readonly int mTargetSceneId;
    bool mResLoadFinished;
    bool mFailed;
    LoadingManager? mLoading;

    public ModeSwitchTarget(IModeData data, Action? onFadeIn)
    {
        mModeData = data;
        mOnFadeInFunc = onFadeIn;
        mTargetSceneId = data.CurrentSceneId;
    }

    public int targetSceneId => mTargetSceneId;
    public Scene? scene { get; private set; }
    public SceneInfo? SceneInfo { get; set; }
    public SceneData? SceneData { get; set; }
    public IModeData modeData => mModeData;
    public ISwitchTarget.TargetType Type => ISwitchTarget.TargetType.None;
    public void SetParam(object?[] parameters) { }

    GlobalObjects? app => (mModeData as ModeDataBase)?.app;

    public WaitForMultiObjects.WaitReturn Preload()
    {
        mOnFadeInFunc?.Invoke();
        var services = app?.services;
        mLoading = services?.Get<LoadingManager>();
        var catalogue = services?.Get<SceneManager>();
        var player = services?.Get<FindPlayer>().data;
        services?.Get<WindowManager>().CreateWindowStack(true);
        SceneInfo = catalogue?.GetSceneInfo(mTargetSceneId);
        if (SceneInfo == null) FindGameLog.Log.Error("No found sceneId:" + mTargetSceneId);
        if (mModeData.MainSceneInfo is { } main && player != null)
        {
            player.SetLastSceneId(main.SceneId);
            player.SetLastMasterSceneId(main.SceneId);
        }
        if (SceneInfo != null) SceneData = player?.GetOrNewScene(SceneInfo.SceneName);
        if (SceneInfo == null || SceneData == null || catalogue == null || mLoading == null)
        {
            mFailed = true;
            mResLoadFinished = true;
            return WaitForMultiObjects.WaitReturn.Continue;
        }
        mLoading.StartCoroutine(CoLoad(catalogue));
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    IEnumerator CoLoad(SceneManager catalogue)
    {
        var resources = app!.services.Get<ResourceManager>();
        if (!resources.AsssetBundleLoaded(SceneGlobalArt.kGroup) && resources.HasAssetBundle(SceneGlobalArt.kGroup))
            yield return catalogue.LoadGlobalScene();
        var load = catalogue.LoadScene(SceneInfo!);
        if (load == null) { Fail("the scene's bundle is in use"); yield break; }
        yield return load;
        if (load.Error != null) { Fail("Load scene error"); yield break; }
        var name = SceneInfo!.GetScenePrefabName(SceneData);
        var template = catalogue.CreateGameObject<SceneTemplate>(name, SceneInfo.ResName);
        yield return template;
        if (template.Target is not { } t || catalogue.SceneRoot == null)
        {
            catalogue.UnloadScene(SceneInfo.ResName);
            Fail("no template " + name + " in " + SceneInfo.GroupFileName);
            yield break;
        }
        scene = t.Instantiate(catalogue.SceneRoot, app, SceneInfo.GroupFileName);
        scene.SceneInitial(SceneInfo, SceneData!);
        if (scene.Node.GetComponent<IModeLogic>() is { } logic) logic.ModeSceneInitial(mModeData);
        else FindGameLog.Log.Error("the scene " + mTargetSceneId + " has no logic of a mode");
        mResLoadFinished = true;
    }

    void Fail(string why)
    {
        FindGameLog.Log.Error("the scene " + mTargetSceneId + " of the run cannot be played: " + why);
        mFailed = true;
        mResLoadFinished = true;
    }

    public WaitForMultiObjects.WaitReturn Postload()
    {
        if (!mResLoadFinished) return WaitForMultiObjects.WaitReturn.Wait;
        if (mFailed || scene == null)
        {
            EndRun();
            return WaitForMultiObjects.WaitReturn.Continue;
        }
        if (!mModeData.StaminaCharged)
        {
            var purse = app?.services.Get<FindPlayer>().stamina;
            if (purse != null && !purse.infiniteStamina && !purse.AddStamina(-mModeData.StaminaCost))
            {
                // The stamina went below the cost while the scene loaded: the run does not start.
                FindGameLog.Log.Error("the run's stamina could not be taken once its scene had loaded");
                EndRun(NoEnoughSth.Stamina);
                return WaitForMultiObjects.WaitReturn.Continue;
            }
            mModeData.StaminaCharged = true;
        }
        scene.Do();
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    /// <summary>The run cannot go on: any stamina it took goes back, and the selector shows with what went wrong.</summary>
    void EndRun(NoEnoughSth? missing = null)
    {
        if (mModeData.StaminaCharged)
        {
            var purse = app?.services.Get<FindPlayer>().stamina;
            if (purse is { infiniteStamina: false }) purse.AddStamina(mModeData.StaminaCost);
            mModeData.StaminaCharged = false;
        }
        scene?.Release();
        scene?.Node.Destroy();
        scene = null;
        mLoading?.ReplaceFailedMode(mModeData.MainSceneInfo?.SceneId ?? mTargetSceneId, SceneInfo, missing);
    }

    public void Release()
    {
        if (scene == null) return;
        scene.Release();
        scene.Node.Destroy();
        scene = null;
        app?.services.Get<SceneManager>().UnloadScene(SceneInfo!.ResName);
    }
}
