using System.Numerics;
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>The buff information a tap on the map's buff display opens: name, effect, the time left, then its end.</summary>
public sealed class MapBuffInfoTests
{
    sealed class Running(long end) : IBuff
    {
        public long expireAt => end;
        public ObjBuffConfig? config { get; } = new() { Id = 5_0001, Type = BuffType.EnergyLimit, IntParams = { 20 }, EffectText = "#MapBuffTestEffect" };
    }

    [Fact]
    public void The_display_s_tap_opens_the_panel_at_the_display_counting_down_to_its_ended_look_and_a_tap_closes_it()
    {
        using var g = TestGame.OnMap();
        long now = global::Game.GetTimestampSeconds();
        var display = g.host.Engine.CreateNode("BuffDisplay").AddComponent<MBMapBuffDisplay>();
        display.openInfo(new Running(now + 65), new Vector3(120, 300, 0));
        g.StepUntilOpen(UIMapBuffInfo.Res);
        var info = (UIMapBuffInfo)UIManager.Instance.TryGetUI(UIMapBuffInfo.Res)!;
        Assert.True(info.running);
        Assert.Contains("1", info.countdown);
        Assert.NotEqual("", info.countdown);
        // The panel stands at the tapped point (left of the screen's middle, low), kept whole on screen.
        var centre = g.host.WindowCenterOf(info.panel!);
        Assert.True(centre.X < 540 / 2f, $"panel at {centre}");

        g.time.Advance(TimeSpan.FromSeconds(70));
        g.host.StepSeconds(1.5f);
        Assert.False(info.running);

        g.host.Click(info.panel!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIMapBuffInfo.Res), what: "the panel closed");
    }
}
