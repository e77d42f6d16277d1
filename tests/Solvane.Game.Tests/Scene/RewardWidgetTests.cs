using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>Reward lists and previews, the ad button's states, one-at-a-time hints and reused list cells.</summary>
public sealed class RewardWidgetTests
{
    /// <summary>
    /// Builds its answers out of the id and the count, so that a label's text shows which pair
    /// reached it: id 6 with count 20 gives "Item 6 x20". Id 0 has no icon.
    /// </summary>
    sealed class Texts : IRewardTexts
    {
        public AssetConfig? GetRewardIcon(int id, int count) => id == 0 ? null : new AssetConfig { Group = "icons", Asset = $"obj{id}.png" };
        public string? GetRewardString(int id, int count) => $"Item {id} x{count}";
        public string? GetRewardName(int id) => $"Item {id}";
        public string? GetRewardDetail(int id, int count) => $"{count} of item {id}";
        public string? GetRewardCountString(int id, int count) => $"x{count}";
    }

    /// <summary>
    /// Holds plain fields that raise no event. After changing one, dispatch a message, or the
    /// button has no cue to look again.
    /// </summary>
    sealed class Ads : IAdsButtonSource
    {
        public AdsType next = AdsType.AdsVideo;
        public bool ready;
        public AdsType PeekNextAdsType() => next;
        public bool IsRewardAdsReady() => ready;
    }

    readonly HeadlessHost mHost;
    readonly Node mLayer;
    readonly Ads mAds = new();

    public RewardWidgetTests()
    {
        var scope = ServiceScope.Current!;
        scope.Add<IRewardTexts>(new Texts());
        scope.Add<IAdsButtonSource>(mAds);
        mHost = new HeadlessHost(new EngineOptions { Services = scope });
        FrameworkRuntime.Bind(mHost.Engine);
        mLayer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
    }

    /// <summary>
    /// Puts a "Title" node among the list's children that is no preview, so clearing must spare it
    /// and lookup by index must skip it. The preview template has no parent and stays out of the
    /// child counts.
    /// </summary>
    UIRewardList List(bool ownContent = true)
    {
        var node = Node.CreateUI("Rewards", mLayer);
        var list = node.AddComponent<UIRewardList>();
        var template = Node.CreateUI("Preview");
        var preview = template.AddComponent<UIRewardPreview>();
        preview.lbName = Node.CreateUI("Name", template).AddComponent<Text>();
        preview.lbCount = Node.CreateUI("Count", template).AddComponent<Text>();
        list.pfPreview = template;
        if (!ownContent) list.content = Node.CreateUI("Elsewhere", mLayer).RectTransform;
        Node.CreateUI("Title", node);
        return list;
    }

    [Fact]
    public void A_list_makes_one_preview_per_pair_until_either_runs_out_and_finds_them_by_index_among_its_own_items()
    {
        var list = List();
        // The third id has no count to go with it, so two previews are made. With the title that
        // makes three children.
        list.RefreshWithRewardConfigs(new[] { 5, 6, 7 }, new[] { 10, 20 });
        Assert.Equal(3, list.Node.ChildCount);
        Assert.Equal("Item 6 x20", list.GetRewardViewByIdx(1)!.lbName!.Value);
        Assert.Equal("x10", list.GetRewardViewByIdx(0)!.lbCount!.Value);
        Assert.Null(list.GetRewardViewByIdx(2));

        // The two old previews go and one new one comes, leaving two children with the title.
        list.RefreshWithRewardValues([new RewardValue(9, 1)]);
        Assert.Equal(2, list.Node.ChildCount);
        list.RefreshWithRewardConfigs(Array.Empty<RewardConfig>());
        Assert.Null(list.GetRewardViewByIdx(0));
        Assert.Equal("Title", list.Node.GetChild(0).Name);
    }

    [Fact]
    public void Items_placed_under_another_content_are_neither_cleared_nor_found()
    {
        var list = List(ownContent: false);
        // Here the pairs come as "id:count" texts. The two items of this call outlast the next
        // one, which adds a third, because they do not lie under the list's own node.
        list.RefreshWithRewardConfigs(new[] { "5:1", "6:2" });
        list.RefreshWithRewardConfigs(new[] { "7:1" });
        Assert.Equal(3, list.content!.Node.ChildCount);
        Assert.Null(list.GetRewardViewByIdx(0));
    }

    (UIAdsButton ads, Node video, Node vip, Node mark) AdButton()
    {
        // Instantiating copies the whole subtree, so the live buttons and mark are looked up by
        // name in the copy. The nodes made here belong to the template and would not change with
        // the live widget.
        var template = Node.CreateUI("Ad");
        var mark = Node.CreateUI("Loading", template);
        var video = Node.CreateUI("Watch", template).AddComponent<Button>();
        var vip = Node.CreateUI("Skip", template).AddComponent<Button>();
        template.AddComponent<UIAdsButton>().buttons =
        [
            new UIAdsButton.AdsButton { type = AdsType.AdsVideo, button = video },
            new UIAdsButton.AdsButton { type = AdsType.VIPSkip, button = vip },
        ];
        var live = Node.Instantiate(template, mLayer);
        return (live.GetComponent<UIAdsButton>()!, live.Find("Watch")!, live.Find("Skip")!, live.Find("Loading")!);
    }

