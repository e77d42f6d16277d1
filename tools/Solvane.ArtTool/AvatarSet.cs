using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace Solvane.ArtTool;

/// <summary>
/// The people of a mapping, drawn by the pinned avatar style (avatarset/, installed with npm ci): the style's own
/// renderer runs once under node for every person and hands back each one's SVG, which is rasterised like an icon. The
/// installed versions must be the ones the mapping pins, since a new release may draw the same options otherwise.
/// </summary>
public static class AvatarSet
{
    /// <summary>Each person picture's SVG by its key ("ui_role/role_71001.png"); none where the mapping draws no people.</summary>
    public static IReadOnlyDictionary<string, string> Render(ArtMapping mapping, string avatarDir)
    {
        var people = mapping.Pictures.Where(p => p.Person != null).ToList();
        if (people.Count == 0) return new Dictionary<string, string>();
        var info = mapping.Avatars!;
        foreach (var (package, version) in new[] { (info.Package, info.Version), (info.CorePackage, info.CoreVersion) })
        {
            string manifest = Path.Combine(avatarDir, "node_modules", package, "package.json");
            if (!File.Exists(manifest))
                throw new ArtException($"{package} is not installed: run `npm ci` in {avatarDir} (see tools/Solvane.ArtTool/README.md)");
            using var m = JsonDocument.Parse(File.ReadAllText(manifest));
            string installed = m.RootElement.GetProperty("version").GetString() ?? "";
            if (installed != version)
                throw new ArtException($"{package} {installed} is installed but the mapping pins {version}: run `npm ci` in {avatarDir}");
        }
        string request = "[" + string.Join(",", people.Select(p => $"{{\"key\":{JsonSerializer.Serialize(p.Key)},\"options\":{p.Person}}}")) + "]";
        var start = new ProcessStartInfo("node", "render.mjs")
        {
            WorkingDirectory = avatarDir, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var node = Process.Start(start) ?? throw new ArtException("node could not be started: it draws the people (install Node.js)");
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        node.StandardInput.Write(request);
        node.StandardInput.Close();
        node.WaitForExit();
        if (node.ExitCode != 0) throw new ArtException($"the avatar style failed to draw the people: {errors.Result.Trim()}");
        var svgs = JsonSerializer.Deserialize<Dictionary<string, string>>(output.Result)
            ?? throw new ArtException("the avatar style drew nothing");
        foreach (var p in people)
            if (!svgs.ContainsKey(p.Key)) throw new ArtException($"{p.Key}: the avatar style drew no picture of it");
        return svgs;
    }

    /// <summary>One person's SVG as a square PNG of the picture's size, the figure filling it.</summary>
    public static byte[] Paint(ArtPicture picture, string svgText)
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        var drawn = svg.Picture ?? throw new ArtException($"{picture.Key}: the person could not be drawn");
        var b = drawn.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo(picture.Size, picture.Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float s = picture.Size / MathF.Max(b.Width, b.Height);
            canvas.Scale(s);
            canvas.Translate(-b.Left, -b.Top);
            canvas.DrawPicture(drawn);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
