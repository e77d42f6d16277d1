using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvrn.Common;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>
/// Answers the quest that the calling thread is handling before its handler returns. The binding is per
/// thread and lasts only while the connection layer runs that one handler.
/// </summary>
public static class AdvanceAnswer
{
    [ThreadStatic] static TCPConnection? boundConnection;
    [ThreadStatic] static bool answered;

    internal static void Bind(TCPConnection connection)
    {
        boundConnection = connection;
        answered = false;
    }

    /// <summary>Clears the binding; true when the handler answered in advance.</summary>
    internal static bool Unbind()
    {
        bool a = answered;
        boundConnection = null;
        answered = false;
        return a;
    }

    /// <summary>Sends <paramref name="answer"/> on the bound connection; false when the thread has none (or already answered).</summary>
    public static bool SendAnswer(Answer answer)
    {
        var connection = boundConnection;
        if (connection == null) return false;
        boundConnection = null;
        answered = true;
        connection.SendAnswer(answer);
        return true;
    }
}
