using System.Globalization;
using System.Net;
using System.Text;
using QuorvelGame.LoggerModule.Runtime;
using Sockets = System.Net.Sockets;

namespace QuorvelGame.Framework.Network
{
    /// <summary>The network layer's fixed sizes: the largest message, the length head, buffers and queue capacities.</summary>
    public static class Const
    {
        public const int Max_Package_Size = 65536;
        public const int Head_Size = 4;
        public const int Recv_Buffer_Size = Max_Package_Size + Head_Size;
        public const int Stream_Max_Length = Recv_Buffer_Size * 2;
        public const int Max_OptionMsg_Capacity = 16;
        public const int Max_Msg_Capacity = 128;
        public const int Msg_Handler_Capacity = 1024;
        public const int Msg_Unique_Handler_Capacity = 32;
    }

    public enum EOptionMsgType
    {
        Connect = 0,
        Disconnect = 1,
    }

    public enum DisconnectReason
    {
        /// <summary>This side closed the connection.</summary>
        Active = 0,
        /// <summary>The peer closed it.</summary>
        Passive = 1,
        /// <summary>A send or receive failed.</summary>
        Exception = 2,
    }

    /// <summary>A connection event, made on a socket thread and handled on the main thread.</summary>
    public class OptionMsg
    {
        public EOptionMsgType Type { get; protected set; }
    }

    public sealed class ConnectMsg : OptionMsg
    {
        public bool Success;

        public ConnectMsg(bool _success)
        {
            Type = EOptionMsgType.Connect;
            Success = _success;
        }
    }

    public sealed class DisconnectMsg : OptionMsg
    {
        public DisconnectReason Reason;

        public DisconnectMsg(DisconnectReason _reason)
        {
            Type = EOptionMsgType.Disconnect;
            Reason = _reason;
        }
    }

    /// <summary>The game's wire format: frames outgoing messages, cuts incoming bytes into messages, handles them.</summary>
    public interface IMsgProcesser
    {
        /// <summary>Frames one message: afterwards the stream's whole content is exactly the bytes to send (the processer empties it first).</summary>
        void WriteSendBytes(byte[] data, Stream stream);

        /// <summary>
        /// Cuts one message from the stream's read position: true with the message and the position just after it,
        /// false when no whole message is there yet. Runs on a socket thread.
        /// </summary>
        bool ReadRecvBytes(Stream stream, out byte[] msgData);

        /// <summary>Handles one message on the main thread, in arrival order.</summary>
        void DispatchMsg(byte[] data);
    }

    public abstract class NetworkClient
    {
        public abstract void Connect(string host, int port);
        public abstract void Disconnect();
        public abstract bool IsConnect();
        public abstract void SendMessage(byte[] data);
        public abstract void SetMsgProcesser(IMsgProcesser processer);
    }

    /// <summary>
    /// One TCP connection: connects and receives on socket threads, cuts the received bytes into messages
    /// through the processer, and posts every connection event and message through its two events; it
    /// calls no other game code from a socket thread. Diagnostics go to the network trace.
    /// </summary>
    public sealed class TcpClient : NetworkClient
    {
        Sockets.Socket? socket;
        IMsgProcesser? MsgProcesser;
        readonly byte[] buffer;
        MemoryStream? bufferStream;
        MemoryStream? sendStream;
        readonly Trace mTrace;
        readonly object mCloseLock = new();

        public event Action<OptionMsg>? PostOptionMsgEvent;
        public event Action<byte[]>? PostMsgEvent;

        public TcpClient() : this(Trace.Instance) { }

        /// <param name="trace">Where the client's diagnostics go; taken here, on the main thread, since socket threads have no current game.</param>
        public TcpClient(Trace trace)
        {
            mTrace = trace;
            buffer = new byte[Const.Recv_Buffer_Size];
            bufferStream = new MemoryStream();
            sendStream = new MemoryStream();
        }

        public bool IsConnected => IsConnect();

        public override bool IsConnect()
        {
            var s = socket;
            return s != null && s.Connected;
        }

        public override void SetMsgProcesser(IMsgProcesser processer) => MsgProcesser = processer;

        public override void Connect(string host, int port)
        {
            try
            {
                if (IsConnect())
                    Close();
                var addresses = Dns.GetHostAddresses(host);
                if (addresses.Length == 0)
                    throw new Sockets.SocketException((int)Sockets.SocketError.HostNotFound);
                var s = new Sockets.Socket(addresses[0].AddressFamily, Sockets.SocketType.Stream, Sockets.ProtocolType.Tcp) { NoDelay = true };
                socket = s;
                mTrace.debug("BeginConnect. host = {0}, port = {1}", addresses[0].ToString(), port);
                _ = HandleConnect(s, addresses, port);
            }
            catch (Exception e)
            {
                mTrace.error("connect throw exception. host = {0}, port = {1}, exception = {2}", host, port, e.Message);
                Post(new ConnectMsg(false));
            }
        }

