using Config;

namespace SolvaneMerge;

/// <summary>What the merge managers use of the rest of the game. The economy and every neighbour are handed in by
/// the game's registration when the managers are made.</summary>
public sealed class MergeServices
{
    public required IMergeTables tables { get; init; }
    public required ObjectMan objects { get; init; }
    public required CoinMan coins { get; init; }
    public required RewardMan rewards { get; init; }
    /// <summary>The global settings row the game object holds; the table's row 0 when none is given.</summary>
    public Func<GlobalConfig?>? globalConfig { get; init; }
    public IMergeClock clock { get; init; } = new GameMergeClock();
    public required IMergeTaskPort tasks { get; set; }
    public required IMergeEventPort events { get; set; }
    public required IMergeShopPort shop { get; set; }
    public required IMergeMiniFeaturePort miniFeatures { get; set; }
    public required IMergeProgressPort progress { get; set; }
    public required IMergeHandbookPort handbook { get; set; }
    public required IMergeAnalytics analytics { get; set; }
    public IMergeConfigFault configFault { get; set; } = new QuitOnConfigFault();
    public required IMergeIslandPort islands { get; set; }
    /// <summary>Tells the platform the player's level changed. Default: nobody to tell.</summary>
    public Action reportLevelChange { get; init; } = () => { };
    /// <summary>Whether the game runs (board events reach the conditions only then).</summary>
    public required Func<bool> isRunning { get; init; }

    GlobalConfig? mMissingGlobal;

    /// <summary>The global settings. Without a row (a build without design tables) every setting reads 0, and the log says so once.</summary>
    public GlobalConfig global => globalConfig?.Invoke() ?? tables.GetGlobalConfig() ?? MissingGlobal();

    GlobalConfig MissingGlobal()
    {
        if (mMissingGlobal == null)
        {
            GameLog.Merge.Here().Warning("no global settings row, the merge managers run with empty settings");
            mMissingGlobal = new GlobalConfig();
        }
        return mMissingGlobal;
    }
}

/// <summary>
/// The managers of the main board, as the game object's manager fields: created together, each
/// reaching the others through this object. <see cref="Install"/> puts them into a game object's
/// creation, configuration, archive and tick orders under their manager names.
/// </summary>
public sealed class MergeManagers : IManagerLookup
{
    public MergeServices services { get; }
    public TargetMan targetMan { get; }
    public MergeBoardMan mergeBoardMan { get; }
    public MergeItemMan mergeItemMan { get; }
    public MainMergeMan mainMergeMan { get; }
    public BuffMan buffMan { get; }
    public MergeEnergyMan mergeEnergyMan { get; }
    public MergeLevelMan mergeLevelMan { get; }
    public WallpaperMan wallpaperMan { get; }
    /// <summary>The game's side of the board model's port.</summary>
    public Merge.GameMergeEnv env { get; }

    public MergeManagers(MergeServices services)
    {
        this.services = services;
        targetMan = new TargetMan();
        mergeBoardMan = new MergeBoardMan(this);
        mergeItemMan = new MergeItemMan(this);
        mergeEnergyMan = new MergeEnergyMan(this);
        mergeLevelMan = new MergeLevelMan(this);
        buffMan = new BuffMan(this);
        wallpaperMan = new WallpaperMan(this);
        env = new Merge.GameMergeEnv(this);
        mainMergeMan = new MainMergeMan(this);
        ConnectEconomy();
    }

    /// <summary>Energy, experience, buffs, wallpapers and merge-item placement of rewards come here.</summary>
    void ConnectEconomy()
    {
        var r = services.rewards;
        r.counters = new MergeFlyCounters(this, r.counters);
        r.collections = new WallpaperCollections(wallpaperMan, r.collections);
        r.merge = new MergeRewardRouting(this);
        services.coins.targets = targetMan;
    }

    /// <summary>What the board view reads of the main board: the main world, energy, level and special-cell rules.</summary>
    public IMainBoardSource mainBoardSource => new ManagersMainBoardSource(this);

