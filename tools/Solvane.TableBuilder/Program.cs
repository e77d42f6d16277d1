using Solvane.TableBuilder;
using SolvaneMerge;

// Usage: Solvane.TableBuilder --content DIR --list FILE --out DIR [--key HEX32] [--wrap true|false]
var args_ = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unexpected argument {args[i]}"); return 2; }
    args_[args[i][2..]] = args[i + 1];
}
if (args.Length % 2 != 0 || !args_.ContainsKey("content") || !args_.ContainsKey("list") || !args_.ContainsKey("out"))
{
    Console.Error.WriteLine("usage: Solvane.TableBuilder --content DIR --list FILE --out DIR [--key HEX32] [--wrap true|false]");
    return 2;
}
byte[]? key = null;
if (!args_.TryGetValue("wrap", out var wrap) || !string.Equals(wrap, "false", StringComparison.OrdinalIgnoreCase))
{
    var hex = args_.GetValueOrDefault("key") ?? Environment.GetEnvironmentVariable(TableKeySetting.EnvironmentVariable);
    key = TableFile.ParseKeyValue(hex);
    if (key == null) { Console.Error.WriteLine("error TB009: wrapping needs a table key of 32 hex digits (--key or " + TableKeySetting.EnvironmentVariable + ")"); return 2; }
}
var result = TableBuilder.Build(new BuildOptions { ContentDir = args_["content"], TableList = args_["list"], OutDir = args_["out"], WrapKey = key });
foreach (var e in result.Errors) Console.Error.WriteLine(e);
if (result.Errors.Count > 0) return 1;
Console.WriteLine($"table data: {result.TablesWritten} tables, {result.RowsWritten} base rows -> {args_["out"]}");
return 0;
