using Google.Protobuf;

namespace Solvane.Server;

/// <summary>
/// The design settings the game and its server must agree on, read from the one settings row both ship with
/// (<c>content/tables/GlobalConfig.json</c>, which the game's table builder compiles for the client): the friend
/// limit, the time zone of the friends' energy day, and the invitation rules (the level an invitee must reach, the
/// invitees the grand prize needs).
/// </summary>
public sealed record SharedSettings
{
    /// <summary>Where the settings row ships beside the server.</summary>
    public const string kShippedFile = "tables/GlobalConfig.json";

    /// <summary>Friends a player may have.</summary>
    public int friendLimit { get; init; }
    /// <summary>The players' day: seconds east of UTC of its midnight (the game counts the friends' energy day in it).</summary>
    public long userTzOffset { get; init; }
    /// <summary>The level an invitee reaches for the invitation rewards (the invitee's and the invitor's for that invitee).</summary>
    public int inviteRewardLevel { get; init; }
    /// <summary>Invitees at the reward level the invitor's grand prize needs.</summary>
    public int grandPrizeInvitees { get; init; }
    /// <summary>The bounds of a player's name, in UTF-16 units.</summary>
    public int nameMin { get; init; } = 1;
    public int nameMax { get; init; } = 32;

    /// <summary>The settings of a row of the game's settings table.</summary>
    public static SharedSettings From(Config.GlobalConfig row) => new()
    {
        friendLimit = row.FriendLimit,
        userTzOffset = row.UserTzOffset,
        inviteRewardLevel = row.NewUserRewardLevel,
        grandPrizeInvitees = row.NewUserGrandPrizeInviteNum,
        nameMin = row.NameMin > 0 ? row.NameMin : 1,
        nameMax = row.NameMax > 0 ? row.NameMax : 32,
    };

    /// <summary>Reads the settings row at <paramref name="path"/>; a missing or unreadable file names itself.</summary>
    public static SharedSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the game server's settings {path} cannot be read: {e.Message}", e);
        }
        Config.GlobalConfigConf table;
        try { table = new JsonParser(JsonParser.Settings.Default.WithIgnoreUnknownFields(true)).Parse<Config.GlobalConfigConf>(text); }
        catch (Exception e) when (e is InvalidJsonException or InvalidProtocolBufferException or FormatException)
        {
            throw new InvalidDataException($"the game server's settings {path} are not a settings table: {e.Message}", e);
        }
        if (table.GlobalConfigSlice.Count == 0)
            throw new InvalidDataException($"the game server's settings {path} have no row");
        return From(table.GlobalConfigSlice[0]);
    }

    /// <summary>The settings shipped beside the server.</summary>
    public static SharedSettings Shipped() => Load(Path.Combine(AppContext.BaseDirectory, kShippedFile));
}
