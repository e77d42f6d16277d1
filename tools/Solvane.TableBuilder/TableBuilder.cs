/*
 * Turns the listed JSON sources into binary table files and a manifest of their sizes and hashes.
 * Build reads the table list, passes each source through ParseSource (schema check, then protobuf
 * parser), and has MapTableChecker compare the parsed tables with one another. Errors from these
 * steps collect in one shared list, and output starts only when that list is empty, so a build
 * with reported errors leaves the output folder as it was. Writing then removes stale files,
 * writes changed tables and finishes with the manifest.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using SolvaneMerge;

namespace Solvane.TableBuilder;

public sealed class BuildOptions
{
    /// <summary>Folder of the table sources, one "&lt;T&gt;.json" per table.</summary>
    public required string ContentDir { get; init; }
    /// <summary>The table list; every table on it needs a source, and no other source is accepted.</summary>
    public required string TableList { get; init; }
    /// <summary>Output root: the manifest goes here, the table files under "lua/gen".</summary>
    public required string OutDir { get; init; }
    /// <summary>Key value of wrapped files (16 bytes); null writes plain files.</summary>
    public byte[]? WrapKey { get; init; }
}

/// <summary>
/// With errors present both counts are 0. RowsWritten covers base rows of the written tables, not
/// variants, patches or unloaded tables.
/// </summary>
public sealed record BuildResult(IReadOnlyList<string> Errors, int TablesWritten, long RowsWritten);

/// <summary>Builds the table files and the data manifest from the table sources.</summary>
public static class TableBuilder
{
    /// <summary>
    /// Unknown fields are refused here as in TableSourceChecker, so a misspelt name cannot be
    /// dropped silently.
    /// </summary>
    static readonly JsonParser sParser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));

    public static BuildResult Build(BuildOptions o)
    {
        var errors = new List<string>();
        var tables = ReadTableList(o.TableList, errors);
        // Stops here because an incompletely read list would make good sources look unlisted.
        if (errors.Count > 0) return new BuildResult(errors, 0, 0);
        // Keyed by table name, but TableSourceChecker looks it up by the row message's name, so a
        // combined key takes effect where the two are the same. Tables left out fall back to the
        // id check.
        var combined = tables.Where(t => t.Ck != null).ToDictionary(t => t.Name, t => t.Ck!.Value);

        var listed = new HashSet<string>(tables.Select(t => t.Name), StringComparer.Ordinal);
        // Sorted so that messages come in the same order on any file system.
        foreach (var src in Directory.EnumerateFiles(o.ContentDir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(src);
            if (!listed.Contains(name)) errors.Add($"{src}: error TB002: {name} is not a table of the table list");
        }

        var built = new List<(string FileName, byte[] Bytes)>();
        // Holds unloaded tables too, for the cross-checks; the list above holds just what gets
        // written.
        var parsed = new Dictionary<string, IMessage>(StringComparer.Ordinal);
        long rows = 0;
        foreach (var t in tables)
        {
            var src = Path.Combine(o.ContentDir, t.Name + ".json");
            if (!File.Exists(src)) { errors.Add($"{src}: error TB003: the table {t.Name} has no source file"); continue; }
            // The container type is found by name in the assembly of the generated messages: table
            // TaskConfig needs Config.TaskConfigConf, whose static Descriptor property describes
            // its fields.
            var type = typeof(Config.GlobalConfigConf).Assembly.GetType("Config." + t.Name + "Conf");
            var descriptor = type?.GetProperty("Descriptor")?.GetValue(null) as MessageDescriptor;
            if (descriptor == null) { errors.Add($"{src}: error TB004: no container message Config.{t.Name}Conf"); continue; }
            var message = ParseSource(src, descriptor, combined, errors);
            // ParseSource has already recorded why; going on lets the other tables report their
            // mistakes in the same run.
            if (message == null) continue;
            parsed[t.Name] = message;
            // An unloaded table's rows are checked with the others, but the game reads no file of it.
            if (t.Unloaded) continue;
            rows += CountRows(message, descriptor);
            var bytes = message.ToByteArray();
            // Wrapped before it is stored, so the manifest's length and hash describe the bytes on
            // disk.
            if (o.WrapKey != null) bytes = TableFile.Wrap(bytes, TableFile.KeyText(o.WrapKey));
            built.Add((t.Name + "Conf", bytes));
        }
        // Runs only when every listed table parsed; with one missing, references into it would be
        // reported as broken though the real mistake lies elsewhere.
        if (errors.Count == 0) MapTableChecker.Check(parsed, o.ContentDir, errors);
        if (errors.Count > 0) return new BuildResult(errors, 0, 0);

        var genDir = Path.Combine(o.OutDir, TableFile.Directory);
        Directory.CreateDirectory(genDir);
        // Files of tables that were dropped from the list or became unloaded are deleted, as the
        // manifest no longer names them.
        var keep = new HashSet<string>(built.Select(b => b.FileName + TableFile.Extension), StringComparer.Ordinal);
        foreach (var stale in Directory.EnumerateFiles(genDir, "*" + TableFile.Extension))
            if (!keep.Contains(Path.GetFileName(stale))) File.Delete(stale);
        foreach (var (fileName, bytes) in built)
            WriteIfChanged(Path.Combine(genDir, fileName + TableFile.Extension), bytes);
        WriteIfChanged(Path.Combine(o.OutDir, TableFile.ManifestName), Encoding.UTF8.GetBytes(Manifest(built)));
        return new BuildResult(errors, built.Count, rows);
    }

    /// <summary>Parses one source: schema check first (row and field named), then the protobuf JSON parser.</summary>
    static IMessage? ParseSource(string src, MessageDescriptor descriptor, Dictionary<string, (string, string)> combined, List<string> errors)
    {
        // The list is shared by all tables, so this table's failure is told by growth from here
        // and not by the list being non-empty.
        var before = errors.Count;
        string text;
        try { text = File.ReadAllText(src); }
        catch (IOException e) { errors.Add($"{src}: error TB005: cannot read: {e.Message}"); return null; }
        // The reader counts lines and bytes from 0, so the message adds 1 to both to match an
        // editor.
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            new TableSourceChecker(src, errors) { CombinedKeys = combined }.CheckContainer(doc.RootElement, descriptor);
        }
        catch (JsonException e) { errors.Add($"{src}({e.LineNumber + 1},{e.BytePositionInLine + 1}): error TB006: not valid JSON: {e.Message}"); return null; }
        if (errors.Count > before) return null;
        // The schema check does not cover all that the parser demands; what the parser still
        // refuses becomes a TB007 line instead of ending the build with an exception.
        try { return sParser.Parse(new StringReader(StripComments(text)), descriptor); }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidJsonException or FormatException)
        {
            errors.Add($"{src}: error TB007: {e.Message}");
            return null;
        }
    }

    /// <summary>Line comments are allowed in sources for the designers' notes; the protobuf parser does not take them.</summary>
    static string StripComments(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.GetRawText();
    }

    /// <summary>
    /// Field 1 of a container holds its base rows. Map and repeated fields both implement
    /// ICollection, so one cast serves keyed tables and lists alike.
    /// </summary>
    static long CountRows(IMessage m, MessageDescriptor d)
    {
        var value = d.FindFieldByNumber(1).Accessor.GetValue(m);
        return value is System.Collections.ICollection c ? c.Count : 0;
    }

    /// <summary>
    /// One JSON property per file: the value is name, byte length and lowercase MD5 joined by "#".
    /// Entries follow the order of the built list, which is sorted by table name.
    /// </summary>
    static string Manifest(List<(string FileName, byte[] Bytes)> built)
    {
        using var ms = new MemoryStream();
        // The inner using must end before the stream is read, since the writer holds back buffered
        // text until it is flushed on disposal.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (fileName, bytes) in built)
            {
                var name = fileName + TableFile.Extension;
                w.WriteString(TableFile.ManifestPrefix + "/" + name, $"{name}#{bytes.Length}#{Convert.ToHexStringLower(MD5.HashData(bytes))}");
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Leaving an equal file alone keeps its timestamp, so tools that go by file times see no
    /// change.
    /// </summary>
    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Ck names the two row fields that make up a combined key; null means the table has none.
    /// </summary>
    sealed record TableEntry(string Name, (string, string)? Ck, bool Unloaded = false);

    /// <summary>
    /// Reads one table per line. "Foo int" gives a table without a combined key; "Foo string a b"
    /// gives one whose keys are built from fields a and b. Words are split at spaces alone, so a
    /// line with tabs between its words is refused.
    /// </summary>
    static List<TableEntry> ReadTableList(string path, List<string> errors)
    {
        var result = new List<TableEntry>();
        if (!File.Exists(path)) { errors.Add($"{path}: error TB008: table list not found"); return result; }
        var n = 0;
        foreach (var raw in File.ReadLines(path))
        {
            // Blank and "#" lines are counted too, so the number in a message matches the file.
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool unloaded = words.Contains("unloaded");
            // The marker words may stand anywhere after the trim; they are taken out before the
            // remaining words are counted.
            var p = words.Where(x => x is not ("instance" or "basefirst" or "unloaded")).ToArray();
            if (p.Length == 4 && p[1] == "string") result.Add(new TableEntry(p[0], (p[2], p[3]), unloaded));
            else if (p.Length == 2 && p[1] is "int" or "string" or "list") result.Add(new TableEntry(p[0], null, unloaded));
            else errors.Add($"{path}({n}): error TB008: cannot read \"{line}\"");
        }
        // Ordinal order makes build and manifest order independent of how the list file is
        // arranged.
        result.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return result;
    }
}
