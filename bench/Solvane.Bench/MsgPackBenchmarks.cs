using BenchmarkDotNet.Attributes;
using Kvrn.MsgPack;
using MessagePack;
using MessagePack.Resolvers;

namespace Solvane.Bench;

/// <summary>
/// The messaging layer's msgpack codec against MessagePack-CSharp on the same bytes: a push quest's payload (the
/// shape the gate sends most) and a file send's (a 64 KB body). Both libraries decode the same bytes into the same
/// dynamic map; the setup checks that both encodings of the map read back the same, so the figures compare
/// equal work (where the two pick different but equally valid forms for a value, each must read the other's bytes
/// back into the same map). MessagePack-CSharp runs with its untrusted-data guard, as a client reading a server must.
/// </summary>
[MemoryDiagnoser]
public class MsgPackBenchmarks
{
    static readonly MessagePackSerializerOptions Untrusted =
        MessagePackSerializerOptions.Standard.WithResolver(ContractlessStandardResolver.Instance).WithSecurity(MessagePackSecurity.UntrustedData);

    [Params("push", "file")]
    public string payload { get; set; } = "push";

    Dictionary<object, object?> mMap = null!;
    byte[] mBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        mMap = payload == "push"
            ? new Dictionary<object, object?>
            {
                ["from"] = 0L, ["to"] = 1_000_042L, ["mid"] = 1_735_000_000_000L << 16, ["mtype"] = (byte)53,
                ["msg"] = "CKwCEgVoZWxsbxoLd29ybGQgb2YgbWFpbA==", ["attrs"] = "", ["mtime"] = 1_735_000_000_123L,
            }
            : new Dictionary<object, object?>
            {
                ["to"] = 1_000_043L, ["pid"] = 90_001, ["from"] = 1_000_042L, ["token"] = "0123456789ABCDEF0123456789ABCDEF",
                ["mtype"] = (byte)41, ["mid"] = 77L, ["file"] = Enumerable.Range(0, 64 * 1024).Select(i => (byte)i).ToArray(),
                ["attrs"] = """{"rtm":{"sign":"d41d8cd98f00b204e9800998ecf8427e","filename":"a.png","ext":"png"},"custom":""}""",
            };
        mBytes = Own();
        var theirs = MessagePackSerializer.Serialize<object>(mMap, Untrusted);
        var ownOfTheirs = MsgUnpacker.Unpack(theirs);
        var theirsOfOwn = (IDictionary<object, object>)MessagePackSerializer.Deserialize<object>(mBytes, Untrusted);
        if (ownOfTheirs.Count != mMap.Count || theirsOfOwn.Count != mMap.Count
            || ownOfTheirs.Keys.Any(k => Render(ownOfTheirs[k]) != Render(mMap[k]))
            || theirsOfOwn.Keys.Any(k => Render(theirsOfOwn[k]) != Render(mMap[k])))
            throw new InvalidOperationException("the two codecs do not read each other's bytes back into the same map");
        Console.WriteLine($"// msgpack {payload}: own {mBytes.Length} bytes, library {theirs.Length} bytes");
    }

    static string Render(object? v) => v switch
    {
        null => "nil",
        byte[] b => Convert.ToHexString(b),
        string t => t,
        _ => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    byte[] Own()
    {
        using var ms = new MemoryStream();
        MsgPacker.Pack(ms, mMap);
        return ms.ToArray();
    }

    [Benchmark(Baseline = true)]
    public byte[] EncodeOwn() => Own();

    [Benchmark]
    public byte[] EncodeLibrary() => MessagePackSerializer.Serialize<object>(mMap, Untrusted);

    [Benchmark]
    public int DecodeOwn() => MsgUnpacker.Unpack(mBytes).Count;

    [Benchmark]
    public int DecodeLibrary() => ((IDictionary<object, object>)MessagePackSerializer.Deserialize<object>(mBytes, Untrusted)).Count;
}
