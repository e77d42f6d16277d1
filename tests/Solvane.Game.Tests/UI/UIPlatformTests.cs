/*
 * Checks UIUtility's helpers for text shadows, sharing, platform names, system icons and the free
 * speed-up test, plus the picture share of PlatformAccountAuth. Apart from the platform names,
 * each test builds a UIHost, whose scope becomes the one the static helpers look their services up
 * in. Fakes put there with Scope.Use leave with the host. To see what happens without a fake,
 * WithDefaultsOnly enters a second scope for the length of one callback, after which the host's
 * scope is current again.
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UIPlatformTests
{
    /// <summary>
    /// Answers inside Share itself, so a test can check the outcome on the next line without
    /// running frames. Single() throws unless the request carries exactly one file.
    /// </summary>
    private sealed class Sheet : INativeSharePlugin
    {
        /// <summary>
        /// Null until the first share and overwritten by each later one, so only the last path can
        /// be checked.
        /// </summary>
        public string? path;
        public ShareResult result = ShareResult.Shared;
        public void Share(ShareRequest request)
        {
            path = request.files.Single().path;
            request.callback?.Invoke(result, "mail");
        }
    }

    /// <summary>
    /// Answers 0 for any test id but kFreeSpeedupTest, so a helper that asked about the wrong test
    /// would fail the group 2 case.
    /// </summary>
    private sealed class Groups(int group) : IPlayerGroups
    {
        public int GetGroup(int testId) => testId == UIUtility.kFreeSpeedupTest ? group : 0;
    }

    private sealed class Icons : ISystemIconSource
    {
        /// <summary>
        /// Group and asset are joined by a colon, which GetSystemIcon has to split into the two
        /// parts of its result.
        /// </summary>
        public string? EventDetailIcon(int activityId) => activityId == 7 ? "ui_event:pinata_icon.png" : null;
        public string? ThreeDayTaskIcon(int activityId) => null;
    }

    /// <summary>Runs <paramref name="act"/> in a game of its own that has only the composition root's defaults.</summary>
    private static void WithDefaultsOnly(Action<ServiceScope> act)
    {
        using var bare = new ServiceScope("defaults only");
        // This clock moves only when told to, so nothing the defaults read from it depends on the
        // machine's time.
        bare.Add<TimeProvider>(new Microsoft.Extensions.Time.Testing.FakeTimeProvider(SolvaneMerge.Tests.Shell.TestGame.kStart));
        GameHallManager.RegisterDefaults(bare);
        // Using declarations unwind in reverse order, so the scope is left before it is disposed,
        // even when the callback throws.
        using var entered = bare.Enter();
        act(bare);
    }

    [Fact]
    public void Shadow_colour_reaches_every_shadow_and_is_drawn_under_the_text()
    {
        using var host = new UIHost();
        var node = Node.CreateUI("Label", host.Manager.LayerRoot(UILayer.AboveStatus));
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60), Vector2.Zero);
        var text = node.AddComponent<Text>();
        text.Value = "Level up!";
        var shadow = node.AddComponent<TextShadow>();
        // Two shadow components sit on one node, so a helper that coloured only the first it found
        // would fail here.
        var outline = node.AddComponent<TextShadow>();
        outline.Outline = true;
        var red = new Solvane.Engine.Color(1, 0, 0, 1);
        UIUtility.SetTextShadowColor(text, red);
        Assert.Equal((red, red), (shadow.EffectColor, outline.EffectColor));
        host.Step();
        var drawn = new List<Solvane.Engine.Color>();
        foreach (ref readonly var c in host.Engine.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text == "Level up!") drawn.Add(c.Color);
        // The two shadows together give five red draws and the text one more, 5 + 1 = 6. Commands
        // are collected in list order, so the text coming last is what puts it on top.
        Assert.Equal(6, drawn.Count);
        Assert.All(drawn.Take(5), c => Assert.Equal(red, c));
        Assert.Equal(text.Color, drawn[^1]);
    }

    [Fact]
    public void Share_writes_a_png_and_reports_what_the_sheet_says()
    {
        using var host = new UIHost();
        var dir = Path.Combine(Path.GetTempPath(), "solvane-share-" + Guid.NewGuid().ToString("N"));
        host.Scope.Use(new TempFolder(dir));
        var picture = Texture.Solid("shot", 4, 3, Solvane.Engine.Color.White);
        var answers = new List<bool>();

        // A game without a share sheet shares nothing.
        WithDefaultsOnly(bare =>
        {
            bare.Add(new TempFolder(dir));
            UIUtility.Share("shot.png", picture, answers.Add);
        });
        var sheet = (Sheet)host.Scope.Use<INativeSharePlugin>(new Sheet());
        UIUtility.Share("shot.png", picture, answers.Add);
        // The sheet would still answer Shared at this point, so the false for this name can only
        // come from a refusal before the sheet is asked.
        UIUtility.Share("../escape.png", picture, answers.Add);
        // The sheet says the player closed it without sending: not shared; a sheet that cannot tell counts as shared.
        sheet.result = ShareResult.NotShared;
        UIUtility.Share("shot.png", picture, answers.Add);
        sheet.result = ShareResult.Unknown;
        UIUtility.Share("shot.png", picture, answers.Add);

        Assert.Equal(new[] { false, true, false, false, true }, answers);
        var (w, h, _) = Png.Decode(File.ReadAllBytes(sheet.path!));
        Assert.Equal((4, 3), (w, h));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_find_game_picture_share_goes_through_the_share_sheet_and_fails_where_none_sends_it()
    {
        using var host = new UIHost();
        // Both factories throw, so a SharePic that reached for the accounts or the platform would
        // run into the exception.
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no accounts here"), () => throw new InvalidOperationException("no platform here"), new AdultAgeService());
        var heard = new List<string>();
        void Share() => auth.SharePic("/pictures/share.png", SocialShareType.Timeline, () => heard.Add("shared"), e => heard.Add("failed " + e.ErrorCode));
        // A game without a share plugin sends nothing: no share is reported done (a share reward would be paid for nothing).
        WithDefaultsOnly(_ => Share());
        var sheet = (Sheet)host.Scope.Use<INativeSharePlugin>(new Sheet());
        Share();
        sheet.result = ShareResult.NotShared;
        Share();
        // A missing plugin and a sheet closed without sending give the same code, so a caller
        // cannot tell them apart by it.
        Assert.Equal(["failed " + PlatformAccountAuth.kNotSharedCode, "shared", "failed " + PlatformAccountAuth.kNotSharedCode], heard);
        Assert.Equal("/pictures/share.png", sheet.path);
    }

    [Theory]
    [InlineData(AccountLoginType.Guest, "")]
    [InlineData(AccountLoginType.Apple, "Apple")]
    [InlineData(AccountLoginType.Facebook, "Facebook")]
    public void Platform_names(AccountLoginType type, string name) => Assert.Equal(name, UIUtility.GetPlatformName(type));

    [Fact]
    public void System_icons_come_from_the_event_rows_and_other_features_have_none()
    {
        using var host = new UIHost();
        // Activity 7 is the one the fake knows, asked here before the fake is registered, so the
        // null comes from the default source.
        WithDefaultsOnly(_ => Assert.Null(UIUtility.GetSystemIcon(7, FeatureEntry.FeatureMergeEvent)));
        host.Scope.Use<ISystemIconSource>(new Icons());
        var icon = UIUtility.GetSystemIcon(7, FeatureEntry.FeatureMergeEvent);
        Assert.Equal(("ui_event", "pinata_icon.png"), (icon!.Group, icon.Asset));
        Assert.Null(UIUtility.GetSystemIcon(8, FeatureEntry.FeatureSeasonEvent));
        // The fake has an icon for activity 7, so it is the feature and not the id that gives null
        // here.
        Assert.Null(UIUtility.GetSystemIcon(7, FeatureEntry.FeatureOrderList));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Free_speed_up_test_group(int group, bool b)
    {
        using var host = new UIHost();
        Assert.False(UIUtility.IsFreeSpeedupTestGroupB(GameScope.Get<IPlayerGroups>()));
        Assert.Equal(b, UIUtility.IsFreeSpeedupTestGroupB(new Groups(group)));
    }
}
