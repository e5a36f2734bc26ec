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

        // Same road, same bot: the rewarded chest and claim pay more than the plain ones.
        var readyGems = ready[^1].GetProperty("gemsAfter").GetDouble();
        var noneGems = none[^1].GetProperty("gemsAfter").GetDouble();
        Assert.True(readyGems > noneGems, $"with videos {readyGems} gems, without {noneGems}");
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
