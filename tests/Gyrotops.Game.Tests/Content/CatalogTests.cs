using System.Text.Json.Nodes;
using Gyrotops.Game.Content;

namespace Gyrotops.Game.Tests.Content;

/// <summary>The top, boss and theme catalogues reject what the game could not show or run.</summary>
public sealed class CatalogTests
{
    private static JsonNode Shipped(string path) =>
        JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

    public static TheoryData<string, string, string> BrokenTops() => new()
    {
        // what is changed, JSON path of the error, what the message says
        { "unknown skill", "$.common[2].skill", "unknown skill 'laser' (expected one of: fireBall, rock," },
        { "missing skill", "$.boss[4].skill", "missing field 'skill'" },
        { "passive with cooldowns", "$.common[3].cooldowns", "the gemPerHit skill fires on no cooldown" },
        { "attacking without cooldowns", "$.boss[0].cooldowns", "missing field 'cooldowns'" },
        { "five cooldowns", "$.common[1].cooldowns", "exactly 6 cooldowns" },
        { "zero cooldown", "$.boss[2].cooldowns[4]", "from 0.1 to 120" },
        { "shared skill, other cooldowns", "$.boss[3].cooldowns", "common top 0 runs the fireBall skill with other cooldowns" },
        { "five looks", "$.boss[1].evolutions", "exactly 6 evolution looks" },
        { "look alike", "$.common[0].evolutions[3]", "looks too much like evolution 2" },
        { "shrinking", "$.common[0].evolutions[1]", "must be larger than the one before" },
        { "four tops", "$.common", "exactly 5 tops" },
        { "same name", "$.boss[0].name", "is used twice" },
        { "bad colour", "$.common[4].colors.accent", "must be a colour" },
        { "flat creature", "$.boss[3].creature.parts", "at least 3 entries" },
    };

    [Theory]
    [MemberData(nameof(BrokenTops))]
    public void A_broken_top_catalogue_names_the_place(string change, string path, string message)
    {
        var root = Shipped(ContentPaths.Tops);
        switch (change)
        {
            case "unknown skill":
                root["common"]![2]!["skill"] = "laser";
                break;
            case "missing skill":
                root["boss"]![4]!.AsObject().Remove("skill");
                break;
            case "passive with cooldowns":
                root["common"]![3]!["cooldowns"] = new JsonArray(1, 2, 3, 4, 5, 6);
                break;
            case "attacking without cooldowns":
                root["boss"]![0]!.AsObject().Remove("cooldowns");
                break;
            case "five cooldowns":
                root["common"]![1]!["cooldowns"]!.AsArray().RemoveAt(5);
                break;
            case "zero cooldown":
                root["boss"]![2]!["cooldowns"]![4] = 0;
                break;
            case "shared skill, other cooldowns":
                root["boss"]![3]!["skill"] = "fireBall";
                break;
            case "five looks":
                root["boss"]![1]!["evolutions"]!.AsArray().RemoveAt(5);
                break;
            case "look alike":
                root["common"]![0]!["evolutions"]![3] = root["common"]![0]!["evolutions"]![2]!.DeepClone();
                root["common"]![0]!["evolutions"]![3]!["scale"] = 1.35;
                break;
            case "shrinking":
                root["common"]![0]!["evolutions"]![1]!["scale"] = 0.9;
                break;
            case "four tops":
                root["common"]!.AsArray().RemoveAt(4);
                break;
            case "same name":
                root["boss"]![0]!["name"] = "blaze";
                break;
            case "bad colour":
                root["common"]![4]!["colors"]!["accent"] = "cyan";
                break;
            case "flat creature":
                var parts = root["boss"]![3]!["creature"]!["parts"]!.AsArray();
                while (parts.Count > 2)
                {
                    parts.RemoveAt(0);
                }

                break;
        }

        var result = TopCatalog.Parse("content/tops.json", root.ToJsonString(new() { WriteIndented = true }));
        Assert.False(result.Ok);
        var error = Assert.Single(result.Errors, e => e.JsonPath == path);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.True(error.Line > 0);
    }

    [Fact]
    public void Shipped_looks_grow_and_differ_at_a_glance()
    {
        var tops = TopCatalog.Load(ContentPaths.Tops).Value!;
        var all = tops.Common.Concat(tops.Boss).ToList();
        for (var i = 0; i < all.Count; i++)
        {
            for (var e = 1; e < 6; e++)
            {
                Assert.True(TopCatalog.VisibleDifferences(all[i].Evolutions[e - 1], all[i].Evolutions[e]) >= 2);
            }

            // The final look differs from the first in nearly everything.
            Assert.True(TopCatalog.VisibleDifferences(all[i].Evolutions[0], all[i].Evolutions[5]) >= 4, all[i].Name);
        }

        Assert.Same(tops.Boss[3], tops.Get(1, 3));
        Assert.Same(tops.Common[3].Evolutions[5], tops.Common[3].Look(9));
    }

    public static TheoryData<string, string, string, string> BrokenOthers() => new()
    {
        { "themes", "four themes", "$.themes", "at least 5 entries" },
        { "themes", "fog ends before it starts", "$.themes[2]", "fogEnd (10) must be past fogStart" },
        { "themes", "missing sky", "$.themes[1].sky", "missing field 'sky'" },
        { "bosses", "easier later boss", "$.bosses[3]", "at least as much as the one before" },
        { "bosses", "ids out of order", "$.bosses[1].id", "entry 1 must have id 1" },
        { "bosses", "no health", "$.bosses[0].health", "must be at least 25" },
    };

    [Theory]
    [MemberData(nameof(BrokenOthers))]
    public void A_broken_theme_or_boss_file_names_the_place(string file, string change, string path, string message)
    {
        var root = Shipped(file == "themes" ? ContentPaths.Themes : ContentPaths.Bosses);
        switch (change)
        {
            case "four themes":
                root["themes"]!.AsArray().RemoveAt(4);
                break;
            case "fog ends before it starts":
                root["themes"]![2]!["fogEnd"] = 10;
                break;
            case "missing sky":
                root["themes"]![1]!.AsObject().Remove("sky");
                break;
            case "easier later boss":
                root["bosses"]![3]!["reqLevel"] = 10;
                break;
            case "ids out of order":
                root["bosses"]![1]!["id"] = 2;
                break;
            case "no health":
                root["bosses"]![0]!["health"] = 0;
                break;
        }

        var text = root.ToJsonString(new() { WriteIndented = true });
        var result = file == "themes"
            ? ThemeCatalog.Parse("content/themes.json", text).Errors
            : BossCatalog.Parse("content/bosses.json", text).Errors;
        var error = Assert.Single(result, e => e.JsonPath == path);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal($"content/{file}.json", error.File);
    }
}
