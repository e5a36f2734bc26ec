using System.Buffers.Binary;
using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Audio;

namespace Gyrotops.Desktop.Tests;

public sealed class AudioTests
{
    [Fact]
    public void Each_clip_is_short_audible_in_range_and_unlike_the_others()
    {
        var clips = GameSounds.All;
        Assert.Equal(Enum.GetValues<AudioClipId>().Length, clips.Count);
        var signatures = new List<string>();
        foreach (var clip in clips)
        {
            var s = AudioSynth.Synthesize(clip);
            var seconds = s.Length / (double)AudioSynth.DefaultSampleRate;
            Assert.InRange(seconds, 0.03, 1.5);
            var peak = 0f;
            double energy = 0;
            foreach (var v in s)
            {
                Assert.InRange(v, -1f, 1f);
                peak = MathF.Max(peak, MathF.Abs(v));
                energy += v * v;
            }

            Assert.True(peak > 0.5f, $"{clip} is nearly silent");
            Assert.True(MathF.Abs(s[^1]) < 0.05f, $"{clip} ends with a click");
            // Length, loudness and zero crossings together tell the clips apart.
            var crossings = 0;
            for (var i = 1; i < s.Length; i++)
            {
                if ((s[i - 1] < 0) != (s[i] < 0))
                {
                    crossings++;
                }
            }

            signatures.Add($"{s.Length}/{Math.Round(energy / s.Length, 3)}/{crossings / 10}");
        }

        Assert.Equal(signatures.Count, signatures.Distinct().Count());
    }

    [Fact]
    public void Every_clip_id_has_its_own_clip_and_a_clip_needs_parts()
    {
        foreach (var id in Enum.GetValues<AudioClipId>())
        {
            Assert.Equal(id.ToString(), GameSounds.Of(id).Name);
            Assert.Equal((int)id, GameSounds.Of(id).Id);
        }

        Assert.Throws<ArgumentException>(() => new AudioClip(0, "empty", []));
    }

    [Fact]
    public void Clips_are_the_same_every_time()
    {
        Assert.Equal(AudioSynth.Synthesize(GameSounds.Of(AudioClipId.SlamSound)), AudioSynth.Synthesize(GameSounds.Of(AudioClipId.SlamSound)));
    }

    [Fact]
    public void Wav_image_has_a_valid_16_bit_mono_header_and_the_samples()
    {
        float[] samples = [0f, 0.5f, -1f, 1f];
        var wav = AudioSynth.ToWav(samples, 8000);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(16384, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));
    }

    [Fact]
    public void Audio_source_plays_with_its_volume_and_pitch_and_stays_quiet_when_muted_or_off()
    {
        using var runtime = new Runtime();
        var port = new HeadlessAudio();
        runtime.Services.Register<IAudioPort>(port);
        var go = new GameObject("sound", runtime.Scenes.ActiveScene);
        var source = go.AddComponent<AudioSource>();
        source.Volume = 0.15f;
        source.Pitch = 0.54f;
        source.PlayOneShot(AudioClipId.GemSound);
        source.PlayOneShot(AudioClipId.GemSound, 0.5f);
        source.Mute = true;
        source.PlayOneShot(AudioClipId.GemSound);
        source.Mute = false;
        source.Volume = 0f;
        source.PlayOneShot(AudioClipId.GemSound);
        source.Volume = 1f;
        source.Enabled = false;
        source.PlayOneShot(AudioClipId.GemSound);
        Assert.Equal([new AudioPlay(GameSounds.Of(AudioClipId.GemSound), 0.15f, 0.54f), new AudioPlay(GameSounds.Of(AudioClipId.GemSound), 0.075f, 0.54f)], port.Played);
    }

    [Fact]
    public void Audio_source_without_a_port_is_silent_and_does_not_fail()
    {
        using var runtime = new Runtime();
        var source = new GameObject("sound", runtime.Scenes.ActiveScene).AddComponent<AudioSource>();
        source.PlayOneShot(AudioClipId.PortalSound);
        source.Pitch = float.NaN;
        Assert.Equal(1f, source.Pitch);
    }
}

public sealed class HapticsTests
{
    public static TheoryData<string, Func<IHaptics>, Func<IHaptics, int>> Implementations => new()
    {
        { "headless", () => new HeadlessHaptics(), h => ((HeadlessHaptics)h).Played.Count },
        { "desktop", () => new DesktopHaptics(), h => (int)((DesktopHaptics)h).Pulses },
    };

    [Theory]
    [MemberData(nameof(Implementations))]
    public void Pulses_play_only_while_the_switch_is_on(string name, Func<IHaptics> make, Func<IHaptics, int> played)
    {
        _ = name;
        var h = make();
        h.Play(HapticKind.MediumImpact);
        h.PlayContinuous(1f, 0.5f, 0.49f);
        h.Enabled = false;
        h.Play(HapticKind.Failure);
        h.PlayContinuous(0.35f, 0.25f, 0.25f);
        h.Enabled = true;
        h.Play(HapticKind.RigidImpact);
        Assert.Equal(3, played(h));
    }

    [Fact]
    public void Headless_haptics_record_the_kind_or_the_continuous_pulse()
    {
        var h = new HeadlessHaptics();
        h.Play(HapticKind.HeavyImpact);
        h.PlayContinuous(2f, 0.5f, -1f);
        Assert.Equal([new HapticPulse(HapticKind.HeavyImpact, 1f, 1f, 0f), new HapticPulse(null, 1f, 0.5f, 0f)], h.Played);
    }
}
