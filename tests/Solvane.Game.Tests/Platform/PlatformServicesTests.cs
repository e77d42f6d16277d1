/*
 * Checks the facade's calls that lean on something beyond the adapter's immediate answer: an
 * attribution tracker, the help view, a survey, a file read and a picture written to disk. The
 * common pattern is a task handed out at once and shared by later callers until it ends. Tests
 * that look services up first enter the fixture's scope and add what is needed to it. Tests that
 * touch the disk work in a temporary folder and delete it afterwards.
 */
using System.Collections;
using EL;
using SolvaneMerge.Platform;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

/// <summary>The facade's install tracker, customer-service view, survey bookkeeping and file loading.</summary>
public sealed class PlatformServicesTests
{
    /// <summary>
    /// Writes each call down as one line of text, so a test can compare the arguments and the order
    /// of a whole session with a single list.
    /// </summary>
    sealed class RecordingTracker : IInstallTrack
    {
        public readonly List<string> calls = [];
        public SimpleAsyncTask init = new();
        /// <summary>
        /// This is an iterator, so its body, the note in `calls` included, runs only once somebody
        /// steps it. It yields `init`, which nothing here resolves, so the initialisation stays
        /// pending.
        /// </summary>
        public IEnumerator ATInit(string appKey, string channel)
        {
            calls.Add($"init {appKey} {channel}");
            yield return init;
        }
        public void TrackRegister(string accountId) => calls.Add("register " + accountId);
        public void TrackLogin(string accountId) => calls.Add("login " + accountId);
        /// <summary>
        /// The invariant culture keeps 4.99 written with a point on a machine whose own culture
        /// uses a comma.
        /// </summary>
        public void TrackPurchase(string transactionId, string paymentType, string currencyType, float amount) =>
            calls.Add($"purchase {transactionId} {paymentType} {currencyType} {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        public void TrackEvent(string ev, IReadOnlyDictionary<string, object>? extra) => calls.Add($"event {ev} {extra?.Count ?? 0}");
        public void TrackAdShow(string platform, string adId, bool fillSuccess) => calls.Add($"show {platform} {adId} {fillSuccess}");
        public void TrackAdClick(string platform, string adId) => calls.Add($"click {platform} {adId}");
    }

    [Fact]
    public void Every_attribution_report_reaches_the_tracker_and_an_event_also_the_platforms_own_channel()
    {
        using var f = new PlatformFixture();
        var tracker = new RecordingTracker();
        f.sdk.UseInstallTracker(tracker);
        var init = f.sdk.InitInstallTrack("key-1", PlatformSDK.kInstallTrackChannel);
        // Getting this object back means the facade has already stepped the iterator to its first
        // yield and taken the yielded task as its own result.
        Assert.Same(tracker.init, init);
        Assert.True(init.keepWaiting, "the tracker's own task, not one made up by the facade");
        f.sdk.InstallTrackRegister("u1");
        f.sdk.InstallTrackLogin("u1");
        f.sdk.InstallTrackPurchase("t9", "card", "EUR", 4.99f);
        f.sdk.InstallTrackEvent("level_5", new Dictionary<string, object> { ["level"] = 5 });
        f.sdk.InstallTrackAdShow("topon", "ad1", true);
        f.sdk.InstallTrackAdClick("topon", "ad1");
        Assert.Equal(["init key-1 _default_", "register u1", "login u1", "purchase t9 card EUR 4.99", "event level_5 1", "show topon ad1 True", "click topon ad1"], tracker.calls);
        // Of the calls above only the event is passed on to the adapter as well, under a prefixed
        // name; registering, logging in, buying and the ad reports go to the tracker alone.
        Assert.Equal(["reyun:level_5"], f.adapter.attribution);
    }

