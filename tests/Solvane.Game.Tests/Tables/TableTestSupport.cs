/*
 * Gives the table tests a known store, a captured log and a file source they control. xUnit builds
 * a new TableStoreTest for each test, so the constructor enters a logging scope and resets the
 * store, and Dispose resets it again before leaving that scope. Tests build containers with
 * GuideConf or CloudConf, then feed them in through Stream or put them into FakeTableFiles for a
 * ConfigMan to load.
 */
using conf.conf_loader;
using Config;
using EL;
using EL.Resource;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Game.Tests.Tables;

/// <summary>The table store is process-wide state: every test that touches it runs in this one collection.</summary>
[CollectionDefinition(Name)]
public sealed class TableStoreCollection
{
    /// <summary>
    /// Attribute arguments must be constants. xUnit runs the tests of one collection one after
    /// another, while separate collections may run in parallel.
    /// </summary>
    public const string Name = "table store";
}

/// <summary>Puts the store back to its first state around each test.</summary>
public abstract class TableStoreTest : IDisposable
{
    /// <summary>
    /// ResetStore clears the fallback list of these tags, so a test that gives a fallback to a new
    /// tag must add it here or the setting leaks into later tests.
    /// </summary>
    static readonly string[] sTestTags = ["A", "B", "C", "g1", "g2", "g3", "t", "x", ConfManager.TagFoundation];
    protected readonly List<(LogLevel Level, string Text)> Log = new();
    // The test's own services: a logger that writes every line into Log.
    readonly Solvane.Engine.Services.ServiceScope _scope = new("table store test");
    readonly Solvane.Engine.Services.ServiceScope.Entered _entered;

    sealed class CaptureSink(List<(LogLevel, string)> log) : ILogSink
    {
        /// <summary>
        /// The lock is there because table code may log from another thread, as when
        /// PrepareTableTypes runs in Task.Run.
        /// </summary>
        public void Write(LogLevel level, string category, string line) { lock (log) log.Add((level, line)); }
    }

    protected TableStoreTest()
    {
        _scope.Add(GameLogging.Create(LogLevel.Trace, new CaptureSink(Log)));
        // The scope is entered before the reset, so the store code already finds this test's
        // logger.
        _entered = _scope.Enter();
        ResetStore();
    }

    public void Dispose()
    {
        // The reset runs while the scope is still entered; leaving comes next, and disposing the
        // scope last.
        ResetStore();
        _entered.Dispose();
        _scope.Dispose();
        GC.SuppressFinalize(this);
    }

    static void ResetStore()
    {
        conf.Data.Clear();
        ConfManager.SetABDefault(ConfManager.TagFoundation);
        foreach (var t in sTestTags) ConfManager.SetABFallback(t, null);
        // Set after the loop, so that TagCommon ends with TagFoundation as its fallback.
        ConfManager.SetABFallback(ConfManager.TagCommon, [ConfManager.TagFoundation]);
        foreach (var name in conf.Data.Loaders.Keys) LazyOff(name);
    }

    static void LazyOff(string fileName)
    {
        // Only these two tables have their lazy loader removed; a test that registers one for
        // another table needs a line here.
        if (fileName == conf.GuideMergeVisitor.GuideMergeFileName) conf.GuideMergeVisitor.RegisterLazyLoaderCallback(null);
        if (fileName == conf.GlobalConfigVisitor.GlobalConfigFileName) conf.GlobalConfigVisitor.RegisterLazyLoaderCallback(null);
    }

    /// <summary>
    /// Serialises the message, so loaders read real wire bytes instead of the object.
    /// </summary>
    protected static CodedInputStream Stream(IMessage m) => new(m.ToByteArray());

    protected static GuideMerge Guide(int id, int priority = 0) => new() { Id = id, Priority = priority };

