using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

/// <summary>
/// The game scope a fixture works in: the test's current one, else one made and entered here, which
/// the last fixture using it disposes. Fakes registered through <see cref="Use"/> leave the scope
/// with the fixture.
/// </summary>
public sealed class TestGameScope : IDisposable
{
    private readonly List<Action> mUndo = new();
    private readonly Users mUsers;
    private bool mDisposed;

    private sealed class Users
    {
        public int count;
        public bool madeHere;
    }

    public TestGameScope(string name = "test")
    {
        if (ServiceScope.Current is { } current)
        {
            Scope = current;
            mUsers = current.State<Users>();
        }
        else
        {
            Scope = new ServiceScope(name);
            _ = Scope.Enter();
            mUsers = Scope.State<Users>();
            mUsers.madeHere = true;
        }
        mUsers.count++;
    }

    public ServiceScope Scope { get; }

    /// <summary>Registers <paramref name="service"/> as the game's <typeparamref name="T"/> until this fixture ends.</summary>
    public T Use<T>(T service) where T : class
    {
        // What it replaces comes back when the fixture ends: a default of the composition root registered anew, another
        // fixture's own as it was. A default is not read here: one read before the test's own is put over it is a fault.
        bool overDefault = Scope.HoldsDefault<T>();
        var previous = overDefault ? null : Scope.Find<T>();
        Scope.Add(service, owned: false);
        mUndo.Add(() =>
        {
            Scope.Remove(service);
            if (Scope.IsRegistered<T>()) return;
            if (overDefault) GameHallManager.RegisterDefaults(Scope);
            else if (previous != null) Scope.Add(previous, owned: false);
        });
        return service;
    }

    public void Dispose()
    {
        if (mDisposed)
            return;
        mDisposed = true;
        for (int i = mUndo.Count - 1; i >= 0; i--)
            mUndo[i]();
        mUndo.Clear();
        // A disposed scope is current no more, so nothing else needs to be put back.
        if (--mUsers.count == 0 && mUsers.madeHere)
            Scope.Dispose();
    }
}

/// <summary>
/// The reward texts of a test without a game, where a game's would read its object tables: every reward is named
/// "Reward {id}", counted "x{count}", with an icon of its id and a line that says how many of it.
/// </summary>
public sealed class TestRewardTexts : IRewardTexts
{
    public Config.AssetConfig? GetRewardIcon(int id, int count) => new() { Group = "icons", Asset = $"{id}.png" };
    public string? GetRewardString(int id, int count) => $"{GetRewardName(id)} {GetRewardCountString(id, count)}";
    public string? GetRewardName(int id) => $"Reward {id}";
    public string? GetRewardDetail(int id, int count) => $"{count} of reward {id}";
    public string? GetRewardCountString(int id, int count) => $"x{count}";
}

/// <summary>A headless engine with a fresh window manager whose template loads the test controls; the engine's services are the test's.</summary>
public sealed class UIHost : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly TestGameScope mScope = new("ui test");

    public UIHost(bool deferLoads = false)
    {
        Engine = new EngineLoop(new EngineOptions { Services = mScope.Scope });
        Loader = new TestLoader { defer = deferLoads };
        Manager = UIManager.Create(Engine, Loader);
        // Routines that outlive their windows run on this engine, which stands where the game's root would.
        if (mScope.Scope.Find<IGlobalRoutines>() == null) mScope.Use<IGlobalRoutines>(new EngineRoutines(Engine));
        // No game runs here, so no live event does: a test that shows one gives its own.
        if (mScope.Scope.Find<IRunningEvents>() == null) mScope.Use<IRunningEvents>(new NoEventsRun());
        // No game's tables name the rewards here: a test that shows them by their game's names gives its own.
        if (mScope.Scope.Find<IRewardTexts>() == null) mScope.Use<IRewardTexts>(new TestRewardTexts());
        // The windows show items by the main board's rules, which the root binds when it makes a game: here a board of
        // the host's own, whose rows a test that shows items adds (a test with a game keeps the game's).
        if (mScope.Scope.Find<Merge.IMainMergeEnv>() == null)
            mScope.Scope.Get<ItemIconCache>().UseMainBoard(mScope.Use<Merge.IMainMergeEnv>(new Merge.FixedMainMergeEnv(boardRules)));
        // The shared resources the start-up's common-resource step joins, made as it makes them (a test with a game
        // keeps the game's, a test that shows others gives its own).
        if (mScope.Scope.Find<CommonRes>() == null)
            mScope.Use(CommonRes.CreateBuiltIn(mScope.Scope.Get<ItemIconCache>(), AppContext.BaseDirectory));
        Step();
    }

    /// <summary>The rules of the host's main board, which the windows' items are drawn, levelled and counted by.</summary>
    public Merge.TestMergeEnv boardRules { get; } = new();

    /// <summary>The live events of a host without a game: none runs.</summary>
    public sealed class NoEventsRun : IRunningEvents
    {
        public ActivityEvent? Lookup(Config.ActivityType type, int id = 0) => null;
    }

    /// <summary>The routines a host without a game runs on its engine, owned by none.</summary>
    public sealed class EngineRoutines(EngineLoop engine) : IGlobalRoutines
    {
        public Solvane.Engine.Coroutines.Coroutine? Start(System.Collections.IEnumerator routine) => engine.Routines.Start(routine, null);
    }

    /// <summary>
    /// Adds the platform SDK on its desktop adapter and the device's guest account it reads, as the hall does (the
    /// error box reads the player's id from it).
    /// </summary>
    public UIHost WithPlatform()
    {
        mScope.Scope.Add<GameNet.IPlatformAccount>(new GameNet.DeviceGuestAccount(null, null));
        mScope.Scope.Add(SolvaneMerge.Platform.PlatformSDK.AddTo(new Node("platform", Engine.KeepRoot), new SolvaneMerge.Platform.DesktopPlatformAdapter()), owned: false);
        return this;
    }

    /// <summary>The game's services: register fakes here (they leave with the host).</summary>
    public TestGameScope Scope => mScope;

    /// <summary>The window manager's hooks of this game.</summary>
    public UIManagerHooks Hooks => UIServices.Hooks(Engine.Services);

    public EngineLoop Engine { get; }
    public TestLoader Loader { get; }
    public UIManager Manager { get; }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    /// <summary>Steps frames until <paramref name="done"/> holds; fails naming <paramref name="what"/> when it never does.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 600)
    {
        for (int i = 0; !done(); i++)
        {
            Assert.True(i < maxFrames, $"waited {maxFrames} frames for {what}");
            Step();
        }
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        Step(frames);
    }

    /// <summary>Long enough for any window animation to end.</summary>
    public void Settle() => Run(0.5f);

    public void Press(Key key)
    {
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        Step();
    }

    public T Window<T>(UIResource res) where T : UIBase => (T)Manager.TryGetUI(res)!;

    /// <summary>The node a press at the screen centre would reach.</summary>
    public Node? HitAtCentre() => Engine.Events.RaycastScreen(new System.Numerics.Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f));

    public void Dispose()
    {
        Manager.End();
        GameObjectPoolManager.Instance.ClearAllPool();
        Step();
        EL.FrameworkRuntime.Unbind(Engine);
        mScope.Dispose();
    }
}

