using Solvane.Engine.Audio;

namespace Solvane.FindGame;

/// <summary>
/// The scenes' sounds through the sound manager's scene group, so the game mute, an ad's mute and the find game
/// hidden silence them as they do the windows' sounds. A clip is the file "<c>name</c>.wav" of the sound folder,
/// read once; a missing file is silent. A looped clip plays once at a time and stops (fading, when asked) by name.
/// </summary>
public sealed class SceneGroupSoundPlayer(SoundGroup group, string folder) : ISceneSoundPlayer
{
    readonly Dictionary<string, AudioClip?> mClips = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> mLoops = new(StringComparer.Ordinal);

    public SoundGroup group { get; } = group;

    public void Play(string clip, bool loop)
    {
        if (Clip(clip) is not { } audio) return;
        if (!loop)
        {
            group.Play(audio);
            return;
        }
        if (mLoops.ContainsKey(clip)) return;
        if (group.PlayLoop(audio) is var id and > 0) mLoops[clip] = id;
    }

    /// <summary>A clip of a bundle plays from its file; one that only names a sound plays the folder's file of that name.</summary>
    public void Play(AudioClip clip)
    {
        if (clip.FilePath == null) Play(clip.Name, false);
        else group.Play(clip);
    }

    public int PlayLoop(AudioClip clip)
    {
        if (clip.FilePath == null) clip = Clip(clip.Name) ?? clip;
        return clip.FilePath == null ? 0 : group.PlayLoop(clip);
    }

    public void StopLoop(int id, float fadeSeconds)
    {
        if (!group.loopIds.Contains(id)) return;
        if (fadeSeconds > 0) group.StopLoop(id, fadeSeconds);
        else group.StopLoop(id);
    }

    public void Stop(string clip, float fadeSeconds)
    {
        if (!mLoops.Remove(clip, out var id)) return;
        if (fadeSeconds > 0) group.StopLoop(id, fadeSeconds);
        else group.StopLoop(id);
    }

    AudioClip? Clip(string name)
    {
        if (name.Length == 0) return null;
        if (mClips.TryGetValue(name, out var known)) return known;
        var path = Path.Combine(folder, name + ".wav");
        AudioClip? clip = null;
        if (File.Exists(path))
        {
            using var stream = File.OpenRead(path);
            clip = AudioClip.FromFile(name, path, WaveInfo.LoadWave(stream)?.Seconds);
        }
        return mClips[name] = clip;
    }
}
