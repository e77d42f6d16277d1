/*
 * Drives ConfigMan through whole load passes over in-memory table files and checks what reaches
 * the table store, the error text, the progress and the log. Most tests fill a FakeTableFiles, run
 * CoLoadAll to its end and read the rows back through Data or ConfManager.GetCurrent(); others
 * call GetConfigBytes, SetAbTags or FolderTableFileSource directly. The store is shared by the
 * whole process, so a result needed for a later comparison is cloned first, and the base class
 * resets the store around each test. Log spans the whole test, not a single pass.
 */
using conf;
using conf.conf_loader;
using Config;
using EL;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Game.Tests.Tables;

[Collection(TableStoreCollection.Name)]
public sealed class TableLoadingTests : TableStoreTest
{
    static string KeyText => TableFile.KeyText(TableKeySetting.KeyValue()!);

    /// <summary>
    /// RunToEnd finishes the coroutine before this returns, so callers can read the results at
    /// once. There is no Reset here; tests that need one build their own ConfigMan.
    /// </summary>
    static ConfigMan LoadAll(FakeTableFiles files, Func<EL.Resource.ResourceManifest?>? manifest = null)
    {
        var man = new ConfigMan(files, manifest);
        ConfigMan.RunToEnd(man.CoLoadAll());
        return man;
    }

    /// <summary>
    /// The base ids are out of order on purpose of the sorted-key checks, tag A has a whole variant
    /// and tag B only a patch, so one sample fills all three sections of the container.
    /// </summary>
    static GuideMergeConf SampleGuides() => GuideConf([3, 1, 2], [("A", [(7, 1)])], [("B", [(8, 2)])]);

    [Fact]
    public void A_wrapped_file_and_a_plain_file_give_the_same_snapshot()
    {
        var files = FakeTableFiles.AllEmpty();
        files.Put("GuideMergeConf", SampleGuides());
        LoadAll(files);
        // The second pass writes to the same store, so without a copy the comparison could end up
        // holding the new tables against themselves.
        var plain = ConfManager.GetCurrent().Clone();

        var wrapped = FakeTableFiles.AllEmpty();
        wrapped.Put("GuideMergeConf", TableFile.Wrap(SampleGuides().ToByteArray(), KeyText));
        var man = new ConfigMan(wrapped);
        man.Reset();
        ConfigMan.RunToEnd(man.CoLoadAll());

        Assert.Equal("", man.loadErrors.ToString());
        Assert.Equal(plain.GuideMergeMap, ConfManager.GetCurrent().GuideMergeMap);
        Assert.Equal(plain.GuideMergeSortedKeys["A"], ConfManager.GetCurrent().GuideMergeSortedKeys["A"]);
        // Equal tables alone would not show that the wrapped file went through decryption; this
        // trace does.
        Assert.Contains(Log, l => l.Level == LogLevel.Trace && l.Text == "ConfigMan::_CoLoadRawDataByPath use encrypt");
    }

