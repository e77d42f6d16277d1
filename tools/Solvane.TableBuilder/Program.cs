/*
 * Runs the table build from the command line. The action settles the wrapping key, hands the paths
 * to TableBuilder.Build and turns the result into an exit code: 0 for a finished build, 1 when the
 * build reports errors, 2 when wrapping is asked for without a usable key. Errors go to standard
 * error, the summary to standard output.
 */
using System.CommandLine;
using Solvane.TableBuilder;
using SolvaneMerge;

var content = new Option<string>("--content") { Description = "The design content folder (content/tables/<T>.json in it)", HelpName = "DIR", Required = true };
var list = new Option<string>("--list") { Description = "The file naming the tables to build, one a line", HelpName = "FILE", Required = true };
var outDir = new Option<string>("--out") { Description = "The folder the table files and res_data.json go to", HelpName = "DIR", Required = true };
var key = new Option<string?>("--key") { Description = $"The table key, 32 hex digits; else {TableKeySetting.EnvironmentVariable}", HelpName = "HEX32" };
var wrap = new Option<bool>("--wrap") { Description = "Wrap the table files with the key (true, the default) or write them plain (false)", HelpName = "true|false", DefaultValueFactory = _ => true };
var root = new RootCommand("Turns the design content into the game's table files and their data manifest.") { content, list, outDir, key, wrap };
root.SetAction(parsed =>
{
    // Stays null with --wrap false, which Build takes as the wish for plain files.
    byte[]? wrapKey = null;
    if (parsed.GetValue(wrap))
    {
        // The environment variable is read only when --key is absent; a malformed --key is
        // refused, not replaced by the variable.
        wrapKey = TableFile.ParseKeyValue(parsed.GetValue(key) ?? Environment.GetEnvironmentVariable(TableKeySetting.EnvironmentVariable));
        if (wrapKey == null)
        {
            Console.Error.WriteLine("error TB009: wrapping needs a table key of 32 hex digits (--key or " + TableKeySetting.EnvironmentVariable + ")");
            return 2;
        }
    }
    var result = TableBuilder.Build(new BuildOptions { ContentDir = parsed.GetValue(content)!, TableList = parsed.GetValue(list)!, OutDir = parsed.GetValue(outDir)!, WrapKey = wrapKey });
    // Build gathers its errors before giving up, so one run can list many mistakes.
    foreach (var e in result.Errors) Console.Error.WriteLine(e);
    if (result.Errors.Count > 0) return 1;
    Console.WriteLine($"table data: {result.TablesWritten} tables, {result.RowsWritten} base rows -> {parsed.GetValue(outDir)}");
    return 0;
});
var parsedArgs = root.Parse(args);
// A refused command line is told with the option it concerns and ends with 2; otherwise the build runs.
return Solvane.Tools.ToolCommandLine.Answered(parsedArgs, "Solvane.TableBuilder --content DIR --list FILE --out DIR [--key HEX32] [--wrap true|false]") ?? 0;
