using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvrn.Common;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>Serves the server's quests on a connection.</summary>
public interface IQuestProcessor
{
    QuestProcessDelegate? GetQuestProcessDelegate(string method);
}
