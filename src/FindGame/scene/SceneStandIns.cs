using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Audio;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// Where a scene reports what the player did. In the find game the reports go to its follow hub
/// (<see cref="FollowHubReports"/>); the scenes' options may give a <see cref="GameFollowRecorder"/> instead, which
/// keeps them (and logs them at debug level).
/// </summary>
public interface IGameFollow
{
    void Report(string what, SceneInfo? scene, string detail = "");
    JsonObject UserData { get; }
}

public sealed class GameFollowRecorder : IGameFollow
{
    public readonly List<(string what, int sceneId, string detail)> reports = [];
    public JsonObject UserData { get; } = [];

    public void Report(string what, SceneInfo? scene, string detail = "")
    {
        if (reports.Count >= 1000) reports.RemoveAt(0);
        reports.Add((what, scene?.SceneId ?? 0, detail));
        FindGameLog.Log.Debug("follow " + what + " " + (scene?.SceneId ?? 0) + " " + detail);
    }
}

/// <summary>The scenes' sounds: plays a named clip once or looped, stops it (see <see cref="SceneGroupSoundPlayer"/>).</summary>
public interface ISceneSoundPlayer
{
    void Play(string clip, bool loop);
    void Stop(string clip, float fadeSeconds);

    /// <summary>Plays a clip (a global scene sound, or a scene's own) once; by default by its name.</summary>
    void Play(AudioClip clip) => Play(clip.Name, false);

    /// <summary>Starts a clip looping and answers the loop's id (0: none started); by default by its name, one loop a name.</summary>
    int PlayLoop(AudioClip clip)
    {
        Play(clip.Name, true);
        return LoopIds.Of(this).Start(clip.Name);
    }

    /// <summary>Stops the loop <paramref name="id"/>, fading over <paramref name="fadeSeconds"/> (0: at once).</summary>
    void StopLoop(int id, float fadeSeconds)
    {
        if (LoopIds.Of(this).Stop(id) is { } name) Stop(name, fadeSeconds);
    }
}

/// <summary>The loop ids of a player that plays by name: each id names the clip it started.</summary>
sealed class LoopIds
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ISceneSoundPlayer, LoopIds> sIds = new();
    readonly Dictionary<int, string> mNames = [];
    int mNext = 1;

    public static LoopIds Of(ISceneSoundPlayer player) => sIds.GetValue(player, _ => new LoopIds());

    public int Start(string name)
    {
        mNames[mNext] = name;
        return mNext++;
    }

    public string? Stop(int id) => mNames.Remove(id, out var name) ? name : null;
}

/// <summary>A scene played with no sound manager: plays the clip file "<c>name</c>.wav" of a folder through one audio source each; a missing file is silent.</summary>
public sealed class FileSoundPlayer(Node host, string folder) : ISceneSoundPlayer
{
    readonly Dictionary<string, AudioSource> mSources = new(StringComparer.Ordinal);

    public void Play(string clip, bool loop)
    {
        if (clip.Length == 0 || !Node.IsAlive(host)) return;
        if (!mSources.TryGetValue(clip, out var source))
        {
            var path = Path.Combine(folder, clip + ".wav");
            if (!File.Exists(path)) return;
            source = new Node("Sound_" + clip, host).AddComponent<AudioSource>();
            source.Clip = AudioClip.FromFile(clip, path);
            mSources[clip] = source;
        }
        source.Loop = loop;
        source.Play();
    }

    public void Stop(string clip, float fadeSeconds)
    {
        if (mSources.TryGetValue(clip, out var source) && Component.IsAlive(source)) source.Stop();
    }
}

/// <summary>The scene settings until the find game's settings table lands: read from sheet "Setting" of table "Table", each key its default when left out.</summary>
public sealed class SceneSettings
{
    public float ShowIconTextTime { get; init; } = 1f;
    public float ShowActorTextTime { get; init; } = 3f;

