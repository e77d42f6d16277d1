namespace Solvane.Engine.Audio;

/// <summary>
/// A sound asset: a name and, for one that can be heard, the file it plays from. A streamed clip is read
/// from its file while it plays (music); the others are decoded whole when first played (effects).
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clips whose file is larger than this are streamed.</summary>
    public const long StreamAboveBytes = 256 * 1024;

    public AudioClip(string name, string? filePath = null, bool streamed = false, float? length = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        FilePath = filePath;
        Streamed = streamed;
        Length = length is { } l && float.IsFinite(l) && l >= 0 ? l : null;
    }

    /// <summary>How long the clip plays, seconds; none when it is not known (a format whose header was not read).</summary>
    public float? Length { get; }

    public string Name { get; }

    /// <summary>The file to play; none for a clip that only names a sound (tests, a silent device).</summary>
    public string? FilePath { get; }

    public bool Streamed { get; }

    /// <summary>A clip for the file, streamed when the file is long.</summary>
    public static AudioClip FromFile(string name, string path, float? length = null)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"no audio file {path}", path);
        return new AudioClip(name, info.FullName, info.Length > StreamAboveBytes, length);
    }

    public override string ToString() => Name;
}