        async Task HandleConnect(Sockets.Socket s, IPAddress[] addresses, int port)
        {
            var msg = new ConnectMsg(false);
            bool receive = false;
            try
            {
                await s.ConnectAsync(addresses, port).ConfigureAwait(false);
                if (s.Connected)
                {
                    msg.Success = true;
                    receive = true;
                }
            }
            catch (Exception e)
            {
                Report("HandleConnect", e);
                Close();
            }
            Post(msg);
            if (receive)
                _ = ReceiveLoop(s);
        }

        async Task ReceiveLoop(Sockets.Socket s)
        {
            try
            {
                while (true)
                {
                    int n = await s.ReceiveAsync(buffer.AsMemory(0, Const.Recv_Buffer_Size), Sockets.SocketFlags.None).ConfigureAwait(false);
                    if (socket != s || !s.Connected)
                        return;
                    if (n == 0)
                    {
                        Close();
                        Post(new DisconnectMsg(DisconnectReason.Passive));
                        return;
                    }
                    OnReceived(buffer.AsSpan(0, n));
                }
            }
            catch (Exception e)
            {
                // A socket this side closed ends its receive with an error: that is the close, not a failure.
                if (socket != s)
                    return;
                Report("recevie message", e);
                Close();
                Post(new DisconnectMsg(DisconnectReason.Exception));
            }
        }

        /// <summary>Appends received bytes to the unread ones and posts every whole message among them.</summary>
        internal void OnReceived(ReadOnlySpan<byte> received)
        {
            var stream = bufferStream ?? throw new ObjectDisposedException(nameof(TcpClient));
            var processer = MsgProcesser ?? throw new InvalidOperationException("no message processer is set");
            long read = stream.Position;
            stream.Seek(0, SeekOrigin.End);
            stream.Write(received);
            stream.Position = read;
            while (true)
            {
                long p = stream.Position;
                if (!processer.ReadRecvBytes(stream, out var msg))
                {
                    stream.Position = p;
                    break;
                }
                PostMsgEvent?.Invoke(msg);
            }
            if (stream.Position == stream.Length)
            {
                stream.SetLength(0);
                stream.Position = 0;
            }
            else if (stream.Position >= Const.Recv_Buffer_Size)
            {
                var rest = new byte[stream.Length - stream.Position];
                stream.ReadExactly(rest);
                stream.SetLength(0);
                stream.Write(rest);
                stream.Position = 0;
                mTrace.debug("bufferStream overflow", Array.Empty<object?>());
            }
        }

        public override void SendMessage(byte[] data)
        {
            Sockets.Socket? s = socket;
            byte[] bytes;
            try
            {
                var processer = MsgProcesser ?? throw new InvalidOperationException("no message processer is set");
                var stream = sendStream ?? throw new ObjectDisposedException(nameof(TcpClient));
                if (s == null)
                    throw new Sockets.SocketException((int)Sockets.SocketError.NotConnected);
                processer.WriteSendBytes(data, stream);
                bytes = new byte[stream.Length];
                Array.Copy(stream.GetBuffer(), bytes, bytes.Length);
            }
            catch (Exception e)
            {
                Report("send message", e);
                Close();
                Post(new DisconnectMsg(DisconnectReason.Exception));
                return;
            }
            _ = HandleSend(s, bytes);
        }