    [Fact]
    public void Files_of_six_bytes_or_less_pass_unchanged_and_seven_wrapped_bytes_give_an_empty_table()
    {
        // Five magic bytes and one more make six. Assert.Same demands the very same array, not an
        // equal copy, and the log is checked before the longer input gets a chance to write to it.
        var six = "$QVF$x"u8.ToArray();
        Assert.Same(six, ConfigMan.GetConfigBytes(six));
        Assert.DoesNotContain(Log, l => l.Text.Contains("encrypt"));
        Assert.Null(ConfigMan.GetConfigBytes(null));

        // Each escape is one byte in UTF-8, so this is 5 + 2 = 7 bytes: a header with no payload.
        // The result must be an empty array, not null, which then parses as a container without
        // rows.
        var seven = "$QVF$\u0001\u0000"u8.ToArray();
        Assert.Empty(ConfigMan.GetConfigBytes(seven)!);

        var files = FakeTableFiles.AllEmpty();
        // Row 1 is loaded first, so the final count of 0 cannot come from a store that was empty
        // all along.
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1])));
        files.Put("GuideMergeConf", seven);
        var man = new ConfigMan(files);
        man.Reset();
        ConfigMan.RunToEnd(man.CoLoadAll());
        Assert.Equal("", man.loadErrors.ToString());
        Assert.Equal(0, Data.GetCountGuideMergeMap());
    }

    /// <summary>
    /// The input is 5 + 2 + 3 = 10 bytes, past the six-byte limit, so its magic is compared. The
    /// number in the trace is the index of the changed byte plus one: index 3 turns the magic into
    /// "$QV#$" and gives "not encrypt 4".
    /// </summary>
    [Theory]
    [InlineData(0, "ConfigMan::_CoLoadRawDataByPath not encrypt 1")]
    [InlineData(3, "ConfigMan::_CoLoadRawDataByPath not encrypt 4")]
    [InlineData(4, "ConfigMan::_CoLoadRawDataByPath not encrypt 5")]
    public void A_file_whose_magic_differs_is_handed_on_as_it_is(int position, string trace)
    {
        var b = "$QVF$\0\0abc"u8.ToArray();
        b[position] = (byte)'#';
        Assert.Same(b, ConfigMan.GetConfigBytes(b));
        Assert.Contains(Log, l => l.Level == LogLevel.Trace && l.Text == trace);
    }

    [Fact]
    public void Unreadable_files_are_named_in_failure_order_and_the_pass_still_ends()
    {
        var files = FakeTableFiles.AllEmpty();
        // With its entry gone, the fake fails the request with kNoFile. The pass still sets ready,
        // so ready means that the pass has ended, not that every table was loaded; loadErrors
        // tells the difference.
        files.Files.Remove(TableFile.PathOf("AreaConfigConf"));
        files.Files.Remove(TableFile.PathOf("TaskConfigConf"));
        var man = LoadAll(files);
        Assert.True(man.ready);
        Assert.Equal("[AreaConfigConf.bytes][TaskConfigConf.bytes]", man.loadErrors.ToString());
        Assert.Contains(Log, l => l.Level == LogLevel.Error && l.Text == "ConfigMan::_CoLoadRawData ----> data load fail lua/gen/AreaConfigConf.bytes no file");
    }

    [Fact]
    public void Files_that_do_not_decrypt_or_parse_are_named_and_never_hang_the_pass()
    {
        var files = FakeTableFiles.AllEmpty();
        // The text after the seven header bytes is 23 bytes long, which is no multiple of an 8 or
        // 16 byte block, so decryption has to fail.
        files.Put("GoalConfigConf", "$QVF$\0\0not whole cipher blocks"u8.ToArray());
        // 0x0A opens field 1 as length-delimited and 0x05 announces five bytes, but only one
        // follows.
        files.Put("MailConf", new byte[] { 0x0A, 0x05, 0x01 });       // a length that runs past the end
        var man = LoadAll(files);
        Assert.True(man.ready);
        Assert.Equal("[GoalConfigConf.bytes][MailConf.bytes]", man.loadErrors.ToString());
        // Failed files count as finished, otherwise progress would stop short of 1.
        Assert.Equal(1f, man.loadProgress);
    }

    [Fact]
    public void The_pass_waits_frame_by_frame_for_pending_files_including_one_that_fails()
    {
        var files = FakeTableFiles.AllEmpty();
        var slow = new SimpleResultedAsyncTask<byte[]>();
        var failing = new SimpleResultedAsyncTask<byte[]>();
        // Pending is looked up before Files, so these two tasks hide the empty files that AllEmpty
        // stored under the same paths.
        files.Pending[TableFile.PathOf("GuideMergeConf")] = slow;
        files.Pending[TableFile.PathOf("ObjBasicConfigConf")] = failing;
        var man = new ConfigMan(files);
        var pass = man.CoLoadAll();
        Assert.True(pass.MoveNext());
        Assert.True(pass.MoveNext());
        Assert.False(man.ready);
        // With two of 152 tables outstanding, 150 / 152 is about 0.987. The upper bound keeps
        // progress from showing 1 while anything is pending.
        Assert.InRange(man.loadProgress, 0.98f, 0.999f);
        // Both tasks are settled only after the pass has been seen waiting, and one of them fails,
        // so a failure must release the wait just as a success does.
        failing.Fail("disk gone", (long)GameErrorCode.Unknown);
        slow.Success(GuideConf([5]).ToByteArray());
        ConfigMan.RunToEnd(pass);
        Assert.True(man.ready);
        Assert.Equal("[ObjBasicConfigConf.bytes]", man.loadErrors.ToString());
        Assert.Equal([5], Data.KeysGuideMergeMap());
    }

    [Fact]
    public void Files_the_manifest_does_not_list_are_skipped_without_an_error()
    {
        var files = FakeTableFiles.AllEmpty();
        files.Put("GuideMergeConf", GuideConf([1]));
        // This table has a row on purpose: a count of 0 below then proves that the file was left
        // out, not that it was empty.
        files.Put("GoalConfigConf", new GoalConfigConf { GoalConfigMap = { [4] = new GoalConfig { Id = 4 } } });
        var guide = Google.Protobuf.MessageExtensions.ToByteArray(GuideConf([1]));
        // An entry reads name#length#lower-case MD5, and its key lacks the "lua/" that the
        // requested path carries. The doubled dollar sign lets single braces stand as JSON, with
        // {{ }} for the inserted values.
        var manifest = DataManifest.Parse($$"""{ "gen/GuideMergeConf.bytes": "GuideMergeConf.bytes#{{guide.Length}}#{{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(guide))}}" }""");
        var man = LoadAll(files, () => manifest);
        Assert.Equal("", man.loadErrors.ToString());
        Assert.Equal(1, Data.GetCountGuideMergeMap());
        Assert.Equal(0, Data.GetCountGoalConfigMap());
        // The skip happens before any request, so the source is asked for the listed file alone.
        Assert.Equal([TableFile.PathOf("GuideMergeConf")], files.Requested);
        Assert.Contains(Log, l => l.Text == "ConfigMan::_CoLoadRawData ----> data not exists, skip it lua/gen/GoalConfigConf.bytes");
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("empty file")]
    [InlineData("cut short")]
    public void A_file_that_differs_from_the_manifest_is_refused_and_named(string damage)
    {
        var files = FakeTableFiles.AllEmpty();
        var good = Google.Protobuf.MessageExtensions.ToByteArray(GuideConf([1, 2, 3]));
        // The flipped byte keeps the length, so only the hash can reveal it; the last arm drops
        // one byte and changes the length too.
        var bad = damage switch
        {
            "flipped byte" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
            "empty file" => [],
            _ => good[..^1],
        };
        files.Put("GuideMergeConf", bad);
        var manifest = DataManifest.Parse($$"""{ "gen/GuideMergeConf.bytes": "GuideMergeConf.bytes#{{good.Length}}#{{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(good))}}" }""");
        var man = LoadAll(files, () => manifest);
        Assert.Equal("[GuideMergeConf.bytes]", man.loadErrors.ToString());
        // failedFiles holds the full path with a reason, while loadErrors holds just the bracketed
        // file name.
        var (path, why) = Assert.Single(man.failedFiles);
        Assert.Equal(TableFile.PathOf("GuideMergeConf"), path);
        Assert.Contains(damage == "empty file" ? "empty" : "damaged", why);
        Assert.Equal(0, Data.GetCountGuideMergeMap());
    }

    [Fact]
    public void A_manifest_that_lists_no_table_leaves_every_table_empty_and_the_pass_ready()
    {
        var man = LoadAll(FakeTableFiles.AllEmpty(), () => DataManifest.Parse("{}"));
        Assert.True(man.ready);
        Assert.Equal("", man.loadErrors.ToString());
        // One skip line is logged per table in a full pass, so adding or removing a table changes
        // this number and the task counts in the next test.
        Assert.Equal(152, Log.Count(l => l.Text.StartsWith("ConfigMan::_CoLoadRawData ----> data not exists", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_the_early_pass_the_full_pass_skips_the_tips_table_until_a_reset()
    {
        var files = FakeTableFiles.AllEmpty();
        var man = new ConfigMan(files);
        ConfigMan.RunToEnd(man.CoLoadEarlyConfigs());
        Assert.True(man.earlyConfigReady);
        Assert.False(man.ready);
        Assert.Equal(1, man.startedTaskCount);
        ConfigMan.RunToEnd(man.CoLoadAll());
        // startedTaskCount starts over with each pass: 152 tables less the one already loaded
        // early gives 151, where a running total would give 152.
        Assert.Equal(151, man.startedTaskCount);
        man.Reset();
        Assert.False(man.ready);
        ConfigMan.RunToEnd(man.CoLoadAll());
        Assert.Equal(152, man.startedTaskCount);
    }

    [Fact]
    public void SetAbTags_takes_the_first_tag_as_default_and_the_rest_as_its_fallback_list()
    {
        // The rows are loaded before the tags are set, so the lookup below shows that tags also
        // apply to tables already in the store. No variant exists for A.
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1], [("B", [(2, 0)]), ("C", [(3, 0)])])));
        var man = new ConfigMan(new FakeTableFiles());
        List<string> tags = ["A", "C", "B"];
        man.SetAbTags(tags);
        Assert.Equal(["A", "C", "B"], man.abTags);
        // SetAbTags changes the caller's list: it takes out the first tag and appends
        // TagFoundation. That same instance becomes A's fallback list, so a caller should not
        // reuse it afterwards.
        Assert.Equal(["C", "B", ConfManager.TagFoundation], tags);
        Assert.Same(tags, GuideMergeVisitor.State.FallbackOf("A"));
        Assert.Equal("A", GuideMergeVisitor.DefaultABTag);
        // A has no variant, so the fallbacks are tried in list order: C comes before B and
        // supplies row 3.
        Assert.Equal([3], Data.GetGuideMergeMap().Keys);
        Assert.Contains(Log, l => l.Text == "ConfigMan::SetAbTags A:C,B,$$foundation$$");

        // Reset forgets what was loaded but keeps the chosen tags.
        man.Reset();
        Assert.Equal(["A", "C", "B"], man.abTags);
        Assert.Equal("A", GuideMergeVisitor.DefaultABTag);

        List<string> none = [];
        man.SetAbTags(none);
        Assert.Equal(ConfManager.TagFoundation, GuideMergeVisitor.DefaultABTag);
        Assert.Equal([ConfManager.TagFoundation], man.abTags);
        Assert.Equal([ConfManager.TagFoundation], none);
    }

    [Fact]
    public void The_folder_source_reads_downloads_before_the_package_and_stays_inside_its_roots()
    {
        var root = Directory.CreateTempSubdirectory("tables-");
        try
        {
            var package = Directory.CreateDirectory(Path.Combine(root.FullName, "package", "lua", "gen"));
            var download = Directory.CreateDirectory(Path.Combine(root.FullName, "download", "lua", "gen"));
            File.WriteAllBytes(Path.Combine(package.FullName, "AConf.bytes"), [1]);
            File.WriteAllBytes(Path.Combine(download.FullName, "AConf.bytes"), [2]);
            File.WriteAllBytes(Path.Combine(package.FullName, "BConf.bytes"), [3]);
            var source = new FolderTableFileSource(Path.Combine(root.FullName, "package"), Path.Combine(root.FullName, "download"));
            Assert.Equal([2], source.LoadFile("lua/gen/AConf.bytes", false).result);
            Assert.Equal([3], source.LoadFile("lua/gen/BConf.bytes", false).result);
            // With ignorePackageRes set only the download folder counts, and BConf exists in the
            // package alone.
            Assert.False(source.LoadFile("lua/gen/BConf.bytes", true).isSuccess);
            // The file really exists one level above both roots, so "no file" below comes from
            // refusing the path, not from a missing file.
            File.WriteAllBytes(Path.Combine(root.FullName, "secret.bytes"), [4]);
            var outside = source.LoadFile("../secret.bytes", false);
            Assert.Equal("no file", outside.error);
        }
        finally { root.Delete(true); }
    }

    [Fact]
    public async Task Preparing_the_table_types_on_another_thread_leaves_the_running_game_s_tables_as_they_are()
    {
        var files = FakeTableFiles.AllEmpty();
        files.Put("GuideMergeConf", SampleGuides());
        LoadAll(files);
        var before = ConfManager.GetCurrent().Clone();

        await Task.Run(ConfigMan.PrepareTableTypes);
        // A second call, now on the test's own thread, must leave the tables alone as well.
        ConfigMan.PrepareTableTypes();

        // It works in a scope of its own: the game's (current here) keeps its rows and its sorted keys.
        Assert.Equal(before.GuideMergeMap, ConfManager.GetCurrent().GuideMergeMap);
        Assert.Equal(before.GuideMergeSortedKeys["A"], ConfManager.GetCurrent().GuideMergeSortedKeys["A"]);
        Assert.Equal(new[] { 1, 2, 3 }, Data.KeysGuideMergeMap().Order());
        Assert.DoesNotContain(Log, l => l.Level >= LogLevel.Warning);
    }
}
