using Gyrotops.Engine;
using Gyrotops.Engine.Services;
using Raylib_cs;

namespace Gyrotops.Desktop;

/// <summary>
/// Sound through Raylib: the clips the game registers are synthesised at start-up and loaded as sounds,
/// each with a few aliases so quick repeats overlap instead of cutting each other off.
/// Without an audio device the port stays silent.
/// </summary>
internal sealed class RaylibAudio : IAudioPort, IDisposable
{
    private const int Voices = 4;
    private readonly Sound[]?[] sounds = [];
    private readonly int[] next = [];
    private bool deviceOpen;

    private RaylibAudio(bool available, Sound[]?[] sounds)
    {
        IsAvailable = available;
        this.sounds = sounds;
        next = new int[sounds.Length];
        deviceOpen = available;
    }

    public bool IsAvailable { get; }

    /// <summary>Opens the audio device and loads <paramref name="clips"/>; logs one line and stays silent when there is no device.</summary>
    public static RaylibAudio Open(Log log, IReadOnlyList<AudioClip> clips)
    {
        // Raylib reports a missing device with several warnings of its own; keep it to our one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeStderr.Silence(Raylib.InitAudioDevice);
        var ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            log.Info("No audio device: the game runs silent.");
            return new RaylibAudio(false, []);
        }

        var size = 0;
        foreach (var clip in clips)
        {
            size = Math.Max(size, clip.Id + 1);
        }

        var all = new Sound[]?[size];
        foreach (var clip in clips)
        {
            var wav = AudioSynth.ToWav(AudioSynth.Synthesize(clip));
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            var baseSound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            var voices = new Sound[Voices];
            voices[0] = baseSound;
            for (var v = 1; v < Voices; v++)
            {
                voices[v] = Raylib.LoadSoundAlias(baseSound);
            }

            all[clip.Id] = voices;
        }

        return new RaylibAudio(true, all);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var i = clip.Id;
        if (!IsAvailable || (uint)i >= (uint)sounds.Length || sounds[i] is not { } voices)
        {
            return;
        }

        var v = next[i];
        next[i] = (v + 1) % voices.Length;
        var s = voices[v];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void StopAll()
    {
        foreach (var voices in sounds)
        {
            foreach (var s in voices ?? [])
            {
                Raylib.StopSound(s);
            }
        }
    }

    public void Dispose()
    {
        if (!deviceOpen)
        {
            return;
        }

        deviceOpen = false;
        foreach (var voices in sounds)
        {
            if (voices is null)
            {
                continue;
            }

            for (var v = voices.Length - 1; v >= 1; v--)
            {
                Raylib.UnloadSoundAlias(voices[v]);
            }

            Raylib.UnloadSound(voices[0]);
        }

        Raylib.CloseAudioDevice();
    }
}
