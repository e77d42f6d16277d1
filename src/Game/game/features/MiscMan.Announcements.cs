using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SolvaneMerge;

public sealed partial class MiscMan
{
    public const string kAnnouncement = "Announcement";

    /// <summary>What the player has seen of one announcement: its last play day, counts and last time.</summary>
    public readonly record struct AnnouncementInfo(int lpd, int c, int tc, long lp);

    /// <summary>Replaces the stored announcement records with <paramref name="container"/>, kept in the account's storage.</summary>
    public void _SaveAnnouncementInfo(Dictionary<int, AnnouncementInfo> container)
    {
        var root = new JsonObject();
        foreach (var (key, info) in container)
            root[key.ToString(CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["lpd"] = info.lpd,
                ["lp"] = info.lp.ToString(CultureInfo.InvariantCulture),
                ["c"] = info.c,
                ["tc"] = info.tc,
            };
        string text = root.ToJsonString();
        storage.SetClientStorage(kAnnouncement, text);
        GameLog.Features.FormatInfo("MiscMan::_SaveAnnouncementInfo ----> {0}", text);
    }

    /// <summary>
    /// Reads the stored announcement records into <paramref name="container"/>, replacing entries of the same key.
    /// A member that cannot be read is skipped and the rest still load; no stored text, or one that is not a JSON
    /// object, leaves the container as it was.
    /// </summary>
    public void _GetAnnouncementInfos(Dictionary<int, AnnouncementInfo> container)
    {
        if (!storage.TryGetClientStorage(kAnnouncement, out var text) || string.IsNullOrEmpty(text)) return;
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return; }
        if (root is null) return;
        foreach (var (name, value) in root)
        {
            try
            {
                int key = int.Parse(name, NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (value is not JsonObject o) throw new FormatException("the record is not an object");
                container[key] = new AnnouncementInfo(Number(o, "lpd"), Number(o, "c"), Number(o, "tc"),
                    long.Parse(Field(o, "lp").GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
            {
                GameLog.Features.FormatError("MiscMan::_GetAnnouncementInfos ----> wrong json {0}, {1}:{2}", text, e.Message, e.StackTrace ?? "");
            }
        }
    }

    static JsonNode Field(JsonObject o, string name) => o[name] ?? throw new FormatException($"no \"{name}\"");
    static int Number(JsonObject o, string name) => Field(o, name).GetValue<int>();
}
