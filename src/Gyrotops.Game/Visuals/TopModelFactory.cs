using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Rendering;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Visuals;

/// <summary>
/// The meshes of one evolution look: the lit body (point, cone underside, rim, rings, spikes,
/// cap and handle, coloured per vertex) and, when the look has an emissive accent, the parts
/// that glow (drawn unlit with <see cref="TopModelFactory.GlowMaterial"/>).
/// </summary>
public sealed record TopModel(Mesh Body, Mesh? Glow)
{
    /// <summary>The scale that fits the built parts to the look's size.</summary>
    public float Fit { get; init; } = 1f;
}

/// <summary>
/// Builds spinning-top meshes from evolution looks. A model stands on its point at y = 0;
/// its height is at most <see cref="EvolutionLook.Scale"/>, its body (rim and rings) fits in a
/// box as wide as <see cref="EvolutionLook.Scale"/>, and its spikes reach no further than one
/// scale from the axis. Models are cached: the same look always gives the same meshes.
/// </summary>
public static class TopModelFactory
{
    // The distant stand-in goes round every round part in 3/8 of the steps (32 → 12: under a pixel
    // off the circle at the size it is drawn).
    private static readonly Detail Full = new(false);
    private static readonly Detail Distant = new(true);
    private static readonly object Gate = new();
    private static readonly Dictionary<EvolutionLook, TopModel> Cache = [];

    /// <summary>The shared unlit material for the glowing parts of every top.</summary>
    public static Material GlowMaterial { get; } = new(Color.White, "Top glow") { Unlit = true };

    /// <summary>The model of a look, built on first use.</summary>
    public static TopModel Get(EvolutionLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        lock (Gate)
        {
            if (!Cache.TryGetValue(look, out var model))
            {
                model = Build(look, Full, null);
                var fit = model.Fit;
                var distant = new Lazy<TopModel>(() => Build(look, Distant, fit), LazyThreadSafetyMode.ExecutionAndPublication);
                model.Body.Distant = new Lazy<Mesh>(() => distant.Value.Body, LazyThreadSafetyMode.ExecutionAndPublication);
                if (model.Glow is { } glow)
                {
                    glow.Distant = new Lazy<Mesh>(() => distant.Value.Glow ?? glow, LazyThreadSafetyMode.ExecutionAndPublication);
                }

                Cache[look] = model;
            }

            return model;
        }
    }

    /// <summary>The body mesh of a look (shorthand for <c>Get(look).Body</c>).</summary>
    public static Mesh GetMesh(EvolutionLook look) => Get(look).Body;

    // The model at a level of detail; the distant one takes the full one's fit, so both are the same size.
    private static TopModel Build(EvolutionLook look, Detail d, float? fitScale)
    {
        var p = new Proportions(look);
        var body = new MeshBuilder(4096, 16384);
        var glow = new MeshBuilder(512, 2048);
        var pal = look.Palette;
        var strength = Math.Clamp(look.EmissiveStrength, 0f, 2f);
        var glowColor = Shapes.Shade(look.Emissive, Math.Min(0.35f, strength * 0.2f));

        // Point: a steel tip.
        var steel = Shapes.Mix(new Color(0.78f, 0.8f, 0.86f), pal.Spike, 0.25f);
        body.AddFrustum(Vector3.Zero, 0.012f, p.TipRadius, p.TipHeight, d.N(12), steel);

        // Underside cone, rim band and shoulder.
        var under = Shapes.Shade(pal.Body, -0.28f);
        var rim = pal.Body;
        var shoulder = Shapes.Shade(pal.Body, 0.14f);
        body.AddFrustum(new Vector3(0, p.TipHeight, 0), p.UnderRadius, p.Radius, p.UnderHeight, d.N(32), under);
        body.AddFrustum(new Vector3(0, p.RimBottom, 0), p.Radius, p.Radius, p.RimHeight, d.N(32), rim);
        body.AddFrustum(new Vector3(0, p.RimTop, 0), p.Radius, p.ShoulderTopRadius, p.ShoulderHeight, d.N(32), shoulder);

        // The accent band round the rim: glowing once the look has an emissive strength.
        if (strength > 0f)
        {
            var bandHeight = p.RimHeight * (0.22f + (0.2f * Math.Min(strength, 1.5f)));
            glow.AddFrustum(new Vector3(0, p.RimMid - (bandHeight / 2f), 0), p.Radius * 1.012f, p.Radius * 1.012f, bandHeight, d.N(32), glowColor);
        }

        AddPattern(body, look, p);
        AddRings(body, glow, look, p, strength, glowColor, d);
        AddCap(body, glow, look, p, strength, glowColor, d);

        // Fit: height and body width within one scale.
        var extent = Extent(body.ToMesh("raw"));
        if (glow.VertexCount > 0)
        {
            extent = MathF.Max(extent, Extent(glow.ToMesh("raw glow")));
        }

        var k = fitScale ?? (look.Scale / MathF.Max(extent, 1e-3f));

        AddSpikes(body, look, p, strength, glowColor, glow, d);

        var fit = Matrix4x4.CreateScale(k);
        var name = $"Top {look.Cap} r{look.Rings} s{look.Spikes} x{look.Scale:0.##}";
        var final = new MeshBuilder(body.VertexCount, body.VertexCount * 3);
        final.Append(body.ToMesh("raw"), fit, Color.White);
        Mesh? glowMesh = null;
        if (glow.VertexCount > 0)
        {
            var g = new MeshBuilder(glow.VertexCount, glow.VertexCount * 3);
            g.Append(glow.ToMesh("raw glow"), fit, Color.White);
            glowMesh = g.ToMesh(name + " glow");
        }

        return new TopModel(final.ToMesh(name), glowMesh) { Fit = k };
    }