    [Fact]
    public void The_ad_button_waits_with_its_mark_until_an_ad_is_ready_and_a_vip_skips_at_once()
    {
        var (ads, video, vip, mark) = AdButton();
        // The source starts with a video as the next type and no ad ready, so the mark stands in
        // for both buttons.
        Assert.Equal((false, false, true), (video.ActiveSelf, vip.ActiveSelf, mark.ActiveSelf));

        mAds.ready = true;
        MessageCenter.Get<MSG.GAME_REWARD_ADS_AVAILABLILITY_CHANGE>().Dispatch();
        Assert.Equal((true, false, false), (video.ActiveSelf, vip.ActiveSelf, mark.ActiveSelf));

        mAds.ready = false;
        // Readiness was just taken away, yet the skip button shows: this type does not wait for an
        // ad.
        mAds.next = AdsType.VIPSkip;
        MessageCenter.Get<MSG.GAME_ADS_VIP_CHANGE>().Dispatch();
        Assert.Equal((false, true, false), (video.ActiveSelf, vip.ActiveSelf, mark.ActiveSelf));

        // Survey has no entry in the button list and no ad is ready, so both buttons go and the
        // mark comes back.
        mAds.next = AdsType.Survey;
        MessageCenter.Get<MSG.GAME_ADS_TYPE_CHANGE>().Dispatch();
        Assert.Equal((false, false, true), (video.ActiveSelf, vip.ActiveSelf, mark.ActiveSelf));

        // Each round must take off one listener and put one back. A listener left behind by a
        // disable would raise the count, and the last disable must lower it by exactly one.
        int before = MessageCenter.Get<MSG.GAME_ADS_TYPE_CHANGE>().listenerCount;
        for (int i = 0; i < 3; i++) { ads.Enabled = false; ads.Enabled = true; }
        Assert.Equal(before, MessageCenter.Get<MSG.GAME_ADS_TYPE_CHANGE>().listenerCount);
        ads.Enabled = false;
        Assert.Equal(before - 1, MessageCenter.Get<MSG.GAME_ADS_TYPE_CHANGE>().listenerCount);
    }

    /// <summary>
    /// The image gives the click something to hit. At x -150 and 150 the 80 wide squares lie well
    /// apart, so a click on one cannot land on the other.
    /// </summary>
    UIAutoHint Hint(string name, float x)
    {
        var node = Node.CreateUI(name, mLayer);
        node.RectTransform!.SizeDelta = new Vector2(80, 80);
        node.RectTransform.AnchoredPosition = new Vector2(x, 0);
        node.AddComponent<Image>();
        var hint = node.AddComponent<UIAutoHint>();
        hint.hintTemplate = Node.CreateUI(name + "Tip");
        return hint;
    }

    [Fact]
    public void A_second_hint_replaces_the_first_at_once_and_a_tap_on_a_shown_hint_only_extends_it()
    {
        var a = Hint("A", -150);
        var b = Hint("B", 150);
        mHost.Step();
        mHost.Click(a.Node);
        var shown = a.hint;
        // At the last check of this hint 1.2 seconds have passed since the first tap but 0.6 since
        // the second. The hint of B below is gone after 1.1 seconds, so A would be gone too had
        // the second tap not extended it.
        mHost.StepSeconds(0.6f);
        mHost.Click(a.Node);
        Assert.Same(shown, a.hint);
        mHost.StepSeconds(0.6f);
        Assert.NotNull(a.hint);

        mHost.Click(b.Node);
        Assert.Null(a.hint);
        Assert.NotNull(b.hint);
        mHost.StepSeconds(1.1f);
        Assert.Null(b.hint);
    }

    [Fact]
    public void Cells_are_reused_by_position_and_made_from_the_template_when_the_list_runs_short()
    {
        var parent = Node.CreateUI("Friends", mLayer);
        var template = Node.CreateUI("Cell", parent).AddComponent<Image>();
        var cells = new List<Image>();
        int made = 0;
        var first = UICellReuse.NextCell(cells, 0, template, _ => made++);
        // Position 0 is past the end of the empty list, so a cell is made and the callback counts
        // it. It is then hidden, to show that reuse switches a cell on again.
        first.Node.SetActive(false);
        var again = UICellReuse.NextCell(cells, 0, template, _ => made++);
        Assert.Same(first, again);
        Assert.True(again.Node.ActiveSelf);
        // Position 1 equals the list's count, so a second cell is made, under the template's own
        // parent. The callback has run twice for three calls, as it skips the reused cell.
        UICellReuse.NextCell(cells, 1, template, _ => made++);
        Assert.Equal((2, 2), (made, cells.Count));
        Assert.Same(parent, cells[1].Node.Parent);
    }
}
