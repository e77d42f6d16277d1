using Config;
using EL;
using GameNet;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Features;

/// <summary>A started game on the shipped tables, with the board state first (so the top bar and its entries show).</summary>
public sealed class FeatureGame : IDisposable
{
    public readonly TestGame t;

    /// <param name="store">The device store (another start of the same install when shared); a new one when none.</param>
    /// <param name="time">The clock (a later start's); a new one when none.</param>
    /// <param name="luckyBoxUsed">False for a player who never had a lucky box (see <see cref="TestGame.RecordLuckyBoxUse"/>).</param>
    public FeatureGame(Func<ShellServices, ShellServices>? more = null, MemoryKeyValueStore? store = null, FakeTimeProvider? time = null, bool luckyBoxUsed = true)
    {
        t = TestGame.Create(store, time: time, luckyBoxUsed: luckyBoxUsed, configure: s =>
        {
            var shipped = new ShellServices
            {
                store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
                // The map: its menu holds the feature entries.
                firstState = () => new GameSchoolState(),
            };
            return more?.Invoke(shipped) ?? shipped;
        });
        t.time.SetLocalTimeZone(TimeZoneInfo.Utc);
        t.RunUntilStarted().WithTutorialDone();
    }

    public SolvaneMerge.Game game => t.game!;
    public FakeTimeProvider time => t.time;
    public CoinMan coins => game.GetManager<CoinMan>()!;
    public RewardMan rewards => game.GetManager<RewardMan>()!;
    public int gems => (int)coins.GetCoin(CoinType.Gem).value;
    public int gold => (int)coins.GetCoin(CoinType.MergeCoin).value;

    /// <summary>
    /// Steps frames until <paramref name="done"/> (network replies arrive on other threads; bounded); a wait that does
    /// not get there fails naming <paramref name="what"/>, by default the condition's own text.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 3000,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string what = "")
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            t.host.Step();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), $"the game did not get to {what} in {maxFrames} frames");
    }

    public void Dispose() => t.Dispose();
}

/// <summary>Gift-code calls answered by the test.</summary>
public sealed class FakeGiftNetwork : IGiftCodeNetwork
{
    public readonly List<string> calls = new();
    public Func<TypedNetAsyncTask<MakeThroughCargoResp>> pass = () => Ok(new MakeThroughCargoResp { ServerId = 7, ThroughCargo = "PASS" });
    public Func<string, TypedNetAsyncTask<DeliverGiftCodeResp>> deliver = _ => Ok(new DeliverGiftCodeResp());

    public TypedNetAsyncTask<MakeThroughCargoResp> IAPMakeThroughCargo(int chargeId, ThroughCargoType type, PayContext context)
    {
        calls.Add($"pass {chargeId} {type}");
        return pass();
    }

    public TypedNetAsyncTask<DeliverGiftCodeResp> RequestGiftCode(string code)
    {
        calls.Add($"deliver '{code}'");
        return deliver(code);
    }

    public static TypedNetAsyncTask<T> Ok<T>(T body) where T : class, Google.Protobuf.IMessage<T>, new()
    {
        var task = new TypedNetAsyncTask<T>();
        var resp = new NetResponse();
        resp.SetBody(body);
        task.SetResponse(resp);
        return task;
    }

    public static TypedNetAsyncTask<T> Fail<T>(long code, string text) where T : class, Google.Protobuf.IMessage<T>, new()
    {
        var task = new TypedNetAsyncTask<T>();
        var resp = new NetResponse();
        resp.SetError(code, ErrorCodeType.GameError, text);
        task.SetResponse(resp);
        return task;
    }

    public static DeliverGiftCodeResp Rewards(params (int id, int count)[] rewards)
    {
        var r = new DeliverGiftCodeResp();
        foreach (var (id, count) in rewards) r.Rewards.Add(new Reward { Id = id, Count = count });
        return r;
    }
}

/// <summary>Ads that can be told to be open and to succeed or fail.</summary>
public sealed class FakeAds : IPlatformAds
{
    public bool open = true, succeed = true;
    public readonly List<BonusAdsType> watched = new();
    public bool isAdsOpen => open;
    public bool IsNextAdsReady() => open;

    /// <summary>With <see cref="hold"/> set, the ad plays until the test ends it through <see cref="playing"/>.</summary>
    public bool hold;
    public SimpleAsyncTask? playing;

    public SimpleAsyncTask WatchNextAds(string placement)
    {
        watched.Add(Enum.TryParse<BonusAdsType>(placement, out var p) ? p : BonusAdsType.None);
        var t = new SimpleAsyncTask();
        if (hold) playing = t;
        else if (succeed) t.ResolveTaskSuccess();
        else t.ResolveTaskFail((long)GameErrorCode.UserCanceled, "closed early");
        return t;
    }
}

/// <summary>A platform-links stand-in that records what would open.</summary>
public sealed class RecordingLinks : IPlatformLinks
{
    public readonly List<string> opened = new();
    public void OpenURL(string url) => opened.Add("url " + url);
    public void JumpToAppStore() => opened.Add("store");
    public void JumpToHelpShift() => opened.Add("help");
}
