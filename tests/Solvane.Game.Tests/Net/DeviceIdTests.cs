/*
 * Checks the device id through new account objects on one temporary folder, each standing for a
 * start of the game, so an id that stays the same can only have come through the file. xUnit
 * builds the class anew for each test case, which gives each its own folder, deleted in Dispose.
 */
using GameNet;

namespace SolvaneMerge.Tests.Net;

/// <summary>The install's device id the login sends: random, kept across starts, readable by its owner only.</summary>
public sealed class DeviceIdTests : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-device-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    DeviceGuestAccount Account() => new(mDir, () => ArchiveCodec.FromSecret("device"));

    string FilePath => Path.Combine(mDir, DeviceGuestAccount.kDeviceIdFileName);

    [Fact]
    public void The_id_is_made_once_and_every_later_start_sends_the_same()
    {
        string id = Account().GetTrackDistinctId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Account().GetTrackDistinctId());
        // Unix file modes can't be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// The last case has the right length of 32 but upper-case digits, which the id's lower-case
    /// pattern rejects.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void A_damaged_id_file_is_replaced_by_a_new_id(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        string id = Account().GetTrackDistinctId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        // An exact match: the file holds the bare id, without a trailing newline.
        Assert.Equal(id, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Without_a_data_folder_the_id_lasts_for_the_run_and_two_installs_differ()
    {
        // With no folder the id lives only in the object, so a second object gets another.
        var a = new DeviceGuestAccount(null, null);
        Assert.Equal(a.GetTrackDistinctId(), a.GetTrackDistinctId());
        Assert.NotEqual(a.GetTrackDistinctId(), new DeviceGuestAccount(null, null).GetTrackDistinctId());
        Assert.NotEqual(Account().GetTrackDistinctId(), a.GetTrackDistinctId());
    }
}
