using Gyrotops.Engine.Ui;
using Gyrotops.Game.Scenes;

namespace Gyrotops.Game.Tests.Run;

/// <summary>The bar under the gem counter follows the top from the start of the run to the finish.</summary>
public sealed class ProgressBarTests
{
    [Fact]
    public void The_bar_fills_from_empty_to_full_as_the_top_reaches_the_finish()
    {
        using var s = new RunScene();
        var slider = s.Named(RunUiNames.ProgressSlider).GetComponent<UiSlider>()!;
        s.Seconds(1f);
        Assert.Equal(0f, slider.Value);

        s.TapToStart();
        s.Seconds(0.5f);
        Assert.InRange(slider.Value, 0f, 0.1f);

        // It only ever grows while the top rolls on, and is full when the top reaches the finish.
        var last = slider.Value;
        var rose = 0;
        s.WaitUntil("the top reaches the finish strip", () =>
        {
            Assert.True(slider.Value >= last - 1e-4f, $"the bar went back from {last} to {slider.Value}");
            rose += slider.Value > last ? 1 : 0;
            last = slider.Value;
            return s.Gm.levelFinish != null && s.Player.Transform.Position.Z >= s.Gm.levelFinish.Transform.Position.Z;
        }, 90f);
        Assert.True(rose > 20, "the bar moved in " + rose + " frames only");
        s.Seconds(0.1f);
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal(1f, s.Gm.RunProgress, 3);
    }
}
