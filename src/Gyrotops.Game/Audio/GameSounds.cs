using Gyrotops.Engine.Services;

namespace Gyrotops.Game.Audio;

/// <summary>
/// The game's sound design: what each <see cref="AudioClipId"/> is made of (short tones,
/// sweeps, chords and noise bursts). The host synthesises <see cref="All"/> at start-up; game
/// code plays a clip by its id.
/// </summary>
public static class GameSounds
{
    /// <summary>Every clip of the game, indexed by its id.</summary>
    public static readonly IReadOnlyList<AudioClip> All = Build();

    /// <summary>The clip of an id.</summary>
    public static AudioClip Of(AudioClipId id) => All[(int)id];

    /// <summary>Plays a game clip once, by its id, with the source's volume (times <paramref name="volumeScale"/>) and pitch.</summary>
    public static void PlayOneShot(this AudioSource source, AudioClipId clip, float volumeScale = 1f) =>
        source.PlayOneShot(Of(clip), volumeScale);

    private static AudioClip[] Build()
    {
        AudioClip[] clips =
        [
            Clip(AudioClipId.GemSound, [
                SoundPart.Tone(0, 0.12f, 1320, 1320, SynthWave.Sine, 0.7f, 25f),
                SoundPart.Tone(0, 0.12f, 1980, 1980, SynthWave.Sine, 0.3f, 30f),
            ]),
            Clip(AudioClipId.FinEnemySound, [
                SoundPart.Tone(0, 0.08f, 660, 660, SynthWave.Square, 0.4f, 12f),
                SoundPart.Tone(0.08f, 0.12f, 990, 990, SynthWave.Square, 0.4f, 14f),
            ]),
            Clip(AudioClipId.EnemyHitSound, [
                SoundPart.Noise(0, 0.1f, 0.6f, 30f),
                SoundPart.Tone(0, 0.15f, 160, 90, SynthWave.Sine, 0.8f, 18f),
            ]),
            Clip(AudioClipId.SkillTakeSound, [
                SoundPart.Tone(0, 0.3f, 400, 1200, SynthWave.Triangle, 0.7f, 5f),
            ]),
            Clip(AudioClipId.LevelCompleteSound, [
                SoundPart.Tone(0.00f, 0.15f, 523, 523, SynthWave.Triangle, 0.6f, 6f),
                SoundPart.Tone(0.12f, 0.15f, 659, 659, SynthWave.Triangle, 0.6f, 6f),
                SoundPart.Tone(0.24f, 0.15f, 784, 784, SynthWave.Triangle, 0.6f, 6f),
                SoundPart.Tone(0.36f, 0.30f, 1047, 1047, SynthWave.Triangle, 0.7f, 4f),
            ]),
            Clip(AudioClipId.LevelFailedSound, [
                SoundPart.Tone(0.0f, 0.25f, 440, 400, SynthWave.Triangle, 0.6f, 3f),
                SoundPart.Tone(0.25f, 0.35f, 330, 220, SynthWave.Triangle, 0.6f, 3f),
            ]),
            Clip(AudioClipId.ButtonSounds, [
                SoundPart.Tone(0, 0.04f, 2000, 1800, SynthWave.Square, 0.35f, 60f),
            ]),
            Clip(AudioClipId.SizeUpSound, [
                SoundPart.Tone(0, 0.25f, 200, 600, SynthWave.Square, 0.35f, 6f),
            ]),
            Clip(AudioClipId.SlamSound, [
                SoundPart.Tone(0, 0.35f, 90, 45, SynthWave.Sine, 1f, 9f),
                SoundPart.Noise(0, 0.2f, 0.4f, 14f),
            ]),
            Clip(AudioClipId.TicketSound, [
                SoundPart.Tone(0, 0.15f, 880, 880, SynthWave.Sine, 0.6f, 10f),
                SoundPart.Tone(0.1f, 0.2f, 1320, 1320, SynthWave.Sine, 0.6f, 8f),
            ]),
            Clip(AudioClipId.PortalSound, [
                SoundPart.Noise(0, 0.5f, 0.25f, 2f),
                SoundPart.Tone(0, 0.5f, 300, 900, SynthWave.Sine, 0.5f, 2f, vibrato: 12f),
            ]),
            Clip(AudioClipId.BossFightWinSound, [
                SoundPart.Tone(0.00f, 0.18f, 392, 392, SynthWave.Square, 0.35f, 4f),
                SoundPart.Tone(0.15f, 0.18f, 523, 523, SynthWave.Square, 0.35f, 4f),
                SoundPart.Tone(0.30f, 0.18f, 659, 659, SynthWave.Square, 0.35f, 4f),
                SoundPart.Tone(0.45f, 0.35f, 784, 784, SynthWave.Square, 0.4f, 3f),
            ]),
            Clip(AudioClipId.BossFightClaimSound, [
                SoundPart.Tone(0, 0.08f, 988, 988, SynthWave.Square, 0.35f, 8f),
                SoundPart.Tone(0.08f, 0.17f, 1319, 1319, SynthWave.Square, 0.35f, 8f),
            ]),
            Clip(AudioClipId.BossFightFailSound, [
                SoundPart.Tone(0, 0.7f, 200, 80, SynthWave.Saw, 0.5f, 2.5f),
            ]),
            Clip(AudioClipId.BossFightTakeHitSound, [
                SoundPart.Noise(0, 0.12f, 0.5f, 22f),
                SoundPart.Tone(0, 0.2f, 220, 180, SynthWave.Square, 0.4f, 14f),
            ]),
            Clip(AudioClipId.BossFightBossSkillSound, [
                SoundPart.Tone(0, 0.5f, 90, 70, SynthWave.Saw, 0.6f, 2f, tremolo: 14f),
            ]),
            Clip(AudioClipId.SalamanderCry, [
                SoundPart.Noise(0, 0.35f, 0.5f, 4f),
                SoundPart.Tone(0, 0.3f, 300, 700, SynthWave.Saw, 0.4f, 5f, vibrato: 20f),
            ]),
            Clip(AudioClipId.GolemCry, [
                SoundPart.Tone(0, 0.5f, 110, 70, SynthWave.Square, 0.5f, 3f, tremolo: 18f),
                SoundPart.Noise(0, 0.3f, 0.4f, 6f),
            ]),
            Clip(AudioClipId.SpriteCry, [
                SoundPart.Tone(0.0f, 0.1f, 1200, 1500, SynthWave.Sine, 0.5f, 12f),
                SoundPart.Tone(0.1f, 0.1f, 1400, 1800, SynthWave.Sine, 0.5f, 12f),
                SoundPart.Tone(0.2f, 0.15f, 1600, 2100, SynthWave.Sine, 0.5f, 10f),
            ]),
            Clip(AudioClipId.FoxCry, [
                SoundPart.Tone(0, 0.18f, 700, 1400, SynthWave.Triangle, 0.6f, 6f),
                SoundPart.Tone(0.15f, 0.2f, 1300, 800, SynthWave.Triangle, 0.6f, 6f),
            ]),
            Clip(AudioClipId.WraithCry, [
                SoundPart.Tone(0, 0.6f, 300, 220, SynthWave.Sine, 0.6f, 1.5f, vibrato: 6f),
                SoundPart.Tone(0, 0.6f, 451, 330, SynthWave.Sine, 0.3f, 1.5f, vibrato: 7f),
            ]),
            Clip(AudioClipId.OwlCry, [
                SoundPart.Tone(0, 0.18f, 420, 380, SynthWave.Sine, 0.7f, 4f),
                SoundPart.Tone(0.25f, 0.3f, 420, 360, SynthWave.Sine, 0.7f, 3f),
            ]),
            Clip(AudioClipId.SerpentCry, [
                SoundPart.Noise(0, 0.6f, 0.7f, 2f),
                SoundPart.Tone(0, 0.6f, 2500, 2000, SynthWave.Saw, 0.1f, 2f, tremolo: 25f),
            ]),
            Clip(AudioClipId.BloomCry, [
                SoundPart.Tone(0.00f, 0.4f, 660, 660, SynthWave.Triangle, 0.4f, 4f),
                SoundPart.Tone(0.00f, 0.4f, 880, 880, SynthWave.Triangle, 0.35f, 4f),
                SoundPart.Tone(0.05f, 0.4f, 1100, 1100, SynthWave.Triangle, 0.3f, 4f),
            ]),
            Clip(AudioClipId.DrakeCry, [
                SoundPart.Tone(0, 0.6f, 180, 90, SynthWave.Saw, 0.7f, 2f, vibrato: 9f),
                SoundPart.Noise(0, 0.5f, 0.5f, 3f),
            ]),
            Clip(AudioClipId.TurretBotCry, [
                SoundPart.Tone(0.0f, 0.08f, 900, 900, SynthWave.Square, 0.4f, 10f),
                SoundPart.Tone(0.1f, 0.08f, 600, 600, SynthWave.Square, 0.4f, 10f),
                SoundPart.Tone(0.2f, 0.2f, 1200, 400, SynthWave.Square, 0.4f, 5f),
            ]),
        ];
        for (var i = 0; i < clips.Length; i++)
        {
            if (clips[i].Id != i)
            {
                throw new InvalidOperationException($"Sound '{clips[i].Name}' is out of order.");
            }
        }

        return clips;
    }

    private static AudioClip Clip(AudioClipId id, SoundPart[] parts) => new((int)id, id.ToString(), parts);
}
