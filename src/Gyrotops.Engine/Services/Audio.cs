namespace Gyrotops.Engine.Services;

/// <summary>The game's sound clips, synthesised by the host at start-up.</summary>
public enum AudioClipId
{
    GemSound,
    FinEnemySound,
    EnemyHitSound,
    SkillTakeSound,
    LevelCompleteSound,
    LevelFailedSound,
    ButtonSounds,
    SizeUpSound,
    SlamSound,
    TicketSound,
    PortalSound,
    BossFightWinSound,
    BossFightClaimSound,
    BossFightFailSound,
    BossFightTakeHitSound,
    BossFightBossSkillSound,
    SalamanderCry,
    GolemCry,
    SpriteCry,
    FoxCry,
    WraithCry,
    OwlCry,
    SerpentCry,
    BloomCry,
    DrakeCry,
    TurretBotCry,
}

/// <summary>Port to the sound output: plays one-shot clips.</summary>
public interface IAudioPort
{
    /// <summary>False when there is no output device; plays are then silently dropped.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays a clip once at a volume (0..1) and pitch (1 = as recorded; also changes speed).</summary>
    void PlayOneShot(AudioClipId clip, float volume, float pitch);

    /// <summary>Stops every playing clip.</summary>
    void StopAll();
}

/// <summary>One recorded play.</summary>
public readonly record struct AudioPlay(AudioClipId Clip, float Volume, float Pitch);

/// <summary>
/// A silent audio port for headless runs and tests: remembers the most recent plays (up to
/// <see cref="KeepRecent"/>) and counts all of them.
/// </summary>
public sealed class HeadlessAudio : IAudioPort
{
    private readonly List<AudioPlay> played = [];

    public bool IsAvailable => true;

    /// <summary>How many recent plays are kept for inspection.</summary>
    public int KeepRecent { get; set; } = 256;

    public IReadOnlyList<AudioPlay> Played => played;

    /// <summary>Plays since creation (or the last <see cref="Clear"/>).</summary>
    public long TotalPlays { get; private set; }

    public void PlayOneShot(AudioClipId clip, float volume, float pitch)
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
    public int Count(AudioClipId clip)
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
    public void PlayOneShot(AudioClipId clip, float volumeScale = 1f)
    {
        var v = Mute ? 0f : volume * Math.Clamp(volumeScale, 0f, 1f);
        if (v <= 0f || !IsActiveAndEnabled)
        {
            return;
        }

        Runtime.Services.Get<IAudioPort>()?.PlayOneShot(clip, v, pitch);
    }
}
