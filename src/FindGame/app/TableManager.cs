using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine.Assets;

namespace Solvane.FindGame;

/// <summary>
/// The find game's design data: JSON tables, one text asset each in the bundle "tables". A table is parsed
/// the first time it is asked for and kept for the run; names match without regard to case, and every
/// reader gets the same parsed object. A table's members are its sheets, kept in file order.
/// </summary>
public sealed class TableManager : Singleton<TableManager>, IManagerBase
{
    public const string GroupName = "tables";
    public const string kTable = "Table";

    readonly Dictionary<string, JsonNode?> mTableMap = [];
    // Set when the manager starts; a manager that never started (a start-up stopped before it) has nothing to release.
    ResourceManager? mResources;

    /// <summary>How many tables were parsed (each at most once per run).</summary>
    public int loadCount { get; private set; }

    public void Initial()
    {
        mResources = GetService<ResourceManager>();
        if (mResources.HasAssetBundle(GroupName) && !mResources.AsssetBundleLoaded(GroupName))
            mResources.LoadAssetBundle(GroupName);
    }

    public void Release()
    {
        mResources?.ReleaseAssetBundle(GroupName);
        mTableMap.Clear();
    }

    /// <summary>The parsed table, or none when the bundle has no such table (not cached). Malformed JSON is an error to the caller.</summary>
    public JsonNode? GetTable(string tableName)
    {
        var key = tableName.ToLowerInvariant();
        if (mTableMap.TryGetValue(key, out var cached)) return cached;
        var resources = mResources ?? throw new InvalidOperationException("the table manager reads its bundle once it has started");
        if (resources.CreateResource<TextAsset>(tableName, GroupName) is not { } asset) return null;
        var table = JsonNode.Parse(asset.bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false });
        loadCount++;
        mTableMap[key] = table;
        return table;
    }

    /// <summary>
    /// The sheet of the table; none when the table is missing. A table without that sheet (or whose member of that
    /// name is no object) is a data error, reported to the caller; a reader of a sheet that may be absent asks
    /// <see cref="TryGetSheet"/>.
    /// </summary>
    public JsonObject? GetSheet(string tableName, string sheetName)
    {
        if (GetTable(tableName) is not { } table) return null;
        return table[sheetName] as JsonObject
            ?? throw new JsonException("the table \"" + tableName + "\" has no sheet \"" + sheetName + "\"");
    }

    /// <summary>The sheet of the table; none when the table or the sheet is missing (for sheets that may be left out).</summary>
    public JsonObject? TryGetSheet(string tableName, string sheetName) => GetTable(tableName)?[sheetName] as JsonObject;

    /// <summary>Puts a parsed table in place without the bundle (content checks and tests).</summary>
    public void SetTable(string tableName, JsonNode table) => mTableMap[tableName.ToLowerInvariant()] = table;
}

/// <summary>
/// The word filter: whether a text contains a word of the forbidden-word list (separated by line ends or
/// "、", compared exactly). Per-position character masks prune the candidates before the word set is asked.
/// A filter whose list was never read finds nothing, and says so once.
/// </summary>
public sealed class StringFilter : Singleton<StringFilter>, IManagerBase
{
    const char kSeparator = '、';

    /// <summary>The word list shipped in the tables bundle: words one a line (or separated by "、"), in lower case.</summary>
    public const string kListName = "ForbiddenWords";

    /// <summary>The word list's text, set on the component; when none is set, the shipped list is read at start-up.</summary>
    public string? FilterFile { get; set; }

    readonly HashSet<string> hash = new(StringComparer.Ordinal);
    readonly byte[] fastCheck = new byte[65535];
    readonly System.Collections.BitArray charCheck = new(65535);
    string[] badwords = [];
    int maxWordLength;
    int minWordLength = int.MaxValue;
    bool mLoaded;
    bool mToldMissing;

    public void Initial()
    {
        FilterFile ??= GetService<ResourceManager>().CreateResource<TextAsset>(kListName, TableManager.GroupName)?.text;
        Load(FilterFile);
    }

    public void Release() { }

    /// <summary>Reads the word list.</summary>
    public void Load(string? list)
    {
        if (list == null) return;
        mLoaded = true;
        badwords = list.Replace("\r\n", "\n").Replace('\n', kSeparator).Split(kSeparator);
        foreach (var word in badwords)
        {
            int length = word.Length;
            maxWordLength = Math.Max(maxWordLength, length);
            minWordLength = Math.Min(minWordLength, length);
            for (int i = 0; i < length; i++)
                if (word[i] != '\uffff') fastCheck[word[i]] |= (byte)(1 << Math.Min(i, 7));
            if (length == 1) { if (word[0] != '\uffff') charCheck[word[0]] = true; }
            else hash.Add(word);
        }
    }

    public bool HasBadWord(string text)
    {
        if (!mLoaded && !mToldMissing)
        {
            mToldMissing = true;
            FindGameLog.Log.Here().Error("the forbidden-word list was never read: no text is refused");
        }
        int n = text.Length;
        int p = 0;
        while (p < n)
        {
            while (p < n - 1 && (Mask(text[p]) & 1) == 0) p++;
            int next = p + 1;
            if (minWordLength == 1 && text[p] != '\uffff' && charCheck[text[p]]) return true;
            int limit = Math.Min(maxWordLength, n - p - 1);
            for (int j = 1; j <= limit; j++)
            {
                if ((Mask(text[p + j]) & (1 << Math.Min(j, 7))) == 0) break;
                if (j + 1 < minWordLength) continue;
                if (hash.Contains(text.Substring(p, j + 1))) return true;
            }
            p = next;
        }
        return false;
    }

    byte Mask(char c) => c == '\uffff' ? (byte)0 : fastCheck[c];
}
