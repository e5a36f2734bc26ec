namespace Gyrotops.Game.Content;

/// <summary>
/// One opponent tier of the arena: the tier's name, the arena score its opponent shows (the
/// threshold the player's score is matched against), the opponent's level and the gems a win pays.
/// </summary>
public sealed record ArenaTier(string Name, int Score, int Level, int Reward);

/// <summary>
/// The arena's opponent tiers, by ascending score, and how often the autoplay bot visits the arena
/// when the start screen's notice does not call it there.
/// </summary>
public sealed record ArenaCatalog(IReadOnlyList<ArenaTier> Tiers, int BotVisitEvery)
{
    /// <summary>The highest arena score, opponent level or reward a file may give.</summary>
    public const int MaxValue = 123123123;

    /// <summary>The highest opponent level (the player level's own bound).</summary>
    public const int MaxLevel = 12341234;

    /// <summary>Loads and checks an arena file.</summary>
    public static ContentResult<ArenaCatalog> Load(string path) => ContentFile.Load(path, Read);

    /// <summary>Parses arena text; <paramref name="file"/> names it in errors.</summary>
    public static ContentResult<ArenaCatalog> Parse(string file, string json) =>
        ContentFile.Parse(file, System.Text.Encoding.UTF8.GetBytes(json), Read);

    private static ArenaCatalog? Read(ContentReader r, JNode node)
    {
        var root = r.Object(node);
        if (root is null)
        {
            return null;
        }

        var tiers = new List<ArenaTier>();
        foreach (var n in root.List("tiers", true, 1) ?? [])
        {
            var t = r.Object(n);
            if (t is null)
            {
                continue;
            }

            var name = t.String("name");
            var score = t.Int("score", 0, MaxValue);
            var level = t.Int("level", 0, MaxLevel);
            var reward = t.Int("reward", 0, MaxValue);
            if (tiers.Count > 0 && score <= tiers[^1].Score)
            {
                r.Error(t.Node.Member("score") ?? n, $"tier scores must rise: {score} does not come after {tiers[^1].Score}");
            }

            t.Done();
            tiers.Add(new ArenaTier(name, score, level, reward));
        }

        var every = root.Int("botVisitEvery", 4, 1, 1000);
        root.Done();
        return new ArenaCatalog(tiers, every);
    }
}
