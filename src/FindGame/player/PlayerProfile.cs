using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Solvane.FindGame;

/// <summary>
/// The player record's members beside the scenes' (<see cref="PlayerData"/>: level, experience, gold, hints, ad
/// tickets, last scenes and the scene records): who the player is, stamina, diamonds, the bag, ghosts, home,
/// purchases and time stamps. The saved record is one JSON object: "StaminaByInt" first, these members, then the
/// scenes'. Reading fills the members present and keeps the defaults of missing ones.
/// </summary>
public sealed partial class PlayerProfile
{
    /// <summary>The stamina as a whole number, written first for the backend's readers; never read back.</summary>
    [JsonPropertyOrder(-1)]
    public int StaminaByInt => (int)stamina;

    public string appVersion { get; set; } = "";
    public string dataVersion { get; set; } = "";
    public string? icon { get; set; }
    public string? nickname { get; set; }
    public uint diamond { get; set; }
    public float stamina { get; set; }
    public JsonObject itemMap { get; set; } = [];
    public JsonObject ghostData { get; set; } = [];
    public JsonObject homeBlockMap { get; set; } = [];
    public int achievementPoint { get; set; }
    public uint achievementAward { get; set; }
    public string? device { get; set; }
    public string? platform { get; set; }
    public int timeZone { get; set; }
    public long lastLoginTime { get; set; }
    public long lastLogoutTime { get; set; }
    public int watchADForGoldCount { get; set; }
    public long lastStaminaUpdate { get; set; }
    public bool showReviewDialog { get; set; }
    public bool infiniteStamina { get; set; }
    public bool doubleExp { get; set; }
    public bool marliskToken { get; set; }
    public bool unlockAll { get; set; }
    public long lastAutoStaminaUpdate { get; set; }
    public long wxShareSessionTime { get; set; }
    public long wxShareTimelineTime { get; set; }
    public uint signData { get; set; }
    public int lastSignDay { get; set; }
    public long getAutoCoinTime { get; set; }
    public long luckySpinTime { get; set; }
    /// <summary>Store orders taken in whose confirmation the backend has not answered yet: never credited twice.</summary>
    public List<string> takenOrders { get; set; } = [];

    bool mDirty;

    public bool IsDirty() => mDirty;
    public void DirtyData() => mDirty = true;
    public void ClearDirty() => mDirty = false;

    static readonly JsonSerializerOptions sOptions = new() { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>The saved record: these members, then the scenes' record's.</summary>
    public static string ToJson(PlayerProfile profile, PlayerData scenes)
    {
        var record = (JsonObject)JsonSerializer.SerializeToNode(profile, sOptions)!;
        foreach (var (name, value) in scenes.Save()) record[name] = value?.DeepClone();
        return record.ToJsonString();
    }

    /// <summary>Reads a saved record into both parts; a text that is not such a record is a <see cref="JsonException"/>.</summary>
    public static PlayerProfile FromJson(string text, PlayerData scenes)
    {
        var record = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the player data is not a JSON object");
        var profile = record.Deserialize<PlayerProfile>(sOptions) ?? throw new JsonException("the player data is null");
        SignState.ReadOldForm(profile);
        // The scenes' record reads its members strictly: a member of another form is as broken as bad JSON.
        try { scenes.Load(record); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { throw new JsonException("the player data's scene members do not read: " + e.Message, e); }
        return profile;
    }

    /// <summary>Fills what a record read from an older or partial copy may lack, and notes this login; the record is then saved.</summary>
    public void InitialPlayerData(string appVersion, string deviceId, long now)
    {
        DirtyData();
        itemMap ??= [];
        ghostData ??= [];
        homeBlockMap ??= [];
        this.appVersion = appVersion;
        dataVersion = deviceId;
        lastLoginTime = now;
    }
}
