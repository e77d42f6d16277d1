using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Solvane.TableGen;

/// <summary>
/// Generates, from the table list "Tables.list", one accessor class conf.&lt;T&gt;Visitor per table, the
/// snapshot fields of conf.conf_loader.ConfManager and the facade conf.Data.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TableGenerator : IIncrementalGenerator
{
    static readonly DiagnosticDescriptor BadLine = new(
        "SOLTAB001", "Bad table list line", "{0}", "Tables", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.AdditionalTextsProvider
            .Where(f => f.Path.EndsWith("Tables.list", StringComparison.OrdinalIgnoreCase)
                     || f.Path.EndsWith("Getters.list", StringComparison.OrdinalIgnoreCase))
            .Select((f, ct) => (f.Path, Text: f.GetText(ct)?.ToString() ?? ""))
            .Collect();
        // The table containers' descriptors: each says whether its rows are a map or a list, and the key type.
        var shapes = context.AdditionalTextsProvider
            .Where(f => f.Path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            .Select((f, ct) => (f.Path, Text: f.GetText(ct)?.ToString() ?? ""))
            .Collect();
        context.RegisterSourceOutput(lists.Combine(shapes), (spc, input) =>
        {
            var (files, protos) = input;
            foreach (var file in files.Where(f => f.Path.EndsWith("Tables.list", StringComparison.OrdinalIgnoreCase)))
            {
                var tables = TableList.Parse(file.Text, out var errors);
                if (protos.Length > 0) TableShapes.Apply(tables, protos.Select(pf => (pf.Path, pf.Text)), errors);
                Report(spc, file.Path, errors);
                if (errors.Count > 0) return;
                // Tables marked 'unloaded' are checked against their descriptors above and get nothing in the store.
                tables = tables.Where(t => !t.Unloaded).ToList();
                spc.AddSource("Visitors.g.cs", SourceText.From(Emit.Visitors(tables), Encoding.UTF8));
                spc.AddSource("ConfManager.g.cs", SourceText.From(Emit.Snapshot(tables), Encoding.UTF8));
                spc.AddSource("Data.g.cs", SourceText.From(Emit.Facade(tables), Encoding.UTF8));
                foreach (var g in files.Where(f => f.Path.EndsWith("Getters.list", StringComparison.OrdinalIgnoreCase)))
                {
                    var getters = GetterList.Parse(g.Text, tables, out var gErrors, out var provider);
                    Report(spc, g.Path, gErrors);
                    if (gErrors.Count > 0) return;
                    spc.AddSource("ConfigMan.Getters.g.cs", SourceText.From(Emit.Getters(getters, provider), Encoding.UTF8));
                }
            }
        });
    }

    static void Report(SourceProductionContext spc, string path, List<string> errors)
    {
        foreach (var e in errors)
            spc.ReportDiagnostic(Diagnostic.Create(BadLine, Location.None, path + ": " + e));
    }
}

public enum TableKind { Int, String, List }

public sealed class TableDef
{
    public string Name = "";
    public TableKind Kind;
    public string? CkFirst, CkSecond;
    public bool Instance;
    public bool BaseFirst;
    /// <summary>Listed for the table builder only: no accessor, snapshot field or loader.</summary>
    public bool Unloaded;
    public bool IsMap => Kind != TableKind.List;
    public string Suffix => IsMap ? "Map" : "Slice";
    public string KeyType => Kind == TableKind.Int ? "int" : "string";
    public string Row => "global::Config." + Name;
    public string Conf => "global::Config." + Name + "Conf";
    public string Value => "global::Config." + Name + Suffix + "ABValue";
    public string FileName => Name + "Conf";
}

public static class TableList
{
    /// <summary>Reads the list; rows come back in ascending ordinal order of their names.</summary>
    public static List<TableDef> Parse(string text, out List<string> errors)
    {
        errors = new List<string>();
        var result = new List<TableDef>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            var def = new TableDef { Name = p[0] };
            if (p.Length < 2) { errors.Add($"line {lineNo}: missing kind"); continue; }
            switch (p[1])
            {
                case "int": def.Kind = TableKind.Int; break;
                case "string": def.Kind = TableKind.String; break;
                case "list": def.Kind = TableKind.List; break;
                default: errors.Add($"line {lineNo}: unknown kind '{p[1]}'"); continue;
            }
            var rest = p.Skip(2).ToList();
            if (rest.Remove("instance")) def.Instance = true;
            if (rest.Remove("basefirst")) def.BaseFirst = true;
            if (rest.Remove("unloaded")) def.Unloaded = true;
            if (rest.Count == 2 && def.Kind == TableKind.String) { def.CkFirst = rest[0]; def.CkSecond = rest[1]; }
            else if (rest.Count != 0) { errors.Add($"line {lineNo}: unexpected '{string.Join(" ", rest)}'"); continue; }
            if (!seen.Add(def.Name)) { errors.Add($"line {lineNo}: table {def.Name} listed twice"); continue; }
            result.Add(def);
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return result;
    }
}

/// <summary>
/// Reads the shape of every table container from its .proto descriptor: a message "&lt;T&gt;Conf" whose first
/// field is "map&lt;int32|string, T&gt; TMap = 1" or "repeated T TSlice = 1". The descriptor decides the kind;
/// the table list must name every such table, with the same kind (the table builder still reads that column),
/// and the combined-key fields must be int32 fields of the row message.
/// </summary>
public static class TableShapes
{
    static readonly System.Text.RegularExpressions.Regex Message = new(@"^\s*message\s+(\w+)\s*\{", System.Text.RegularExpressions.RegexOptions.Multiline);
    static readonly System.Text.RegularExpressions.Regex MapField = new(@"^\s*map\s*<\s*(int32|string)\s*,\s*(\w+)\s*>\s+(\w+)\s*=\s*1\s*;");
    static readonly System.Text.RegularExpressions.Regex ListField = new(@"^\s*repeated\s+(\w+)\s+(\w+)\s*=\s*1\s*;");
    static readonly System.Text.RegularExpressions.Regex Field = new(@"^\s*(?:repeated\s+)?(\w+)\s+(\w+)\s*=\s*\d+\s*;");

    /// <summary>Every message of the files: its name, its file and the lines of its body.</summary>
    static IEnumerable<(string Name, string Path, string[] Body)> Messages(IEnumerable<(string Path, string Text)> files)
    {
        foreach (var (path, text) in files)
        {
            foreach (System.Text.RegularExpressions.Match m in Message.Matches(text))
            {
                int open = m.Index + m.Length, close = text.IndexOf('}', open);
                if (close < 0) continue;
                yield return (m.Groups[1].Value, path, text.Substring(open, close - open).Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith("//")).ToArray());
            }
        }
    }

    public static void Apply(List<TableDef> tables, IEnumerable<(string Path, string Text)> protos, List<string> errors)
    {
        var messages = new Dictionary<string, (string Path, string[] Body)>(StringComparer.Ordinal);
        foreach (var (name, path, body) in Messages(protos)) messages[name] = (path, body);
        var shapes = new Dictionary<string, (TableKind Kind, string Path)>(StringComparer.Ordinal);
        foreach (var kv in messages)
        {
            if (!kv.Key.EndsWith("Conf", StringComparison.Ordinal) || kv.Key.Length == 4) continue;
            var row = kv.Key.Substring(0, kv.Key.Length - 4);
            if (!messages.ContainsKey(row)) continue; // a container only when its row message exists
            var first = kv.Value.Body.Length > 0 ? kv.Value.Body[0] : "";
            var map = MapField.Match(first);
            var list = ListField.Match(first);
            if (map.Success && map.Groups[2].Value == row && map.Groups[3].Value == row + "Map")
                shapes[row] = (map.Groups[1].Value == "int32" ? TableKind.Int : TableKind.String, kv.Value.Path);
            else if (list.Success && list.Groups[1].Value == row && list.Groups[2].Value == row + "Slice")
                shapes[row] = (TableKind.List, kv.Value.Path);
            else
                errors.Add($"{kv.Value.Path}: message {kv.Key} does not start with 'map<int32|string, {row}> {row}Map = 1' or 'repeated {row} {row}Slice = 1'");
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in tables)
        {
            listed.Add(t.Name);
            if (!shapes.TryGetValue(t.Name, out var shape)) { errors.Add($"table {t.Name} has no container message {t.Name}Conf in the descriptors"); continue; }
            if (shape.Kind != t.Kind)
                errors.Add($"table {t.Name}: listed as '{KindWord(t.Kind)}' but {shape.Path} makes it '{KindWord(shape.Kind)}'");
            t.Kind = shape.Kind;
            if (t.Instance && t.Kind != TableKind.List) errors.Add($"table {t.Name}: 'instance' needs a list table");
            if (t.BaseFirst && t.Kind != TableKind.List) errors.Add($"table {t.Name}: 'basefirst' needs a list table");
            foreach (var key in new[] { t.CkFirst, t.CkSecond })
            {
                if (key == null) continue;
                var isInt = messages[t.Name].Body.Select(l => Field.Match(l)).Any(f => f.Success && f.Groups[1].Value == "int32" && f.Groups[2].Value == key && !f.Value.TrimStart().StartsWith("repeated"));
                if (!isInt) errors.Add($"table {t.Name}: combined key field {key} is not an int32 field of message {t.Name}");
            }
        }
        foreach (var name in shapes.Keys.Where(n => !listed.Contains(n)).OrderBy(n => n, StringComparer.Ordinal))
            errors.Add($"descriptor {name}Conf ({shapes[name].Path}) has no line in the table list");
    }

    static string KindWord(TableKind k) => k == TableKind.Int ? "int" : k == TableKind.String ? "string" : "list";
}

