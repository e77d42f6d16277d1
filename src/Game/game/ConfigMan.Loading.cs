using System.Collections;
using System.Text;
using conf.conf_loader;
using EL;
using EL.Resource;
using Google.Protobuf;

namespace SolvaneMerge;

/// <summary>
/// The configuration manager: reads the design-table files into the table store in two passes
/// (the early pass for the loading screens, then the full pass), unwraps wrapped files, collects
/// the files that failed and hands the player's A/B tags to the store. Its typed getters are in
/// the other parts of this class.
/// </summary>
public partial class ConfigMan
{
    static readonly string[] kEarlyLoadConfigs = ["LoadingTipsConfigConf"];

    bool mConfigReady;
    bool mEarlyConfigReady;
    bool mIsEarlyRawDataLoaded;
    int total_loading_task_count;
    int mStartedTaskCount;
    readonly StringBuilder mLoadErrors = new();
    readonly List<string> mAbTags = new();
    readonly List<IEnumerator> mSteps = new();

    /// <param name="files">Where the table files are read; the resource manager when none is given.</param>
    /// <param name="manifest">The updater's data manifest, or null when there is none (then every file is read).</param>
    public ConfigMan(ITableFileSource? files = null, Func<ResourceManifest?>? manifest = null)
    {
        fileSource = files ?? ResManagerTableFileSource.Instance;
        manifestSource = manifest ?? (() => null);
    }

    public ITableFileSource fileSource { get; set; }
    public Func<ResourceManifest?> manifestSource { get; set; }

    public bool ready => mConfigReady;
    public bool earlyConfigReady => mEarlyConfigReady;
    public StringBuilder loadErrors => mLoadErrors;
    public IReadOnlyList<string> abTags => mAbTags;

    /// <summary>Share of the current pass's file steps that have ended, 0 to 1 (1 when the pass has none).</summary>
    public float loadProgress => mStartedTaskCount == 0 ? 1f : 1f - (float)Math.Max(total_loading_task_count, 0) / mStartedTaskCount;

    /// <summary>Number of file steps the current (or last) pass started.</summary>
    public int startedTaskCount => mStartedTaskCount;

    /// <summary>The early pass: the tables the loading screens need first. Advance once per frame.</summary>
    public IEnumerator CoLoadEarlyConfigs()
    {
        BeginPass();
        _LoadEarlyRawData();
        while (true)
        {
            TickSteps();
            if (total_loading_task_count < 1) break;
            yield return null;
        }
        mEarlyConfigReady = true;
    }

    /// <summary>
    /// The full pass: every table of the registry (the early ones only after <see cref="Reset"/>).
    /// It ends whether or not files failed; <see cref="loadErrors"/> tells which did.
    /// </summary>
    public IEnumerator CoLoadAll()
    {
        ConfManager.SetABFallback(ConfManager.TagCommon, [ConfManager.TagFoundation]);
        BeginPass();
        _LoadRawData();
        while (true)
        {
            TickSteps();
            if (total_loading_task_count < 1) break;
            yield return null;
        }
        mConfigReady = true;
        mEarlyConfigReady = true;
        mIsEarlyRawDataLoaded = true;
    }

    /// <summary>Runs a pass to its end at once (for tools and tests whose file source answers at once).</summary>
    public static void RunToEnd(IEnumerator pass)
    {
        while (pass.MoveNext()) { }
    }

    /// <summary>
    /// Makes every table ready to be read, away from any game: each table's accessor, its container types and
    /// the store's snapshot are set up once per process, which costs the first loading pass tens of
    /// milliseconds. A start-up runs it on a worker thread while the window opens; it reads no file and
    /// leaves no table behind (the work is done in a scope of its own, dropped at the end).
    /// </summary>
    public static void PrepareTableTypes()
    {
        using var scope = new Solvane.Engine.Services.ServiceScope("table types");
        using var entered = scope.Enter();
        foreach (var loader in conf.Data.Loaders.Values)
            loader(new CodedInputStream(Array.Empty<byte>()));
    }

    /// <summary>Forgets the load state and empties every table; tags stay as they are.</summary>
    public void Reset()
    {
        total_loading_task_count = 0;
        mStartedTaskCount = 0;
        mLoadErrors.Clear();
        mFailedFiles.Clear();
        mConfigReady = mEarlyConfigReady = mIsEarlyRawDataLoaded = false;
        mSteps.Clear();
        mPassKeyText = null;
        conf.Data.Clear();
    }

