using Gyrotops.Engine;

namespace Gyrotops.Game.Content;

/// <summary>The projectile a boss throws in its fight.</summary>
public sealed record BossProjectileLook(PrimitiveShape Shape, Color Color, float Size);

/// <summary>
/// One boss of the boss fights. It fights as boss top <see cref="Id"/> of the top catalogue (the
/// top a beaten boss offers), drawn at evolution <see cref="Evolution"/>, scaled and tinted.
/// <see cref="ReqStage"/> is the level number (1-based) and <see cref="ReqLevel"/> the top level
/// needed to fight it.
/// </summary>
public sealed record BossDefinition(
    int Id,
    string Name,
    int Health,
    int RewardGems,
    int ReqStage,
    int ReqLevel,
    int Evolution,
    float Scale,
    Color Tint,
    BossProjectileLook Projectile);

/// <summary>The five bosses, by boss id.</summary>
public sealed record BossCatalog(IReadOnlyList<BossDefinition> Bosses)
{
    /// <summary>The number of bosses the game expects.</summary>
    public const int BossCount = 5;

    private static readonly string[] ShapeNames = ["sphere", "box", "cone", "cylinder", "capsule", "torus"];

    /// <summary>Loads and checks a bosses file.</summary>
    public static ContentResult<BossCatalog> Load(string path) => ContentFile.Load(path, Read);

    /// <summary>Parses bosses text; <paramref name="file"/> names it in errors.</summary>
    public static ContentResult<BossCatalog> Parse(string file, string json) =>
        ContentFile.Parse(file, System.Text.Encoding.UTF8.GetBytes(json), Read);

    private static BossCatalog? Read(ContentReader r, JNode node)
    {
        var root = r.Object(node);
        if (root is null)
        {
            return null;
        }

        var list = new List<BossDefinition>();
        var nodes = root.List("bosses", true) ?? [];
        if (root.Node.Member("bosses") is { Kind: JKind.Array } bn && nodes.Count != BossCount)
        {
            r.Error(bn, $"'bosses' must list exactly {BossCount} bosses (has {nodes.Count})");
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            var b = r.Object(nodes[i]);
            if (b is null)
            {
                continue;
            }

            var id = b.Int("id", 0, BossCount - 1);
            if (id != i)
            {
                r.Error(b.Node.Member("id") ?? nodes[i], $"boss ids go in order: entry {i} must have id {i} (has {id})");
            }

            var name = b.String("name");
            var health = b.Int("health", 25, 123123);
            var reward = b.Int("rewardGems", 0, 100000000);
            var reqStage = b.Int("reqStage", 1, 100000);
            var reqLevel = b.Int("reqLevel", 0, 12341234);
            if (list.Count > 0 && (reqStage < list[^1].ReqStage || reqLevel < list[^1].ReqLevel))
            {
                r.Error(nodes[i], "each boss must ask at least as much as the one before (reqStage and reqLevel): they are unlocked one after another");
            }

            var look = b.Object("look", true);
            var evolution = 5;
            var scale = 1.5f;
            var tint = Color.White;
            if (look is not null)
            {
                evolution = look.Int("evolution", 0, 5);
                scale = look.Float("scale", 0.5, 4);
                tint = look.Color("tint", Color.White);
                look.Done();
            }

            var proj = b.Object("projectile", true);
            var projectile = new BossProjectileLook(PrimitiveShape.Sphere, Color.White, 0.5f);
            if (proj is not null)
            {
                projectile = new BossProjectileLook((PrimitiveShape)proj.Choice("shape", ShapeNames), proj.Color("color"), proj.Float("size", 0.1, 3));
                proj.Done();
            }

            b.Done();
            list.Add(new BossDefinition(id, name, health, reward, reqStage, reqLevel, evolution, scale, tint, projectile));
        }

        root.Done();
        return new BossCatalog(list);
    }
}
