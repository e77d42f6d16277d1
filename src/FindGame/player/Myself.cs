using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>What the backend's login answer says of the copy it keeps.</summary>
public sealed class ServerVerData
{
    public uint Level { get; private set; }
    public uint Exp { get; private set; }
    public uint Gold { get; private set; }
    public string DataVersion { get; private set; } = "";
    public bool VerIsEmpty => DataVersion.Length == 0;

    public static ServerVerData From(JsonObject reply)
    {
        static uint Whole(JsonNode? n) =>
            n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && long.TryParse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture, out var l)
                ? (uint)Math.Clamp(l, 0, uint.MaxValue) : 0;
        return new ServerVerData
        {
            DataVersion = reply["dataVersion"] is JsonValue d && d.TryGetValue<string>(out var s) ? s : "",
            Level = Whole(reply["level"]), Exp = Whole(reply["exp"]), Gold = Whole(reply["gold"]),
        };
    }
}

/// <summary>
/// The local player: the save holder of the player record and the achievement record, its encrypted save file
/// (one per account) and its copy on the backend. At login it chooses the device's file, the backend's copy or a
/// new player; it writes the file in every frame the records changed and uploads them on an interval while
/// online. A save file that cannot be read is kept aside, never overwritten: online the backend's copy serves,
/// offline a new record starts that is not sent until the player is online and chooses.
/// </summary>
public sealed partial class Myself : Singleton<Myself>, IManagerBase, IApplicationEvent
{
    public const int kNetErrorText = 1131, kServerErrorText = 1132, kUnreadableText = 1133;
    public const string kVerDiffWindow = "VerDiffWindow";
    public const float kFirstUpload = 5f;
    public const int kDefaultUploadInterval = 4;

    /// <summary>The player record's own members; none until the data is chosen.</summary>
    public PlayerProfile? Profile { get; private set; }
    /// <summary>The scenes' part of the record (level, experience, gold, scene records), the one the scenes play on.</summary>
    public PlayerData PlayerData => GetService<FindPlayer>().data ?? (mOwnData ??= new PlayerData());
    public JsonObject? AchievementData { get; private set; }
    PlayerData? mOwnData;
    public string UserId { get; private set; } = "";
    public bool mLoadPlayerDataSuccess { get; private set; }
    /// <summary>The load ended without data: the player chose to go back instead of waiting for the backend.</summary>
    public bool loadAbandoned { get; private set; }
    /// <summary>The records changed since the backend last took them.</summary>
    public bool needUpload { get; private set; }
    /// <summary>Uploads are held back: the record was made because the file could not be read, or the backend put this client out.</summary>
    public bool uploadHeld { get; private set; }
    /// <summary>Where the last unreadable save file was kept.</summary>
    public string? keptAside { get; private set; }
    public string mDataFilename { get; private set; } = "";
    /// <summary>Raised after each successful upload.</summary>
    public event Action? Uploaded;

    StringEncryptFile? mDataFile;
    string mAchievementText = "{}";

    public void Initial() { }
    public void Release() { }

    GlobalObjects? app => GetComponentInParent<GlobalObjects>();
    GameServer server => GetService<GameServer>();

    /// <summary>Names the account: its save file and the file's password.</summary>
    public void Initial(string userId)
    {
        UserId = userId;
        FindGameLog.Log.Info("player " + userId + " initial.");
        mDataFilename = BuildDataFilename(userId);
        mDataFile = new StringEncryptFile(app?.GetIndieKaRuNewName(userId) ?? throw new InvalidOperationException("the save file's password comes from the application object"));
    }

    public string BuildDataFilename(string id) => Path.Combine(FindGameOptions.Of(this).persistentDataPath, id + ".dat");

