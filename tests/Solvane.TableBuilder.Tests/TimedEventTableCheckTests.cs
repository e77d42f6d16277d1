/*
 * Builds five small tables around one timed event and checks that a row with a missing reference
 * or an impossible amount fails the build. The constructor writes sound sources, the first test
 * proves that they pass, and the theory replaces one event table per case before building again.
 * Sources and output share a temporary folder, which Dispose deletes after each case.
 */
using Solvane.TableBuilder;

namespace Solvane.TableBuilder.Tests;

/// <summary>The timed events' checks: each event's board, unlocking map task and rewards exist.</summary>
public sealed class TimedEventTableCheckTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tablebuilder-timed-");
    string Content => Path.Combine(_root.FullName, "content");
    string List => Path.Combine(_root.FullName, "Tables.list");

    /// <summary>
    /// Each reference has its target in the constructor's tables: boardId 3 is the board,
    /// unlockOrder 1 the map task, and reward 5 the coin.
    /// </summary>
    const string kEvent = """{ "TimedEventConfigMap": { "1": { "id": 1, "boardId": 3, "duration": 86400, "unlockOrder": 1, "reward": 5 } } }""";
    /// <summary>
    /// Both levels belong to event 1, and activityExp climbs from 0 to 10. A reward maps an
    /// object's id to its amount, so level 2 gives 20 of object 5.
    /// </summary>
    const string kLevels = """
        { "TimedEventLevelConfigSlice": [
          { "level": 1, "activityExp": 0, "eventId": 1, "reward": { "5": 10 } },
          { "level": 2, "activityExp": 10, "eventId": 1, "reward": { "5": 20 } } ] }
        """;

    public TimedEventTableCheckTests()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(List, "TaskConfig int\nMergeBoardConfig int\nObjCoinConfig int\nTimedEventConfig int\nTimedEventLevelConfig list\n");
        Source("TaskConfig", """{ "TaskConfigMap": { "1": { "id": 1 } } }""");
        Source("MergeBoardConfig", """{ "MergeBoardConfigMap": { "3": { "id": 3, "colCount": 7, "rowCount": 9 } } }""");
        Source("ObjCoinConfig", """{ "ObjCoinConfigMap": { "5": { "id": 5, "type": "MergeCoin" } } }""");
        Source("TimedEventConfig", kEvent);
        Source("TimedEventLevelConfig", kLevels);
    }

    public void Dispose() => _root.Delete(true);

    void Source(string table, string json) => File.WriteAllText(Path.Combine(Content, table + ".json"), json);

    /// <summary>
    /// Hands back the errors alone; an empty list means the build succeeded.
    /// </summary>
    IReadOnlyList<string> Build() =>
        TableBuilder.Build(new BuildOptions { ContentDir = Content, TableList = List, OutDir = Path.Combine(_root.FullName, "out") }).Errors;

    [Fact]
    public void An_event_on_a_board_with_a_climbing_ladder_builds() => Assert.Empty(Build());

    /// <summary>
    /// The unchanged tables supply the valid ids, so board 9, task 7 and object 77 fail because no
    /// row has them. The last case names a real object but gives 0 of it.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "TimedEventConfig", """{ "TimedEventConfigMap": { "1": { "id": 1, "boardId": 9, "duration": 86400 } } }""", "boardId 9 is no board" },
        { "TimedEventConfig", """{ "TimedEventConfigMap": { "1": { "id": 1, "boardId": 3, "duration": 0 } } }""", "duration must be above 0" },
        { "TimedEventConfig", """{ "TimedEventConfigMap": { "1": { "id": 1, "boardId": 3, "duration": 60, "unlockOrder": 7 } } }""", "unlockOrder 7 is no map task" },
        { "TimedEventConfig", """{ "TimedEventConfigMap": { "1": { "id": 1, "boardId": 3, "duration": 60, "reward": 77 } } }""", "reward names object 77" },
        { "TimedEventLevelConfig", """{ "TimedEventLevelConfigSlice": [ { "level": 1, "eventId": 1, "reward": { "77": 1 } } ] }""", "level 1 rewards object 77" },
        { "TimedEventLevelConfig", """{ "TimedEventLevelConfigSlice": [ { "level": 1, "eventId": 1, "reward": { "5": 0 } } ] }""", "level 1 rewards 0 of object 5" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_row_fails_the_build_naming_it(string table, string json, string expected)
    {
        Source(table, json);
        var errors = Build();
        // All three parts must stand in the same message, so an error about another table cannot
        // satisfy the case.
        Assert.Contains(errors, e => e.Contains("error TB010", StringComparison.Ordinal) && e.Contains(table + ".json", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }
}
