/*
 * Keeps a queue of resources to fetch in the background, and computes the file digests that decide
 * whether a fetched file counts. Initial must run first because it settles the services and paths;
 * CoInitial then clears old copies, and LoadPackageFile starts one coroutine that reads the list
 * and afterwards works on the head of the queue. Callers reorder the queue while that coroutine
 * waits, so both sides go by the shared queue and each resource's State: None may be started,
 * Downloading is in work, Finished matched its digest. A failure puts the State back to None,
 * which lets the loop try again.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Services;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>
/// Background downloads of the resources the application does not carry: the package list
/// ("packageinfo.json": name → length and digest) from the resource server, then one queued resource at a
/// time into "packages/" of the data folder, each checked by its digest and marked by a ".info" file. At the
/// first start of a new host version it deletes downloaded copies of files the application now carries.
/// Names from the list are plain file names: one that would leave the folder is refused.
/// </summary>
public sealed class BackendDownloadManager : Singleton<BackendDownloadManager>, IManagerBase, IManagerBaseCoroutine, IFindGameDownloads
{
    public const string kPackagesFolder = "packages";
    public const string kPackageInfo = "packageinfo.json";
    public const string kLastCheckDelete = "__LastCheckDelete";
    /// <summary>
    /// The sampling step must be the one the listed digests were made with: another step reads
    /// other bytes of a large file, and CheckFile would then delete a good download.
    /// </summary>
    public const int kFastDigestSkip = 200;
    public const float kResourceRetryPause = 5f;
    const int kDeletesPerFrame = 20;

    /// <summary>When false no list is fetched and nothing downloaded.</summary>
    public bool EnableDownload { get; set; } = true;
    public string LocalDownloadPath { get; private set; } = "";
    public string LocalPackageFilename { get; private set; } = "";

    /// <summary>
    /// Index 0 is the resource the loop works on. A name stands here at most once and has an entry
    /// in mResources; both ways of adding check this.
    /// </summary>
    readonly List<string> mQueue = [];
    readonly Dictionary<string, FindGameResourceInfo> mResources = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds a request from its OnBegin until it finishes or fails, so that AbortDownloading can
    /// reach it by resource name.
    /// </summary>
    readonly Dictionary<string, WebRequest> mRequests = new(StringComparer.Ordinal);
    Action<bool>? mOnStateChange;
    bool mListStarted;
    string mPackageUrl = "";

    // Handed in by whoever builds the manager for the hall before the find game exists (which has no resource manager
    // until the find game adopts the downloads); within a find game, its own.
    internal HttpManager? http { get; set; }
    internal ResourceManager? resources { get; set; }
    internal FindGameProxy? bridge { get; set; }
    /// <summary>The device preferences, where the last clean-up's host version is kept.</summary>
    internal Func<ISharedPreferences?>? preferences { get; set; }
    internal FindGameOptions? options { get; set; }

    /// <summary>
    /// The latest failure of the list or of a resource. It becomes null again when the list file
    /// has arrived or a resource passes its check, so it can be set while the loop is still
    /// retrying.
    /// </summary>
    public string? lastError { get; private set; }
    /// <summary>Whether the package list has been read.</summary>
    public bool listLoaded { get; private set; }
    public IReadOnlyList<string> queue => mQueue;

    /// <summary>
    /// Fills just the fields still null, so services handed in beforehand win over those of the
    /// find game. The scope comes from AdoptBy if it was called, else from a GlobalObjects parent;
    /// with neither, the HTTP manager and the bridge must already be set.
    /// </summary>
    public void Initial()
    {
        options ??= FindGameOptions.Of(this);
        if ((mAdoptedBy ?? GetComponentInParent<GlobalObjects>()?.services) is { } game)
        {
            http ??= game.Get<HttpManager>();
            resources ??= game.Get<ResourceManager>();
            bridge ??= game.Get<FindGameProxy>();
        }
        if (http == null || bridge == null)
            throw new InvalidOperationException("downloads made outside a find game are handed its HTTP manager and the host's bridge");
        // Looked up when the clean-up asks for it and not here, so the preferences need not exist
        // yet.
        preferences ??= () => FindService<ISharedPreferences>();
        // The separator at the end is needed because FilePath and MarkerPath append the bare name
        // to this string.
        LocalDownloadPath = Path.Combine(options.persistentDataPath, kPackagesFolder) + Path.DirectorySeparatorChar;
        LocalPackageFilename = Path.Combine(LocalDownloadPath, kPackageInfo);
    }

    public void Release() { }

    /// <summary>
    /// Downloads the hall started before the find game existed become the find game's: they clean up with its
    /// resource manager and keep their marks in its preferences from now on.
    /// </summary>
    internal void AdoptBy(GlobalObjects app)
    {
        // Both are emptied so that the next Initial, which assigns with ??=, takes them from the
        // adopting scope. The HTTP manager and the bridge stay, and so do the queue and a running
        // loop.
        resources = null;
        preferences = null;
        mAdoptedBy = app.services;
    }

    ServiceScope? mAdoptedBy;

    /// <summary>
    /// Hides the inherited lookup so that an adopted manager asks the find game's scope first and
    /// falls back to its own place only when nothing is found there.
    /// </summary>
    new S? FindService<S>() where S : class => mAdoptedBy?.Find<S>() ?? base.FindService<S>();

    public IEnumerator CoInitial() => CoCheckDeleteOldFile();

    /// <summary>Starts the list download and the queue loop; a second call in one run does nothing.</summary>
    public void LoadPackageFile(string packageUrl)
    {
        FindGameLog.Log.Info("Backend download: " + (EnableDownload ? "True" : "False"));
        // Leaves before mListStarted is set, so a later call can still start the loop once
        // downloads are enabled.
        if (!EnableDownload) return;
        if (mListStarted)
        {
            // The hall starts the list before the find game has read its configuration; an address that configuration
            // names later does not move a list already loading.
            if (packageUrl == mPackageUrl) FindGameLog.Log.Here().Info("the package list is already loading from " + mPackageUrl);
            else FindGameLog.Log.Here().Warning("the package list keeps loading from " + mPackageUrl + ", not " + packageUrl);
            return;
        }
        mListStarted = true;
        // File names are appended directly, so the address has to bring its own trailing slash.
        mPackageUrl = packageUrl;
        StartCoroutine(CoDownloadLoop());
    }

    IEnumerator CoDownloadLoop()
    {
        yield return CoLoadList();
        bool busy = false;
        while (true)
        {
            // The handler hears false once the queue has drained, not between two resources: busy
            // stays true from the first resource to the last.
            if (busy && mQueue.Count == 0)
            {
                busy = false;
                mOnStateChange?.Invoke(false);
            }
            while (mQueue.Count == 0) yield return null;
            // Busy is raised only when a handler exists, so one registered in the middle of a
            // batch still gets its true at the next resource. The call comes before the checks
            // below, so a queue holding just a finished resource reports true and then false.
            if (!busy && mOnStateChange != null)
            {
                busy = true;
                mOnStateChange(true);
            }
            var name = mQueue[0];
            if (!mResources.TryGetValue(name, out var info))
            {
                FindGameLog.Log.Error("ResourceInfo not exist: " + name);
                mQueue.RemoveAt(0);
                yield return null;
                continue;
            }
            // AddDownloadQueue accepts finished resources too; they are dropped here without a
            // request.
            if (info.State != DownloadState.None)
            {
                FindGameLog.Log.Info("ResourceInfo has done: " + name);
                mQueue.RemoveAt(0);
                yield return null;
                continue;
            }
            var wait = Download(info);
            yield return wait;
            if (wait.Error == null)
            {
                if (CheckFile(info))
                {
                    if (info.IsAborted) FindGameLog.Log.Warning("Abort a complete download: " + name);
                    // Removed by name, not by index, because another resource can have been put in
                    // front during the wait, for example after RemoveResource set this one back to
                    // None.
                    mQueue.Remove(name);
                    lastError = null;
                    FindGameLog.Log.Info("Success to CheckFile: " + name);
                    continue;
                }
                lastError = "Failed to CheckFile: " + name;
                FindGameLog.Log.Error(lastError);
            }
            else
            {
                lastError = "Failed to download: " + wait.Error.Message;
                FindGameLog.Log.Error(lastError);
            }
            // Only failures reach this pause; a success continues at once. The name is still
            // queued, so unless the order changes meanwhile the same resource is tried again.
            yield return new WaitForSeconds(kResourceRetryPause);
            // An aborted resource gives way to the others: [a, b, c] with a aborted becomes [b, c,
            // a]. If x was put first during the pause, [x, a, b] becomes [x, b, a]. A name no
            // longer queued is not added back.
            if (info.IsAborted && mQueue.Remove(name)) mQueue.Add(name);
        }
    }

    IEnumerator CoLoadList()
    {
        // The old list goes first, so the existence test below can be met only by a file fetched
        // in this run.
        if (File.Exists(LocalPackageFilename)) File.Delete(LocalPackageFilename);
        int retry = 0;
        while (true)
        {
            var wait = new WaitForHttp();
            RequireHttp().Download(mPackageUrl + kPackageInfo, LocalPackageFilename, wait.ProgressCallback);
            yield return wait;
            if (wait.Error != null)
            {
                lastError = "package file load error: " + wait.Error.Message;
                FindGameLog.Log.Error(lastError);
                // The first three failures wait 1 second each (retry 0, 1 and 2), later ones 10
                // seconds. There is no last attempt: the queue is not served until a list has
                // arrived.
                yield return new WaitForSeconds(retry <= 2 ? 1f : 10f);
                retry++;
                continue;
            }
            if (!File.Exists(LocalPackageFilename))
            {
                FindGameLog.Log.Error("packagefile not exist.");
                yield return new WaitForSeconds(1f);
                continue;
            }
            break;
        }
        // Cleared before ReadList, so that a parse error reported there stays visible.
        lastError = null;
        ReadList(File.ReadAllText(LocalPackageFilename));
        listLoaded = true;
    }

    internal void ReadList(string text)
    {
        JsonObject? files;
        try { files = JsonNode.Parse(text)?["filelist"] as JsonObject; }
        catch (System.Text.Json.JsonException e)
        {
            lastError = "package file is no JSON document: " + e.Message;
            FindGameLog.Log.Error(lastError);
            return;
        }
        if (files == null) return;
        foreach (var (name, entry) in files)
        {
            // "a.bin" passes, while "../a.bin", "x/a.bin" and "c:a.bin" are skipped; the rest of
            // the list is still read. The names become local paths by plain concatenation, so this
            // test has to come before any use of them.
            if (!IsPlainName(name))
            {
                FindGameLog.Log.Here().Error("a listed name that leaves the download folder is refused: " + name);
                continue;
            }
            // A name already known keeps its object, and with it the state and progress that
            // callers may be holding.
            if (mResources.ContainsKey(name) || entry is not JsonObject o) continue;
            long len = o["len"] is JsonValue l && l.TryGetValue<long>(out var v) ? v : 0;
            string md5 = o["md5"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : "";
            var info = new FindGameResourceInfo(name, len, md5);
            // The marker alone decides; the file is not hashed again. If the marker holds "ab12"
            // and the list still says "ab12", the resource is Finished; if the list now says
            // "cd34", it is None and can be fetched anew. An empty listed digest does not count as
            // a match.
            info.State = MarkerDigest(name) == md5 && md5.Length > 0 ? DownloadState.Finished : DownloadState.None;
            mResources[name] = info;
        }
    }

    /// <summary>A resource name is one plain file name: no folders, no drive, no "..".</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && !Path.IsPathRooted(name)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    string FilePath(string name) => LocalDownloadPath + name;
    string MarkerPath(string name) => LocalDownloadPath + name + ".info";

    /// <summary>
    /// Null stands for no usable marker: missing, unreadable, not JSON, or with an "md5" that is no
    /// string. The resource then counts as not downloaded, and the list goes on loading.
    /// </summary>
    string? MarkerDigest(string name)
    {
        try { return File.Exists(MarkerPath(name)) ? JsonNode.Parse(File.ReadAllText(MarkerPath(name)))?["md5"]?.GetValue<string>() : null; }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or IOException) { return null; }
    }

    /// <summary>
    /// State changes before the request is made, so InsertDownloadToNext already treats this head
    /// as running. OnError sets it back to None, which the loop needs for a retry; OnFinish leaves
    /// it at Downloading, because only CheckFile may call the file finished.
    /// </summary>
    WaitForHttp Download(FindGameResourceInfo info)
    {
        info.State = DownloadState.Downloading;
        info.IsAborted = false;
        info.Progress = null;
        var wait = new WaitForHttp();
        wait.ProgressCallback.OnBegin += r => { if (r is WebRequest w) mRequests[info.ResName] = w; info.Progress = 0; };
        wait.ProgressCallback.OnProgress += (f, _) => info.Progress = f;
        wait.ProgressCallback.OnError += (_, _) => { info.State = DownloadState.None; info.Progress = null; mRequests.Remove(info.ResName); };
        wait.ProgressCallback.OnFinish += (_, _) => mRequests.Remove(info.ResName);
        RequireHttp().Download(mPackageUrl + info.ResName, FilePath(info.ResName), wait.ProgressCallback);
        return wait;
    }

    /// <summary>Checks the downloaded file by its fast digest: marked and finished, or deleted and back to not downloaded.</summary>
    bool CheckFile(FindGameResourceInfo info)
    {
        var path = FilePath(info.ResName);
        if (File.Exists(path) && MD5Utility.GetFastMD5HashFromFile(path, kFastDigestSkip) == info.MD5)
        {
            // Written only after the digest matched, since ReadList later takes the marker as
            // proof of a complete file.
            File.WriteAllText(MarkerPath(info.ResName), new JsonObject { ["md5"] = info.MD5 }.ToJsonString());
            info.State = DownloadState.Finished;
            info.Progress = 1;
            return true;
        }
        Delete(info);
        info.State = DownloadState.None;
        info.Progress = null;
        return false;
    }

    void Delete(FindGameResourceInfo info)
    {
        var path = FilePath(info.ResName);
        if (File.Exists(path))
        {
            FindGameLog.Log.Warning("Delete res: " + info.ResName);
            File.Delete(path);
        }
        // The marker must go with the file, or the next ReadList would report a deleted resource
        // as Finished.
        if (File.Exists(MarkerPath(info.ResName))) File.Delete(MarkerPath(info.ResName));
    }

    HttpManager RequireHttp() => http ?? throw new InvalidOperationException("the background downloads need the find game's HTTP manager");

    public FindGameResourceInfo? GetResourceInfo(string name) => mResources.GetValueOrDefault(name);

    public bool IsIndownloadQueue(string name) => mQueue.Contains(name);

    /// <summary>
    /// Returns null for a name not in the list, which includes every name before the list is read.
    /// A name already queued keeps its place.
    /// </summary>
    public FindGameResourceInfo? AddDownloadQueue(string name)
    {
        if (!mResources.TryGetValue(name, out var info))
        {
            FindGameLog.Log.Error("res not exist: " + name);
            return null;
        }
        if (mQueue.Contains(name)) return info;
        FindGameLog.Log.Info("Download Queue added: " + name);
        mQueue.Add(name);
        return info;
    }

    /// <summary>Puts a resource first: before a head not begun, else right after the running head.</summary>
    public FindGameResourceInfo? InsertDownloadToNext(string name)
    {
        if (!mResources.TryGetValue(name, out var info))
        {
            FindGameLog.Log.Error("res not exist: " + name);
            return null;
        }
        if (info.State != DownloadState.None)
        {
            FindGameLog.Log.Warning("res state :" + info.State);
            return info;
        }
        if (mQueue.Count == 0)
        {
            FindGameLog.Log.Info("Download Queue added: " + name);
            mQueue.Add(name);
            return info;
        }
        // Takes out an earlier entry so the name is not queued twice, going backwards so that
        // removals do not shift indexes still to be visited. Index 0 is left alone because it may
        // be running. With a running, inserting c into [a, b, c] gives [a, b] here and [a, c, b]
        // below; with a not begun, the result is [c, a, b].
        for (int i = mQueue.Count - 1; i >= 1; i--)
            if (mQueue[i] == name) mQueue.RemoveAt(i);
        var head = mResources.GetValueOrDefault(mQueue[0]);
        if (head == null || head.State == DownloadState.None)
        {
            if (mQueue[0] == name) return info;
            FindGameLog.Log.Info("Download Queue insert first: " + name);
            mQueue.Insert(0, name);
        }
        else if (mQueue.Count >= 2)
        {
            FindGameLog.Log.Info("Download Queue insert second: " + name);
            mQueue.Insert(1, name);
        }
        else
        {
            FindGameLog.Log.Info("Download Queue added: " + name);
            mQueue.Add(name);
        }
        return info;
    }

    /// <summary>
    /// Gives the head in whatever state it is, so also one waiting out the retry pause; callers
    /// check State themselves.
    /// </summary>
    public FindGameResourceInfo? GetDownloadingResInfo() => mQueue.Count > 0 ? mResources.GetValueOrDefault(mQueue[0]) : null;

    /// <summary>Aborts the running download at the head; after the retry pause it goes to the end of the queue.</summary>
    public void AbortDownloading()
    {
        if (GetDownloadingResInfo() is not { State: DownloadState.Downloading } info) return;
        // A request that has not reached OnBegin is not registered yet, and the abort then does
        // nothing.
        if (!mRequests.TryGetValue(info.ResName, out var request)) return;
        request.Abort();
        info.IsAborted = true;
    }

    public void FillAllResourceName(List<string>? names) => names?.AddRange(mResources.Keys);

    public bool RemoveResource(string name)
    {
        if (!mResources.TryGetValue(name, out var info)) return false;
        Delete(info);
        // With the file gone this computes no digest; it serves to set State to None and clear
        // Progress. The entry stays in mResources, so the resource can be queued again.
        CheckFile(info);
        return true;
    }

    HashSet<string>? mBuiltIn;

    /// <summary>Whether the application's built-in list ("streamingfiles.json") names the resource; read once.</summary>
    public bool IsBuiltIn(string name) =>
        (mBuiltIn ??= AssetBundleLoader.ReadBuiltInNames((options ?? FindGameOptions.Of(this)).streamingAssetsPath)).Contains(name);

    public void RegisterOnDownloadStateChange(Action<bool> handler) => mOnStateChange += handler;
    public void UnregisterOnDownloadStateChange(Action<bool> handler) => mOnStateChange -= handler;

    /// <summary>Once per host version: deletes downloaded copies of files the application now carries, 20 a frame.</summary>
    public IEnumerator CoCheckDeleteOldFile()
    {
        var version = (bridge ?? throw new InvalidOperationException("the downloads ask the host once they have started")).Ask<object?>(RT.RT_GAMEHALL_VERSION_CODE, null)?.ToString() ?? "";
        var prefs = preferences?.Invoke();
        // A host without an answer gives "", which equals the default and ends the run. Without
        // preferences a real version never matches, so the clean-up runs at each start.
        if (version == (prefs?.GetString(kLastCheckDelete) ?? "")) yield break;
        var files = new List<string>();
        // Without a resource manager the list stays empty, and the run just records the version.
        if (resources != null) yield return resources.CoFillPackageFiles(files);
        FindGameLog.Log.Info("BackendDownloadManager::CoCheckDeleteOldFile ----> with packagefiles: " + string.Join(",", files));
        int done = 0;
        while (files.Count > 0)
        {
            var name = files[^1];
            files.RemoveAt(files.Count - 1);
            // The try covers one name, so a file that is locked or protected does not stop the
            // others. The yield stands outside because C# allows no yield return inside a try that
            // has a catch.
            try
            {
                if (IsPlainName(name) && File.Exists(FilePath(name)))
                {
                    File.Delete(FilePath(name));
                    if (File.Exists(MarkerPath(name))) File.Delete(MarkerPath(name));
                    FindGameLog.Log.Info("BackendDownloadManager::CoCheckDeleteOldFile remove res: " + name);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FindGameLog.Log.Error("BackendDownloadManager::CoCheckDeleteOldFile ----> old file delete fail " + e + ":" + e.StackTrace);
            }
            // Counts names looked at, whether or not a file was deleted: 45 names pause after the
            // 20th and the 40th.
            if (++done % kDeletesPerFrame == 0) yield return null;
        }
        // Stored last, so a run broken off midway starts over at the next launch.
        prefs?.SetString(kLastCheckDelete, version);
    }
}

/// <summary>File digests as lower-case hex; the fast forms sample every (skip + 1)th byte of files of 3 MiB and more.</summary>
public static class MD5Utility
{
    /// <summary>
    /// Taken from FileDigest so that the limit stated here and the one used for sampling cannot
    /// drift apart.
    /// </summary>
    public const long kFastLimit = FileDigest.kSampleFrom;

    public static string GetMD5HashFromFile(string path) => Hash(path, MD5.Create, "GetMD5HashFromFile");
    public static string GetSHA1FromFile(string path) => Hash(path, SHA1.Create, "GetSHA1FromFile");
    public static string GetFastMD5HashFromFile(string path, int skip) => FastHash(path, skip, HashAlgorithmName.MD5, "GetFastMD5HashFromFile");
    public static string GetFastSHA1HashFromFile(string path, int skip) => FastHash(path, skip, HashAlgorithmName.SHA1, "GetFastSHA1HashFromFile");

    /// <summary>
    /// Access errors are wrapped as IOException too, so callers have one type to catch; the message
    /// names the public method, and the cause stays as inner exception.
    /// </summary>
    static string Hash(string path, Func<HashAlgorithm> make, string operation)
    {
        try
        {
            using var algorithm = make();
            using var file = File.OpenRead(path);
            return Convert.ToHexStringLower(algorithm.ComputeHash(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(operation + "() fail,error:" + e.Message, e);
        }
    }

    static string FastHash(string path, int skip, HashAlgorithmName name, string operation)
    {
        try
        {
            return FileDigest.Sampled(path, skip, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(operation + "() fail,error:" + e.Message, e);
        }
    }
}
