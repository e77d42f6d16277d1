/*
 * Checks the life of an account removal request: asked for, pending, withdrawn or carried out. The
 * tests go through NetHarness, so calls pass through client and server, and ManualTime stands in
 * for the server's clock to cross the grace period without waiting. SignIn decides whose account
 * the following calls act on.
 */
using GameNet;
using Solvane.Server;

namespace Solvane.Net.Tests;

public sealed class AccountRemovalTests
{
    sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Turns a missing body into a failure that names the expected type and the error code, instead
    /// of a null reference later in the test.
    /// </summary>
    static T Body<T>(NetResponse r) where T : class, Google.Protobuf.IMessage<T>, new() => r.GetBody<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}: {r.errCode} {r.err}");

    [Fact]
    public void A_removal_is_pending_until_withdrawn_and_acts_on_the_callers_account_only()
    {
        var time = new ManualTime();
        using var net = new NetHarness(serverTime: time);
        net.SignIn("player-1");
        Assert.Equal(AccountRemovalEndpoint.kNone, Body<AccountRemoveStatusResp>(net.Call(new AccountRemoveStatusReq())).Status);

        var asked = Body<AccountRemoveResp>(net.Call(new AccountRemoveReq()));
        Assert.Equal(AccountRemovalEndpoint.kPending, asked.Status);
        Assert.Equal((time.now + AccountRemovalEndpoint.kGracePeriod).ToUnixTimeSeconds(), asked.RemoveAt);
        // Asking again keeps the first date.
        time.now += TimeSpan.FromDays(1);
        // Also shows that repeating the request cannot push the date back: a day has passed and
        // RemoveAt is unchanged.
        Assert.Equal(asked.RemoveAt, Body<AccountRemoveResp>(net.Call(new AccountRemoveReq())).RemoveAt);

        // Player 1's removal is still pending here, so a status kept for the whole server and not
        // per account would show up.
        net.SignIn("player-2");
        Assert.Equal(AccountRemovalEndpoint.kNone, Body<AccountRemoveStatusResp>(net.Call(new AccountRemoveStatusReq())).Status);

        net.SignIn("player-1");
        Assert.Equal(AccountRemovalEndpoint.kNone, Body<AccountCancelRemoveResp>(net.Call(new AccountCancelRemoveReq())).Status);
        Assert.Equal(AccountRemovalEndpoint.kNone, Body<AccountRemoveStatusResp>(net.Call(new AccountRemoveStatusReq())).Status);
    }

    [Fact]
    public void After_the_grace_period_the_account_is_removed_for_good()
    {
        var time = new ManualTime();
        using var net = new NetHarness(serverTime: time);
        net.SignIn("player-1");
        net.Call(new AccountRemoveReq());
        // Lands exactly on the deadline, which already counts as removed.
        time.now += AccountRemovalEndpoint.kGracePeriod;
        Assert.Equal(AccountRemovalEndpoint.kRemoved, Body<AccountRemoveStatusResp>(net.Call(new AccountRemoveStatusReq())).Status);
        // Withdrawing too late reports the removal and does not undo it, as the status asked for
        // afterwards confirms.
        Assert.Equal(AccountRemovalEndpoint.kRemoved, Body<AccountCancelRemoveResp>(net.Call(new AccountCancelRemoveReq())).Status);
        Assert.Equal(AccountRemovalEndpoint.kRemoved, Body<AccountRemoveStatusResp>(net.Call(new AccountRemoveStatusReq())).Status);
    }

    [Fact]
    public void Removal_calls_need_a_token()
    {
        using var net = new NetHarness();
        var r = net.Call(new AccountRemoveReq(), needToken: false);
        Assert.Null(r.GetBody<AccountRemoveResp>());
        Assert.NotEqual(0, r.errCode);
    }
}
