using System.Security.Cryptography;
using System.Text;
using Gamekitdata;
using GameNet;
using Google.Protobuf;

namespace Solvane.Server;

/// <summary>The test knobs of the session calls. Safe to set from any thread.</summary>
public sealed class SessionKnobs
{
    long mClockSkew;
    volatile bool mEmptyToken;

    /// <summary>Seconds added to the server's clock in every answer that carries it.</summary>
    public long clockSkewSeconds { get => Interlocked.Read(ref mClockSkew); set => Interlocked.Exchange(ref mClockSkew, value); }
    /// <summary>Authentication answers without a token.</summary>
    public bool emptyToken { get => mEmptyToken; set => mEmptyToken = value; }
}

// The session's calls: authentication, login, the clock, the archive store and its history copy. The server keeps
// each player's archive; an upload older than the kept one (another device synced since) is
// refused, so a stale copy never overwrites newer progress.
public sealed partial class GameServer
{
    /// <summary>Knobs of the session calls (clock skew, empty tokens).</summary>
    public SessionKnobs session { get; } = new();

    void RegisterSessionCalls()
    {
        Handle<AuthReq>(c => c.server.OnAuth((AuthReq)c.request, c.address, c.sender));
        Handle<LoginReq>(c => c.server.OnLogin(Player(c), (LoginReq)c.request));
        Handle<SyncTimeReq>(c => new SyncTimeResp { ServerSec = c.server.ServerSeconds() });
        // The archive's bytes are taken from the request before the call's transaction: a large archive costs the other calls nothing.
        Handle<StoreReq>(c => c.server.OnStore(ArchiveHolder(c), (StoreReq)c.request, c.prepared as byte[]),
            (req, raw) => req.User == null ? null : ArchiveBytes(raw) ?? req.User.ToByteArray(), ReadStoreReq);
        Handle<LoadReq>(c => c.server.LoadCommonData());
        Handle<LoadHistoryDataReq>(c => c.server.OnLoadHistory(Player(c), (LoadHistoryDataReq)c.request));
    }

    /// <summary>What every player loads besides the archive: the switches as they stand now.</summary>
    PlayerLoadCommonData LoadCommonData()
    {
        var data = new PlayerLoadCommonData();
        foreach (var (name, on) in switches.current) data.SwitchMap[name] = on;
        return data;
    }

    static readonly int[] kArchiveHead = [User.UidFieldNumber, User.LastSyncFieldNumber];

    /// <summary>
    /// A <see cref="StoreReq"/> that holds the archive alone, read without building the archive: every byte of it is
    /// checked, and the request made carries only the archive's id and sync time (the handler keeps the archive's own
    /// bytes). Null for any other shape or for bytes the check refuses, which are then parsed in full.
    /// </summary>
    internal static StoreReq? ReadStoreReq(ByteString request)
    {
        if (ArchiveStart(request.Span) is not int at) return null;
        Span<ulong> head = stackalloc ulong[2];
        if (!WireCheck.TryCheck(User.Descriptor, request.Span[at..], kArchiveHead, head)) return null;
        return new StoreReq { User = new User { Uid = head[0], LastSync = (long)head[1] } };
    }

    /// <summary>
    /// The archive's bytes as a <see cref="StoreReq"/> that holds the archive alone carries them (already parsed and
    /// checked once), so a 20 KB archive is not written out again; null for any other shape of request.
    /// </summary>
    internal static byte[]? ArchiveBytes(ByteString request) => ArchiveStart(request.Span) is int at ? request.Span[at..].ToArray() : null;

