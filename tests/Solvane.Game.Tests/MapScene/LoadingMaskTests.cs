/*
 * Checks the loading mask in two ways. The game tests open UILoadingMask in a running TestGame,
 * directly or through a change of game state, and step frames by hand to look at it in the middle
 * of each phase. Three tasks carry the handshake: the caller ends `load`, while the mask resolves
 * `covered` once its fade-in is complete and `uncovered` once its fade-out is. The geometry tests
 * need no game: they put a fade component on a bare node, call RefreshParams with a parent size,
 * then set loadingProgress and read the resulting mesh or hole size.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The loading mask of a scene switch: its steps, its stripe geometry and the state pipeline that opens it.</summary>
public sealed class LoadingMaskTests
{

    /// <summary>
    /// The rows vary how the load ends and whether an uncovered task is handed over; a failed load
    /// must open the mask just as a successful one does, or the player would stay behind the cover.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_mask_covers_waits_for_the_load_however_it_ends_uncovers_and_closes(bool loadSucceeds, bool withUncovered)
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UILoadingMask.Register();
        var res = UIConfig.Get(nameof(UILoadingMask));
        EL.SimpleAsyncTask load = new(), covered = new(), uncovered = new();
        UIManager.Instance.OpenWindow(res, load, covered, withUncovered ? uncovered : null);
        // The window instance is fetched after one frame, and the casts below rely on it existing
        // by then.
        g.host.Step();
        var mask = (UILoadingMask)UIManager.Instance.TryGetUI(res)!;
        Assert.True(mask.compFadeIn.Node.ActiveSelf);
        Assert.False(mask.compFadeOut.Node.ActiveSelf);
        // The two checks bracket the fade-in: still under way after about 0.3 s, complete after
        // about 0.6 s. Changing its duration past either bound breaks this test and the next one.
        g.host.StepSeconds(0.3f);
        Assert.False(covered.isSuccess);
        Assert.InRange(mask.compFadeIn.loadingProgress, 0.01f, 0.99f);
        g.host.StepSeconds(0.3f);
        Assert.True(covered.isSuccess);
        Assert.Equal(1f, mask.compFadeIn.loadingProgress);
        // Covered until the load ends.
        g.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(res));
        Assert.True(mask.compFadeIn.Node.ActiveSelf);
        if (loadSucceeds) load.ResolveTaskSuccess(); else load.ResolveTaskFail(1, "failed");
        g.host.Step();
        g.host.Step();
        Assert.True(mask.compFadeOut.Node.ActiveSelf);
        Assert.False(mask.compFadeIn.Node.ActiveSelf);
        Assert.False(uncovered.isSuccess);
        g.host.StepSeconds(0.7f);
        Assert.False(UIManager.Instance.IsOpen(res));
        // In the row without an uncovered task the local one was never passed on, so it must stay
        // unresolved; the row shows that the mask closes with null in that place.
        Assert.Equal(withUncovered, uncovered.isSuccess);
        Assert.Equal(mask.compFadeOut.maskSizeLimit, mask.compFadeOut.maskSize);
    }

    /// <summary>
    /// The load is already resolved when the window opens, so a mask that looked at the load first
    /// could skip its fade-in. At 0.4 s it must still be sliding in, and covered may come only by
    /// 0.6 s.
    /// </summary>
    [Fact]
    public void A_load_finished_before_the_open_still_gets_the_full_cover()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UILoadingMask.Register();
        var res = UIConfig.Get(nameof(UILoadingMask));
        EL.SimpleAsyncTask load = new(), covered = new(), uncovered = new();
        load.ResolveTaskSuccess();
        UIManager.Instance.OpenWindow(res, load, covered, uncovered);
        g.host.StepSeconds(0.4f);
        Assert.False(covered.isSuccess);
        g.host.StepSeconds(0.2f);
        Assert.True(covered.isSuccess);
        g.host.StepSeconds(0.6f);
        Assert.True(uncovered.isSuccess);
        Assert.False(UIManager.Instance.IsOpen(res));
    }

    /// <summary>
    /// Builds a fade-in without a window. The three inputs have to be set before RefreshParams,
    /// which works out the sizes and the mesh from them and the given parent size.
    /// </summary>
    static MBLoadingMaskFadeIn Stripes(float rot, int lineNum, Vector2 picture, Vector2 parent)
    {
        var node = new Node("FadeIn");
        var c = node.AddComponent<MBLoadingMaskFadeIn>();
        c.rot = rot; c.lineNum = lineNum; c.bg = picture;
        c.RefreshParams(parent);
        return c;
    }

    /// <summary>
    /// The bounding box is that of the parent turned by rot: 600 by 800 at 30 degrees gives 600 ×
    /// 0.866 + 800 × 0.5 = 919.6 wide and 600 × 0.5 + 800 × 0.866 = 992.8 high. The stripe height
    /// is the bounding height over lineNum + 1, here 992.8 / 4 = 248.2. The fit is the picture's
    /// width to height ratio over the parent's, here 0.5625 / 0.75 = 0.75; above 1 the picture is
    /// relatively wider than the parent.
    /// </summary>
    [Theory]
    // rot, lineNum, picture, parent, bounding width and height, stripe height, fit
    [InlineData(0f, 4, 1080f, 1920f, 1080f, 1920f, 1080f, 1920f, 384f, 1f)]
    [InlineData(90f, 4, 1080f, 1920f, 1080f, 1920f, 1920f, 1080f, 216f, 1f)]
    [InlineData(30f, 3, 1080f, 1920f, 600f, 800f, 919.6152f, 992.8203f, 248.2051f, 0.75f)]
    [InlineData(0f, 2, 2000f, 1000f, 500f, 1000f, 500f, 1000f, 333.3333f, 4f)]
    [InlineData(0f, 4, 500f, 1000f, 1000f, 500f, 1000f, 500f, 100f, 0.25f)]
    public void Stripe_sizes_follow_the_turned_parent(float rot, int lineNum, float picW, float picH, float w, float h,
        float boundW, float boundH, float line, float fit)
    {
        var c = Stripes(rot, lineNum, new Vector2(picW, picH), new Vector2(w, h));
        Assert.Equal(boundW, c.boundingRectSize.X, 2);
        Assert.Equal(boundH, c.boundingRectSize.Y, 2);
        Assert.Equal(line, c.lineHeight, 2);
        Assert.Equal(fit, c.fitCoe, 3);
        Assert.Equal(new Vector2(-w / 2, w / 2), c.bgCoordRangeW);
        Assert.Equal(new Vector2(-h / 2, h / 2), c.bgCoordRangeH);
        Assert.Equal(rot, c.Node.LocalEulerAngles.Z, 2);
        // Two quads (eight corners, four triangles) for each of lineNum + 2 stripes.
        Assert.Equal((lineNum + 2) * 8, c.vertices.Count);
        // The count is of indices, three to a triangle: four stripes asked for make six, with 48
        // corners and 72 indices.
        Assert.Equal((lineNum + 2) * 12, c.triangles.Count);
    }

    [Fact]
    public void Stripes_start_outside_and_end_across_the_screen_entering_from_alternate_sides()
    {
        var c = Stripes(0f, 4, new Vector2(1080, 1920), new Vector2(1080, 1920));
        c.loadingProgress = 0f;
        var v = c.vertices;
        for (int i = 0; i < 6; i++)
        {
            // Corners lie eight in a row for each stripe, with X measured from the middle of the
            // 1080 wide parent, so its sides are at -540 and 540. Even stripes wait beyond the
            // left side, odd ones beyond the right.
            var stripe = v.Skip(i * 8).Take(8).Select(x => x.position.X).ToArray();
            if (i % 2 == 0) Assert.True(stripe.Max() <= -540f + 0.01f, $"stripe {i} shows at the start");
            else Assert.True(stripe.Min() >= 540f - 0.01f, $"stripe {i} shows at the start");
            Assert.Equal(384f, v[i * 8 + 2].position.Y - v[i * 8].position.Y, 2);
        }
        c.loadingProgress = 1f;
        // The list is read again after the progress changes, so the checks hold whether the
        // component refills its list or makes a new one.
        v = c.vertices;
        for (int i = 0; i < 6; i++)
        {
            // Just the first quad, the stripe's body, is held to the screen's width; the other
            // four corners belong to the leading edge.
            var body = v.Skip(i * 8).Take(4).Select(x => x.position.X).ToArray();
            Assert.Equal(-540f, body.Min(), 2);
            Assert.Equal(540f, body.Max(), 2);
        }
        // The even stripe's body at the end maps onto the picture's full width.
        Assert.Equal(0f, v[0].uv.X, 3);
        Assert.Equal(1f, v[1].uv.X, 3);
        // Body corners carry the middle shape code, the leading edge runs from half to none.
        Assert.Equal(0.5f, v[0].code.R);
        Assert.Equal(0f, v[5].code.R);
    }

    [Fact]
    public void A_picture_wider_than_the_screen_is_cropped_at_the_sides_and_shown_full_height()
    {
        var c = Stripes(0f, 4, new Vector2(2160, 1920), new Vector2(1080, 1920));
        c.loadingProgress = 1f;
        // The picture is twice as wide as the screen at the same height, so half its width shows,
        // centred: from 0.25 to 0.75.
        var uvs = c.vertices.Take(4).Select(x => x.uv).ToArray();
        Assert.Equal(0.25f, uvs.Min(u => u.X), 3);
        Assert.Equal(0.75f, uvs.Max(u => u.X), 3);
        var all = c.vertices.Where(x => MathF.Abs(x.position.X) <= 540.01f).Select(x => x.uv.Y).ToArray();
        Assert.True(all.Min() < 0.01f && all.Max() > 0.99f);
    }

    /// <summary>
    /// The expected limits follow in three steps. The background is scaled to cover the component's
    /// own size, the hole picture is scaled with its proportions kept to cover that, and the result
    /// is doubled. In the second row 540 by 1920 grows to 1080 by 3840, a 2 to 1 hole covering it
    /// is 7680 by 3840, and doubled it is 15360 by 7680.
    /// </summary>
    [Theory]
    // own size, picture, hole picture, expected limit
    [InlineData(1080f, 1920f, 1080f, 1920f, 1f, 1f, 3840f, 3840f)]
    [InlineData(1080f, 1920f, 540f, 1920f, 2f, 1f, 15360f, 7680f)]
    [InlineData(1920f, 1080f, 1080f, 1920f, 1f, 2f, 3840f, 7680f)]
    public void The_hole_grows_to_cover_twice_the_background(float w, float h, float bgW, float bgH, float maskW, float maskH, float limW, float limH)
    {
        var node = new Node("FadeOut");
        var c = node.AddComponent<MBLoadingMaskFadeOut>();
        c.bg = new Vector2(bgW, bgH); c.mask = new Vector2(maskW, maskH);
        c.RefreshParams(new Vector2(w, h));
        Assert.Equal(limW, c.maskSizeLimit.X, 1);
        Assert.Equal(limH, c.maskSizeLimit.Y, 1);
        c.loadingProgress = 0.5f;
        Assert.Equal(c.maskSizeLimit * 0.5f, c.maskSize);
    }

    [Fact]
    public void A_switch_with_a_transit_screen_covers_before_closing_windows_and_uncovers_after_the_new_state_is_ready()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var game = g.game!;
        var res = UIConfig.Get(nameof(UILoadingMask));
        var old = game.state;
        // The flag is set before the switch starts, since it selects the change that goes through
        // the mask.
        game.mUseTransit = true;
        game.LoadAndTransit(new GameSchoolState());
        g.host.Step();
        Assert.True(UIManager.Instance.IsOpen(res));
        var mask = (UILoadingMask)UIManager.Instance.TryGetUI(res)!;
        // Nothing is loaded while the cover is still sliding in.
        g.host.StepSeconds(0.3f);
        Assert.Same(old, game.state);
        Assert.False(mask.waitFadeInEnd!.isSuccess);
        // The state may change only after the cover is complete, so the fade-in task must already
        // be resolved in the first frame that shows a new state. Loading then counts as finished
        // only after the mask has opened and closed again.
        g.StepUntil(() => game.state != old);
        Assert.True(mask.waitFadeInEnd.isSuccess);
        g.StepUntil(() => !game.isLoading);
        Assert.True(mask.waitLoadSceneFinish!.isSuccess);
        Assert.True(mask.waitFadeOutEnd!.isSuccess);
        Assert.False(UIManager.Instance.IsOpen(res));
    }

    [Fact]
    public void A_change_of_scene_in_the_running_game_is_covered_by_the_mask_closes_the_windows_left_open_and_then_takes_taps()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var mask = UIConfig.Get(nameof(UILoadingMask));
        Assert.False(UIManager.Instance.IsOpen(mask), "the start has its own loading screen");
        // A window over the map whose button goes to the board, as an event's "To the board" does, without closing it.
        MailWindows.Box.Open();
        g.StepUntilOpen(MailWindows.Box);
        UIUtility.TryEntreMainMerge();
        // The mask is open for just part of the change, so its presence is sampled in each stepped
        // frame; a check after the wait would come too late.
        bool covered = false;
        g.StepUntil(() =>
        {
            covered |= UIManager.Instance.IsOpen(mask);
            return g.IsReady<GameMainMergeState>() && UIManager.Instance.IsOpen(UIConfig.UIMainMerge);
        }, what: "the board, settled");
        Assert.True(covered, "the mask covered the change");
        Assert.False(UIManager.Instance.IsOpen(MailWindows.Box), "the window left open was closed under the mask");
        // Settled, the board takes the player's first tap: back to the map.
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnReturn)!);
        g.StepUntilMapMenu();
    }
    /// <summary>
    /// As the mask uncovers the board after a change of scene, a tap where the hole already shows the board reaches
    /// the board, while a tap on the cover still meets the cover: a tap on what the player sees is not lost to the mask.
    /// </summary>
    [Fact]
    public void While_the_mask_uncovers_a_tap_where_the_new_scene_shows_reaches_it_and_one_on_the_cover_does_not()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var res = UIConfig.Get(nameof(UILoadingMask));
        UIUtility.TryEntreMainMerge();
        UILoadingMask? mask = null;
        // The condition also fetches the instance, because the window does not exist until the
        // change of scene opens it. The wait ends once the hole has begun to grow.
        g.StepUntil(() => (mask = UIManager.Instance.TryGetUI(res) as UILoadingMask) is { isOpen: true, compFadeOut.Node.ActiveSelf: true }
            && mask.compFadeOut.maskSize.X > 0f, what: "the mask uncovering the board");
        var outRect = mask!.compFadeOut.RectTransform!.ScreenRect;
        // Step until the hole shows a fair part of the screen's middle, still short of its edges.
        g.StepUntil(() => !UIManager.Instance.IsOpen(res) || HoleShare(mask) is > 0.2f and < 0.9f, what: "the hole half open");
        Assert.True(UIManager.Instance.IsOpen(res), "the mask closed before its hole was half open");
        var middle = g.host.ScreenToWindow(outRect.Center);
        var hit = g.host.HitAt(middle);
        Assert.True(hit != null && !IsUnder(hit, mask.Node), $"a tap in the hole met {hit?.HierarchyPath}");
        // Four units in from the corner is still cover while the hole is under 0.9 of the width:
        // on a 1080 wide cover a centred hole leaves at least 54 at each side.
        var corner = g.host.ScreenToWindow(new Vector2(outRect.XMin + 4f, outRect.YMin + 4f));
        Assert.True(g.host.HitAt(corner) is { } c && IsUnder(c, mask.Node), "a tap on the cover went through it");
    }

    /// <summary>How much of the cover's width the hole shows.</summary>
    static float HoleShare(UILoadingMask mask) => mask.compFadeOut.maskSize.X / MathF.Max(1f, mask.compFadeOut.RectTransform!.Rect.Width);

    /// <summary>
    /// The walk starts at the node itself, so the root counts as under itself; a hit usually lands
    /// on some descendant of the window, which is why comparing with the root alone is not enough.
    /// </summary>
    static bool IsUnder(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
