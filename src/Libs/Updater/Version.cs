/*
 * Parses, compares and rewrites three-part version text, and holds a few plain version records
 * beside it. Prase checks the whole text against the pattern and stores the parts as strings; they
 * become numbers only when MajorNum, MinorNum or PatchNum is read, through Read. CompareTo and
 * IncrementOneForPatch work on those numbers, while GetVersionString and Clone use the stored
 * text. The mIsValid flag guards these operations, and each kind of misuse has its own exception
 * type.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using QuorvelGame.AppUpdaterLib.Runtime.Exceptions;

namespace QuorvelGame.AppUpdaterLib.Runtime.Exceptions
{
    /// <summary>
    /// The parameterless form reports null or empty text; the other carries the text that failed
    /// the pattern.
    /// </summary>
    public sealed class InvalidVersionStringException : Exception
    {
        public InvalidVersionStringException() : base("Invalid version null number !") { }
        public InvalidVersionStringException(string versionStsr) : base("Invalid version number : " + versionStsr + " !") { }
    }

    /// <summary>
    /// Thrown when a part is read as a number while mIsValid is false;
    /// InvalidOperationForVersionException covers whole-version operations in the same case.
    /// </summary>
    public sealed class InvalidVersionNumGetOperationException(string propertyName)
        : Exception("Get versoin property failure , property name : " + propertyName + "!");

    public sealed class InvalidOperationForVersionException(string opMethod)
        : Exception("Invalid method call ! method name : " + opMethod + "!");
}

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    /// <summary>
    /// A three-part app version ("major.minor.patch", up to four digits a part). The parts keep their
    /// text (leading zeros stay) and compare as numbers, so 1.10.0 is above 1.9.0 and 1.02.3 equals 1.2.3.
    /// </summary>
    public sealed partial class Version
    {
        // ASCII digits only: \d would also take other scripts' digits, which the number reads then refuse.
        public const string PATTERN = @"^([0-9]{0,4}\.){2}[0-9]{0,4}\z";

        /// <summary>Results seen from the version compared: above 3 is higher, below 3 lower.</summary>
        public enum VersionCompareResult
        {
            /// <summary>
            /// CompareTo returns only 0 to 6, never this value.
            /// </summary>
            UnKnow = -1,
            LowerForMajor = 0,
            LowerForMinor = 1,
            LowerForPatch = 2,
            Equal = 3,
            HigherForPatch = 4,
            HigherForMinor = 5,
            HigherForMajor = 6,
        }

        /// <summary>
        /// The pattern ends in \z rather than $, which would let a trailing newline through.
        /// </summary>
        [GeneratedRegex(PATTERN, RegexOptions.CultureInvariant)]
        private static partial Regex Pattern();

        /// <summary>
        /// The setters and the Patch field take text without checking it against the pattern; a bad
        /// value shows only when the part is read as a number.
        /// </summary>
        public string Major { get; set; } = "";
        public string Minor { get; set; } = "";
        public string Patch = "1";
        /// <summary>
        /// Set by the parameterless constructor or a successful Prase. A Prase that throws on an
        /// existing instance changes neither this flag nor the parts.
        /// </summary>
        bool mIsValid;

        /// <summary>
        /// Valid from the start, so an object initializer can fill in the parts without parsing, as
        /// Clone does.
        /// </summary>
        public Version() => mIsValid = true;

        public Version(string versionStr) => Prase(versionStr);

        public void Prase(string versionStr)
        {
            if (string.IsNullOrEmpty(versionStr)) throw new InvalidVersionStringException();
            if (!Pattern().IsMatch(versionStr)) throw new InvalidVersionStringException(versionStr);
            // The pattern demands exactly two dots, so there are always three parts: "1.02.3"
            // gives "1", "02" and "3", while "1.2" was refused above.
            var parts = versionStr.Split('.');
            Major = parts[0];
            Minor = parts[1];
            Patch = parts[2];
            mIsValid = true;
        }

        public int MajorNum => Read(Major, "Major");
        public int MinorNum => Read(Minor, "Minor");
        public int PatchNum => Read(Patch, "Patch");

        int Read(string part, string name)
        {
            if (!mIsValid) throw new InvalidVersionNumGetOperationException(name);
            // NumberStyles.None takes digits only, with no sign or spaces. "02" reads as 2, and an
            // empty part, which the pattern allows, throws FormatException.
            return int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// The first part that differs decides, and later parts are not read. 2.0.5 against 1.9.9
        /// gives HigherForMajor, and 1.4.7 against 1.4.9 gives LowerForPatch.
        /// </summary>
        public VersionCompareResult CompareTo(Version other)
        {
            ArgumentNullException.ThrowIfNull(other);
            int c = MajorNum.CompareTo(other.MajorNum);
            if (c != 0) return c > 0 ? VersionCompareResult.HigherForMajor : VersionCompareResult.LowerForMajor;
            c = MinorNum.CompareTo(other.MinorNum);
            if (c != 0) return c > 0 ? VersionCompareResult.HigherForMinor : VersionCompareResult.LowerForMinor;
            c = PatchNum.CompareTo(other.PatchNum);
            if (c != 0) return c > 0 ? VersionCompareResult.HigherForPatch : VersionCompareResult.LowerForPatch;
            return VersionCompareResult.Equal;
        }

        public string GetVersionString()
        {
            RequireValid(nameof(GetVersionString));
            return Major + "." + Minor + "." + Patch;
        }

        /// <summary>
        /// The patch is rewritten from its number, so leading zeros go: "007" becomes "8". Major
        /// and minor keep their text.
        /// </summary>
        public void IncrementOneForPatch()
        {
            RequireValid(nameof(IncrementOneForPatch));
            Patch = (PatchNum + 1).ToString(CultureInfo.InvariantCulture);
        }

        public Version Clone()
        {
            RequireValid(nameof(Clone));
            return new Version { Major = Major, Minor = Minor, Patch = Patch };
        }

        void RequireValid(string op)
        {
            if (!mIsValid) throw new InvalidOperationForVersionException(op);
        }

        /// <summary>
        /// Meant for display: it does not throw, and its prefix is not text that Prase accepts. Use
        /// GetVersionString for a round trip.
        /// </summary>
        public override string ToString() => mIsValid ? "Version : " + Major + "." + Minor + "." + Patch : "Invalid Version!";
    }

    /// <summary>A build's version record (not read by the updater).</summary>
    public sealed class AppVersion
    {
        public string Major = "0";
        public string Minor = "0";
        public string Patch = "0";
        public string VersionSuffix = "-alpha00";
        public string BuildMetadata = "";

        /// <summary>
        /// Leaves out the suffix and build metadata, so the defaults give "0.0.0".
        /// </summary>
        public string GetBaseVersion() => Major + "." + Minor + "." + Patch;
    }

    public sealed class AppHeader
    {
        public string Name = "Solvane Merge";
    }

    public sealed class AppConfig
    {
        public AppHeader appHeader = new();
        public AppVersion appVersion = new();
    }

    /// <summary>The updater library's own version, shown by its debug view.</summary>
    public static class AppUpdaterVersion
    {
        public const string AssemblyVersion = "0.0.1";
        public const string VersionSuffix = "PreAlpha";

        /// <summary>The engine's version text: the engine assembly's informational version.</summary>
        public static string EngineVersion { get; } =
            typeof(Solvane.Engine.EngineLoop).Assembly.GetName().Version?.ToString() ?? "0.0.0";

        /// <summary>
        /// The last part is the version in the engine assembly's name, or 0.0.0 if it has none, so
        /// the text starts with "0.0.1-PreAlpha-".
        /// </summary>
        public static string GetVersionInfo() => AssemblyVersion + "-" + VersionSuffix + "-" + EngineVersion;
    }
}
