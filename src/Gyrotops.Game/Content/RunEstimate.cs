namespace Gyrotops.Game.Content;

/// <summary>What a good run through a level achieves, by the rules of the level bands.</summary>
/// <param name="StartLevel">Player level at the start.</param>
/// <param name="LevelAtFinish">Player level on reaching the finish strip.</param>
/// <param name="EnemiesBeaten">Road, mini-boss and bonus-area enemies beaten.</param>
/// <param name="StrongAvoided">Road enemies too strong to fight that the run steers around.</param>
/// <param name="BlocksCleared">Finish blocks whose enemy the run beats.</param>
/// <param name="Blocks">Finish blocks of the level.</param>
public sealed record RunOutcome(int StartLevel, int LevelAtFinish, int EnemiesBeaten, int StrongAvoided, int BlocksCleared, int Blocks)
{
    /// <summary>Every finish enemy beaten: the trophy and the chest are reached.</summary>
    public bool ClearsFinish => BlocksCleared == Blocks;
}

/// <summary>
/// Plays a level on paper, for designers and the content checks. A good run takes, in each row
/// of enemies (those within <see cref="RowDepth"/> of each other along the road), the one that
/// pays most among those it can beat (weak: at once; even, within ±20: in three hits), steers
/// around much stronger ones (≥ level + 20), enters portals it may enter freely and counts the
/// poorest of their layouts, and fights the finish enemies until one is stronger than it. A
/// finish enemy's level is its base level times the top's finish count.
/// </summary>
public static class RunEstimate
{
    /// <summary>Enemies closer than this along the road are alternatives: a run meets only one.</summary>
    public const float RowDepth = 4f;

    /// <summary>The weak/even/strong rule: true when an enemy of level <paramref name="enemy"/> can be fought.</summary>
    public static bool Beatable(int player, int enemy) => enemy == 1 || enemy < player + 20;

    /// <summary>Estimates a good run from <paramref name="startLevel"/> (default: the level's expected start level).</summary>
    public static RunOutcome Estimate(LevelDefinition level, int? startLevel = null, int finishCount = 1, int minorLevelFactor = 1)
    {
        var start = startLevel ?? level.ExpectedStartLevel;
        var l = (long)start;
        var beaten = 0;
        var avoided = 0;
        var fights = new List<LevelPiece>();
        foreach (var p in level.Pieces)
        {
            if (p is EnemyPiece or MiniBossPiece or PortalPiece)
            {
                fights.Add(p);
            }
        }

        fights.Sort((a, b) => a.Z.CompareTo(b.Z));
        var i = 0;
        while (i < fights.Count)
        {
            if (fights[i] is PortalPiece portal)
            {
                if (l >= portal.PortalLevel)
                {
                    var (gain, count) = PoorestLayout(portal.Area, l, minorLevelFactor);
                    l += gain;
                    beaten += count;
                }

                i++;
                continue;
            }

            var rowStart = fights[i].Z;
            long best = -1;
            var rowStrong = 0;
            while (i < fights.Count && fights[i] is not PortalPiece && fights[i].Z - rowStart < RowDepth)
            {
                var g = Gain(fights[i], l, minorLevelFactor);
                if (g < 0)
                {
                    rowStrong++;
                }

                best = Math.Max(best, g);
                i++;
            }

            if (best >= 0)
            {
                l += best;
                beaten++;
            }

            avoided += rowStrong;
        }

        var atFinish = (int)Math.Min(l, 12341234);
        var cleared = 0;
        var fl = (long)atFinish;
        for (var b = 0; b < level.Finish.Blocks; b++)
        {
            if (fl < (long)level.Finish.EnemyLevel(b) * finishCount)
            {
                break;
            }

            fl++;
            cleared++;
        }

        return new RunOutcome(start, atFinish, beaten, avoided, cleared, level.Finish.Blocks);
    }

    /// <summary>Levels a piece pays a player of level <paramref name="l"/>; −1 when it must be avoided.</summary>
    private static long Gain(LevelPiece p, long l, int minor) => p switch
    {
        EnemyPiece e when e.Level == 1 => minor,
        EnemyPiece e => Beatable((int)Math.Min(l, int.MaxValue - 40), e.Level) ? e.Level : -1,
        MiniBossPiece => (long)(l * 0.2),
        _ => 0,
    };

    private static (long Gain, int Count) PoorestLayout(PortalArea area, long l, int minor)
    {
        (long, int) poorest = (long.MaxValue, 0);
        foreach (var layout in area.Layouts)
        {
            var level = l;
            var count = 0;
            var enemies = new List<EnemyPiece>();
            foreach (var p in layout.Pieces)
            {
                if (p is EnemyPiece e)
                {
                    enemies.Add(e);
                }
            }

            enemies.Sort((a, b) => a.Z.CompareTo(b.Z));
            foreach (var e in enemies)
            {
                var g = Gain(e, level, minor);
                if (g >= 0)
                {
                    level += g;
                    count++;
                }
            }

            if (level - l < poorest.Item1)
            {
                poorest = (level - l, count);
            }
        }

        return poorest.Item1 == long.MaxValue ? (0, 0) : poorest;
    }
}
