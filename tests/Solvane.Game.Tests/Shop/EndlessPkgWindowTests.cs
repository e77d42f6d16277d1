using Config;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Shop;

namespace Solvane.Game.Tests.Shop;

/// <summary>The shipped endless pack's window, opened from its map entry: what each slot's rewards show.</summary>
public sealed class EndlessPkgWindowTests : IDisposable
{
    const int kChest = 12000701;
    readonly IAPGame f = new(firstState: () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    (EndlessPkgEvent e, UIEndlessPkg w) OpenFromEntry()
    {
        f.g.StepUntilMapMenu();
        // A player past the pack's level meets it when it starts.
        var row = f.g.game!.configMan.GetNUActConfigs().Values.First(r => r.ActivityType == ActivityType.EndlessPkgEvent);
        using (f.g.services.Enter()) SeasonOpenings.RaiseLevel(row.UnlockLevel);
        using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.EndlessPkgEvent));
        var e = ActivityManagers.Of(f.g.game!)!.Lookup<EndlessPkgEvent>(ActivityType.EndlessPkgEvent)!;
        f.Seconds(2);
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryActivityEndlessPkg>(includeInactive: true)!.Node;
        // What the map pops up at the start (the three-day tasks) is closed first.
        Wait.Until(() =>
        {
            f.g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            f.Seconds(1);
        }, () => !UIManager.Instance.OpenWindowNames().Any(n => n is not ("UITopBar" or "UIGameMenu" or "UIGuide")), 5, "the start's pop-ups closed");
        SessionHarness.StepUntil(f.g, () => entry.ActiveSelf);
        // The entry's own click (the offer column may sit outside the test screen).
        entry.GetComponent<Button>()!.Click();
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIEndlessPkg.Res));
        var w = (UIEndlessPkg)UIManager.Instance.TryGetUI(UIEndlessPkg.Res)!;
        SessionHarness.StepUntil(f.g, () => !w.isMoving);
        return (e, w);
    }

    static Node Item(UIEndlessPkg.Module m, int j) => m.root.Find("RewardItem/Item" + j)!;
    static string Label(Node item, string name) => item.FindComponent<Text>(name)!.Value;

    [Fact]
    public void Each_reward_shows_its_count_in_the_free_or_the_paid_label_and_an_info_button_only_where_it_has_information()
    {
        var (_, w) = OpenFromEntry();
        var shown = w.modules.Where(m => m.data != null).ToList();
        Assert.Contains(shown, m => m.data!.isFree);
        Assert.Contains(shown, m => !m.data!.isFree);
        foreach (var m in shown)
        {
            var d = m.data!;
            var rewards = d.isFree ? [d.FreeRewardInfo!.Value] : d.PayRewardInfo;
            for (int j = 0; j < rewards.Count; j++)
            {
                var item = Item(m, j);
                string count = rewards[j].count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(d.isFree ? (count, "") : ("", count), (Label(item, "FreeCount"), Label(item, "PayCount")));
                Assert.Equal(UIUtility.CanShowInfo(rewards[j].id), item.Find("BtnInfo")!.ActiveSelf);
            }
            if (d.isFree)
            {
                // A free entry's second item is shown and empty.
                var empty = Item(m, 1);
                Assert.True(empty.ActiveSelf);
                Assert.False(empty.Find("ImageItem")!.ActiveSelf);
                Assert.Equal(("", ""), (Label(empty, "FreeCount"), Label(empty, "PayCount")));
                Assert.False(empty.Find("BtnInfo")!.ActiveSelf);
            }
        }
        // Gems have nothing to show; the chest of the first pack's free rewards is a board item and has.
        Assert.Contains(shown, m => !m.data!.isFree && m.data.PayRewardInfo[0].id == 1 && !Item(m, 0).Find("BtnInfo")!.ActiveSelf);
        Assert.Contains(shown, m => m.data!.isFree && m.data.FreeRewardInfo!.Value.id == kChest && Item(m, 0).Find("BtnInfo")!.ActiveSelf);
    }

    [Fact]
    public void Opened_without_a_running_pack_the_window_loads_no_slot_and_closes_with_the_back_key()
    {
        f.g.StepUntilMapMenu();
        Assert.False(ActivityManagers.Of(f.g.game!)!.Lookup<EndlessPkgEvent>(ActivityType.EndlessPkgEvent) is { EntryAllowed: true });
        UIEndlessPkg.Res.Open();
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIEndlessPkg.Res));
        var w = (UIEndlessPkg)UIManager.Instance.TryGetUI(UIEndlessPkg.Res)!;
        f.Seconds(1);
        Assert.True(w.isOpen);
        Assert.All(w.modules, m => Assert.Equal(-1, m.curIndex));
        f.g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SessionHarness.StepUntil(f.g, () => !UIManager.Instance.IsOpen(UIEndlessPkg.Res));
    }

    [Fact]
    public void A_rewards_info_button_opens_the_items_information()
    {
        var (_, w) = OpenFromEntry();
        var info = w.modules.Where(m => m.data != null)
            .SelectMany(m => Enumerable.Range(0, 2).Select(j => Item(m, j).Find("BtnInfo")!)).First(b => b.ActiveInHierarchy);
        f.g.Tap(info);
        f.g.StepUntilOpen(UIConfig.UIMergeProduceChain);
    }

    [Fact]
    public void The_head_pack_taken_the_path_moves_on_and_the_new_head_unlocks_while_the_old_one_is_still_coming_back()
    {
        var (e, w) = OpenFromEntry();
        var head = w.modules[0];
        Assert.False(head.locked);
        Assert.True(w.modules[1].locked);
        // The store pays at once; the pack comes with its delivery.
        f.g.Tap(head.priceNode!);
        for (int i = 0; i < 600 && !w.isMoving; i++) f.h.Run(f.g, 1f / 30f);
        Assert.True(w.isMoving, "the path to move on");

        // The new head's unlock shows one step after the old head set off back onto the path: that one is still
        // growing back at the path's end then.
        var newHead = w.modules[0];
        SessionHarness.StepUntil(f.g, () => newHead.root.Find("Unlock")!.ActiveSelf);
        Assert.False(newHead.locked);
        Assert.Same(head, w.modules[^1]);
        Assert.True(head.root.LocalScale.X < 0.99f, $"the old head at scale {head.root.LocalScale.X}");
        SessionHarness.StepUntil(f.g, () => !w.isMoving);
        Assert.False(newHead.root.Find("Unlock")!.ActiveSelf);
        Assert.Equal(1f, head.root.LocalScale.X, 3);
        Assert.True(head.locked);
        Assert.Equal(e.curRecIndex, newHead.curIndex);
    }

    [Fact]
    public void A_pack_taken_while_the_path_still_moves_starts_the_path_again_from_where_the_slots_stand()
    {
        var (e, w) = OpenFromEntry();
        var first = w.modules[0];
        f.g.Tap(first.priceNode!);
        for (int i = 0; i < 600 && !w.isMoving; i++) f.h.Run(f.g, 1f / 30f);
        Assert.True(w.isMoving, "the path to move on");
        // A few frames in: the old head is shrinking and the others are on their way one point forward.
        for (int i = 0; i < 4; i++) f.h.Run(f.g, 1f / 30f);
        var next = w.modules[0];
        var before = w.modules.Where(m => m != first).ToDictionary(m => m, m => m.rect.AnchoredPosition);

        // The next pack arrives mid-move (a free one taken, or a paid one's delivery).
        int head = e.curRecIndex;
        var data = e.GetRewardDataByIndex(head)!;
        using (f.g.services.Enter())
        {
            if (data.isFree) Assert.True(e.TryGetReward(head, default));
            else
            {
                var product = e.Man.services.store.StoreProductOf(data.IapId)!;
                Assert.True(e.ProcessIAP(new GameNet.Delivery { PayContext = new GameNet.PayContext { ProductId = product, OrderId = (ulong)head } }));
            }
        }
        Assert.NotEqual(head, e.curRecIndex);
        // No jump: the slots stand where they were and move from there.
        Assert.True(w.isMoving);
        Assert.All(before, kv => Assert.Equal(kv.Value, kv.Key.rect.AnchoredPosition));
        Assert.Same(next, w.modules[^1]);
        f.h.Run(f.g, 1f / 30f);
        Assert.NotEqual(w.modules.Select(m => m.rect.AnchoredPosition).ToList(), Enumerable.Range(0, w.modules.Count).Select(UIEndlessPkg.Point).ToList());

        SessionHarness.StepUntil(f.g, () => !w.isMoving);
        var shown = new List<int>();
        e.FillCurShowPkgIndexList(shown);
        Assert.Equal(shown, w.modules.Select(m => m.curIndex));
        Assert.Equal(Enumerable.Range(0, w.modules.Count).Select(UIEndlessPkg.Point), w.modules.Select(m => m.rect.AnchoredPosition));
        Assert.All(w.modules, m => Assert.Equal(1f, m.root.LocalScale.X, 3));
        Assert.False(w.modules[0].locked);
    }
}
