/*
 * Starts a game host at a chosen screen size, runs its start-up, then checks which aspect ratio
 * ResolutionChecker holds and which TurnOffBasedOnResolution flag takes effect under it.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game;

[Collection(EngineCollection.Name)]
public class ScreenClassTests
{
    /// <summary>
    /// The size need not match a ratio exactly; each row expects the nearest one: 700 by 1000 gives
    /// 0.7, closer to 3:4 (0.75) than to 9:16 (0.5625).
    /// </summary>
    [Theory]
    [InlineData(540, 960, 9f, 16f)]    // listed 0.5625
    [InlineData(1080, 1920, 9f, 16f)]
    [InlineData(750, 1000, 3f, 4f)]    // listed 0.75
    [InlineData(600, 1000, 9f, 16f)]   // unlisted 0.6
    [InlineData(460, 1000, 9f, 19.5f)] // unlisted 0.46
    [InlineData(700, 1000, 3f, 4f)]    // unlisted 0.7
    [InlineData(1780, 1000, 16f, 9f)]  // landscape, unlisted 1.78
    [InlineData(2200, 1000, 19.5f, 9f)]
    [InlineData(1200, 1000, 4f, 3f)]
    public void The_window_is_classified_once_at_the_first_frame(int width, int height, float a, float b)
    {
        using var host = GameHost.Start(width: width, height: height);
        Assert.True(host.RunStartUp());
        Assert.Equal(new Vector2(a, b), ResolutionChecker.Instance!.CurrentAspectRatio);
    }

    [Fact]
    public void Only_the_flag_of_the_current_class_turns_objects_off()
    {
        // 540 / 960 is 0.5625, exactly 9:16, so the IPAD flag below must leave its target alone.
        using var host = GameHost.Start(width: 540, height: 960);
        Assert.True(host.RunStartUp());
        var target = new GameObject("Target");
        var off = new GameObject("Switch").AddComponent<TurnOffBasedOnResolution>();
        off.IPAD = true;
        off.ObjectsToTurnOff.Add(target);
        // The flag and the list are set before this frame, so the component has both when it runs.
        host.Frame();
        Assert.True(target.ActiveSelf);

        var target2 = new GameObject("Target2");
        var off2 = new GameObject("Switch2").AddComponent<TurnOffBasedOnResolution>();
        // This flag does go with 9:16, so one frame is enough to turn the target off.
        off2.IPHONE678 = true;
        off2.ObjectsToTurnOff.Add(target2);
        host.Frame();
        Assert.False(target2.ActiveSelf);
    }
}
