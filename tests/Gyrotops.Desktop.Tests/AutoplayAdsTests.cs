using System.Text.Json;

namespace Gyrotops.Desktop.Tests;

public sealed class AutoplayAdsTests
{
    [Fact]
    public void Autoplay_takes_the_rewarded_offers_with_videos_and_declines_them_without()
    {
        var ready = Play("ready");
        var none = Play("none");

        Assert.Equal(10, ready.Count);
        Assert.Equal(10, none.Count);

        // Same road, same bot: the rewarded chest and claim pay more than the plain ones (up to
        // level 3: from level 4 on the run with videos plays the top it kept, whose chest rewards
        // start again from the first).
        var readyGems = ready[2].GetProperty("gemsAfter").GetDouble();
        var noneGems = none[2].GetProperty("gemsAfter").GetDouble();
        Assert.True(readyGems > noneGems, $"with videos {readyGems} gems, without {noneGems}");

        // The skill roulette after every second level with videos, never without; the top offer
        // of level 4 kept with a video (without videos the bot leaves the road offer be); every
        // level says how its portal went.
        for (var i = 0; i < 10; i++)
        {
            var skillLevel = (i + 1) % 2 == 0;
            Assert.Equal(skillLevel ? JsonValueKind.Number : JsonValueKind.Null, ready[i].GetProperty("globalSkill").ValueKind);
            Assert.Equal(JsonValueKind.Null, none[i].GetProperty("globalSkill").ValueKind);
            Assert.Contains(ready[i].GetProperty("portal").GetString(), new[] { "entered", "declined", "none" });
            Assert.Contains(none[i].GetProperty("portal").GetString(), new[] { "entered", "declined", "none" });
        }

        Assert.True(ready[3].GetProperty("offerTopKept").GetBoolean());
        Assert.Equal(JsonValueKind.Null, ready[4].GetProperty("offerTopKept").ValueKind);
        Assert.Equal(JsonValueKind.Null, none[3].GetProperty("offerTopKept").ValueKind);
    }

    private static List<JsonElement> Play(string ads)
    {
        var report = Path.Combine(Path.GetTempPath(), $"gyrotops-autoplay-ads-{Guid.NewGuid():N}.json");
        try
        {
            var (code, _, stderr) = OptionsTests.RunProgram("--headless", "--autoplay", "--levels", "10", "--frames", "80000", "--ads", ads, "--report", report);
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            return doc.RootElement.GetProperty("levels").EnumerateArray().Select(l => l.Clone()).ToList();
        }
        finally
        {
            File.Delete(report);
        }
    }
}
