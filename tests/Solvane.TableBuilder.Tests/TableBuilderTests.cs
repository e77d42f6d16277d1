/*
 * Runs the table builder end to end on JSON sources in a temporary folder and checks the
 * containers, the manifest and the wording of its errors. The constructor lays down a table list
 * and three sound one-row sources. A test then overwrites or adds sources through Source, calls
 * Build, and reads the result or the output folder. Sources, list and output all live under _root,
 * which Dispose deletes. xUnit makes a new instance for each test case, so a changed list or
 * source never reaches another case.
 */
using System.Text.Json;
using Config;
using Solvane.TableBuilder;
using SolvaneMerge;

namespace Solvane.TableBuilder.Tests;

public sealed class TableBuilderTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tablebuilder-");
    string Content => Path.Combine(_root.FullName, "content");
    string Out => Path.Combine(_root.FullName, "out");
    string List => Path.Combine(_root.FullName, "Tables.list");
    static readonly byte[] sKey = Convert.FromHexString("00112233445566778899aabbccddeeff");

    /// <summary>
    /// Leaves a state that builds without errors, so a test that changes one source knows where a
    /// new error comes from.
    /// </summary>
    public TableBuilderTests()
    {
        Directory.CreateDirectory(Content);
        // A line gives the table, the kind of its key and, for a string key, the fields that form
        // it in order: "configVersion id" makes the key 0_12000701 below. A list table has rows
        // without keys.
        File.WriteAllText(List, "# test tables\nGuideMerge int\nComMergeChestConfig string configVersion id\nGlobalConfig list instance\n");
        Source("GuideMerge", """{ "GuideMergeMap": { "3": { "id": 3, "actions": [1, 2], "Tags": ["x"] } } }""");
        Source("ComMergeChestConfig", """{ "ComMergeChestConfigMap": { "0_12000701": { "configVersion": 0, "id": 12000701, "capacity": 2 } } }""");
        // The comment inside the source is deliberate: the builder must accept it, though it
        // refuses a trailing comma (last case of BadSources). The row fills its lists because the
        // build refuses ones that are too short, such as an empty RankingWorldTopAvatar.
        Source("GlobalConfig", """
            // one settings row
            { "GlobalConfigSlice": [ { "version": 2, "mergeEnergyPrice": [10, 20], "bubbleBonus": { "12000001": 5 },
              "boardColors": ["#FFFFFF"], "mysteryStoreRefreshTime": [0], "studentAnchorPointAmount": [2, 4], "studentGroupTotal": [3, 5], "studentShowInterval": [20, 120], "NoticeShowIntervalMinMaxSec": [60, 180], "RankingWorldTopAvatar": [1, 3], "RankingWorldNormalAvatar": [4, 100] } ] }
            """);
    }

    public void Dispose() => _root.Delete(true);

    /// <summary>
    /// Replaces the whole file if the table already has one. The file name matters: the builder
    /// matches sources to the list by it.
    /// </summary>
    void Source(string table, string json) => File.WriteAllText(Path.Combine(Content, table + ".json"), json);

    /// <summary>
    /// Without a key the containers are written plain. Repeated calls in one test share the output
    /// folder, so a later build overwrites the files of an earlier one.
    /// </summary>
    BuildResult Build(byte[]? key = null) =>
        TableBuilder.Build(new BuildOptions { ContentDir = Content, TableList = List, OutDir = Out, WrapKey = key });

    [Fact]
    public void Plain_and_wrapped_builds_hold_the_same_containers_and_a_manifest_of_every_file()
    {
        Assert.Empty(Build().Errors);
        // Read before the second build, which writes the wrapped container to this same path.
        var plain = File.ReadAllBytes(Path.Combine(Out, "lua/gen/GlobalConfigConf.bytes"));
        Assert.Equal(2, GlobalConfigConf.Parser.ParseFrom(plain).GlobalConfigSlice[0].Version);

        var result = Build(sKey);
        Assert.Empty(result.Errors);
        // Three listed tables of one row each.
        Assert.Equal((3, 3L), (result.TablesWritten, result.RowsWritten));
        var wrapped = File.ReadAllBytes(Path.Combine(Out, "lua/gen/GlobalConfigConf.bytes"));
        Assert.Equal("$QVF$"u8.ToArray(), wrapped[..5]);
        // The encrypted part starts after the header, and the key goes in as the text KeyText
        // makes of it, not as raw bytes. Equality with the plain file proves that wrapping leaves
        // the content unchanged.
        var unwrapped = EL.DwarfUtility.Decrypt(wrapped[TableFile.HeaderLength..], TableFile.KeyText(sKey));
        Assert.Equal(plain, unwrapped);

        var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "res_data.json"))).RootElement;
        // Names are relative to the lua folder and stand in name order, not in the order of the
        // list, which starts with GuideMerge.
        Assert.Equal(["gen/ComMergeChestConfigConf.bytes", "gen/GlobalConfigConf.bytes", "gen/GuideMergeConf.bytes"],
            manifest.EnumerateObject().Select(p => p.Name));
        // An entry is one text split by '#': the file name, then its length in bytes. The length
        // is that of the file as written, header included, so it is compared with the wrapped
        // bytes.
        var fields = manifest.GetProperty("gen/GlobalConfigConf.bytes").GetString()!.Split('#');
        Assert.Equal(("GlobalConfigConf.bytes", wrapped.Length.ToString()), (fields[0], fields[1]));
    }

    [Fact]
    public void An_unloaded_table_is_checked_but_no_file_or_manifest_entry_is_built_for_it()
    {
        File.AppendAllText(List, "HomeItemConfig int unloaded\n");
        // A wrong id proves that the rows of an unloaded table are still checked; the sound source
        // after it shows what such a table leaves out of the output.
        Source("HomeItemConfig", """{ "HomeItemConfigMap": { "88001": { "id": 88002 } } }""");
        Assert.Contains(Build().Errors, e => e.Contains("the row's id 88002 differs from its key 88001", StringComparison.Ordinal));

        Source("HomeItemConfig", """{ "HomeItemConfigMap": { "88001": { "id": 88001 } } }""");
        var result = Build();
        Assert.Empty(result.Errors);
        // Still three and three, although four tables are listed: an unloaded table adds neither
        // to the tables nor to the rows.
        Assert.Equal((3, 3L), (result.TablesWritten, result.RowsWritten));
        Assert.False(File.Exists(Path.Combine(Out, "lua/gen/HomeItemConfigConf.bytes")));
        var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "res_data.json"))).RootElement;
        Assert.DoesNotContain("gen/HomeItemConfigConf.bytes", manifest.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Each source replaces a sound one. Errors name a keyed row by its quoted key, a list row by
    /// its index from 0 (#1 is the second), and a row of an A/B group as A/#0. List elements count
    /// from 0 too, so "actions"[1] is the 2.5. Integer keys are compared by value, which makes "03"
    /// a repeat of "3".
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        // table, source, text the error must contain (file, row and field named)
        { "GuideMerge", """{ "GuideMergeMap": { "3": { "id": 3, "prority": 1 } } }""", "row \"3\", field \"prority\": GuideMerge has no such field" },
        { "GuideMerge", """{ "GuideMergeMap": { "3": { "id": 3, "priority": "high" } } }""", "row \"3\", field \"priority\": expected a 32-bit integer, got the text \"high\"" },
        { "GuideMerge", """{ "GuideMergeMap": { "3": { "id": 3, "actions": [1, 2.5] } } }""", "row \"3\", field \"actions\"[1]: expected a 32-bit integer" },
        { "GuideMerge", """{ "GuideMergeMap": { "3": { "id": 4 } } }""", "row \"3\", field id: the row's id 4 differs from its key 3" },
        { "GuideMerge", """{ "GuideMergeMap": { "three": { "id": 3 } } }""", "row \"three\", field (key): the key of this table must be a 32-bit integer" },
        { "ComMergeChestConfig", """{ "ComMergeChestConfigMap": { "12000701_0": { "configVersion": 0, "id": 12000701 } } }""", "row \"12000701_0\", field configVersion, id: the key must be \"{configVersion}_{id}\" of the row, that is \"0_12000701\"" },
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "version": 1 }, { "bubbleBonus": { "x": 1 } } ] }""", "row #1, field \"bubbleBonus\"[\"x\"]: map key \"x\" is not a 32-bit integer" },
        { "GlobalConfig", """{ "GlobalConfigSliceAB": { "A": { "GlobalConfigSlice": [ { "ClientHttpContinue": 1 } ] } } }""", "row A/#0, field \"ClientHttpContinue\": expected true or false, got the number 1" },
        { "GlobalConfig", """{ "GlobalConfigRows": [] }""", "unknown container field \"GlobalConfigRows\"" },
        { "GuideMerge", """{ "GuideMergeMap": { "3": { "id": 3 }, "03": { "id": 3 } } }""", "row \"03\", field (key): the key is given twice (first as \"3\")" },
        { "GuideMerge", """{ "GuideMergeMap": { "3": { "id": 3 }, "3": { "id": 3, "priority": 2 } } }""", "row \"3\", field (key): the key is given twice" },
        { "ComMergeChestConfig", """{ "ComMergeChestConfigMap": { "0_12000701": { "configVersion": 0, "id": 12000701 }, "0_12000701": { "configVersion": 0, "id": 12000701 } } }""", "row \"0_12000701\", field (key): the key is given twice" },
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "version": 1 }, ] }""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_rejected_with_its_file_row_and_field(string table, string source, string expected)
    {
        Source(table, source);
        var errors = Build().Errors;
        // One fault must give exactly one error. Some of the GlobalConfig cases also leave out
        // lists that the sound row fills, and that must not add a second message.
        var e = Assert.Single(errors);
        Assert.Contains(Path.Combine(Content, table + ".json"), e);
        Assert.Contains(expected, e);
        // The output folder is new for this case, so a manifest could only come from the failed
        // build.
        Assert.False(File.Exists(Path.Combine(Out, "res_data.json")));
    }

    /// <summary>
    /// The size text is pasted into the row as JSON members. A missing count has its own message,
    /// apart from a count below 1.
    /// </summary>
    [Theory]
    [InlineData("\"colCount\": 0, \"rowCount\": 9", "field \"colCount\": must be at least 1, got 0")]
    [InlineData("\"colCount\": 7, \"rowCount\": -2", "field \"rowCount\": must be at least 1, got -2")]
    [InlineData("\"colCount\": 7", "field \"rowCount\": must be given and at least 1")]
    public void A_board_of_no_cells_is_rejected_with_its_file_and_row(string size, string expected)
    {
        File.AppendAllText(List, "MergeBoardConfig int\n");
        Source("MergeBoardConfig", "{ \"MergeBoardConfigMap\": { \"1\": { \"id\": 1, " + size + " } } }");
        var e = Assert.Single(Build().Errors);
        Assert.Contains(Path.Combine(Content, "MergeBoardConfig.json"), e);
        Assert.Contains("row \"1\", " + expected, e);
    }

    [Fact]
    public void A_board_patch_may_leave_the_size_as_it_is()
    {
        File.AppendAllText(List, "MergeBoardConfig int\n");
        // The patch row for group B gives its id and the one field it changes. The size rule
        // applies to the full row, so the missing colCount and rowCount are no error here.
        Source("MergeBoardConfig", """{ "MergeBoardConfigMap": { "1": { "id": 1, "colCount": 7, "rowCount": 9 } }, "MergeBoardConfigMapABPatch": { "B": { "MergeBoardConfigMap": { "1": { "id": 1, "imgBG": "x" } } } } }""");
        Assert.Empty(Build().Errors);
    }

    [Fact]
    public void An_enum_value_must_exist()
    {
        File.AppendAllText(List, "ObjCoinConfig int\n");
        Source("ObjCoinConfig", """{ "ObjCoinConfigMap": { "1": { "id": 1, "type": "Gems" } } }""");
        var e = Assert.Single(Build().Errors);
        Assert.Contains("row \"1\", field \"type\": \"Gems\" is not a value of CoinType", e);
    }

    [Fact]
    public void Every_listed_table_needs_a_source_and_no_other_source_is_taken()
    {
        // Makes two independent faults, a listed table without a source and a source without a
        // listed table. One build must report both, and nothing else.
        File.Delete(Path.Combine(Content, "GuideMerge.json"));
        Source("NotATable", "{}");
        var errors = Build().Errors;
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("NotATable is not a table of the table list"));
        Assert.Contains(errors, e => e.Contains("the table GuideMerge has no source file"));
    }

    [Fact]
    public void Files_of_tables_no_longer_listed_are_removed_from_the_output()
    {
        // The first build creates the lua/gen folder; without it, writing the stale file below
        // would throw.
        Assert.Empty(Build().Errors);
        File.WriteAllBytes(Path.Combine(Out, "lua/gen/OldTableConf.bytes"), [1]);
        Assert.Empty(Build().Errors);
        Assert.False(File.Exists(Path.Combine(Out, "lua/gen/OldTableConf.bytes")));
    }
}