public sealed class GetterDef
{
    public string Shape = "", Name = "";
    public TableDef Table = new();
    public bool InterfaceOnly;
}

public static class GetterList
{
    static readonly string[] Shapes = { "map", "rows", "list", "first", "byid", "filter-all-tag", "filter-one-tag", "filter-one" };

    public static List<GetterDef> Parse(string text, List<TableDef> tables, out List<string> errors, out List<string> provider)
    {
        errors = new List<string>();
        provider = new List<string>();
        var byName = tables.ToDictionary(t => t.Name, StringComparer.Ordinal);
        var result = new List<GetterDef>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            if (p[0] == "provider" && p.Length == 2) { provider.Add(p[1]); continue; }
            if (p.Length < 3 || Array.IndexOf(Shapes, p[0]) < 0) { errors.Add($"line {lineNo}: cannot read '{line}'"); continue; }
            if (!byName.TryGetValue(p[2], out var table)) { errors.Add($"line {lineNo}: unknown table {p[2]}"); continue; }
            var needsMap = p[0] == "map" || p[0] == "rows" || p[0] == "byid";
            var needsList = p[0] == "list" || p[0] == "first";
            if ((needsMap && !table.IsMap) || (needsList && table.IsMap)) { errors.Add($"line {lineNo}: shape {p[0]} does not fit table {p[2]}"); continue; }
            result.Add(new GetterDef { Shape = p[0], Name = p[1], Table = table, InterfaceOnly = p.Length > 3 && p[3] == "interface-only" });
        }
        foreach (var name in provider)
            if (!result.Any(g => g.Name == name)) errors.Add($"provider getter {name} is not listed");
        return result;
    }
}

