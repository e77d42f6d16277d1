using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// The board's finger asks the running game whether the player is in the free speed-up test's group 2 and has a free
/// speed-up left: the player's drawn group and the board's count of free speed-ups used answer it.
/// </summary>
public sealed class FreeSpeedupGuidePortTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_board_s_guide_reads_the_player_s_test_group_and_the_free_speed_ups_left(int group)
    {
        using var g = TestGame.OnBoard();
        // The player's group of the free speed-up test, as a server or the draw gives it.
        var user = g.game!.archiveMan!.SerializeArchive(false);
        user.PlayerBaseData.Groups[UIUtility.kFreeSpeedupTest - 1] = group;
        Assert.True(g.game.archiveMan._InitializeGameArchive(user, newUser: false));
        var port = GameScope.Get<IBoardGuidePort>();
        Assert.Equal(group == 2, port.IsFreeSpeedupTestGroupB());

        var env = g.game.GetManager<MergeBoardMan>().managers.env;
        int allowed = env.GetGlobalConfig().FreeSpeedUpTimes;
        Assert.True(allowed > 0, "the shipped settings give no free speed-up");
        env.GetGlobalData().FreeSpeedUpUsed = allowed - 1;
        Assert.True(port.IsFreeSpeedupAvailable());
        env.GetGlobalData().FreeSpeedUpUsed = allowed;
        Assert.False(port.IsFreeSpeedupAvailable(), "a free speed-up is offered past the allowance");
    }
}
