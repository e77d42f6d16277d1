using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>The game clock as scene effects read it.</summary>
public interface ISceneClock
{
    /// <summary>The game runs (scene effects change nothing while it does not).</summary>
    bool isRunning { get; }
    /// <summary>Game milliseconds since the clock's start.</summary>
    long gameMilli { get; }
    /// <summary>The time of day, 0 at midnight, 0.5 at noon.</summary>
    float timeOfDay01 { get; }
}

/// <summary>The running game's clock; not running until the run's managers are made.</summary>
public sealed class GameSceneClock : ISceneClock
{
    public bool isRunning => global::Game.Current is { isRunning: true, managersMade: true };
    /// <summary>0 while the game is not running: scene effects read the clock only while it runs.</summary>
    public long gameMilli => isRunning ? time.GetGameMilli() : 0;
    public float timeOfDay01 => isRunning ? time.GetGameTimeOfDay01() : 0f;

    static GameTimeMan time => global::Game.Current.GetManager<GameTimeMan>();

    /// <summary>The clock registered in the scope (tests, tools), else the game's.</summary>
    public static ISceneClock Of(Component c) => c.TryResolve<ISceneClock>() ?? GameScope.Get<ISceneClock>();
}

/// <summary>Shows one set of objects and hides another during the day (6:00–18:00) or the night, both ends included.</summary>
public sealed class MBActiveDuring : Component
{
    public enum DayTime { Day = 0, Night = 1 }

    public Node[] showTargets = [];
    public Node[] hideTargets = [];
    public DayTime mTimeActive;
    float mSyncCounter;
    float[] mDayTime01Range = [];
    bool mLastState;

    public bool state => mLastState;

    protected override void Awake()
    {
        mDayTime01Range = mTimeActive switch
        {
            DayTime.Day => [0.25f, 0.75f],
            DayTime.Night => [0f, 0.25f, 0.75f, 1f],
            _ => [],
        };
        Apply(false);
    }

    protected override void Start() => Sync();

    protected override void Update()
    {
        mSyncCounter += Time.DeltaTime;
        if (mSyncCounter <= 1f) return;
        mSyncCounter = 0f;
        Sync();
    }

    void Sync()
    {
        var clock = GameSceneClock.Of(this);
        if (!clock.isRunning || mDayTime01Range.Length < 2) return;
        float t = clock.timeOfDay01;
        bool active = false;
        for (int i = 0; i + 1 < mDayTime01Range.Length; i += 2)
            active |= t >= mDayTime01Range[i] && t <= mDayTime01Range[i + 1];
        if (active != mLastState) Apply(active);
    }

    protected override void OnCopied(CopyContext context)
    {
        showTargets = Array.ConvertAll(showTargets, n => context.Map(n)!);
        hideTargets = Array.ConvertAll(hideTargets, n => context.Map(n)!);
    }

    void Apply(bool active)
    {
        foreach (var n in showTargets) n?.SetActive(active);
        foreach (var n in hideTargets) n?.SetActive(!active);
        mLastState = active;
    }
}

/// <summary>The day-light state shared by every day-lit subtree of one game: the update interval and the ramp texture.</summary>
public sealed class DayLightSettings
{
    public float updateDelay;
    public Texture? daylightTexture;
    public event Action? onTextureChanged;

    public void SetTexture(Texture? tex)
    {
        daylightTexture = tex;
        onTextureChanged?.Invoke();
    }
}

/// <summary>
/// Feeds the time of day to the day-lit materials of its subtree ("_DayLight"), keeps their ramp texture
/// ("_DayLightTex") in line with the shared one and switches their "FEATURE_DAYLIGHT" variant.
/// </summary>
public sealed class MBDayLight : Component
{
    public const string kDayLight = "_DayLight";
    public const string kDayLightTex = "_DayLightTex";
    public const string kFeature = "FEATURE_DAYLIGHT";

    public float mFixedDayLight = -1f;
    bool mHasDaylight;
    bool mDirty;
    float mCounter;
    HashSet<Material>? mCachedMaterials;
    DayLightSettings? mSettings;

    static DayLightSettings Settings => GameScope.State<DayLightSettings>();

    /// <summary>Every frame while the clock blends a pause or resume, five times a second otherwise.</summary>
    public static void SetFastUpdate(bool isFast)
    {
        if (GameScope.HasCurrent) Settings.updateDelay = isFast ? 0.017f : 0.2f;
    }

    public static void SetDaylightTexture(Texture? tex) => Settings.SetTexture(tex);

    /// <summary>The running game's interval between time-of-day updates (0 until the clock first says).</summary>
    public static float updateDelay => Settings.updateDelay;

    public void SetDirty() => mDirty = true;

    public void SetNoEnvLight(bool noLight)
    {
        if (mHasDaylight == !noLight) return;
        mHasDaylight = !noLight;
        SyncVariant();
    }

    DayLightSettings settings => mSettings ??= Engine.Services.State<DayLightSettings>();

    protected override void OnEnable()
    {
        SyncTexture();
        SyncDayLight();
        settings.onTextureChanged += SyncTexture;
    }

    protected override void OnDisable() => settings.onTextureChanged -= SyncTexture;

    protected override void Update()
    {
        if (mDirty)
        {
            mDirty = false;
            mCachedMaterials = null;
            SyncVariant();
            SyncTexture();
            SyncDayLight();
        }
        mCounter += Time.DeltaTime;
        if (mCounter <= settings.updateDelay) return;
        mCounter = 0f;
        SyncDayLight();
    }

    /// <summary>The day-lit materials of the subtree, each renderer's own copies.</summary>
    public IReadOnlyCollection<Material> materials => Collect();

