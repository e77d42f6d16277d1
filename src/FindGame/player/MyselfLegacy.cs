using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.FindGame.OldPlayerData;

namespace Solvane.FindGame;

/// <summary>Which achievement counters the achievement table knows; only those are carried over from an earlier build.</summary>
public interface IAchievementCounters
{
    bool HasAchivementInTemplate(string key);
}

public sealed partial class Myself
{
    /// <summary>
    /// Migrates the records an earlier build kept in the key-value store into this build's records: true when a
    /// record was read. Found keys are cleared in every scene but the player-made ones, whose keys are their own.
    /// </summary>
    public bool LoadLegacyPlayerData(IPersistent? persistent)
    {
        if (persistent == null || !persistent.HasData(LegacyMigration.kPlayerDataKey)) return false;
        OldPlayerData.PlayerData? old;
        try { old = persistent.LoadData<OldPlayerData.PlayerData>(LegacyMigration.kPlayerDataKey); }
        catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException)
        {
            FindGameLog.Log.Error("invalid PlayerData format. " + (e.InnerException?.Message ?? e.Message));
            return false;
        }
        if (old == null) return false;

        JsonObject? oldAchievements = null;
        string? text = null;
        try { text = persistent.LoadDataString(LegacyMigration.kAchievementDataKey); }
        catch (InvalidOperationException e) { FindGameLog.Log.Error("invalid AchievementData format. " + e.Message); }
        if (!string.IsNullOrEmpty(text))
        {
            try { oldAchievements = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the achievement data is not a JSON object"); }
            catch (JsonException e) { FindGameLog.Log.Error("invalid AchievementData format. " + e.Message); }
        }

        var record = LegacyMigration.ToRecord(old);
        Profile = PlayerProfile.FromJson(record.ToJsonString(), PlayerData);
        // Without the achievement table every counter is carried over: none is lost before the table can tell.
        var counters = FindService<IAchievementCounters>();
        AchievementData = LegacyMigration.ToAchievements(oldAchievements, key => counters?.HasAchivementInTemplate(key) ?? true);
        mAchievementText = "";
        PlayerData.InitialPlayerData();
        foreach (var scene in PlayerData.scenes)
            if (SceneManager.GetSceneType(scene.SceneInfo) != SceneInfo.ProtoType.PT_PlayerMaker) scene.ClearKeyData();
        Profile.DirtyData();
        PlayerData.SetDirty();
        FindGameLog.Log.Info("Load legacy playerData success.");
        return true;
    }
}
