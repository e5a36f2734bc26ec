using System.Buffers.Binary;

namespace Gyrotops.Engine.Services;

/// <summary>
/// Makes the game's sound clips from code: short tones, sweeps, chords and noise bursts,
/// so no recorded asset is needed. Output is mono float samples in −1..1, and a 16-bit WAV
/// file image for hosts that load sounds from memory.
/// </summary>
public static class AudioSynth
{
    /// <summary>The sample rate the clips are made at.</summary>
    public const int DefaultSampleRate = 22050;

    private enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    /// <summary>Synthesises one clip.</summary>
    public static float[] Synthesize(AudioClipId clip, int sampleRate = DefaultSampleRate)
    {
        var s = new Synth(sampleRate, (int)clip + 1);
        switch (clip)
        {
            case AudioClipId.GemSound:
                s.Tone(0, 0.12f, 1320, 1320, Wave.Sine, 0.7f, 25f);
                s.Tone(0, 0.12f, 1980, 1980, Wave.Sine, 0.3f, 30f);
                break;
            case AudioClipId.FinEnemySound:
                s.Tone(0, 0.08f, 660, 660, Wave.Square, 0.4f, 12f);
                s.Tone(0.08f, 0.12f, 990, 990, Wave.Square, 0.4f, 14f);
                break;
            case AudioClipId.EnemyHitSound:
                s.Noise(0, 0.1f, 0.6f, 30f);
                s.Tone(0, 0.15f, 160, 90, Wave.Sine, 0.8f, 18f);
                break;
            case AudioClipId.SkillTakeSound:
                s.Tone(0, 0.3f, 400, 1200, Wave.Triangle, 0.7f, 5f);
                break;
            case AudioClipId.LevelCompleteSound:
                s.Tone(0.00f, 0.15f, 523, 523, Wave.Triangle, 0.6f, 6f);
                s.Tone(0.12f, 0.15f, 659, 659, Wave.Triangle, 0.6f, 6f);
                s.Tone(0.24f, 0.15f, 784, 784, Wave.Triangle, 0.6f, 6f);
                s.Tone(0.36f, 0.30f, 1047, 1047, Wave.Triangle, 0.7f, 4f);
                break;
            case AudioClipId.LevelFailedSound:
                s.Tone(0.0f, 0.25f, 440, 400, Wave.Triangle, 0.6f, 3f);
                s.Tone(0.25f, 0.35f, 330, 220, Wave.Triangle, 0.6f, 3f);
                break;
            case AudioClipId.ButtonSounds:
                s.Tone(0, 0.04f, 2000, 1800, Wave.Square, 0.35f, 60f);
                break;
            case AudioClipId.SizeUpSound:
                s.Tone(0, 0.25f, 200, 600, Wave.Square, 0.35f, 6f);
                break;
            case AudioClipId.SlamSound:
                s.Tone(0, 0.35f, 90, 45, Wave.Sine, 1f, 9f);
                s.Noise(0, 0.2f, 0.4f, 14f);
                break;
            case AudioClipId.TicketSound:
                s.Tone(0, 0.15f, 880, 880, Wave.Sine, 0.6f, 10f);
                s.Tone(0.1f, 0.2f, 1320, 1320, Wave.Sine, 0.6f, 8f);
                break;
            case AudioClipId.PortalSound:
                s.Noise(0, 0.5f, 0.25f, 2f);
                s.Tone(0, 0.5f, 300, 900, Wave.Sine, 0.5f, 2f, vibrato: 12f);
                break;
            case AudioClipId.BossFightWinSound:
                s.Tone(0.00f, 0.18f, 392, 392, Wave.Square, 0.35f, 4f);
                s.Tone(0.15f, 0.18f, 523, 523, Wave.Square, 0.35f, 4f);
                s.Tone(0.30f, 0.18f, 659, 659, Wave.Square, 0.35f, 4f);
                s.Tone(0.45f, 0.35f, 784, 784, Wave.Square, 0.4f, 3f);
                break;
            case AudioClipId.BossFightClaimSound:
                s.Tone(0, 0.08f, 988, 988, Wave.Square, 0.35f, 8f);
                s.Tone(0.08f, 0.17f, 1319, 1319, Wave.Square, 0.35f, 8f);
                break;
            case AudioClipId.BossFightFailSound:
                s.Tone(0, 0.7f, 200, 80, Wave.Saw, 0.5f, 2.5f);
                break;
            case AudioClipId.BossFightTakeHitSound:
                s.Noise(0, 0.12f, 0.5f, 22f);
                s.Tone(0, 0.2f, 220, 180, Wave.Square, 0.4f, 14f);
                break;
            case AudioClipId.BossFightBossSkillSound:
                s.Tone(0, 0.5f, 90, 70, Wave.Saw, 0.6f, 2f, tremolo: 14f);
                break;
            case AudioClipId.SalamanderCry:
                s.Noise(0, 0.35f, 0.5f, 4f);
                s.Tone(0, 0.3f, 300, 700, Wave.Saw, 0.4f, 5f, vibrato: 20f);
                break;
            case AudioClipId.GolemCry:
                s.Tone(0, 0.5f, 110, 70, Wave.Square, 0.5f, 3f, tremolo: 18f);
                s.Noise(0, 0.3f, 0.4f, 6f);
                break;
            case AudioClipId.SpriteCry:
                s.Tone(0.0f, 0.1f, 1200, 1500, Wave.Sine, 0.5f, 12f);
                s.Tone(0.1f, 0.1f, 1400, 1800, Wave.Sine, 0.5f, 12f);
                s.Tone(0.2f, 0.15f, 1600, 2100, Wave.Sine, 0.5f, 10f);
                break;
            case AudioClipId.FoxCry:
                s.Tone(0, 0.18f, 700, 1400, Wave.Triangle, 0.6f, 6f);
                s.Tone(0.15f, 0.2f, 1300, 800, Wave.Triangle, 0.6f, 6f);
                break;
            case AudioClipId.WraithCry:
                s.Tone(0, 0.6f, 300, 220, Wave.Sine, 0.6f, 1.5f, vibrato: 6f);
                s.Tone(0, 0.6f, 451, 330, Wave.Sine, 0.3f, 1.5f, vibrato: 7f);
                break;
            case AudioClipId.OwlCry:
                s.Tone(0, 0.18f, 420, 380, Wave.Sine, 0.7f, 4f);
                s.Tone(0.25f, 0.3f, 420, 360, Wave.Sine, 0.7f, 3f);
                break;
            case AudioClipId.SerpentCry:
                s.Noise(0, 0.6f, 0.7f, 2f);
                s.Tone(0, 0.6f, 2500, 2000, Wave.Saw, 0.1f, 2f, tremolo: 25f);
                break;
            case AudioClipId.BloomCry:
                s.Tone(0.00f, 0.4f, 660, 660, Wave.Triangle, 0.4f, 4f);
                s.Tone(0.00f, 0.4f, 880, 880, Wave.Triangle, 0.35f, 4f);
                s.Tone(0.05f, 0.4f, 1100, 1100, Wave.Triangle, 0.3f, 4f);
                break;
            case AudioClipId.DrakeCry:
                s.Tone(0, 0.6f, 180, 90, Wave.Saw, 0.7f, 2f, vibrato: 9f);
                s.Noise(0, 0.5f, 0.5f, 3f);
                break;
            case AudioClipId.TurretBotCry:
                s.Tone(0.0f, 0.08f, 900, 900, Wave.Square, 0.4f, 10f);
                s.Tone(0.1f, 0.08f, 600, 600, Wave.Square, 0.4f, 10f);
                s.Tone(0.2f, 0.2f, 1200, 400, Wave.Square, 0.4f, 5f);
                break;
            default:
                s.Tone(0, 0.1f, 440, 440, Wave.Sine, 0.5f, 10f);
                break;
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

        public void Tone(float start, float duration, float fromHz, float toHz, Wave wave, float gain, float decay, float vibrato = 0f, float tremolo = 0f)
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
                    Wave.Square => p < 0.5f ? 1f : -1f,
                    Wave.Triangle => p < 0.5f ? (4f * p) - 1f : 3f - (4f * p),
                    Wave.Saw => (2f * p) - 1f,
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
