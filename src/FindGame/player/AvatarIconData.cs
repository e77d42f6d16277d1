using System.Text.Json;
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The player's avatar: one item id per part, 0 Head, 1 Hat, 2 Body, 3 Prop, 4 BG. A new avatar wears the defaults.
/// Saved in the player record as JSON text with the members in that order.
/// </summary>
public sealed class AvatarIconData
{
    public const uint Default_Head = 10001, Default_Hat = 0, Default_Body = 12001, Default_Prop = 0, Default_BG = 14001;
    /// <summary>The item table's "SubType" of each part's items: 1 Head to 5 BG.</summary>
    public const int kSubTypeHead = 1, kSubTypeBG = 5;

    public uint Head { get; set; } = Default_Head;
    public uint Hat { get; set; } = Default_Hat;
    public uint Body { get; set; } = Default_Body;
    public uint Prop { get; set; } = Default_Prop;
    public uint BG { get; set; } = Default_BG;

    public AvatarIconData() { }
    public AvatarIconData(AvatarIconData data) => Copy(data);

    /// <summary>The item of a part; any index beyond 0 to 3 is the background.</summary>
    public uint GetItem(int part) => part switch { 0 => Head, 1 => Hat, 2 => Body, 3 => Prop, _ => BG };

    public static uint GetDefaultItem(int part) => (uint)part switch { 0 => Default_Head, 1 => Default_Hat, 2 => Default_Body, 3 => Default_Prop, _ => Default_BG };

    public bool Equal(AvatarIconData other) => Head == other.Head && Hat == other.Hat && Body == other.Body && Prop == other.Prop && BG == other.BG;

    public void Copy(AvatarIconData other) => (Head, Hat, Body, Prop, BG) = (other.Head, other.Hat, other.Body, other.Prop, other.BG);

    /// <summary>Sets part 0 to 4 to the item; other indices change nothing.</summary>
    public void SetItem(uint itemId, int part)
    {
        switch (part)
        {
            case 0: Head = itemId; break;
            case 1: Hat = itemId; break;
            case 2: Body = itemId; break;
            case 3: Prop = itemId; break;
            case 4: BG = itemId; break;
        }
    }

    /// <summary>
    /// Puts the item on the part its sub-type names (<paramref name="subTypeOf"/>; none for an item without a row) and
    /// answers what that part held. An item without a row answers 0, one of another sub-type the background; neither changes anything.
    /// </summary>
    public uint SetItem(uint itemId, Func<uint, int?> subTypeOf)
    {
        if (subTypeOf(itemId) is not { } subType) return 0;
        if (subType is < kSubTypeHead or > kSubTypeBG) return BG;
        int part = subType - kSubTypeHead;
        uint before = GetItem(part);
        SetItem(itemId, part);
        return before;
    }

    public bool CheckItemInIcon(uint itemId) => Head == itemId || Hat == itemId || Body == itemId || Prop == itemId || BG == itemId;

    public string ToJson() => new JsonObject { ["Head"] = Head, ["Hat"] = Hat, ["Body"] = Body, ["Prop"] = Prop, ["BG"] = BG }.ToJsonString();

    /// <summary>The avatar of a saved text; none for an empty text or one that is not an avatar object.</summary>
    public static AvatarIconData? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            var data = new AvatarIconData();
            data.Head = Part(o, "Head", data.Head);
            data.Hat = Part(o, "Hat", data.Hat);
            data.Body = Part(o, "Body", data.Body);
            data.Prop = Part(o, "Prop", data.Prop);
            data.BG = Part(o, "BG", data.BG);
            return data;
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
        catch (FormatException) { return null; }
    }

    static uint Part(JsonObject o, string name, uint fallback) => o[name] is JsonValue v && v.TryGetValue<long>(out var l) && l >= 0 && l <= uint.MaxValue ? (uint)l : fallback;
}
