using System.Text;

namespace EL.Notification;

/// <summary>
/// The pending-notification file: a version byte, the count, then per notification its id, texts,
/// badge and the delivery and expiry clock readings (little-endian, texts as UTF-8 with a 7-bit
/// length). Written beside and moved in place, so a crash leaves the old file or the new one; a
/// damaged file reads as none.
/// </summary>
public sealed class DefaultSerializer(string path) : IPendingNotificationsSerializer
{
    public const byte kVersion = 1;
    // No game schedules more than a handful; a count beyond this is a damaged file.
    const int kMaxCount = 100_000;

    public string path { get; } = path;

    public void Serialize(IList<PendingNotification> notifications)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(file, Encoding.UTF8))
        {
            w.Write(kVersion);
            w.Write(notifications.Count);
            foreach (var p in notifications)
            {
                var n = p.Notification;
                w.Write(n.Id.HasValue);
                if (n.Id is { } id) w.Write(id);
                w.Write(n.Title ?? "");
                w.Write(n.Body ?? "");
                w.Write(n.Subtitle ?? "");
                w.Write(n.Group ?? "");
                w.Write(n.BadgeNumber.HasValue);
                if (n.BadgeNumber is { } badge) w.Write(badge);
                w.Write((n.DeliveryTime ?? default).Ticks);
                w.Write(n.ExpireTime.Ticks);
            }
            w.Flush();
            file.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public IList<IGameNotification>? Deserialize(IGameNotificationsPlatform platform)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
            using var r = new BinaryReader(file, Encoding.UTF8);
            byte version = r.ReadByte();
            int count = r.ReadInt32();
            if (count < 0 || count > kMaxCount) throw new InvalidDataException($"count {count}");
            var list = new List<IGameNotification>(count);
            for (int i = 0; i < count; i++)
            {
                var n = platform.CreateNotification();
                if (r.ReadBoolean()) n.Id = r.ReadInt32();
                n.Title = r.ReadString();
                n.Body = r.ReadString();
                n.Subtitle = r.ReadString();
                n.Group = r.ReadString();
                if (r.ReadBoolean()) n.BadgeNumber = r.ReadInt32();
                n.DeliveryTime = new DateTime(r.ReadInt64(), DateTimeKind.Local);
                // Files written before expiry times existed hold notifications that never expire.
                n.ExpireTime = version != 0 ? new DateTime(r.ReadInt64(), DateTimeKind.Local) : DateTime.MaxValue;
                list.Add(n);
            }
            return list;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentOutOfRangeException or FormatException or DecoderFallbackException)
        {
            DesktopNotificationsPlatform.Log.Here().FormatWarning("{0} is damaged and is ignored: {1}", path, e.Message);
            return null;
        }
    }
}
