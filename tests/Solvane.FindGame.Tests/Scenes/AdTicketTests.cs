using EL;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

public sealed class AdTicketTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly List<AdState> heard = [];
    readonly AdTicketAds ads;
    public void Dispose() => f.Dispose();

    public AdTicketTests()
    {
        f.ads.available = true;
        ads = new AdTicketAds(f.app, f.ads);
    }

    /// <summary>A host that shows the find game's ticket notice, as the hall does.</summary>
    void HostShowsTheNotice() => f.app.bridge.Register((type, data, _) =>
    {
        if (type == RT.RT_BRIDGE_USE_AD_TICKET && data is Action closed) UseAdTicketWindow.Show(f.windows, closed);
    });

    bool Ask() => ads.ShowADByAdTicked(0, heard.Add);

    [Fact]
    public void Endless_tickets_pay_without_an_ad_or_a_ticket_one_frame_later()
    {
        f.player.data.infiniteAdTicket = true;
        f.player.data.adTicket = 3;
        Assert.True(Ask());
        Assert.Empty(heard);
        f.h.host.Step(2);
        Assert.Equal([AdState.Open, AdState.Given, AdState.Close], heard);
        Assert.Equal(3, f.player.data.adTicket);
        Assert.Equal(0, f.ads.shown);
        Assert.Null(f.Window<UseAdTicketWindow>());
    }

    [Fact]
    public void A_ticket_is_spent_at_once_and_the_reward_comes_when_its_notice_closes()
    {
        HostShowsTheNotice();
        f.player.data.adTicket = 2;
        f.player.data.ClearDirty();
        Assert.True(Ask());
        Assert.Equal(1, f.player.data.adTicket);
        Assert.True(f.player.data.isDirty);
        Assert.NotNull(f.Window<UseAdTicketWindow>());
        Assert.Contains(UseAdTicketWindow.TicketClip, f.sounds.asked);
        Assert.True(File.Exists(Path.Combine(SceneFixture.RepoRoot(), "content", "audio", UseAdTicketWindow.TicketClip + ".wav")));
        f.h.host.StepSeconds(UseAdTicketWindow.kPopSeconds);
        Assert.Empty(heard);
        f.h.host.StepSeconds(UseAdTicketWindow.kShowSeconds + 0.1f);
        f.h.host.Step(2);
        Assert.Equal([AdState.Open, AdState.Given, AdState.Close], heard);
        Assert.Null(f.Window<UseAdTicketWindow>());
        Assert.Equal(0, f.ads.shown);

        // A second request is decided on its own; the back key ends the notice early, the reward still paid once.
        Assert.True(Ask());
        Assert.Equal(0, f.player.data.adTicket);
        f.Window<UseAdTicketWindow>()!.OnBack();
        f.h.host.StepSeconds(2);
        Assert.Equal(2, heard.Count(s => s == AdState.Given));
        // Out of tickets: a real ad.
        Assert.True(Ask());
        Assert.Equal(1, f.ads.shown);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Without_tickets_the_host_s_ad_free_card_pays_else_a_real_ad_plays(bool card, int videos)
    {
        var asked = new List<RT>();
        Action? closed = null;
        f.app.bridge.Register((type, data, resolver) =>
        {
            asked.Add(type);
            if (type == RT.RT_TRY_USE_AD_FREE_CARD) resolver?.Invoke(card);
            if (type == RT.RT_BRIDGE_USE_AD_TICKET) closed = data as Action;
        });
        Assert.True(Ask());
        Assert.Equal(videos, f.ads.shown);
        Assert.Equal(card, asked.Contains(RT.RT_BRIDGE_USE_AD_TICKET));
        if (!card) return;
        // The host shows the notice; the reward waits until it hands the action back.
        f.h.host.StepSeconds(3);
        Assert.Empty(heard);
        closed!();
        f.h.host.Step(2);
        Assert.Equal([AdState.Open, AdState.Given, AdState.Close], heard);
    }

    [Fact]
    public void The_ad_that_earns_tickets_is_always_a_real_ad()
    {
        f.player.data.adTicket = 2;
        Assert.True(ads.ShowAD(0, heard.Add));
        Assert.Equal(2, f.player.data.adTicket);
        Assert.Equal(1, f.ads.shown);
    }
}
