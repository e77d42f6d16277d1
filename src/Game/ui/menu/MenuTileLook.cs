using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// What each shown tile of the map's menu looks like as last drawn, for the scripted plays and the tests: its name
/// inside the tile and clear of its rounded border, its count-down or count (and the band behind it) between its
/// picture and its name, touching neither (a little room kept under the picture), and any other words on it (the piggy bank's gems, an offer's discount, a
/// locked feature's level) over none of those.
/// </summary>
public static class MenuTileLook
{
    /// <summary>How far a tile's words keep from its foot and its sides (its rounded border and a little air), in design units.</summary>
    public const float kFootClear = 7f, kSideClear = 3f;
    /// <summary>The room between a tile's picture and the count-down (or its plate) under it, in design units.</summary>
    public const float kPictureGap = 3f;
    /// <summary>The least a tile name's ring must be: how solid, how dark at most (0 black .. 1 white), how wide in pixels.</summary>
    const float kRingAlpha = 0.8f, kRingLightness = 0.3f, kRingPixels = 0.75f;
    /// <summary>The most a name's ring may reach as a share of its drawn letter size: wider, it fills the letters' holes.</summary>
    public const float kRingShare = 0.14f;
    /// <summary>The most of a tile's picture an offer's discount tag may cover.</summary>
    const float kTagShare = 0.25f;

    static float Lightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    static readonly string[] kNames = ["Title", "Text", "Name"];
    static readonly string[] kCounts = ["CD", "Count", "Countdown", "Time", "TextCountDown"];
    static readonly string[] kOtherWords = ["Gems", "Text", "Level"];
    static readonly string[] kMarks = ["Full", "StateTwo", "StateThree"];

    /// <summary>The faults of every tile the menu shows now, each naming its tile; with the names of the tiles looked at.</summary>
    public static List<string> Faults(Node menu, ICollection<string>? looked = null)
    {
        var faults = new List<string>();
        foreach (var tile in Tiles(menu))
        {
            looked?.Add(tile.Name);
            Check(tile, faults);
        }
        return faults;
    }

    /// <summary>The menu's outermost shown buttons (an entry, not a button inside it), the board's button aside.</summary>
    public static List<Node> Tiles(Node menu)
    {
        var buttons = new List<Button>();
        menu.GetComponentsInChildren(buttons);
        var tiles = new List<Node>();
        foreach (var b in buttons)
        {
            var n = b.Node;
            // The broadcast band is a passing notice over the map, not an entry.
            if (!n.ActiveInHierarchy || n.RectTransform!.ScreenRect.IsEmpty || n.Name is "BtnBoard" or "EntryBroadcast") continue;
            bool inner = false;
            for (var p = n.Parent; p != null && p != menu; p = p.Parent)
                if (p.GetComponent<Button>() != null) inner = true;
            if (!inner) tiles.Add(n);
        }
        return tiles;
    }

    static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>Whether <paramref name="a"/> comes nearer the picture <paramref name="picture"/> than <paramref name="gap"/> (screen units).</summary>
    static bool Against(Rect a, Rect picture, float gap) =>
        Overlap(a, Rect.FromMinMax(new(picture.XMin - gap, picture.YMin - gap), new(picture.XMax + gap, picture.YMax + gap)));

    /// <summary>The box a text's letters took when last drawn, placed in its own box by its alignment (the screen's y runs up).</summary>
    public static Rect Letters(Text t)
    {
        var box = t.Node.RectTransform!.ScreenRect;
        float w = t.DrawnWidth, h = t.DrawnHeight;
        float x = box.XMin + (box.Width - w) * t.Alignment.Horizontal();
        float y = box.YMax - h - (box.Height - h) * t.Alignment.Vertical();
        return new Rect(x, y, w, h);
    }

    static IEnumerable<Node> Shown(Node n)
    {
        if (!n.ActiveInHierarchy) yield break;
        yield return n;
        for (int i = 0; i < n.ChildCount; i++)
            foreach (var c in Shown(n.GetChild(i))) yield return c;
    }

    static IEnumerable<Text> Words(Node tile, string[] names)
    {
        foreach (var n in Shown(tile))
            if (names.Contains(n.Name) && n.GetComponent<Text>() is { Value.Length: > 0 } t && t.DrawnWidth > 0) yield return t;
    }

    /// <summary>
    /// White letters alone do not read on the tiles' light colours (nor on a bar's bright fill): a solid dark ring, at
    /// least a pixel wide and no wider than the letters keep their holes open at, does. The ring is judged as drawn:
    /// switched off it reached nowhere.
    /// </summary>
    public static void RingFaults(Text words, string what, List<string> faults)
    {
        if (words.GetComponent<TextShadow>() is not { Outline: true } ring || ring.EffectColor.A < kRingAlpha
            || Lightness(ring.EffectColor) > kRingLightness || ring.DrawnReach < kRingPixels)
            faults.Add($"{what}: the words \"{words.Value}\" have no solid dark ring a pixel wide to read by on its tile");
        else if (ring.DrawnReach > kRingShare * words.DrawnFontSize)
            faults.Add($"{what}: the words \"{words.Value}\" are drawn at {words.DrawnFontSize:0.#} px, too small for their "
                + $"{ring.DrawnReach:0.#} px ring, which fills their letters");
    }