    /// <summary>A GuideMerge container: base rows, whole variants and patches given as (tag, rows).</summary>
    protected static GuideMergeConf GuideConf(int[] baseIds, (string Tag, (int Id, int Priority)[] Rows)[]? variants = null,
        (string Tag, (int Id, int Priority)[] Rows)[]? patches = null)
    {
        var c = new GuideMergeConf();
        // Base rows get priority 0. The indexer overwrites, so a repeated id keeps its last row
        // and a repeated tag its last set of rows.
        foreach (var id in baseIds) c.GuideMergeMap[id] = Guide(id);
        foreach (var (tag, rows) in variants ?? [])
        {
            var v = new GuideMergeMapABValue();
            foreach (var (id, p) in rows) v.GuideMergeMap[id] = Guide(id, p);
            c.GuideMergeMapAB[tag] = v;
        }
        foreach (var (tag, rows) in patches ?? [])
        {
            var v = new GuideMergeMapABValue();
            foreach (var (id, p) in rows) v.GuideMergeMap[id] = Guide(id, p);
            c.GuideMergeMapABPatch[tag] = v;
        }
        return c;
    }

    /// <summary>A MergeCloudConfig (list) container whose rows are told apart by their cloudId.</summary>
    protected static MergeCloudConfigConf CloudConf(int[] baseIds, (string Tag, int[] Ids)[]? variants = null, (string Tag, int[] Ids)[]? patches = null)
    {
        var c = new MergeCloudConfigConf();
        // Unlike the map above, this list keeps the given order and any duplicate ids.
        c.MergeCloudConfigSlice.AddRange(baseIds.Select(i => new MergeCloudConfig { CloudId = i }));
        foreach (var (tag, ids) in variants ?? [])
        {
            var v = new MergeCloudConfigSliceABValue();
            v.MergeCloudConfigSlice.AddRange(ids.Select(i => new MergeCloudConfig { CloudId = i }));
            c.MergeCloudConfigSliceAB[tag] = v;
        }
        foreach (var (tag, ids) in patches ?? [])
        {
            var v = new MergeCloudConfigSliceABValue();
            v.MergeCloudConfigSlice.AddRange(ids.Select(i => new MergeCloudConfig { CloudId = i }));
            c.MergeCloudConfigSliceABPatch[tag] = v;
        }
        return c;
    }
}

/// <summary>A resource loader over in-memory files; files can fail or stay pending until released.</summary>
public sealed class FakeTableFiles : ITableFileSource
{
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SimpleResultedAsyncTask<byte[]>> Pending = new(StringComparer.Ordinal);
    /// <summary>
    /// Records each path in request order, failed requests included.
    /// </summary>
    public readonly List<string> Requested = new();

    /// <summary>
    /// Pending wins over Files, and its task stays open until the test settles it; other tasks are
    /// already settled on return. ignorePackageRes has no effect here.
    /// </summary>
    public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
    {
        Requested.Add(path);
        if (Pending.TryGetValue(path, out var pending)) return pending;
        var task = new SimpleResultedAsyncTask<byte[]>();
        if (Files.TryGetValue(path, out var b)) task.Success(b);
        else task.Fail(ResManager.kNoFile, (long)GameErrorCode.Unknown);
        return task;
    }

    /// <summary>
    /// The container is serialised at once, so later changes to it do not reach the stored file.
    /// </summary>
    public void Put(string fileName, IMessage container) => Files[TableFile.PathOf(fileName)] = container.ToByteArray();
    public void Put(string fileName, byte[] bytes) => Files[TableFile.PathOf(fileName)] = bytes;

    /// <summary>Every table of the registry present as an empty file.</summary>
    public static FakeTableFiles AllEmpty()
    {
        var f = new FakeTableFiles();
        // Zero bytes are a valid protobuf message with no fields, so without a manifest each table
        // loads empty and without an error.
        foreach (var name in conf.Data.Loaders.Keys) f.Put(name, Array.Empty<byte>());
        return f;
    }
}
