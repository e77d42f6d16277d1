using System.CommandLine;
using Solvane.AudioSynth;

// Writes every clip into the folder given (default: content/audio of the repository), or, with --check,
// compares the shipped files with what the code makes now and fails on a difference.
var checkOption = new Option<bool>("--check") { Description = "Compare the shipped clips and sound settings with what the synthesiser makes; write nothing" };
var dirArgument = new Argument<string?>("dir") { Description = "The folder the clips go to (default: content/audio of the repository)", Arity = ArgumentArity.ZeroOrOne };
// A word that starts like an option is a mistyped option, not a folder to fill.
dirArgument.Validators.Add(r => { if (r.GetValueOrDefault<string?>() is { } d && d.StartsWith('-')) r.AddError($"unknown option '{d}'"); });
var root = new RootCommand("Synthesises the game's sound clips.") { checkOption, dirArgument };
var parsed = root.Parse(args);
if (Solvane.Tools.ToolCommandLine.Answered(parsed, "Solvane.AudioSynth [--check] [DIR]") is { } answered) return answered;
return Run(parsed.GetValue(checkOption), parsed.GetValue(dirArgument));

static int Run(bool check, string? given)
{
    string dir = given ?? Path.Combine(FindRepoRoot(), "content", "audio");
    Directory.CreateDirectory(dir);
    int differ = 0;
    foreach (var (file, make) in Clips.All)
    {
        byte[] bytes = Wav.Encode(make());
        string path = Path.Combine(dir, file);
        if (check)
        {
            bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
            if (!same) { differ++; Console.Error.WriteLine($"{path}: differs from what the synthesiser makes; run it again"); }
            continue;
        }
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path}: {bytes.Length / 1024} KB");
    }
    // The sound settings name only clips the synthesiser makes.
    string settings = Path.Combine(dir, "sound_config.json");
    if (check && File.Exists(settings))
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
        var made = Clips.All.Select(c => c.file).ToHashSet(StringComparer.Ordinal);
        foreach (var name in doc.RootElement.GetProperty("mergeSounds").EnumerateArray().Select(e => e.GetString() ?? ""))
            if (!made.Contains(name)) { differ++; Console.Error.WriteLine($"{settings}: merge sound {name} is no clip the synthesiser makes"); }
    }
    return differ == 0 ? 0 : 1;
}

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or name the output folder");
}
