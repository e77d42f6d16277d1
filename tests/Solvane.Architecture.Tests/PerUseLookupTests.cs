using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Solvane.Architecture.Tests;

/// <summary>
/// Code takes a service once: a manager, window or node that needs a service throughout holds it in a field set when
/// it is made (a constructor parameter, a typed <c>Init</c> from the composition root, or its creation), rather than
/// looking the service up each time it is used. <see cref="PerUseLookups"/> finds the members that do: a property that
/// looks up or reads a running game's accessor (<c>=&gt; Game.Current.ui</c>), a query in method form
/// (<c>Foo Bar() =&gt; GameScope.Get&lt;Foo&gt;()</c>), a method the frame loop calls that looks up, and a handler of a
/// message sent once a second or every frame that looks up (it runs as often), whether an instance or a static class
/// holds it. A method that does something once when the player acts (a handler, a
/// window's opening, an act that takes parameters or answers nothing) may look up what it needs as it runs. The thin views of the running game are exempt, as they
/// hold no instance to keep a service in: a static class's properties (<c>AroundBoard.rules</c>,
/// <c>UIBridge.opener</c>), a type's own static accessor of the running game's one (<c>Game.Current</c>,
/// <c>PlatformSDK.Instance</c>) and the static members that read only it, and the views of the running game that
/// outlive a run's managers, named in <see cref="PerUseLookups.RunningGameViews"/>. A thin view is exempt itself, not
/// what reads it: an instance's property or query that reads a static class's view property (<c>=&gt;
/// AroundBoard.rules.limit</c>) looks the service up on each use, one step further on, and is counted. The members that still looked up on
/// each use when the rule came are listed in per-use-lookups.pending beside this file, by what holds them; a line
/// leaves when its member goes.
/// </summary>
public sealed class PerUseLookupTests
{
    const string kPending = "tests/Solvane.Architecture.Tests/per-use-lookups.pending";
    static readonly string[] kFolders = ["src", "app"];

    [Fact]
    public void A_class_takes_the_services_it_needs_once()
    {
        var files = kFolders.SelectMany(SourceTree.Parse).Select(f => (f.path, root: f.tree.GetRoot())).ToList();
        var accessors = PerUseLookups.Accessors(files.Select(f => f.root));
        var found = files.SelectMany(f => PerUseLookups.Find(f.path, f.root, accessors))
            .Where(s => s.holder != PerUseLookups.Holder.ThinView).ToList();
        var pending = SourceTree.Pending(kPending);
        var known = pending.ToHashSet(StringComparer.Ordinal);

        var added = found.Where(s => !known.Contains(s.key)).Select(s => $"{s.path}:{s.line} ({s.form}) {s.text}").ToList();
        Assert.True(added.Count == 0,
            "members that look a service up each time they are used (take the service once: a field set by the "
            + "constructor, a typed Init from the root, or the window's creation):\n" + string.Join("\n", added));

        var done = pending.Except(found.Select(s => s.key), StringComparer.Ordinal).ToList();
        Assert.True(done.Count == 0, $"these members no longer look up on each use; take them out of {kPending}:\n" + string.Join("\n", done));
    }

    /// <summary>The running game's accessors the rows read, declared as the game declares its own.</summary>
    const string kAccessors = """
        partial class Game { public static Game Current => GameScope.Get<Game>(); public static Game? Instance => GameScope.Find<Game>(); }
        class BoardViewManager { public static BoardViewManager Instance => GameScope.Get<BoardViewManager>(); }
        abstract class MonoSingleton<T> { public static T? Instance => GameScope.Find<EngineLoop>()?.Of<T>(); }
        class SoundManager : MonoSingleton<SoundManager> { }
        static class AroundBoard { public static IAroundBoardRules rules => GameScope.Get<IAroundBoardRules>(); public static int limit => rules.limit; }
        static class Texts { public static string Of(int id) => GameScope.Get<I18N>().Text(id); }
        """;

