using System.Text.Json.Nodes;

namespace Solvane.Server;

/// <summary>
/// Likes of the find game's scenes: a player likes a scene once (a second like changes nothing), the counts are
/// everyone's. A player's likes and a question's list are bounded, so no client can grow the table or a reply
/// without end.
/// </summary>
public sealed partial class FindGameBackend
{
    public const int kMaxSceneName = 128, kMaxLikeQuery = 100, kMaxLikesPerPlayer = 2000;
    public const string kLikeLimit = "LikeLimit";

    static string SceneName(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var name) && name.Length is > 0 and <= kMaxSceneName
            ? name : throw new Refused(kInvalidParam, "a scene name that is not a short text");

    JsonObject LikeScene(Call call)
    {
        var scene = SceneName(call.msg["sceneName"]);
        long count = database.Write((db, tx) =>
        {
            bool liked = Sql.Long(db, tx, "SELECT COUNT(*) FROM findgame_likes WHERE account = @a AND scene = @s;", ("@a", call.account!), ("@s", scene)) > 0;
            if (!liked)
            {
                if (Sql.Long(db, tx, "SELECT COUNT(*) FROM findgame_likes WHERE account = @a;", ("@a", call.account!)) >= kMaxLikesPerPlayer)
                    throw new Refused(kLikeLimit, call.account + " has liked " + kMaxLikesPerPlayer + " scenes");
                // Two likes of one player racing on a shared database: the second finds the first's row and adds nothing.
                Sql.Exec(db, tx, "INSERT INTO findgame_likes(account, scene, at) VALUES (@a, @s, @t) ON CONFLICT (account, scene) DO NOTHING;",
                    ("@a", call.account!), ("@s", scene), ("@t", Now()));
            }
            return Sql.Long(db, tx, "SELECT COUNT(*) FROM findgame_likes WHERE scene = @s;", ("@s", scene));
        });
        return new JsonObject { ["like"] = count };
    }

    JsonObject LikeCount(Call call)
    {
        if (call.msg["sceneNameList"] is not JsonArray list) throw new Refused(kInvalidParam, "a like question without its scene list");
        if (list.Count > kMaxLikeQuery) throw new Refused(kInvalidParam, "a like question of " + list.Count + " scenes");
        var scenes = list.Select(SceneName).Distinct(StringComparer.Ordinal).ToList();
        var likes = new JsonObject();
        var mine = new JsonObject();
        database.Read(db =>
        {
            foreach (var scene in scenes)
            {
                likes[scene] = Sql.Long(db, null, "SELECT COUNT(*) FROM findgame_likes WHERE scene = @s;", ("@s", scene));
                if (Sql.Long(db, null, "SELECT COUNT(*) FROM findgame_likes WHERE account = @a AND scene = @s;", ("@a", call.account!), ("@s", scene)) > 0)
                    mine[scene] = true;
            }
            return 0;
        });
        return new JsonObject { ["likeScene"] = likes, ["playerLike"] = mine };
    }
}
