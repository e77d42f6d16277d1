/*
 * Checks how a ghost placed on an actor gets found and which product a ghost id yields. The scene
 * tests write a ghost description onto the cat in the scene's template, enter scene 1, click the
 * cat and then ask the ghost manager whether ghost 2 counts as found. Template and clock have to
 * be in place before the entry, because a weekend ghost's visibility is settled while the scene is
 * being built. The fixture is made inside each scene test, so disposal accepts that there may be
 * none.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;

namespace Solvane.FindGame.Tests;

/// <summary>Ghosts hidden on a scene's actor: found by taps on it, or met only at the weekend; what a ghost makes in the house.</summary>
public sealed class GhostFoundTests : IDisposable
{
    ScreenFixture? s;
    public void Dispose() => s?.Dispose();

    /// <summary>The fixture scene with ghost 2 on its cat, as <paramref name="ghost"/> describes it.</summary>
    Scene Enter(JsonObject ghost, DateTimeOffset? now = null)
    {
        // The callback edits the template's JSON, from which the scene is built. A JSON node can
        // have just one parent, so a clone is attached and the caller's object stays free for
        // another run of the callback.
        s = new ScreenFixture(new SceneFixture(template: t =>
        {
            foreach (var a in ((JsonArray)t["actors"]!).OfType<JsonObject>())
                if (a["name"]!.GetValue<string>() == "cat") a["ghost"] = ghost.DeepClone();
        }));
        // Registered ahead of the entry below, since the weekend check reads the clock as the
        // scene is built.
        if (now is { } day) s.f.h.services.Add<TimeProvider>(new FakeTimeProvider(day), owned: false);
        return s.f.Enter(1);
    }

    Actor Cat(Scene scene) => scene.ActorList.Single(a => a.Name == "cat");

    void Tap(Actor actor)
    {
        s!.f.h.host.Click(actor.Node);
        s.f.h.host.Step(2); // a tap, then two frames of its find
    }

    [Fact]
    public void A_ghost_that_wants_three_taps_is_found_on_the_third_and_shows_its_window()
    {
        var cat = Cat(Enter(new JsonObject { ["id"] = "2", ["clicks"] = 3 }));
        Tap(cat);
        Tap(cat);
        Assert.False(s!.ghosts.CheckIsFound(2));
        Assert.Null(s.Window<GhostUnlockWindow>());
        Tap(cat);
        Assert.True(s.ghosts.CheckIsFound(2));
        Assert.Equal(2u, s.Window<GhostUnlockWindow>()?.ghostId);
        Assert.False(s.ghosts.CheckIsFound(1));
    }

    [Theory]
    [InlineData(2027, 1, 1, false)] // a Friday
    [InlineData(2027, 1, 2, true)]  // Saturday
    [InlineData(2027, 1, 3, true)]  // Sunday
    [InlineData(2027, 1, 4, false)] // Monday
    public void A_weekend_ghost_shows_and_is_found_only_when_the_scene_is_built_at_the_weekend(int year, int month, int day, bool weekend)
    {
        var built = new DateTimeOffset(year, month, day, 12, 0, 0, TimeSpan.Zero);
        var cat = Cat(Enter(new JsonObject { ["id"] = "2", ["weekend"] = true }, built));
        Assert.Equal(weekend, cat.Node.ActiveSelf);
        // Calls the actor's handler directly, so even the hidden cat receives a click and the
        // weekday refusal is tested apart from its visibility.
        cat.OnActorClick();
        Assert.Equal(weekend, s!.ghosts.CheckIsFound(2));
    }

    [Fact]
    public void A_weekend_ghost_built_on_a_friday_stays_hidden_when_the_weekend_comes()
    {
        // One minute before midnight on a Friday: the five minutes added after the entry bring the
        // clock to 00:04 on Saturday, with the scene already built.
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 1, 23, 59, 0, TimeSpan.Zero));
        s = new ScreenFixture(new SceneFixture(template: t =>
        {
            foreach (var a in ((JsonArray)t["actors"]!).OfType<JsonObject>())
                if (a["name"]!.GetValue<string>() == "cat") a["ghost"] = new JsonObject { ["id"] = "2", ["weekend"] = true };
        }));
        s.f.h.services.Add<TimeProvider>(clock, owned: false);
        var cat = Cat(s.f.Enter(1));
        clock.Advance(TimeSpan.FromMinutes(5));
        cat.OnActorClick();
        Assert.False(cat.Node.ActiveSelf);
        Assert.False(s.ghosts.CheckIsFound(2));
    }

    [Theory]
    [InlineData("6", GhostManager.GhostProductType.Coin)]
    [InlineData("8", GhostManager.GhostProductType.Coin)]
    [InlineData("25", GhostManager.GhostProductType.Coin)]
    [InlineData("27", GhostManager.GhostProductType.Coin)]
    [InlineData("1", GhostManager.GhostProductType.Normal)]
    [InlineData("7", GhostManager.GhostProductType.Normal)]
    [InlineData("", GhostManager.GhostProductType.Normal)]
    public void Only_the_gold_makers_make_coins(string ghost, GhostManager.GhostProductType made) =>
        Assert.Equal(made, GhostManager.GetGhostProductType(ghost));
}
