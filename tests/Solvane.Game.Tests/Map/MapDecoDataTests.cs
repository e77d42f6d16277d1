/*
 * Checks how decoration slots react to previews, switches and unlocks, and how a decoration reward
 * reaches its slot. The first two tests drive MapDecoData alone: Slot makes one slot known and
 * binds a logging view, then the saved decoration, the owned list, the view calls and the messages
 * are compared. The last test goes through MapFixture's economy instead, committing a reward
 * without binding a view.
 */
using EL;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Map;

/// <summary>The decoration slots: previews, switches, unlocks, and decoration rewards landing in their slot.</summary>
public sealed class MapDecoDataTests : MainBoardTest
{
    sealed class View : IMapDecoDataView
    {
        public readonly List<string> calls = new();
        public void RemoveDecoView(int slotId) => calls.Add($"remove {slotId}");
        public void AddDecoView(int slotId, int decoId, bool immediate, bool preview) => calls.Add($"add {slotId} {decoId} {(preview ? "preview" : "show")}");
    }

    static MapDecoData Slot(int slot, out View view)
    {
        var data = new MapDecoData();
        // Asking with true makes the slot known, so the result is not needed. Slots 4 and 5 are
        // not asked for this way, and the calls on them below are refused.
        data.GetSlotCurrentDecoId(slot, true);
        view = new View();
        data.BindView(view);
        return data;
    }

    /// <summary>
    /// No row sets force. A plain switch saves and owns decoration 9 without GAME_DECO_GET; unlock
    /// makes even a preview saved, owned and announced.
    /// </summary>
    [Theory]
    // preview, unlock, force: what is saved, what is owned, whether GAME_DECO_GET is sent
    [InlineData(true, false, false, 0, false, false)]
    [InlineData(false, false, false, 9, true, false)]
    [InlineData(true, true, false, 9, true, true)]
    public void Replace_saves_and_announces_only_what_its_flags_ask(bool preview, bool unlock, bool force, int savedDeco, bool owned, bool announced)
    {
        var data = Slot(3, out var view);
        using var got = new MessageLog<int>(MessageCenter.Get<MSG.GAME_DECO_GET>());
        data.ReplaceDeco(3, 9, preview, unlock, force, immediate: false);
        // The removal comes before the add even though the slot was empty, and the add is still
        // marked as a preview when unlock has saved it.
        Assert.Equal(["remove 3", $"add 3 9 {(preview ? "preview" : "show")}"], view.calls);
        Assert.Equal(savedDeco, data.GetSlotCurrentDecoId(3, false));
        Assert.Equal(owned, data.HasDeco(3, 9));
        Assert.Equal(announced ? [9] : [], got.items);
    }

    [Fact]
    public void Unlock_owns_without_showing_once_and_unknown_slots_are_refused()
    {
        var data = Slot(3, out _);
        using var updates = new MessageLog<MapDecoData>(MessageCenter.Get<MSG.GAME_DECO_UPDATE>());
        Assert.True(data.UnlockDeco(3, 9));
        Assert.False(data.UnlockDeco(3, 9));
        Assert.False(data.UnlockDeco(4, 9));
        Assert.Equal(0, data.GetSlotCurrentDecoId(3, false));
        // Three calls give one update: the repeated unlock and the unknown slot return false and
        // send nothing.
        Assert.Single(updates.items);
        // Switching back and forth to an owned decoration keeps the owned list as it is.
        data.ReplaceDeco(3, 9, false, false, true, false);
        data.ReplaceDeco(3, 0, false, false, true, false);
        var owned = new List<int>();
        // Switching to 0 adds no owned entry, so 9 stays the only one.
        Assert.Equal(1, data.FillSlotDecos(3, owned));
        Assert.Equal([9], owned);
        data.ReplaceDeco(5, 9, false, true, true, false);   // unknown slot: nothing
        Assert.Equal(0, data.GetSlotCurrentDecoId(5, false));
    }

    [Fact]
    public void A_decoration_reward_lands_in_its_slot_before_the_map_was_ever_shown()
    {
        var t = new MapTables().Area(1);
        t.decos.Add(new Config.ObjDecoRewardConfig { Id = 90001, SlotId = 7 });
        var f = new MapFixture(t);
        // The map and the economy each read their own tables, so both need the row, and both need
        // it before Start loads them.
        f.board.tables.economy.decoRewards.Add(new Config.ObjDecoRewardConfig { Id = 90001, SlotId = 7 });
        f.Start();
        f.board.rewards.CommitReward(f.board.rewards.BeginReward(90001, 1, GameAction.Task, RewardFlags.None));
        Assert.True(f.school.decoData.HasDeco(7, 90001));
        Assert.True(f.school.decoData.CanShowEntry);
    }
}
