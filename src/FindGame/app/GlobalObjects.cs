using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.FindGame;

/// <summary>
/// The find game's application object: the component on the find game's root scene object, with every
/// manager on scene objects below it. Made by <see cref="FindGameApp.Create"/> (its composition root) the
/// first time the player enters the find game; from then on it runs the start-up: asks the host for the
/// game version, makes the event hub and the key-value store, starts every manager in hierarchy order
/// (waiting for those that start over several frames) and hands over to the start-up procedure. It relays
/// the application's pause and resume and releases every manager when it is destroyed.
/// </summary>
public sealed class GlobalObjects : Singleton<GlobalObjects>
{
    public const string kPlatformVersionFilename = "androidVersion.json";

    // ---- values set by the composition root ----
    public string GameVersion { get; set; } = "";
    public string WebConfigPath { get; set; } = "";
    public string PersistName { get; set; } = "";
    /// <summary>Root of all windows.</summary>
    public Node? UIRoot { get; set; }
    /// <summary>Root of the scenes; its size is the scene area.</summary>
    public Node? SceneRoot { get; set; }
    public ProcedureBase? StartupProcedure { get; set; }
    public ProcedureBase? GameProcedure { get; set; }

    /// <summary>The find game's services (a scope below the hall's).</summary>
    public ServiceScope services { get; internal set; } = null!;
    /// <summary>The channel to the host game.</summary>
    public FindGameProxy bridge { get; internal set; } = new();
    internal FindGameOptions options { get; set; } = new();

    // ---- run-time values ----
    public IManagerBase[] mManagers { get; private set; } = [];
    /// <summary>The application-wide event hub, made at start-up.</summary>
    public EventHandler? EventHandler { get; private set; }
    /// <summary>The key-value store, made at start-up.</summary>
    public IPersistent? Persistent { get; private set; }
    /// <summary>The platform helper, added at start-up.</summary>
    public IPlatformUtil? PlatformUtil { get; private set; }
    /// <summary>The frame rate the find game asks for.</summary>
    public const int kTargetFrameRate = 60;
    /// <summary>
    /// The find game's one random generator, seeded at start-up with the millisecond of the clock. Every shuffle and
    /// draw of the find game takes it; a test replaces it with a seeded generator once the start-up has run.
    /// </summary>
    public Random random { get; set; } = new();
    /// <summary>Today's activity scenes once worked out: kept for the rest of the run (see <see cref="ActivitySelectPage.SceneIdsOf"/>).</summary>
    internal IReadOnlyList<int> activitySceneIds { get; set; } = [];

    /// <summary>
    /// The generator of <paramref name="app"/>, else of the running find game (throws when none runs).
    /// </summary>
    public static Random RandomOf(GlobalObjects? app) => (app ?? Running()).random;

    /// <summary>
    /// The find game <paramref name="node"/> belongs to: the application object above it (its managers), else the one of
    /// the window that holds it (windows live under the window root) once its window manager has placed it, else the
    /// running one (scene objects live under the scene root, and a window's template builds it before it is placed);
    /// none for a lone node with no find game made.
    /// </summary>
    public static GlobalObjects? Of(Node node) =>
        node.GetComponentInParent<GlobalObjects>() ?? PlacedWindowOf(node)?.app ?? GetSingleton();

    static WindowBase? PlacedWindowOf(Node node) => node.GetComponentInParent<WindowBase>() is { isPlaced: true } window ? window : null;

    /// <summary>
    /// The services <paramref name="node"/> reads the find game's managers from: those of its find game (<see cref="Of"/>),
    /// else, for managers placed alone in an engine's tree with no find game around them, the engine's.
    /// </summary>
    public static ServiceScope ServicesOf(Node node) =>
        Of(node)?.services ?? node.Engine?.Services
        ?? throw new InvalidOperationException($"'{node.Name}' is in no engine's tree and belongs to no find game");
    /// <summary>Set once the start-up procedure has been handed over.</summary>
    public bool isRunning { get; private set; }
    readonly List<IApplicationEvent> mApplicationEventList = [];
    /// <summary>Managers made before the application object (the early downloads), started after its own.</summary>
    internal readonly List<IManagerBase> adoptedManagers = [];
    /// <summary>Set when a manager's start failed: the start-up stops there.</summary>
    public bool startupFailed { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        DetermineGameVersion();
        Connect<Action<bool>>(h => Engine.App.PauseChanged += h, h => Engine.App.PauseChanged -= h, OnPauseChanged);
    }

    protected override void OnEnable()
    {
        // The start-up runs once, from the first time the object is live; a later entry only shows it again.
        if (mStartupBegun) return;
        mStartupBegun = true;
        StartCoroutine(Initial());
    }

    bool mStartupBegun;

