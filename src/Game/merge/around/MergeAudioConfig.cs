using System.Text.Json;
using System.Text.Json.Serialization;

namespace SolvaneMerge;

/// <summary>
/// The shared sound settings: the merge sounds by the level a merge produced (the level-2 entry first, clamped at
/// both ends) and the sound event table the sound-effect player runs on.
/// </summary>
public sealed class MergeAudioConfig
{
    /// <summary>The settings file below the content folder.</summary>
    public const string kFile = "content/audio/sound_config.json";

    [JsonPropertyName("mergeSounds")]
    public List<string> mergeSounds { get; init; } = new();

    /// <summary>Handed to the sound-effect player at start-up; none until the sound table has loaded.</summary>
    [JsonIgnore]
    public SoundEventConfig? soundEventConfig { get; set; }

    public string? GetMergeSoundByLevel(int level) =>
        mergeSounds.Count == 0 ? null : mergeSounds[Math.Clamp(level - 2, 0, mergeSounds.Count - 1)];

    /// <summary>
    /// The settings of the content folder. A build without the file plays every merge with the event's own clip;
    /// a file that does not read is an error that names it.
    /// </summary>
    public static MergeAudioConfig Load(string? contentDir)
    {
        string path = Path.Combine(contentDir ?? "", kFile);
        if (string.IsNullOrEmpty(contentDir) || !File.Exists(path)) return new MergeAudioConfig();
        try
        {
            var read = JsonSerializer.Deserialize<MergeAudioConfig>(File.ReadAllText(path));
            return new MergeAudioConfig { mergeSounds = read?.mergeSounds.Where(s => !string.IsNullOrWhiteSpace(s)).ToList() ?? new() };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a sound settings file ({e.Message})", e);
        }
    }
}
