/*
 * Opens the puzzle's rewards window from the map's entry and checks what it shows and what it
 * pays. Progress is moved on directly with TryFinishLevel to a paying level; then the entry is
 * clicked and the window awaited, as a player would meet it. The first test compares the window's
 * cells with the rewards the progress names for that level. The second takes the rewards level
 * after level and measures each payment as the change in the coin counts.
 */
using Config;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Puzzle;

/// <summary>The puzzle's rewards window, opened from the map's puzzle entry at a level that pays.</summary>
public sealed class PuzzleSkipWindowTests
{
    /// <summary>The textures a node drew in the last frame (a picture, not a plain fill).</summary>
    internal static List<string> DrawnPictures(TestGame g, Node node)
    {
        // Goes by what was really drawn: an icon that exists but is fully transparent or has no
        // texture gives no name, and a node that draws several pictures gives one name for each.
        var names = new List<string>();
        foreach (ref readonly var c in g.host.DrawList.Commands)
            if (c.NodeId == node.InstanceId && c.Kind == DrawCommandKind.TexturedQuad && c.Color.A > 0f && c.Texture != null)
                names.Add(c.Texture.Name);
        return names;
    }

    [Fact]
    public void Each_reward_of_the_next_level_shows_its_picture_beside_its_count()
    {
        using var g = TestGame.OnMap();
        var progress = PuzzleWindows.progress!;
        // Past the introduction, up to the first level that pays.
        while (progress.HasUnFinishedLevel() && !progress.IsNextLevelHasReward()) progress.TryFinishLevel([]);
        var rewards = new List<Config.RewardConfig>();
        // The expected rewards are read before the window opens, while this level is still the
        // next one.
        progress.FillNextLevelReward(rewards);
        Assert.NotEmpty(rewards);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.GetComponentInChildren<UIMenuEntryActivityUnblock>(true)!;
        entry.Node.SetActive(true);
        g.host.Step();

        g.host.Click(entry.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(PuzzleWindows.UIUnblockSkip));
        // DrawnPictures looks at the last frame only, so frames must pass with the window open
        // before the icons can be found.
        g.host.StepSeconds(0.5f);
        var w = UIManager.Instance.TryGetUI(PuzzleWindows.UIUnblockSkip)!;
        var root = w.Node.Find("Content/Panel/RewardRoot")!;
        // There is one cell for each reward, in the same order, which is why the loop can match
        // child i with reward i.
        Assert.Equal(rewards.Count, root.ChildCount);
        for (int i = 0; i < rewards.Count; i++)
        {
            var cell = root.GetChild(i);
            Assert.NotEmpty(DrawnPictures(g, cell.Find("Icon")!));
            Assert.Equal(UIItemUtility.CountText(cell.FindComponent<Text>("Num"), rewards[i].Id, rewards[i].Count), cell.FindComponent<Text>("Num").Value);
        }
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void Taking_each_open_paying_level_s_rewards_pays_coins_by_the_hundred_and_gems_by_the_few()
    {
        using var g = TestGame.OnMap();
        var progress = PuzzleWindows.progress!;
        var coins = g.game!.coinMan!;
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.GetComponentInChildren<UIMenuEntryActivityUnblock>(true)!;
        int paying = 0, refreshes = 0;
        using var listening = EL.MessageCenter.Get<MSG.UI_UNBLOCK_ENTRY_REFRESH>().Subscribe(() => refreshes++);
        // The levels a new player reaches before any map task is done.
        while (progress.HasUnFinishedLevel() && progress.IsNextLevelUnlocked())
        {
            // A level that pays nothing is finished directly, without the window, so it adds
            // neither to the paying levels nor to the refreshes.
            if (!progress.IsNextLevelHasReward()) { progress.TryFinishLevel([]); continue; }
            // The counts are read afresh for each level, so the ranges below apply to one level's
            // payment and not to the running sum.
            double coinsBefore = coins.GetCoin(CoinType.MergeCoin).value, gemsBefore = coins.GetCoin(CoinType.Gem).value;
            entry.Node.SetActive(true);
            g.host.Step();
            g.host.Click(entry.Node);
            g.StepUntil(() => UIManager.Instance.IsOpen(PuzzleWindows.UIUnblockSkip));
            g.host.StepSeconds(0.5f);
            var w = UIManager.Instance.TryGetUI(PuzzleWindows.UIUnblockSkip)!;
            // The skip also finishes the level. The loop relies on this to move on, as it does not
            // call TryFinishLevel for a paying level.
            g.host.Click(w.Node.Find("Content/Panel/BtnSkip")!);
            // The wait ends only when merge coins have risen, so each paying level reached here
            // must pay some. The seconds after it let the rest of the payment arrive before it is
            // measured.
            g.StepUntil(() => !UIManager.Instance.IsOpen(PuzzleWindows.UIUnblockSkip) && coins.GetCoin(CoinType.MergeCoin).value > coinsBefore);
            g.host.StepSeconds(3f);
            double coinsPaid = coins.GetCoin(CoinType.MergeCoin).value - coinsBefore, gemsPaid = coins.GetCoin(CoinType.Gem).value - gemsBefore;
            Assert.InRange(coinsPaid, 100, 1000);
            Assert.InRange(gemsPaid, 0, 50);
            paying++;
            // Each skip tells the map's entry to look again whether it shows.
            Assert.Equal(paying, refreshes);
        }
        // Without this the test would pass even if the loop had met no paying level and checked
        // nothing.
        Assert.True(paying >= 2, $"{paying} paying levels reached");
        g.host.Engine.App.NotifyQuitting();
    }
}