static class Emit
{
    const string Header = "// <auto-generated/> from Tables.list\n#nullable enable\n";
    const string Coll = "global::System.Collections.Generic.";
    const string Cis = "global::Google.Protobuf.CodedInputStream";
    const string Ctx = Coll + "Dictionary<string, object>";

    static string ReadType(TableDef t) => t.IsMap
        ? $"{Coll}IReadOnlyDictionary<{t.KeyType}, {t.Row}>"
        : $"{Coll}IReadOnlyList<{t.Row}>";

    static string Core(TableDef t) => t.IsMap
        ? $"global::conf.conf_loader.MapTable<{t.Conf}, {t.Value}, {t.KeyType}, {t.Row}>"
        : $"global::conf.conf_loader.ListTable<{t.Conf}, {t.Value}, {t.Row}>";

    public static string Visitors(List<TableDef> tables)
    {
        var sb = new StringBuilder(Header).Append("namespace conf\n{\n");
        foreach (var t in tables)
        {
            var n = t.Name; var sfx = t.Suffix; var read = ReadType(t);
            sb.Append($"    /// <summary>Accessor of the table {n} (file \"{t.FileName}\").</summary>\n");
            sb.Append($"    public static partial class {n}Visitor\n    {{\n");
            sb.Append($"        public const string {n}FileName = \"{t.FileName}\";\n");
            sb.Append($"        public delegate {Cis}? LazyLoaderCallback(string fileName);\n");
            sb.Append($"        static readonly {Core(t)} s = new(\n            {n}FileName,\n");
            sb.Append($"            m => m.{n}{sfx}, (m, c) => m.{n}{sfx} = c,\n");
            if (t.IsMap)
                sb.Append($"            m => m.{n}SortedKeys, (m, k) => m.{n}SortedKeys = k,\n");
            sb.Append($"            c => c.{n}{sfx}, c => c.{n}{sfx}AB, c => c.{n}{sfx}ABPatch, v => v.{n}{sfx}");
            if (t.IsMap)
                sb.Append(t.Kind == TableKind.Int
                    ? $",\n            {Coll}Comparer<int>.Default"
                    // Text keys sort by the platform's default string order (culture-aware), not by character codes.
                    : $",\n            {Coll}Comparer<string>.Default");
            sb.Append(t.BaseFirst ? ") { foundationBeforePatch = true };\n" : ");\n");
            sb.Append($"        public static global::conf.conf_loader.TableState State => s;\n");
            sb.Append($"        public static string DefaultABTag => s.DefaultABTag;\n");
            sb.Append($"        public static {read} emptyAllReadonly => s.emptyAllReadonly;\n");
            sb.Append($"        public static {read} All(string tag = \"\") => s.All(tag);\n");
            sb.Append($"        public static {read} Get(string tag = \"\") => s.All(tag);\n");
            sb.Append($"        public static int GetCount(string tag = \"\") => s.GetCount(tag);\n");
            sb.Append($"        public static {Coll}List<{t.Row}> GetByFilter(global::System.Func<{t.Row}, bool> filterFunc, string tag = \"\") => s.GetByFilter(filterFunc, tag);\n");
            sb.Append($"        public static {t.Row}? GetOneByFilter(global::System.Func<{t.Row}, bool> filterFunc, string tag = \"\") => s.GetOneByFilter(filterFunc, tag);\n");
            sb.Append($"        public static {Coll}List<string> ABList() => s.ABList();\n");
            sb.Append($"        public static string GetFileName() => {n}FileName;\n");
            sb.Append($"        public static void Patch({t.Conf} cc) => s.Patch(cc);\n");
            sb.Append($"        public static void LoadFromStream({Cis} cis) => s.LoadFromStream(cis);\n");
            sb.Append($"        public static void Load({Ctx} ctx, string key, {Cis} cis) => s.Load(ctx, key, cis);\n");
            sb.Append($"        public static void SetABDefault(string tag) => s.SetABDefault(tag);\n");
            sb.Append($"        public static void SetABFallback(string tag, {Coll}List<string>? list) => s.SetABFallback(tag, list);\n");
            sb.Append($"        public static void RegisterLazyLoaderCallback(LazyLoaderCallback? cb) => s.RegisterLazyLoaderCallback(cb == null ? null : new global::System.Func<string, {Cis}?>(cb));\n");
            if (t.IsMap)
            {
                var k = t.KeyType;
                sb.Append($"        public static {t.Row}? Get({k} key, string tag = \"\") => s.Get(key, tag);\n");
                sb.Append($"        public static void Range(global::System.Action<{k}, {t.Row}>? filter, string tag = \"\") => s.Range(filter, tag);\n");
                sb.Append($"        public static {Coll}List<{k}> Keys(string tag = \"\") => s.Keys(tag);\n");
                sb.Append($"        public static {Coll}IReadOnlyList<{k}> SortedKeys(string tag = \"\") => s.SortedKeys(tag);\n");
            }
            else
            {
                sb.Append($"        public static {t.Row}? GetByIndex(int index, string tag = \"\") => s.GetByIndex(index, tag);\n");
                sb.Append($"        public static void Range(global::System.Action<int, {t.Row}>? filter, string tag = \"\") => s.Range(filter, tag);\n");
                if (t.Instance)
                    sb.Append($"        public static {t.Row}? Instance(string tag = \"\") => s.Instance(tag);\n");
            }
            if (t.CkFirst != null)
            {
                var a = t.CkFirst; var b = t.CkSecond;
                sb.Append($"        /// <summary>Combined key: {a} and {b}, written \"{{0}}_{{1}}\".</summary>\n");
                sb.Append($"        public sealed class CK\n        {{\n");
                sb.Append($"            public int {a};\n            public int {b};\n");
                sb.Append($"            public CK(int {a}, int {b}) {{ this.{a} = {a}; this.{b} = {b}; }}\n");
                sb.Append($"            public string String() => string.Concat({a}.ToString(global::System.Globalization.CultureInfo.InvariantCulture), \"_\", {b}.ToString(global::System.Globalization.CultureInfo.InvariantCulture));\n");
                sb.Append($"            public override string ToString() => String();\n        }}\n");
                sb.Append($"        public static {t.Row}? GetByCombinedKeys(CK ck, string tag = \"\") => s.Get(ck.String(), tag);\n");
            }
            sb.Append("    }\n\n");
        }
        return sb.Append("}\n").ToString();
    }

