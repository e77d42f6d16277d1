using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Solvane.FindGame;

/// <summary>
/// The find game's player record, saved as JSON: "StaminaByInt" first, then the saved fields in the order they
/// are declared here. Reading fills the members present, keeps the defaults of missing ones and ignores unknown
/// ones. The scene, bag, ghost and home maps keep their entries as JSON objects until the scenes and screens
/// that own those records define them. A change marks the record dirty until the next save clears it.
/// </summary>
public sealed class PlayerData
{
    /// <summary>The stamina as a whole number, written first for the backend's readers; never read back.</summary>
    [JsonPropertyOrder(-1)]
    public int StaminaByInt => (int)stamina;

    public string appVersion { get; set; } = "";
    public string dataVersion { get; set; } = "";
    public string? icon { get; set; }
    public string? nickname { get; set; }
    public uint diamond { get; set; }
    public uint gold { get; set; }
    public float stamina { get; set; }
    public int adTicket { get; set; }
    public int hintFindout { get; set; }
    public uint level { get; set; } = 1;
    public uint exp { get; set; }
    public JsonObject sceneDataMap { get; set; } = [];
    public JsonObject itemMap { get; set; } = [];
    public JsonObject ghostData { get; set; } = [];
    public JsonObject homeBlockMap { get; set; } = [];
    public int achievementPoint { get; set; }
    public uint achievementAward { get; set; }
    public string? device { get; set; }
    public string? platform { get; set; }
    public int timeZone { get; set; }
    public int lastSceneId { get; set; }
    public int lastNormalSceneId { get; set; } = -1;
    public int lastMasterSceneId { get; set; } = -1;
    public int lastPlayerMakerSceneId { get; set; }
    public long lastLoginTime { get; set; }
    public long lastLogoutTime { get; set; }
    public int watchADForGoldCount { get; set; }
    public long lastStaminaUpdate { get; set; }
    public bool showReviewDialog { get; set; }
    public bool infiniteAdTicket { get; set; }
    public bool infiniteStamina { get; set; }
    public bool doubleGold { get; set; }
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

    bool mDirty;

    public bool IsDirty() => mDirty;
    public void DirtyData() => mDirty = true;
    public void ClearDirty() => mDirty = false;

    static readonly JsonSerializerOptions sOptions = new() { IncludeFields = false, WriteIndented = false, NumberHandling = JsonNumberHandling.Strict };

    public string ToJson() => JsonSerializer.Serialize(this, sOptions);

    /// <summary>The record of the text; a text that is not a record of this form is a <see cref="JsonException"/>.</summary>
    public static PlayerData FromJson(string text) =>
        JsonSerializer.Deserialize<PlayerData>(text, sOptions) ?? throw new JsonException("the player data is null");

    /// <summary>Fills what a record read from an older or partial copy may lack, and notes this login; the record is then saved.</summary>
    public void InitialPlayerData(string appVersion, string deviceId, long now)
    {
        DirtyData();
        sceneDataMap ??= [];
        itemMap ??= [];
        ghostData ??= [];
        homeBlockMap ??= [];
        if (level == 0) level = 1;
        this.appVersion = appVersion;
        dataVersion = deviceId;
        lastLoginTime = now;
    }
}