    /// <summary>Makes these managers the ones the board model, the board view and the windows around it use.</summary>
    public void MakeCurrent()
    {
        if (EL.GameScope.HasCurrent)
        {
            // The windows around the board reach every world through it; the board view tells it, through the
            // board source, which world is on screen.
            EL.GameScope.Current.Add(mergeBoardMan, owned: false);
            var source = mainBoardSource;
            EL.GameScope.Current.Add(source);
            // Rewards the board view commits (a claim window's, a pop's) go to the reward manager.
            EL.GameScope.Current.Add<IBoardRewardSink>((IBoardRewardSink)source, owned: false);
            AroundBoard.Register(EL.GameScope.Current, mainMergeMan, mergeLevelMan);
            EL.GameScope.Current.Add<IUINavigationHost>(new GameNavigationHost(this), owned: false);
        }
    }

    /// <summary>The manager of a name of the game's manager orders, or none.</summary>
    public object? Get(string name) => name switch
    {
        "TargetMan" => targetMan,
        "MergeBoardMan" => mergeBoardMan,
        "MergeItemMan" => mergeItemMan,
        "MainMergeMan" => mainMergeMan,
        "BuffMan" => buffMan,
        "MergeEnergyMan" => mergeEnergyMan,
        "MergeLevelMan" => mergeLevelMan,
        "WallpaperMan" => wallpaperMan,
        _ => null,
    };

    /// <summary>The one of these managers that is a <typeparamref name="T"/>, or none.</summary>
    public T? FindManager<T>() where T : class =>
        targetMan as T ?? mergeBoardMan as T ?? mergeItemMan as T ?? mainMergeMan as T ?? buffMan as T
        ?? mergeEnergyMan as T ?? mergeLevelMan as T ?? wallpaperMan as T;

    public static readonly IReadOnlyList<string> kManagerNames =
        ["TargetMan", "MergeLevelMan", "MergeEnergyMan", "MergeItemMan", "MergeBoardMan", "MainMergeMan", "WallpaperMan", "BuffMan"];

    /// <summary>Registers the managers with a game object, reaching the economy's managers through it. A factory
    /// installed first (a test's stand-in) is kept.</summary>
    public static void Register(global::Game game)
    {
        if (game.managerFactories.ContainsKey(kManagerNames[0])) return;
        Install(game, g => new MergeManagers(new MergeServices
        {
            tables = g.configMan,
            objects = Need<ObjectMan>(g),
            coins = Need<CoinMan>(g),
            rewards = Need<RewardMan>(g),
            globalConfig = () => g.globalConfig,
            isRunning = () => g.isRunning,
            progress = new EconomyProgressPort(() => g.GetManager<ConditionMan>(), () => g.GetManager<FeatureUnlockMan>(), () => g.GetManager<GuideManager>()),
            tasks = new MapTaskPort(() => g.GetManager<SchoolMan>(), () => g.GetManager<DailyTaskMan>(),
                () => g.GetManager<TaskMan>()),
            shop = new ManagersMergeShop(g),
            handbook = new GameMergeHandbookPort(() => g.GetManager<HandbookMan>()),
            miniFeatures = new GameMiniFeaturePort(() => g.GetManager<PinataMan>(), () => g.GetManager<DailyOrderMan>()),
            events = new ActivityMergeEvents(() => g.GetManager<ActivityMan>(), RaceEnergyWiring.BoardPort(g, new NoMergeEvents()), () => g.GetManager<CardMan>()),
            analytics = new GameMergeAnalytics(),
            islands = new WorldMergeIslands(() => g.GetManager<MergeWorldMan>()),
            reportLevelChange = () => EL.GameScope.Get<Platform.PlatformSDK>().UpdateGameUserInfo(Platform.UpdateUserInfoType.ROLE_LEVEL_CHANGE),
        }));
    }

    static T Need<T>(global::Game game) where T : class =>
        game.FindManager<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} must be created before the merge managers");

    /// <summary>
    /// Registers the managers with a game object under their names. Each creation pass of the game
    /// makes one new set: a name asked for a second time starts the next set. <paramref name="make"/>
    /// runs when the first of them is created, after the economy managers, so it can look them up.
    /// </summary>
    public static void Install(global::Game game, Func<global::Game, MergeManagers> make)
    {
        MergeManagers? current = null;
        var handedOut = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in kManagerNames)
        {
            game.managerFactories[name] = () =>
            {
                if (current == null || !handedOut.Add(name))
                {
                    current = make(game);
                    current.MakeCurrent();
                    handedOut.Clear();
                    handedOut.Add(name);
                }
                return current.Get(name)!;
            };
        }
    }
}

