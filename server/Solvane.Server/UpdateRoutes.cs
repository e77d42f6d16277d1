using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Solvane.Server;

/// <summary>
/// What the game's updater fetches from this server, and the switches an operator flips while it runs. The table
/// files are read once, when the server starts: every file directly inside the folders, a later folder's file taking
/// the place of an earlier one of the same name (the shipped tables first, the changed ones after them).
/// </summary>
public sealed class UpdateContent
{
    /// <param name="tableFolders">Folders of table files in order; a folder that does not exist adds nothing.</param>
    public UpdateContent(params string[] tableFolders) => this.tableFolders = tableFolders;

    public IReadOnlyList<string> tableFolders { get; }
    volatile bool mMaintenance;
    volatile bool mForceUpdate;

    /// <summary>While set, the entry point answers every client with the maintenance refusal.</summary>
    public bool maintenance { get => mMaintenance; set => mMaintenance = value; }
    /// <summary>While set, the entry point tells every client to install a newer app first.</summary>
    public bool forceUpdate { get => mForceUpdate; set => mForceUpdate = value; }
    /// <summary>The newest app version on offer (three numbers); empty offers none.</summary>
    public string appVersion { get; init; } = "";
    /// <summary>The page a client shows during maintenance; empty for none.</summary>
    public string maintenancePage { get; init; } = "";
    /// <summary>The title of the version on offer, shown by the client's new-version window.</summary>
    public string updateTitle { get; init; } = "";
    /// <summary>The release notes of the version on offer.</summary>
    public string updateNotes { get; init; } = "";

    /// <summary>Whether a version is on offer with a title or notes to tell about it.</summary>
    public bool hasDescription => appVersion.Length > 0 && (updateTitle.Length > 0 || updateNotes.Length > 0);
}

/// <summary>
/// The updater's file server and entry point: "/updates/{channel}-farwatch.json" (the version configuration, for
/// any channel), "/updates/version_list/res_data.json#{version}" (the table manifest: each file with the length
/// and MD5 digest computed here), "/updates/{name}#{length}#{md5}" (one table file, only by the name, length and
/// digest the manifest lists), "/updates/update_desc.json" (the title and release notes of the version on offer,
/// named in the configuration only when there are some), and the entry point "/farwatch/auto/msg.EntryPointRequest" that answers a
/// client's version request with the table version, or with the refusal for a forced update (14) or
/// maintenance (15). Read-only and public, like the content servers they stand in for: no file outside the
/// listed folders is ever served, and a name never leaves its folder.
/// </summary>
public static class UpdateRoutes
{
    public const string kPrefix = "/updates";
    /// <summary>Where the entry request is posted: its message's full name under "/farwatch/auto/".</summary>
    public static readonly string kEntryPath = "/farwatch/auto/" + GameNet.EntryPointRequest.Descriptor.FullName;
    public const string kDataManifest = "res_data.json";
    /// <summary>The engine resources' version every client ships with; their manifest is always empty here.</summary>
    public const string kEngineVersion = "1";
    public const int kForceUpdateCode = 14;
    public const int kMaintenanceCode = 15;
    const string kFarwatch = "-farwatch.json";
    /// <summary>The description document of the version on offer: {"title", "content"}, no package.</summary>
    public const string kDescription = "update_desc.json";
    const int kMaxRequestBytes = 16 * 1024;

    /// <summary>One served table file.</summary>
    public sealed record TableFile(string name, string path, long length, string md5);

