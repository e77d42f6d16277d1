using Kvrn.Proto;

namespace Kvrn;

/// <summary>
/// Answers the quest that the calling thread is handling before its handler returns. The binding is per
/// thread and lasts only while the connection layer runs that one handler.
/// </summary>
public static class AdvanceAnswer
{
    [ThreadStatic] static TCPConnection? boundConnection;
    [ThreadStatic] static Quest? boundQuest;
    [ThreadStatic] static bool answered;

    internal static void Bind(TCPConnection connection, Quest quest)
    {
        boundConnection = connection;
        boundQuest = quest;
        answered = false;
    }

    /// <summary>Clears the binding; true when the handler answered in advance or took the answer over.</summary>
    internal static bool Unbind()
    {
        bool a = answered;
        boundConnection = null;
        boundQuest = null;
        answered = false;
        return a;
    }

    /// <summary>The bound connection and quest, taken: the handler answers on its own from now on.</summary>
    internal static (TCPConnection? connection, Quest? quest) Take()
    {
        var taken = (boundConnection, boundQuest);
        if (boundConnection == null) return (null, null);
        boundConnection = null;
        answered = true;
        return taken;
    }

    /// <summary>Sends <paramref name="answer"/> on the bound connection; false when the thread has none (or already answered).</summary>
    public static bool SendAnswer(Answer answer)
    {
        var (connection, _) = Take();
        if (connection == null) return false;
        connection.SendAnswer(answer);
        return true;
    }
}
