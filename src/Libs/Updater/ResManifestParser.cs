using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.Core.ResourcePools;

namespace QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser
{
    /// <summary>
    /// Reads and writes resource manifests: one JSON object whose members are file name → "x#size#hash[#...]",
    /// the whole value being the file's name on the file server. File descriptions come from the running
    /// game's pool, and go back to it when a group is done with them.
    /// </summary>
    public static class VersionManifestParser
    {
        sealed class PoolHolder
        {
            public readonly ResourcePool<FileDesc> pool = new(static () => new FileDesc());
        }

        public static void Init() => _ = Pools;

        public static ResourcePool<FileDesc> Pools => GameScope.State<PoolHolder>().pool;

        /// <summary>
        /// Parses a manifest; <paramref name="gen"/> tags the caller and does not change the result. A name
        /// that could leave the group's folder (rooted, or with a ".." part) fails the parse like any other fault.
        /// </summary>
        public static VersionManifest Parse(string manifestContent, string gen)
        {
            var root = JsonNode.Parse(manifestContent) as JsonObject ?? throw new JsonException("a resource manifest is one JSON object");
            var pool = Pools;
            var list = new List<FileDesc>(root.Count);
            foreach (var (key, node) in root)
            {
                var value = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new JsonException($"the manifest entry \"{key}\" is not a text");
                var fields = value.Split('#');
                if (fields.Length < 3) throw new FormatException($"the manifest entry \"{key}\" has fewer than three fields");
                int size = int.Parse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                var name = key.Trim();
                AssetsFileSystem.RequireInsideRoot(name);
                var desc = pool.Obtain();
                desc.N = name;
                desc.S = size;
                desc.H = fields[2];
                desc.RN = value;
                list.Add(desc);
            }
            return new VersionManifest { Datas = list };
        }

        public static string Serialize(VersionManifest manifest)
        {
            var o = new JsonObject();
            foreach (var d in manifest.Datas) o[d.N] = d.RN;
            return o.ToJsonString();
        }
    }

    /// <summary>Where one resource group's files come from and go to, and the version store its versions go into.</summary>
    public abstract class BaseResManifestParser
    {
        readonly AppVersionStore? mVersions;

        protected BaseResManifestParser(AppVersionStore? versions = null) => mVersions = versions;

        /// <summary>The store this parser records versions in: the one it was made with, else the library updater's.</summary>
        protected AppVersionStore Versions => mVersions ?? AppVersionManager.Store;

        public abstract VersionManifest Parse(string manifestContent);
        public virtual string Serialize(VersionManifest manifest) => VersionManifestParser.Serialize(manifest);
        public virtual string GetRemotePath(FileDesc desc) => desc.GetRNUTF8();
        public abstract string GetLocalRoot(FileDesc desc);
        /// <summary>Records the group's new version in the current app info and stores it.</summary>
        public abstract void WriteToAppInfo(string resVersion, string resVersionNum);
        public abstract UpdateResourceType GetUpdateResourceType();

        protected Manifests.AppInfoManifest CurrentAppInfo =>
            Versions.AppInfo ?? throw new InvalidOperationException("no current app info to record a group's version in");
    }

    /// <summary>
    /// Table data, stored under "lua/gen/". The game's manifest names its files with the generation prefix
    /// ("gen/ItemConf.bytes"); such a name lands in "lua/gen/" once, not in a "gen" folder inside it.
    /// </summary>
    public class DataResManifestParser(AppVersionStore? versions = null) : BaseResManifestParser(versions)
    {
        const string kGenPrefix = "gen/";

        public override VersionManifest Parse(string manifestContent) => VersionManifestParser.Parse(manifestContent, "gen");

        public override string GetLocalRoot(FileDesc desc)
        {
            var name = desc.N.StartsWith(kGenPrefix, StringComparison.Ordinal) ? desc.N[kGenPrefix.Length..] : desc.N;
            return "lua/gen/" + (AppUpdaterHints.Instance.LowerLuaName ? name.ToLowerInvariant() : name);
        }

        public override void WriteToAppInfo(string resVersion, string resVersionNum)
        {
            CurrentAppInfo.dataResVersion = resVersion;
            Versions.SaveCurrentAppInfo();
        }

        public override UpdateResourceType GetUpdateResourceType() => UpdateResourceType.TableData;
    }

    /// <summary>The engine's resource files, stored by their own names.</summary>
    public class EngineResManifestParser(AppVersionStore? versions = null) : BaseResManifestParser(versions)
    {
        public override VersionManifest Parse(string manifestContent) => VersionManifestParser.Parse(manifestContent, "");

        public override string GetLocalRoot(FileDesc desc) => desc.N;

        public override void WriteToAppInfo(string resVersion, string resVersionNum)
        {
            var info = CurrentAppInfo;
            info.engineDataResVersion = resVersion;
            if (!string.IsNullOrEmpty(resVersionNum))
            {
                var v = new Version(info.version) { Patch = resVersionNum };
                info.version = v.GetVersionString();
            }
            Versions.SaveCurrentAppInfo();
        }

        public override UpdateResourceType GetUpdateResourceType() => UpdateResourceType.NormalResource;
    }
}