    public static SceneSettings From(TableManager tables)
    {
        var sheet = tables.GetSheet(TableManager.kTable, "Setting");
        float Read(string key, float fallback) =>
            sheet?[key] is JsonObject row && row["Value"] is JsonValue v && float.TryParse(v.ToString(), System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;
        return new SceneSettings { ShowIconTextTime = Read("ShowIconTextTime", 1f), ShowActorTextTime = Read("ShowActorTextTime", 3f) };
    }
}

/// <summary>The services the scenes use that other parts of the find game will provide; each has its documented default.</summary>
public sealed class SceneServicesOptions
{
    /// <summary>The rewarded ads the screens ask; null: the find game's ad manager (<see cref="ManagerRewardedAds"/>).</summary>
    public IRewardedAds? ads { get; init; }
    public IGameFollow? follow { get; init; }
    /// <summary>The player's stamina; null: the loaded player's (<see cref="PlayerStamina"/>), before a login a purse kept in memory, full at start.</summary>
    public IFindStamina? stamina { get; init; }
    /// <summary>Makes the sound player under the find game's node; null: the sound manager's scene group over <see cref="soundFolder"/> (without one, <see cref="FileSoundPlayer"/>).</summary>
    public Func<Node, ISceneSoundPlayer>? sounds { get; init; }
    /// <summary>The folder of the sound clips (the application's content/audio).</summary>
    public string soundFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "audio");
    /// <summary>The minimum time the loading curtain stays, in seconds; none by default: it lifts as soon as the screen is ready.</summary>
    public float minLoadingSeconds { get; init; }
}

/// <summary>
/// The local player of the find game as the scenes use it (its saved data, gold and experience), and the scenes'
/// services (ads, follow reports, stamina, sounds). <see cref="Myself"/> shares its record as the player's scene data.
/// Before the player has logged in, the record loads from the key-value store at start-up and is saved there when
/// changed (at most every two seconds) and when released; once logged in, the player's save file and the backend
/// keep it.
/// </summary>
public sealed class FindPlayer : Singleton<FindPlayer>, IManagerBase
{
    public const string kSaveKey = "__FindPlayerData__";
    public const string kLevelSheet = "PlayerLevel";

    /// <summary>A level with an award was reached in a scene: the main window opens the level award window when it next opens.</summary>
    public bool HasLevelUp { get; set; }
    const float kSaveEvery = 2f;

    public PlayerData data { get; } = new();
    // The scenes' services come from the scenes' options the root hands in, else from the find game's own managers, as the
    // player starts (Initial); one read before then throws, naming it.
    /// <summary>The rewarded ads the screens ask: the options' or the ad manager's.</summary>
    public IRewardedAds ads => Started(mAds, nameof(ads));
    /// <summary>Where the scenes report what the player did: the options' or the follow hub.</summary>
    public IGameFollow follow => Started(mFollow, nameof(follow));
    /// <summary>The player's stamina: the options' or the loaded player's.</summary>
    public IFindStamina stamina => Started(mStamina, nameof(stamina));
    /// <summary>The scenes' sounds: the options' player, else the sound manager's scene group (without one, clip files).</summary>
    public ISceneSoundPlayer sounds => Started(mSounds, nameof(sounds));
    /// <summary>Sounds of the UI group by clip file (the clocks' warning loop); the scenes' player where the options give one or no sound manager runs.</summary>
    public ISceneSoundPlayer uiSounds => Started(mUiSounds, nameof(uiSounds));
    IRewardedAds? mAds;
    IGameFollow? mFollow;
    IFindStamina? mStamina;
    ISceneSoundPlayer? mSounds, mUiSounds;

    static T Started<T>(T? service, string name) where T : class =>
        service ?? throw new InvalidOperationException($"the find game's player is asked for its {name} before it has started");
    public SceneSettings settings { get; private set; } = new();
    GlobalObjects mApp = null!;
    TableManager mTables = null!;
    GameSetting mSetting = null!;
    GameFollow mHub = null!;
    GhostManager mGhosts = null!;
    Myself mMyself = null!;
    bool mStarted;
    float mSince;

