/*
 * Walks a table source from container to rows to fields to single values, comparing the JSON with
 * the protobuf descriptors. CheckContainer is the entry; it calls CheckRows for the base rows and
 * for the rows under each variant or patch tag, and CheckRow and CheckKey then judge the row and
 * its key. Mistakes are added to the caller's list instead of being thrown, and TableBuilder
 * parses the source only if none were added. One field, _inPatch, carries state between the
 * methods: it tells CheckPositive that an omitted field is allowed.
 */
using System.Globalization;
using System.Text.Json;
using Google.Protobuf.Reflection;

namespace Solvane.TableBuilder;

/// <summary>
/// Checks one table source (the JSON form of a container) against the table's schema before it is
/// parsed, so a mistake is reported with its row and field rather than as a bare parse error.
/// </summary>
public sealed class TableSourceChecker
{
    readonly string _file;
    /// <summary>
    /// Shared with the caller, which compares its count before and after the check.
    /// </summary>
    readonly List<string> _errors;

    public TableSourceChecker(string file, List<string> errors)
    {
        _file = file;
        _errors = errors;
    }

    void Error(string row, string field, string message) =>
        _errors.Add($"{_file}: error TB001: row {row}, field {field}: {message}");

    /// <summary>
    /// For mistakes in the container's own shape, where there is no row or field to name.
    /// </summary>
    void FileError(string message) => _errors.Add($"{_file}: error TB001: {message}");

