using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Solvane.FindGame.OldPlayerData;

/// <summary>
/// A map as the key-value store's XML form writes it: one "Item" per entry, holding a "Key" and a "Value" element,
/// each with the XML serializer's element of its type. A key that appears twice is a format error.
/// </summary>
public sealed class XmlDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IXmlSerializable where TKey : notnull
{
    static readonly XmlSerializer sKeys = new(typeof(TKey)), sValues = new(typeof(TValue));

    public XmlSchema? GetSchema() => null;

    public void ReadXml(XmlReader reader)
    {
        bool empty = reader.IsEmptyElement;
        reader.Read();
        if (empty) return;
        reader.MoveToContent();
        while (reader.NodeType != XmlNodeType.EndElement && reader.NodeType != XmlNodeType.None)
        {
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "Item") { reader.Skip(); reader.MoveToContent(); continue; }
            reader.ReadStartElement("Item");
            reader.MoveToContent();
            reader.ReadStartElement("Key");
            var key = (TKey)sKeys.Deserialize(reader)!;
            reader.ReadEndElement();
            reader.MoveToContent();
            reader.ReadStartElement("Value");
            var value = (TValue)sValues.Deserialize(reader)!;
            reader.ReadEndElement();
            reader.MoveToContent();
            reader.ReadEndElement();
            reader.MoveToContent();
            // A key written twice is a broken record, not a later value.
            if (!TryAdd(key, value)) throw new XmlException("the key " + key + " is written twice");
        }
        reader.ReadEndElement();
    }

    public void WriteXml(XmlWriter writer)
    {
        var none = new XmlSerializerNamespaces([XmlQualifiedName.Empty]);
        foreach (var (key, value) in this)
        {
            writer.WriteStartElement("Item");
            writer.WriteStartElement("Key");
            sKeys.Serialize(writer, key, none);
            writer.WriteEndElement();
            writer.WriteStartElement("Value");
            sValues.Serialize(writer, value, none);
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
    }
}

/// <summary>One found-object record of an earlier build.</summary>
[XmlRoot("KeyData")]
public sealed class KeyData
{
    public bool BeFound { get; set; }
    public uint FoundTime { get; set; }
    public bool Hint { get; set; }
}

/// <summary>One scene record of an earlier build.</summary>
[XmlRoot("SceneData")]
public sealed class SceneData
{
    public string? SceneResName { get; set; }
    public string? SceneName { get; set; }
    public XmlDictionary<string, KeyData> KeyState { get; set; } = [];
    public int DoubleGoldIndex { get; set; } = -1;
    public bool UnlockByGold { get; set; }
    public long LastFinishTime { get; set; }
    public bool CanSkipNextCD { get; set; }
    public int MasterPoint { get; set; }
    public int MoonLevel { get; set; }
    public uint Enter { get; set; }
    public uint Success { get; set; }
    public float MinTime { get; set; }
    public float AverageTime { get; set; }
    public float TotalTime { get; set; }
}

/// <summary>The shop part of a record of an earlier build.</summary>
public sealed class ShopData
{
    public XmlDictionary<int, int> ShopItemCountCollection { get; set; } = [];
    public long WxShareSessionTime { get; set; }
    public long WxShareTimelineTime { get; set; }
}

/// <summary>The player record of an earlier build, kept as XML under "PlayerData" in the key-value store.</summary>
[XmlRoot("PlayerData")]
public sealed class PlayerData
{
    public enum SceneLockType { Error = 0, Unlock = 1, MoonLock = 2, PreSceneLock = 4, CircleLock = 8 }

    [XmlAttribute] public uint Gold { get; set; }
    [XmlAttribute] public float Stamina { get; set; }
    [XmlAttribute] public int AdTicket { get; set; }
    [XmlAttribute] public int HintFindout { get; set; }
    [XmlAttribute] public long LastLoginTime { get; set; }
    [XmlAttribute] public long LastLogoutTime { get; set; }
    [XmlAttribute] public int WatchADForGoldCount { get; set; }
    [XmlAttribute] public long LastStaminaUpdate { get; set; }
    [XmlAttribute] public bool ShowReviewDialog { get; set; }
    [XmlAttribute] public bool InfiniteAdTicket { get; set; }
    [XmlAttribute] public bool InfiniteStamina { get; set; }
    [XmlAttribute] public bool DoubleGold { get; set; }
    [XmlAttribute] public bool UnlockAll { get; set; }
    [XmlAttribute] public long LastAutoStaminaUpdate { get; set; }
    [XmlAttribute] public bool NeedCheck18Pay { get; set; } = true;

