/*
 * Drives three role rows through a map fixture, from the tables before the start to the student
 * manager after a role reward has been committed. Each row object goes into both the map's tables
 * and the board's economy tables, so the map side and the reward side read the same data. The rows
 * must be in place before the fixture starts.
 */
using Config;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Map;

/// <summary>Students: the role tab's series, unlocks through role rewards, and the role table by id.</summary>
public sealed class StudentManTests : MainBoardTest
{
    [Fact]
    public void The_role_tab_has_four_series_and_a_role_reward_unlocks_a_student_once()
    {
        var t = new MapTables().Area(1);
        var f = new MapFixture(t);
        foreach (var (id, type, series, hidden) in new[] { (71001, RoleType.MainRole, 1, false), (71002, RoleType.EventRole, 3, false), (71003, RoleType.EventRole, 3, true) })
        {
            // UnlockReward reads as id and count: "5:10" comes back from GetItemUnlockReward with
            // a Count of 10.
            var row = new RoleConfig { Id = id, Type = type, SeriesId = series, IsHidden = hidden, UnlockReward = "5:10" };
            t.roles[id] = row;
            f.board.tables.economy.roles[id] = row;
        }
        // The row is already in the tables, yet the lookup gives null until Start has run.
        Assert.Null(f.map.mapRoleMan.GetRoleConfigById(71001));
        f.Start();
        var students = f.map.studentMan;
        Assert.Equal([(1, "#NPCSeriesTag1"), (2, "#NPCSeriesTag2"), (3, "#NPCSeriesTag3"), (4, "Traffic")], students.series.Select(s => (s.id, s.name)));
        Assert.Equal(71001, f.map.mapRoleMan.GetRoleConfigById(71001)!.Id);

        f.board.rewards.CommitReward(f.board.rewards.BeginReward(71002, 1, GameAction.Task, RewardFlags.None));
        Assert.True(students.IsStudentUnlocked(71002));
        Assert.False(f.board.rewards.IsRewardPossible(71002, 1));
        Assert.False(students.UnlockStudent(71002, GameAction.Task));
        var unlocked = new List<int>();
        // Two rows are event roles, but 71003 was never rewarded, so just 71002 is filled in.
        Assert.Equal(1, students.FillUnlockedStudentByType(RoleType.EventRole, unlocked));
        Assert.Equal([71002], unlocked);
        var items = new List<int>();
        Assert.Equal(1, students.FillItemForSeriesOrdered(3, items));   // the hidden role is left out
        Assert.Equal(10, students.GetItemUnlockReward(71001)!.Count);
    }
}
