/*
 * Checks the overlay that labels an item image with its category name and its level. A fake
 * economy decides which ids are merge items, a test board maps them to one category, and the
 * overlay is then applied to the same image with different ids, tags and culling masks. The
 * economy and the main board must be in place before the first apply, because the label depends on
 * both.
 */
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UIImageResFallbackTests
{
    /// <summary>Only merge items 101-103 have the merge-item kind.</summary>
    private sealed class Kinds : IUIRewardEconomy
    {
        /// <summary>
        /// Answers for coin types and reward sounds, so that this class only has to decide on merge
        /// items.
        /// </summary>
        private readonly NoRewardEconomy mBase = new();
        public bool IsType(int id, ObjConfigType type) => type == ObjConfigType.MergeItem && id is >= 101 and <= 103;
        public CoinType GetCoinTypeById(int id) => mBase.GetCoinTypeById(id);
        public int GetIdByCoinType(CoinType type) => mBase.GetIdByCoinType(type);
        public ObjBasicConfig? GetBasicConfig(int id) => null;
        public ObjTokenConfig? GetTokenConfig(int id) => null;
        public ObjBuffConfig? GetBuffConfig(int id) => null;
        public AssetConfig? GetRewardIcon(int id, int count) => null;
        public RewardFlySound GetRewardFlySound(int id, int count) => mBase.GetRewardFlySound(id, count);
        public void CommitReward(RewardCommitData data) { }
        public BigNumber GetCoin(CoinType type) => 0;
        public bool IsFeatureEntryUnlocked(FeatureEntry entry) => true;
    }

    [Fact]
    public void The_overlay_names_the_category_and_level_unless_culled_or_not_an_item()
    {
        using var host = new UIHost();
        host.Scope.Use<IUIRewardEconomy>(new Kinds());
        var env = new TestMergeEnv();
        var flowers = new MergeItemCategoryConfig { Id = 12, Name = "Flowers" };
        // The order matters: an item's level is its place in this list counted from 1, so 102 is
        // level 2.
        flowers.Progress.Add(new[] { 101, 102, 103 });
        foreach (var id in flowers.Progress) env.categoryByItem[id] = flowers;
        // Called after the map is filled, so that the environment takes up the new rows.
        env.RowsChanged();
        // The overlay names the categories of the game's main board, which the item art is drawn by.
        host.Scope.Scope.Get<ItemIconCache>().UseMainBoard(new FixedMainMergeEnv(env));
        var node = Node.CreateUI("Icon", host.Manager.LayerRoot(UILayer.AboveStatus));
        var image = node.AddComponent<Image>();

        var overlay = UIImageResEditorFallback.Apply(image, 102, (int)UIImageResHelper.Tag.BoardItem);
        Assert.Equal(I18N.Text("Flowers") + " 2", overlay.label);
        // Category 12 takes the fourth tint (grey), at three quarters.
        Assert.Equal(0.375f, node.Find("_fallback")!.GetComponent<Image>()!.Color.R, 3);
        // A second apply reuses the overlay already on the image. Id 999 lies outside 101 to 103,
        // so the old "Flowers 2" label must be cleared, not kept.
        Assert.Same(overlay, UIImageResEditorFallback.Apply(image, 999, 0));
        Assert.Equal(string.Empty, overlay.label);

        // The development overlay's mask is changed where the game keeps it.
        host.Scope.Scope.Get<UIImageResOverlay>().cullingMask = (int)UIImageResHelper.Tag.BoardItem;
        // Item 101 would be labelled as level 1, so the empty label can only come from the mask
        // matching the tag.
        UIImageResEditorFallback.Apply(image, 101, (int)UIImageResHelper.Tag.BoardItem);
        Assert.Equal(string.Empty, overlay.label);

        // Disabling the overlay makes it remove itself from the node, which is checked after a
        // frame.
        overlay.Enabled = false;
        host.Step();
        Assert.Null(node.GetComponent<UIImageResEditorFallback>());
    }
}