    /// <summary>Where the archive starts in a <see cref="StoreReq"/> that holds the archive alone; null for any other shape.</summary>
    static int? ArchiveStart(ReadOnlySpan<byte> span)
    {
        if (span.Length < 2 || span[0] != WireFormat.MakeTag(StoreReq.UserFieldNumber, WireFormat.WireType.LengthDelimited)) return null;
        ulong length = 0;
        int at = 1;
        for (int shift = 0; ; shift += 7)
        {
            if (at >= span.Length || shift > 28) return null;
            byte b = span[at++];
            length |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        return length == (ulong)(span.Length - at) ? at : null;
    }

    /// <summary>The server's clock in seconds, with the test skew.</summary>
    public long ServerSeconds() => mOptions.time.GetUtcNow().ToUnixTimeSeconds() + session.clockSkewSeconds;

    /// <summary>The player kept for <paramref name="account"/>, or null.</summary>
    public PlayerRecord? FindPlayer(string account) => store.FindPlayer(account);

    /// <summary>The archive kept for <paramref name="account"/>, or null.</summary>
    public User? LoadArchive(string account) => store.FindPlayer(account)?.archive is { } bytes ? User.Parser.ParseFrom(bytes) : null;

    /// <summary>The caller's player without its kept archive (for a call that replaces it).</summary>
    static PlayerRecord ArchiveHolder(CallContext c) =>
        (c.account != null ? c.server.store.FindPlayer(c.account, withArchive: false) : null)
        ?? throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "no player for this token");

