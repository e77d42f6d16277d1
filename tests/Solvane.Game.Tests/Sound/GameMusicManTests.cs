/*
 * Drives one GameMusicMan against the shipped tables and checks which track ends up on its
 * MusicPlayer. The constructor and Dispose wrap each test in its own game, entered service scope
 * and log capture. Tests call the Play methods, then compare the player's group and asset, the
 * remembered career id and the number of warnings logged. To prove that a call switches nothing,
 * they first put a marker track on the channel with Mark and expect it to be still there
 * afterwards.
 */
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Sound;

/// <summary>The game scene's track chooser: common, first guide, shop, a career's and the guide's track, each switched to once.</summary>
public sealed class GameMusicManTests : IDisposable
{
    // The shipped tables: the career rows are the shipped career table's.
    readonly TestGame g = TestGame.Shipped<GameMainMergeState>(tutorial: TestGame.Tutorial.Skipped);
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
    readonly LogCapture log;
    readonly GameMusicMan man;

    public GameMusicManTests()
    {
        mEntered = g.services.Enter();
        log = new LogCapture(g.services);
        var node = g.host.Engine.CreateNode("GameMusicMan");
        node.AddComponent<EL.MusicPlayer>();
        man = node.AddComponent<GameMusicMan>();
        // The chooser splits this string at the colon: the tests expect group "common_audio" and
        // asset "au_bgm_guide.mp3" on the player.
        man.guideMusic = () => "common_audio:au_bgm_guide.mp3";
    }

    /// <summary>
    /// Tears down in reverse order of construction: the log capture and the entered scope both come
    /// from g.services, so the game goes last.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        mEntered.Dispose();
        g.Dispose();
    }

    (string?, string?) track => (man.player.group, man.player.asset);

    /// <summary>Puts another track on the channel, so that a later switch (or none) shows.</summary>
    void Mark() => man.player.SetMusic("test", "marker.mp3");

    [Fact]
    public void A_career_track_is_switched_to_once_for_the_same_career()
    {
        // The shipped career table's first row.
        Assert.NotNull(global::Game.Instance);
        // These checks run first so that a missing career row or manager fails here, not as a
        // wrong track below.
        Assert.NotEmpty(global::Game.Instance!.configMan.GetObjCareerConfigs());
        Assert.NotNull(global::Game.Instance!.GetManager<ObjectMan>());
        Assert.NotNull(global::Game.Instance!.GetManager<ObjectMan>()!.GetCareerConfig(1));
        man.PlayCareerMusic(1);
        Assert.Equal(("common_audio", "au_board_ambient.mp3"), track);
        Mark();
        man.PlayCareerMusic(1);
        Assert.Equal(("test", "marker.mp3"), track);
        Assert.Equal(1, man.currentCareerId);
    }

    [Fact]
    public void An_unknown_career_warns_keeps_the_track_and_is_remembered_until_the_guide_track_replaces_it()
    {
        Mark();
        man.PlayCareerMusic(7);
        Assert.Equal(("test", "marker.mp3"), track);
        Assert.Equal(1, log.Count(LogLevel.Warning, "no config for career 7"));
        // Career 7 was stored even though it has no track, so the repeat call counts as the same
        // career and both warnings stay at one.
        man.PlayCareerMusic(7);
        Assert.Equal(1, log.Count(LogLevel.Warning, "no config for career 7"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "set music to career 7"));
        Assert.Equal(7, man.currentCareerId);
        man.PlayNoCareerMusic();
        Assert.Equal(("common_audio", "au_bgm_guide.mp3"), track);
        Assert.Equal(1, log.Count(LogLevel.Warning, "set music to guide"));
        Assert.Equal(0, man.currentCareerId);
    }

    [Fact]
    public void Right_after_creation_the_guide_track_is_switched_to_and_a_second_call_changes_nothing()
    {
        // A new chooser holds -1 rather than 0, the id that the guide track leaves behind, so the
        // first call still switches.
        Assert.Equal(-1, man.currentCareerId);
        man.PlayNoCareerMusic();
        Assert.Equal(("common_audio", "au_bgm_guide.mp3"), track);
        Mark();
        man.PlayNoCareerMusic();
        Assert.Equal(("test", "marker.mp3"), track);
    }

    [Fact]
    public void The_fixed_tracks_reset_the_career_and_the_shop_is_told_as_the_common_track()
    {
        man.PlayCareerMusic(5);
        man.PlayShopMusic();
        Assert.Equal(GameMusicMan.kShop, ((string, string))track!);
        Assert.Equal(0, man.currentCareerId);
        man.PlayCommonMusic();
        Assert.Equal(GameMusicMan.kCommon, ((string, string))track!);
        // One of the two comes from PlayShopMusic, which logs the common track's message, and the
        // other from PlayCommonMusic.
        Assert.Equal(2, log.Count(LogLevel.Warning, "GameMusicMan ----> set music to common"));
        man.PlayFirstGuideMusic();
        Assert.Equal(GameMusicMan.kFirstGuide, ((string, string))track!);
        // A career after a fixed track is switched to again.
        man.PlayCareerMusic(1);
        Assert.Equal(("common_audio", "au_board_ambient.mp3"), track);
    }

    [Fact]
    public void Stopping_clears_the_channel_and_the_career_so_the_guide_track_waits_for_a_career()
    {
        man.PlayCareerMusic(1);
        man.StopMusic();
        Assert.Equal(EL.MusicPlayer.State.Stop, man.player.state);
        Assert.Null(man.player.clip);
        // Stopping leaves 0, as the fixed tracks do, and not the -1 of a new chooser.
        Assert.Equal(0, man.currentCareerId);
    }
}