    /// <summary>
    /// Sets the default tag (the first of <paramref name="tags"/>) and, under it, the fallback list
    /// (the other tags and then the base rows). The store keeps the list object itself.
    /// </summary>
    public void SetAbTags(List<string> tags)
    {
        string defaultTag;
        if (tags.Count == 0) defaultTag = ConfManager.TagFoundation;
        else { defaultTag = tags[0]; tags.RemoveAt(0); }
        mAbTags.Clear();
        mAbTags.Add(defaultTag);
        mAbTags.AddRange(tags);
        tags.Add(ConfManager.TagFoundation);
        GameLog.Tables.FormatInfo("ConfigMan::SetAbTags {0}:{1}", defaultTag, string.Join(",", tags));
        ConfManager.SetABDefault(defaultTag);
        ConfManager.SetABFallback(defaultTag, tags);
    }

    void BeginPass()
    {
        mPassKeyText = null;
        mFailedFiles.Clear();
        total_loading_task_count = 0;
        mStartedTaskCount = 0;
        mSteps.Clear();
    }

    void _LoadEarlyRawData()
    {
        mIsEarlyRawDataLoaded = true;
        foreach (var name in kEarlyLoadConfigs)
        {
            if (!conf.Data.Loaders.TryGetValue(name, out var loader)) continue;
            StartStep(name, loader);
        }
    }

    void _LoadRawData()
    {
        foreach (var (name, loader) in conf.Data.Loaders)
        {
            if (mIsEarlyRawDataLoaded && Array.IndexOf(kEarlyLoadConfigs, name) >= 0) continue;
            StartStep(name, loader);
        }
    }

    void StartStep(string fileName, Action<CodedInputStream> loader)
    {
        total_loading_task_count++;
        mStartedTaskCount++;
        if (!mPaths.TryGetValue(fileName, out var path)) mPaths[fileName] = path = TableFile.PathOf(fileName);
        mSteps.Add(_CoLoadRawDataByPath(path, loader));
    }

    // Each table's file path, formed once per manager rather than once per pass.
    readonly Dictionary<string, string> mPaths = new();

    /// <summary>Advances every running file step once; steps that ended are dropped.</summary>
    void TickSteps()
    {
        var kept = 0;
        for (var i = 0; i < mSteps.Count; i++)
        {
            var step = mSteps[i];
            if (step.MoveNext()) mSteps[kept++] = step;
        }
        mSteps.RemoveRange(kept, mSteps.Count - kept);
    }

    /// <summary>
    /// Loads one file. Every way out (skipped, unreadable, undecodable, unparsable, loaded) takes
    /// its 1 off the pass's count, so the pass always ends.
    /// </summary>
    IEnumerator _CoLoadRawDataByPath(string path, Action<CodedInputStream> loader)
    {
        try
        {
            var manifest = manifestSource();
            ResourceManifest.FileInfo? expected = null;
            if (manifest != null && !manifest.TryGetInfo(path, out expected))
            {
                GameLog.Tables.FormatInfo("ConfigMan::_CoLoadRawData ----> data not exists, skip it {0}", path);
                yield break;
            }
            ResultedAsyncTask<byte[]> read;
            try { read = fileSource.LoadFile(path, false); }
            catch (Exception e)
            {
                Fail(path, e.Message);
                yield break;
            }
            while (read.keepWaiting) yield return null;
            if (!read.isSuccess || read.result == null)
            {
                Fail(path, read.error ?? ResManager.kNoFile);
                yield break;
            }
            if (CheckAgainstManifest(read.result, expected) is { } damage)
            {
                Fail(path, damage);
                yield break;
            }
            try
            {
                Parse(read.result, loader);
            }
            catch (Exception e)
            {
                Fail(path, e.Message);
            }
        }
        finally
        {
            total_loading_task_count--;
        }
    }

    void Fail(string path, string error)
    {
        GameLog.Tables.FormatError("ConfigMan::_CoLoadRawData ----> data load fail {0} {1}", path, error);
        mLoadErrors.AppendFormat("[{0}]", Path.GetFileName(path));
        mFailedFiles.Add((path, error));
    }

    readonly List<(string path, string error)> mFailedFiles = new();

    /// <summary>The files the last pass could not use, each with why.</summary>
    public IReadOnlyList<(string path, string error)> failedFiles => mFailedFiles;