/// <summary>The main board as the managers run it; rewards the board view commits go to the reward manager.</summary>
sealed class ManagersMainBoardSource(MergeManagers m) : IMainBoardSource, IBoardRewardSink
{
    public void Commit(Merge.IRewardCommit reward)
    {
        if (reward is RewardCommitData data) m.services.rewards.CommitReward(data);
        else GameLog.Merge.Here().FormatWarning("a board reward of another kind is not committed: {0}", reward);
    }

    public Merge.MergeWorld world => m.mainMergeMan.world;
    public int energy => m.mergeEnergyMan.energy;
    public int level => m.mergeLevelMan.level;
    public int FillMatchItemByGridTemplate(int gridTid, List<int>? container) => m.mergeItemMan.FillMatchItemByGridTemplate(gridTid, container);
    public Config.MergeGridConfig? GetMergeGridConfig(int gridTid) => m.mergeBoardMan.GetMergeGridConfig(gridTid);
    public Config.MergeBoardConfig? GetBoardConfig(int bid) => m.mergeBoardMan.GetBoardConfig(bid);
    public void OnWorldShown(Merge.MergeWorld? shown) => m.mergeBoardMan.SetCurrentActiveWorld(shown);
}

/// <summary>Rewards of energy, experience and buffs land in the merge managers; event counters pass on.</summary>
sealed class MergeFlyCounters(MergeManagers m, IFlyCounterPort inner) : IFlyCounterPort
{
    public void AddFlyExp(int count, GameAction reason) => m.mergeLevelMan.AddFlyExp(count, reason);
    public void FinishFlyExp(int count) => m.mergeLevelMan.FinishFlyExp(count);
    public void AddFlyEnergy(int count, GameAction reason) => m.mergeEnergyMan.AddFlyEnergy(count, reason);
    public void FinishFlyEnergy(int count) => m.mergeEnergyMan.FinishFlyEnergy(count);
    public void AddInfinateEnergy(int seconds) => m.mergeEnergyMan.AddInfinateEnergy(seconds);
    public void AddFlyingBuff(int id, long seconds, GameAction reason) => m.buffMan.AddFlyingBuff(id, seconds, reason);
    public void FinishFlyingBuff(int id, long seconds) => m.buffMan.FinishFlyingBuff(id, seconds);
    public void AddFlyEventEnergy(int count, GameAction reason) => inner.AddFlyEventEnergy(count, reason);
    public void FinishFlyEventEnergy(int count) => inner.FinishFlyEventEnergy(count);
    public void AddFlyEventExp(int count, GameAction reason) => inner.AddFlyEventExp(count, reason);
    public void FinishFlyEventExp(int count) => inner.FinishFlyEventExp(count);
}

/// <summary>Wallpaper rewards go to the wallpaper manager; every other collection passes on.</summary>
sealed class WallpaperCollections(WallpaperMan wallpapers, ICollectionPort inner) : ForwardingCollections(inner)
{
    public override void UnlockWallpaper(int id, GameAction reason) => wallpapers.Unlock(id, reason);
    public override bool IsWallpaperUnlocked(int id) => wallpapers.IsUnlocked(id);
}

/// <summary>Merge items of rewards find their world through the registry, and their texts and orders through the managers.</summary>
sealed class MergeRewardRouting(MergeManagers m) : IMergeRewardPort
{
    public Merge.MergeWorld? GetMergeWorldForRewardByBoardId(int boardId, bool strict) => m.mergeBoardMan.GetMergeWorldForRewardByBoardId(boardId, strict);
    public Merge.MergeWorld? mainWorld => m.mainMergeMan.world;
    public ComMergeSkillConfig? GetSkillConfig(int tid) => m.mergeItemMan.GetItemComConfig(tid).skillConfig;
    public int GetBonusItemByCount(int bonusId, int count) => m.mergeItemMan.GetBonusItemByCount(bonusId, count);
    public string FormatMergeItemDesc(int id, string desc, int count) => Merge.ItemUtility.FormatMergeItemDesc(m.env, id, desc, count);
    public int worldConfigVersion => m.mainMergeMan.world?.configVersion ?? 0;
    public int GetTaskState(int taskId) => m.services.tasks.GetTaskState(taskId);
}