    /// <summary>
    /// Paint that makes the spin readable on a round body: stripes down the shoulder (more of
    /// them as the top evolves), a chequered band round the underside and one off-centre mark,
    /// each in a colour that stands out from the body.
    /// </summary>
    private static void AddPattern(MeshBuilder body, EvolutionLook look, Proportions p)
    {
        var pal = look.Palette;
        var paint = Contrasting(pal.Body, pal.Ring);
        var axis = new Vector3(0, (p.RimTop + p.ShoulderTop) * 0.5f, 0);

        // Stripes on the shoulder, laid just over its surface.
        var stripes = 3 + Math.Clamp(look.Rings, 0, 6) + (look.Spikes > 0 ? 1 : 0);
        var half = MathF.PI / (stripes * 3.2f);
        for (var i = 0; i < stripes; i++)
        {
            var a = (2f * MathF.PI * i) / stripes;
            StripeQuad(body, a - half, a + half, p.RimTop, p.Radius * 1.012f, p.ShoulderTop, p.ShoulderTopRadius * 1.02f, axis, paint);
        }

        // A chequered band round the underside, just below the rim.
        var checks = 2 * (4 + Math.Clamp(look.Rings, 0, 6));
        var yLow = p.RimBottom - (p.UnderHeight * 0.32f);
        var rLow = p.ProfileRadius(yLow) * 1.015f;
        var dark = Shapes.Shade(paint, -0.25f);
        for (var i = 0; i < checks; i += 2)
        {
            var a0 = (2f * MathF.PI * i) / checks;
            var a1 = (2f * MathF.PI * (i + 1)) / checks;
            StripeQuad(body, a0, a1, yLow, rLow, p.RimBottom, p.Radius * 1.012f, new Vector3(0, (yLow + p.RimBottom) * 0.5f, 0), dark);
        }

        // One bold mark off the axis: it sweeps round once a turn.
        var markY = p.RimTop + (p.ShoulderHeight * 0.45f);
        var markR = Mathx.Lerp(p.Radius, p.ShoulderTopRadius, 0.45f);
        var mark = Shapes.Shade(paint, 0.35f);
        Shapes.Ellipsoid(body, new Vector3(markR, markY + (p.Radius * 0.02f), 0), new Vector3(p.Radius * 0.16f, p.Radius * 0.09f, p.Radius * 0.16f), 10, mark);
    }

    // A quad on a body of revolution between two angles, from (y0, r0) up to (y1, r1).
    private static void StripeQuad(MeshBuilder b, float a0, float a1, float y0, float r0, float y1, float r1, Vector3 inside, Color color)
    {
        var c0 = MathF.Cos(a0);
        var s0 = MathF.Sin(a0);
        var c1 = MathF.Cos(a1);
        var s1 = MathF.Sin(a1);
        Shapes.FacetQuad(
            b,
            new Vector3(c0 * r0, y0, s0 * r0),
            new Vector3(c1 * r0, y0, s1 * r0),
            new Vector3(c1 * r1, y1, s1 * r1),
            new Vector3(c0 * r1, y1, s0 * r1),
            inside,
            color);
    }

