using Solvane.Engine.Audio;

namespace EL.Resource;

/// <summary>
/// Serves the sound groups (<see cref="SoundManager.kAudioGroup"/> unless others are named) as
/// <see cref="AudioClip"/>s from one folder, and hands every other group to the source it wraps. A clip name
/// is looked up as it stands and then with its extension swapped for one of <see cref="kExtensions"/>, so
/// "au_bgm_all.mp3" finds "au_bgm_all.wav". Names never reach outside the folder.
/// </summary>
public sealed class AudioAssetSource : IAssetSource
{
    public static readonly string[] kExtensions = [".wav", ".ogg", ".mp3", ".flac"];

    readonly string mRoot;
    readonly IAssetSource mOthers;
    readonly HashSet<string> mGroups;
    readonly Dictionary<string, AudioClip> mClips = new(StringComparer.Ordinal);
    readonly object mLock = new();

    public AudioAssetSource(string folder, IAssetSource? others = null, params string[] groups)
    {
        mRoot = Path.GetFullPath(folder);
        mOthers = others ?? EmptyAssetSource.Instance;
        mGroups = new HashSet<string>(groups.Length > 0 ? groups : [SoundManager.kAudioGroup], StringComparer.Ordinal);
    }

    public string folder => mRoot;

    /// <summary>The clip of <paramref name="asset"/>, or none (and why).</summary>
    public AudioClip? FindClip(string asset, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(asset) || asset.IndexOfAny(['/', '\\']) >= 0 || asset.Contains("..", StringComparison.Ordinal))
        {
            error = $"bad audio clip name '{asset}'";
            return null;
        }
        lock (mLock)
        {
            if (mClips.TryGetValue(asset, out var known)) return known;
            foreach (var path in Candidates(asset))
            {
                if (!File.Exists(path)) continue;
                var clip = AudioClip.FromFile(asset, path);
                mClips[asset] = clip;
                return clip;
            }
        }
        error = $"no audio clip {asset} in {mRoot}";
        return null;
    }

    IEnumerable<string> Candidates(string asset)
    {
        yield return Path.Combine(mRoot, asset);
        string stem = Path.GetFileNameWithoutExtension(asset);
        foreach (var ext in kExtensions) yield return Path.Combine(mRoot, stem + ext);
    }

    bool Serves(string group) => mGroups.Contains(group);

    public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done)
    {
        if (!Serves(group)) { mOthers.LoadAsset(group, asset, type, done); return; }
        var clip = FindClip(asset, out var error);
        done(clip, error);
    }

    public object? LoadAssetSync(string group, string asset, Type type, out string? error)
    {
        if (!Serves(group)) return mOthers.LoadAssetSync(group, asset, type, out error);
        return FindClip(asset, out error);
    }

    public void LoadGroup(string group, Action<string?> done)
    {
        if (!Serves(group)) { mOthers.LoadGroup(group, done); return; }
        done(Directory.Exists(mRoot) ? null : $"no audio folder {mRoot}");
    }
}