    /// <summary>Takes the version the host answers (its stored override, else the version sent); no answer keeps the set one.</summary>
    public void DetermineGameVersion()
    {
        bridge.TryResolve(FindGameProxy.RequestType.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION, GameVersion, answer =>
        {
            if (answer is string v) GameVersion = v;
        });
        FindGameLog.Log.Info("GlobalObject ----> set game version to " + GameVersion);
    }

    /// <summary>
    /// The start-up routine. An exception of the store or of a manager ends it: the error is logged, the start-up
    /// procedure is never called and <see cref="startupFailed"/> tells the host, which goes on running its own game.
    /// </summary>
    public IEnumerator Initial()
    {
        Engine.App.TargetFrameRate = kTargetFrameRate;
        random = new Random(GameScope.Clock.GetLocalNow().Millisecond);
        EventHandler = new EventHandler();
        // The find game's certificate rules hold for the web stack it shares with its host until it ends.
        Lifetime.OnEnd(services.Get<EL.HttpConnections>().UseCertificateCheck(WebCertificateCheck.Validate).Dispose);
        var managers = new List<IManagerBase>();
        Node.GetComponentsInChildren(managers);
        managers.AddRange(adoptedManagers);
        mManagers = [.. managers];
        yield return null;
        try { Persistent = options.createPersistent(PersistName, GetIndieKaRuName); }
        catch (Exception e)
        {
            Fail("the key-value store cannot be opened", e);
            yield break;
        }
        PlatformUtil = Node.AddComponent<PlatformUtil>();
        foreach (var manager in mManagers)
        {
            try { manager.Initial(); }
            catch (Exception e)
            {
                Fail("the manager " + manager.GetType().Name + " failed to start", e);
                yield break;
            }
            if (manager is IManagerBaseCoroutine co)
                yield return co.CoInitial();
            while (SyncLoadsPending())
                yield return null;
        }
        if (StartupProcedure != null) StartupProcedure.app = this;
        if (GameProcedure != null) GameProcedure.app = this;
        StartupProcedure?.Initial();
        yield return null;
        FindGameLog.Log.Info("DeviceName: " + Environment.MachineName);
        isRunning = true;
        StartupProcedure?.Do();
    }

    void Fail(string what, Exception e)
    {
        startupFailed = true;
        FindGameLog.Log.Here().Error("the start-up stops: " + what + ": " + e);
    }

    bool SyncLoadsPending()
    {
        foreach (var m in mManagers)
            if (m is ISyncLoadingCount { SyncLoadingCount: >= 1 }) return true;
        return false;
    }

    /// <summary>Appends a listener; one added twice is called twice.</summary>
    public void RegisterApplicationEvent(IApplicationEvent e) => mApplicationEventList.Add(e);

    /// <summary>Removes the first occurrence of a listener; nothing when absent.</summary>
    public void UnregisterApplicationEvent(IApplicationEvent e) => mApplicationEventList.Remove(e);

    void OnPauseChanged(bool paused)
    {
        // A find game the player has left lies inactive and still hears it: its player is saved when the application pauses.
        // Read afresh at each step: a listener added during the pass is called in the same pass.
        for (int i = 0; i < mApplicationEventList.Count; i++)
        {
            if (paused) mApplicationEventList[i].ApplicationPause();
            else mApplicationEventList[i].ApplicationResume();
        }
        FindGameLog.Log.Info(paused ? "Application pause." : "Application resume.");
    }

    /// <summary>Stores the JSON text of <paramref name="value"/> under the key.</summary>
    public void SaveJson(string key, JsonNode? value) => RequirePersistent().SetString(key, value?.ToJsonString() ?? "null");

    /// <summary>The JSON value stored under the key, or null when none is stored.</summary>
    public JsonNode? LoadJson(string key) => RequirePersistent().GetString(key) is { } text ? JsonNode.Parse(text) : null;

    IPersistent RequirePersistent() => Persistent ?? throw new InvalidOperationException("the find game's key-value store is made at start-up; it is not open yet");

    /// <summary>The password of the key-value store: the same on every run for the same key secret setting.</summary>
    public string GetIndieKaRuName() => DeriveKey("store");

    /// <summary>The password of the save file of <paramref name="id"/>: 32 characters with the user id inserted at a place fixed by its length.</summary>
    public string GetIndieKaRuNewName(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var key = DeriveKey("save");
        return key.Insert(id.Length % (key.Length + 1), id);
    }

    // The passwords come from a setting, never from the code: a key built into the program is a key everyone has.
    string DeriveKey(string purpose)
    {
        if (string.IsNullOrEmpty(options.keySecret))
            throw new InvalidOperationException("the find game's key secret is not set (FindGameOptions.keySecret): its store and save files cannot be opened");
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(purpose + ":" + options.keySecret));
        return Convert.ToHexString(hash, 0, 16);
    }

    public string GetWebConfigPath() => WebConfigPath;
    public string GetPlatformVersionFilename() => kPlatformVersionFilename;

    protected override void OnDestroy()
    {
        foreach (var manager in mManagers)
            manager.Release();
        base.OnDestroy();
    }
}
