using EL;
using Google.Protobuf;
using SolvaneMerge;

namespace GameNet;

// The messaging session's start and the server's pushes. Pushes arrive on the main thread (the
// messaging manager hands them over through the dispatcher); a push whose payload cannot be read
// is dropped with a warning, never thrown out of the frame.
public sealed partial class NetworkMan : IRTMListener
{
    RTMManager? mRtm;

    /// <summary>The game's messaging session, made on first use with the services' client factory (registered with the game-server client).</summary>
    public RTMManager rtm => mRtm ??= GameScope.State(static () => new RTMManager(
        GameScope.Find<IRTMClientFactory>() ?? throw new InvalidOperationException("no messaging client: the game-server client registers one"),
        ThreadDispatcher.DefaultDispatcher));

    bool RTMNeedsLogin() => rtm.needAuth;

    /// <summary>Starts the messaging session: a token from the game server, then the messaging login.</summary>
    public void InitRTM()
    {
        mRTMLoginCounter = 0;
        var manager = rtm;
        manager.Init();
        manager.SetDelegate(this);
        _PostHttpMessageInner(new RTMTokenReq(), true, resp =>
        {
            if (resp == null)
            {
                NetLog.Net.Warning("NetworkMan::InitRTM ----> RTMTokenReq failed!");
                return;
            }
            if (resp.errCode != 0)
            {
                NetLog.Net.FormatWarning("NetworkMan::InitRTM ----> RTMTokenReq failed:{0}", resp.errCode);
                return;
            }
            if (resp.GetBody<RTMTokenResp>() is not { } body)
            {
                NetLog.Net.Here().Warning("RTMTokenReq failed: the reply carries no token");
                return;
            }
            NetLog.Net.Here().Info("RTMTokenReq succeeded");
            ulong uid = mGame.GetManager<AccountMan>().uid;
            manager.Login(body.Token, body.Endpoint, body.Pid, uid);
        }, -1);
    }

    void IRTMListener.OnRTMLogout() { }

    void IRTMListener.PushMessage(byte messageType, byte[] binaryMessage, string stringMessage) =>
        OnPush(messageType, binaryMessage, stringMessage);

    /// <summary>One server push: its kind (<see cref="Notify"/>), the binary payload, and a Base64 text payload that wins when not empty.</summary>
    public void OnPush(byte messageType, byte[]? binaryMessage, string? stringMessage)
    {
        if (mDisposed) return;
        NetLog.Net.FormatInfo("NetworkMan::IRTMListener::PushMessage ----> {0}", messageType);
        NetLog.Net.FormatTrace("NetworkMan::IRTMListener::PushMessage ----> {0}, {1}, {2}", messageType, stringMessage, binaryMessage?.Length ?? 0);
        byte[] payload = binaryMessage ?? [];
        if (!string.IsNullOrEmpty(stringMessage))
        {
            try { payload = Convert.FromBase64String(stringMessage); }
            catch (FormatException)
            {
                NetLog.Net.Here().FormatWarning("push {0} dropped: its text payload is not Base64", messageType);
                return;
            }
        }
        switch ((Notify)messageType)
        {
            case Notify.NewEmail:
                mGame.GetManager<IMailMan>().RequestMail();
                break;
            case Notify.UserModify:
                // The account was changed on the server: the next start logs in first and takes
                // the server's archive, and this game ends now.
                mGame.updateManager?.SetNeedWaitUpdate(true);
                mGame.updateManager?.SetNeedWaitUpdate2(true);
                mGame.AbortRestart("#SystemGameShutDownTip", ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.AccountChanged));
                break;
            case Notify.NewInvitation:
                mGame.GetManager<IInviteMan>().SetInviteeListHasNew();
                break;
            case Notify.InvitationReward:
                mGame.GetManager<IInviteMan>().TryRefreshInvitees();
                break;
            case Notify.NewFriendGift:
                if (PlayerOf<NewFriendGiftNotify>(messageType, payload, m => m.Uid) is { } giver)
                    mGame.GetManager<ISocialEnergyMan>().InvalidateUser(giver);
                break;
            case Notify.DecFriend:
                if (PlayerOf<DecFriendNotify>(messageType, payload, m => m.Uid) is { } gone)
                    mGame.GetManager<ISocialMan>().InvalidateRelation(gone);
                break;
            case Notify.NewFriend:
                if (PlayerOf<NewFriendNotify>(messageType, payload, m => m.Uid) is { } added)
                    mGame.GetManager<ISocialMan>().InvalidateRelation(added);
                break;
            case Notify.FriendRequest:
                mGame.GetManager<ISocialFriendMan>().FetchNewGreetings();
                break;
        }
    }

    /// <summary>The player a push names; null, with a warning, when the payload is not such a message or names nobody.</summary>
    ulong? PlayerOf<T>(byte messageType, byte[] payload, Func<T, ulong> uid) where T : class, IMessage<T>, new()
    {
        T? msg;
        try { msg = protocolCodec.UnmarshalFromByteString<T>(payload); }
        catch (InvalidProtocolBufferException e)
        {
            NetLog.Net.Here().FormatWarning("push {0} dropped: not a {1}: {2}", messageType, typeof(T).Name, e.Message);
            return null;
        }
        ulong id = msg == null ? 0 : uid(msg);
        if (id == 0)
        {
            NetLog.Net.Here().FormatWarning("push {0} dropped: it names no player", messageType);
            return null;
        }
        return id;
    }
}
