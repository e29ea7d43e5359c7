using System.Collections;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game;

[Collection(EngineCollection.Name)]
public class FaderTests
{
    [Fact]
    public void A_lightening_started_during_a_darkening_jumps_to_dark_stops_it_and_fades_clear()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var group = Fadinator.Instance!._fadeCanvasGroup!;

        var darkeningEnded = false;
        IEnumerator WaitForDark()
        {
            yield return Fadinator.EnDarkenRoutine(1f);
            darkeningEnded = true;
        }
        Scheduler.Run(WaitForDark());
        host.RunFrames(6);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.True(group.BlocksRaycasts);

        Fadinator.EnLighten(0.25f);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        host.RunFrames(2);
        Assert.True(darkeningEnded); // the stopped darkening still releases its waiter
        host.RunFrames(10);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Fades_count_real_time()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        host.Runtime.Time.TimeScale = 0f;
        var group = Fadinator.Instance!._fadeCanvasGroup!;
        Fadinator.EnDarken(0.25f);
        host.RunFrames(9);
        Assert.Equal(1f, group.Alpha);
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void The_loading_bar_shows_the_progress(float progress, string label)
    {
        using var host = new HeadlessHost();
        var canvas = GameTemplates.BuildPreloaderCanvas();
        PreloaderCanvas.UpdateBar(progress);
        Assert.Equal(label, canvas._percentageText!.Value);
        Assert.All(canvas._fillObjects, image => Assert.Equal(progress, image.FillAmount));
    }

    [Fact]
    public void The_loading_screen_fades_in_and_shows_start_up_progress()
    {
        using var host = GameHost.Start();
        var canvas = PreloaderCanvas.Instance!;
        host.RunFrames(9);
        Assert.Equal(1f, canvas._canvasGroup!.Alpha);
        Assert.Equal("26%", canvas._percentageText!.Value); // nine systems in nine frames
        Assert.Equal(9f / 17f * 0.5f, canvas._fillObjects[0].FillAmount, 3);
    }
}
