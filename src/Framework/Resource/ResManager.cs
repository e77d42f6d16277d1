using Solvane.Engine.Services;

namespace EL.Resource;

/// <summary>
/// The resource manager of the running game: a thin view onto the <see cref="ResourceManager"/> of the current
/// scope (made with empty sources on first use when the composition root registered none). The names stay
/// static because the whole game calls them; what they read belongs to one game.
/// </summary>
public static class ResManager
{
    public const string kGroupResources = "kGroupResources";
    public const string kNotInResources = "not exists in Resources folder";
    public const string kNoFile = "no file";

    /// <summary>The running game's resource manager.</summary>
    public static ResourceManager current => GameScope.Get<ResourceManager>();

    /// <summary>The asset bundles of the running game (<see cref="ResourceManager.bundleSource"/>).</summary>
    public static IAssetSource bundleSource => current.bundleSource;

    /// <summary>The built-in resources of the running game (<see cref="ResourceManager.builtinSource"/>).</summary>
    public static IAssetSource builtinSource => current.builtinSource;

    /// <summary>The application package's file loader of the running game, or none.</summary>
    public static IFileLoader? packageFileLoader => current.packageFileLoader;

    /// <summary>The running game's map of remote files loaded on demand.</summary>
    public static WebFileManifest webManifest => current.webManifest;

    /// <summary>Raised on the main thread when an asset load of the running game finishes: group, asset, type, loaded object.</summary>
    public static event Action<string, string, Type, object?>? onLoadAsset
    {
        add => current.onLoadAsset += value;
        remove => current.onLoadAsset -= value;
    }

    public static bool IsSupportAppUpdater => true;

    public static IFileLoader? firstFileLoader => current.firstFileLoader;

    public static void AddFileLoader(IFileLoader loader) => current.AddFileLoader(loader);

    public static void ClearFileLoaders() => current.ClearFileLoaders();

    public static void ClearCache() => current.ClearCache();

    public static ResourceAsyncTask LoadAsset(string? group, string? asset) => current.LoadAssetByType(group, asset, typeof(object));

    public static ResourceAsyncTask LoadAsset<T>(string? group, string? asset) => current.LoadAssetByType(group, asset, typeof(T));

    public static ResourceAsyncTask LoadAssetByType(string? group, string? asset, Type type) => current.LoadAssetByType(group, asset, type);

    public static ResourceAsyncTask? TryLoadAssetSync(string? group, string? asset) => current.TryLoadAssetSync(group, asset);

    public static ResourceAsyncTask LoadGroup(string? group) => current.LoadGroup(group);

    public static ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes) => current.LoadFile(path, ignorePackageRes);
}

/// <summary>
/// Loads assets by group and name, whole groups, and data files, with caching: one task per
/// (group, asset) whatever the asked type; a running or successful task is handed out again, a
/// failed or cancelled one is dropped and the next request loads again. Tasks complete on the main
/// thread (through <see cref="dispatcher"/>). One per game: the composition root registers it in the
/// game's scope with the game's sources; until then every source is empty.
/// </summary>
public sealed class ResourceManager
{
    const string kGroupResources = ResManager.kGroupResources;
    const string kNotInResources = ResManager.kNotInResources;
    const string kNoFile = ResManager.kNoFile;

    readonly Dictionary<(string group, string asset), ResourceAsyncTask> mAssetTasks = new();
    readonly Dictionary<string, ResourceAsyncTask> mGroupTasks = new();
    readonly List<IFileLoader> mFileLoaders = new();

    /// <summary>The asset bundles; the host installs its loader. Default: no assets.</summary>
    public IAssetSource bundleSource { get; set; } = EmptyAssetSource.Instance;

    /// <summary>The built-in resources (the group <see cref="ResManager.kGroupResources"/>), loaded at once. Default: none.</summary>
    public IAssetSource builtinSource { get; set; } = EmptyAssetSource.Instance;

    /// <summary>The application package's file loader, asked after every registered loader.</summary>
    public IFileLoader? packageFileLoader { get; set; }

    /// <summary>Where finished loads are handed to the main thread; none: the default dispatcher.</summary>
    public ThreadDispatcher? dispatcher { get; set; }

    /// <summary>The map of remote files loaded on demand.</summary>
    public WebFileManifest webManifest { get; } = new();

    /// <summary>Raised on the main thread when an asset load finishes: group, asset, type, loaded object.</summary>
    public event Action<string, string, Type, object?>? onLoadAsset;

    /// <summary>The first registered loader (the download folder when it exists), or none.</summary>
    public IFileLoader? firstFileLoader => mFileLoaders.Count > 0 ? mFileLoaders[0] : null;

    public void AddFileLoader(IFileLoader loader)
    {
        if (loader != null && !mFileLoaders.Contains(loader)) mFileLoaders.Add(loader);
    }

