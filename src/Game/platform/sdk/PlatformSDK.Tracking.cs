namespace SolvaneMerge.Platform;

/// <summary>Analytics: events and user properties go to the adapter as JSON texts.</summary>
public sealed partial class PlatformSDK
{
    // The user-property text is written here, one builder for every report.
    readonly System.Text.StringBuilder mUserDataSB = new();
    static readonly System.Text.Json.JsonSerializerOptions kIndented = new()
    {
        WriteIndented = true, IndentSize = 4, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    const string kStartIndent = "    ";

    /// <summary>One analytics event: its name and its members as a JSON object.</summary>
    public void TraceEvent(string eventId, string param)
    {
        PlatformLog.SDK.FormatTrace("PlatformSDK.TraceEvent ----> trace event {0}:{1}", eventId, param);
        _adapter.TraceEvent(eventId, param);
    }

    /// <summary>User properties to set, as one JSON object; the adapter gets it as indented text.</summary>
    public void TraceUser(string json)
    {
        string text = _UserDataText(json);
        PlatformLog.SDK.FormatTrace("PlatformSDK.TraceUser:{0}", DesktopPlatformAdapter.MaskPersonal(text));
        _adapter.TraceUser(text);
    }

    /// <summary>User properties to add to, as one JSON object; the adapter gets it as indented text.</summary>
    public void TraceUserAdd(string json)
    {
        string text = _UserDataText(json);
        PlatformLog.SDK.FormatTrace("PlatformSDK.TraceAddUser:{0}", DesktopPlatformAdapter.MaskPersonal(text));
        _adapter.TraceUserAdd(text);
    }

    /// <summary>
    /// The property object as indented JSON text: members four spaces in from an object that itself starts four
    /// in. Text that is no JSON goes on as it is.
    /// </summary>
    string _UserDataText(string json)
    {
        System.Text.Json.Nodes.JsonNode? node;
        try { node = System.Text.Json.Nodes.JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return json; }
        if (node == null) return json;
        mUserDataSB.Clear();
        var lines = node.ToJsonString(kIndented).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) mUserDataSB.Append('\n').Append(kStartIndent);
            mUserDataSB.Append(lines[i]);
        }
        return mUserDataSB.ToString();
    }

    /// <summary>An install-attribution event of the Firebase channel, by its token.</summary>
    public void TrackFirebase(string token)
    {
        PlatformLog.SDK.FormatTrace("PlatformSDK.TrackFirebase ----> trace event {0}", token);
        _adapter.TrackFirebase(token);
    }

    /// <summary>An install-attribution event of the Adjust channel, by its token.</summary>
    public void TrackAdjust(string token)
    {
        PlatformLog.SDK.FormatTrace("PlatformSDK.TrackAdjust ----> trace event {0}", token);
        _adapter.TrackAdjust(token);
    }

    /// <summary>Asks the platform's customer service how many replies are unread; the answer comes back outside the facade.</summary>
    public void RequestUnreadMessagesCount() => _adapter.ClientRequestUnreadMessageCount();

    /// <summary>
    /// Reports the player to the platform: before the archive is loaded the platform user id, level -1 and not
    /// paid; after it the game-server account id, the merge level and whether any real money was spent. The
    /// server id and VIP level are always 0 and no name is sent. The store hears the report too.
    /// </summary>
    public void UpdateGameUserInfo(UpdateUserInfoType updateType)
    {
        string userId = GetUserId(), userName = "";
        int level = -1;
        bool paid = false;
        if (global::Game.Instance is { archiveMan: { isArchiveLoaded: true } } game)
        {
            userId = game.FindManager<GameNet.NetworkMan>()?.zxId ?? userId;
            paid = (game.GetManager<IAPShopMan>().totalIAPCent) != 0;
            level = game.GetManager<MergeLevelMan>().level;
        }
        PlatformLog.SDK.FormatInfo("PlatformSDK.UpdateGameUserInfo ----> serverId:{0}, userId:{1}, userName:{2}, level:{3}, vipLevel:{4}, isPaid:{5}",
            "0", userId, userName, level, "0", paid);
        _adapter.LogUserInfoUpdate(updateType, "0", userId, userName, level, 0, paid);
        _adapter.UpdateGameUserInfo(updateType);
    }

    // ---- device, language and screen ----

    public string GetCountryCode() => _adapter.GetCountryCode();
    public string GetDeviceModel() => _adapter.GetDeviceModel();
    public string GetDeviceName() => _adapter.GetDeviceName();
    public string GetOSVersion() => _adapter.GetOSVersion();
    public string GetOSName() => _adapter.GetOSName();
    public string GetMiniGamePlatform() => _adapter.GetMiniGamePlatform();
    /// <summary>The analytics distinct id the game-server client sends with its requests.</summary>
    public string GetTrackDistinctId() => _adapter.GetTrackDistinctId();
    /// <summary>The game's language: the one being switched to, else the current one.</summary>
    public string GetLanguage() => EL.I18N.GetLanguage();
    /// <summary>Passes the game's language code on to the platform.</summary>
    public void SetLanguage(string lang) => _adapter.SetLanguage(lang);
    public Solvane.Engine.Rect GetSafeArea() => _adapter.GetSafeArea();
    /// <summary>No device id is handed out.</summary>
    public string GetDeviceId() => "";
}
