/*
 * Checks the full-screen fader and the loading bar by reading the alpha, the raycast blocking and
 * the label after a set number of frames. The fader tests boot the real game, since the fader
 * belongs to it; the bar's label is tested on a canvas built alone. Fades advance only while the
 * host runs frames, so the frame counts decide which moment of a fade is seen.
 */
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
        // The waiter runs as its own routine, so the flag turns true only if the darkening hands
        // control back to it.
        Scheduler.Run(WaitForDark());
        host.RunFrames(6);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.True(group.BlocksRaycasts);

        Fadinator.EnLighten(0.25f);
        // No frame has run since the call, so the jump to dark and the release of input happen
        // inside EnLighten itself.
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        host.RunFrames(2);
        Assert.True(darkeningEnded); // the stopped darkening still releases its waiter
        host.RunFrames(10);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void At_start_up_the_fader_is_made_clear_darkens_once_and_clears_onto_the_board()
    {
        using var host = GameHost.Start();
        var alphas = new List<float>();
        var blockedBeforeDarkening = false;
        // The condition doubles as a probe: each time the host checks it, one alpha is recorded,
        // until start-up is done or 600 frames have passed.
        host.RunUntil(() =>
        {
            if (Fadinator.Instance?._fadeCanvasGroup is { } group)
            {
                // The && binds before the ||, so blocking counts on the first sample and whenever
                // the previous and present samples are both clear.
                if (alphas.Count == 0 || alphas[^1] == 0f && group.Alpha == 0f) blockedBeforeDarkening |= group.BlocksRaycasts;
                alphas.Add(group.Alpha);
            }
            return host.StartUpDone();
        }, 600);

        Assert.NotEmpty(alphas);
        Assert.Equal(0f, alphas[0]);
        Assert.False(blockedBeforeDarkening);
        // Up to dark without a step back, then down to clear without a step back: one fade each way.
        var dark = alphas.IndexOf(1f);
        // IndexOf gives -1 if full dark is never reached and 0 if the fader starts dark; both fail
        // here.
        Assert.True(dark > 0, string.Join(" ", alphas));
        for (var i = 1; i <= dark; i++) Assert.True(alphas[i] >= alphas[i - 1], string.Join(" ", alphas));
        var lastDark = alphas.LastIndexOf(1f);
        for (var i = lastDark + 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1], string.Join(" ", alphas));
        Assert.All(alphas.Skip(dark).Take(lastDark - dark + 1), static a => Assert.Equal(1f, a));
        Assert.Equal(0f, alphas[^1]);
    }

    [Fact]
    public void Fades_count_real_time()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        // With game time stopped, the fade can only finish if it counts unscaled time.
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
        // The label is cut down, not rounded: 0.999 shows 99%, so 100% appears only at the very
        // end.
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
        // The seventeen systems fill the first half of the bar: 9 / 17 * 0.5 is about 0.2647,
        // shown as 26%.
        Assert.Equal(9f / 17f * 0.5f, canvas._fillObjects[0].FillAmount, 3);
    }
}
