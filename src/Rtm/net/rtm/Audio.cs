using System.Buffers.Binary;
using System.Text;
using EL;

namespace Kvrn.Rtm;

/// <summary>
/// A voice clip as the messaging client sends or receives it: the encoded bytes, the decoded samples
/// (channels interleaved, -1 to just below 1) and their description.
/// </summary>
public sealed class RTMAudioData
{
    public const string DefaultCodec = "amr-wb";
    static readonly LogChannel Log = new("Kvrn");

    readonly string codecType;
    readonly string lang;
    readonly byte[] audio;
    readonly float[] pcmData;
    readonly long duration;
    readonly int frequency;
    readonly int lengthSamples;

    public RTMAudioData(byte[] audio, float[] pcmData, string codecType, string lang, long duration, int lengthSamples, int frequency)
    {
        this.audio = audio;
        this.pcmData = pcmData;
        this.codecType = codecType;
        this.lang = lang;
        this.duration = duration;
        this.lengthSamples = lengthSamples;
        this.frequency = frequency;
    }

    /// <summary>
    /// The data of a received voice message: the downloaded bytes are converted to WAV and decoded. This
    /// build has no codec, so the conversion gives nothing: the record then has no samples, keeps the
    /// duration the message announced, and says so in the log.
    /// </summary>
    public RTMAudioData(byte[] audio, FileInfo fileInfo)
    {
        codecType = "amr-wb";
        lang = fileInfo.language ?? "";
        duration = fileInfo.duration;
        this.audio = audio;
        frequency = AudioRecorder.RECORD_SAMPLE_RATE;
        var wav = AudioConvert.ConvertToWav(audio);
        if (wav == null || wav.Length == 0)
        {
            Log.Warning("The voice message has no decoded samples: this build converts no audio.");
            pcmData = [];
            return;
        }
        if (!TryDecodeWav(wav, out pcmData))
        {
            Log.Warning("The voice message is not a readable WAV clip; it has no samples.");
            pcmData = [];
        }
        lengthSamples = pcmData.Length;
    }

    public byte[] Audio => audio;
    public float[] PcmData => pcmData;
    public long Duration => duration;
    public string Language => lang;
    public string CodecType => codecType;
    public int LengthSamples => lengthSamples;
    public int Frequency => frequency;

    /// <summary>
    /// Decodes the 16-bit samples of a WAV buffer: the chunks are walked from offset 12 to the "data"
    /// chunk, whose samples run to the end of the buffer (its size field is not trusted); a trailing odd
    /// byte is ignored. False for a buffer whose chunk walk leaves it or stands still.
    /// </summary>
    public static bool TryDecodeWav(ReadOnlySpan<byte> wav, out float[] samples)
    {
        samples = [];
        long offset = 12;
        while (true)
        {
            if (offset + 8 > wav.Length)
                return false;
            var at = (int)offset;
            if (wav.Slice(at, 4).SequenceEqual("data"u8))
                break;
            long next = offset + 8 + BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(at + 4, 4));
            if (next <= offset)
                return false;
            offset = next;
        }
        int start = (int)offset + 8;
        int count = (wav.Length - start) / 2;
        samples = new float[count];
        for (int i = 0; i < count; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(start + 2 * i, 2)) / 32768f;
        return true;
    }
}

/// <summary>Conversion between WAV and AMR-WB. This build carries no codec: both directions give no data.</summary>
public static class AudioConvert
{
    public static byte[]? ConvertToWav(byte[] amrBuffer) => null;
    public static byte[]? ConvertToAmrwb(byte[] wavBuffer) => null;
}

/// <summary>What <see cref="AudioRecorder.WriteWavHeader"/> needs of a clip.</summary>
public readonly record struct WavClipShape(int channels, int frequency, int samples);

/// <summary>The error of every recording operation in a build without audio support.</summary>
public sealed class AudioDisabledException() : InvalidOperationException(
    "Voice recording is switched off in this build (it was built with the audio-disabled symbol); remove that symbol from the engine's build settings to record voice.");

/// <summary>
/// The microphone recorder, one per engine. This build is configured without audio support: every
/// recording operation fails with <see cref="AudioDisabledException"/>; the language, the loudness
/// queries and the WAV header writer still work.
/// </summary>
public sealed class AudioRecorder : Singleton<AudioRecorder>
{
    public interface IMicrophone
    {
        void Start();
        void End();
        void OnRecord(RTMAudioData audioData);
    }

    public const int RECORD_SAMPLE_RATE = 16000;
    public const int LOUDNESS_SAMPLE_WINDOW = 128;
    public const int UPDATE_LOUDNESS_MS = 50;

    static readonly LogChannel Log = new("Kvrn");

    public int maxRecordSeconds = 60;
    bool isPause;
    bool isFocus;
    string lang = "";
    bool isRecording;
    // Measured only while recording, which this build never does.
    float loudness = 0f;
    int position;
    readonly object selfLocker = new();

    public string Language => lang;
    public bool IsRecording { get { lock (selfLocker) return isRecording; } }
    public int Position => position;

    /// <summary>Keeps the language; the device and receiver are not kept: nothing can be recorded.</summary>
    public void Init(string lang, string? device, IMicrophone? micPhone)
    {
        position = 0;
        lock (selfLocker) isRecording = false;
        this.lang = lang;
        throw new AudioDisabledException();
    }

    public void StartInput(int maxRecordSeconds = 60) => throw new AudioDisabledException();
    public void FinishInput() => throw new AudioDisabledException();
    public void CancelInput() => throw new AudioDisabledException();

    public void SetLanguage(string lang) => this.lang = lang;

    public float GetAbsoluteLoudness() => loudness;

    /// <summary>The loudness as a percentage of <paramref name="maxLoudness"/>, at most 100, truncated.</summary>
    public int GetRelativeLoudness(float maxLoudness) => RelativeLoudness(loudness, maxLoudness);

    public static int RelativeLoudness(float loudness, float maxLoudness)
    {
        double q = Math.Min(loudness, maxLoudness) / (double)maxLoudness * 100.0;
        if (double.IsInfinity(q) || double.IsNaN(q))
            return int.MinValue;
        return (int)Math.Truncate(q);
    }

    /// <summary>Writes the 44-byte PCM WAV header of a clip over the start of the stream.</summary>
    public static void WriteWavHeader(MemoryStream stream, WavClipShape clip)
    {
        stream.Seek(0, SeekOrigin.Begin);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        long length = Math.Max(stream.Length, 4);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], unchecked((uint)(length - 8)));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(clip.channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], clip.channels * clip.samples * 2);
        stream.Write(h);
    }

    protected override void OnEnable()
    {
        isPause = false;
        isFocus = false;
    }

    /// <summary>Disabling reports the audio-disabled error in the log: an error thrown here would break the engine's teardown.</summary>
    protected override void OnDisable() => Log.Error(new AudioDisabledException().Message);

    /// <summary>The application's pause: a pause cancels input, which fails here, so the pause is never recorded.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused && !isPause)
        {
            CancelInput();
            isPause = true;
        }
    }

    public void OnApplicationFocus(bool focused)
    {
        if (isFocus)
        {
            isPause = false;
            isFocus = false;
        }
        else if (isPause)
            isFocus = true;
    }
}
