/*
 * Checks voice audio code on small hand-built buffers: loudness percentages, WAV decoding and
 * header writing, a received voice message, and a recorder whose operations throw
 * AudioDisabledException. Wav and Chunk build RIFF bytes in memory, and the decoding tests pass
 * them, whole or deliberately damaged, to RTMAudioData.TryDecodeWav. The header test goes the
 * other way and reads back, field by field, what AudioRecorder.WriteWavHeader wrote. Only the
 * recorder test needs an engine host.
 */
using System.Buffers.Binary;
using Solvane.Engine.Hosting;

namespace Kvrn.Rtm.Tests.Rtm;

public class VoiceDataTests
{
    /// <summary>
    /// The RIFF size field stays zero, so decoding has to rely on the chunks. With beforeData
    /// empty, the data tag sits at offset 12 and its size at offset 16.
    /// </summary>
    static byte[] Wav(byte[] beforeData, byte[] samples)
    {
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray());
        b.AddRange(new byte[4]);
        b.AddRange("WAVE"u8.ToArray());
        b.AddRange(beforeData);
        b.AddRange("data"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(samples.Length));
        b.AddRange(samples);
        return [.. b];
    }

    /// <summary>
    /// The tag must be four ASCII characters, because the size is written at offset 4. The payload
    /// stays zero: size 16 gives 24 bytes.
    /// </summary>
    static byte[] Chunk(string tag, int size)
    {
        var c = new byte[8 + size];
        System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(c, 0);
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), size);
        return c;
    }

    /// <summary>
    /// 10 of 50 is 20, 80 of 50 would be 160 and is capped at 100, and 33.3 of 100 loses its
    /// fraction. A maximum of zero is expected to give int.MinValue, not the cap.
    /// </summary>
    [Theory]
    [InlineData(80f, 50f, 100)]
    [InlineData(10f, 50f, 20)]
    [InlineData(0f, 50f, 0)]
    [InlineData(33.3f, 100f, 33)]
    [InlineData(5f, 0f, int.MinValue)]
    public void Relative_loudness_is_a_capped_truncated_percentage(float loudness, float max, int expected) =>
        Assert.Equal(expected, AudioRecorder.RelativeLoudness(loudness, max));

    [Fact]
    public void Samples_after_the_data_header_decode_past_other_chunks_and_drop_an_odd_byte()
    {
        // Little-endian 16-bit samples divided by 32768: 00 80 is -32768 and gives -1, FF 7F is
        // 32767, and the lone 42 has no second byte.
        var wav = Wav([.. Chunk("fmt ", 16), .. Chunk("LIST", 6)], [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x00, 0x42]);
        Assert.True(RTMAudioData.TryDecodeWav(wav, out var samples));
        Assert.Equal(new[] { -1f, 32767f / 32768f, 0f }, samples);
    }

    [Theory]
    [InlineData(-8)]        // a chunk size that walks backwards
    [InlineData(1000)]      // a chunk size that leaves the buffer
    public void A_chunk_walk_that_stands_still_or_leaves_the_buffer_is_malformed(int size)
    {
        // The buffer is 20 bytes, and its data tag is overwritten below. A size of -8 cancels the
        // 8-byte chunk header, so the walk would stay at offset 12; 1000 leads far past the end.
        var wav = Wav([], []);
        "JUNK"u8.CopyTo(wav.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), size);
        Assert.False(RTMAudioData.TryDecodeWav(wav, out var samples));
        Assert.Empty(samples);
        Assert.False(RTMAudioData.TryDecodeWav(new byte[5], out _));
    }

    [Fact]
    public void The_wav_header_describes_the_clip()
    {
        var stream = new MemoryStream();
        // 1000 samples of 2 channels at 2 bytes make 4000 bytes after the 44-byte header. The
        // stream stands at its end here, so the header must be written over the start; the final
        // length check catches one that was appended.
        stream.Write(new byte[44 + 4000]);
        AudioRecorder.WriteWavHeader(stream, new WavClipShape(channels: 2, frequency: 16000, samples: 1000));
        var h = stream.ToArray().AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(h[..4]));
        Assert.Equal(44 + 4000 - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(h[8..16]));
        Assert.Equal((16, 1, 2, 16000), (BinaryPrimitives.ReadInt32LittleEndian(h[16..]), BinaryPrimitives.ReadInt16LittleEndian(h[20..]),
            BinaryPrimitives.ReadInt16LittleEndian(h[22..]), BinaryPrimitives.ReadInt32LittleEndian(h[24..])));
        // Byte rate 16000 * 2 channels * 2 bytes = 64000, block size 2 * 2 = 4, and 16 bits a
        // sample.
        Assert.Equal((64000, 4, 16), (BinaryPrimitives.ReadInt32LittleEndian(h[28..]), BinaryPrimitives.ReadInt16LittleEndian(h[32..]),
            BinaryPrimitives.ReadInt16LittleEndian(h[34..])));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(h[36..40]));
        Assert.Equal(4000, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));
        Assert.Equal(44 + 4000, h.Length);
    }

    [Fact]
    public void A_received_voice_message_without_a_codec_has_no_samples_but_keeps_its_description()
    {
        var data = new RTMAudioData([1, 2, 3], new FileInfo { language = "en", duration = 2500, isRTMAudio = true });
        Assert.Equal(("amr-wb", "en", 2500L, 16000, 0), (data.CodecType, data.Language, data.Duration, data.Frequency, data.LengthSamples));
        Assert.Empty(data.PcmData);
        Assert.Equal(new byte[] { 1, 2, 3 }, data.Audio);
        Assert.Null(AudioConvert.ConvertToAmrwb([1]));
    }

    [Fact]
    public void Every_recording_operation_reports_that_audio_is_switched_off()
    {
        var host = new HeadlessHost();
        using var _ = host.Engine.Services.Enter();
        var recorder = AudioRecorder.GetInstance(host.Engine);
        // Init throws, yet the language it was given is kept, as the next assertion shows.
        Assert.Throws<AudioDisabledException>(() => recorder.Init("de", null, null));
        Assert.Equal("de", recorder.Language);
        Assert.False(recorder.IsRecording);
        Assert.Throws<AudioDisabledException>(() => recorder.StartInput(10));
        Assert.Throws<AudioDisabledException>(recorder.FinishInput);
        Assert.Throws<AudioDisabledException>(recorder.CancelInput);
        Assert.Throws<AudioDisabledException>(() => recorder.OnApplicationPause(true));
        recorder.SetLanguage("fr");
        Assert.Equal(("fr", 0f, 0), (recorder.Language, recorder.GetAbsoluteLoudness(), recorder.GetRelativeLoudness(50)));
    }
}
