namespace Gyrotops.Game.Content;

/// <summary>The skill a top runs; each top names its own in the top catalogue.</summary>
public enum SkillKind
{
    /// <summary>No top stands in the slot (an id past the catalogue): nothing runs.</summary>
    None = -1,
    FireBall,
    Rock,
    Growth,
    GemPerHit,
    VoidArea,
    AreaBurst,
    PoisonSlice,
    FlowerSpikes,
    DragonSpikes,
    Turret,
}

/// <summary>What a skill kind does beyond its action; the game branches on these, never on top ids.</summary>
public static class SkillKinds
{
    /// <summary>The ten skills, in catalogue order.</summary>
    public static readonly IReadOnlyList<SkillKind> All =
    [
        SkillKind.FireBall, SkillKind.Rock, SkillKind.Growth, SkillKind.GemPerHit, SkillKind.VoidArea,
        SkillKind.AreaBurst, SkillKind.PoisonSlice, SkillKind.FlowerSpikes, SkillKind.DragonSpikes, SkillKind.Turret,
    ];

    private static readonly string[] Names =
        ["fireBall", "rock", "growth", "gemPerHit", "voidArea", "areaBurst", "poisonSlice", "flowerSpikes", "dragonSpikes", "turret"];

    /// <summary>The skill names the top catalogue accepts, in the order of <see cref="All"/>.</summary>
    public static IReadOnlyList<string> ContentNames => Names;

    /// <summary>The skill's name in the top catalogue ("fireBall" …), or "none".</summary>
    public static string ContentName(this SkillKind skill) =>
        skill is >= SkillKind.FireBall and <= SkillKind.Turret ? Names[(int)skill] : "none";

    /// <summary>
    /// The skill fires on a cooldown (a volley, burst, slice, spikes or the turret) and shows the
    /// cooldown display; the passive ones (growth, gem per hit, void area) have neither.
    /// </summary>
    public static bool HasCooldown(this SkillKind skill) =>
        skill is SkillKind.FireBall or SkillKind.Rock or SkillKind.AreaBurst or SkillKind.PoisonSlice
            or SkillKind.FlowerSpikes or SkillKind.DragonSpikes or SkillKind.Turret;

    /// <summary>
    /// Firing restarts the cooldown at once. The turret restarts it itself, and only when it
    /// finds a target, so with none in reach it tries again next frame.
    /// </summary>
    public static bool RestartsOnFire(this SkillKind skill) => skill.HasCooldown() && skill != SkillKind.Turret;
}

/// <summary>
/// One top of the collection as the game addresses it: its selection (0 the common tops, 1 the
/// boss tops), its id within that selection, and the skill it runs (from the top catalogue).
/// Runtime code asks <see cref="Skill"/> what the top does; the selection and id only pick its
/// record, its settings keys and its caption.
/// </summary>
public readonly record struct TopSlot(int Selection, int Id, SkillKind Skill)
{
    /// <summary>The selection of the common tops.</summary>
    public const int CommonSelection = 0;

    /// <summary>The selection of the boss tops.</summary>
    public const int BossSelection = 1;

    /// <summary>The slot is one of the boss tops.</summary>
    public bool IsBoss => Selection == BossSelection;

    /// <inheritdoc/>
    public override string ToString() =>
        (IsBoss ? "boss top " : "common top ") + Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Skill.ContentName() + ")";
}