    /// <summary>The table files of <paramref name="content"/>, by name in ordinal order.</summary>
    public static IReadOnlyList<TableFile> ReadTables(UpdateContent content)
    {
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in content.tableFolders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var path in Directory.GetFiles(folder))
            {
                var name = Path.GetFileName(path);
                if (IsPlainName(name)) byName[name] = path;
            }
        }
        return byName.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p =>
        {
            using var file = File.OpenRead(p.Value);
            return new TableFile(p.Key, p.Value, file.Length, Convert.ToHexStringLower(MD5.HashData(file)));
        }).ToArray();
    }

    /// <summary>A name the manifest may carry: letters, digits, '_', '-' and '.', not starting with a dot.</summary>
    static bool IsPlainName(string name) =>
        name.Length > 0 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public static void Map(IEndpointRouteBuilder app, UpdateContent? content)
    {
        if (content == null) return;
        var tables = ReadTables(content);
        var files = tables.ToDictionary(t => t.name + "#" + t.length + "#" + t.md5, StringComparer.Ordinal);
        var list = new JsonObject();
        foreach (var t in tables) list["gen/" + t.name] = t.name + "#" + t.length + "#" + t.md5;
        var manifest = list.ToJsonString();
        // The table version names the manifest's content, so a changed file makes a new version.
        var dataVersion = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(manifest)))[..12];
        var farwatchId = "tables-" + dataVersion;

        app.MapGet(kPrefix + "/version_list/{name}", (string name) =>
        {
            // "res_data.json#{version}": only the current version exists; any engine manifest is empty.
            if (name == kDataManifest + "#" + dataVersion) return Results.Text(manifest, "application/json");
            if (name.StartsWith("res_", StringComparison.Ordinal) && !name.StartsWith(kDataManifest, StringComparison.Ordinal)
                && name.Contains(".json#", StringComparison.Ordinal)) return Results.Text("{}", "application/json");
            return Results.NotFound();
        });
        app.MapGet(kPrefix + "/{name}", (HttpContext ctx, string name) =>
        {
            var doc = name.EndsWith(kFarwatch, StringComparison.Ordinal) || name.EndsWith(kFarwatch + "_" + farwatchId, StringComparison.Ordinal);
            if (doc) return Results.Text(Configuration(content, farwatchId, ServerRoot(ctx.Request)), "application/json");
            if (name == kDescription)
                return content.hasDescription
                    ? Results.Text(new JsonObject { ["title"] = content.updateTitle, ["content"] = content.updateNotes }.ToJsonString(), "application/json")
                    : Results.NotFound();
            return files.TryGetValue(name, out var t) ? Results.File(t.path, "application/octet-stream") : Results.NotFound();
        });
        app.MapPost(kEntryPath, async ctx =>
        {
            var reply = await Entry(ctx.Request, content, farwatchId, dataVersion).ConfigureAwait(false);
            if (reply == null)
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            ctx.Response.ContentType = "application/x-protobuf";
            await ctx.Response.Body.WriteAsync(reply.ToByteArray()).ConfigureAwait(false);
        });
    }

    /// <summary>The address the client reached this server by; the configuration sends it back there.</summary>
    static string ServerRoot(HttpRequest request) => request.Scheme + "://" + request.Host.Value;

    /// <summary>The version configuration: one server entry for every app version, this server itself.</summary>
    static string Configuration(UpdateContent content, string farwatchId, string root) => new JsonObject
    {
        ["_meta_auto_gen_"] = new JsonObject { ["id"] = farwatchId },
        ["update_info"] = UpdateInfo(content, root),
        ["servers"] = new JsonArray(new JsonObject
        {
            ["branch"] = "local",
            ["url"] = root,
            ["version_min"] = "0.0.0",
            ["maintenance"] = content.maintenance,
            ["maintenance_url_pattern"] = content.maintenancePage,
        }),
    }.ToJsonString();

    /// <summary>The version on offer; its description's address only when it has one. This server ships no package.</summary>
    static JsonObject UpdateInfo(UpdateContent content, string root)
    {
        var info = new JsonObject { ["version"] = content.appVersion, ["display_per_day"] = 1 };
        if (content.hasDescription) info["url_desc"] = root + kPrefix + "/" + kDescription;
        return info;
    }

    /// <summary>The entry point's reply to one request envelope; null when the request is not one.</summary>
    static async Task<netutils.RawPacket?> Entry(HttpRequest request, UpdateContent content, string farwatchId, string dataVersion)
    {
        if (request.ContentLength is > kMaxRequestBytes) return null;
        using var body = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = await request.Body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > kMaxRequestBytes) return null;
            body.Write(buffer, 0, n);
        }
        netutils.RawAny any;
        try
        {
            var packet = netutils.RawPacket.Parser.ParseFrom(body.ToArray());
            if (packet.RawAny.Count != 1 || packet.RawAny[0].Uri != GameNet.EntryPointRequest.Descriptor.FullName) return null;
            any = packet.RawAny[0];
            GameNet.EntryPointRequest.Parser.ParseFrom(any.Raw);
        }
        catch (InvalidProtocolBufferException) { return null; }

        IMessage message;
        if (content.maintenance || content.forceUpdate)
            message = new netutils.ErrorResponse
            {
                Code = content.maintenance ? kMaintenanceCode : kForceUpdateCode,
                Message = content.maintenance ? "the server is in maintenance" : "a newer app is required",
                Data = ByteString.CopyFromUtf8(farwatchId),
            };
        else
            message = new GameNet.EntryPointResponse
            {
                FarwatchId = farwatchId,
                ResourceDetail = new GameNet.VersionDetail
                {
                    DataVersion = dataVersion,
                    AndroidVersion = new GameNet.VersionInfo { Md5 = kEngineVersion },
                },
            };
        var reply = new netutils.RawPacket { Version = 1 };
        reply.RawAny.Add(new netutils.RawAny { Uri = message.Descriptor.FullName, Raw = message.ToByteString(), PassThrough = any.PassThrough });
        return reply;
    }
}
