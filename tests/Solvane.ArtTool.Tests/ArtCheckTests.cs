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
    public void A_file_that_is_not_a_picture_counts_as_missing()
    {
        File.WriteAllText(Path.Combine(mFolder, "findgame", "ui_diamond.png"), "not a picture");
        Assert.Equal(["findgame/ui_diamond.png"], ArtCheck.Missing(mMapping, mFolder));
    }
}
