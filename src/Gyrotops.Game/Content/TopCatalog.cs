using System.Numerics;
using Gyrotops.Engine;

namespace Gyrotops.Game.Content;

/// <summary>Shapes of the top's cap (the part above the body).</summary>
public enum CapShape
{
    Flat,
    Dome,
    Spike,
    Crown,
    Orb,
    Horn,
}

/// <summary>Primitive shapes a creature figure is built of.</summary>
public enum PrimitiveShape
{
    Sphere,
    Box,
    Cone,
    Cylinder,
    Capsule,
    Torus,
}

/// <summary>Kinds of the level-5 spin particles.</summary>
public enum ParticleStyle
{
    Sparks,
    Flames,
    Stones,
    Leaves,
    Coins,
    Void,
    Stars,
    Bubbles,
    Petals,
    Embers,
    Bolts,
}

/// <summary>The colours of one evolution look.</summary>
public sealed record TopPalette(Color Body, Color Ring, Color Spike, Color Cap);

/// <summary>
/// One evolution look, built procedurally: a spinning body of <see cref="Radius"/> and
/// <see cref="Height"/> whose underside narrows to a point by <see cref="Cone"/> (0 = a flat
/// disc, 1 = a full cone), rings around its rim, spikes around its edge, a cap, colours, an
/// emissive accent and an overall scale.
/// </summary>
public sealed record EvolutionLook(
    float Radius,
    float Height,
    float Cone,
    int Rings,
    int Spikes,
    float SpikeLength,
    CapShape Cap,
    TopPalette Palette,
    float Scale,
    Color Emissive,
    float EmissiveStrength);

/// <summary>The spin particles a top shows at evolution level 5.</summary>
public sealed record ParticleLook(ParticleStyle Style, Color Color, Color EndColor, float Rate, float Size, float Speed);

/// <summary>One primitive of a creature figure, in the figure's own space (units, degrees).</summary>
public sealed record CreaturePart(PrimitiveShape Shape, Vector3 Position, Vector3 Size, Vector3 Rotation, Color Color, bool Glow);

/// <summary>The creature of a top: the hologram of the holo attack and the figure in the shop.</summary>
public sealed record CreatureLook(string Name, IReadOnlyList<CreaturePart> Parts);

/// <summary>
/// One top of the collection with its skill, six evolution looks and creature.
/// <see cref="Cooldowns"/> holds the skill's cooldown in seconds per evolution level 0 … 5
/// (empty for the passive skills).
/// </summary>
public sealed record TopDefinition(
    int Id,
    string Name,
    SkillKind Skill,
    IReadOnlyList<float> Cooldowns,
    Color Primary,
    Color Secondary,
    Color Accent,
    IReadOnlyList<EvolutionLook> Evolutions,
    ParticleLook MaxLevelParticle,
    CreatureLook Creature)
{
    /// <summary>The look of an evolution level (clamped to 0 … 5).</summary>
    public EvolutionLook Look(int evolution) => Evolutions[Math.Clamp(evolution, 0, Evolutions.Count - 1)];
}

/// <summary>The common tops (selection 0) and the boss tops (selection 1), each indexed by top id.</summary>
public sealed record TopCatalog(IReadOnlyList<TopDefinition> Common, IReadOnlyList<TopDefinition> Boss)
{
    /// <summary>Tops per selection.</summary>
    public const int TopsPerSelection = 5;

    /// <summary>Evolution looks per top.</summary>
    public const int EvolutionCount = 6;

    /// <summary>Shortest cooldown a top's skill may have, in seconds.</summary>
    public const double MinCooldown = 0.1;

    /// <summary>Longest cooldown a top's skill may have, in seconds (the cooldown text shows up to 123).</summary>
    public const double MaxCooldown = 120;