    /// <summary>
    /// Why a file's bytes are not those the manifest lists (size, then MD5), or null when they are.
    /// An empty file where the manifest lists bytes is refused as such (it would load as an empty
    /// table); without a manifest nothing can be told and the file is read as it is.
    /// </summary>
    public static string? CheckAgainstManifest(byte[] bytes, ResourceManifest.FileInfo? expected)
    {
        if (expected == null)
            return null;
        if (bytes.Length == 0 && expected.size != 0)
            return $"the file is empty, the data manifest lists {expected.size} bytes";
        if (bytes.Length != expected.size)
            return $"the file has {bytes.Length} bytes, the data manifest lists {expected.size}: it is damaged";
        if (expected.hash.Length > 0 &&
            !string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), expected.hash, StringComparison.OrdinalIgnoreCase))
            return "the file's checksum differs from the data manifest's: it is damaged";
        return null;
    }

    /// <summary>The key text of wrapped table files: the deployment's, the same for every game of the process and a tool.</summary>
    static string KeyText => TableKeyText.Deployment.text;

    /// <summary>Removes the wrapping and deciphers; unwrapped bytes come back as they are. Null when deciphering fails.</summary>
    public static byte[]? GetConfigBytes(byte[]? b)
    {
        if (b == null || !IsWrapped(b)) return b;
        var payload = new ArraySegment<byte>(b, TableFile.HeaderLength, b.Length - TableFile.HeaderLength);
        if (payload.Count == 0) return [];
        var plain = new byte[payload.Count];
        var length = DwarfUtility.DecryptInto(payload, KeyText, plain);
        return length < 0 ? null : plain.AsSpan(DwarfUtility.ContentOffset, length).ToArray();
    }

    static bool IsWrapped(byte[] b)
    {
        if (b.Length <= 6) return false;
        var mismatch = TableFile.FirstMagicMismatch(b);
        if (mismatch >= 0)
        {
            if (GameLog.Tables.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Trace)) GameLog.Tables.FormatTrace("ConfigMan::_CoLoadRawDataByPath not encrypt {0}", mismatch + 1);
            return false;
        }
        GameLog.Tables.Trace("ConfigMan::_CoLoadRawDataByPath use encrypt");
        return true;
    }

    // The key text of this pass's wrapped files, formed at the first wrapped file (forming it reads the
    // environment and the build's metadata, which costs more than deciphering a small table).
    string? mPassKeyText;

    /// <summary>
    /// Hands a table file to its loader: plain bytes as they are; a wrapped file deciphered into a pooled
    /// buffer that is wiped and given back once the loader has parsed it (parsed rows copy what they keep).
    /// </summary>
    void Parse(byte[] file, Action<CodedInputStream> loader)
    {
        if (!IsWrapped(file))
        {
            loader(new CodedInputStream(file));
            return;
        }
        var payload = new ArraySegment<byte>(file, TableFile.HeaderLength, file.Length - TableFile.HeaderLength);
        if (payload.Count == 0)
        {
            loader(new CodedInputStream(Array.Empty<byte>()));
            return;
        }
        var plain = System.Buffers.ArrayPool<byte>.Shared.Rent(payload.Count);
        try
        {
            var length = DwarfUtility.DecryptInto(payload, mPassKeyText ??= KeyText, plain);
            if (length < 0) throw new InvalidDataException("the wrapped payload does not decrypt");
            loader(new CodedInputStream(plain, DwarfUtility.ContentOffset, length));
        }
        finally
        {
            Array.Clear(plain, 0, payload.Count);
            System.Buffers.ArrayPool<byte>.Shared.Return(plain);
        }
    }
}

/// <summary>The key text of wrapped table files, formed once from a key value (the deployment's) when first needed.</summary>
public sealed class TableKeyText
{
    readonly Lazy<string> mText;

    public TableKeyText(Func<byte[]?> keyValue) =>
        mText = new(() => TableFile.KeyText(keyValue()
            ?? throw new InvalidDataException("no table key is configured (set " + TableKeySetting.EnvironmentVariable + ")")));

    /// <summary>
    /// The key of this deployment: the environment's, else the build's. It is the process's, not a game's: every
    /// game the process runs and every tool reads the tables the deployment shipped, so it is formed once, at the
    /// first wrapped file.
    /// </summary>
    public static TableKeyText Deployment { get; } = new(TableKeySetting.KeyValue);

    public string text => mText.Value;
}