    /// <summary>Chooses the data; the answer ends once it is ready or the player gave up waiting for the backend.</summary>
    public IEnumerator LoadPlayerData(ServerVerData? svrData, IPersistent? persistent)
    {
        Profile = null;
        AchievementData = null;
        mLoadPlayerDataSuccess = false;
        loadAbandoned = false;
        uploadHeld = false;
        bool exists = File.Exists(mDataFilename);
        if (svrData == null)
        {
            if (!exists || !LoadFile())
            {
                if (exists || !LoadLegacyPlayerData(persistent)) NewPlayerData();
                if (exists) uploadHeld = true;
                ClearLegacyPlayerData(persistent);
            }
            mLoadPlayerDataSuccess = true;
            if (!uploadHeld) SendRoot();
        }
        else if (exists && LoadFile())
        {
            var deviceId = GetService<AuthManager>().Auth?.GetDeviceId() ?? "";
            FindGameLog.Log.Info("local:" + deviceId + "  server:" + svrData.DataVersion);
            var local = PlayerData;
            bool differ = !svrData.VerIsEmpty && (deviceId != svrData.DataVersion || local.level < svrData.Level || (local.level == svrData.Level && local.exp < svrData.Exp));
            if (differ)
            {
                bool? useServer = null;
                if (GetService<WindowManager>().OpenWindow(kVerDiffWindow, "global", false, local, svrData, (Action<bool>)(yes => useServer = yes)) == null) useServer = false;
                while (useServer == null) yield return null;
                if (useServer == true) yield return CoLoadFromServer();
                else mLoadPlayerDataSuccess = true;
            }
            else mLoadPlayerDataSuccess = true;
        }
        else
            // No file, or one that cannot be read (kept aside): the backend's copy serves.
            yield return CoLoadFromServer();
        while (!mLoadPlayerDataSuccess && !loadAbandoned) yield return null;
        if (mLoadPlayerDataSuccess)
        {
            Profile!.InitialPlayerData(app?.GameVersion ?? "", GetService<AuthManager>().Auth?.GetDeviceId() ?? "", DateTimeUtil.GetTimeStamp());
            PlayerData.InitialPlayerData();
        }
    }

    /// <summary>Reads the save file; false (with the file kept aside) when it does not decrypt or its records do not parse.</summary>
    bool LoadFile()
    {
        var text = mDataFile!.Load(mDataFilename);
        if (text != null && ParseRoot(text, retrySign: true))
        {
            FindGameLog.Log.Info("Load local playerData success.");
            return true;
        }
        FindGameLog.Log.Error("Failed to unserialize of DataRoot.");
        KeepAside();
        return false;
    }

