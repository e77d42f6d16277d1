namespace EL.Resource;

/// <summary>
/// Loads assets by group and name, whole groups, and data files, with caching: one task per
/// (group, asset) whatever the asked type; a running or successful task is handed out again, a
/// failed or cancelled one is dropped and the next request loads again. Tasks complete on the main
/// thread (through the default <see cref="ThreadDispatcher"/>).
/// </summary>
public static class ResManager
{
    public const string kGroupResources = "kGroupResources";
    public const string kNotInResources = "not exists in Resources folder";
    public const string kNoFile = "no file";

    static readonly Dictionary<(string group, string asset), ResourceAsyncTask> sAssetTasks = new();
    static readonly Dictionary<string, ResourceAsyncTask> sGroupTasks = new();
    static readonly List<IFileLoader> sFileLoaders = new();

    /// <summary>The asset bundles; the host installs its loader.</summary>
    public static IAssetSource bundleSource { get; set; } = EmptyAssetSource.Instance;

    /// <summary>The built-in resources (the group <see cref="kGroupResources"/>), loaded at once.</summary>
    public static IAssetSource builtinSource { get; set; } = EmptyAssetSource.Instance;

    /// <summary>The application package's file loader, asked after every registered loader.</summary>
    public static IFileLoader? packageFileLoader { get; set; }

    /// <summary>The one map of remote files loaded on demand.</summary>
    public static WebFileManifest webManifest { get; } = new();

    /// <summary>Raised on the main thread when an asset load finishes: group, asset, type, loaded object.</summary>
    public static event Action<string, string, Type, object?>? onLoadAsset;

    public static bool IsSupportAppUpdater => true;

    /// <summary>The first registered loader (the download folder when it exists), or none.</summary>
    public static IFileLoader? firstFileLoader => sFileLoaders.Count > 0 ? sFileLoaders[0] : null;

    public static void AddFileLoader(IFileLoader loader)
    {
        if (loader != null && !sFileLoaders.Contains(loader)) sFileLoaders.Add(loader);
    }

    public static void ClearFileLoaders() => sFileLoaders.Clear();

    /// <summary>Forgets every cached task (after a resource update or at shutdown).</summary>
    public static void ClearCache()
    {
        sAssetTasks.Clear();
        sGroupTasks.Clear();
    }

    public static ResourceAsyncTask LoadAsset(string? group, string? asset) => LoadAssetByType(group, asset, typeof(object));

    public static ResourceAsyncTask LoadAsset<T>(string? group, string? asset) => LoadAssetByType(group, asset, typeof(T));

    public static ResourceAsyncTask LoadAssetByType(string? group, string? asset, Type type)
    {
        group ??= string.Empty;
        asset ??= string.Empty;
        type ??= typeof(object);
        var key = (group, asset);
        if (sAssetTasks.TryGetValue(key, out var cached) && !cached.isFailOrCancel) return cached;

        var task = new ResourceAsyncTask(group, asset, type);
        sAssetTasks[key] = task;
        if (group == kGroupResources)
        {
            var obj = builtinSource.LoadAssetSync(group, asset, type, out var error);
            Finish(task, obj, obj == null ? error ?? kNotInResources : null);
            return task;
        }
        bundleSource.LoadAsset(group, asset, type, (obj, error) => OnMain(() => Finish(task, obj, obj == null ? error ?? "load failed" : null)));
        return task;
    }

    static void Finish(ResourceAsyncTask task, object? obj, string? error)
    {
        if (!task.keepWaiting) return;
        if (task.isCanceling) task.ResolveTaskCancel();
        else if (error != null)
        {
            FrameworkLog.Resources.FormatWarning("ResManager.LoadAsset ----> {0}/{1} failed: {2}", task.group, task.assetName, error);
            task.Fail(error);
        }
        else task.Succeed(obj);
        onLoadAsset?.Invoke(task.group, task.assetName, task.type, task.asset);
    }

    /// <summary>Loads at once; a finished task, or none when nothing could be loaded.</summary>
    public static ResourceAsyncTask? TryLoadAssetSync(string? group, string? asset)
    {
        group ??= string.Empty;
        asset ??= string.Empty;
        var key = (group, asset);
        if (sAssetTasks.TryGetValue(key, out var cached) && cached.isSuccess) return cached;
        var source = group == kGroupResources ? builtinSource : bundleSource;
        var obj = source.LoadAssetSync(group, asset, typeof(object), out _);
        if (obj == null) return null;
        var task = new ResourceAsyncTask(group, asset, typeof(object));
        task.Succeed(obj);
        sAssetTasks[key] = task;
        return task;
    }

    /// <summary>The cached task loading a whole group; the built-in group resolves at once.</summary>
    public static ResourceAsyncTask LoadGroup(string? group)
    {
        group ??= string.Empty;
        if (sGroupTasks.TryGetValue(group, out var cached) && !cached.isFailOrCancel) return cached;
        var task = new ResourceAsyncTask(group, string.Empty, typeof(object));
        sGroupTasks[group] = task;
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
    public static ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
    {
        var task = new SimpleResultedAsyncTask<byte[]>();
        var loaders = new List<IFileLoader>(sFileLoaders);
        if (!ignorePackageRes && packageFileLoader != null && !loaders.Contains(packageFileLoader)) loaders.Add(packageFileLoader);
        TryLoader(task, loaders, 0, path ?? string.Empty);
        return task;
    }

    static void TryLoader(SimpleResultedAsyncTask<byte[]> task, List<IFileLoader> loaders, int index, string path)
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
        catch (Exception e)
        {
            FrameworkLog.Resources.FormatWarning("ResManager.LoadFile ----> loader failed on {0}: {1}", path, e.Message);
            TryLoader(task, loaders, index + 1, path);
        }
    }

    static void OnMain(Action act) => ThreadDispatcher.DefaultDispatcher.CallOrDispatch(act);
}
