using System.Globalization;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The account's key-value client storage, saved with the player archive. Stands in until the
/// account record exists; <see cref="DeviceClientStorage"/> keeps the values on the device.
/// </summary>
public interface IClientStoragePort
{
    bool TryGetClientStorage(string key, out string value);
    void SetClientStorage(string key, string value);
}

/// <summary>No account record yet: the values live in the device store, under "client_" keys.</summary>
public sealed class DeviceClientStorage(IKeyValueStore store) : IClientStoragePort
{
    public bool TryGetClientStorage(string key, out string value)
    {
        value = store.GetString("client_" + key) ?? "";
        return store.HasKey("client_" + key);
    }

    public void SetClientStorage(string key, string value)
    {
        store.SetString("client_" + key, value);
        store.Save();
    }
}

/// <summary>
/// The player's settings: music, sound, the find-game entry, broadcasts (all on by default), the
/// language and the board colour, kept in the account's client storage; and the menu fold,
/// kept on the device. Every change is applied and saved at once.
/// </summary>
public sealed class SettingManager
{
    public const string kPrefMenuFold = "setting_menu_fold";
    public const string kPrefMute = "__GameMuteKey__";
    public const string kMusic = "setting_music_state", kSound = "setting_sound_state", kFindGame = "setting_findgame_state",
        kBroadcast = "setting_broadcast_state", kLang = "setting_lang", kBoardColor = "setting_board_color";

    /// <summary>The keys an older build kept the four switches under; each is carried over once to its new key.</summary>
    public static readonly IReadOnlyDictionary<string, string> kOldSwitchKeys = new Dictionary<string, string>
    {
        [kMusic] = "setting_music", [kSound] = "setting_sound", [kFindGame] = "setting_find_game", [kBroadcast] = "setting_broadcast",
    };

    readonly IClientStoragePort mStorage;
    readonly IKeyValueStore mDevice;

    public SettingManager(IClientStoragePort storage, IKeyValueStore device)
    {
        mStorage = storage;
        mDevice = device;
    }

    public bool MusicIsOn { get; private set; } = true;
    public bool SoundIsOn { get; private set; } = true;
    public bool FindGameIsOn { get; private set; } = true;
    public bool BroadcastIsOn { get; private set; } = true;
    public string Lang { get; private set; } = "";
    public int BoardColorIdx { get; private set; }
    /// <summary>1 while the menu fold is expanded.</summary>
    public int Expand { get; private set; } = 1;

    /// <summary>The board colours the player may choose (HTML colours); the global settings' list once the tables are in.</summary>
    public Func<IReadOnlyList<string>> boardColors { get; set; } = () => [];

    /// <summary>Sets the music and sound volumes (0 when off); nothing while there is no music player.</summary>
    public Action<float, float> applyVolumes { get; set; } = (_, _) => { };

    /// <summary>Reads the stored values and applies them.</summary>
    public void Initialize()
    {
        MusicIsOn = ReadBool(kMusic, true);
        SoundIsOn = ReadBool(kSound, true);
        FindGameIsOn = ReadBool(kFindGame, true);
        BroadcastIsOn = ReadBool(kBroadcast, true);
        Lang = mStorage.TryGetClientStorage(kLang, out var lang) ? lang : "";
        BoardColorIdx = mStorage.TryGetClientStorage(kBoardColor, out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        Expand = int.TryParse(mDevice.GetString(kPrefMenuFold), NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) ? e : 1;
        ApplySetting();
    }

    public void OnSwitchMusicState() => Change(() => MusicIsOn = !MusicIsOn);
    public void OnSwitchSoundState() => Change(() => SoundIsOn = !SoundIsOn);
    public void OnSwitchFindGameState() => Change(() => FindGameIsOn = !FindGameIsOn);
    public void OnSwitchBroadcastState() => Change(() => BroadcastIsOn = !BroadcastIsOn);
    public void SetLanguage(string code) => Change(() => Lang = code ?? "");

    /// <summary>Stores the index clamped to the colour list.</summary>
    public void SetBoardColor(int index)
    {
        int count = boardColors().Count;
        Change(() => BoardColorIdx = count == 0 ? 0 : Math.Clamp(index, 0, count - 1));
    }

    public void SetExpand(bool expanded)
    {
        Expand = expanded ? 1 : 0;
        mDevice.SetString(kPrefMenuFold, Expand.ToString(CultureInfo.InvariantCulture));
        mDevice.Save();
        ApplySetting();
        Save();
    }

    public void ApplySetting()
    {
        applyVolumes(MusicIsOn ? 1f : 0f, SoundIsOn ? 1f : 0f);
        // The game mute both games share is the opposite of the music switch.
        mDevice.SetString(kPrefMute, MusicIsOn ? "0" : "1");
        MessageCenter.Get<SHARED_GAME_MUTE>().Dispatch(!MusicIsOn);
        if (!string.IsNullOrEmpty(Lang))
            I18N.instance?.SetLanguage(Lang);
        MessageCenter.Get<MSG.GAME_SETTING_APPLY>().Dispatch();
    }

    void Change(Action change)
    {
        change();
        ApplySetting();
        Save();
    }

    void Save()
    {
        mStorage.SetClientStorage(kMusic, MusicIsOn ? "1" : "0");
        mStorage.SetClientStorage(kSound, SoundIsOn ? "1" : "0");
        mStorage.SetClientStorage(kFindGame, FindGameIsOn ? "1" : "0");
        mStorage.SetClientStorage(kBroadcast, BroadcastIsOn ? "1" : "0");
        mStorage.SetClientStorage(kLang, Lang);
        mStorage.SetClientStorage(kBoardColor, BoardColorIdx.ToString(CultureInfo.InvariantCulture));
    }

    bool ReadBool(string key, bool fallback)
    {
        if (mStorage.TryGetClientStorage(key, out var v)) return v == "1";
        // A switch an older build saved under its old key: taken over once, under the new key from now on.
        if (kOldSwitchKeys.TryGetValue(key, out var oldKey) && mStorage.TryGetClientStorage(oldKey, out var old))
        {
            mStorage.SetClientStorage(key, old == "1" ? "1" : "0");
            return old == "1";
        }
        return fallback;
    }
}
