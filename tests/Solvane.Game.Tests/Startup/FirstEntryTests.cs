using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>
/// The idle pop-ups of a new player's first entry into the map (an area reward that is due, today's push-shop
/// offers): they are asked once the player is idle, and the tutorial's first guide still starts after them.
/// </summary>
public sealed class FirstEntryTests
{
    sealed class RecordingPushShop : IPushShopPopups
    {
        public readonly List<PushShopType> asked = [];
        public bool TryDailyPopupPushShop(PushShopType type)
        {
            asked.Add(type);
            return false;
        }
        public bool HasGoods(PushShopType type) => false;
        public bool IsAutoPopup(int goodsId) => false;
    }

    static UIGuide? OpenGuide() => UIManager.Instance.TryGetUI(UIConfig.UIGuide) is UIGuide { isOpen: true } w ? w : null;

    static (TestGame game, RecordingPushShop shop) NewPlayerOnMap(bool popUpsAllowed)
    {
        var shop = new RecordingPushShop();
        var g = TestGame.Create(null, configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope => scope.Add<IPushShopPopups>(shop, owned: false));
        // The game sets its own rule as it starts (the pop-up feature entry); the test's rule replaces it then.
        var hooks = UIServices.Hooks(g.services);
        var initial = hooks.isAllowPopUpShow;
        g.StepUntil(() => hooks.isAllowPopUpShow != initial, what: "the game's own pop-up rule");
        hooks.isAllowPopUpShow = () => popUpsAllowed;
        g.RunUntilStarted();
        return (g, shop);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_players_first_entry_asks_its_pop_ups_when_allowed_and_the_first_guide_starts_after_them(bool allowed)
    {
        var (g, shop) = NewPlayerOnMap(allowed);
        using (g)
        {
            g.StepUntil(() => OpenGuide()?.guide?.Id == 1, 600, what: "the first guide");

            Assert.Equal(1, OpenGuide()?.guide?.Id);
            Assert.Equal(0, UIManager.Instance.idleActionCount);
            Assert.Equal(allowed ? [PushShopType.IceBreaking, PushShopType.TimeLimited] : [], shop.asked);
            // No area of a new player is complete: no area reward was handed out.
            var school = g.game!.GetManager<SchoolMan>()!;
            Assert.Equal(-1, school.GetNextAreaCompleteRewardsAreaId());
            Assert.False(UIManager.Instance.IsOpen(UIConfig.UIAreaReward));
        }
    }
}
