/*
 * Follows a gift code from the typed text through the platform's exchange to the game server's
 * delivery, in a game signed in to a local server. The adapter answers exchanges at once and
 * records them, while the harness counts the delivery requests, so a test can tell how far a code
 * came. Redeem only types and confirms; the caller then waits for the reward window or the toast.
 * The last test needs no game and calls the desktop adapter's exchange through a platform fixture.
 */
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.PlatformSdk;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Settings;

/// <summary>A gift code typed into its window goes through the platform's exchange before the game server delivers it.</summary>
public sealed class GiftCodeExchangeTests : IDisposable
{
    readonly SessionHarness h = new();
    readonly RecordingAdapter platform = new() { answerGiftCodes = true };
    readonly TestGame g;

    public GiftCodeExchangeTests()
    {
        // Set before the start, because the game signs in with the identity its adapter gives.
        platform.identity = h.account;
        g = h.StartInSync(services: s => s.Add<PlatformSDKAdapter>(platform, owned: false), firstState: () => new GameSchoolState()).WithTutorialDone();
        h.server.giftCodes.AddCode("spring", [(1, 5)]);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Returns right after the confirming click, with the exchange possibly still under way. The
    /// text goes in as keyboard input, so the field is clicked first, and the confirm waits until
    /// the whole code stands in it.
    /// </summary>
    void Redeem(string code)
    {
        ServiceWindows.UIGiftCode.Open();
        g.StepUntilOpen(ServiceWindows.UIGiftCode);
        g.host.StepSeconds(0.5f);
        var w = (UIGiftCode)UIManager.Instance.TryGetUI(ServiceWindows.UIGiftCode)!;
        g.host.Click(w.input.Node);
        g.host.Engine.Input.AddText(code);
        g.StepUntil(() => w.input.value == code, what: "the code typed");
        g.host.Click(w.confirmButton.Node);
    }

    [Fact]
    public void The_platform_exchanges_the_code_with_the_servers_pass_and_the_reward_window_shows_the_delivery()
    {
        // Counted beforehand, so the check below speaks of this code alone and not of requests
        // made since the start.
        int deliveries = h.Calls("msg.DeliverGiftCodeReq").Count();
        Redeem("spring");
        g.StepUntilOpen(UIGiftCodeReward.Res);
        var (code, cargo) = Assert.Single(platform.giftExchanges);
        Assert.Equal("spring", code);
        // The cargo is the pass that travels with the code to the platform; an empty one would
        // mean the exchange went out without it.
        Assert.False(string.IsNullOrEmpty(cargo));
        Assert.Equal(deliveries + 1, h.Calls("msg.DeliverGiftCodeReq").Count());
    }

    [Fact]
    public void A_code_the_platform_refuses_is_told_and_never_reaches_the_delivery()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("claim gift code fail 601");
        platform.giftRefusal = "refused";
        int deliveries = h.Calls("msg.DeliverGiftCodeReq").Count();
        Redeem("spring");
        g.StepUntil(() => SettingWindowTests.Toast() != null, what: "the refusal told");
        Assert.Equal("This gift code is not valid.", SettingWindowTests.Toast());
        // One exchange and an unchanged delivery count place the stop between the platform and the
        // game server.
        Assert.Single(platform.giftExchanges);
        Assert.Equal(deliveries, h.Calls("msg.DeliverGiftCodeReq").Count());
        Assert.False(UIManager.Instance.IsOpen(UIGiftCodeReward.Res));
        Assert.True(UIManager.Instance.IsOpen(ServiceWindows.UIGiftCode));
    }

    /// <summary>
    /// The desktop adapter judges only whether both parts are there: a blank code, an empty pass or
    /// a null pass fails, and any real check of "spring" with "pass-1" is left to the server.
    /// </summary>
    [Theory]
    [InlineData("spring", "pass-1", true)]
    [InlineData("  ", "pass-1", false)]
    [InlineData("spring", "", false)]
    [InlineData("spring", null, false)]
    public void The_desktops_exchange_passes_a_code_with_a_pass_for_the_server_to_judge(string code, string? pass, bool passes)
    {
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(() => null));
        using (f.ts.scope.Enter())
        {
            var t = f.sdk.ClaimGiftCode(code, "", "", pass, 1);
            // The task is finished when it is returned, so the result can be read without stepping
            // anything.
            Assert.False(t.keepWaiting);
            Assert.Equal(passes, t.isSuccess);
            // The slot is free again: the next claim is a new exchange, not the shared refusal.
            Assert.NotSame(EL.SimpleAsyncTask.AlwaysFail, f.sdk.ClaimGiftCode("next", "", "", "pass-2", 1));
        }
    }
}