    public static string Snapshot(List<TableDef> tables)
    {
        var sb = new StringBuilder(Header).Append("namespace conf.conf_loader\n{\n    public partial class ConfManager\n    {\n");
        foreach (var t in tables)
        {
            sb.Append($"        public {t.Conf} {t.Name}{t.Suffix} = new();\n");
            if (t.IsMap)
                sb.Append($"        public {Coll}Dictionary<string, {Coll}List<{t.KeyType}>> {t.Name}SortedKeys = new();\n");
        }
        sb.Append($"\n        static partial void RegisterTables(\n            {Coll}OrderedDictionary<string, global::System.Action<string, {Coll}List<string>?>> fallback,\n");
        sb.Append($"            {Coll}OrderedDictionary<string, global::System.Action<string>> defaults,\n");
        sb.Append($"            {Coll}OrderedDictionary<string, global::System.Action<{Ctx}, string, {Cis}>> loaders)\n        {{\n");
        foreach (var t in tables) sb.Append($"            fallback.Add(\"{t.FileName}\", global::conf.{t.Name}Visitor.SetABFallback);\n");
        foreach (var t in tables) sb.Append($"            defaults.Add(\"{t.FileName}\", global::conf.{t.Name}Visitor.SetABDefault);\n");
        foreach (var t in tables) sb.Append($"            loaders.Add(\"{t.FileName}\", global::conf.{t.Name}Visitor.Load);\n");
        sb.Append("        }\n\n        partial void CopyInto(ConfManager copy)\n        {\n");
        foreach (var t in tables)
        {
            sb.Append($"            copy.{t.Name}{t.Suffix} = {t.Name}{t.Suffix}.Clone();\n");
            if (t.IsMap) sb.Append($"            copy.{t.Name}SortedKeys = CloneKeys({t.Name}SortedKeys);\n");
        }
        return sb.Append("        }\n    }\n}\n").ToString();
    }

