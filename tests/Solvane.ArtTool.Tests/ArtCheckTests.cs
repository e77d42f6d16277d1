namespace Solvane.ArtTool.Tests;

/// <summary>The art check over a copy of the shipped pictures: it passes them whole and names every picture one lacks.</summary>
public sealed class ArtCheckTests : IDisposable
{
    readonly string mFolder = Directory.CreateTempSubdirectory().FullName;
    readonly ArtMapping mMapping;

    public ArtCheckTests()
    {
        string art = Path.Combine(Root(), "content", "art");
        foreach (var file in Directory.GetFiles(art, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(mFolder, Path.GetRelativePath(art, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        mMapping = ArtMapping.Load(Path.Combine(art, ArtMapping.FileName));
    }

    public void Dispose() => Directory.Delete(mFolder, true);

    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository");
    }

    [Fact]
    public void The_shipped_pictures_pass() => Assert.Empty(ArtCheck.Missing(mMapping, mFolder));

    [Theory]
    // A picture the find game names (its tick), a ghost's, and a window piece of the find game's own palette.
    [InlineData("findgame/ui_tick.png")]
    [InlineData("findgame/ghost_3.png")]
    [InlineData("ui_findpieces/button.png")]
    public void The_check_names_a_missing_picture(string picture)
    {
        File.Delete(Path.Combine(mFolder, picture));
        Assert.Equal([picture], ArtCheck.Missing(mMapping, mFolder));
    }

    [Fact]
    public void No_two_shipped_areas_postcards_or_wallpapers_show_the_same_picture() => Assert.Empty(ArtCheck.Shared(mMapping));

    static ArtMapping Mapping(string groups) => ArtMapping.Parse($$"""
        { "sets": { "noto": { "package": "p", "version": "1", "title": "t", "author": "a", "licence": "l", "url": "u" } }, "groups": { {{groups}} } }
        """, "icons.json");

    [Theory]
    // An area, the first wallpaper's thumbnail and the garden postcard all one landscape.
    [InlineData("""
        "ui_map": { "area1.png": { "icon": "national-park" } }, "wallpaper": { "icon_30001.png": { "icon": "national-park" } },
        "ui_postcard": { "bg_garden.png": { "icon": "national-park" } }
        """, "area 1 (ui_map/area1.png), the wallpapers (wallpaper/icon_30001.png), the postcard bg_garden.png (ui_postcard/bg_garden.png) all show the icon noto:national-park")]
    // Two areas alike, one picture recoloured with a small badge over it.
    [InlineData("""
        "ui_map": { "area5.png": { "icon": "bell" }, "icon_area8.png": { "layers": [ { "icon": "bell", "tint": "#E0B030" }, { "icon": "sparkles", "scale": 0.3 } ] } }
        """, "area 5 (ui_map/area5.png), area 8 (ui_map/icon_area8.png) all show the icon noto:bell")]
    // A wallpaper's tile and a postcard on the same landscape.
    [InlineData("""
        "wallpaper": { "seaside_tile.png": { "backdrop": "seaside_tile", "size": 128 } }, "ui_postcard": { "bg_sea.png": { "backdrop": "seaside", "size": 256 } }
        """, "the wallpapers (wallpaper/seaside_tile.png), the postcard bg_sea.png (ui_postcard/bg_sea.png) all show the backdrop seaside")]
    public void Subjects_that_show_one_picture_are_named(string groups, string report)
    {
        var shared = Assert.Single(ArtCheck.Shared(Mapping(groups)));
        Assert.StartsWith(report, shared);
    }

    [Fact]
    public void An_area_s_own_pictures_and_pictures_of_no_subject_may_share_one()
    {
        var mapping = Mapping("""
            "ui_map": { "area1.png": { "icon": "national-park" }, "icon_area1.png": { "icon": "national-park" }, "area1_large.png": { "size": 256, "icon": "national-park" } },
            "ui_menu": { "entry_map.png": { "icon": "national-park" } }
            """);
        Assert.Empty(ArtCheck.Shared(mapping));
    }

    [Fact]
    public void Each_shipped_person_s_icon_and_portrait_are_one_face() => Assert.Empty(ArtCheck.UnlikePortraits(mMapping));

    [Theory]
    [InlineData("""{ "hair": "bobCut", "hairColor": "e15c66" }""", true)]
    // The same options written in another order are the same person.
    [InlineData("""{ "hairColor": "6c4545", "hair": "long" }""", false)]
    public void A_person_whose_icon_and_portrait_differ_is_named(string icon, bool named)
    {
        var mapping = ArtMapping.Parse($$"""
            { "sets": { "noto": { "package": "p", "version": "1", "title": "t", "author": "a", "licence": "l", "url": "u" } },
              "avatars": { "package": "s", "version": "1", "core": "c", "coreVersion": "1", "title": "t", "author": "a", "licence": "l", "licenceUrl": "u", "url": "u" },
              "groups": { "ui_role": { "icon_role_71001.png": { "person": {{icon}} }, "role_71001.png": { "size": 256, "person": { "hair": "long", "hairColor": "6c4545" } } } } }
            """, "icons.json");
        var unlike = ArtCheck.UnlikePortraits(mapping);
        if (named) Assert.Equal(["ui_role/icon_role_71001.png and ui_role/role_71001.png draw two different people: give both the same options in icons.json"], unlike);
        else Assert.Empty(unlike);
    }

    [Fact]
    public void Every_shipped_building_site_is_drawn_as_the_place_being_built() => Assert.Empty(ArtCheck.UnbuiltSites(mMapping));

    [Theory]
    // A crane icon holding the goods the task makes: the look of a site the map showed before.
    [InlineData("""{ "layers": [ { "icon": "building-construction" }, { "icon": "cookie", "scale": 0.45 } ] }""", "is drawn as the icon noto:building-construction, not as a place being built")]
    // A site planning a bench where the task builds a stall.
    [InlineData("""{ "site": "bench" }""", "builds a bench, but map_parts/task107_built.png is a stall")]
    [InlineData("""{ "site": "stall" }""", null)]
    // A building the tool has no kind for, planned as its icon.
    [InlineData("""{ "site": "icon", "plan": "house" }""", null)]
    public void A_site_that_does_not_show_what_is_built_there_is_named(string site, string? why)
    {
        var mapping = Mapping($$"""
            "map_parts": { "task107_site.png": {{site}}, "task107_built.png": { "place": "stall", "icon": "cookie" } }
            """);
        var wrong = ArtCheck.UnbuiltSites(mapping);
        if (why == null) Assert.Empty(wrong);
        else Assert.Contains(why, Assert.Single(wrong));
    }

    [Fact]
    public void A_file_that_is_not_a_picture_counts_as_missing()
    {
        File.WriteAllText(Path.Combine(mFolder, "findgame", "ui_diamond.png"), "not a picture");
        Assert.Equal(["findgame/ui_diamond.png"], ArtCheck.Missing(mMapping, mFolder));
    }
}
