using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

/// <summary>Ids of sent messages: (engine ms &lt;&lt; 16) | a 16-bit counter that wraps.</summary>
public sealed class MidGenerator(ClientEngine engine)
{
    readonly object interLocker = new();
    ushort order;

    public long Gen()
    {
        long ms = engine.GetCurrentMilliseconds();
        ushort next;
        lock (interLocker) next = unchecked(++order);
        return (ms << 16) | next;
    }
}