    private static readonly string[] CapNames = ["flat", "dome", "spike", "crown", "orb", "horn"];
    private static readonly string[] ShapeNames = ["sphere", "box", "cone", "cylinder", "capsule", "torus"];
    private static readonly string[] StyleNames = ["sparks", "flames", "stones", "leaves", "coins", "void", "stars", "bubbles", "petals", "embers", "bolts"];

    /// <summary>The top of a selection (0 common, 1 boss) and id.</summary>
    public TopDefinition Get(int selection, int id) => (selection == 1 ? Boss : Common)[id];

    /// <summary>
    /// The slot of a selection (1 boss, else common) and id with the skill its top runs; an id
    /// with no top gives a slot of <see cref="SkillKind.None"/>, which runs nothing.
    /// </summary>
    public TopSlot Slot(int selection, int id)
    {
        var list = selection == TopSlot.BossSelection ? Boss : Common;
        var skill = (uint)id < (uint)list.Count ? list[id].Skill : SkillKind.None;
        return new TopSlot(selection == TopSlot.BossSelection ? TopSlot.BossSelection : TopSlot.CommonSelection, id, skill);
    }

    /// <summary>Loads and checks a tops file.</summary>
    public static ContentResult<TopCatalog> Load(string path) => ContentFile.Load(path, Read);

    /// <summary>Parses tops text; <paramref name="file"/> names it in errors.</summary>
    public static ContentResult<TopCatalog> Parse(string file, string json) =>
        ContentFile.Parse(file, System.Text.Encoding.UTF8.GetBytes(json), Read);

    /// <summary>
    /// How many of the features a player sees at a glance differ between two looks: silhouette
    /// (radius, height or cone by 15 % or more), ring count, spike count, cap shape, body colour.
    /// </summary>
    public static int VisibleDifferences(EvolutionLook a, EvolutionLook b)
    {
        var n = 0;
        if (Rel(a.Radius, b.Radius) >= 0.15f || Rel(a.Height, b.Height) >= 0.15f || MathF.Abs(a.Cone - b.Cone) >= 0.15f)
        {
            n++;
        }

        if (a.Rings != b.Rings)
        {
            n++;
        }

        if (a.Spikes != b.Spikes)
        {
            n++;
        }

        if (a.Cap != b.Cap)
        {
            n++;
        }

        var c1 = a.Palette.Body;
        var c2 = b.Palette.Body;
        if (MathF.Abs(c1.R - c2.R) + MathF.Abs(c1.G - c2.G) + MathF.Abs(c1.B - c2.B) >= 0.25f)
        {
            n++;
        }

        return n;
    }

    private static float Rel(float a, float b) => MathF.Abs(a - b) / MathF.Max(MathF.Max(a, b), 0.001f);

    private static TopCatalog? Read(ContentReader r, JNode node)
    {
        var root = r.Object(node);
        if (root is null)
        {
            return null;
        }

        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var cooldowns = new Dictionary<SkillKind, (string Top, IReadOnlyList<float> List)>();
        var common = ReadList(r, root, "common", names, cooldowns);
        var boss = ReadList(r, root, "boss", names, cooldowns);
        root.Done();
        return new TopCatalog(common, boss);
    }

