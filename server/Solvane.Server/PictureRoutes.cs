using System.Text.RegularExpressions;

namespace Solvane.Server;

/// <summary>
/// The pictures the server's own messages show (a mail's picture): PNG files of the server's "pictures" folder at
/// "/pictures/{name}.png". Only plain names are served (lower-case letters, digits and underscores), so a request
/// never reaches a file outside the folder; anything else is 404.
/// </summary>
public static partial class PictureRoutes
{
    public const string kPrefix = "/pictures/";
    public const string kFolder = "pictures";

    [GeneratedRegex("^[a-z0-9_]{1,64}\\.png$")]
    private static partial Regex PlainName();

    /// <summary>The path a message names for a picture of the folder (the game resolves it against the server it talks to).</summary>
    public static string PathOf(string name) => kPrefix + name;

    public static void Map(WebApplication app, string? folder = null)
    {
        string root = folder ?? Path.Combine(AppContext.BaseDirectory, kFolder);
        app.MapGet(kPrefix + "{name}", (HttpContext ctx, string name) =>
        {
            if (!PlainName().IsMatch(name)) return Results.NotFound();
            string file = Path.Combine(root, name);
            if (!File.Exists(file)) return Results.NotFound();
            ctx.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.File(file, "image/png");
        });
    }
}