    static List<PerUseLookups.Site> Sites(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        var accessors = PerUseLookups.Accessors([CSharpSyntaxTree.ParseText(kAccessors).GetRoot(), root]);
        return PerUseLookups.Find("x.cs", root, accessors).ToList();
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    // A property that looks up on each read.
    [InlineData("class W { Foo foo => GameScope.Get<Foo>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { Foo foo => EL.GameScope.Find<Foo>() ?? sNone; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { Foo foo { get { return GameScope.Get<Foo>(); } } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { Foo foo { get => GameScope.Get<Foo>(); } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class M { int level => game.GetManager<MergeLevelMan>().level; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class M { X x => mX ??= game.GetManager<X>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class M { int energy => Man<MergeEnergyMan>()?.energy ?? 0; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class M { VipMan? vip => this.GameManager<VipMan>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class M { X? x => game?.ManagerOnceMade<X>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class N { FindPlayer? player => app?.services.Get<FindPlayer>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class N { HttpManager http => FindService<HttpManager>() ?? throw new E(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class N { Prefs? prefs => Find<Prefs>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class N { Pool? pool => TryResolve<Pool>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    // One step: the lookup or the running game's accessor is the whole read.
    [InlineData("class M { X x => GetManager<X>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { IShellUI ui => Game.Current.ui; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { Game? game => global::Game.Instance; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { BoardViewManager boards => BoardViewManager.Instance; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { bool muted => SoundManager.Instance?.muted ?? true; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    // One hop: a static class's view property that looks up, read by an instance's property or query.
    [InlineData("class W { bool near => AroundBoard.rules.IsNear(cell); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    [InlineData("class W { int Limit() => AroundBoard.limit; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Query)]
    [InlineData("class W { int limit => SolvaneMerge.AroundBoard.rules.limit; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    // A query in method form, and a method the frame loop calls.
    [InlineData("class W { Foo Bar() => GameScope.Get<Foo>(); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Query)]
    [InlineData("class W { int Level() { return Game.Current.GetManager<MergeLevelMan>().level; } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Query)]
    [InlineData("class W { protected override void Update() { var x = Game.Current.GetManager<X>(); x.Step(); } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Frame)]
    [InlineData("class M { public void Update(float dt) { if (BoardViewManager.Instance.busy) return; } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Frame)]
    [InlineData("class W { static bool Ready() => Game.Instance?.isRunning ?? false; }", PerUseLookups.Holder.StaticOfInstanceClass, PerUseLookups.Form.Query)]
    // A handler of the once-a-second message, named or a lambda, runs as often as it is sent.
    [InlineData("class W { void Show() { MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, shown); } void RefreshCD() { int level = Game.Current.GetManager<FeatureUnlockMan>().level; } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Tick)]
    [InlineData("class W { void Show() { MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(this.RefreshCD, shown); } public void RefreshCD() => Draw(GameScope.Get<Foo>()); }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Tick)]
    [InlineData("class W { void Show() { MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(() => Draw(GameScope.Get<Foo>().left), shown); } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Tick)]
    [InlineData("class W { void OnEnable() { open.Listen(MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>(), OnSecond); } void OnSecond() { if (BoardViewManager.Instance.busy) return; } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Tick)]
    [InlineData("class W { void OnEnable() { MessageCenter.Get<GAME_ONE_SECOND_DRIVER>().AddListener(() => { if (AroundBoard.rules.ready) Draw(); }); } }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Tick)]
    [InlineData("static class Ticks { public static void Follow(Lifetime life) => MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(() => Game.Current.GetManager<X>().Step(), life); }", PerUseLookups.Holder.StaticClassWork, PerUseLookups.Form.Tick)]
    // Static members of a class whose instances are made.
    [InlineData("class W { static CustomGiftMan man => global::Game.Current.GetManager<CustomGiftMan>(); }", PerUseLookups.Holder.StaticOfInstanceClass, PerUseLookups.Form.Property)]
    [InlineData("class W { static IRewardTexts texts => GameScope.Get<IRewardTexts>(); }", PerUseLookups.Holder.StaticOfInstanceClass, PerUseLookups.Form.Property)]
    [InlineData("class W { public static Other Current => GameScope.Get<Other>(); }", PerUseLookups.Holder.StaticOfInstanceClass, PerUseLookups.Form.Property)]
    // Asking whether one exists is a thin view only beside the type's own accessor.
    [InlineData("class W { public static bool HasInstance => GameScope.Get<Slots>().Has<W>(); }", PerUseLookups.Holder.StaticOfInstanceClass, PerUseLookups.Form.Property)]
    [InlineData("class Game { static TimeProvider clock => GameScope.Get<TimeProvider>(); }", PerUseLookups.Holder.StaticOfInstanceClass, PerUseLookups.Form.Property)]
    // A static class's queries and frame methods, judged as an instance's: an instance the root makes would hold the service.
    [InlineData("static class Levels { public static int Shown() => BoardViewManager.Instance.level; }", PerUseLookups.Holder.StaticClassWork, PerUseLookups.Form.Query)]
    [InlineData("static class Looks { public static Foo Current() => GameScope.Get<Foo>(); }", PerUseLookups.Holder.StaticClassWork, PerUseLookups.Form.Query)]
    [InlineData("static class Looks { public static int Count() { return Game.Current.GetManager<X>().count; } }", PerUseLookups.Holder.StaticClassWork, PerUseLookups.Form.Query)]
    [InlineData("static class Ticker { public static void Tick() { GameScope.Get<Clock>().Step(); } }", PerUseLookups.Holder.StaticClassWork, PerUseLookups.Form.Frame)]
    // Thin views of the running game.
    [InlineData("static class AroundBoard { public static IAroundBoardRules rules => GameScope.Get<IAroundBoardRules>(); }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class PlatformSDK { public static PlatformSDK Instance => GameScope.Get<PlatformSDK>(); }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class Game { public static Game? Instance => GameScope.Find<Game>(); }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class Single<TOne> { public static TOne? Instance => GameScope.Get<Slots>().Of<TOne>(); }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class Single<TOne> { public static TOne Instance => Make(); public static bool HasInstance => GameScope.Get<Slots>().Has<TOne>(); }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class Game { public static TimeProvider deviceTime => GameScope.Get<TimeProvider>(); }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class Game { static long bias => Instance?.networkMan.bias ?? 0; }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class Windows { public static Windows Running() => GameScope.Get<Windows>(); }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Query)]
    [InlineData("class GameMergeBotHost { int exp => game?.GetManager<MergeLevelMan>().exp ?? 0; }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class GameMergeBotHost { static Game? game => Game.Instance; }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Property)]
    [InlineData("class GameMergeBotHost { int Coins() => Game.Current.GetManager<CoinMan>().coins; }", PerUseLookups.Holder.ThinView, PerUseLookups.Form.Query)]
    [InlineData("class TopBarValues { int exp => game?.GetManager<MergeLevelMan>().exp ?? 0; }", PerUseLookups.Holder.Instance, PerUseLookups.Form.Property)]
    public void A_per_use_lookup_is_a_member_that_looks_a_service_up_each_time_it_runs(string source, PerUseLookups.Holder holder, PerUseLookups.Form form)
    {
        var site = Assert.Single(Sites(source));
        Assert.Equal((holder, form), (site.holder, site.form));
    }

    [Theory]
    [InlineData("class W { readonly Foo foo = GameScope.Get<Foo>(); }")]
    [InlineData("class W { readonly Foo mFoo; W() { mFoo = GameScope.Get<Foo>(); } Foo foo => mFoo; }")]
    [InlineData("class M(Game game) { readonly X x = game.GetManager<X>(); public int n => x.n; }")]
    [InlineData("class M { readonly X x; M() { x = Game.Current.GetManager<X>(); } public void Update(float dt) => x.Step(dt); }")]
    [InlineData("class W { MSG_OPEN open => MessageCenter.Get<MSG_OPEN>(); }")]
    [InlineData("class W { Action run => () => GameScope.Get<Foo>().Run(); }")]
    [InlineData("class W { protected override void Update() { Later(() => Game.Current.GetManager<X>().Go()); } }")]
    [InlineData("class W { Foo foo { get; } = GameScope.Get<Foo>(); }")]
    [InlineData("class W { T Man<T>() where T : class => game.GetManager<T>(); }")]
    [InlineData("class W { static T? Man<T>() where T : class => Game.Instance?.ManagerOnceMade<T>(); }")]
    [InlineData("class W { int n => list.Find<int>(); }")]
    [InlineData("class W { string name => nameof(Game.Current); }")]
    // A once-a-second handler over what was taken when it subscribed, and a handler of a message sent on a change.
    [InlineData("class W { X mX; void Show() { mX = Game.Current.GetManager<X>(); MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, shown); } void RefreshCD() => mX.Step(); }")]
    [InlineData("class W { void Show() { MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(() => Later(() => GameScope.Get<Foo>().Run()), shown); } }")]
    [InlineData("class W { void Show() { MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(Refresh, shown); } void Refresh() => Draw(Game.Current.GetManager<X>()); }")]
    [InlineData("class W { void Show() { MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(() => Draw(GameScope.Get<Foo>()), shown); } }")]
    // A static class's view taken once, or its act (a method with parameters) called: no per-use read.
    [InlineData("class W { readonly IAroundBoardRules mRules = AroundBoard.rules; bool near => mRules.IsNear(cell); }")]
    [InlineData("class W { string title => Texts.Of(kTitle); }")]
    // Once per act of the player: a handler, or an act that answers whether it was done.
    [InlineData("class W { void OnBuyClick() { Game.Current.GetManager<ShopMan>().Buy(1); } }")]
    [InlineData("class W { protected override void OnPreOpen() { var man = Game.Current.GetManager<ShopMan>(); Show(man.goods); } }")]
    [InlineData("class W { bool Pay(int n) => Game.Current.GetManager<CoinMan>().Use(n); }")]
    [InlineData("class W { Window? _OnSignClick() => Game.Current.GetManager<Windows>().Open(kSign); }")]
    [InlineData("class W { Window? OpenSelector() => app.services.Get<Windows>().Open(kSelector); }")]
    // A static class's acts, as an instance's: one lookup per call.
    [InlineData("static class Rewards { public static void Give(int id) => Game.Current.GetManager<RewardMan>().Give(id); }")]
    [InlineData("static class Rewards { public static void Give(int id) { var man = GameScope.Get<RewardMan>(); man.Give(id); } }")]
    [InlineData("static class Audio { public static void PlayMapMusic() { var a = GameScope.Get<AudioMan>(); a.Play(kMap); } }")]
    [InlineData("static class Audio { public static bool Play(string id) => GameScope.Get<AudioMan>().Play(id); }")]
    [InlineData("static class SeasonOpenings { public static void OpenShop(int id) => Game.Current.GetManager<SeasonMan>().OpenShop(id); }")]
    [InlineData("static class SeasonOpenings { public static IEnumerator CoOpen(int id) { yield return Game.Current.GetManager<SeasonMan>().Load(id); } }")]
    public void Taking_a_service_once_or_looking_up_once_per_act_is_no_per_use_lookup(string source) =>
        Assert.Empty(Sites(source));
}
