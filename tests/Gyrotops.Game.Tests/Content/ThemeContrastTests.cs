using Gyrotops.Engine;
using Gyrotops.Game.Content;
using Gyrotops.Game.Scenes;
using Gyrotops.Game.Visuals;

namespace Gyrotops.Game.Tests.Content;

/// <summary>Every shipped theme keeps the player's top readable against its road and its horizon.</summary>
public sealed class ThemeContrastTests
{
    private static readonly ThemeCatalog Themes = ThemeCatalog.Load(ContentPaths.Themes).Value!;
    private static readonly TopCatalog Tops = TopCatalog.Load(ContentPaths.Tops).Value!;

    public static TheoryData<string> ThemeNames()
    {
        var data = new TheoryData<string>();
        foreach (var t in Themes.Themes)
        {
            data.Add(t.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Every_top_shows_a_part_that_stands_out_from_road_and_sky(string theme)
    {
        var th = Themes.Themes.First(t => t.Name == theme);
        var problems = new List<string>();
        foreach (var top in Tops.Common.Concat(Tops.Boss))
        {
            for (var i = 0; i < top.Evolutions.Count; i++)
            {
                var pal = top.Evolutions[i].Palette;
                Color[] parts = [pal.Body, TopModelFactory.Contrasting(pal.Body, pal.Ring)];
                foreach (var (what, back) in new[] { ("road", th.Road), ("horizon", th.SkyBottom), ("sky", th.SkyTop) })
                {
                    if (!parts.Any(p => StandsOut(p, back)))
                    {
                        problems.Add($"{top.Name} evolution {i} on the {what}");
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, theme + ": " + string.Join(", ", problems));
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void The_player_marker_is_far_brighter_than_the_road(string theme)
    {
        var th = Themes.Themes.First(t => t.Name == theme);
        Assert.True(TopModelFactory.Luma(PlayerBuilder.MarkerColour) - TopModelFactory.Luma(th.Road) >= 0.35f, theme);
    }

    [Fact]
    public void The_paint_always_stands_apart_from_the_body()
    {
        // A paint chosen too close to the body is replaced by a light or dark shade of it.
        (Color Body, Color Ring)[] cases =
        [
            (new Color(0.6f, 0.2f, 0.1f), new Color(0.62f, 0.22f, 0.12f)),
            (new Color(0.9f, 0.9f, 0.85f), new Color(0.95f, 0.95f, 0.9f)),
            (new Color(0.05f, 0.05f, 0.1f), new Color(0.1f, 0.1f, 0.1f)),
            (new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f)),
        ];
        foreach (var (body, ring) in cases)
        {
            var paint = TopModelFactory.Contrasting(body, ring);
            Assert.True(MathF.Abs(TopModelFactory.Luma(paint) - TopModelFactory.Luma(body)) >= 0.2f, $"{body} / {ring} → {paint}");
        }

        // A ring that already stands out is kept.
        var gold = new Color(1f, 0.8f, 0.3f);
        Assert.Equal(gold, TopModelFactory.Contrasting(new Color(0.3f, 0.05f, 0.05f), gold));
    }

    private static bool StandsOut(Color part, Color back)
    {
        var dl = MathF.Abs(TopModelFactory.Luma(part) - TopModelFactory.Luma(back));
        var dr = part.R - back.R;
        var dg = part.G - back.G;
        var db = part.B - back.B;
        return dl >= 0.15f || MathF.Sqrt((dr * dr) + (dg * dg) + (db * db)) >= 0.35f;
    }
}
