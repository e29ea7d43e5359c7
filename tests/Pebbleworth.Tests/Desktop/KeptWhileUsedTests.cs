using Pebbleworth.Desktop.Rendering;

namespace Pebbleworth.Tests.Desktop;

/// <summary>The grade's target: made when a frame needs it, kept through short gaps, let go after a
/// run of frames without it, and made again the same when it is needed again or at another size.</summary>
public class KeptWhileUsedTests
{
    // Each step is a frame: "use WxH" needs it at that size, "-" does not need it. The log says what was done:
    // "make WxH@frame" (after letting go of one of another size, if held) or "let go@frame".
    public static TheoryData<string, string, string> Frames => new()
    {
        { "first use makes it; more uses at the size keep it", "use 720x1280,use 720x1280,use 720x1280", "make 720x1280@0" },
        { "a gap shorter than the idle run keeps it", "use 720x1280,-,-,use 720x1280,-,-", "make 720x1280@0" },
        { "a run of idle frames lets it go, exactly at the run's end", "use 720x1280,-,-,-,-,-", "make 720x1280@0,let go@3" },
        { "needed again after it went, it is made again the same", "use 720x1280,-,-,-,use 720x1280,use 720x1280", "make 720x1280@0,let go@3,make 720x1280@4" },
        { "a use in the gap starts the idle run again", "use 720x1280,-,-,use 720x1280,-,-,-", "make 720x1280@0,let go@6" },
        { "another size makes it anew", "use 720x1280,use 1280x720,use 1280x720", "make 720x1280@0,make 1280x720@1" },
        { "frames that never need it make nothing", "-,-,-,-,-,-,-", "" },
        { "let go once, it is not let go again", "use 720x1280,-,-,-,-,-,-,-,-,-", "make 720x1280@0,let go@3" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Makes_and_lets_go_as_the_frames_need_it(string what, string frames, string expected)
    {
        const int idle = 3;
        var kept = new KeptWhileUsed(idle);
        var log = new List<string>();
        var steps = frames.Split(',');
        for (var i = 0; i < steps.Length; i++)
        {
            var frame = steps[i];
            if (frame == "-")
            {
                if (kept.Unused())
                {
                    log.Add($"let go@{i}");
                    kept.LetGo();
                }
                continue;
            }
            var size = frame["use ".Length..].Split('x');
            var (w, h) = (int.Parse(size[0]), int.Parse(size[1]));
            if (!kept.NeedsMaking(w, h)) continue;
            log.Add($"make {w}x{h}@{i}");
            kept.Made(w, h);
        }
        Assert.True(string.Join(",", log) == expected, $"{what}: {string.Join(",", log)}");
        Assert.Equal(expected.Length > 0 && !log[^1].StartsWith("let go", StringComparison.Ordinal), kept.Held);
    }
}