    /// <summary>Checks a container: base rows (field 1), whole variants (2) and patches (3).</summary>
    public void CheckContainer(JsonElement root, MessageDescriptor container)
    {
        // Without an object at the root there are no fields to walk, so this is the one mistake
        // that ends the check at once.
        if (root.ValueKind != JsonValueKind.Object) { FileError("the file must hold one JSON object (the table's container)"); return; }
        foreach (var p in root.EnumerateObject())
        {
            var f = FindField(container, p.Name);
            if (f == null) { FileError($"unknown container field \"{p.Name}\" (expected {string.Join(", ", container.Fields.InFieldNumberOrder().Select(x => x.JsonName))})"); continue; }
            // Protobuf JSON reads null as an unset field, so it is no mistake here or in a row.
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            // Base rows get no prefix; rows under a tag do, so key 7 under tag b is labelled "b/7"
            // and cannot be confused with base row 7.
            if (f.FieldNumber == 1) CheckRows(p.Value, f, "");
            else
            {
                if (p.Value.ValueKind != JsonValueKind.Object) { FileError($"\"{p.Name}\" must be an object of tag to rows"); continue; }
                foreach (var tag in p.Value.EnumerateObject())
                {
                    if (tag.Value.ValueKind != JsonValueKind.Object) { FileError($"\"{p.Name}\" tag \"{tag.Name}\" must be an object"); continue; }
                    // A protobuf map is a list of entry messages with the key in field 1 and the
                    // value in field 2. The value is itself a small container whose rows sit in
                    // its field 1; other fields are refused below.
                    var holder = f.MessageType.FindFieldByNumber(2).MessageType; // map entry value
                    foreach (var hp in tag.Value.EnumerateObject())
                    {
                        var hf = FindField(holder, hp.Name);
                        if (hf == null || hf.FieldNumber != 1) { FileError($"\"{p.Name}\" tag \"{tag.Name}\": unknown field \"{hp.Name}\""); continue; }
                        // Set around this one call and cleared after it, so the leniency for
                        // patches does not reach variants or base rows.
                        _inPatch = f.FieldNumber == 3;
                        CheckRows(hp.Value, hf, tag.Name + "/");
                        _inPatch = false;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Serves both container forms. Keyed rows are checked for duplicate keys and for agreement
    /// between key and row; array rows have no key, so CheckKey is not called for them.
    /// </summary>
    void CheckRows(JsonElement rows, FieldDescriptor f, string prefix)
    {
        if (f.IsMap)
        {
            if (rows.ValueKind != JsonValueKind.Object) { FileError($"\"{f.JsonName}\" must be an object of key to row"); return; }
            var keyField = f.MessageType.FindFieldByNumber(1);
            var rowType = f.MessageType.FindFieldByNumber(2).MessageType;
            // JSON lets an object name a key twice and the parser would keep only the last row; "7" and "07" are one int key.
            var keys = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var r in rows.EnumerateObject())
            {
                var label = $"\"{prefix}{r.Name}\"";
                // Integer keys are compared by value, so "7", "07" and "+7" collide. A key that is
                // no integer keeps its text here and is reported further down; keys of other types
                // are compared as written.
                var normal = keyField.FieldType == FieldType.Int32 && int.TryParse(r.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ik)
                    ? ik.ToString(CultureInfo.InvariantCulture) : r.Name;
                // The second row is skipped whole, so its fields are not checked until the key is
                // put right.
                if (!keys.TryAdd(normal, r.Name)) { Error(label, "(key)", $"the key is given twice (first as \"{prefix}{keys[normal]}\"); only one row may have it"); continue; }
                CheckRow(r.Value, rowType, label);
                // A key of the wrong type gets this one message; comparing it with the row's id as
                // well would report the same mistake twice.
                if (keyField.FieldType == FieldType.Int32 && !int.TryParse(r.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    Error(label, "(key)", "the key of this table must be a 32-bit integer");
                else
                    CheckKey(r.Name, r.Value, rowType, label);
            }
        }
        else
        {
            if (rows.ValueKind != JsonValueKind.Array) { FileError($"\"{f.JsonName}\" must be an array of rows"); return; }
            var i = 0;
            // Labels count from 0, so the first row is "#0", or "b/#0" under tag b.
            foreach (var r in rows.EnumerateArray()) CheckRow(r, f.MessageType, $"{prefix}#{i++}");
        }
    }

    /// <summary>Row types whose whole-number fields must be at least 1: a board of no cells cannot hold the player's items.</summary>
    static readonly Dictionary<string, string[]> sPositiveFields = new(StringComparer.Ordinal)
    {
        ["MergeBoardConfig"] = ["colCount", "rowCount"],
    };

    // A patch row names only the fields it changes.
    bool _inPatch;

    /// <summary>
    /// A base row without colCount is told the field must be given, a patch row without it passes,
    /// and a given 0 is refused in both. Explicit null counts as given and reads as 0, so it is
    /// refused too.
    /// </summary>
    void CheckPositive(JsonElement row, MessageDescriptor type, string label)
    {
        // Row types not in the table have no such rule.
        if (!sPositiveFields.TryGetValue(type.Name, out var names)) return;
        foreach (var name in names)
        {
            var f = type.FindFieldByName(name);
            if (f == null) continue;
            // Either spelling of the name counts, as in FindField.
            var given = row.EnumerateObject().Any(p => p.Name == f.Name || p.Name == f.JsonName);
            if (!given && _inPatch) continue;
            var value = IntOf(row, type, name);
            if (value < 1) Error(label, $"\"{name}\"", given ? $"must be at least 1, got {value}" : "must be given and at least 1");
        }
    }

    /// <summary>Key fields the map key must agree with, by table: a combined key "{0}_{1}", else the row's id.</summary>
    public Dictionary<string, (string First, string Second)> CombinedKeys { get; init; } = new();

    /// <summary>
    /// Holds the map key and the row's own fields together. Patch rows pass through here as well,
    /// so they have to give the fields that make up their key.
    /// </summary>
    void CheckKey(string key, JsonElement row, MessageDescriptor rowType, string label)
    {
        // CheckRow has already reported a row that is not an object.
        if (row.ValueKind != JsonValueKind.Object) return;
        if (CombinedKeys.TryGetValue(rowType.Name, out var ck))
        {
            // With first field 3 and second field 2 the key must be "3_2". An omitted field reads
            // as 0, so leaving out the second expects "3_0".
            var expected = $"{IntOf(row, rowType, ck.First)}_{IntOf(row, rowType, ck.Second)}";
            if (expected != key) Error(label, $"{ck.First}, {ck.Second}", $"the key must be \"{{{ck.First}}}_{{{ck.Second}}}\" of the row, that is \"{expected}\"");
            return;
        }
        var id = rowType.FindFieldByName("id");
        // The plain rule applies where id is a single 32-bit integer. Row types with a
        // configVersion field are exempt, so their key may differ from the id.
        if (id != null && id.FieldType == FieldType.Int32 && !id.IsRepeated && rowType.FindFieldByName("configVersion") == null)
        {
            var value = IntOf(row, rowType, "id");
            // Compared as text, so key "07" is refused for id 7. A row without an id reads as 0
            // and fails under any key but "0".
            if (value.ToString(CultureInfo.InvariantCulture) != key) Error(label, "id", $"the row's id {value} differs from its key {key}");
        }
    }

    /// <summary>
    /// Reads a number or a quoted number. A missing field gives 0, as protobuf does for an omitted
    /// integer, and so does a value that cannot be read; CheckRow reports the wrong type
    /// separately. The row must be an object and the row type must have the field.
    /// </summary>
    static long IntOf(JsonElement row, MessageDescriptor rowType, string fieldName)
    {
        var f = rowType.FindFieldByName(fieldName);
        foreach (var p in row.EnumerateObject())
            if (p.Name == f.Name || p.Name == f.JsonName)
                return p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var v) ? v
                    : p.Value.ValueKind == JsonValueKind.String && long.TryParse(p.Value.GetString(), out v) ? v : 0;
        return 0;
    }

    void CheckRow(JsonElement row, MessageDescriptor type, string label)
    {
        if (row.ValueKind != JsonValueKind.Object) { Error(label, "(row)", $"a row must be a JSON object, got {Describe(row)}"); return; }
        // Looks for absent fields, which the loop below cannot notice because it walks the fields
        // that are there.
        CheckPositive(row, type, label);
        // Tracks field numbers, not names, so a field given once by its proto name and once by its
        // JSON name still counts as given twice.
        var seen = new HashSet<int>();
        foreach (var p in row.EnumerateObject())
        {
            var f = FindField(type, p.Name);
            if (f == null) { Error(label, $"\"{p.Name}\"", $"{type.Name} has no such field"); continue; }
            if (!seen.Add(f.FieldNumber)) { Error(label, $"\"{p.Name}\"", "given twice"); continue; }
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            var field = $"\"{p.Name}\"";
            if (f.IsMap)
            {
                if (p.Value.ValueKind != JsonValueKind.Object) { Error(label, field, $"expected an object, got {Describe(p.Value)}"); continue; }
                // Field 1 of the entry message describes the key, field 2 the value.
                var k = f.MessageType.FindFieldByNumber(1); var v = f.MessageType.FindFieldByNumber(2);
                foreach (var e in p.Value.EnumerateObject())
                {
                    // JSON object keys are text whatever the schema says, so the key is judged by
                    // what its text parses to.
                    var keyProblem = CheckScalarText(e.Name, k);
                    if (keyProblem != null) Error(label, $"{field}[\"{e.Name}\"]", keyProblem);
                    var valueProblem = CheckValue(e.Value, v);
                    if (valueProblem != null) Error(label, $"{field}[\"{e.Name}\"]", valueProblem);
                }
            }
            else if (f.IsRepeated)
            {
                if (p.Value.ValueKind != JsonValueKind.Array) { Error(label, field, $"expected an array, got {Describe(p.Value)}"); continue; }
                var i = 0;
                foreach (var e in p.Value.EnumerateArray())
                {
                    // Unlike a whole field, a null element is not skipped: CheckValue reports it
                    // with its zero-based index.
                    var problem = CheckValue(e, f);
                    if (problem != null) Error(label, $"{field}[{i}]", problem);
                    i++;
                }
            }
            else
            {
                var problem = CheckValue(p.Value, f);
                if (problem != null) Error(label, field, problem);
            }
        }
    }

    /// <summary>
    /// Accepts the proto name or the JSON name, as the protobuf JSON parser does; the match is
    /// case-sensitive, and null means the type has no such field.
    /// </summary>
    static FieldDescriptor? FindField(MessageDescriptor type, string name) =>
        type.Fields.InDeclarationOrder().FirstOrDefault(f => f.Name == name || f.JsonName == name);

    /// <summary>A description of what is wrong with a single value, or null when it fits.</summary>
    static string? CheckValue(JsonElement v, FieldDescriptor f)
    {
        // Integers may be given as numbers or quoted, since protobuf JSON itself writes 64-bit
        // values as text.
        switch (f.FieldType)
        {
            case FieldType.Int32:
            case FieldType.SInt32:
            case FieldType.SFixed32:
                return IsInteger(v, int.MinValue, int.MaxValue) ? null : $"expected a 32-bit integer, got {Describe(v)}";
            case FieldType.UInt32:
            case FieldType.Fixed32:
                return IsInteger(v, 0, uint.MaxValue) ? null : $"expected an unsigned 32-bit integer, got {Describe(v)}";
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
                return IsInteger(v, long.MinValue, long.MaxValue) ? null : $"expected a 64-bit integer, got {Describe(v)}";
            case FieldType.UInt64:
            case FieldType.Fixed64:
                return v.ValueKind == JsonValueKind.Number && v.TryGetUInt64(out _) || v.ValueKind == JsonValueKind.String && ulong.TryParse(v.GetString(), out _)
                    ? null : $"expected an unsigned 64-bit integer, got {Describe(v)}";
            case FieldType.Float:
            case FieldType.Double:
                // Beside plain numbers these three words are the only texts let through; a quoted
                // "1.5" is refused.
                return v.ValueKind == JsonValueKind.Number || v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity"
                    ? null : $"expected a number, got {Describe(v)}";
            case FieldType.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"expected true or false, got {Describe(v)}";
            case FieldType.String:
                return v.ValueKind == JsonValueKind.String ? null : $"expected a text, got {Describe(v)}";
            case FieldType.Enum:
                // By name the value must be declared in the enum; by number it is held to the
                // 32-bit range alone.
                if (v.ValueKind == JsonValueKind.String)
                    return f.EnumType.FindValueByName(v.GetString()!) != null ? null
                        : $"\"{v.GetString()}\" is not a value of {f.EnumType.Name} ({string.Join(", ", f.EnumType.Values.Select(x => x.Name))})";
                return IsInteger(v, int.MinValue, int.MaxValue) ? null : $"expected a {f.EnumType.Name} value, got {Describe(v)}";
            default:
                // Nested messages and bytes end up here, so a schema using them in a row fails
                // with a clear message.
                return $"fields of type {f.FieldType} are not supported in table rows";
        }
    }

    /// <summary>
    /// Key types other than the two integer ones pass here and are left to the protobuf parser.
    /// </summary>
    static string? CheckScalarText(string text, FieldDescriptor f) => f.FieldType switch
    {
        FieldType.String => null,
        FieldType.Int32 => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : $"map key \"{text}\" is not a 32-bit integer",
        FieldType.Int64 => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : $"map key \"{text}\" is not a 64-bit integer",
        _ => null,
    };

    /// <summary>
    /// Decimal holds the whole 64-bit range exactly, where a double would round large values. The
    /// number 7.0 passes as whole and 7.5 does not; as text "7" and "-7" pass but "7.0" fails,
    /// because the style allows a sign and no decimal point. A number too large for decimal gives
    /// false instead of an exception.
    /// </summary>
    static bool IsInteger(JsonElement v, decimal min, decimal max)
    {
        decimal d;
        if (v.ValueKind == JsonValueKind.Number) { if (!v.TryGetDecimal(out d)) return false; }
        else if (v.ValueKind == JsonValueKind.String) { if (!decimal.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out d)) return false; }
        else return false;
        return d == decimal.Truncate(d) && d >= min && d <= max;
    }

    /// <summary>
    /// Numbers are shown as typed in the source, so 1.50 is not turned into 1.5; the last case
    /// turns a null into "null".
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}
