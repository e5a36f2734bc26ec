using Gyrotops.Game.Content;

namespace Gyrotops.Game.Runner;

/// <summary>
/// The cooldown lists and actions of the seven attacking skills, as a skill controller holds
/// them: the runner's <see cref="Skills"/>, and any other mode that fires the top's skill.
/// </summary>
public interface IAttackSkills
{
    List<float> FireBallCdList { get; }

    List<float> RockCdList { get; }

    List<float> MagicaCdList { get; }

    List<float> PoisonCdList { get; }

    List<float> FlowerSpikeCdList { get; }

    List<float> DragonSpikeCdList { get; }

    List<float> MechaCdList { get; }

    void FireBall();

    void ThrowRock();

    void ThrowMagica();

    void ThrowPoisonSlice();

    void ThrowFlowerSpikes();

    void DragonSpikes();

    void MechaFireClosestEnemy();
}

/// <summary>
/// The one place that maps a skill kind to its cooldown list and its action. A controller asks
/// <see cref="CooldownList"/> for the current slot's skill and, when it is due, calls
/// <see cref="Fire"/>; content fills the lists through <see cref="UseCooldowns"/>.
/// </summary>
public static class SkillDispatch
{
    /// <summary>The cooldown list of an attacking skill, or null for the passive ones.</summary>
    public static List<float>? CooldownList(IAttackSkills skills, SkillKind skill)
    {
        ArgumentNullException.ThrowIfNull(skills);
        return skill switch
        {
            SkillKind.FireBall => skills.FireBallCdList,
            SkillKind.Rock => skills.RockCdList,
            SkillKind.AreaBurst => skills.MagicaCdList,
            SkillKind.PoisonSlice => skills.PoisonCdList,
            SkillKind.FlowerSpikes => skills.FlowerSpikeCdList,
            SkillKind.DragonSpikes => skills.DragonSpikeCdList,
            SkillKind.Turret => skills.MechaCdList,
            _ => null,
        };
    }

    /// <summary>Runs the action of an attacking skill; a passive skill does nothing.</summary>
    public static void Fire(IAttackSkills skills, SkillKind skill)
    {
        ArgumentNullException.ThrowIfNull(skills);
        switch (skill)
        {
            case SkillKind.FireBall:
                skills.FireBall();
                break;
            case SkillKind.Rock:
                skills.ThrowRock();
                break;
            case SkillKind.AreaBurst:
                skills.ThrowMagica();
                break;
            case SkillKind.PoisonSlice:
                skills.ThrowPoisonSlice();
                break;
            case SkillKind.FlowerSpikes:
                skills.ThrowFlowerSpikes();
                break;
            case SkillKind.DragonSpikes:
                skills.DragonSpikes();
                break;
            case SkillKind.Turret:
                skills.MechaFireClosestEnemy();
                break;
            default:
                break;
        }
    }

    /// <summary>Fills every attacking skill's cooldown list from the tops that run it.</summary>
    public static void UseCooldowns(IAttackSkills skills, TopCatalog tops)
    {
        ArgumentNullException.ThrowIfNull(skills);
        ArgumentNullException.ThrowIfNull(tops);
        Fill(skills, tops.Common);
        Fill(skills, tops.Boss);
    }

    private static void Fill(IAttackSkills skills, IReadOnlyList<TopDefinition> tops)
    {
        for (var i = 0; i < tops.Count; i++)
        {
            var list = CooldownList(skills, tops[i].Skill);
            if (list != null && tops[i].Cooldowns.Count > 0)
            {
                list.Clear();
                list.AddRange(tops[i].Cooldowns);
            }
        }
    }
}