    public XmlDictionary<string, SceneData> SceneDataCollection { get; set; } = [];
    public int AchievementPoint { get; set; }
    public ShopData ShopData { get; set; } = new();
    public int LastSceneId { get; set; }
}

/// <summary>
/// Turns the records of an earlier build (the XML player record and the achievement text of the key-value store)
/// into this build's saved record form, which the save holder then reads as it reads a save file.
/// </summary>
public static class LegacyMigration
{
    public const string kPlayerDataKey = "PlayerData", kAchievementDataKey = "AchievementData", kPlayRecord = "AchievementPlayRecord";

    /// <summary>The record in the save form: the scenes' members and the player's own, as one JSON object.</summary>
    public static JsonObject ToRecord(PlayerData old)
    {
        var scenes = new JsonObject();
        foreach (var (name, scene) in old.SceneDataCollection)
        {
            var keys = new JsonObject();
            foreach (var (keyName, key) in scene.KeyState)
                keys[keyName] = new JsonObject { ["beFound"] = key.BeFound, ["foundTime"] = (long)key.FoundTime, ["hint"] = key.Hint };
            scenes[name] = new JsonObject
            {
                ["keyState"] = keys, ["canSkipNextCD"] = scene.CanSkipNextCD, ["enter"] = scene.Enter, ["lastFinishTime"] = scene.LastFinishTime,
                ["masterPoint"] = scene.MasterPoint, ["moonLevel"] = scene.MoonLevel, ["success"] = scene.Success, ["unlockByGold"] = scene.UnlockByGold,
            };
            FindGameLog.Log.Info("add scene:" + name + "  success:" + scene.Success);
        }
        return new JsonObject
        {
            // The player's own members.
            ["achievementPoint"] = old.AchievementPoint, ["infiniteStamina"] = old.InfiniteStamina,
            ["lastAutoStaminaUpdate"] = old.LastAutoStaminaUpdate, ["lastLoginTime"] = old.LastLoginTime, ["lastLogoutTime"] = old.LastLogoutTime,
            ["lastStaminaUpdate"] = old.LastStaminaUpdate, ["showReviewDialog"] = old.ShowReviewDialog, ["stamina"] = old.Stamina,
            ["unlockAll"] = old.UnlockAll, ["watchADForGoldCount"] = old.WatchADForGoldCount,
            ["wxShareSessionTime"] = old.ShopData?.WxShareSessionTime ?? 0, ["wxShareTimelineTime"] = old.ShopData?.WxShareTimelineTime ?? 0,
            // The scenes' members.
            ["gold"] = (long)old.Gold, ["adTicket"] = old.AdTicket, ["hintFindout"] = old.HintFindout, ["infiniteAdTicket"] = old.InfiniteAdTicket,
            ["doubleGold"] = old.DoubleGold, ["lastSceneId"] = old.LastSceneId, [Solvane.FindGame.PlayerData.kSceneDataMap] = scenes,
        };
    }

    /// <summary>
    /// The achievement record carried over: the reached-achievement record unchanged, each counter the achievement
    /// table knows as text (a number as its whole decimal), every other member dropped.
    /// </summary>
    public static JsonObject ToAchievements(JsonObject? old, Func<string, bool> isCounter)
    {
        var result = new JsonObject();
        foreach (var (name, value) in old ?? [])
        {
            if (name == kPlayRecord) result[name] = value?.DeepClone();
            else if (isCounter(name) && value is JsonValue v)
                result[name] = v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
                    : v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) ? ((long)d).ToString(CultureInfo.InvariantCulture)
                    : v.ToJsonString();
        }
        return result;
    }
}