    private static List<TopDefinition> ReadList(
        ContentReader r, ObjReader root, string field, HashSet<string> names, Dictionary<SkillKind, (string Top, IReadOnlyList<float> List)> cooldowns)
    {
        var list = new List<TopDefinition>();
        var nodes = root.List(field, true) ?? [];
        if (root.Node.Member(field) is { Kind: JKind.Array } ln && nodes.Count != TopsPerSelection)
        {
            r.Error(ln, $"'{field}' must list exactly {TopsPerSelection} tops (has {nodes.Count})");
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            var t = r.Object(nodes[i]);
            if (t is null)
            {
                continue;
            }

            var id = t.Int("id", 0, TopsPerSelection - 1);
            if (id != i)
            {
                r.Error(t.Node.Member("id") ?? nodes[i], $"top ids go in order: entry {i} must have id {i} (has {id})");
            }

            var name = t.String("name");
            if (name.Length == 0 || !names.Add(name))
            {
                r.Error(t.Node.Member("name") ?? nodes[i], name.Length == 0 ? "a top needs a name" : $"top name '{name}' is used twice");
            }

            // A missing or unknown skill is reported once; its cooldowns are then not judged.
            var skill = (SkillKind)t.Choice("skill", SkillKinds.ContentNames);
            if (t.Node.Member("skill") is not { Kind: JKind.String } sn || !SkillKinds.ContentNames.Contains(sn.Text ?? string.Empty))
            {
                skill = SkillKind.None;
            }

            var cds = ReadCooldowns(r, t, skill, $"{field} top {i}", cooldowns);

            var colors = t.Object("colors", true);
            Color primary = Color.White, secondary = Color.White, accent = Color.White;
            if (colors is not null)
            {
                primary = colors.Color("primary");
                secondary = colors.Color("secondary");
                accent = colors.Color("accent");
                colors.Done();
            }

            var evolutions = ReadEvolutions(r, t);
            var particle = ReadParticle(t);
            var creature = ReadCreature(r, t);
            t.Done();
            list.Add(new TopDefinition(id, name, skill, cds, primary, secondary, accent, evolutions, particle, creature));
        }

        return list;
    }

    // An attacking skill needs one cooldown per evolution level; a passive one has none. Tops
    // that share a skill share its cooldowns, since the skill controller keeps one list per skill.
    private static List<float> ReadCooldowns(
        ContentReader r, ObjReader t, SkillKind skill, string top, Dictionary<SkillKind, (string Top, IReadOnlyList<float> List)> seen)
    {
        var list = new List<float>();
        var node = t.Node.Member("cooldowns");
        if (!skill.HasCooldown())
        {
            t.Raw("cooldowns");
            if (skill != SkillKind.None && node is { Kind: not JKind.Null })
            {
                r.Error(node, $"the {skill.ContentName()} skill fires on no cooldown: drop 'cooldowns'");
            }

            return list;
        }

        var nodes = t.List("cooldowns", true) ?? [];
        if (node is { Kind: JKind.Array } && nodes.Count != EvolutionCount)
        {
            r.Error(node, $"a top with the {skill.ContentName()} skill needs exactly {EvolutionCount} cooldowns, one per evolution level 0 … 5 (has {nodes.Count})");
        }

        foreach (var n in nodes)
        {
            if (n.Kind != JKind.Number || double.IsNaN(n.Number) || n.Number < MinCooldown || n.Number > MaxCooldown)
            {
                r.Error(n, $"a cooldown must be a number of seconds from {ContentReader.Num(MinCooldown)} to {ContentReader.Num(MaxCooldown)}");
                continue;
            }

            list.Add((float)n.Number);
        }

        if (node is not null && list.Count == EvolutionCount)
        {
            if (seen.TryGetValue(skill, out var first) && !first.List.SequenceEqual(list))
            {
                r.Error(node, $"{first.Top} runs the {skill.ContentName()} skill with other cooldowns: tops that share a skill share its cooldowns");
            }
            else
            {
                seen.TryAdd(skill, (top, list));
            }
        }

        return list;
    }