    public void ClearFileLoaders() => mFileLoaders.Clear();

    /// <summary>Forgets every cached task (after a resource update or at shutdown).</summary>
    public void ClearCache()
    {
        mAssetTasks.Clear();
        mGroupTasks.Clear();
    }

    public ResourceAsyncTask LoadAssetByType(string? group, string? asset, Type type)
    {
        group ??= string.Empty;
        asset ??= string.Empty;
        type ??= typeof(object);
        var key = (group, asset);
        if (mAssetTasks.TryGetValue(key, out var cached) && !cached.isFailOrCancel) return cached;

        var task = new ResourceAsyncTask(group, asset, type);
        mAssetTasks[key] = task;
        if (group == kGroupResources)
        {
            var obj = builtinSource.LoadAssetSync(group, asset, type, out var error);
            Finish(task, obj, obj == null ? error ?? kNotInResources : null);
            return task;
        }
        bundleSource.LoadAsset(group, asset, type, (obj, error) => OnMain(() => Finish(task, obj, obj == null ? error ?? "load failed" : null)));
        return task;
    }

    void Finish(ResourceAsyncTask task, object? obj, string? error)
    {
        if (!task.keepWaiting) return;
        if (task.isCanceling) task.ResolveTaskCancel();
        else if (error != null)
        {
            FrameworkLog.Resources.Here().FormatWarning("{0}/{1} failed: {2}", task.group, task.assetName, error);
            task.Fail(error);
        }
        else task.Succeed(obj);
        onLoadAsset?.Invoke(task.group, task.assetName, task.type, task.asset);
    }

    /// <summary>Loads at once; a finished task, or none when nothing could be loaded.</summary>
    public ResourceAsyncTask? TryLoadAssetSync(string? group, string? asset)
    {
        group ??= string.Empty;
        asset ??= string.Empty;
        var key = (group, asset);
        if (mAssetTasks.TryGetValue(key, out var cached) && cached.isSuccess) return cached;
        var source = group == kGroupResources ? builtinSource : bundleSource;
        var obj = source.LoadAssetSync(group, asset, typeof(object), out _);
        if (obj == null) return null;
        var task = new ResourceAsyncTask(group, asset, typeof(object));
        task.Succeed(obj);
        mAssetTasks[key] = task;
        return task;
    }

    /// <summary>The cached task loading a whole group; the built-in group resolves at once.</summary>
    public ResourceAsyncTask LoadGroup(string? group)
    {
        group ??= string.Empty;
        if (mGroupTasks.TryGetValue(group, out var cached) && !cached.isFailOrCancel) return cached;
        var task = new ResourceAsyncTask(group, string.Empty, typeof(object));
        mGroupTasks[group] = task;
        if (group == kGroupResources)
        {
            task.Succeed(null);
            return task;
        }
        bundleSource.LoadGroup(group, error => OnMain(() =>
        {
            if (!task.keepWaiting) return;
            if (task.isCanceling) task.ResolveTaskCancel();
            else if (error != null) task.Fail(error);
            else task.Succeed(null);
        }));
        return task;
    }

    /// <summary>
    /// The bytes of a data file: each registered loader is asked in turn, the package loader last
    /// (left out when <paramref name="ignorePackageRes"/>); the first that has the file wins. Fails
    /// with "no file" (kind game error) when none has it. Completes on the main thread.
    /// </summary>
    public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
    {
        var task = new SimpleResultedAsyncTask<byte[]>();
        var loaders = new List<IFileLoader>(mFileLoaders);
        if (!ignorePackageRes && packageFileLoader != null && !loaders.Contains(packageFileLoader)) loaders.Add(packageFileLoader);
        TryLoader(task, loaders, 0, path ?? string.Empty);
        return task;
    }

    void TryLoader(SimpleResultedAsyncTask<byte[]> task, List<IFileLoader> loaders, int index, string path)
    {
        if (index >= loaders.Count)
        {
            OnMain(() => task.Fail(kNoFile, (long)GameErrorCode.Unknown, ErrorCodeType.GameError));
            return;
        }
        try
        {
            loaders[index].LoadFile(path, (bytes, _) =>
            {
                if (bytes != null) OnMain(() => task.Success(bytes));
                else TryLoader(task, loaders, index + 1, path);
            });
        }
        // A loader that cannot read the file makes way for the next; any other throw is a fault of the loader's (or
        // of a listener of the task answered at once) and goes to the caller.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FrameworkLog.Resources.Here().FormatWarning("loader failed on {0}: {1}", path, e.Message);
            TryLoader(task, loaders, index + 1, path);
        }
    }

    void OnMain(Action act) => (dispatcher ?? ThreadDispatcher.DefaultDispatcher).CallOrDispatch(act);
}