    public static string Facade(List<TableDef> tables)
    {
        var sb = new StringBuilder(Header).Append("namespace conf\n{\n");
        sb.Append("    /// <summary>One entry point to every design table; each member forwards to its table's accessor.</summary>\n");
        sb.Append("    public static partial class Data\n    {\n");
        sb.Append("        public delegate object FuncGetMap(string tag);\n");
        sb.Append($"        public static readonly {Coll}OrderedDictionary<string, FuncGetMap> GetMapFunctions = new();\n");
        sb.Append($"        public static readonly {Coll}OrderedDictionary<string, global::System.Action<{Cis}>> Loaders = new();\n\n");
        sb.Append("        static Data()\n        {\n");
        foreach (var t in tables) sb.Append($"            GetMapFunctions.Add(\"{t.Name}\", tag => {t.Name}Visitor.Get(tag));\n");
        foreach (var t in tables) sb.Append($"            Loaders.Add(\"{t.FileName}\", {t.Name}Visitor.LoadFromStream);\n");
        sb.Append("        }\n\n        /// <summary>Gives every table of the current snapshot a new, empty container.</summary>\n");
        sb.Append("        public static void Clear()\n        {\n            var cur = global::conf.conf_loader.ConfManager.GetCurrent();\n");
        foreach (var t in tables) sb.Append($"            cur.{t.Name}{t.Suffix} = new();\n");
        sb.Append("        }\n\n");
        foreach (var t in tables)
        {
            var n = t.Name; var sfx = t.Suffix; var v = n + "Visitor"; var read = ReadType(t);
            sb.Append($"        public static int GetCount{n}{sfx}(string tag = \"\") => {v}.GetCount(tag);\n");
            sb.Append($"        public static string GetFileName{n}{sfx}() => {v}.{n}FileName;\n");
            if (t.IsMap)
            {
                var k = t.KeyType;
                sb.Append($"        public static {Coll}IReadOnlyList<{k}> SortedKeys{n}Map(string tag = \"\") => {v}.SortedKeys(tag);\n");
                sb.Append($"        public static {read} Get{n}Map(string tag = \"\") => {v}.Get(tag);\n");
                sb.Append($"        public static void Range{n}Map(global::System.Action<{k}, {t.Row}>? filter, string tag = \"\") => {v}.Range(filter, tag);\n");
                sb.Append($"        public static {Coll}List<{k}> Keys{n}Map(string tag = \"\") => {v}.Keys(tag);\n");
                sb.Append($"        public static {t.Row}? Get{n}({k} key, string tag = \"\") => {v}.Get(key, tag);\n");
            }
            else
            {
                sb.Append($"        public static {read} Get{n}Slice(string tag = \"\") => {v}.Get(tag);\n");
                sb.Append($"        public static void Range{n}Slice(global::System.Action<int, {t.Row}>? filter, string tag = \"\") => {v}.Range(filter, tag);\n");
                sb.Append($"        public static {t.Row}? Get{n}ByIndex(int index, string tag = \"\") => {v}.GetByIndex(index, tag);\n");
            }
            sb.Append($"        public static {Coll}List<{t.Row}> Get{n}ByFilter(global::System.Func<{t.Row}, bool> filterFunc, string tag = \"\") => {v}.GetByFilter(filterFunc, tag);\n");
            sb.Append($"        public static {t.Row}? GetOne{n}ByFilter(global::System.Func<{t.Row}, bool> filterFunc, string tag = \"\") => {v}.GetOneByFilter(filterFunc, tag);\n");
            if (t.CkFirst != null)
                sb.Append($"        public static {t.Row}? Get{n}ByCombinedKeys({v}.CK ck) => {v}.GetByCombinedKeys(ck, \"\");\n");
            sb.Append("\n");
        }
        return sb.Append("    }\n}\n").ToString();
    }
    static string GetterSignature(GetterDef g)
    {
        var t = g.Table; var row = t.Row;
        switch (g.Shape)
        {
            case "map": return $"{Coll}IReadOnlyDictionary<{t.KeyType}, {row}> {g.Name}()";
            case "rows": return $"{Coll}IEnumerable<{row}> {g.Name}()";
            case "list": return $"{Coll}IReadOnlyList<{row}> {g.Name}()";
            case "first": return $"{row}? {g.Name}()";
            case "byid": return $"{row}? {g.Name}(int id)";
            case "filter-all-tag": return $"{Coll}List<{row}> {g.Name}(global::System.Func<{row}, bool> filterFunc, string tag = \"\")";
            case "filter-one-tag": return $"{row}? {g.Name}(global::System.Func<{row}, bool> filterFunc, string tag = \"\")";
            default: return $"{row}? {g.Name}(global::System.Func<{row}, bool> filterFunc)";
        }
    }

