using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Solvane.Server;

/// <summary>
/// The find game's web configuration and resource server: "/findgame/config/{version}.xml" (the configuration
/// document), "/findgame/res/packageinfo.json" (every file of the resource folder with its length and digest,
/// computed here when the server starts), "/findgame/res/{name}" (a file of that folder by its plain name) and
/// "/findgame/announcement/" (the announcement document kept beside that folder).
/// Read-only and public, like any web configuration; nothing outside the folder is ever served.
/// </summary>
public static class FindGameRoutes
{
    public const string kPrefix = "/findgame";
    public const string kResPath = "/res/";
    public const string kPackageInfo = "packageinfo.json";
    public const string kAnnouncementPath = "/announcement/", kAnnouncementFolder = "announcement", kAnnouncementFile = "announcement.xml";
    const int kSkip = 200;

    public static void Map(IEndpointRouteBuilder app, string? resourceDir)
    {
        var files = resourceDir != null && Directory.Exists(resourceDir)
            ? Directory.GetFiles(resourceDir).Select(Path.GetFileName).OfType<string>().Where(n => n != kPackageInfo).Order(StringComparer.Ordinal).ToArray()
            : [];
        var list = new JsonObject();
        foreach (var name in files)
        {
            var path = Path.Combine(resourceDir!, name);
            list[name] = new JsonObject { ["len"] = new FileInfo(path).Length, ["md5"] = FastMd5(path) };
        }
        var packageInfo = new JsonObject { ["filelist"] = list }.ToJsonString();
        app.MapGet(kPrefix + "/config/{version}.xml", (string version) => Results.Text(Configuration(), "application/xml"));
        app.MapGet(kPrefix + kResPath + kPackageInfo, () => Results.Text(packageInfo, "application/json"));
        // The announcement document, beside the resource folder; none shipped answers not found.
        var announcement = resourceDir == null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(resourceDir))!, kAnnouncementFolder, kAnnouncementFile);
        app.MapGet(kPrefix + kAnnouncementPath, () => announcement != null && File.Exists(announcement)
            ? Results.File(announcement, "application/xml")
            : Results.NotFound());
        app.MapGet(kPrefix + kResPath + "{name}", (string name) =>
            files.Contains(name, StringComparer.Ordinal)
                ? Results.File(Path.Combine(resourceDir!, name), "application/octet-stream")
                : Results.NotFound());
    }

    /// <summary>The configuration document: the resource folder for the background downloads and the upload interval.</summary>
    static string Configuration() =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<config>\n" +
        "  <AndroidBackendResPath>" + kResPath + "</AndroidBackendResPath>\n" +
        "  <UpdateInterval>4</UpdateInterval>\n  <HasNewVersion>0</HasNewVersion>\n  <ForceUpdate>0</ForceUpdate>\n  <Update>0</Update>\n" +
        "  <AnnouncementUrl>" + kAnnouncementPath + "</AnnouncementUrl>\n" +
        "</config>\n";

    /// <summary>The find game's download digest: MD5 of the whole file below 3 MiB, else of every 201st byte.</summary>
    public static string FastMd5(string path) => EL.FileDigest.Sampled(path, kSkip, HashAlgorithmName.MD5);
}