    public void Initial()
    {
        mApp = GetComponentInParent<GlobalObjects>()
            ?? throw new InvalidOperationException("the find game's player is made by its root, under its application object");
        (mTables, mSetting, mHub) = (GetService<TableManager>(), GetService<GameSetting>(), GetService<GameFollow>());
        (mGhosts, mMyself) = (GetService<GhostManager>(), GetService<Myself>());
        var options = mApp.options.scenes ?? new SceneServicesOptions();
        mAds = options.ads ?? new ManagerRewardedAds(GetService<AdvertisementManager>());
        mFollow = options.follow ?? new FollowHubReports(mHub);
        mStamina = options.stamina ?? new PlayerStamina(mApp, new StaminaPurse(mSetting.StaminaMax > 0 ? mSetting.StaminaMax : StaminaPurse.kDefaultMax));
        mSounds = options.sounds?.Invoke(Node) ?? (GetService<SoundManager>().Scene is { } scene
            ? new SceneGroupSoundPlayer(scene, options.soundFolder) : new FileSoundPlayer(Node, options.soundFolder));
        mUiSounds = options.sounds == null && GetService<SoundManager>().UI is { } uiGroup ? new SceneGroupSoundPlayer(uiGroup, options.soundFolder) : mSounds;
        settings = SceneSettings.From(mTables);
        data.masterThresholds = ReadMasterThresholds(mTables.GetSheet(TableManager.kTable, "Master"));
        data.unlockAll = () => mMyself.Profile?.unlockAll == true;
        var levels = mTables.GetSheet(TableManager.kTable, kLevelSheet);
        data.levelExp = level => levels?[level.ToString()] is JsonObject row ? (uint)SceneInfo.Int(row, "Exp") : null;
        try
        {
            if (mApp.Persistent?.GetString(kSaveKey) is { Length: > 0 } text && JsonNode.Parse(text) is JsonObject saved) data.Load(saved);
        }
        catch (System.Text.Json.JsonException e)
        {
            FindGameLog.Log.Error("the find game's player data could not be read; it starts anew: " + e.Message);
        }
        data.ClearDirty();
        mStarted = true;
    }

