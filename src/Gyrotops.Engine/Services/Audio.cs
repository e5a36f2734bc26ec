namespace Gyrotops.Engine.Services;

/// <summary>
/// A sound clip: the handle the game plays and the port loads. A clip is made from its
/// <see cref="Parts"/> (tones and noise bursts) by <see cref="AudioSynth"/>; two clips are the
/// same clip only when they are the same handle.
/// </summary>
public sealed class AudioClip
{
    /// <param name="id">A small number, unique among the game's clips (the host indexes its sounds by it).</param>
    /// <param name="name">For logs and test messages.</param>
    /// <param name="parts">What the clip is made of; at least one part.</param>
    public AudioClip(int id, string name, IReadOnlyList<SoundPart> parts)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0)
        {
            throw new ArgumentException($"Clip '{name}' has no parts.", nameof(parts));
        }

        Id = id;
        Name = name;
        Parts = parts;
    }

    public int Id { get; }

    public string Name { get; }

    public IReadOnlyList<SoundPart> Parts { get; }

    public override string ToString() => Name;
}

/// <summary>The shape of a synthesised tone.</summary>
public enum SynthWave
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// One layer of a clip: a tone gliding from <see cref="FromHz"/> to <see cref="ToHz"/>, or a
/// softened noise burst, starting at <see cref="Start"/> seconds, with a gain and an exponential
/// decay (per second).
/// </summary>
public readonly record struct SoundPart(
    bool IsNoise,
    float Start,
    float Duration,
    float FromHz,
    float ToHz,
    SynthWave Wave,
    float Gain,
    float Decay,
    float Vibrato,
    float Tremolo)
{
    /// <summary>A tone; <paramref name="vibrato"/> and <paramref name="tremolo"/> are rates in Hz (0: none).</summary>
    public static SoundPart Tone(float start, float duration, float fromHz, float toHz, SynthWave wave, float gain, float decay, float vibrato = 0f, float tremolo = 0f) =>
        new(false, start, duration, fromHz, toHz, wave, gain, decay, vibrato, tremolo);

    /// <summary>A noise burst.</summary>
    public static SoundPart Noise(float start, float duration, float gain, float decay) =>
        new(true, start, duration, 0f, 0f, SynthWave.Sine, gain, decay, 0f, 0f);
}

/// <summary>Port to the sound output: plays one-shot clips.</summary>
public interface IAudioPort
{
    /// <summary>False when there is no output device; plays are then silently dropped.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays a clip once at a volume (0..1) and pitch (1 = as recorded; also changes speed).</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);

    /// <summary>Stops every playing clip.</summary>
    void StopAll();
}

/// <summary>One recorded play.</summary>
public readonly record struct AudioPlay(AudioClip Clip, float Volume, float Pitch);

/// <summary>
/// A silent audio port for headless runs and tests: remembers the most recent plays (up to
/// <see cref="KeepRecent"/>) and counts all of them.
/// </summary>
public sealed class HeadlessAudio : IAudioPort
{
    // Room for the kept plays from the start: a long run fills it in play.
    private readonly List<AudioPlay> played = new(256);

    public bool IsAvailable => true;

    /// <summary>How many recent plays are kept for inspection.</summary>
    public int KeepRecent { get; set; } = 256;

    public IReadOnlyList<AudioPlay> Played => played;

    /// <summary>Plays since creation (or the last <see cref="Clear"/>).</summary>
    public long TotalPlays { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        TotalPlays++;
        if (played.Count >= KeepRecent && played.Count > 0)
        {
            played.RemoveAt(0);
        }

        played.Add(new AudioPlay(clip, volume, pitch));
    }

    public void StopAll()
    {
    }

    /// <summary>How many kept plays were of this clip.</summary>
    public int Count(AudioClip clip)
    {
        var n = 0;
        foreach (var p in played)
        {
            if (p.Clip == clip)
            {
                n++;
            }
        }

        return n;
    }

    public void Clear()
    {
        played.Clear();
        TotalPlays = 0;
    }
}

/// <summary>
/// A sound emitter on an object: a volume and a pitch that apply to the one-shot clips it
/// plays. Plays go to the runtime's <see cref="IAudioPort"/>; without one they are dropped.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate; 1 plays clips as recorded. Clamped to 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
    }

    /// <summary>Silences the source without losing its volume.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays a clip once with the source's volume (times <paramref name="volumeScale"/>) and pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var v = Mute ? 0f : volume * Math.Clamp(volumeScale, 0f, 1f);
        if (v <= 0f || !IsActiveAndEnabled)
        {
            return;
        }

        Runtime.Services.Get<IAudioPort>()?.PlayOneShot(clip, v, pitch);
    }
}