    /// <summary>The paint colour: the preferred one when it stands out from the body, else a light or dark shade of the body.</summary>
    internal static Color Contrasting(Color body, Color preferred)
    {
        var lb = Luma(body);
        if (MathF.Abs(Luma(preferred) - lb) >= 0.28f)
        {
            return preferred;
        }

        return lb > 0.5f ? Shapes.Shade(body, -0.6f) : Shapes.Shade(body, 0.75f);
    }

    /// <summary>Perceived brightness of a colour (0 … 1).</summary>
    internal static float Luma(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    private static void AddRings(MeshBuilder body, MeshBuilder glow, EvolutionLook look, Proportions p, float strength, Color glowColor, Detail d)
    {
        var n = Math.Clamp(look.Rings, 0, 6);
        if (n == 0)
        {
            return;
        }

        // Rings stack outwards from the rim middle: centre, below, above, further below …
        var ringColor = Shapes.Mix(look.Palette.Ring, look.Emissive, 0.3f * Math.Min(strength, 1f));
        var tube = p.RingTube;
        var step = tube * 2.3f;
        for (var i = 0; i < n; i++)
        {
            var k = (i + 1) / 2;
            var sign = i % 2 == 1 ? -1f : 1f;
            var y = p.RimMid + (i == 0 ? 0f : sign * k * step);
            var r = p.ProfileRadius(y) + (tube * 0.55f);
            var c = i % 2 == 0 ? ringColor : Shapes.Shade(ringColor, -0.18f);
            body.AddTorus(new Vector3(0, y, 0), r, tube, d.N(32), d.N(8), c);
        }

        // Studs on the outer ring glow at higher strengths; more of them as it grows.
        if (strength >= 0.55f)
        {
            var studs = 4 + (int)MathF.Round(strength * 4f);
            var r = p.ProfileRadius(p.RimMid) + (tube * 1.35f);
            for (var s = 0; s < studs; s++)
            {
                var a = (2f * MathF.PI * (s + 0.5f)) / studs;
                Shapes.Ellipsoid(glow, new Vector3(MathF.Cos(a) * r, p.RimMid, MathF.Sin(a) * r), new Vector3(tube * 0.75f), d.N(8), glowColor);
            }
        }
    }

    private static void AddSpikes(MeshBuilder body, EvolutionLook look, Proportions p, float strength, Color glowColor, MeshBuilder glow, Detail d)
    {
        var n = Math.Clamp(look.Spikes, 0, 32);
        if (n == 0)
        {
            return;
        }

        // Spikes come out of the rim, pointing outwards and a little up, between the rings.
        var length = p.SpikeLength;
        var spacing = (2f * MathF.PI * p.Radius) / n;
        var baseRadius = MathF.Min(MathF.Max(length * 0.2f, 0.03f), spacing * 0.38f);
        var color = look.Palette.Spike;
        var tip = Shapes.Mix(color, look.Emissive, Math.Min(1f, strength * 0.6f));
        for (var i = 0; i < n; i++)
        {
            var a = (2f * MathF.PI * (i + 0.5f)) / n;
            var dir = new Vector3(MathF.Cos(a), 0.18f, MathF.Sin(a));
            dir = Vector3.Normalize(dir);
            var start = new Vector3(MathF.Cos(a) * p.Radius * 0.9f, p.RimMid, MathF.Sin(a) * p.Radius * 0.9f);
            var inner = length * 0.62f;
            Shapes.Frustum(body, start, dir, baseRadius, baseRadius * 0.55f, inner, d.N(8), color);
            Shapes.Cone(body, start + (dir * inner), dir, baseRadius * 0.55f, length - inner + (p.Radius * 0.08f), d.N(8), tip);
        }

        if (strength >= 1.2f)
        {
            // The fiercest looks carry a glowing collar where the spikes leave the rim.
            glow.AddTorus(new Vector3(0, p.RimMid, 0), p.Radius * 1.0f, baseRadius * 0.6f, d.N(32), d.N(6), glowColor);
        }
    }

    private static void AddCap(MeshBuilder body, MeshBuilder glow, EvolutionLook look, Proportions p, float strength, Color glowColor, Detail d)
    {
        var pal = look.Palette;
        var cap = pal.Cap;
        var y = p.ShoulderTop;
        var r = p.ShoulderTopRadius;
        var handle = Shapes.Shade(pal.Cap, -0.2f);
        var hr = p.HandleRadius;
        var shine = strength > 0f;
        switch (look.Cap)
        {
            case CapShape.Flat:
                body.AddFrustum(new Vector3(0, y, 0), r * 1.04f, r * 0.96f, p.Radius * 0.08f, d.N(32), cap);
                Handle(body, y + (p.Radius * 0.08f), hr, p.Radius * 0.42f, handle, Shapes.Shade(cap, 0.2f), d);
                break;

            case CapShape.Dome:
                Shapes.Ellipsoid(body, new Vector3(0, y, 0), new Vector3(r * 1.02f, r * 0.85f, r * 1.02f), d.N(24), cap);
                Handle(body, y + (r * 0.7f), hr, p.Radius * 0.3f, handle, Shapes.Shade(cap, 0.25f), d);
                break;

            case CapShape.Spike:
                body.AddTorus(new Vector3(0, y + (p.Radius * 0.03f), 0), r * 0.8f, p.Radius * 0.06f, d.N(24), d.N(8), Shapes.Shade(cap, -0.15f));
                body.AddFrustum(new Vector3(0, y, 0), r * 0.75f, 0f, p.Radius * 0.95f, d.N(20), cap);
                if (shine)
                {
                    Shapes.Cone(glow, new Vector3(0, y + (p.Radius * 0.62f), 0), Vector3.UnitY, r * 0.26f, p.Radius * 0.36f, d.N(12), glowColor);
                }

                break;

            case CapShape.Crown:
                {
                    var band = p.Radius * 0.14f;
                    body.AddFrustum(new Vector3(0, y, 0), r * 1.05f, r * 1.05f, band, d.N(32), cap);
                    var points = 6 + (look.Rings % 3);
                    for (var i = 0; i < points; i++)
                    {
                        var a = (2f * MathF.PI * i) / points;
                        var at = new Vector3(MathF.Cos(a) * r * 0.86f, y + band, MathF.Sin(a) * r * 0.86f);
                        var dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * 0.25f, 1f, MathF.Sin(a) * 0.25f));
                        Shapes.Cone(body, at, dir, r * 0.2f, p.Radius * 0.34f, d.N(8), Shapes.Shade(cap, 0.15f));
                        if (shine)
                        {
                            Shapes.Ellipsoid(glow, at + (dir * p.Radius * 0.36f), new Vector3(p.Radius * 0.045f), d.N(8), glowColor);
                        }
                    }

                    Handle(body, y + band, hr, p.Radius * 0.3f, handle, shine ? glowColor : Shapes.Shade(cap, 0.3f), d);
                    break;
                }

            case CapShape.Orb:
                {
                    body.AddFrustum(new Vector3(0, y, 0), hr * 1.6f, hr * 1.2f, p.Radius * 0.16f, d.N(16), handle);
                    var orbR = r * 0.72f;
                    var centre = new Vector3(0, y + (p.Radius * 0.16f) + (orbR * 0.85f), 0);
                    body.AddTorus(centre - new Vector3(0, orbR * 0.45f, 0), orbR * 0.9f, p.Radius * 0.045f, d.N(24), d.N(8), Shapes.Shade(cap, -0.1f));
                    if (shine)
                    {
                        Shapes.Ellipsoid(glow, centre, new Vector3(orbR), d.N(20), glowColor);
                    }
                    else
                    {
                        Shapes.Ellipsoid(body, centre, new Vector3(orbR), d.N(20), Shapes.Shade(cap, 0.25f));
                    }

                    break;
                }

            default:
                {
                    // Horn: two horns sweeping out and up, with a short handle between them.
                    body.AddFrustum(new Vector3(0, y, 0), r, r * 0.8f, p.Radius * 0.07f, d.N(32), cap);
                    var top = y + (p.Radius * 0.07f);
                    for (var side = -1; side <= 1; side += 2)
                    {
                        var root = new Vector3(side * r * 0.55f, top, 0);
                        var d1 = Vector3.Normalize(new Vector3(side * 0.8f, 1f, 0));
                        var l1 = p.Radius * 0.32f;
                        Shapes.Frustum(body, root, d1, r * 0.3f, r * 0.2f, l1, d.N(10), cap);
                        var d2 = Vector3.Normalize(new Vector3(side * 0.25f, 1f, 0));
                        Shapes.Cone(body, root + (d1 * l1 * 0.95f), d2, r * 0.2f, p.Radius * 0.38f, d.N(10), Shapes.Shade(cap, 0.3f));
                    }

                    Handle(body, top, hr, p.Radius * 0.28f, handle, shine ? glowColor : Shapes.Shade(cap, 0.25f), d);
                    break;
                }
        }
    }

    // The side of the smallest box around the y axis, standing on y = 0, that holds the mesh.
    private static float Extent(Mesh m)
    {
        var half = MathF.Max(MathF.Max(-m.BoundsMin.X, m.BoundsMax.X), MathF.Max(-m.BoundsMin.Z, m.BoundsMax.Z));
        return MathF.Max(m.BoundsMax.Y, 2f * half);
    }

    private static void Handle(MeshBuilder b, float y, float radius, float height, Color color, Color knob, Detail d)
    {
        b.AddFrustum(new Vector3(0, y, 0), radius, radius, height, d.N(12), color);
        Shapes.Ellipsoid(b, new Vector3(0, y + height, 0), new Vector3(radius * 1.35f), d.N(12), knob);
    }

    /// <summary>The body's proportions in look units, before the fit to the scale.</summary>
    /// <summary>How finely round parts are built: in full, or for the distant stand-in.</summary>
    private readonly record struct Detail(bool Coarse)
    {
        /// <summary>The steps round a part built with <paramref name="full"/> steps in full.</summary>
        public int N(int full) => Coarse ? Math.Max(3, (full * 3) / 8) : full;
    }

    private readonly struct Proportions
    {
        public Proportions(EvolutionLook look)
        {
            Radius = Math.Clamp(look.Radius, 0.2f, 3f);
            var height = Math.Clamp(look.Height, 0.1f, 3f);
            var cone = Math.Clamp(look.Cone, 0f, 1f);
            TipHeight = Radius * (0.2f + (0.16f * cone));
            TipRadius = Radius * 0.1f;
            UnderHeight = height * (0.75f + (0.85f * cone));
            UnderRadius = Mathx.Lerp(Radius * 0.8f, TipRadius * 1.1f, cone);
            RimHeight = height * 0.38f;
            ShoulderHeight = height * 0.5f;
            ShoulderTopRadius = Radius * 0.55f;
            HandleRadius = Radius * 0.1f;
            RingTube = MathF.Min(MathF.Max(height * 0.085f, 0.02f), Radius * 0.09f);

            // Short content spikes still read as spikes; long ones stop at twice the radius from the axis.
            SpikeLength = look.Spikes > 0 ? Math.Clamp(look.SpikeLength * 0.95f, Radius * 0.22f, Radius) : 0f;
        }

        public float Radius { get; }

        public float TipHeight { get; }

        public float TipRadius { get; }

        public float UnderHeight { get; }

        public float UnderRadius { get; }

        public float RimHeight { get; }

        public float ShoulderHeight { get; }

        public float ShoulderTopRadius { get; }

        public float HandleRadius { get; }

        public float RingTube { get; }

        public float SpikeLength { get; }

        public float RimBottom => TipHeight + UnderHeight;

        public float RimTop => RimBottom + RimHeight;

        public float RimMid => RimBottom + (RimHeight * 0.5f);

        public float ShoulderTop => RimTop + ShoulderHeight;

        /// <summary>The body's radius at height y (underside, rim, shoulder).</summary>
        public float ProfileRadius(float y)
        {
            if (y < RimBottom)
            {
                var t = Math.Clamp((y - TipHeight) / UnderHeight, 0f, 1f);
                return Mathx.Lerp(UnderRadius, Radius, t);
            }

            if (y <= RimTop)
            {
                return Radius;
            }

            var s = Math.Clamp((y - RimTop) / ShoulderHeight, 0f, 1f);
            return Mathx.Lerp(Radius, ShoulderTopRadius, s);
        }
    }
}
