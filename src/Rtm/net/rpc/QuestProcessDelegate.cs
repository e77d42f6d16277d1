using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvrn.Common;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>A server-quest handler: (connection id, peer endpoint, quest) → an answer or none.</summary>
public delegate Answer? QuestProcessDelegate(long connectionId, string endpoint, Quest quest);
