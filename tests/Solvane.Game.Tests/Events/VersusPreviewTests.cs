/*
 * Checks how the versus start notice presents the chest that a group's best rank pays, using a
 * full game run rather than stubs. StartNotice plays the game up to the open notice and hands back
 * the game, the race and the window. One test then compares the preview with the chest's
 * configuration and reopens the window to watch its animation, and the other swaps the gift id for
 * one that is no chest.
 */
using System.Numerics;
using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.UI;

namespace Solvane.Game.Tests.Events;

/// <summary>The versus start notice's preview of the group's top chest, in the shipped game.</summary>
public sealed class VersusPreviewTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Returns a running game that the caller must dispose, which is why both tests put it in a
    /// using variable at once.
    /// </summary>
    static (TestGame g, PvpEvent race, UINoticeStartPVP notice) StartNotice()
    {
        var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(VersusOpenings.CoOpen(VersusOpenings.kStart), what: "the versus start notice");
        var res = UIConfig.Get(ActivityNoticePVP.StartWindow);
        var notice = Assert.IsType<UINoticeStartPVP>(UIManager.Instance.TryGetUI(res));
        Assert.True(notice.isOpen);
        return (g, Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent)), notice);
    }

    [Fact]
    public void The_start_notice_shows_the_best_tier_chest_one_entry_per_content_popping_up_after_the_opening()
    {
        var (g, race, notice) = StartNotice();
        using var game = g;
        var preview = notice.preview!;
        int chest = race.DetailConfig!.GroupRankGetGift[0];
        var outputs = g.game!.configMan.GetComMergeChestConfigs(0, out var version).First(c => c.Id == chest).Outputs;
        Assert.Equal(outputs, preview.shown.Select(r => r.id));
        Assert.True(outputs.Count > 3);
        Assert.Equal(new Vector2(58, 58) * UILayout.kUnit, preview.layout!.CellSize);
        Assert.All(preview.shown, r => Assert.Equal(UIUtility.CanShowInfo(r.id), r.btnInfo!.Node.ActiveSelf));
        // The chest the caption speaks of shows its own picture, loaded, beside its contents.
        var icon = preview.chestIcon!;
        Assert.True(icon.Node.ActiveInHierarchy, "the chest shows no picture");
        Assert.Equal(g.game.GetManager<ObjectMan>()!.GetBasicConfig(chest)!.Icon, icon.group + ":" + icon.asset);
        g.StepUntil(() => icon.image?.Sprite != null, what: "the chest's picture");
        Assert.All(preview.shown, r => Assert.False(ScreenBoxes.Overlap(icon.Node, r.obj), $"the chest covers entry {r.id}"));

        // Shrunk when it opens, grown to full size within the pop-up's 0.8 s after the opening.
        race.OpenWindow(ActivityNoticePVP.StartWindow);
        // The window has to be seen closed before it is opened again. Otherwise the wait for
        // isOpen would pass at once on the old opening, and the small starting scale would be
        // missed.
        notice.Close();
        g.StepUntil(() => !notice.isOpen);
        race.OpenWindow(ActivityNoticePVP.StartWindow);
        g.StepUntil(() => notice.isOpen);
        Assert.True(preview.group!.LocalScale.X < 0.5f);
        g.StepUntil(() => preview.group!.LocalScale == Vector3.One, maxFrames: 200);
        // Reopened, the entries are reused, not added again.
        Assert.Equal(outputs.Count, preview.list.Count);
    }


    [Fact]
    public void A_best_tier_gift_that_is_no_chest_hides_the_preview()
    {
        var (g, race, notice) = StartNotice();
        using var game = g;
        var gifts = race.DetailConfig!.GroupRankGetGift;
        int kept = gifts[0];
        // The list belongs to the race's live configuration and is edited in place, so the finally
        // block puts the first gift back even when an assertion fails.
        gifts[0] = 424242;
        try
        {
            notice.preview!.Prepare();
            Assert.False(notice.preview.group!.ActiveSelf);
            Assert.False(notice.preview.chestIcon!.Node.ActiveSelf);
        }
        finally { gifts[0] = kept; }
    }
}
