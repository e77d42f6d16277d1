using System.CommandLine;
using Solvane.ArtTool;

// Draws the game's pictures into content/art (or the folder given with --out): every picture content/art/icons.json
// names, from the pinned icon set in iconset/ and the people from the pinned avatar style in avatarset/ (npm ci in
// both first), and the window pieces of the palette.
// --check needs no icon set: it reports every picture the mapping or the palette names that content/art lacks, and
// every two areas, postcards or wallpapers that show the same picture, every person whose icon and portrait differ, and
// every building site of the map drawn as anything but a place being built.
// --attribution writes only the licence and attribution file (after a merge of two mappings, say).
// --pieces writes only the window pieces of the palette (no icon set needed).
var checkOption = new Option<bool>("--check") { Description = "Report what content/art lacks or draws wrongly; needs no icon set and writes nothing" };
var outOption = new Option<string?>("--out") { Description = "The folder the pictures go to (default: content/art)", HelpName = "DIR" };
var attributionOption = new Option<bool>("--attribution") { Description = "Write only the licence and attribution file" };
var piecesOption = new Option<bool>("--pieces") { Description = "Write only the window pieces of the palette (no icon set needed)" };
var command = new RootCommand("Draws the game's pictures and window pieces into content/art.") { checkOption, outOption, attributionOption, piecesOption };
var parsedArgs = command.Parse(args);
if (Solvane.Tools.ToolCommandLine.Answered(parsedArgs, "Solvane.ArtTool [--check] [--out DIR] [--attribution] [--pieces]") is { } answered) return answered;
return Run(parsedArgs.GetValue(checkOption), parsedArgs.GetValue(outOption), parsedArgs.GetValue(attributionOption), parsedArgs.GetValue(piecesOption));

static int Run(bool check, string? outDir, bool attributionOnly, bool piecesOnly)
{
    string root = FindRepoRoot();
    string art = Path.Combine(root, "content", "art");
    string output = outDir != null ? Path.GetFullPath(outDir) : art;

    try
    {
        var mapping = ArtMapping.Load(Path.Combine(art, ArtMapping.FileName));
        if (attributionOnly)
        {
            File.WriteAllText(Path.Combine(output, ArtMapping.AttributionFile), Attribution.Text(mapping));
            return 0;
        }
        if (check)
        {
            var missing = ArtCheck.Missing(mapping, output);
            foreach (var m in missing) Console.Error.WriteLine($"{m}: named by the mapping but not in {output}; run the art tool (tools/Solvane.ArtTool/README.md)");
            var plain = MarkScan.ScanRepository(root);
            plain.AddRange(ArtCheck.Shared(mapping));
            plain.AddRange(ArtCheck.UnlikePortraits(mapping));
            plain.AddRange(ArtCheck.UnbuiltSites(mapping));
            foreach (var p in plain) Console.Error.WriteLine(p);
            // The attribution's counts follow the mapping (the licence text after them depends on the machine).
            string attribution = Path.Combine(output, ArtMapping.AttributionFile);
            static string Head(string text) => text.Split("The Apache License")[0];
            if (!File.Exists(attribution) || Head(File.ReadAllText(attribution)) != Head(Attribution.Text(mapping)))
            {
                Console.Error.WriteLine($"{attribution}: does not match the mapping; run the art tool (tools/Solvane.ArtTool/README.md)");
                plain.Add("attribution");
            }
            if (missing.Count == 0 && plain.Count == 0) Console.WriteLine($"art ok: {mapping.Pictures.Count} pictures and {SolvaneMerge.UIPieces.All.Count + Solvane.FindGame.FindPieces.All.Count} window pieces in {output}, no mark drawn as a plain shape, no two areas, postcards or wallpapers alike, each person one face, each building site a place being built");
            return missing.Count == 0 && plain.Count == 0 ? 0 : 1;
        }
        var sets = piecesOnly ? null : IconSets.Open(mapping, Path.Combine(root, "tools", "Solvane.ArtTool", "iconset"));
        var faces = piecesOnly ? null : AvatarSet.Render(mapping, Path.Combine(root, "tools", "Solvane.ArtTool", "avatarset"));
        int n = 0;
        foreach (var pic in piecesOnly ? [] : mapping.Pictures)
        {
            string path = Path.Combine(output, pic.Group, pic.Asset);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, pic.Person != null ? AvatarSet.Paint(pic, faces![pic.Key]) : IconPainter.Paint(pic, sets!));
            n++;
        }
        foreach (var piece in SolvaneMerge.UIPieces.All)
        {
            string path = Path.Combine(output, SolvaneMerge.UIPieces.kGroup, piece.Asset);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PiecePainter.Paint(piece));
            n++;
        }
        n += FindPiecePainter.WriteAll(output);
        File.WriteAllText(Path.Combine(output, ArtMapping.AttributionFile), Attribution.Text(mapping));
        Console.WriteLine($"{n} pictures written to {output}");
        return 0;
    }
    catch (ArtException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 1;
    }
}

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}
