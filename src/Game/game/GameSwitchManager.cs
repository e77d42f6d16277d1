using System.Text.Json;

namespace SolvaneMerge;

/// <summary>
/// Server switches: the values the server sent last, kept on the device under "_SWITCH_" so
/// the next start knows them before it reaches the server.
/// </summary>
public sealed class GameSwitchManager
{
    public const string kPrefKey = "_SWITCH_";

    /// <summary>The switches the client reads; a known switch missing from the server's list counts as off.</summary>
    public static readonly IReadOnlyList<string> kKnownSwitches =
        ["SwitchClosePay", "ShowDelUser", "ShowCdKey", "ShowBlockInfo", "ShowSurvey"];

    readonly IKeyValueStore mStore;
    readonly Dictionary<string, bool> mSwitches = new(StringComparer.Ordinal);

    public GameSwitchManager(IKeyValueStore store)
    {
        mStore = store;
        LoadLocal();
    }

    /// <summary>Announced after the switches or the derived debug flags changed.</summary>
    public event Action? onRefresh;

    public bool isDebugMode { get; private set; }
    public bool isDataTracking { get; private set; }
    public bool isUseGuideDebug => false;

    public bool isOpenShop => !Get("SwitchClosePay");
    public bool isOpenDeleteAccount => Get("ShowDelUser");
    public bool isOpenCdKey => Get("ShowCdKey");
    public bool isShowBlockInfo => Get("ShowBlockInfo");
    public bool isShowSurvey => Get("ShowSurvey");

    /// <summary>A name never sent counts as off.</summary>
    public bool Get(string name) => mSwitches.TryGetValue(name, out var on) && on;

    /// <summary>Takes the server's switches. Answers whether anything changed; a change is saved and announced.</summary>
    public bool FillSwitchData(IReadOnlyDictionary<string, bool> data)
    {
        bool changed = false;
        foreach (var (name, on) in data)
            changed |= SetOne(name, on);
        foreach (var name in kKnownSwitches)
            if (!data.ContainsKey(name))
                changed |= SetOne(name, false);
        if (changed)
        {
            SaveLocal();
            onRefresh?.Invoke();
        }
        return changed;
    }

    /// <summary>Re-derives the debug flags from the settings and the account kind, then announces.</summary>
    public void Refresh(AppSettings? settings, bool isTestUser = false)
    {
        var env = settings?.sdkEnv ?? AppSettings.SDKEnvironment.Sandbox;
        isDebugMode = env == AppSettings.SDKEnvironment.Sandbox || isTestUser;
        isDataTracking = IsDataTrackingFor(settings);
        onRefresh?.Invoke();
    }

    /// <summary>Events reach the platform only from a build against the production SDK environment.</summary>
    public static bool IsDataTrackingFor(AppSettings? settings) =>
        (settings?.sdkEnv ?? AppSettings.SDKEnvironment.Sandbox) != AppSettings.SDKEnvironment.Sandbox;

    /// <summary>Flips a switch locally (debug panel).</summary>
    public void D_Toggle(string key)
    {
        SetOne(key, !Get(key));
        SaveLocal();
        onRefresh?.Invoke();
    }

    bool SetOne(string name, bool on)
    {
        if (mSwitches.TryGetValue(name, out var old) && old == on)
            return false;
        mSwitches[name] = on;
        return true;
    }

    void LoadLocal()
    {
        var text = mStore.GetString(kPrefKey);
        if (string.IsNullOrEmpty(text))
            return;
        try
        {
            var saved = JsonSerializer.Deserialize<Dictionary<string, bool>>(text);
            if (saved == null) return;
            foreach (var (k, v) in saved)
                mSwitches[k] = v;
        }
        catch (JsonException e)
        {
            // A damaged copy only costs the offline start its switches; the server sends them again.
            ShellLog.Here().FormatWarning("stored switches unreadable, ignored: {0}", e.Message);
        }
    }

    void SaveLocal()
    {
        mStore.SetString(kPrefKey, JsonSerializer.Serialize(mSwitches));
        mStore.Save();
    }
}