    static void Check(Node tile, List<string> faults)
    {
        var box = tile.RectTransform!.ScreenRect;
        string what = tile.Name;
        float unit = box.Height / MapMenuEdges.kEntryH, gap = (kPictureGap - 0.5f) * unit;
        var inner = Rect.FromMinMax(new(box.XMin + kSideClear * unit, box.YMin + kFootClear * unit), new(box.XMax - kSideClear * unit, box.YMax));
        Node? name = null;
        foreach (var n in kNames)
            if (tile.Find(n) is { } found) { name = found; break; }
        Rect? named = null;
        if (name is { ActiveInHierarchy: true } && name.GetComponent<Text>() is { Value.Length: > 0, DrawnWidth: > 0 } caption)
        {
            var at = Letters(caption);
            named = at;
            if (at.XMin < inner.XMin - 0.5f || at.XMax > inner.XMax + 0.5f || at.YMin < inner.YMin - 0.5f || at.YMax > inner.YMax + 0.5f)
                faults.Add($"{what}: the name \"{caption.Value}\" {at} reaches the tile's border (inside {inner} of {box})");
            RingFaults(caption, what, faults);
        }
        // The column's fold switch: its word ("Less", "More") on the switch's grey, under its arrow.
        if (tile.Name == "BtnSwitch")
            foreach (var word in Words(tile, ["Text"]))
                RingFaults(word, what, faults);
        Rect? picture = tile.Find("Icon") is { ActiveInHierarchy: true } icon && icon.GetComponent<Image>() is { Sprite: not null }
            ? icon.RectTransform!.ScreenRect
            : tile.Find("Pic") is { ActiveInHierarchy: true } pic ? pic.RectTransform!.ScreenRect : null;
        var counts = Words(tile, kCounts).ToList();
        foreach (var count in counts)
        {
            var at = Letters(count);
            if (named is { } n && Overlap(at, n)) faults.Add($"{what}: the count \"{count.Value}\" {at} is drawn over the name {n}");
            if (picture is { } p && Against(at, p, gap)) faults.Add($"{what}: the count \"{count.Value}\" {at} stands against the picture {p}");
            // The band a count stands on (a plate, the season's badge) covers neither the picture nor the name.
            for (var holder = count.Node; holder != null && holder != tile; holder = holder.Parent)
                if (holder.GetComponent<Image>() != null && holder.RectTransform!.ScreenRect is var band)
                {
                    if (picture is { } q && Against(band, q, gap)) faults.Add($"{what}: the band of \"{count.Value}\" {band} touches the picture {q}");
                    if (named is { } m && Overlap(band, m)) faults.Add($"{what}: the band of \"{count.Value}\" {band} covers the name {m}");
                }
        }
        foreach (var other in Words(tile, kOtherWords))
        {
            if (other.Node == name) continue;
            var at = Letters(other);
            // A locked feature's level stands on its tag in the count's place, covering the count it has until then.
            bool lockTag = other.Node.Parent?.Parent?.Name == FeatureLockOverlay.kLock;
            if (!lockTag)
                foreach (var count in counts)
                    if (Overlap(at, Letters(count))) faults.Add($"{what}: \"{other.Value}\" {at} is drawn over the count \"{count.Value}\" {Letters(count)}");
            if (named is { } n && Overlap(at, n)) faults.Add($"{what}: \"{other.Value}\" {at} is drawn over the name {n}");
        }
        // An offer's discount tag keeps to a corner of the picture: off its middle, over no more than a quarter of it.
        if (picture is { } pc && tile.Find("Discount") is { ActiveInHierarchy: true } tag && tag.RectTransform!.ScreenRect is var tr)
        {
            float w = MathF.Min(tr.XMax, pc.XMax) - MathF.Max(tr.XMin, pc.XMin), h = MathF.Min(tr.YMax, pc.YMax) - MathF.Max(tr.YMin, pc.YMin);
            float share = w > 0 && h > 0 ? w * h / MathF.Max(pc.Width * pc.Height, 1e-6f) : 0f;
            if (tr.Contains(pc.Center) || share > kTagShare)
                faults.Add($"{what}: its discount tag {tr} covers {share:P0} of the picture {pc}, or its middle");
        }
        // A mark of state (the piggy bank full) stands over no words.
        foreach (var mark in kMarks)
            if (tile.Find(mark) is { ActiveInHierarchy: true } m && m.RectTransform!.ScreenRect is var mr)
            {
                foreach (var count in counts)
                    if (Overlap(mr, Letters(count))) faults.Add($"{what}: its {mark} mark {mr} covers the count \"{count.Value}\"");
                if (named is { } n && Overlap(mr, n)) faults.Add($"{what}: its {mark} mark {mr} covers the name");
            }
    }
}