    static string GetterBody(GetterDef g)
    {
        var n = g.Table.Name; var sfx = g.Table.Suffix;
        switch (g.Shape)
        {
            case "map": return $"global::conf.Data.Get{n}Map(\"\")";
            case "rows": return $"global::conf.Data.Get{n}Map(\"\").Values";
            case "list": return $"global::conf.Data.Get{n}Slice(\"\")";
            case "first": return $"global::conf.Data.Get{n}ByIndex(0, \"\")";
            case "byid": return $"global::conf.Data.Get{n}(id, \"\")";
            case "filter-all-tag": return $"global::conf.Data.Get{n}ByFilter(filterFunc, tag)";
            case "filter-one-tag": return $"global::conf.Data.GetOne{n}ByFilter(filterFunc, tag)";
            default: return $"global::conf.Data.GetOne{n}ByFilter(filterFunc, \"\")";
        }
    }

    public static string Getters(List<GetterDef> getters, List<string> provider)
    {
        var sb = new StringBuilder(Header).Append("namespace SolvaneMerge\n{\n");
        sb.Append("    /// <summary>The table getters through which features reach the configuration manager.</summary>\n");
        sb.Append("    public partial interface IConfigProvider\n    {\n");
        foreach (var name in provider)
            sb.Append($"        {GetterSignature(getters.First(g => g.Name == name))};\n");
        sb.Append("    }\n\n    public partial class ConfigMan : IConfigProvider\n    {\n");
        foreach (var g in getters)
        {
            if (g.InterfaceOnly)
                sb.Append($"        {GetterSignature(g).Replace(" = \"\"", "").Replace(" " + g.Name + "(", " IConfigProvider." + g.Name + "(")} => {GetterBody(g)};\n");
            else
                sb.Append($"        public {GetterSignature(g)} => {GetterBody(g)};\n");
        }
        return sb.Append("    }\n}\n").ToString();
    }
}