/// <summary>
/// Serves test templates (falling back to the registered ones), counts loads, and can hold answers
/// back until <see cref="Flush"/> or fail a path.
/// </summary>
public sealed class TestLoader : IUITemplateLoader
{
    private readonly Dictionary<string, Func<Node>> mTemplates = new();
    private readonly Dictionary<string, Node> mBuilt = new();
    private readonly List<Action> mPending = new();
    public readonly HashSet<string> failing = new();
    public readonly Dictionary<string, int> loads = new();
    public bool defer;

    public int pendingCount => mPending.Count;

    public void Add(UIResource res, Func<Node> factory) => mTemplates[res.templatePath] = factory;

    public int LoadsOf(UIResource res) => loads.GetValueOrDefault(res.templatePath);

    public void Load(string group, string path, Action<Node?, string?> done)
    {
        loads[path] = loads.GetValueOrDefault(path) + 1;
        void Answer()
        {
            if (failing.Contains(path))
            {
                done(null, "failing on purpose");
                return;
            }
            if (!mBuilt.TryGetValue(path, out var node))
            {
                node = mTemplates.TryGetValue(path, out var f) ? f() : UITemplateRegistry.Get(group, path)!;
                if (node != null)
                    mBuilt[path] = node;
            }
            done(node, node == null ? "unknown" : null);
        }
        if (defer)
            mPending.Add(Answer);
        else
            Answer();
    }

    /// <summary>Answers the held loads in request order (or only the first <paramref name="count"/>).</summary>
    public void Flush(int count = int.MaxValue)
    {
        while (count-- > 0 && mPending.Count > 0)
        {
            var a = mPending[0];
            mPending.RemoveAt(0);
            a();
        }
    }
}

/// <summary>A window that records its hooks.</summary>
public class TestWindow : UIBase
{
    private List<string>? mCalls;
    public List<string> calls => mCalls ??= new List<string>();
    public object?[] lastArgs = Array.Empty<object?>();

    protected override void OnCreate() => calls.Add("create");
    protected override void OnPreOpen(object?[] items)
    {
        lastArgs = items;
        calls.Add("preopen");
    }
    protected override void OnPostOpen() => calls.Add("postopen");
    protected override void OnPreClose() => calls.Add("preclose");
    protected override void OnPostClose() => calls.Add("postclose");
    protected override void OnPause()
    {
        base.OnPause();
        calls.Add("pause");
    }
    protected override void OnResume()
    {
        base.OnResume();
        calls.Add("resume");
    }
}

/// <summary>A window that answers the back key itself.</summary>
public sealed class NavWindow : TestWindow, INavBack
{
    public int navBacks;
    public void OnNavBack() => navBacks++;
}

/// <summary>An animator that records triggers; the test ends its states through the show/hide behaviours.</summary>
public sealed class TestAnimator : Component, IUIAnimator
{
    private List<string>? mTriggers;
    public int ParameterCount { get; set; } = 3;
    public List<string> triggers => mTriggers ??= new List<string>();
    public void SetTrigger(string name) => triggers.Add(name);
    public void EndShow() => SMB_OnPostOpen.Notify(this);
    public void EndHide() => SMB_OnPostClose.Notify(this);
}

public static class TestWindows
{
    public static UIResource Res(string name, UILayer layer = UILayer.AboveStatus) => new(name + UIResource.TemplateExtension, layer, "test");

    /// <summary>A window of type T named after the descriptor, optionally animated.</summary>
    public static void Add<T>(this TestLoader loader, UIResource res, int animatorParameters = -1) where T : UIBase, new()
    {
        string name = Path.GetFileNameWithoutExtension(res.templatePath);
        loader.Add(res, () =>
        {
            var layout = Ui(name).Fill().With<T>().Children(Ui("Content").Fill());
            if (animatorParameters >= 0)
                layout.With<TestAnimator>(a => a.ParameterCount = animatorParameters);
            return layout;
        });
    }
}
