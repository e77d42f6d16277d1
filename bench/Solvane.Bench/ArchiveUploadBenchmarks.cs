using BenchmarkDotNet.Attributes;
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Bench;

/// <summary>
/// What the server does with the bytes of an archive upload before its transaction (the load tool's archive: 20 KB, a
/// map of 2,500 numbers): a full parse of the request, the baseline, beside the check that reads only the archive's id
/// and sync time.
/// </summary>
[MemoryDiagnoser]
public class ArchiveUploadBenchmarks
{
    static readonly int[] kHead = [User.UidFieldNumber, User.LastSyncFieldNumber];
    byte[] mRequest = [];
    byte[] mArchive = [];
    readonly ulong[] mFound = new ulong[2];

    [GlobalSetup]
    public void Setup()
    {
        var user = new User { Uid = 12345, LastSync = 1_700_000_000, PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = "load" } };
        for (int k = 0; k < 2_500; k++) user.PlayerBaseData.Coins[k] = 7_000 + k;
        mRequest = new StoreReq { User = user }.ToByteArray();
        mArchive = user.ToByteArray();
    }

    [Benchmark(Baseline = true)]
    public ulong FullParse() => StoreReq.Parser.ParseFrom(mRequest).User.Uid;

    [Benchmark]
    public ulong CheckOnly() => WireCheck.TryCheck(User.Descriptor, mArchive, kHead, mFound) ? mFound[0] : 0;
}
