using Microsoft.CodeAnalysis.CSharp;

namespace Solvane.Architecture.Tests;

/// <summary>
/// Code takes a service once: a manager, window or node that needs a service throughout holds it in a field set when
/// it is made (a constructor parameter, a typed <c>Init</c> from the composition root, or its creation), rather than a
/// property that looks the service up each time it is read. The thin views of the running game are exempt, as they
/// hold no instance to keep a service in: a static class's properties (<c>AroundBoard.rules</c>,
/// <c>UIBridge.opener</c>) and a type's own static accessor of the running game's one (<c>Game.Current</c>,
/// <c>PlatformSDK.Instance</c>), and the views of the running game that outlive a run's managers, named in
/// <see cref="PerUseLookups.RunningGameViews"/>. The properties that still looked up on each use when the rule came are listed in
/// per-use-lookups.pending beside this file, by what holds them; a line leaves when its property goes.
/// </summary>
public sealed class PerUseLookupTests
{
    const string kPending = "tests/Solvane.Architecture.Tests/per-use-lookups.pending";
    static readonly string[] kFolders = ["src", "app"];

    [Fact]
    public void A_class_takes_the_services_it_needs_once()
    {
        var found = kFolders.SelectMany(SourceTree.Parse)
            .SelectMany(f => PerUseLookups.Find(f.path, f.tree.GetRoot()))
            .Where(s => s.holder != PerUseLookups.Holder.ThinView).ToList();
        var pending = SourceTree.Pending(kPending);
        var known = pending.ToHashSet(StringComparer.Ordinal);

        var added = found.Where(s => !known.Contains(s.key)).Select(s => $"{s.path}:{s.line} {s.text}").ToList();
        Assert.True(added.Count == 0,
            "properties that look a service up each time they are read (take the service once: a field set by the "
            + "constructor, a typed Init from the root, or the window's creation):\n" + string.Join("\n", added));

        var done = pending.Except(found.Select(s => s.key), StringComparer.Ordinal).ToList();
        Assert.True(done.Count == 0, $"these properties no longer look up on each use; take them out of {kPending}:\n" + string.Join("\n", done));
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    [InlineData("class W { Foo foo => GameScope.Get<Foo>(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class W { Foo foo => EL.GameScope.Find<Foo>() ?? sNone; }", PerUseLookups.Holder.Instance)]
    [InlineData("class W { Foo foo { get { return GameScope.Get<Foo>(); } } }", PerUseLookups.Holder.Instance)]
    [InlineData("class W { Foo foo { get => GameScope.Get<Foo>(); } }", PerUseLookups.Holder.Instance)]
    [InlineData("class M { int level => game.GetManager<MergeLevelMan>().level; }", PerUseLookups.Holder.Instance)]
    [InlineData("class M { X x => mX ??= game.GetManager<X>(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class M { int energy => Man<MergeEnergyMan>()?.energy ?? 0; }", PerUseLookups.Holder.Instance)]
    [InlineData("class M { VipMan? vip => this.GameManager<VipMan>(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class M { X? x => game?.ManagerOnceMade<X>(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class N { FindPlayer? player => app?.services.Get<FindPlayer>(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class N { HttpManager http => FindService<HttpManager>() ?? throw new E(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class N { Prefs? prefs => Find<Prefs>(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class N { Pool? pool => TryResolve<Pool>(); }", PerUseLookups.Holder.Instance)]
    [InlineData("class W { static CustomGiftMan man => global::Game.Current.GetManager<CustomGiftMan>(); }", PerUseLookups.Holder.StaticOfInstanceClass)]
    [InlineData("class W { static IRewardTexts texts => GameScope.Get<IRewardTexts>(); }", PerUseLookups.Holder.StaticOfInstanceClass)]
    [InlineData("static class AroundBoard { public static IAroundBoardRules rules => GameScope.Get<IAroundBoardRules>(); }", PerUseLookups.Holder.ThinView)]
    [InlineData("class PlatformSDK { public static PlatformSDK Instance => GameScope.Get<PlatformSDK>(); }", PerUseLookups.Holder.ThinView)]
    [InlineData("class Game { public static Game Current => GameScope.Get<Game>(); }", PerUseLookups.Holder.ThinView)]
    [InlineData("class Game { public static Game? Instance => GameScope.Find<Game>(); }", PerUseLookups.Holder.ThinView)]
    [InlineData("class W { public static Other Current => GameScope.Get<Other>(); }", PerUseLookups.Holder.StaticOfInstanceClass)]
    [InlineData("class Single<TOne> { public static TOne? Instance => GameScope.Get<Slots>().Of<TOne>(); }", PerUseLookups.Holder.ThinView)]
    [InlineData("class Game { public static TimeProvider deviceTime => GameScope.Get<TimeProvider>(); }", PerUseLookups.Holder.ThinView)]
    [InlineData("class Game { static TimeProvider clock => GameScope.Get<TimeProvider>(); }", PerUseLookups.Holder.StaticOfInstanceClass)]
    [InlineData("class GameTopBarValues { int exp => game?.GetManager<MergeLevelMan>().exp ?? 0; }", PerUseLookups.Holder.ThinView)]
    [InlineData("class TopBarValues { int exp => game?.GetManager<MergeLevelMan>().exp ?? 0; }", PerUseLookups.Holder.Instance)]
    public void A_per_use_lookup_is_a_property_that_looks_a_service_up_when_read(string source, PerUseLookups.Holder holder)
    {
        var site = Assert.Single(PerUseLookups.Find("x.cs", CSharpSyntaxTree.ParseText(source).GetRoot()));
        Assert.Equal(holder, site.holder);
    }

    [Theory]
    [InlineData("class W { readonly Foo foo = GameScope.Get<Foo>(); }")]
    [InlineData("class W { readonly Foo mFoo; W() { mFoo = GameScope.Get<Foo>(); } Foo foo => mFoo; }")]
    [InlineData("class M(Game game) { readonly X x = game.GetManager<X>(); public int n => x.n; }")]
    [InlineData("class W { MSG_OPEN open => MessageCenter.Get<MSG_OPEN>(); }")]
    [InlineData("class W { Action run => () => GameScope.Get<Foo>().Run(); }")]
    [InlineData("class W { Foo foo { get; } = GameScope.Get<Foo>(); }")]
    [InlineData("class W { T Man<T>() where T : class => game.GetManager<T>(); }")]
    [InlineData("class W { int n => list.Find<int>(); }")]
    public void Taking_a_service_once_or_reading_no_service_is_no_per_use_lookup(string source) =>
        Assert.Empty(PerUseLookups.Find("x.cs", CSharpSyntaxTree.ParseText(source).GetRoot()));
}
