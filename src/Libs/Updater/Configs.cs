using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuorvelGame.AppUpdaterLib.Runtime.Configs
{
    /// <summary>
    /// The updater's settings, shipped as the text resource "appupdater" (a JSON object whose keys are
    /// the field names; absent keys keep their defaults).
    /// </summary>
    public sealed class AppUpdaterConfig
    {
        static readonly JsonSerializerOptions sRead = new() { IncludeFields = true };

        public string cdnUrl = "";
        public string ossUrl = "";
        /// <summary>Names the version-configuration document; the game may override it before a pass.</summary>
        public string channel = "";
        /// <summary>Sub-folder of version-configuration and manifest URLs (not of resource files), when not blank.</summary>
        public string remoteRoot = "";
        public bool skipAppUpdater;
        /// <summary>Alternative CDN roots separated by "|".</summary>
        public string cdnFallback = "";
        List<string>? cdnFallbackUrls;

        /// <summary>Reads the settings text; a value of the wrong kind under a known key is refused.</summary>
        public static AppUpdaterConfig Parse(string json)
        {
            ArgumentException.ThrowIfNullOrEmpty(json);
            var c = JsonSerializer.Deserialize<AppUpdaterConfig>(json, sRead) ?? throw new ArgumentException("the updater settings are not a JSON object", nameof(json));
            c.cdnUrl ??= "";
            c.ossUrl ??= "";
            c.channel ??= "";
            c.remoteRoot ??= "";
            c.cdnFallback ??= "";
            return c;
        }

        /// <summary>The fallback roots: <see cref="cdnFallback"/> split at "|" without empty pieces, worked out once.</summary>
        public List<string> GetCdnFallbackUrls() =>
            cdnFallbackUrls ??= cdnFallback.Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>The version-configuration document a channel's file servers publish.</summary>
    public sealed class FarwatchConfig
    {
        public interface IFillByJsonObject
        {
            void Parse(JsonNode? jsonObject);
        }

        public MetaAutoGen MetaData { get; set; } = new();
        public UpdateDataInfo UpdateData { get; set; } = new();
        public ServersInfo ServersData { get; set; } = new();

        public static FarwatchConfig ReadFromJson(string json)
        {
            if (string.IsNullOrEmpty(json)) throw new ArgumentNullException(nameof(json));
            return Parse(json);
        }

        /// <summary>Reads the document; every top-level key, the id and each server's lowest version must be there.</summary>
        public static FarwatchConfig Parse(string json)
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new ArgumentException("the version configuration is not a JSON object", nameof(json));
            if (!root.TryGetPropertyValue("_meta_auto_gen_", out var meta) || !root.TryGetPropertyValue("update_info", out var update)
                || !root.TryGetPropertyValue("servers", out var servers))
                throw new ArgumentException("json");
            var c = new FarwatchConfig();
            c.MetaData.Parse(meta);
            c.UpdateData.Parse(update);
            c.ServersData.Parse(servers);
            return c;
        }

        /// <summary>The first server, in document order, whose range admits the library updater's current app version; null when none does.</summary>
        public Server? GetCurrentServerData()
        {
            var version = Managers.AppVersionManager.AppInfo?.version
                ?? throw new InvalidOperationException("no current app info: the version configuration picks its server by the app version");
            return GetCurrentServerData(version);
        }

        /// <summary>The first server, in document order, whose range admits <paramref name="appVersion"/>; null when none does.</summary>
        public Server? GetCurrentServerData(string appVersion)
        {
            foreach (var s in ServersData.Servers)
                if (s.CanBeUseForVersion(appVersion)) return s;
            return null;
        }

        public MaintenanceInfo? GetMaintenanceInfo() => GetCurrentServerData()?.MaintenanceInfo;

        internal static string RequiredString(JsonNode? obj, string key) =>
            OptionalString(obj, key) ?? throw new JsonException($"the version configuration lacks \"{key}\"");

        internal static string? OptionalString(JsonNode? obj, string key)
        {
            if (obj is not JsonObject o || !o.TryGetPropertyValue(key, out var v) || v == null) return null;
            return v.GetValue<string>();
        }

        public sealed class MetaAutoGen : IFillByJsonObject
        {
            public string farwatchId = "";

            public void Parse(JsonNode? jsonObject) => farwatchId = RequiredString(jsonObject, "id");
        }

        public sealed class UpdateDataInfo : IFillByJsonObject
        {
            /// <summary>The newest app version on offer.</summary>
            public string Versoin = "";
            public string PackageUrl = "";
            public string AppStoreUrl = "";
            public string DescUrl = "";
            public string TitleDesc = "";
            public long DisplayPerDay;

            public void Parse(JsonNode? jsonObject)
            {
                Versoin = OptionalString(jsonObject, "version") ?? "";
                PackageUrl = OptionalString(jsonObject, "url_package") ?? "";
                AppStoreUrl = OptionalString(jsonObject, "url_store") ?? "";
                DescUrl = OptionalString(jsonObject, "url_desc") ?? "";
                TitleDesc = OptionalString(jsonObject, "title_desc") ?? "";
                if (jsonObject is JsonObject o && o.TryGetPropertyValue("display_per_day", out var d) && d != null)
                    DisplayPerDay = d.GetValue<long>();
            }
        }

        public sealed class ServersInfo : IFillByJsonObject
        {
            public List<Server> Servers = new();

            public void Parse(JsonNode? jsonObject)
            {
                if (jsonObject is not JsonArray array) throw new ArgumentException("jsonObject");
                foreach (var item in array)
                {
                    var s = new Server
                    {
                        Name = OptionalString(item, "branch") ?? "",
                        Url = OptionalString(item, "url") ?? "",
                        VersionMin = RequiredString(item, "version_min"),
                        VersionMax = OptionalString(item, "version_max") ?? "",
                    };
                    if (item is JsonObject o && o.TryGetPropertyValue("fallback", out var fb) && fb is JsonArray fallbacks)
                        foreach (var f in fallbacks) s.FallbackUrlList.Add(f!.GetValue<string>());
                    if (item is JsonObject m && m.TryGetPropertyValue("maintenance", out var open) && open != null)
                        s.MaintenanceInfo.IsOpen = open.GetValue<bool>();
                    s.MaintenanceInfo.UrlPattern = OptionalString(item, "maintenance_url_pattern") ?? "";
                    Servers.Add(s);
                }
            }
        }

        public sealed class Server
        {
            public string Name = "";
            /// <summary>The game server's entry point.</summary>
            public string Url = "";
            public string VersionMin = "";
            /// <summary>Empty: no upper bound.</summary>
            public string VersionMax = "";
            public List<string> FallbackUrlList = new();
            public MaintenanceInfo MaintenanceInfo = new();

            /// <summary>Both bounds inclusive, compared as numbers; a bound that is not a version fails.</summary>
            public bool CanBeUseForVersion(string versionStr)
            {
                var v = new Version(versionStr);
                if ((int)v.CompareTo(new Version(VersionMin)) < (int)Version.VersionCompareResult.Equal) return false;
                return string.IsNullOrEmpty(VersionMax) || (int)v.CompareTo(new Version(VersionMax)) <= (int)Version.VersionCompareResult.Equal;
            }
        }

        public sealed class MaintenanceInfo
        {
            public bool IsOpen;
            /// <summary>The page to show during maintenance.</summary>
            public string UrlPattern = "";
        }
    }
}
