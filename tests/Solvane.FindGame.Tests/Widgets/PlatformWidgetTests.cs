/*
 * Checks store price text, permission keys, edition switches, byte reading and local notifications
 * against the find game's own components. Each test gets a fresh harness, adds the component it
 * needs, drives it by calls or stepped frames, and disposes the harness afterwards. Platform parts
 * are replaced by small recorders: one answers permission queries with a fixed value and lists the
 * requests, the other lists sent notifications and counts clears. The notification tests also
 * share a fake clock, so time passes only when a test advances it.
 */
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class PlatformWidgetTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Just the letters of the code go: "USD 4.99" keeps the space that followed them, and a price
    /// without a code comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("USD 4.99", " 4.99")]
    [InlineData("$4.99", "$4.99")]
    [InlineData("4,99 €", "4,99 €")]
    [InlineData("CNY¥30.00", "¥30.00")]
    public void A_store_price_loses_its_currency_code_and_keeps_its_sign(string formatted, string shown) =>
        Assert.Equal(shown, GlobalItemPrice.StorePrice(formatted));

    /// <summary>
    /// The match is by substring and case-sensitive, so "NeedMicrophoneForScene" holds a permission
    /// while "microphone" does not.
    /// </summary>
    [Theory]
    [InlineData("Microphone", true)]
    [InlineData("NeedMicrophoneForScene", true)]
    [InlineData("WebCam", true)]
    [InlineData("microphone", false)]
    [InlineData("", false)]
    public void A_key_holds_a_permission_when_it_names_one_anywhere_in_its_case(string key, bool contains) =>
        Assert.Equal(contains, PermissionAuthorizationManager.IsContainsPermission(key));

    sealed class Permissions(bool granted) : IRuntimePermissions
    {
        public readonly List<string> requested = [];
        public bool HasPermission(string permission) => granted;
        public void RequestPermission(string permission) => requested.Add(permission);
        public void OpenSetting() { }
    }

    /// <summary>
    /// A key may be a name or a number here: "1" behaves as "Microphone" does and "0" is known but
    /// asks for nothing. The whole key must match, so "NeedMicrophone" is refused although the
    /// substring check above would accept such a key.
    /// </summary>
    [Theory]
    [InlineData("Microphone", false, true, 1)]
    [InlineData("1", false, true, 1)]
    [InlineData("Microphone", true, true, 0)]
    [InlineData("WebCam", false, true, 0)]
    [InlineData("0", false, true, 0)]
    [InlineData("NeedMicrophone", false, false, 0)]
    [InlineData("7", false, false, 0)]
    public void Only_a_refused_microphone_is_asked_for_and_an_unknown_key_is_refused(string key, bool granted, bool known, int requests)
    {
        var manager = h.Add<PermissionAuthorizationManager>();
        var permissions = new Permissions(granted);
        manager.permissions = permissions;
        Assert.Equal(known, manager.TryRequestPermission(key));
        Assert.Null(manager.RequestPermission(key));
        // TryRequestPermission and RequestPermission each ask once for a refused microphone, hence
        // twice the count in the row.
        Assert.Equal(requests * 2, permissions.requested.Count);
        Assert.All(permissions.requested, p => Assert.Equal(PermissionAuthorizationManager.kRecordAudio, p));
        if (!known) h.Logged("RequestPermission: \"" + key + "\" names no permission.");
    }

    [Fact]
    public void The_desktop_grants_the_microphone_only_with_a_capture_device()
    {
        Assert.True(new DesktopRuntimePermissions(() => true).HasPermission(PermissionAuthorizationManager.kRecordAudio));
        Assert.False(new DesktopRuntimePermissions(() => false).HasPermission(PermissionAuthorizationManager.kRecordAudio));
        Assert.False(new DesktopRuntimePermissions(() => true).HasPermission("android.permission.CAMERA"));
    }

    [Fact]
    public void Edition_switches_hide_the_overseas_objects_and_keep_the_mainland_ones()
    {
        var global = h.host.Engine.CreateNode("Global");
        global.AddComponent<VisibleSolvaneGlobal>();
        var mainland = h.host.Engine.CreateNode("Mainland");
        mainland.AddComponent<VisibleSolvaneMainland>();
        h.host.Step();
        Assert.False(global.ActiveSelf);
        Assert.True(mainland.ActiveSelf);
    }

    [Fact]
    public void A_bytes_asset_reads_little_endian_values()
    {
        // The first two bytes, 34 12, give 0x1234; the reader then stands at the third byte, and
        // 78 56 34 12 give 0x12345678.
        var asset = new BytesObject { Name = "data", Content = [0x34, 0x12, 0x78, 0x56, 0x34, 0x12] };
        using var reader = asset.BinaryReader();
        Assert.Equal(0x1234, reader.ReadUInt16());
        Assert.Equal(0x12345678u, reader.ReadUInt32());
    }
}

public sealed class NotificationTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 7, 12, 0, 0, TimeSpan.Zero));
    readonly NotificationManager manager;
    readonly Sender sender = new();

    sealed class Sender : LocalNotificationInterface
    {
        public readonly List<(TimeSpan delay, string title, string message)> sent = [];
        public int clears;
        public void SendNotification(TimeSpan delay, string title, string message) => sent.Add((delay, title, message));
        public void ClearNotification() => clears++;
    }

    public NotificationTests()
    {
        // The fake clock is registered before the manager is added and initialised, so that the
        // manager's times run on it.
        h.services.Add<TimeProvider>(clock);
        manager = h.Add<NotificationManager>();
        manager.Initial();
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_tag_set_twice_is_sent_once_with_its_later_values_when_the_game_goes_to_the_background()
    {
        manager.sender = sender;
        manager.SetNotification("stamina", TimeSpan.FromHours(1), "Full", "first");
        manager.SetNotification("stamina", TimeSpan.FromHours(2), "Full again", "second");
        manager.SetNotification("daily", TimeSpan.FromMinutes(30), "Daily", "reward");
        manager.RemoveNotification("daily");
        clock.Advance(TimeSpan.FromMinutes(30));
        h.host.Engine.App.NotifyPause(true);
        // The later value was due two hours after it was set and 30 minutes have passed, so 90
        // minutes are left to send. The removed "daily" tag must not appear.
        Assert.Equal([(TimeSpan.FromMinutes(90), "Full again", "second")], sender.sent);
        Assert.Equal(1, sender.clears);

        h.host.Engine.App.NotifyPause(false);
        // Going to the background cleared once; coming back clears again and empties the list.
        Assert.Equal(2, sender.clears);
        Assert.Empty(manager.notifications);
    }

    [Fact]
    public void A_notification_whose_time_has_passed_is_dropped_unsent()
    {
        manager.sender = sender;
        manager.SetNotification("soon", TimeSpan.FromMinutes(5), "Soon", "now");
        clock.Advance(TimeSpan.FromMinutes(6));
        h.host.Engine.App.NotifyPause(true);
        Assert.Empty(sender.sent);
        Assert.Empty(manager.notifications);
    }

    [Fact]
    public void Without_a_sender_the_background_only_asks_for_notifications()
    {
        int asked = 0;
        // The handler adds a notification while the manager is handling the pause, so the list
        // must tolerate a change at that point. With no sender, the entry is still there after the
        // return.
        manager.GenerateNotification += () =>
        {
            asked++;
            manager.SetNotification("late", TimeSpan.FromHours(1), "Late", "set while asked");
        };
        h.host.Engine.App.NotifyPause(true);
        h.host.Engine.App.NotifyPause(false);
        Assert.Equal(1, asked);
        Assert.Single(manager.notifications);
    }
}