    HashSet<Material> Collect()
    {
        if (mCachedMaterials != null) return mCachedMaterials;
        var set = new HashSet<Material>();
        var renderers = new List<WorldRenderer>();
        Node.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            // Only a renderer with a day-lit material gets its own copies.
            if (!Array.Exists(r.SharedMaterials, m => m.HasProperty(kDayLightTex))) continue;
            foreach (var m in r.Materials)
                if (m.HasProperty(kDayLightTex)) set.Add(m);
        }
        return mCachedMaterials = set;
    }

    bool CanSync => Node.Engine != null && GameSceneClock.Of(this).isRunning;

    void SyncVariant()
    {
        if (!CanSync) return;
        foreach (var m in Collect())
        {
            if (mHasDaylight) m.EnableKeyword(kFeature); else m.DisableKeyword(kFeature);
        }
        Enabled = mHasDaylight;
    }

    void SyncTexture()
    {
        if (!CanSync) return;
        var tex = settings.daylightTexture;
        foreach (var m in Collect())
        {
            if (ReferenceEquals(m.GetTexture(kDayLightTex), tex)) continue;
            GameLog.Scene.FormatTrace("MBDayLight._SyncDaylightTexture ----> set texture to {0}", tex?.Name ?? "null");
            m.SetTexture(kDayLightTex, tex);
        }
    }

    void SyncDayLight()
    {
        if (!CanSync) return;
        float value = mFixedDayLight >= 0f ? mFixedDayLight : GameSceneClock.Of(this).timeOfDay01;
        foreach (var m in Collect()) m.SetFloat(kDayLight, value);
    }
}

/// <summary>Gives the state machine of its object the hour of the day ("EnvHour", 0 while the game is not running) and "EnvCareerEnter".</summary>
public sealed class MBEnvListener : Component
{
    public const string kHour = "EnvHour";
    public const string kCareerEnter = "EnvCareerEnter";
    public float mInterval = 0.1f;
    float mCounter;
    Animator? mCachedAnim;

    protected override void Awake() => mCachedAnim = GetComponent<AnimatorComponent>()?.Animator;

    protected override void Update()
    {
        if (mCounter > mInterval)
        {
            mCounter = 0f;
            Sync();
        }
        else mCounter += Time.DeltaTime;
    }

    void Sync()
    {
        if (mCachedAnim == null) return;
        var clock = GameSceneClock.Of(this);
        int hour = clock.isRunning ? (int)MathF.Floor(clock.timeOfDay01 * 24f) : 0;
        if (mCachedAnim.HasParameter(kHour)) mCachedAnim.SetInt(kHour, hour);
        if (mCachedAnim.HasParameter(kCareerEnter)) mCachedAnim.SetBool(kCareerEnter, true);
    }
}

/// <summary>The sky's two colours from an hour on.</summary>
public sealed record SkyColorDefine(int hour, Color color1, Color color2);

/// <summary>
/// Colours the sky ("_Color1", "_Color2") from a table of hourly pairs, ordered by hour; after each change the colours
/// blend from the previous pair over <see cref="transitMilli"/> × 600 game milliseconds.
/// </summary>
public sealed class MBSkyPlane : Component
{
    public const long kHourMilli = 3_600_000, kDayMilli = 86_400_000;
    public int transitMilli;
    public SkyColorDefine[] mColors = [];
    int mLastIdx = -1;
    bool mIsTransiting;
    long mLastMilli;
    Material? mCachedMaterial;

    public int lastIndex => mLastIdx;
    public bool isTransiting => mIsTransiting;
    public long elapsedMilli => mLastMilli;

    protected override void Awake() => mCachedMaterial = GetComponent<WorldRenderer>()?.Material;

    protected override void OnCopied(CopyContext context) => mColors = (SkyColorDefine[])mColors.Clone();

    /// <summary>The entry in effect at <paramref name="m"/> ms into the day and the time since it took effect.</summary>
    public (int index, long elapsed) Lookup(long m)
    {
        long h = m / kHourMilli;
        int idx;
        if (h < mColors[^1].hour)
        {
            int firstAfter = Array.FindIndex(mColors, c => c.hour > h);
            idx = firstAfter <= 0 ? mColors.Length - 1 : firstAfter - 1;
        }
        else idx = mColors.Length - 1;
        long e = m - mColors[idx].hour * kHourMilli;
        if (e < 0) e += kDayMilli;
        return (idx, e);
    }

    protected override void Update()
    {
        var clock = GameSceneClock.Of(this);
        if (!clock.isRunning || mColors.Length == 0) return;
        long m = clock.gameMilli % kDayMilli;
        var (idx, e) = Lookup(m);
        long transit = (long)transitMilli * 600;
        // A blend also gets its last step when the frames jumped past its end, so it never stops part way.
        if (idx == mLastIdx && !(e < transit && e != mLastMilli) && !(mIsTransiting && e >= transit)) return;
        Apply(idx, e, transit);
    }

    void Apply(int idx, long e, long transit)
    {
        mLastMilli = e;
        var entry = mColors[idx];
        Color c1 = entry.color1, c2 = entry.color2;
        mIsTransiting = e < transit;
        if (mIsTransiting)
        {
            float f = Math.Clamp(e / (float)transit, 0f, 1f);
            var prev = mColors[idx == 0 ? mColors.Length - 1 : idx - 1];
            c1 = Mix(prev.color1, entry.color1, f);
            c2 = Mix(prev.color2, entry.color2, f);
        }
        mCachedMaterial?.SetColor("_Color1", c1);
        mCachedMaterial?.SetColor("_Color2", c2);
        mLastIdx = idx;
    }

    static Color Mix(Color a, Color b, float f) =>
        new(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
}
