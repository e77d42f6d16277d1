/*
 * Builds sound in memory and turns it into WAV bytes. A caller creates a Track of fixed length,
 * mixes notes into its shared sample buffer with Pluck, Pad, Bell and Sweep, then calls Normalize
 * and hands the track to Wav.Encode. Each note method computes its own envelope and wave sample by
 * sample and sums them in through Add, so notes overlap freely and may exceed full scale until
 * Normalize runs. Times are in seconds and frequencies in hertz.
 */
namespace Solvane.AudioSynth;

/// <summary>A mono sample buffer to mix notes into; the loop form wraps tails round to the start.</summary>
public sealed class Track(int sampleRate, double seconds, bool loop)
{
    public int SampleRate { get; } = sampleRate;
    public float[] Samples { get; } = new float[(int)Math.Round(sampleRate * seconds)];
    public bool Loop { get; } = loop;

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 notes up doubles the frequency, so 81 gives
    /// 880.
    /// </summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    void Add(long index, double value)
    {
        // The second modulo keeps a negative index in range, since % keeps the sign: with 100
        // samples, -3 becomes 97. Without looping, samples outside the buffer are dropped.
        if (Loop) Samples[(int)(((index % Samples.Length) + Samples.Length) % Samples.Length)] += (float)value;
        else if (index >= 0 && index < Samples.Length) Samples[index] += (float)value;
    }

    /// <summary>A plucked note: a soft triangle with a quick attack and an exponential decay.</summary>
    public void Pluck(double start, double freq, double length, double gain, double decay = 6)
    {
        long s0 = (long)(start * SampleRate);
        int n = (int)(length * SampleRate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double attack = Math.Min(1, t / 0.004);
            // Fades the last 30 ms to zero, because the exponential decay alone may still be
            // audible at the cut and would click.
            double release = Math.Min(1, (length - t) / 0.03);
            double env = attack * release * Math.Exp(-decay * t);
            double phase = freq * t % 1.0;
            double tri = 1 - 4 * Math.Abs(phase - 0.5);
            double sine = Math.Sin(2 * Math.PI * freq * t);
            Add(s0 + i, gain * env * (0.6 * tri + 0.4 * sine));
        }
    }

    /// <summary>A pad: detuned sines with slow attack and release.</summary>
    public void Pad(double start, double freq, double length, double gain)
    {
        long s0 = (long)(start * SampleRate);
        int n = (int)(length * SampleRate);
        // Capping the fade at a third of the length keeps the attack and release from overlapping
        // on short notes: 0.6 s gives 0.2 s.
        double fade = Math.Min(0.4, length / 3);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double env = Math.Min(1, t / fade) * Math.Min(1, (length - t) / fade);
            double v = Math.Sin(2 * Math.PI * freq * t) + 0.5 * Math.Sin(2 * Math.PI * freq * 1.003 * t) + 0.25 * Math.Sin(2 * Math.PI * freq * 2 * t);
            // 1.75 is the sum of the three sine amplitudes (1 + 0.5 + 0.25), so the pad stays
            // within gain.
            Add(s0 + i, gain * env * v / 1.75);
        }
    }

    /// <summary>A bell: inharmonic partials decaying at different rates.</summary>
    public void Bell(double start, double freq, double length, double gain)
    {
        long s0 = (long)(start * SampleRate);
        int n = (int)(length * SampleRate);
        (double ratio, double amp, double decay)[] partials = [(1, 1, 5), (2.76, 0.45, 9), (5.4, 0.2, 14), (2, 0.3, 7)];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double attack = Math.Min(1, t / 0.002);
            double release = Math.Min(1, (length - t) / 0.02);
            double v = 0;
            foreach (var (ratio, amp, decay) in partials) v += amp * Math.Exp(-decay * t) * Math.Sin(2 * Math.PI * freq * ratio * t);
            Add(s0 + i, gain * attack * release * v / 1.95);
        }
    }

    /// <summary>A pitch sweep from one frequency to another (pops and swishes).</summary>
    public void Sweep(double start, double from, double to, double length, double gain)
    {
        long s0 = (long)(start * SampleRate);
        int n = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double f = from * Math.Pow(to / from, t / length);
            // Phase is accumulated because the frequency changes with every sample; multiplying
            // the current frequency by t would bend the pitch wrongly.
            phase += f / SampleRate;
            double env = Math.Min(1, t / 0.003) * Math.Pow(1 - t / length, 2);
            Add(s0 + i, gain * env * Math.Sin(2 * Math.PI * phase));
        }
    }

    /// <summary>Scales the whole track so its loudest sample is <paramref name="peak"/>.</summary>
    public void Normalize(double peak)
    {
        float max = 0;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        // A silent track stays as it is, which avoids dividing by zero.
        if (max <= 0) return;
        float k = (float)(peak / max);
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= k;
    }
}

public static class Wav
{
    /// <summary>16-bit PCM mono RIFF/WAVE bytes.</summary>
    public static byte[] Encode(Track track)
    {
        var samples = track.Samples;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(track.SampleRate); w.Write(track.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }
}
