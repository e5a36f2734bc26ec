using System.Buffers.Binary;

namespace Gyrotops.Engine.Services;

/// <summary>
/// Makes sound clips from code: short tones, sweeps, chords and noise bursts layered as each
/// <see cref="AudioClip"/> lists them, so no recorded asset is needed. Output is mono float samples in −1..1, and a 16-bit WAV
/// file image for hosts that load sounds from memory.
/// </summary>
public static class AudioSynth
{
    /// <summary>The sample rate the clips are made at.</summary>
    public const int DefaultSampleRate = 22050;

    /// <summary>Synthesises one clip: its parts, layered, normalised to a common peak.</summary>
    public static float[] Synthesize(AudioClip clip, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = new Synth(sampleRate, clip.Id + 1);
        foreach (var part in clip.Parts)
        {
            if (part.IsNoise)
            {
                s.Noise(part.Start, part.Duration, part.Gain, part.Decay);
            }
            else
            {
                s.Tone(part.Start, part.Duration, part.FromHz, part.ToHz, part.Wave, part.Gain, part.Decay, part.Vibrato, part.Tremolo);
            }
        }

        return s.Finish();
    }

    /// <summary>A mono 16-bit PCM WAV file image of the samples.</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (i * 2))..], v);
        }

        return bytes;
    }

    private sealed class Synth(int sampleRate, int seed)
    {
        private float[] buffer = new float[sampleRate / 4];
        private int length;
        private uint noiseState = (uint)(seed * 2654435761u) | 1u;

        public void Tone(float start, float duration, float fromHz, float toHz, SynthWave wave, float gain, float decay, float vibrato = 0f, float tremolo = 0f)
        {
            var n0 = (int)(start * sampleRate);
            var n = Math.Max(1, (int)(duration * sampleRate));
            Ensure(n0 + n);
            double phase = 0;
            for (var i = 0; i < n; i++)
            {
                var t = (float)i / sampleRate;
                var k = (float)i / n;
                var hz = fromHz * MathF.Pow(toHz / fromHz, k);
                if (vibrato > 0f)
                {
                    hz *= 1f + (0.03f * MathF.Sin(2f * MathF.PI * vibrato * t));
                }

                phase += hz / sampleRate;
                var p = (float)(phase - Math.Floor(phase));
                var v = wave switch
                {
                    SynthWave.Square => p < 0.5f ? 1f : -1f,
                    SynthWave.Triangle => p < 0.5f ? (4f * p) - 1f : 3f - (4f * p),
                    SynthWave.Saw => (2f * p) - 1f,
                    _ => MathF.Sin(2f * MathF.PI * p),
                };
                var env = Envelope(i, n, decay);
                if (tremolo > 0f)
                {
                    env *= 0.65f + (0.35f * MathF.Sin(2f * MathF.PI * tremolo * t));
                }

                buffer[n0 + i] += v * gain * env;
            }
        }

        public void Noise(float start, float duration, float gain, float decay)
        {
            var n0 = (int)(start * sampleRate);
            var n = Math.Max(1, (int)(duration * sampleRate));
            Ensure(n0 + n);
            var low = 0f;
            for (var i = 0; i < n; i++)
            {
                noiseState ^= noiseState << 13;
                noiseState ^= noiseState >> 17;
                noiseState ^= noiseState << 5;
                var white = (noiseState / (float)uint.MaxValue * 2f) - 1f;
                low += (white - low) * 0.35f;   // soften the hiss a little
                buffer[n0 + i] += low * gain * Envelope(i, n, decay);
            }
        }

        public float[] Finish()
        {
            var peak = 0f;
            for (var i = 0; i < length; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(buffer[i]));
            }

            var scale = peak > 0f ? 0.8f / peak : 0f;
            var result = new float[length];
            for (var i = 0; i < length; i++)
            {
                result[i] = buffer[i] * scale;
            }

            return result;
        }

        // Short attack, exponential decay, and a short release so clips end without a click.
        private float Envelope(int i, int n, float decay)
        {
            var attack = Math.Max(1, sampleRate / 200);
            var release = Math.Max(1, sampleRate / 100);
            var a = i < attack ? (float)i / attack : 1f;
            var r = i > n - release ? (float)(n - i) / release : 1f;
            return a * r * MathF.Exp(-decay * i / (float)sampleRate);
        }

        private void Ensure(int size)
        {
            if (size > buffer.Length)
            {
                Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
            }

            length = Math.Max(length, size);
        }
    }
}
