/*
 * Turns group names into open bundles and bundles into assets, either at once or through
 * coroutines started on the host. GetFilePath picks the file, the load methods record the opened
 * bundle in mAssetGroupMap, and the create methods look in mAssetCache first and in the recorded
 * bundle second. A group therefore has to be loaded or adopted before an asset can be created from
 * it. ReleaseAssetBundle drops both records of a group together. The list of built-in files is a
 * separate matter: it only answers which groups exist and plays no part in opening them.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine.Assets;

namespace Solvane.FindGame;

/// <summary>The bundle operations the resource manager hands on to its loader.</summary>
public interface IResourceLoader
{
    IEnumerator CoFillPackageFiles(List<string> files);
    bool HasAssetBundle(string groupName);
    bool AsssetBundleLoaded(string groupName);
    bool LoadAssetBundle(string groupName);
    void LoadAssetBundleAsync(string groupName, ProgressCallback<string>? callback);
    List<string> GetAllAssetNames(string groupName);
    T? CreateResource<T>(string resName, string groupName) where T : class;
    bool CreateResourceAsync<T>(string resName, string groupName, ProgressCallback<T> callback) where T : class;
    void ReleaseAssetBundle(string groupName);
    void AdoptAssetBundle(string groupName, AssetBundle bundle);
}

/// <summary>
/// Opens bundles by group name from a downloaded copy under "packages/" of the data folder, else from the
/// copy built into the application, keeps them open until released and serves each asset from a cache
/// after its first load. Its steps run on the resource manager's component.
/// </summary>
public sealed class AssetBundleLoader(ResourceManager host, string persistentPath, string streamingPath, BundleAssetReaders readers) : IResourceLoader
{
    public const string StreamingListFilename = "streamingfiles.json";
    public const string kPackagesFolder = "packages";

    /// <summary>
    /// Null means the list has not been read yet. Only the keys, which are group names, are used.
    /// </summary>
    JsonObject? mStreamingFiles;
    // A group recorded with a null bundle was opened from nowhere: it counts as loaded.
    readonly Dictionary<string, AssetBundle?> mAssetGroupMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Group name, then asset name, then asset. A group has an entry here only while it is also in
    /// mAssetGroupMap; a null asset records a lookup that found nothing.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, object?>> mAssetCache = new(StringComparer.Ordinal);

    string packagesPath => Path.Combine(persistentPath, kPackagesFolder);

    /// <summary>
    /// The file of a group: the downloaded copy when there is one, else the built-in copy. A group name is a
    /// plain file name; one that would reach outside the two folders gives none.
    /// </summary>
    public string? GetFilePath(string groupName)
    {
        // The name is checked before any path is built, so the load methods and HasAssetBundle get
        // null for a bad name instead of a path.
        if (!IsPlainFileName(groupName))
        {
            FindGameLog.Log.Error("invalid bundle group name: " + groupName);
            return null;
        }
        // The disk is asked on each call, so once a downloaded copy is deleted the next call
        // yields the built-in path. LoadAssetBundle relies on this for its retry.
        var downloaded = Path.Combine(packagesPath, groupName);
        if (File.Exists(downloaded))
        {
            FindGameLog.Log.Info("assetbundle in persistent: " + downloaded);
            return downloaded;
        }
        // The built-in path is returned without checking that the file exists; callers that need
        // to know must test it themselves.
        var builtIn = Path.Combine(streamingPath, groupName);
        FindGameLog.Log.Info("assetbundle in streaming: " + builtIn);
        return builtIn;
    }

    /// <summary>
    /// "ui_main" passes, while "ui/main", "..", and "" do not. Both slashes are tested explicitly
    /// because the platform's list of invalid characters differs between systems and lacks the
    /// backslash on Unix.
    /// </summary>
    static bool IsPlainFileName(string name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0;

    /// <summary>
    /// Both sides go through GetFullPath, so a relative data folder still compares equal. Only
    /// files directly inside the packages folder match.
    /// </summary>
    bool IsDownloaded(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) == Path.GetFullPath(packagesPath);

    /// <summary>
    /// The names are appended to the caller's list in the last step, so the list is complete only
    /// when the coroutine has ended. What it already holds stays, and a second run with the same
    /// list adds the names again.
    /// </summary>
    public IEnumerator CoFillPackageFiles(List<string> files)
    {
        if (mStreamingFiles == null)
        {
            var path = Path.Combine(streamingPath, StreamingListFilename);
            var address = File.Exists(path) ? string.Format("file://{0}", path) : path;
            FindGameLog.Log.Info("AssetBundleLoader::CoFillPackageFiles ----> package files path: " + address);
            // Read where the game's loads are read (a worker thread; a headless run may read it in the frame).
            var read = new TaskCompletionSource<(JsonObject? list, string? error)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Solvane.Engine.Assets.LoadScheduler.Resolve(null).Schedule(() =>
            {
                // Each outcome must complete the task: an exception lost here would leave the loop
                // below waiting forever.
                try { read.SetResult(ReadList(path)); }
                catch (Exception e) { read.SetException(e); }
            });
            while (!read.Task.IsCompleted)
                yield return null;
            // The task is complete, so Result does not block. An exception that ReadList did not
            // turn into an error text is thrown again here.
            var (list, error) = read.Task.Result;
            if (error != null)
                FindGameLog.Log.FormatWarning("AssetBundleLoader::CoFillPackageFiles ----> load package files from {0} fail:{1}", address, error);
            // A failed read is stored as an empty list, so later calls do not read the file again.
            mStreamingFiles = list ?? new JsonObject();
        }
        foreach (var (key, _) in mStreamingFiles)
            files.Add(key);
    }

    /// <summary>The group names of the built-in list in <paramref name="streamingPath"/>; none when it cannot be read.</summary>
    internal static HashSet<string> ReadBuiltInNames(string streamingPath) =>
        ReadList(Path.Combine(streamingPath, StreamingListFilename)).list is { } list
            ? new HashSet<string>(list.Select(p => p.Key), StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);

    // The list is a local file here; reading it stands for the platform's request of the packaged file.
    static (JsonObject? list, string? error) ReadList(string path)
    {
        try
        {
            // Valid JSON that is not an object, such as an array or a bare null, is reported as an
            // error. A missing file arrives as an IOException and becomes an error text below.
            return JsonNode.Parse(File.ReadAllText(path)) is JsonObject o ? (o, null) : (null, "the list is not a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// A listed group counts as present without a look at the disk; any other needs a downloaded or
    /// built-in file. The first call may read the list within the calling frame, and a failed read
    /// leaves the field null, so the next call tries again.
    /// </summary>
    public bool HasAssetBundle(string groupName)
    {
        if (mStreamingFiles == null)
        {
            var (list, _) = ReadList(Path.Combine(streamingPath, StreamingListFilename));
            mStreamingFiles = list;
        }
        if (mStreamingFiles?.ContainsKey(groupName) == true) return true;
        return GetFilePath(groupName) is { } path && File.Exists(path);
    }

    public bool AsssetBundleLoaded(string groupName) => mAssetGroupMap.ContainsKey(groupName);

    /// <summary>
    /// False means an invalid name or a group that is already recorded. True means the group is now
    /// recorded, not that a bundle was opened: when both attempts fail, null is stored and
    /// CreateResource then returns null for its assets.
    /// </summary>
    public bool LoadAssetBundle(string groupName)
    {
        var path = GetFilePath(groupName);
        if (path == null) return false;
        if (mAssetGroupMap.ContainsKey(groupName))
        {
            FindGameLog.Log.Warning("assetbundle already loaded:" + groupName);
            return false;
        }
        if (TryOpen(path) is { } bundle)
        {
            mAssetGroupMap[groupName] = bundle;
            return true;
        }
        // A broken downloaded copy goes, so the built-in copy serves from now on.
        if (IsDownloaded(path)) TryDelete(path);
        // The name passed the check above, so the path is not null. If the first path was the
        // built-in one, or the delete failed, the same file is tried a second time.
        path = GetFilePath(groupName)!;
        FindGameLog.Log.Info("retry load bundle from " + path);
        // A quiet attempt logs no error, so a null result leaves only the retry message above.
        mAssetGroupMap[groupName] = TryOpen(path, quiet: true);
        return true;
    }

    /// <summary>
    /// Missing, unreadable and malformed files all end as null, which lets the caller choose the
    /// fallback; other exceptions pass through.
    /// </summary>
    static AssetBundle? TryOpen(string path, bool quiet = false)
    {
        try
        {
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null && !quiet) FindGameLog.Log.Error("load bundle failed : " + path + " | ab == null");
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            if (!quiet) FindGameLog.Log.Error("load bundle failed : " + path + " | " + e.Message);
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FindGameLog.Log.Warning("could not delete the broken bundle " + path + ": " + e.Message); }
    }

    /// <summary>
    /// An already recorded group finishes inside this call, while other outcomes are reported from
    /// a coroutine. Callers must be ready for both orders.
    /// </summary>
    public void LoadAssetBundleAsync(string groupName, ProgressCallback<string>? callback)
    {
        var path = GetFilePath(groupName);
        if (path == null)
        {
            host.StartCoroutine(CoFail(callback, "invalid bundle group name: " + groupName));
            return;
        }
        if (mAssetGroupMap.ContainsKey(groupName))
        {
            FindGameLog.Log.Warning("assetbundle already loaded:" + groupName);
            callback?.TouchFinish(groupName);
            return;
        }
        host.StartCoroutine(CoLoadAsync(groupName, path, callback));
    }

    static IEnumerator CoFail(ProgressCallback<string>? callback, string message)
    {
        yield return null;
        callback?.TouchError(new FindGameRequestException(message));
    }

    /// <summary>
    /// Unlike LoadAssetBundle, a failure here deletes nothing, tries no other copy and records
    /// nothing, so the group can be requested again.
    /// </summary>
    IEnumerator CoLoadAsync(string groupName, string path, ProgressCallback<string>? callback)
    {
        var op = AssetBundle.LoadFromFileAsync(path);
        while (!op.isDone)
        {
            callback?.TouchProgress(op.progress);
            yield return null;
        }
        // Gives up at least one frame even when the operation was done at once, so finish or error
        // comes after the first yield.
        yield return null;
        if (op.result == null)
        {
            var message = "No exist to assetBundle: " + path + ", groupName:" + groupName;
            FindGameLog.Log.Error(message);
            callback?.TouchError(new FindGameRequestException(message));
            yield break;
        }
        // Recorded before the callback runs, so the callback can create assets from the group
        // straight away.
        mAssetGroupMap[groupName] = op.result;
        callback?.TouchFinish(groupName);
    }

    /// <summary>
    /// Gives an empty list for a group that is not open or is recorded with null.
    /// </summary>
    public List<string> GetAllAssetNames(string groupName) =>
        mAssetGroupMap.TryGetValue(groupName, out var bundle) && bundle != null ? [.. bundle.GetAllAssetNames()] : [];

    /// <summary>
    /// A stored null counts as a miss, so an asset not found earlier is looked up again. An asset
    /// of another type is a miss too: the caller loads it as T, and AddResource keeps the first
    /// one.
    /// </summary>
    bool TryGetCached<T>(string resName, string groupName, out T? asset) where T : class
    {
        asset = null;
        if (!mAssetCache.TryGetValue(groupName, out var cache) || !cache.TryGetValue(resName, out var cached) || cached == null)
            return false;
        if (cached is T t)
        {
            asset = t;
            return true;
        }
        FindGameLog.Log.Warning("GetResource type error. " + cached.GetType().Name);
        return false;
    }

    void AddResource(string resName, string groupName, object? asset)
    {
        if (!mAssetCache.TryGetValue(groupName, out var cache))
            mAssetCache[groupName] = cache = new Dictionary<string, object?>(StringComparer.Ordinal);
        // An entry that found nothing earlier is no entry: the asset found now takes its place.
        if (cache.TryGetValue(resName, out var old) && old != null)
        {
            FindGameLog.Log.Warning("resource already exist. resName:" + resName + " groupName:" + groupName);
            return;
        }
        cache[resName] = asset;
    }

    public T? CreateResource<T>(string resName, string groupName) where T : class
    {
        if (TryGetCached<T>(resName, groupName, out var cached)) return cached;
        if (!mAssetGroupMap.TryGetValue(groupName, out var bundle))
        {
            FindGameLog.Log.Warning("Res not found. resName:" + resName + " groupName:" + groupName);
            return null;
        }
        var asset = bundle?.LoadAsset<T>(resName, readers);
        AddResource(resName, groupName, asset);
        return asset;
    }

    /// <summary>
    /// False means nothing was started and the callback will not be called. True means the result
    /// follows in a later frame, even for a cached asset.
    /// </summary>
    public bool CreateResourceAsync<T>(string resName, string groupName, ProgressCallback<T> callback) where T : class
    {
        if (TryGetCached<T>(resName, groupName, out var cached))
        {
            host.StartCoroutine(CoFinishNextFrame(callback, cached!));
            return true;
        }
        if (!mAssetGroupMap.TryGetValue(groupName, out var bundle))
        {
            FindGameLog.Log.Warning("Res not found. resName:" + resName + " groupName:" + groupName);
            return false;
        }
        if (bundle == null)
        {
            FindGameLog.Log.Error("CreateResourceAsync error: " + groupName + " is null.");
            return false;
        }
        host.StartCoroutine(CoCreateAsync(resName, groupName, bundle, callback));
        return true;
    }

    /// <summary>
    /// Also used by AssetBundleLoadHelper to answer repeated opens of a counted group.
    /// </summary>
    internal static IEnumerator CoFinishNextFrame<T>(ProgressCallback<T> callback, T result)
    {
        yield return null;
        callback.TouchFinish(result);
    }

    /// <summary>
    /// The bundle is passed in so that it can be compared with the recorded one at the end. If the
    /// group was released and opened again meanwhile, the records differ and the asset goes to the
    /// callback without being cached.
    /// </summary>
    IEnumerator CoCreateAsync<T>(string resName, string groupName, AssetBundle bundle, ProgressCallback<T> callback) where T : class
    {
        var op = bundle.LoadAssetAsync<T>(resName, readers);
        while (!op.isDone)
        {
            callback.TouchProgress(op.progress);
            yield return null;
        }
        yield return null;
        if (op.error != null) FindGameLog.Log.Error("asset " + resName + " of " + groupName + " could not be read: " + op.error.Message);
        // The group may have been released meanwhile: its cache is gone and stays gone.
        if (mAssetGroupMap.TryGetValue(groupName, out var current) && current == bundle)
            AddResource(resName, groupName, op.result);
        // Called after a read error as well, with whatever result the operation holds; TouchError
        // is not used here, so callers should check for null.
        callback.TouchFinish(op.result!);
    }

    public void ReleaseAssetBundle(string groupName)
    {
        // Taking the group out of the map is also what tells a running CoCreateAsync not to cache
        // its result.
        if (!mAssetGroupMap.Remove(groupName, out var bundle))
        {
            FindGameLog.Log.Warning("assetbundle does not exist:" + groupName);
            return;
        }
        bundle?.Unload();
        mAssetCache.Remove(groupName);
    }

    public void AdoptAssetBundle(string groupName, AssetBundle bundle)
    {
        // A recorded group keeps its entry, even a null one, and the given bundle is then not
        // stored. An adopted bundle is unloaded by ReleaseAssetBundle like one opened here.
        if (!mAssetGroupMap.ContainsKey(groupName)) mAssetGroupMap[groupName] = bundle;
    }
}
