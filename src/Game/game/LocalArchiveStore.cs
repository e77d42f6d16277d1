using GameNet;
using Google.Protobuf;

namespace SolvaneMerge;

/// <summary>
/// The player archive's copy on the device: <see cref="User"/> in protobuf form, enciphered and
/// text-encoded (<see cref="ArchiveCodec"/>) under one preferences key. A save is one atomic
/// write of that key, so a crash during it leaves the previous copy or the new one. A copy that
/// cannot be read is moved to a key of its own and never deleted.
/// </summary>
public sealed class LocalArchiveStore
{
    public enum LoadResult
    {
        NotFound,
        Loaded,
        Corrupt,
        /// <summary>The stored archive was made by a newer version of the game: it is left as it is, and never saved over.</summary>
        TooNew,
    }

    public const string kAsidePrefix = Constant.kPrefKeyUserData + ".unreadable.";

    readonly IKeyValueStore mStore;
    readonly ArchiveCodec mCodec;
    readonly TimeProvider mTime;

    /// <param name="time">The game's clock: it stamps the name of a copy kept aside.</param>
    /// <param name="location">Where the store keeps its data, as the player is told it (a file path).</param>
    public LocalArchiveStore(IKeyValueStore store, ArchiveCodec codec, TimeProvider time, string? location = null)
    {
        mStore = store;
        mCodec = codec;
        mTime = time ?? throw new ArgumentNullException(nameof(time));
        this.location = location ?? "the device store";
    }

    /// <summary>Where the saves live, for messages (a file path, or a description of the store).</summary>
    public string location { get; }

    /// <summary>The version of the stored archive when it was too new to load.</summary>
    public int tooNewVersion { get; private set; }

    /// <summary>Key under which the last unreadable copy was kept, when there was one.</summary>
    public string? lastAsideKey { get; private set; }

    public bool HasArchive => mStore.HasKey(Constant.kPrefKeyUserData);

    public void Save(User user) => Save(user.ToByteArray());

    /// <summary>Stores an archive already serialised.</summary>
    public void Save(byte[] archive)
    {
        // Encode completely before touching the store: a failure here leaves the stored copy untouched.
        var text = mCodec.Encode(archive);
        mStore.SetString(Constant.kPrefKeyUserData, text);
        mStore.Save();
    }

    public LoadResult TryLoad(out User? user)
    {
        user = null;
        var text = mStore.GetString(Constant.kPrefKeyUserData);
        if (text == null)
            return LoadResult.NotFound;
        var bytes = mCodec.TryDecode(text, out bool olderKey);
        if (bytes != null)
        {
            try
            {
                user = User.Parser.ParseFrom(bytes);
                if (user.Version > ArchiveUpgrade.CurrentVersion)
                {
                    // Its newer parts would be lost by reading it here and writing it back.
                    tooNewVersion = user.Version;
                    ShellLog.Here().FormatError("the saved game has version {0}, made by a newer version of the game (this one writes {1}); left untouched",
                        user.Version, ArchiveUpgrade.CurrentVersion);
                    user = null;
                    return LoadResult.TooNew;
                }
                if (olderKey)
                {
                    // Opened with an earlier key: write it again with the current one, so the old key can go.
                    ShellLog.Here().FormatWarning("the saved game was written with an earlier archive key; writing it again with the current one");
                    try
                    {
                        mStore.SetString(Constant.kPrefKeyUserData, mCodec.Encode(bytes));
                        mStore.Save();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The old key still opens it; the next save writes it with the new one.
                        ShellLog.Here().FormatWarning("could not write it again yet: {0}", e.Message);
                    }
                }
                return LoadResult.Loaded;
            }
            catch (InvalidProtocolBufferException e)
            {
                ShellLog.Here().FormatError("archive does not parse: {0}", e.Message);
            }
        }
        else
        {
            ShellLog.Here().FormatError("archive cannot be deciphered");
        }
        SetAside(text);
        return LoadResult.Corrupt;
    }

    /// <summary>
    /// Keeps the stored text under a key of its own and frees the archive key. The copy is
    /// written before the original is removed, so a crash in between keeps both, never neither.
    /// </summary>
    public string SetAside(string text)
    {
        var key = kAsidePrefix + mTime.GetUtcNow().UtcDateTime.ToString("yyyyMMddTHHmmssfffZ", System.Globalization.CultureInfo.InvariantCulture);
        mStore.SetString(key, text);
        mStore.Save();
        mStore.Delete(Constant.kPrefKeyUserData);
        mStore.Save();
        lastAsideKey = key;
        ShellLog.Here().FormatWarning("unreadable archive kept under {0}", key);
        return key;
    }

    /// <summary>Keeps the current stored copy aside (an archive that parsed but could not be installed).</summary>
    public string? SetAsideCurrent()
    {
        var text = mStore.GetString(Constant.kPrefKeyUserData);
        return text == null ? null : SetAside(text);
    }
}
