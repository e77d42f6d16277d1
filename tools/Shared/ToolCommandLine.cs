using System.CommandLine;

namespace Solvane.Tools;

/// <summary>What every tool does with a parsed command line before its own work: refusals told, help answered.</summary>
public static class ToolCommandLine
{
    /// <summary>
    /// The exit code the run ends with before the tool's own work, or null to go on: 2 after naming each refused
    /// word and the usage line; the help's own code after --help or --version.
    /// </summary>
    public static int? Answered(ParseResult parsed, string usage)
    {
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine($"usage: {usage} (--help tells more)");
            return 2;
        }
        return parsed.Action != null ? parsed.Invoke() : null;
    }
}
