using BenchmarkDotNet.Attributes;
using EL;
using GameNet;
using Google.Protobuf;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>One signed heartbeat through the game client and the local server on loopback.</summary>
[MemoryDiagnoser]
public class NetRoundTripBenchmark
{
    string mDir = "";
    GameServer mServer = null!;
    HttpGameClientMainThread mClient = null!;
    ThreadDispatcher mDispatcher = null!;
    readonly HttpConnections mHttp = new();
    readonly HeartbeatReq mReq = new();
    NetResponse? mGot;
    Action<NetResponse> mOnResponse = null!;

    [GlobalSetup]
    public void Setup()
    {
        mDir = Path.Combine(Path.GetTempPath(), "solvane-bench-net-" + Guid.NewGuid().ToString("N"));
        mServer = GameServer.Start(new GameServerOptions { dataDir = mDir });
        mDispatcher = new ThreadDispatcher();
        mClient = new HttpGameClientMainThread(new HttpGameClientEnvironment
        {
            dispatcher = mDispatcher,
            settings = new AppSettings(),
            handler = mHttp.handler,
        });
        mClient.InitWithConfig(new AppSettings.HttpClientConfig { urlRoot = mServer.url });
        var session = mServer.IssueSession("bench");
        mClient.SetSession(session.token, session.signKey);
        mOnResponse = r => mGot = r;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mDispatcher.BindToCurrentThread();
        mClient.Close();
        mHttp.Dispose();
        mServer.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public long HeartbeatRoundTrip()
    {
        mDispatcher.BindToCurrentThread();
        mGot = null;
        mClient.RequestPost("msg.HeartbeatReq", true, mOnResponse, mReq, 0);
        var spin = new SpinWait();
        while (mGot == null)
        {
            mClient.Update(0.016f);
            mDispatcher.Execute();
            spin.SpinOnce();
        }
        return mGot.errCode;
    }
}

/// <summary>The client's binary codec against bare Google.Protobuf on the same envelope.</summary>
[MemoryDiagnoser]
public class NetCodecBenchmark
{
    readonly ProtobufCodecBin mCodec = new();
    netutils.RawPacket mPacket = null!;
    byte[] mBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        mPacket = new netutils.RawPacket
        {
            Version = 1, SequenceID = 42,
            Metadata = { "AppVersion", "1.0.0", "Channel", "desktop", "Language", "en" },
            RawAny = { new netutils.RawAny { Uri = "msg.LogReq", Raw = new LogReq { Tag = "load_99", Content = new string('x', 200) }.ToByteString(), PassThrough = "638700000000000000" } },
        };
        mBytes = mPacket.ToByteArray();
    }

    [Benchmark(Baseline = true)] public byte[] EncodeBare() => mPacket.ToByteArray();
    [Benchmark] public byte[] EncodeCodec() => mCodec.MarshalToByteString(mPacket);
    [Benchmark] public netutils.RawPacket DecodeBare() => netutils.RawPacket.Parser.ParseFrom(mBytes);
    [Benchmark] public netutils.RawPacket? DecodeCodec() => mCodec.UnmarshalFromByteString<netutils.RawPacket>(mBytes);
}
