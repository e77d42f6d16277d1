/*
 * Handles the RIFF header that stands before 16-bit PCM samples, in both directions. Reading goes
 * through LoadWave, which hands the stream to Read and turns an early end of data into null; Read
 * walks the chunks in file order and fills a WaveHeader. The sound code uses its Seconds as the
 * clip's length, and a null there makes a one-shot sound poll its source until it stops playing.
 * WriteHeader is independent of the reading side and keeps no state.
 */
using System.Text;

namespace Solvane.FindGame;

/// <summary>Reads and writes the header of 16-bit PCM wave files.</summary>
public static class WaveInfo
{
    public sealed class RIFF_WAVE_Chunk
    {
        public string szRiffID { get; set; } = "";
        public uint dwRiffSize { get; set; }
        public string szRiffFormat { get; set; } = "";
    }

    public sealed class Format_Chunk
    {
        public string ID { get; set; } = "";
        public uint Size { get; set; }
        public ushort FormatTag { get; set; } = 1;
        public ushort Channels { get; set; } = 2;
        public uint SamlesPerSec { get; set; }
        public uint AvgBytesPerSec { get; set; }
        public ushort BlockAlign { get; set; }
        public ushort BitsPerSample { get; set; }
    }

    public sealed class Fact_Chunk
    {
        public string ID { get; set; } = "";
        public uint Size { get; set; }
    }

    public sealed class Data_Chunk
    {
        public string ID { get; set; } = "";
        public uint Size { get; set; }
        public long FileBeginIndex { get; set; }
        /// <summary>
        /// Exclusive end, the start plus the declared size: data starting at 44 with 4000 bytes
        /// gives 4044. It is not checked against the stream's length.
        /// </summary>
        public long FileOverIndex { get; set; }
    }

    public sealed class WaveHeader
    {
        public RIFF_WAVE_Chunk Riff { get; } = new();
        public Format_Chunk Format { get; } = new();
        public Fact_Chunk? Fact { get; set; }
        public Data_Chunk? Data { get; set; }

        /// <summary>Seconds of sound in the data chunk; none without data or without a byte rate.</summary>
        public float? Seconds => Data is { } d && Format.AvgBytesPerSec > 0 ? (float)d.Size / Format.AvgBytesPerSec : null;
    }

    /// <summary>Writes the 44-byte header at the start of <paramref name="stream"/>, sized to the stream as it is.</summary>
    public static void WriteHeader(Stream stream, int frequency, int channels, int samples)
    {
        stream.Seek(0, SeekOrigin.Begin);
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        // The u8 literals go out as raw bytes; writing a string would put a length prefix before
        // each tag.
        w.Write("RIFF"u8);
        // Counts everything after the tag and this field, so the samples must already be in the
        // stream, from byte 44 on.
        w.Write((int)(stream.Length - 8));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)channels);
        w.Write(frequency);
        // Two bytes per sample: 44100 Hz in stereo gives 176400 bytes a second.
        w.Write(frequency * channels * 2);
        w.Write((ushort)(channels * 2));
        w.Write((ushort)16);
        w.Write("data"u8);
        // The samples are counted per channel: 1000 in stereo make 4000 bytes.
        w.Write(channels * samples * 2);
    }

    /// <summary>The header of a wave file, or none when the stream is not one (or ends inside its header).</summary>
    public static WaveHeader? LoadWave(Stream stream)
    {
        try { return Read(stream); }
        catch (EndOfStreamException) { return null; }
    }

    static WaveHeader? Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        var header = new WaveHeader();
        header.Riff.szRiffID = Id(r);
        if (header.Riff.szRiffID != "RIFF") return null;
        header.Riff.dwRiffSize = r.ReadUInt32();
        header.Riff.szRiffFormat = Id(r);
        if (header.Riff.szRiffFormat != "WAVE") return null;
        var f = header.Format;
        f.ID = Id(r);
        if (!f.ID.StartsWith("fmt", StringComparison.Ordinal)) return null;
        f.Size = r.ReadUInt32();
        // Taken before the fields are read, so the seek below skips any extension: a size of 18
        // leaves 2 bytes after the 16 read here.
        long formatEnd = stream.Position + f.Size;
        f.FormatTag = r.ReadUInt16();
        f.Channels = r.ReadUInt16();
        f.SamlesPerSec = r.ReadUInt32();
        f.AvgBytesPerSec = r.ReadUInt32();
        f.BlockAlign = r.ReadUInt16();
        f.BitsPerSample = r.ReadUInt16();
        stream.Seek(formatEnd, SeekOrigin.Begin);
        var id = Id(r);
        if (id == "fact")
        {
            header.Fact = new Fact_Chunk { ID = id, Size = r.ReadUInt32() };
            stream.Seek(header.Fact.Size, SeekOrigin.Current);
            id = Id(r);
        }
        // Any other chunk here leaves Data null, so the header is returned but its Seconds is
        // null.
        if (id == "data")
        {
            uint size = r.ReadUInt32();
            long begin = stream.Position;
            header.Data = new Data_Chunk { ID = id, Size = size, FileBeginIndex = begin, FileOverIndex = begin + size };
        }
        return header;
    }

    static string Id(BinaryReader r)
    {
        var bytes = r.ReadBytes(4);
        // ReadBytes returns a short array at the end of the stream instead of throwing, so this
        // throws what LoadWave catches.
        if (bytes.Length < 4) throw new EndOfStreamException();
        return Encoding.ASCII.GetString(bytes);
    }
}
