using BenchmarkDotNet.Attributes;
using Config;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// Loading design tables through the store (the full loading pass, unwrapping, A/B patches and
/// sorted keys included) beside a bare protobuf parse of the same container bytes.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    /// <summary>Which content: the shipped tables, or 100,000 rows spread over three tables.</summary>
    [Params("shipped", "100k rows")]
    public string Content { get; set; } = "shipped";

    sealed class MemoryFiles(Dictionary<string, byte[]> files) : ITableFileSource
    {
        public EL.ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
        {
            var task = new EL.SimpleResultedAsyncTask<byte[]>();
            if (files.TryGetValue(path, out var b)) task.Success(b);
            else task.Fail("no file", 1);
            return task;
        }
    }

    readonly Dictionary<string, byte[]> _plain = new();
    readonly Dictionary<string, byte[]> _wrapped = new();
    readonly List<(MessageParser Parser, byte[] Bytes)> _bare = new();
    ConfigMan _plainMan = null!, _wrappedMan = null!;

    [GlobalSetup]
    public void Setup()
    {
        var keyText = TableFile.KeyText(TableKeySetting.KeyValue()!);
        foreach (var name in conf.Data.Loaders.Keys)
        {
            var path = TableFile.PathOf(name);
            byte[] plain;
            if (Content == "shipped") plain = ConfigMan.GetConfigBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, path)))!;
            else plain = LargeTable(name) ?? [];
            _plain[path] = plain;
            _wrapped[path] = TableFile.Wrap(plain, keyText);
            var type = typeof(GlobalConfigConf).Assembly.GetType("Config." + name)!;
            _bare.Add(((MessageParser)type.GetProperty("Parser")!.GetValue(null)!, plain));
        }
        _plainMan = new ConfigMan(new MemoryFiles(_plain));
        _wrappedMan = new ConfigMan(new MemoryFiles(_wrapped));
    }

    /// <summary>100,000 rows: 40,000 objects, 40,000 versioned merge items (text keys) and 20,000 level rows.</summary>
    static byte[]? LargeTable(string name)
    {
        switch (name)
        {
            case "ObjBasicConfigConf":
            {
                var c = new ObjBasicConfigConf();
                for (var i = 0; i < 40_000; i++)
                    c.ObjBasicConfigMap[12_000_000 + i] = new ObjBasicConfig { Id = 12_000_000 + i, Name = "#ObjName" + i, Desc = "#ObjDesc" + i, Icon = "ui_items:item_" + i + ".png", Price = i % 50, PriceType = CoinType.Gem };
                return c.ToByteArray();
            }
            case "ObjMergeItemConfigConf":
            {
                var c = new ObjMergeItemConfigConf();
                for (var i = 0; i < 40_000; i++)
                    c.ObjMergeItemConfigMap[(12_000_000 + i) + "_" + (i % 3)] = new ObjMergeItemConfig { ConfigVersion = i % 3, Id = 12_000_000 + i, SellPrice = i % 20, Point = i % 7, UnlockPrice = 4, MergeGrid = { 1, 2 } };
                return c.ToByteArray();
            }
            case "MergeLevelConfigConf":
            {
                var c = new MergeLevelConfigConf();
                for (var i = 0; i < 20_000; i++)
                    c.MergeLevelConfigSlice.Add(new MergeLevelConfig { Level = i + 1, Exp = 10 + i, Rewards = { "31:20", "5:" + i } });
                return c.ToByteArray();
            }
            default:
                return null;
        }
    }

    [Benchmark(Baseline = true)]
    public int BareProtobufParse()
    {
        var n = 0;
        foreach (var (parser, bytes) in _bare) n += parser.ParseFrom(bytes) != null ? 1 : 0;
        return n;
    }

    IMessage?[] _kept = [];

    /// <summary>
    /// The same parse keeping each table until the next pass, as the store keeps what it loads: what the kept tables
    /// cost the collector (copied out of the young generation instead of dying in it) counts here too.
    /// </summary>
    [Benchmark]
    public int BareProtobufParseKept()
    {
        if (_kept.Length != _bare.Count) _kept = new IMessage?[_bare.Count];
        for (var i = 0; i < _bare.Count; i++) _kept[i] = _bare[i].Parser.ParseFrom(_bare[i].Bytes);
        return _kept.Length;
    }

    [Benchmark]
    public bool StoreLoadPlainFiles()
    {
        _plainMan.Reset();
        ConfigMan.RunToEnd(_plainMan.CoLoadAll());
        return _plainMan.ready;
    }

    [Benchmark]
    public bool StoreLoadWrappedFiles()
    {
        _wrappedMan.Reset();
        ConfigMan.RunToEnd(_wrappedMan.CoLoadAll());
        return _wrappedMan.ready;
    }
}
