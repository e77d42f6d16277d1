/*
 * Checks that MiscMan's announcement records survive a write to client storage and a read by a
 * different manager, and that stored text it cannot read is passed over. The managers come from
 * Misc() over the one storage field, so text saved by one, or planted under MiscMan.kAnnouncement,
 * is what the next one reads. Reading fills the dictionary the caller passes in, which is why the
 * tests put entries there first and look at what remains.
 */
using Config;
using EL;

namespace SolvaneMerge.Tests.Features;

/// <summary>The announcement records kept in the account's storage: written whole, read back member by member.</summary>
public sealed class AnnouncementRecordTests
{
    readonly DeviceClientStorage storage = new(new MemoryKeyValueStore());

    /// <summary>
    /// Each call builds a new manager over the same storage, so only the stored text can carry
    /// records from the writer to the reader.
    /// </summary>
    MiscMan Misc() => new(new MiscServices
    {
        activities = NotInThisTest.Manager<ActivityMan>(),
        ads = NotInThisTest.Manager<AdsMan>(), coins = NotInThisTest.Manager<CoinMan>(),
        customGift = NotInThisTest.Manager<CustomGiftMan>(), newUserFlashSale = NotInThisTest.Manager<NewUserFlashSaleMan>(),
        global = () => null, rewards = NotInThisTest.Manager<RewardMan>(), nowSeconds = () => 1_700_000_000,
        account = new DeviceAccount(storage, () => DateTimeOffset.FromUnixTimeSeconds(1_700_000_000)),
    });

    [Fact]
    public void Saved_records_read_back_into_another_manager_and_replace_its_entries()
    {
        var saved = new Dictionary<int, MiscMan.AnnouncementInfo>
        {
            [3] = new(lpd: 12, c: 2, tc: 5, lp: 9_007_199_254_740_993), // past a double's exact range
            [-4] = new(lpd: 0, c: 0, tc: 1, lp: -1),
        };
        Misc()._SaveAnnouncementInfo(saved);

        // Key 3 starts with other values to show that a stored entry overwrites it; key 8 is not
        // stored, so it must stay as it is.
        var read = new Dictionary<int, MiscMan.AnnouncementInfo> { [3] = new(1, 1, 1, 1), [8] = new(8, 8, 8, 8) };
        Misc()._GetAnnouncementInfos(read);

        Assert.Equal(saved[3], read[3]);
        Assert.Equal(saved[-4], read[-4]);
        Assert.Equal(new MiscMan.AnnouncementInfo(8, 8, 8, 8), read[8]);
        Assert.True(storage.TryGetClientStorage(MiscMan.kAnnouncement, out var text));
        // The long is written as a quoted string: 9007199254740993 is 2^53 + 1, which a double
        // would round to 9007199254740992.
        Assert.Contains("\"lp\":\"9007199254740993\"", text);
    }

    [Theory]
    [InlineData("""{"1":{"lpd":1,"lp":"10","c":2,"tc":3},"x":{"lpd":1,"lp":"1","c":1,"tc":1},"2":{"lpd":"no"},"5":7,"6":{"lpd":4,"lp":"99","c":5,"tc":6}}""")]
    [InlineData("""{"1":{"lpd":1,"lp":"10","c":2,"tc":3},"7":{"lpd":1,"c":1,"tc":1},"6":{"lpd":4,"lp":"99","c":5,"tc":6}}""")]
    public void A_member_that_cannot_be_read_is_skipped_and_the_rest_load(string stored)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_GetAnnouncementInfos ----> wrong json");
        storage.SetClientStorage(MiscMan.kAnnouncement, stored);
        var read = new Dictionary<int, MiscMan.AnnouncementInfo>();
        Misc()._GetAnnouncementInfos(read);
        // The constructor order is lpd, c, tc, lp, so the stored lpd 1, lp 10, c 2, tc 3 becomes
        // (1, 2, 3, 10).
        Assert.Equal(new Dictionary<int, MiscMan.AnnouncementInfo> { [1] = new(1, 2, 3, 10), [6] = new(4, 5, 6, 99) }, read);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{not json")]
    public void No_record_or_one_that_is_not_an_object_leaves_the_container_alone(string? stored)
    {
        // Null writes nothing, so that case reads a missing key, while "" reads a key that holds
        // empty text.
        if (stored is not null) storage.SetClientStorage(MiscMan.kAnnouncement, stored);
        var read = new Dictionary<int, MiscMan.AnnouncementInfo> { [2] = new(2, 2, 2, 2) };
        Misc()._GetAnnouncementInfos(read);
        Assert.Equal(new Dictionary<int, MiscMan.AnnouncementInfo> { [2] = new(2, 2, 2, 2) }, read);
    }
}
