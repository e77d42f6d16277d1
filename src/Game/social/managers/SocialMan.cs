using System.Collections;
using System.Globalization;
using Config;
using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The social hub for player profiles: the player's own name, avatar info string and profile
/// decorations (saved in the archive), the cache of other players' records with the demand-driven
/// refresh of what views read (pages of 50, one batch per queue at a time), the avatar info string's
/// parsing, lookup by platform account id and the one-time gem of binding a social account.
/// </summary>
public sealed class SocialMan : IConfigLoadedListener, IUserDataHolder, IPostSetUserDataListener, IServerDataReceiver,
    IManagerUpdate, ISocialMan, IHandbookProfileUnlockPort
{
    public const string SocialVisitedMaskKey = "SocialVisited";
    public const int ProfileDecoId = 120000;
    public const int ProfileAvatarId = 120000;
    public const char InfoSplit = ':';
    public const int SlotAvatar = 0;
    public const int SlotFrame = 1;
    /// <summary>Requests that carry uids carry at most this many.</summary>
    public const int kPageSize = 50;
    const int kReadRecently = 60;

    readonly global::Game mGame;
    readonly IClientStoragePort mStorage;
    readonly ISocialPlatform mPlatform;
    readonly UserInfoContext mContext;
    int visitedMask;
    readonly Bitmap64 profileUnlock = new(ProfileDecoId);
    readonly HashSet<int> newlyUnlocked = new();
    readonly Dictionary<ulong, GameUserInfo> mUserInfoCache = new();
    readonly GameUserInfo mMyInfo;
    readonly AsyncUserProcessQueue mUserBasicInfoUpdater;
    readonly AsyncUserProcessQueue mUserRelationInfoUpdater;
    bool mIsBindingSocialGemClaimed;
    readonly List<ulong> mIdToUpdateCache = new();

    public SocialMan(global::Game game, IClientStoragePort storage, ISocialPlatform platform)
    {
        mGame = game;
        // The economy's managers are made in the base pass, before this one: a profile unlock reads the objects and
        // the bind-social gem is granted through the rewards.
        mObjects = game.GetManager<ObjectMan>();
        mCoins = game.GetManager<CoinMan>();
        mRewards = game.GetManager<RewardMan>();
        mAccount = game.GetManager<AccountMan>();
        // The friends' manager is made after this one.
        game.WhenManagersMade(() => friends = game.GetManager<SocialFriendMan>());
        mStorage = storage;
        mPlatform = platform;
        mContext = new UserInfoContext(global::Game.GetTimestampSeconds, () => myId, () => global::Game.deviceTime.GetLocalNow().DateTime);
        mMyInfo = new GameUserInfo(mContext);
        mUserBasicInfoUpdater = new AsyncUserProcessQueue(ids => Start<AsyncUserProcessQueue.Task>(_ATUpdateUserBasicInfo(ids)), "BasicInfo");
        mUserRelationInfoUpdater = new AsyncUserProcessQueue(ids => Start<AsyncUserProcessQueue.Task>(_ATUpdateUserRelationInfo(ids)), "RelationInfo");
    }

    /// <summary>The running game's social manager.</summary>

    NetworkMan? net => mGame.networkMan as NetworkMan;
    readonly AccountMan mAccount;
    readonly ObjectMan mObjects;
    readonly CoinMan mCoins;
    readonly RewardMan mRewards;
    SocialFriendMan friends = null!;
    long now => global::Game.GetTimestampSeconds();

    /// <summary>Runs the routine on the game's root; its first value is the task handed back at once.</summary>
    T Start<T>(IEnumerator routine) where T : AsyncTaskBase =>
        mGame.StartAsyncTaskGlobal<T>(routine) ?? throw new InvalidOperationException("the game has no root to run social tasks on");

    // ---- own profile ----------------------------------------------------------------------------

    public ulong myId => mAccount.uid;
    public string myZxId => mMyInfo.zxid;
    public string myAvatarUrl => mMyInfo.avatar;
    public string mySocialId => mMyInfo.socialId;
    public bool isEnterSocial => HasName;
    public bool HasName => !string.IsNullOrEmpty(mMyInfo.name);

    public bool SocialVisited
    {
        get => (visitedMask & 1) != 0;
        set { if (value) visitedMask |= 1; }
    }

    public bool EditVisited
    {
        get => (visitedMask & 2) != 0;
        set { if (value) visitedMask |= 2; }
    }

    /// <summary>The own name; a player without one gets a default name first.</summary>
    public string GetName()
    {
        if (!string.IsNullOrEmpty(mMyInfo.name)) return mMyInfo.name;
        var name = RandomDefaultName();
        SetName(name);
        mPlatform.TrackSocialUnlock();
        return name;
    }

    /// <summary>
    /// The name a player shows by when they have set none: the own player's default name (given on first
    /// look, as the profile shows it), another player's a default name drawn from their id, the same each time.
    /// </summary>
    public string NameOrDefault(ulong uid, string? name)
    {
        if (!string.IsNullOrEmpty(name)) return name;
        if (uid == myId) return GetName();
        return RandomDefaultName(new Random(unchecked((int)(uid ^ (uid >> 32)))));
    }

    /// <summary>"#BuddyDefaultName" with a code of letter, digit, letter, digit, letter, digit.</summary>
    public static string RandomDefaultName(Random? random = null)
    {
        random ??= Random.Shared;
        Span<char> code = stackalloc char[6];
        for (int i = 0; i < 6; i++)
            code[i] = i % 2 == 0 ? (char)('A' + random.Next(26)) : (char)('0' + random.Next(10));
        return I18N.FormatText("#BuddyDefaultName", new string(code));
    }

    /// <summary>
    /// Sets the own name on the device only: the game server has it with the next archive upload (<see cref="FillData"/>),
    /// and it checks the name there before others see it.
    /// </summary>
    public void SetName(string name)
    {
        _SetName(name);
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Dispatch(myId);
        mPlatform.UpdateGameUserInfoExist();
        mPlatform.TraceUserName(name);
    }

    void _SetName(string name)
    {
        mMyInfo.name = name;
        I18N.SetPredefineText("#__MYNAME", name ?? "");
    }

    public void SetAvatar(string avatar)
    {
        mMyInfo.avatar = avatar;
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Dispatch(myId);
        GameLog.Social.FormatTrace("SocialMan::SetAvatar ----> success:{0}", avatar);
    }

    public void SetAvatar(int avatar, int frame) => SetAvatar(string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", avatar, InfoSplit, frame));

    /// <summary>The (avatar, frame) of an avatar info string; an id the decoration table does not list gives the default.</summary>
    public (int avatar, int frame) AvatarInfo(string? info)
    {
        if (string.IsNullOrEmpty(info)) return (DefaultAvatar, DefaultFrame);
        if (info.Contains(InfoSplit))
        {
            var pieces = info.Split(InfoSplit);
            int avatar = Listed(SlotAvatar, pieces[0]) ?? DefaultAvatar;
            int frame = (pieces.Length > 1 ? Listed(SlotFrame, pieces[1]) : null) ?? DefaultFrame;
            return (avatar, frame);
        }
        int? bare = int.TryParse(info, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n + ProfileAvatarId : null;
        return (bare is { } id && InSlot(SlotAvatar, id) ? id : DefaultAvatar, DefaultFrame);
    }

    int? Listed(int slot, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && InSlot(slot, id) ? id : null;

    bool InSlot(int slot, int id) => ProfileMap.TryGetValue(slot, out var list) && list.Exists(c => c.Id == id);

    // ---- other players --------------------------------------------------------------------------

    public GameUserInfo GetUserById(ulong uid) => _GetUserInfo(uid, true)!;

    public GameUserInfo? _GetUserInfo(ulong uid, bool createIfMiss)
    {
        if (uid == myId) return mMyInfo;
        if (mUserInfoCache.TryGetValue(uid, out var info)) return info;
        if (!createIfMiss) return null;
        info = new GameUserInfo(mContext, uid);
        mUserInfoCache[uid] = info;
        return info;
    }

    public void UpdateUserInfo(PlayerOpenInfo info) => _UpdateUser(info);

    public void UpdateUserInfo(NewFriendSummary summary) => GetUserById(summary.Uid).CopyFrom(summary);

    void _UpdateUser(PlayerOpenInfo info) => GetUserById(info.Uid).CopyFrom(info);

    public void _UpdateUser(GameUserInfo other) => GetUserById(other.id).CopyFrom(other);

    /// <summary>
    /// Sets a record's relationship: unconditionally with previous <c>Unknown</c>, else only while the
    /// known status still is <paramref name="previousRelation"/> (a withdrawn request goes back to None only from OtherToMe).
    /// </summary>
    public void UpdateUserRelation(ulong uid, FriendRelationshipStatus relation, FriendRelationshipStatus previousRelation)
    {
        var info = GetUserById(uid);
        if (previousRelation != FriendRelationshipStatus.Unknown && info.mRelationInfo.isReady && info.mRelationInfo.relation != previousRelation)
            return;
        info.SetRelation(relation);
        _TriggerUserInfoUpdate(uid);
    }

    void _TriggerUserInfoUpdate(ulong uid) => MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Dispatch(uid);

    /// <summary>Uids whose part was read in the last 60 seconds and filled at least <paramref name="timeout"/> seconds ago.</summary>
    public void FillTimeoutUserInfo(GameUserInfoFieldType type, int timeout, List<ulong> list)
    {
        long t = now;
        foreach (var (uid, info) in mUserInfoCache)
            if (info.GetInfoTimeoutData(type) is { } part && t - part.__lastDataAccess <= kReadRecently && t - part.__lastDataUpdate >= timeout)
                list.Add(uid);
    }

    void ISocialMan.InvalidateRelation(ulong uid) => GetUserById(uid).Invalidate(GameUserInfoFieldType.RelationInfo);

    /// <summary>The refresh pass, every frame while the session is in step with the server.</summary>
    public void Update(float dt)
    {
        if (net is not { isInSync: true }) return;
        _Queue(GameUserInfoFieldType.BasicInfo, GameUserInfo.kBasicInfoTimeout, mUserBasicInfoUpdater);
        mUserBasicInfoUpdater.Update();
        _Queue(GameUserInfoFieldType.RelationInfo, GameUserInfo.kRelationInfoTimeout, mUserRelationInfoUpdater);
        mUserRelationInfoUpdater.Update();
    }

    void _Queue(GameUserInfoFieldType type, int timeout, AsyncUserProcessQueue queue)
    {
        FillTimeoutUserInfo(type, timeout, mIdToUpdateCache);
        foreach (var uid in mIdToUpdateCache) queue.AddToProcessQueue(uid);
        mIdToUpdateCache.Clear();
    }

    IEnumerator _ATUpdateUserBasicInfo(List<ulong> uids)
    {
        var task = new AsyncUserProcessQueue.Task();
        yield return task;
        yield return _InPages(uids, GameUserInfoFieldType.BasicInfo, (n, i, count) => n.FetchUsersSummary(uids, i, count), (body, uid) =>
        {
            // Profiles of uids not asked for are ignored.
            if (body.Players.FirstOrDefault(p => p.Uid == uid) is not { } found) return false;
            _UpdateUser(found);
            _TriggerUserInfoUpdate(uid);
            return true;
        });
        task.Success(null);
    }

    IEnumerator _ATUpdateUserRelationInfo(List<ulong> uids)
    {
        var task = new AsyncUserProcessQueue.Task();
        yield return task;
        yield return _InPages(uids, GameUserInfoFieldType.RelationInfo, (n, i, count) => n.FetchUsersRelation(uids, i, count), (body, uid) =>
        {
            if (!body.Results.TryGetValue(uid, out var status)) return false;
            GetUserById(uid).SetRelation(status);
            if (status == FriendRelationshipStatus.Friend) friends.SetUserAsFriend(uid);
            else friends.SetUserAsNonfriend(uid);
            _TriggerUserInfoUpdate(uid);
            return true;
        });
        // Announces the friendships that changed.
        friends.TryTriggerFriendChangeNotify();
        task.Success(null);
    }

    /// <summary>
    /// Posts the uids in pages of 50, one after the other, and applies each reply per uid. A uid the
    /// reply leaves out, and every uid of a failed page, has the part stamped as tried: it is asked
    /// again only after a whole timeout, and only while still read.
    /// </summary>
    IEnumerator _InPages<T>(List<ulong> uids, GameUserInfoFieldType type, Func<NetworkMan, int, int, TypedNetAsyncTask<T>> post, Func<T, ulong, bool> apply)
        where T : class, Google.Protobuf.IMessage<T>, new()
    {
        for (int i = 0; i < uids.Count; i += kPageSize)
        {
            int n = Math.Min(uids.Count - i, kPageSize);
            TypedNetAsyncTask<T>? req = net is { } network ? post(network, i, n) : null;
            if (req != null) yield return req;
            for (int k = i; k < i + n; k++)
                if (req is not { isSuccess: true, body: { } body } || !apply(body, uids[k]))
                    GetUserById(uids[k]).SetUpdateError(type);
        }
    }

    /// <summary>Looks one player up by platform account id; the profile goes into the cache.</summary>
    public SimpleResultedAsyncTask<PlayerOpenInfo> TrySearchUserByZxid(string zxid) =>
        Start<SimpleResultedAsyncTask<PlayerOpenInfo>>(_ATSearchUserByZxid(zxid));

    IEnumerator _ATSearchUserByZxid(string zxid)
    {
        var task = new SimpleResultedAsyncTask<PlayerOpenInfo>();
        yield return task;
        if (net is not { } n)
        {
            task.Fail("no game server", (long)GameErrorCode.NoConnection);
            yield break;
        }
        var req = n.FetchUsersSummeryByZxid(zxid ?? "");
        yield return req;
        if (req.isSuccess && req.body is { } info)
        {
            _UpdateUser(info);
            _TriggerUserInfoUpdate(info.Uid);
            task.Success(info);
            yield break;
        }
        GameLog.Social.FormatWarning("SocialMan::_ATSearchUserByZxid ----> error {0}:{1}", zxid, req.error);
        // The request's code is already a common code: kept as it is.
        task.Fail(req.error, req.errorCode);
    }

    // ---- profile decorations --------------------------------------------------------------------

    public Dictionary<int, List<ObjBasicConfig>> ProfileMap { get; private set; } = new();

    public int DefaultAvatar => ProfileMap.TryGetValue(SlotAvatar, out var l) && l.Count > 0 ? l[0].Id : 0;
    public int DefaultFrame => ProfileMap.TryGetValue(SlotFrame, out var l) && l.Count > 0 ? l[0].Id : 0;

    public void OnConfigLoaded()
    {
        ParseProfileMap();
        // Once a run: the placeholders stay in the pool across later table loads.
        if (!mSocialResStarted) mSocialResStarted = mGame.StartCoroutineGlobal(_CoLoadSocialRes()) != null;
    }

    bool mSocialResStarted;

    public void ParseProfileMap()
    {
        var map = new Dictionary<int, List<ObjBasicConfig>>();
        foreach (var (id, row) in mGame.configMan.GetProfileDecoConfigs())
        {
            // The table builder keeps an id in one object table only, so a decoration has no basic
            // row of its own: it stands in with just its id, choosable and the default when first.
            var basic = mGame.objectMan.GetBasicConfig(id) ?? BuiltinDeco(id, row.Slot);
            if (!map.TryGetValue(row.Slot, out var list)) map[row.Slot] = list = new();
            list.Add(basic);
        }
        ProfileMap = map;
    }

    /// <summary>
    /// A decoration without a basic row of its own: avatar 120000 + n shows the built-in picture n, frame 120100 + n
    /// the built-in frame n, and its description is "#ProfileDecoDesc" + id.
    /// </summary>
    public static ObjBasicConfig BuiltinDeco(int id, int slot)
    {
        int n = id - ProfileDecoId - (slot == SlotFrame ? 100 : 0);
        string icon = slot switch
        {
            SlotAvatar => string.Format(CultureInfo.InvariantCulture, "ui_solvanemerge:i_s_avatar{0}.png", n),
            SlotFrame => string.Format(CultureInfo.InvariantCulture, "ui_solvanemerge:i_s_frame{0}.png", n),
            _ => "",
        };
        return new ObjBasicConfig { Id = id, Icon = icon, Desc = "#ProfileDecoDesc" + id.ToString(CultureInfo.InvariantCulture) };
    }

    /// <summary>Unlocks a decoration; false when it was unlocked already or lies outside the unlock set.</summary>
    public bool UnlockProfileDeco(int id, GameAction reason, bool skipNotify)
    {
        if (!profileUnlock.AddId(id)) return false;
        if (!skipNotify) newlyUnlocked.Add(id);
        MessageCenter.Get<MSG.GAME_PROFILE_DECO_UPDATE>().Dispatch();
        return true;
    }

    public bool IsProfileDecoUnlocked(int id) => profileUnlock.ContainsId(id);
    public bool IsProfileDecoNewlyUnlocked(int id) => newlyUnlocked.Contains(id);

    public bool AnyNewlyUnlocked(int slot)
    {
        if (newlyUnlocked.Count == 0) return false;
        if (slot < 0) return true;
        var rows = mGame.configMan.GetProfileDecoConfigs();
        return newlyUnlocked.Any(id => rows.TryGetValue(id, out var row) && row.Slot == slot);
    }

    /// <summary>Removes the newly-unlocked mark of an id, or every mark for an id below 0.</summary>
    public void ConfirmProfileDecoUnlock(int id)
    {
        bool changed;
        if (id < 0)
        {
            changed = newlyUnlocked.Count > 0;
            newlyUnlocked.Clear();
        }
        else changed = newlyUnlocked.Remove(id);
        if (changed) MessageCenter.Get<MSG.GAME_PROFILE_DECO_UPDATE>().Dispatch();
    }

    /// <summary>Newly unlocked handbook items that are roles bring their avatar.</summary>
    public void CheckProfileUnlock(IReadOnlyList<int> ids)
    {
        foreach (var id in ids)
            if (mObjects.IsType(id, ObjConfigType.Role) && mObjects.GetRoleConfig(id) is { UnlockAvatar: > 0 } role)
                UnlockProfileDeco(role.UnlockAvatar, GameAction.Auto, false);
    }

    public void OnPostSetUserData()
    {
        foreach (var (id, row) in mGame.configMan.GetProfileDecoConfigs())
            if (row.IsUnlocked) UnlockProfileDeco(id, GameAction.Auto, true);
        var handbook = mGame.GetManager<HandbookMan>();
        foreach (var (id, role) in mGame.configMan.GetRoleConfigs())
            if (role.UnlockAvatar >= 1 && handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id))
                UnlockProfileDeco(role.UnlockAvatar, GameAction.Auto, false);
    }

    // ---- bind-social reward ---------------------------------------------------------------------

    public int bindSocialGem => mIsBindingSocialGemClaimed ? 0 : mGame.globalConfig?.BindSocialGem ?? 0;

    /// <summary>Begins the bind-social gem reward into <paramref name="rewards"/> (the caller commits it); 0, or the refusal's common code.</summary>
    public long TryFetchBindSocialGem(List<RewardCommitData> rewards)
    {
        int gems = bindSocialGem;
        if (gems < 1)
        {
            GameLog.Social.Error("SocialMan::TryFetchBindSocialGem ----> no gem to claim");
            return ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.AlreadyClaimed);
        }
        string platform = mPlatform.GetBindSocialPlatform() ?? "";
        if (platform is "" or "Guest" or "Unknown")
        {
            GameLog.Social.FormatError("SocialMan::TryFetchBindSocialGem ----> plaform is not good: {0}", platform);
            return ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.SocialNotBound);
        }
        rewards.Add(mRewards.BeginReward(mCoins.GetIdByCoinType(CoinType.Gem), gems, GameAction.BindSocial, RewardFlags.None));
        mIsBindingSocialGemClaimed = true;
        return 0;
    }

    // ---- archive and login ----------------------------------------------------------------------

    public void FillData(User data)
    {
        var b = data.PlayerBaseData ??= new PlayerBaseData();
        b.Name = mMyInfo.mBasicInfo.name;
        b.Avatar = mMyInfo.mBasicInfo.avatar;
        var s = data.PlayerSocialData ??= new PlayerSocialData();
        s.ProfileUnlock.Clear();
        s.ProfileUnlock.AddRange(profileUnlock.data);
        s.BindSocialClaimed = mIsBindingSocialGemClaimed;
        mStorage.SetClientStorage(SocialVisitedMaskKey, visitedMask.ToString(CultureInfo.InvariantCulture));
    }

    public void SetData(User data)
    {
        mMyInfo.CopyFrom(data);
        _SetName(mMyInfo.mBasicInfo.name);
        SetAvatar(string.IsNullOrEmpty(mMyInfo.mBasicInfo.avatar) ? "1" : mMyInfo.mBasicInfo.avatar);
        mIsBindingSocialGemClaimed = data.PlayerSocialData?.BindSocialClaimed ?? false;
        profileUnlock.data.Clear();
        if (data.PlayerSocialData is { } s) profileUnlock.data.AddRange(s.ProfileUnlock);
        if (mStorage.TryGetClientStorage(SocialVisitedMaskKey, out var text))
            visitedMask = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int mask) ? mask : 0;
    }

    /// <summary>The archive being uploaded refreshes the own record.</summary>
    public void SyncMyInfo(User archive)
    {
        mMyInfo.CopyFrom(archive);
        MessageCenter.Get<MSG.SOCIAL_USER_DATA_SYNC>().Dispatch();
    }

    public void OnReceiveServerData(Google.Protobuf.IMessage? serverData)
    {
        if (net is { } n) mMyInfo.mBasicInfo.zxid = n.zxId ?? "";
    }

    // ---- placeholder avatars --------------------------------------------------------------------

    /// <summary>
    /// Puts the placeholder avatars in the game's web texture pool, where views of players without a picture of their
    /// own find them by address: the empty role under <see cref="Constant.kEmptyAvatarUrl"/>, each preset avatar under
    /// <see cref="GetPresetAvatarUrl"/>. The pool never frees them. A picture that does not load is said and skipped.
    /// </summary>
    public IEnumerator _CoLoadSocialRes()
    {
        var assets = GameScope.Get<Solvane.Engine.EngineLoop>().Assets;
        var pool = GameScope.Get<IWebTexturePool>();
        var empty = assets.LoadSpriteAsync(Constant.kDefaultSocialAvatar.Group, Constant.kDefaultSocialAvatar.Asset);
        while (!empty.IsCompleted) yield return null;
        if (empty.IsCompletedSuccessfully)
            pool.SetTextureNoDelete(Constant.kEmptyAvatarUrl, empty.Result.Texture);
        else
            GameLog.Social.FormatWarning("SocialMan._CoLoadSocialRes ----> empty avatar load error {0}@{1}",
                Constant.kDefaultSocialAvatar.Asset, Constant.kDefaultSocialAvatar.Group);
        for (int i = 0; i < Constant.kPresetAvatars.Count; i++)
        {
            var (group, asset) = Constant.kPresetAvatars[i];
            var load = assets.LoadSpriteAsync(group, asset);
            while (!load.IsCompleted) yield return null;
            if (load.IsCompletedSuccessfully)
                pool.SetTextureNoDelete(GetPresetAvatarUrl(i), load.Result.Texture);
            else
                GameLog.Social.FormatWarning("SocialMan._CoLoadSocialRes ----> test avatar load error {0}@{1}", asset, group);
        }
    }

    public static string GetPresetAvatarUrl(int index) => string.Format(CultureInfo.InvariantCulture, "preset_role{0}", index);

    public static string GetTestAvatarUrlForId(ulong uid) =>
        GetPresetAvatarUrl(Constant.kPresetAvatars.Count == 0 ? (int)uid : (int)(uid % (ulong)Constant.kPresetAvatars.Count));
}
