using CsCheck;
using Gyrotops.Desktop.RemoteConfig;
using Gyrotops.Engine.Services;
using Gyrotops.Tests.Shared;

namespace Gyrotops.Desktop.Tests;

/// <summary>Generated remote documents and command lines: never a throw or a hang, every good value kept.</summary>
public sealed class InputProperties
{
    private static readonly string[] RemoteKeys = ["levels", "noThanksInterval", "LevelOfferLevelGap", "ChestRewards", "LevelUpCostFactor", "isBannerActive", "godModeShowSec", "x", "\\ud800"];

    [Fact]
    public void A_remote_document_never_throws_and_keeps_every_good_key()
    {
        var good = Gen.Select(Gen.Int[0, 99], Gen.Int).Select(t => ("good" + t.Item1, t.Item2));
        var bad = Gen.Select(Gen.Int[0, RemoteKeys.Length - 1], JsonGen.Value).Select(t => (RemoteKeys[t.Item1], t.Item2));
        var gen = Gen.Select(good.Array[0, 6], bad.Array[0, 6], Gen.Bool);
        Property.Check(gen, t =>
        {
            var (goods, bads, comma) = t;
            var members = bads.Select(b => "\"" + b.Item1 + "\": " + b.Item2).Concat(goods.Select(g => "\"" + g.Item1 + "\": " + g.Item2)).ToList();
            var text = "{" + string.Join(",", members) + (comma && members.Count > 0 ? "," : "") + "}";
            var values = new Dictionary<string, PublisherValue>(StringComparer.Ordinal);
            var warnings = new List<string>();
            Assert.True(RemoteConfigDocument.TryParse(text, values, warnings, out var error), error);
            foreach (var (key, number) in goods.GroupBy(g => g.Item1).Select(g => g.Last()))
            {
                Assert.True(values[key].TryGetInt(out var n) && n == number, key);
            }

            Assert.All(values.Values, v => Assert.True(v.Kind != PublisherValueKind.Number || double.IsFinite(v.Number)));
        });
    }

    [Fact]
    public void Any_remote_text_never_throws()
    {
        var gen = Gen.OneOf<string>(JsonGen.Value, JsonGen.Damaged(JsonGen.Value), Gen.String);
        Property.Check(gen, text =>
        {
            var values = new Dictionary<string, PublisherValue>(StringComparer.Ordinal);
            var ok = RemoteConfigDocument.TryParse(text, values, [], out var error);
            Assert.Equal(ok, error.Length == 0);
        });
    }

    private static readonly string[] Words =
    [
        "--headless", "--autoplay", "--fullscreen", "--help", "--levels", "--frames", "--width", "--height", "--seed",
        "--data-dir", "--remote-config", "--screenshot", "--report", "--ads", "--record", "--replay", "--content",
        "ready", "none", "skip", "0", "1", "-1", "16385", "2147483648", "abc", "", " ", "--", "-x", "\ud800", "/tmp/x.json", "--unknown",
    ];

    [Fact]
    public void Any_command_line_is_either_refused_with_a_message_or_gives_options_in_range()
    {
        var gen = Gen.Int[0, Words.Length - 1].Array[0, 8].Select(ix => ix.Select(i => Words[i]).ToArray());
        Property.Check(gen, args =>
        {
            if (!Options.TryParse(args, out var o, out var error))
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                Assert.DoesNotContain('\n', error);
                return;
            }

            Assert.InRange(o.Width, 1, 16384);
            Assert.InRange(o.Height, 1, 16384);
            Assert.True(o.Frames is null or >= 1);
            Assert.True(o.Levels is null or >= 1);
            Assert.True(o.Seed >= 0);
            Assert.False(o.Headless && o.Screenshot is not null);
        }, iterations: 1000, print: a => string.Join(" ", a.Select(Property.Escape)));
    }
}
