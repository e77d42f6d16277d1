/*
 * Builds one plain text from an ArtMapping: a fixed introduction, a section for each icon set, a
 * section for the avatar style when the mapping has one, and the Apache licence when a set needs
 * it. Text only returns the string, so writing it to disk is left to the caller. It touches no
 * picture files; the counts come from the mapping alone.
 */
using System.Text;

namespace Solvane.ArtTool;

/// <summary>The licence and attribution file written beside the pictures.</summary>
public static class Attribution
{
    public static string Text(ArtMapping mapping)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Pictures in content/art (except ui_pieces/, which the game's art tool draws itself) are made from these");
        sb.AppendLine("icon sets by tools/Solvane.ArtTool: rasterised, and where content/art/icons.json says so recoloured, scaled,");
        sb.AppendLine("moved and combined with other icons or simple shapes, or drawn into the places and landscapes the tool paints.");
        sb.AppendLine();
        foreach (var s in mapping.Sets.Values)
        {
            sb.AppendLine($"{s.Title} ({s.Package} {s.Version} in Iconify JSON form)");
            sb.AppendLine($"  Copyright {s.Author}. Licensed under the {s.Licence} licence; source: {s.Url}");
            // A backdrop has its icons chosen inside BackdropPainter, so it is credited to that
            // painter's set by name. A picture counts once per set however many layers use it, but
            // one that mixes two sets counts in both.
            var used = mapping.Pictures.Where(p => (p.Backdrop != null && s.Name == BackdropPainter.kSet) || p.Layers.Any(l => l.Set == s.Name && l.Icon != null)).Select(p => p.Key).ToList();
            sb.AppendLine($"  Used in {used.Count} pictures.");
            sb.AppendLine();
        }
        if (mapping.Avatars is { } a)
        {
            sb.AppendLine($"{a.Title} (the people: {a.Package} {a.Version}, drawn with {a.CorePackage} {a.CoreVersion})");
            sb.AppendLine($"  Design by {a.Author} ({a.Url}). Licensed under {a.Licence} ({a.LicenceUrl}); the people are drawn");
            sb.AppendLine("  from its parts with the options content/art/icons.json names for each, then rasterised.");
            sb.AppendLine("  The renderer's code is under the MIT licence (Copyright (c) 2024 Florian Körner).");
            sb.AppendLine($"  Used in {mapping.Pictures.Count(p => p.Person != null)} pictures.");
            sb.AppendLine();
        }
        string apache = "/usr/share/common-licenses/Apache-2.0";
        // The licence text is added once, however many sets carry it, and the comparison is exact:
        // a mapping that spells the licence differently gets no full text.
        if (mapping.Sets.Values.Any(s => s.Licence == "Apache-2.0"))
        {
            sb.AppendLine("The Apache License, Version 2.0, in full (also at https://www.apache.org/licenses/LICENSE-2.0):");
            sb.AppendLine();
            // The text comes from the machine's own copy where there is one, so the output can
            // differ between machines.
            sb.AppendLine(File.Exists(apache) ? File.ReadAllText(apache) : "https://www.apache.org/licenses/LICENSE-2.0.txt");
        }
        return sb.ToString();
    }
}
