/*
 * Measures network cost at two levels: a request that crosses loopback and comes back, and the
 * envelope codec alone with no socket. For the round trips, setup starts two servers in this
 * process and leaves them running, so an iteration pays for the request and not for start-up. The
 * game client is pumped by hand: the benchmark thread posts a request, then updates the client and
 * its dispatcher until the callback stores a response. The codec class shares nothing with this
 * and works on one packet built in its own setup.
 */
using BenchmarkDotNet.Attributes;
using EL;
using GameNet;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// One signed heartbeat through the game client and the local server on loopback, beside the floor of the same stack:
/// a plain HttpClient POST of a body of the same size to an endpoint that answers a few bytes.
/// </summary>
[MemoryDiagnoser]
public class NetRoundTripBenchmark
{
    WebApplication mTrivial = null!;
    HttpClient mPlain = null!;
    Uri mTrivialUrl = null!;
    byte[] mPlainBody = [];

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
        // A fresh directory per setup keeps one run's server data out of another's; Cleanup
        // deletes it.
        mDir = Path.Combine(Path.GetTempPath(), "solvane-bench-net-" + Guid.NewGuid().ToString("N"));
        mServer = GameServer.Start(new GameServerOptions { dataDir = mDir });
        mDispatcher = new ThreadDispatcher(TimeProvider.System);
        mClient = new HttpGameClientMainThread(new HttpGameClientEnvironment
        {
            dispatcher = mDispatcher,
            settings = new AppSettings(),
            handler = mHttp.handler,
        });
        mClient.InitWithConfig(new AppSettings.HttpClientConfig { urlRoot = mServer.url });
        var session = mServer.IssueSession("bench");
        mClient.SetSession(session.token, session.signKey);
        // Kept in a field so that no new delegate is allocated per heartbeat and counted by the
        // memory diagnoser.
        mOnResponse = r => mGot = r;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync has finished.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        mTrivial = builder.Build();
        var reply = new byte[32];
        mTrivial.MapPost("/echo", async (HttpContext c) =>
        {
            // The body is drained before the reply, so the floor includes receiving the whole
            // upload.
            await c.Request.Body.CopyToAsync(Stream.Null);
            await c.Response.Body.WriteAsync(reply);
        });
        mTrivial.StartAsync().GetAwaiter().GetResult();
        var address = mTrivial.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        mTrivialUrl = new Uri(address + "/echo");
        mPlain = new HttpClient(new SocketsHttpHandler(), disposeHandler: true);
        mPlainBody = new byte[400];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Makes the thread that runs the cleanup the dispatcher's thread before the client closes,
        // whichever thread ran the benchmarks.
        mDispatcher.BindToCurrentThread();
        mClient.Close();
        mHttp.Dispose();
        mServer.Dispose();
        mPlain.Dispose();
        mTrivial.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int PlainPost()
    {
        using var content = new ByteArrayContent(mPlainBody);
        using var reply = mPlain.PostAsync(mTrivialUrl, content).GetAwaiter().GetResult();
        return reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }

    [Benchmark]
    public long HeartbeatRoundTrip()
    {
        mDispatcher.BindToCurrentThread();
        // Must be cleared before the request: a response left from the previous invocation would
        // end the loop below at once.
        mGot = null;
        mClient.RequestPost("msg.HeartbeatReq", true, mOnResponse, mReq, 0);
        var spin = new SpinWait();
        while (mGot == null)
        {
            mClient.Update(0.016f);
            mDispatcher.Execute();
            // Spins and yields but never sleeps: a sleep's millisecond would be most of what is measured.
            spin.SpinOnce(sleep1Threshold: -1);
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
        // Metadata is a flat list with names and values alternating, so six strings make three
        // pairs. The inner LogReq is serialized here, once, and the encode benchmarks only copy
        // its bytes.
        mPacket = new netutils.RawPacket
        {
            Version = 1, SequenceID = 42,
            Metadata = { "AppVersion", "1.0.0", "Channel", "desktop", "Language", "en" },
            RawAny = { new netutils.RawAny { Uri = "msg.LogReq", Raw = new LogReq { Tag = "load_99", Content = new string('x', 200) }.ToByteString(), PassThrough = "638700000000000000" } },
        };
        mBytes = mPacket.ToByteArray();
    }

    /// <summary>
    /// The baseline for all four methods, so the decoders' ratios are against this encode too;
    /// judge DecodeCodec by DecodeBare.
    /// </summary>
    [Benchmark(Baseline = true)] public byte[] EncodeBare() => mPacket.ToByteArray();
    [Benchmark] public byte[] EncodeCodec() => mCodec.MarshalToByteString(mPacket);
    [Benchmark] public netutils.RawPacket DecodeBare() => netutils.RawPacket.Parser.ParseFrom(mBytes);
    [Benchmark] public netutils.RawPacket? DecodeCodec() => mCodec.UnmarshalFromByteString<netutils.RawPacket>(mBytes);
}