    private static List<EvolutionLook> ReadEvolutions(ContentReader r, ObjReader t)
    {
        var looks = new List<EvolutionLook>();
        var nodes = t.List("evolutions", true) ?? [];
        if (t.Node.Member("evolutions") is { Kind: JKind.Array } en && nodes.Count != EvolutionCount)
        {
            r.Error(en, $"a top needs exactly {EvolutionCount} evolution looks, one per evolution level 0 … 5 (has {nodes.Count})");
        }

        foreach (var n in nodes)
        {
            var e = r.Object(n);
            if (e is null)
            {
                continue;
            }

            var body = e.Object("body", true);
            float radius = 0.5f, height = 0.3f, cone = 0.5f;
            if (body is not null)
            {
                radius = body.Float("radius", 0.2, 3);
                height = body.Float("height", 0.1, 3);
                cone = body.Float("cone", 0, 1);
                body.Done();
            }

            var rings = e.Int("rings", 0, 6);
            var spikeObj = e.Object("spikes", true);
            int spikes = 0;
            float spikeLength = 0;
            if (spikeObj is not null)
            {
                spikes = spikeObj.Int("count", 0, 24);
                spikeLength = spikeObj.Float("length", 0f, 0, 2);
                if (spikes > 0 && spikeLength <= 0)
                {
                    r.Error(spikeObj.Node, "spikes need a length above 0");
                }

                spikeObj.Done();
            }

            var cap = (CapShape)e.Choice("cap", CapNames);
            var scale = e.Float("scale", 0.5, 3);
            var palette = e.Object("palette", true);
            var pal = new TopPalette(Color.White, Color.White, Color.White, Color.White);
            if (palette is not null)
            {
                pal = new TopPalette(palette.Color("body"), palette.Color("ring"), palette.Color("spike"), palette.Color("cap"));
                palette.Done();
            }

            var glow = e.Object("emissive", true);
            var emissive = Color.Black;
            var strength = 0f;
            if (glow is not null)
            {
                emissive = glow.Color("color");
                strength = glow.Float("strength", 0, 5);
                glow.Done();
            }

            e.Done();
            var look = new EvolutionLook(radius, height, cone, rings, spikes, spikeLength, cap, pal, scale, emissive, strength);
            if (looks.Count > 0)
            {
                var prev = looks[^1];
                if (look.Scale <= prev.Scale)
                {
                    r.Error(n, $"evolution {looks.Count} must be larger than the one before (scale {ContentReader.Num(look.Scale)} after {ContentReader.Num(prev.Scale)})");
                }

                if (VisibleDifferences(prev, look) < 2)
                {
                    r.Error(n, $"evolution {looks.Count} looks too much like evolution {looks.Count - 1}: change at least two of silhouette, rings, spikes, cap and body colour");
                }
            }

            looks.Add(look);
        }

        return looks;
    }

    private static ParticleLook ReadParticle(ObjReader t)
    {
        var p = t.Object("maxLevelParticle", true);
        if (p is null)
        {
            return new ParticleLook(ParticleStyle.Sparks, Color.White, Color.White, 10, 0.1f, 1);
        }

        var style = (ParticleStyle)p.Choice("style", StyleNames);
        var color = p.Color("color");
        var look = new ParticleLook(style, color, p.Color("endColor", color), p.Float("rate", 1, 500), p.Float("size", 0.01, 2), p.Float("speed", 0, 20));
        p.Done();
        return look;
    }

    private static CreatureLook ReadCreature(ContentReader r, ObjReader t)
    {
        var c = t.Object("creature", true);
        if (c is null)
        {
            return new CreatureLook(string.Empty, []);
        }

        var name = c.String("name");
        var parts = new List<CreaturePart>();
        foreach (var n in c.List("parts", true, 3) ?? [])
        {
            var p = r.Object(n);
            if (p is null)
            {
                continue;
            }

            var shape = (PrimitiveShape)p.Choice("shape", ShapeNames);
            var position = p.Vector("position");
            var size = p.Vector("size");
            if ((size.X <= 0 || size.Y <= 0 || size.Z <= 0) && p.Node.Member("size") is { } sizeNode)
            {
                r.Error(sizeNode, "every side of a part's size must be above 0");
            }

            parts.Add(new CreaturePart(shape, position, size, p.Vector("rotation", Vector3.Zero), p.Color("color"), p.Bool("glow", false)));
            p.Done();
        }

        c.Done();
        return new CreatureLook(name, parts);
    }
}