    [Fact]
    public void Without_a_tracker_initialisation_fails_and_an_event_still_reaches_the_platforms_channel()
    {
        using var f = new PlatformFixture();
        // The fixture starts with a desktop tracker in place, so it has to be taken away
        // explicitly. The login report further down then has nowhere to go and must simply pass
        // without an exception.
        f.sdk.UseInstallTracker(null);
        Assert.Same(SimpleAsyncTask.AlwaysFail, f.sdk.InitInstallTrack("key", PlatformSDK.kInstallTrackChannel));
        f.sdk.InstallTrackEvent("first_purchase");
        f.sdk.InstallTrackLogin("u1");
        Assert.Equal(["reyun:first_purchase"], f.adapter.attribution);
    }

    [Fact]
    public void The_desktop_tracker_initialises_at_once()
    {
        using var f = new PlatformFixture();
        Assert.IsType<DesktopInstallTrack>(f.sdk.installTracker);
        Assert.True(f.sdk.InitInstallTrack("", PlatformSDK.kInstallTrackChannel).isSuccess);
    }

    [Fact]
    public void The_help_view_reports_a_player_without_a_loaded_archive_first()
    {
        using var f = new PlatformFixture();
        using var _ = f.ts.scope.Enter();
        // The hall's side of the bridge keeps the count of unread replies; the view reads them all.
        var bridge = f.ts.scope.Add(new FindGameBridgeHost(new Solvane.Engine.Scene.Node("hall", f.host.Engine.KeepRoot).AddComponent<GameHallManager>(), f.sdk) { unreadCustomServiceReplyCount = 2 });
        f.sdk.JumpToHelpShift();
        Assert.Equal([1], f.adapter.helpViews);
        // No archive is loaded in this fixture, so the player has to be reported before the view
        // opens, and exactly once. Opening it also takes the bridge's count from 2 to 0.
        Assert.Equal(UpdateUserInfoType.LOGIN, Assert.Single(f.adapter.playerReports).type);
        Assert.Equal(0, bridge.unreadCustomServiceReplyCount);
    }

    [Fact]
    public void A_survey_in_progress_answers_every_request_until_it_is_cancelled()
    {
        using var f = new PlatformFixture();
        var first = f.sdk.ShowSurvey("h1", "{}");
        Assert.True(first.keepWaiting);
        // The second request names another survey and still gets the first one's task. `h2` gets a
        // task of its own only after the cancel.
        Assert.Same(first, f.sdk.ShowSurvey("h2", "{}"));
        f.sdk.CancelPreviousSurvey();
        Assert.True(first.isCanceled);
        var next = f.sdk.ShowSurvey("h2", "{}");
        Assert.NotSame(first, next);
        Assert.True(next.keepWaiting);
        f.sdk.CancelPreviousSurvey();
        // The second cancel finds no survey in progress. It must do nothing, and the task
        // cancelled just before stays cancelled.
        f.sdk.CancelPreviousSurvey();
        Assert.True(next.isCanceled);
    }

    /// <summary>
    /// Starts a read and steps frames until its task ends, in success or failure, leaving the
    /// caller to judge which. The test fails here if the task is already finished on return or
    /// never ends.
    /// </summary>
    static ResultedAsyncTask<byte[]> Load(PlatformFixture f, string path)
    {
        var task = f.sdk.LoadFile(path);
        Assert.True(task.keepWaiting, "the task comes at once, before the read ends");
        // The read runs on the thread pool, which a full parallel run can keep busy for a while: frames go on, with
        // the pool given time between them, for up to 30 s of real time.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (task.keepWaiting && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            f.host.Step();
            // The state is checked again after the step, so no sleep is spent once that frame has
            // ended the read.
            if (task.keepWaiting) Thread.Sleep(1);
        }
        Assert.False(task.keepWaiting, "the read did not end");
        return task;
    }