    static PlayerRecord Player(CallContext c) =>
        (c.account != null ? c.server.store.FindPlayer(c.account) : null)
        ?? throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "no player for this token");

    /// <summary>How far ahead of the server's clock an archive's sync time may be (a device clock a little fast).</summary>
    public static readonly TimeSpan kSyncAheadAllowance = TimeSpan.FromMinutes(10);

    AuthResp OnAuth(AuthReq req, string address, string sender)
    {
        if (req.Zxid.Length == 0 || req.SessionKey.Length == 0 || req.Zxid.Length > 128 || req.SessionKey.Length > 512)
            throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "no account or session key");
        // A device's guest account is bound to its secret at the first authentication; every
        // later one must bring the same secret.
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(req.SessionKey));
        var found = store.FindPlayer(req.Zxid);
        bool right = found == null || CryptographicOperations.FixedTimeEquals(found.keyHash, hash);
        // A sender is its address and device id ("address|device"); one that sends no device id is every client of its
        // address alike.
        var outcome = limits.Attempt(req.Zxid, address, sender[(address.Length + 1)..], right, creates: found == null);
        if (outcome.verdict == LoginVerdict.Held)
            throw new CallRefusedException((int)netutils.ErrorCode.RateLimit, found == null
                ? $"too many new accounts from this address; try again in {CallLimits.Describe(outcome.wait)}"
                : $"too many logins with a wrong key; try again in {CallLimits.Describe(outcome.wait)}");
        if (outcome.verdict == LoginVerdict.Wrong)
            throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "session key does not match the account");
        // Accounts anyone may make: the ones made and never used go after a while, as fast as new ones come.
        unusedAccounts.AfterLogin(made: found == null);
        var player = found ?? social.Welcome(store.AddPlayer(req.Zxid, hash, ServerSeconds()), mOptions.welcomeMail?.Invoke(ServerSeconds()));
        if (!CryptographicOperations.FixedTimeEquals(player.keyHash, hash))
            // Two first logins of one account at once with different keys: the one that made it holds.
            throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "session key does not match the account");
        if (session.emptyToken)
            return new AuthResp { Uid = player.uid, LastSync = player.lastSync };
        // A new login replaces the session of any other device: its requests get "kicked off".
        store.ReplaceTokens(req.Zxid, ServerSeconds());
        var issued = store.IssueSession(req.Zxid, ServerSeconds());
        return new AuthResp
        {
            Token = issued.token,
            SignKey = issued.signKey,
            ServerMs = NowMs(),
            Uid = player.uid,
            LastSync = player.lastSync,
            UserType = (UserType)player.userType,
        };
    }

    LoginResp OnLogin(PlayerRecord player, LoginReq req)
    {
        store.SaveSystemInfo(player.account, (req.SystemInfo ?? new SystemInfo()).ToByteArray());
        var resp = new LoginResp
        {
            ServerSec = ServerSeconds(),
            UserType = (UserType)player.userType,
            ServerData = new ServerData { Invitation = social.InvitationState(player) },
            LoadCommonData = LoadCommonData(),
        };
        if (player.archive != null)
        {
            resp.User = User.Parser.ParseFrom(player.archive);
            return resp;
        }
        if (req.User != null)
        {
            // A player made on the device before it ever logged in: the account takes it over.
            var adopted = req.User.Clone();
            adopted.Uid = player.uid;
            adopted.LastSync = Math.Min(adopted.LastSync, ServerSeconds());
            store.SaveArchive(player.account, adopted.ToByteArray(), adopted.LastSync);
            resp.User = adopted;
            return resp;
        }
        resp.NewUser = true;
        resp.User = new User { Uid = player.uid, Version = 10, PlayerBaseData = new PlayerBaseData { CreatedAt = player.createdAt } };
        return resp;
    }

    /// <summary>The longest activity id a history request may name, in decimal digits (an int32).</summary>
    const int kMaxActivityIdDigits = 10;

    /// <summary>
    /// The history copy of the caller's archive an event's look back reads (the annual report): the archive the server
    /// kept from the caller's last accepted upload with the account's creation time, never another player's, read from the store for this answer only.
    /// The request names the event by its activity id as decimal text; no kept archive answers an empty reply.
    /// </summary>
    LoadHistoryDataResp OnLoadHistory(PlayerRecord player, LoadHistoryDataReq req)
    {
        var id = req.Version;
        if (id.Length == 0 || id.Length > kMaxActivityIdDigits || !id.All(char.IsAsciiDigit)
            || !int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int actId) || actId <= 0)
            throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "a history request names its event by a positive activity id");
        if (player.archive is not { } bytes) return new LoadHistoryDataResp();
        var user = User.Parser.ParseFrom(bytes);
        // The account's creation time is the server's own (a device writes none): the report compares it with its show time.
        (user.PlayerBaseData ??= new PlayerBaseData()).CreatedAt = player.createdAt;
        return new LoadHistoryDataResp { User = user };
    }

    /// <param name="userBytes">The uploaded archive's bytes as the request carried it, made before the call's transaction.</param>
    StoreResp OnStore(PlayerRecord player, StoreReq req, byte[]? userBytes)
    {
        var user = req.User ?? throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "no archive");
        if (user.Uid != 0 && user.Uid != player.uid)
            throw new CallRefusedException(ServerErrorCodes.UserDataInvalid, $"archive of uid {user.Uid} uploaded for uid {player.uid}");
        // A sync time from the future would refuse every honest upload after it, for good.
        if (user.LastSync > ServerSeconds() + (long)kSyncAheadAllowance.TotalSeconds)
            throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "the archive's sync time is ahead of the server's clock");
        if (user.LastSync < player.lastSync)
            throw new CallRefusedException(ServerErrorCodes.UserDataInvalid, $"archive synced at {user.LastSync} is older than the kept one of {player.lastSync}");
        if (user.Uid == 0)
        {
            // The request may carry the archive's id and sync time alone: the whole archive is in its bytes.
            user = userBytes != null ? User.Parser.ParseFrom(userBytes) : user.Clone();
            user.Uid = player.uid;
            userBytes = null;
        }
        byte[] bytes = userBytes ?? user.ToByteArray();
        store.SaveArchive(player.account, bytes, user.LastSync);
        // The own name goes up with the archive: the server checks it before others see it.
        social.TakeUploadedName(player, UploadedName(bytes));
        return new StoreResp();
    }

    /// <summary>The own name an archive's bytes carry, read without building the rest of the archive.</summary>
    internal static string? UploadedName(byte[] archive)
    {
        var input = new CodedInputStream(archive);
        string? name = null;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (WireFormat.GetTagFieldNumber(tag) == User.PlayerBaseDataFieldNumber && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
            {
                // The field may come more than once: the parts merge, so the last name written stands.
                var part = PlayerBaseData.Parser.ParseFrom(input.ReadBytes());
                if (part.Name.Length > 0) name = part.Name;
            }
            else input.SkipLastField();
        }
        return name;
    }
}
