namespace Gyrotops.Game;

/// <summary>
/// The tags of the road pieces: the level template builder puts them on the pieces, and the
/// player's contact handler, the enemies, the thrown object, the skill areas and the bot tell
/// the pieces apart by them.
/// </summary>
public static class CourseTags
{
    public const string Player = "Player";
    public const string Ground = "Ground";
    public const string Fall = "Fall";
    public const string Gem = "Gem";
    public const string Enemy = "Enemy";
    public const string MiniBoss = "MiniBoss";
    public const string FinEnemy = "FinEnemy";
    public const string Gate = "Gate";
    public const string Bump = "Bump";
    public const string Ticket = "Ticket";
    public const string GtOffer = "GtOffer";
    public const string JumpStart = "JumpStart";
    public const string JumpEnd = "JumpEnd";
    public const string Ramp = "Ramp";
    public const string Dash = "Dash";
    public const string SplineStart = "SplineStart";
    public const string SplineEnd = "SplineEnd";
    public const string PortalEnter = "PortalEnter";
    public const string PortalExit = "PortalExit";
    public const string Finish = "Finish";
    public const string SkillThrow = "Skill_Throw";
    public const string SkillWave = "Skill_Wave";
}