    [Fact]
    public void A_file_is_loaded_off_the_main_thread_and_a_missing_one_fails_as_a_read_failure()
    {
        using var f = new PlatformFixture();
        // A folder made for this run alone ensures that `gone.png` does not exist, and the
        // `finally` removes it even when a check fails.
        string dir = Directory.CreateTempSubdirectory("loadfile").FullName;
        try
        {
            string path = Path.Combine(dir, "photo.png");
            File.WriteAllBytes(path, [1, 2, 3, 4]);
            var ok = Load(f, path);
            Assert.True(ok.isSuccess);
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, ok.result);

            var missing = Load(f, Path.Combine(dir, "gone.png"));
            Assert.True(missing.isFailOrCancel);
            Assert.Equal(PlatformSDK.kReadFail, missing.error);
            Assert.Equal(ErrorCodeUtility.ConvertToCommonCode(1, ErrorCodeType.GameError), missing.errorCode);
            Assert.Null(missing.result);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_friend_list_and_the_permission_request_are_one_pending_task_each_and_no_permission_is_held()
    {
        using var f = new PlatformFixture();
        var friends = f.sdk.RequestGameFriendList();
        Assert.True(friends.keepWaiting);
        Assert.Same(friends, f.sdk.RequestGameFriendList());
        var perm = Assert.IsType<PermissionAsyncTask>(f.sdk.RequestPermission("camera"));
        // The running request is shared whatever is asked for: `contacts` is not added, and the
        // list still holds only `camera`.
        Assert.Same(perm, f.sdk.RequestPermission("contacts"));
        Assert.Equal(["camera"], perm.permissions);
        Assert.True(perm.keepWaiting);
        Assert.False(f.sdk.SocialHasPermission("camera"));
        Assert.False(f.sdk.LeBianIsAvaliable());
        f.sdk.OnLeBianQuery(3);

        using var _ = f.ts.scope.Enter();
        var test = f.sdk._CoTestSocialFriends();
        Wait.UntilEnd(test, what: "the social friends probe's end");
        // `friends` was taken before the probe ran, so finding the result in it shows that the
        // probe ended the pending request and did not start another. The made-up friend gets an
        // eight-character id, and the name is built around that id.
        var made = Assert.Single(friends.result!);
        Assert.True(friends.isSuccess);
        Assert.Equal(8, made.socialId.Length);
        Assert.Equal("叫" + made.socialId + "的人", made.name);
    }

    /// <summary>
    /// In the second row `sid` and `picUrl` are missing and `userName` is a number. All three must
    /// come out empty, so a value of the wrong type is treated like an absent one. `uid` is 0 in
    /// both rows.
    /// </summary>
    [Theory]
    [InlineData("""{"zxid":"z1","sid":"s1","picUrl":"https://p/1.png","userName":"Rosa"}""", "z1", "s1", "https://p/1.png", "Rosa")]
    [InlineData("""{"zxid":"z2","userName":7}""", "z2", "", "", "")]
    public void A_social_friend_is_read_from_its_keys_and_a_missing_one_is_empty(string json, string zx, string sid, string pic, string name)
    {
        var info = SocialFriendInfo.CreateWith(System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject());
        Assert.Equal((zx, sid, pic, name, 0UL), (info.zxId, info.socialId, info.picUrl, info.name, info.uid));
    }

    [Fact]
    public void A_shared_picture_is_written_as_a_png_in_the_games_cache_folder_and_without_one_nowhere()
    {
        using var f = new PlatformFixture();
        using var _ = f.ts.scope.Enter();
        var picture = Solvane.Engine.Rendering.Texture.Solid("shot", 3, 2, Solvane.Engine.Color.FromBytes(10, 200, 30));
        f.ts.scope.Add(new ShellServices { time = f.ts.time });
        Assert.Null(f.sdk.ShareImage(picture));
        string dir = Directory.CreateTempSubdirectory("share").FullName;
        try
        {
            // Added to the same scope as the services without a data folder, these are the ones
            // found from now on, which is why the same call now returns a path and not null.
            f.ts.scope.Add(new ShellServices { time = f.ts.time, dataDir = dir });
            string path = f.sdk.ShareImage(picture)!;
            Assert.Equal(Path.Combine(dir, "cache", PlatformSDK.kSharedImageFile), path);
            // PNG loses nothing, so the decoded file must match the picture byte for byte: 3 by 2
            // pixels at four bytes each make 24 bytes.
            Assert.Equal(picture.Pixels, Solvane.Engine.Assets.Png.Decode(File.ReadAllBytes(path)).Rgba);
        }
        finally { Directory.Delete(dir, true); }
    }
}