    /// <summary>Parses a root text into the two records; false when it is not a root of two JSON records.</summary>
    bool ParseRoot(string text, bool retrySign)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return false; }
        if (root?["PlayerData"] is not JsonValue p || !p.TryGetValue<string>(out var playerText)
            || root["AchievementData"] is not JsonValue a || !a.TryGetValue<string>(out var achievementText))
            return false;
        PlayerProfile? data;
        try { data = PlayerProfile.FromJson(playerText, PlayerData); }
        catch (JsonException) when (retrySign)
        {
            FindGameLog.Log.Warning("playerData signData error.");
            try { data = PlayerProfile.FromJson(playerText.Replace("signData", "oldSignData").Replace("lastSignData", "oldLastSignData"), PlayerData); }
            catch (JsonException) { return false; }
        }
        catch (JsonException) { return false; }
        JsonObject? achievements;
        try { achievements = JsonNode.Parse(achievementText) as JsonObject; }
        catch (JsonException) { return false; }
        if (achievements == null) return false;
        Profile = data;
        AchievementData = achievements;
        mAchievementText = achievements.ToJsonString();
        return true;
    }

    /// <summary>Moves an unreadable save file aside under a name of its own; it is never deleted or written over.</summary>
    void KeepAside()
    {
        if (!File.Exists(mDataFilename)) return;
        var aside = mDataFilename + ".unreadable";
        for (int n = 1; File.Exists(aside); n++) aside = mDataFilename + ".unreadable" + n;
        try
        {
            File.Move(mDataFilename, aside);
            keptAside = aside;
            FindGameLog.Log.Here().Error("the save file " + mDataFilename + " cannot be read; it is kept as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FindGameLog.Log.Here().Error("the unreadable save file " + mDataFilename + " could not be kept aside: " + e.Message);
        }
        MessageBoxWindow.Show(GetService<WindowManager>(), kUnreadableText, MessageBoxWindow.Style.Ok, _ => { });
    }

    IEnumerator CoLoadFromServer()
    {
        yield return null;
        while (true)
        {
            var waiter = server.LoadPlayerData();
            yield return waiter;
            int? box = waiter.NetError.Length > 0 ? kNetErrorText : waiter.ErrorId != "0" ? kServerErrorText : null;
            if (box is { } text)
            {
                if (waiter.ErrorId.Length > 0) FindGameLog.Log.Error("[AsyncLoadPlayerData] fail with ErrorId " + waiter.ErrorId);
                bool? again = null;
                MessageBoxWindow.Show(GetService<WindowManager>(), text, MessageBoxWindow.Style.OkCancel, ok => again = ok);
                while (again == null) yield return null;
                if (again == false)
                {
                    // A way out of a backend that does not answer: back to the host game, nothing loaded.
                    loadAbandoned = true;
                    app?.bridge.TryResolve(RT.RT_GAMEHALL_SWITCH_TO_MERGE);
                    yield break;
                }
                if (text == kServerErrorText) yield return new WaitForSecondsRealtime(1f);
                continue;
            }
            var root = waiter.Msg?["dataRoot"];
            if (root is JsonObject o && o.Count > 0 && ParseRoot(o.ToJsonString(), retrySign: false))
                FindGameLog.Log.Info("Load server playerData success.");
            else
            {
                if (root is JsonObject { Count: > 0 }) FindGameLog.Log.Error("Failed to unserialize of DataRoot.");
                NewPlayerData();
            }
            mLoadPlayerDataSuccess = true;
            yield break;
        }
    }

    /// <summary>A new player in place of the present one, set up as a loaded record is and marked for saving.</summary>
    public void StartNewPlayer()
    {
        NewPlayerData();
        Profile!.InitialPlayerData(app?.GameVersion ?? "", GetService<AuthManager>().Auth?.GetDeviceId() ?? "", DateTimeUtil.GetTimeStamp());
        PlayerData.InitialPlayerData();
        Profile.DirtyData();
        PlayerData.SetDirty();
    }

    /// <summary>A new record with full stamina and the default tickets, and an empty achievement record.</summary>
    public void NewPlayerData()
    {
        var settings = GetService<GameSetting>();
        PlayerData.Load(new JsonObject { ["adTicket"] = settings.DefaultAdTicketCount });
        PlayerData.SetDirty();
        Profile = new PlayerProfile
        {
            stamina = settings.StaminaMax,
        };
        Profile.DirtyData();
        AchievementData = [];
        mAchievementText = "";
        FindGameLog.Log.Info("New local PlayerData has set.");
    }

    public void ClearLegacyPlayerData(IPersistent? persistent)
    {
        persistent?.RemoveData("PlayerData");
        persistent?.RemoveData("AchievementData");
    }

    /// <summary>The root of the two records as the file and the backend keep it.</summary>
    public JsonObject? ToNetJsonData()
    {
        if (Profile == null || AchievementData == null) return null;
        mAchievementText = AchievementData.ToJsonString();
        return new JsonObject { ["PlayerData"] = PlayerProfile.ToJson(Profile, PlayerData), ["AchievementData"] = mAchievementText };
    }

    void SendRoot()
    {
        if (ToNetJsonData() is { } root) StartCoroutine(CoLoginSend(server.UpdatePlayerData(root)));
    }

    // The login's own send; the upload routine waits while it is on its way.
    bool mUploading;

    IEnumerator CoLoginSend(GameSvrCallback waiter)
    {
        mUploading = true;
        yield return waiter;
        mUploading = false;
        Answered(waiter);
    }

    Coroutine? mStaminaRoutine, mUploadRoutine;

    /// <summary>
    /// Starts the player's routines: stamina once a minute (and the time away credited now), the file in every
    /// frame the records changed, the backend on its interval. A new login starts them again, the old ones stopped first.
    /// </summary>
    public void Startup()
    {
        _Clear();
        mStaminaRoutine = StartCoroutine(CoStamina());
        mUploadRoutine = StartCoroutine(CoUpload());
        app?.RegisterApplicationEvent(this);
        UpdateOutlineStamina();
    }

    /// <summary>
    /// The account logs out: its records are saved one last time, its routines stop and the player is offline (no save,
    /// no upload) until the next login chooses an account's data again.
    /// </summary>
    public void Logout()
    {
        if (mLoadPlayerDataSuccess) SavePlayerData();
        _Clear();
        mLoadPlayerDataSuccess = false;
        server.Logout();
    }

    /// <summary>Whether an account's data is chosen and played on (from the login until a logout).</summary>
    public bool Online => mLoadPlayerDataSuccess && Profile != null;

    /// <summary>Stops the routines that run and the pause listening.</summary>
    public void _Clear()
    {
        if (mStaminaRoutine != null) StopCoroutine(mStaminaRoutine);
        if (mUploadRoutine != null) StopCoroutine(mUploadRoutine);
        mStaminaRoutine = mUploadRoutine = null;
        app?.UnregisterApplicationEvent(this);
    }

    protected override void Update()
    {
        if (mLoadPlayerDataSuccess) SavePlayerData();
    }

    public void SavePlayerData()
    {
        if (Profile == null || AchievementData == null) return;
        bool achievements = AchievementData.ToJsonString() != mAchievementText;
        bool changed = Profile.IsDirty() || PlayerData.isDirty;
        if (!changed && !achievements) return;
        FindGameLog.Log.Debug("Save player data: " + changed + " ach: " + achievements);
        Profile.timeZone = DateTimeUtil.GetLocalTimeZoneOffset();
        Profile.device = Environment.MachineName;
        if (ToNetJsonData() is { } root) mDataFile?.Save(mDataFilename, root.ToJsonString());
        needUpload = true;
        Profile.ClearDirty();
        PlayerData.ClearDirty();
    }

    /// <summary>
    /// The first check five seconds after the start, then one each "UpdateInterval" seconds of game time after the
    /// last check's answer: a changed record goes up and the routine waits for the backend's answer. A failed upload
    /// keeps the record marked as behind; "BeKick" holds uploads until the next login.
    /// </summary>
    IEnumerator CoUpload()
    {
        var text = GetService<ConfigManager>().GetString(ConfigValues.UpdateInterval, "") ?? "";
        float interval = float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            && seconds > 0 && float.IsFinite(seconds) ? seconds : kDefaultUploadInterval;
        yield return new WaitForSeconds(kFirstUpload);
        while (true)
        {
            if (needUpload && !uploadHeld && !mUploading && server.IsLogin && ToNetJsonData() is { } root)
            {
                needUpload = false;
                var waiter = server.UpdatePlayerData(root);
                yield return waiter;
                Answered(waiter);
            }
            yield return new WaitForSeconds(interval);
        }
    }

    void Answered(GameSvrCallback waiter)
    {
        if (waiter.Success)
        {
            FindGameLog.Log.Here().Info("the player data reached the backend");
            Uploaded?.Invoke();
            return;
        }
        needUpload = true;
        FindGameLog.Log.Warning("UploadData failed. netErr:" + waiter.NetError + "  errId:" + waiter.ErrorId);
        if (waiter.ErrorId == "BeKick")
        {
            FindGameLog.Log.Here().Warning("the backend put this device out: play goes on offline");
            uploadHeld = true;
        }
    }

    /// <summary>Lets uploads go again (the player chose this record while online).</summary>
    public void ReleaseUploads() => uploadHeld = false;

    public void ApplicationPause() => SavePlayerData();
    public void ApplicationResume() => UpdateOutlineStamina();
}