        async Task HandleSend(Sockets.Socket s, byte[] bytes)
        {
            try
            {
                int sent = 0;
                while (sent < bytes.Length)
                    sent += await s.SendAsync(bytes.AsMemory(sent), Sockets.SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (socket != s)
                    return;
                Report("HandleSend", e);
                Close();
                Post(new DisconnectMsg(DisconnectReason.Exception));
            }
        }

        public override void Disconnect()
        {
            if (!IsConnect())
                return;
            Close();
            Post(new DisconnectMsg(DisconnectReason.Active));
        }

        void Close()
        {
            lock (mCloseLock)
            {
                var s = socket;
                try
                {
                    socket = null;
                    if (s != null)
                    {
                        try { s.Shutdown(Sockets.SocketShutdown.Both); }
                        catch (Sockets.SocketException) { }   // never connected, or already reset by the peer
                        s.Close();
                    }
                    bufferStream?.Dispose();
                    bufferStream = null;
                    sendStream?.Dispose();
                    sendStream = null;
                    mTrace.debug("EndConnect.", Array.Empty<object?>());
                }
                catch (Exception e)
                {
                    Report("init socket", e);
                }
            }
        }

        /// <summary>
        /// A failure of the socket's (the network, a peer that sends what does not decode, this side's close) is a
        /// warning; anything else (a fault of the message processer's, or of a listener of the received messages) is
        /// a fault of the code's, an error.
        /// </summary>
        void Report(string what, Exception e)
        {
            if (e is Sockets.SocketException or IOException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
                mTrace.warn(what + " throw exception. exception = {0}", e.Message);
            else
                mTrace.error(what + " failed in its own code. exception = {0}", e);
        }

        void Post(OptionMsg msg) => PostOptionMsgEvent?.Invoke(msg);
    }

    /// <summary>
    /// The framework's socket module: queues the client's connection events and messages from its socket
    /// threads and hands them to the game on the main thread each frame, sends one queued message per
    /// frame, and drains the network trace into the "Network" logger: its errors always, the rest when
    /// <see cref="EnableProtoLog"/> is on.
    /// </summary>
    public sealed class NetworkManager : FrameworkModule
    {
        public enum EConnectType
        {
            TCP = 0,
        }

        EConnectType ConnectType;
        readonly Queue<byte[]> SendQueue = new(Const.Max_Msg_Capacity);
        readonly Queue<OptionMsg> OptionQueue = new(Const.Max_OptionMsg_Capacity);
        readonly Queue<byte[]> RecvQueue = new(Const.Max_Msg_Capacity);
        LazyLogger s_mLogger = new("Network");
        readonly StringBuilder netLogBuilder = new();
        // The game's network trace, taken when the module is made in the game's services.
        readonly Trace mTrace = Trace.Instance;

        public NetworkClient? Client { get; private set; }
        public IMsgProcesser? MsgProcesser { get; private set; }
        public bool EnableProtoLog { get; set; }
        public EConnectType connectType => ConnectType;

        public event Action? onConnectSuccess;
        public event Action? onConnectFailed;
        public event Action<string>? onDisconnect;

        protected internal override void Init() { }

        protected internal override void Update(float elapseTime, float realElapseTime)
        {
            TrySend();
            ProcessOptionMsg();
            ProcessMsg();
        }

        protected internal override void LateUpdate() => mTrace.update(TraceUpdate);

        protected internal override void Shutdown()
        {
            SendQueue.Clear();
            lock (OptionQueue) OptionQueue.Clear();
            lock (RecvQueue) RecvQueue.Clear();
            Client?.Disconnect();
        }

        public void SetMsgProcesser(IMsgProcesser processer) => MsgProcesser = processer;

        public void StartTcpConnect(string host, int port)
        {
            ConnectType = EConnectType.TCP;
            var client = new TcpClient(mTrace);
            client.PostOptionMsgEvent += EnqueueOptionMsg;
            client.PostMsgEvent += EnqueueRecvMsg;
            Client = client;
            if (MsgProcesser != null)
                client.SetMsgProcesser(MsgProcesser);
            client.Connect(host, port);
        }

        public void SendMessage(string fullName, byte[] data) => SendMessage(data);
        public void SendMessage(byte[] data) => SendQueue.Enqueue(data);

        internal void EnqueueOptionMsg(OptionMsg msg)
        {
            lock (OptionQueue) OptionQueue.Enqueue(msg);
        }

        internal void EnqueueRecvMsg(byte[] data)
        {
            lock (RecvQueue) RecvQueue.Enqueue(data);
        }

        public void Disconnect()
        {
            if (Client == null || !Client.IsConnect())
                return;
            Client.Disconnect();
            Client = null;
        }

        void TrySend()
        {
            if (Client != null && Client.IsConnect() && SendQueue.TryDequeue(out var data))
                Client.SendMessage(data);
        }

        void ProcessOptionMsg()
        {
            while (true)
            {
                OptionMsg? msg;
                lock (OptionQueue)
                    if (!OptionQueue.TryDequeue(out msg))
                        return;
                switch (msg)
                {
                    case ConnectMsg c:
                        OnConnect(c.Success);
                        break;
                    case DisconnectMsg d:
                        OnDisconnect(d.Reason);
                        break;
                }
            }
        }

        void OnConnect(bool success)
        {
            if (success) onConnectSuccess?.Invoke();
            else onConnectFailed?.Invoke();
        }

        void OnDisconnect(DisconnectReason reason) => onDisconnect?.Invoke(reason.ToString());

        void ProcessMsg()
        {
            while (true)
            {
                byte[]? data;
                lock (RecvQueue)
                    if (!RecvQueue.TryDequeue(out data))
                        return;
                MsgProcesser?.DispatchMsg(data);
            }
        }

        void TraceUpdate(DateTime time, ETracerLevel level, string context, string file, int line)
        {
            // Errors are written whether or not the protocol log is on: a fault must not wait for a diagnostics switch.
            if (!EnableProtoLog && level < ETracerLevel.ERROR)
                return;
            netLogBuilder.Clear();
            netLogBuilder.Append('[').Append(time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(']').Append(context);
            var text = netLogBuilder.ToString();
            var logger = s_mLogger.Value;
            if (logger == null)
                return;
            switch (level)
            {
                case ETracerLevel.DEBUG or ETracerLevel.TRACE:
                    logger.Debug(text);
                    break;
                case ETracerLevel.WARN or ETracerLevel.INFOR:
                    logger.Warn(text);
                    break;
                default:
                    logger.Error(text);
                    break;
            }
        }
    }
}
