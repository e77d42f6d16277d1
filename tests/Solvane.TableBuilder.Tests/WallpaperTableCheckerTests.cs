/*
 * Builds a one-row wallpaper table with ids at and just beyond both ends of the allowed range,
 * 30001 to 95536, which holds 65,536 ids.
 */
namespace Solvane.TableBuilder.Tests;

/// <summary>The wallpaper table: a row the owned wallpapers' record cannot hold is refused.</summary>
public sealed class WallpaperTableCheckerTests : CheckerTest
{
    public WallpaperTableCheckerTests() : base("wallpaper", "ObjWallpaperConfig int\n") { }

    [Theory]
    [InlineData(30001, null)]
    [InlineData(95536, null)]
    [InlineData(30000, "row 30000: wallpaper ids run from 30001 to 95536")]
    [InlineData(95537, "row 95537: wallpaper ids run from 30001 to 95536")]
    public void A_wallpaper_must_have_an_id_the_owned_set_holds(int id, string? error)
    {
        // The id is written as both key and field, because a mismatch between them would be an
        // error of its own.
        Source("ObjWallpaperConfig", $$"""{ "ObjWallpaperConfigMap": { "{{id}}": { "id": {{id}}, "backGroundBG": "wallpaper:meadow.png" } } }""");
        var errors = Build();
        if (error == null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains("ObjWallpaperConfig.json", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
    }
}