/// <summary>
/// The question which copy to play when the device's and the backend's differ: each side shows its level, gold and
/// experience (of the level's total, with its bar); the server's button takes the backend's copy, the device's keeps
/// this one. The back key chooses nothing: one press must not keep the device's copy, which the upload would then
/// write over the backend's; the load waits for a button.
/// </summary>
public sealed class VerDiffWindow : WindowBase
{
    public const int kTitle = 1948, kLocal = 1949, kServer = 1950, kLevel = 1951, kGold = 1952, kExp = 1953, kUseServer = 1954, kUseLocal = 1955;
    public static readonly int[] kTexts = [kTitle, kLocal, kServer, kLevel, kGold, kExp, kUseServer, kUseLocal];

    Action<bool>? mUserSelectFunc;
    /// <summary>What each side shows: level, gold and experience texts, and the bar's share.</summary>
    public (string level, string gold, string exp, float bar) local { get; private set; }
    public (string level, string gold, string exp, float bar) server { get; private set; }

    public override WindowKind kind => WindowKind.MessageBox;

    public override void OnOpen(object?[] parameters)
    {
        var device = parameters.Length > 0 ? parameters[0] as PlayerData : null;
        var backend = parameters.Length > 1 ? parameters[1] as ServerVerData : null;
        mUserSelectFunc = parameters.Length > 2 ? parameters[2] as Action<bool> : null;
        CodeWindows.Fill(Node, "Mask", FindPalette.Mask);
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 560), Vector2.Zero);
        CodeWindows.Label(panel, "Title", FindTexts.Get(app, kTitle), 40, FindPalette.Moon, new Vector2(0, 220), new Vector2(840, 60));
        local = Side(panel, "Local", -220, kLocal, device?.level ?? 0, device?.exp ?? 0, device?.gold ?? 0, kUseLocal, () => Answer(false));
        server = Side(panel, "Server", 220, kServer, backend?.Level ?? 0, backend?.Exp ?? 0, backend?.Gold ?? 0, kUseServer, () => Answer(true));
    }

    (string, string, string, float) Side(Solvane.Engine.Scene.Node panel, string name, float x, int heading, uint level, uint exp, long gold, int button, Action choose)
    {
        uint total = GetTotalExpOnLevel(level);
        var texts = (FindTexts.Get(app, kLevel, level), FindTexts.Get(app, kGold, gold), FindTexts.Get(app, kExp, exp, total), total == 0 ? 0f : (float)exp / total);
        CodeWindows.Label(panel, name + "Title", FindTexts.Get(app, heading), 34, FindPalette.Accent, new Vector2(x, 140), new Vector2(400, 50));
        CodeWindows.Label(panel, name + "LevelText", texts.Item1, 30, FindPalette.Moon, new Vector2(x, 80), new Vector2(400, 46));
        CodeWindows.Label(panel, name + "GoldText", texts.Item2, 30, FindPalette.Gold, new Vector2(x, 30), new Vector2(400, 46));
        CodeWindows.Label(panel, name + "ExpText", texts.Item3, 28, FindPalette.Moon, new Vector2(x, -20), new Vector2(400, 46));
        ScreenWidgets.Bar(panel, name + "ExpSlider", texts.Item4, new Vector2(x, -60), new Vector2(340, 18));
        CodeWindows.ButtonOf(panel, name + "Button", FindTexts.Get(app, button), new Vector2(x, -170), new Vector2(340, 84), name == "Server" ? FindPalette.Moon : FindPalette.Accent, choose);
        return texts;
    }

    /// <summary>The experience that fills a level's bar (the level table's "Exp"); 0 for a level the table lacks.</summary>
    uint GetTotalExpOnLevel(uint level) =>
        app.services.Get<TableManager>().GetSheet(TableManager.kTable, FindPlayer.kLevelSheet)?[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject row
            ? (uint)Math.Max(0, SceneInfo.Int(row, "Exp")) : 0;

    /// <summary>The back key chooses nothing.</summary>
    public override void OnBack() { }

    public void Answer(bool yes)
    {
        var answer = mUserSelectFunc;
        mUserSelectFunc = null;
        answer?.Invoke(yes);
        Close();
    }
}