    // The "Point" of the rows "1", "2", … of the master sheet, as many as the sheet has rows.
    internal static List<int> ReadMasterThresholds(JsonObject? sheet)
    {
        var list = new List<int>();
        for (int n = 1; n <= (sheet?.Count ?? 0); n++)
            list.Add(sheet![n.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject row ? SceneInfo.Int(row, "Point") : 0);
        return list;
    }

    /// <summary>Called once the scene catalogue is built, so records know their rows.</summary>
    internal void UseCatalogue(SceneManager scenes) => data.UseCatalogue(name => scenes.GetSceneInfo(name), () => scenes.SceneInfos);

    public void Release() => Save();

    public void Save()
    {
        // Before the start-up reaches the player (a step ahead of it still running) nothing was loaded to write.
        if (!mStarted) return;
        MarkSceneCompleted();
        // Once the player has logged in, the local player's save file and the backend keep this record.
        if (mMyself.mLoadPlayerDataSuccess) return;
        if (!data.isDirty || mApp.Persistent == null) return;
        mApp.Persistent.SetString(kSaveKey, data.Save().ToJsonString());
        data.ClearDirty();
    }

    bool mSceneCompletedMarked;

    /// <summary>Once this player has completed a scene, the host is told through the shared preferences (its find-game entry reads it).</summary>
    void MarkSceneCompleted()
    {
        if (mSceneCompletedMarked || !data.scenes.Any(s => s.success > 0) || FindService<ISharedPreferences>() is not { } prefs) return;
        if (prefs.GetString(SharedPreferenceKeys.kFindGameSceneCompleted) != "1") prefs.SetString(SharedPreferenceKeys.kFindGameSceneCompleted, "1");
        mSceneCompletedMarked = true;
    }

    /// <summary>The find game is left (hidden) or closed: what changed is written now.</summary>
    protected override void OnDisable() => Save();

    protected override void Update()
    {
        mSince += Time.UnscaledDeltaTime;
        if (mSince < kSaveEvery) return;
        mSince = 0;
        Save();
    }

    /// <summary>Whether the scene table's first row has no record yet or one never completed.</summary>
    public bool FirstSceneIsNotCompleted()
    {
        var first = GetService<SceneManager>().FirstScene;
        return first == null || (data.GetScene(first.SceneName)?.success ?? 0) == 0;
    }

    /// <summary>Gold won in a scene.</summary>
    public void SceneAddGold(string sceneName, int amount, ResChangeLocation location)
    {
        // Reported first: a spend larger than the gold held is told too, and then changes nothing.
        follow.Report("gold " + location, null, sceneName + " " + amount);
        data.AddGold(amount);
    }

    /// <summary>The experience that leaves the level (the level bar's length); 0 past the level table.</summary>
    public uint ExpOfLevel(uint level) => data.levelExp(level) ?? 0;

    /// <summary>
    /// Diamonds won or spent, with the place they changed at (diamond changes are not reported); false, changing
    /// nothing, when a spend is larger than the diamonds held or there is no player profile.
    /// </summary>
    public bool AddDiamond(long amount, ResChangeLocation location)
    {
        if (mMyself.Profile is not { } profile) return false;
        long after = profile.diamond + amount;
        if (after < 0) return false;
        profile.diamond = (uint)Math.Min(after, uint.MaxValue);
        profile.DirtyData();
        FindGameLog.Log.Debug("diamond " + location + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>
    /// Gold won or spent outside a scene, reported with its place (a spend before it is tried, so a refused one is told
    /// too); false when a spend is larger than the gold held. A gain as large as the goal of "GhostGoldFree" finds its ghost.
    /// </summary>
    public bool AddGold(long amount, ResChangeLocation location)
    {
        if (amount < 0)
        {
            follow.Report("gold " + location, null, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return data.AddGold(amount);
        }
        data.AddGold(amount);
        follow.Report("gold " + location, null, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mGhosts.CheckGoal(mSetting.GhostGoldFree, amount);
        return true;
    }

    /// <summary>Experience won in a scene; answers the levels gained. A level with an award sets <see cref="HasLevelUp"/> for the main window.</summary>
    public uint AddExpDelay(string sceneName, uint amount, ResChangeLocation location)
    {
        uint gained = data.AddExp(amount);
        follow.Report("exp " + location, null, sceneName + " " + amount);
        if (gained > 0 && FirstAwardLevel(gained) != null) HasLevelUp = true;
        if (gained > 0) mHub.OnLevelUp(data.level);
        return gained;
    }

    /// <summary>Experience won outside a scene; a level with an award opens the level award window at once.</summary>
    public uint AddExp(uint amount)
    {
        uint gained = data.AddExp(amount);
        if (gained == 0) return 0;
        if (FirstAwardLevel(gained) != null) PlayerLevelAwardWindow.Show(GetService<WindowManager>());
        mHub.OnLevelUp(data.level);
        return gained;
    }

    /// <summary>The highest of the levels just gained that carries a level award, or none.</summary>
    uint? FirstAwardLevel(uint gained)
    {
        for (uint i = 0; i < gained; i++)
            if (PlayerLevelAwardWindow.HasLevelAward(mTables, (int)(data.level - i))) return data.level - i;
        return null;
    }
}

/// <summary>Picture class names to the text ids that name them (the text scenes read it).</summary>
public sealed class NameTextIdTemplate
{
    public sealed record NameTextId(string Name, int TextId);
    public List<NameTextId> NameTextIds { get; init; } = [];

    public int TextIdOf(string name) => NameTextIds.FirstOrDefault(n => n.Name == name)?.TextId ?? 0;
}

/// <summary>The award package of each floor of the climbing tower.</summary>
public sealed class TowerFloorTemplate
{
    public sealed record TowerFloor(uint Index, uint PackageId);
    public List<TowerFloor> TowerFloors { get; init; } = [];

    /// <summary>The package of the first floor with this index; 0 when none.</summary>
    public uint PackageOf(uint floor) => TowerFloors.FirstOrDefault(f => f.Index == floor)?.PackageId ?? 0;
}
