/*
 * Decides whether an incoming message was already seen, by mapping its category, group or room id,
 * uid and message id to the second it was last seen. The four public checks build that key and
 * share one lookup under a lock, which returns false for a repeat. A new key is stored, and old
 * entries are then purged.
 */
using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

/// <summary>Drops repeated deliveries of a message seen within the last 20 minutes; each repeat restarts its window.</summary>
public sealed class DuplicatedMessageFilter(ClientEngine engine)
{
    public const int expireSeconds = 1200;

    public enum MessageCategories
    {
        P2PMessageType = 0,
        GroupMessageType = 1,
        RoomMessageType = 2,
        BroadcastMessageType = 3,
    }

    /// <summary>
    /// P2P and broadcast keys both carry bizId 0, so the category keeps equal uid and mid pairs
    /// apart.
    /// </summary>
    public readonly record struct MessageIdUnit(MessageCategories messageType, long bizId, long uid, long mid);

    readonly Dictionary<MessageIdUnit, long> midCache = new();
    readonly object interLocker = new();

    public bool CheckP2PMessage(long uid, long mid) => CheckMessageIdUnit(new(MessageCategories.P2PMessageType, 0, uid, mid));
    public bool CheckGroupMessage(long groupId, long uid, long mid) => CheckMessageIdUnit(new(MessageCategories.GroupMessageType, groupId, uid, mid));
    public bool CheckRoomMessage(long roomId, long uid, long mid) => CheckMessageIdUnit(new(MessageCategories.RoomMessageType, roomId, uid, mid));
    public bool CheckBroadcastMessage(long uid, long mid) => CheckMessageIdUnit(new(MessageCategories.BroadcastMessageType, 0, uid, mid));

    /// <summary>True when the message is new.</summary>
    bool CheckMessageIdUnit(MessageIdUnit unit)
    {
        long now = engine.GetCurrentSeconds();
        lock (interLocker)
        {
            if (midCache.ContainsKey(unit))
            {
                midCache[unit] = now;
                return false;
            }
            midCache[unit] = now;
            ClearExpired(now);
            return true;
        }
    }

    /// <summary>
    /// Call with the lock held. At now = 5000 the threshold is 3800: an entry stamped 3800 goes,
    /// 3801 stays. ToList finishes the query before Remove changes the map.
    /// </summary>
    void ClearExpired(long now)
    {
        long threshold = now - expireSeconds;
        foreach (var key in midCache.Where(p => p.Value <= threshold).Select(p => p.Key).ToList()) midCache.Remove(key);
    }
}
