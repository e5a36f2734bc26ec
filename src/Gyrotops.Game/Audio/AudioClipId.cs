namespace Gyrotops.Game.Audio;

/// <summary>The game's sound clips, by name; <see cref="GameSounds"/> says how each one sounds.</summary>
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
