using Solvane.AudioSynth;

// Writes every clip into the folder given (default: content/audio of the repository), or, with --check,
// compares the shipped files with what the code makes now and fails on a difference.
bool check = args.Contains("--check");
string dir = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal))
    ?? Path.Combine(FindRepoRoot(), "content", "audio");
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

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or name the output folder");
}
