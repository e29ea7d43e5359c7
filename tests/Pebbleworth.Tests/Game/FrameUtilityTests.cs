/*
 * Checks the small helpers the game leans on: text, bits, circle points, dates, the object pool,
 * canvas fades, scene objects and singletons. The pure functions are called directly, while
 * whatever needs objects, a clock, settings or the log runs on a bare HeadlessHost without the
 * game booted. Tests that depend on the date put a FixedClock into the host's options before
 * calling the helper. Fades and the strike-through advance only when the test runs frames.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game;

[Collection(EngineCollection.Name)]
public class FrameUtilityTests
{
    /// <summary>
    /// Hyphens and runs of blanks become one blank. A mixed word is lowered after its first letter,
    /// while a word all in capitals, such as NASA, keeps them.
    /// </summary>
    [Theory]
    [InlineData("hello-world  MiXed NASA", "Hello World Mixed NASA")]
    [InlineData("", "")]
    [InlineData("a", "A")]
    public void Title_case(string input, string expected) => Assert.Equal(expected, input.ToTitleCase());

    /// <summary>
    /// Negative numbers count by their two's complement bits, so -1 has all 32. 1025 is 1024 + 1,
    /// hence two.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1025, 2)]
    [InlineData(-1, 32)]
    [InlineData(131071, 17)]
    public void Counting_bits(int value, int bits) => Assert.Equal(bits, PWExtensions.CountBits(value));

    /// <summary>
    /// The angle is the whole-number step times the index, plus the rotation, with x as the sine
    /// and z as the cosine. For 4 points, index 1 and rotation 10 that is 90 + 10 = 100 degrees,
    /// and a radius of 2 gives (1.970, -0.347).
    /// </summary>
    [Theory]
    [InlineData(6, 1, 0, 1.732f, 1f)]   // 60 degrees
    [InlineData(7, 1, 0, 1.554f, 1.259f)] // 51 degrees, not 51.43
    [InlineData(4, 1, 10, 1.970f, -0.347f)] // 100 degrees
    public void Points_on_a_circle_step_in_whole_degrees(int count, int index, int rotation, float x, float z)
    {
        var p = Utils.CirclePos(Vector3.Zero, 2f, count, index, rotation);
        Assert.Equal(x, p.X, 2);
        // The centre is at zero, yet the point lies at height 1: the helper sets the height.
        Assert.Equal(1f, p.Y);
        Assert.Equal(z, p.Z, 2);
    }

    /// <summary>
    /// An unescaped &amp; would start a new field in a form body, so it is encoded along with the
    /// blanks.
    /// </summary>
    [Fact]
    public void Escaping_a_form_value_uses_percent_twenty_for_blanks() =>
        Assert.Equal("Support%20Request%26more%3F", Utils.MyEscapeURL("Support Request&more?"));

    /// <summary>
    /// The first moment of the month belongs to it, and the first moment of the next does not.
    /// </summary>
    [Theory]
    [InlineData("2026-12-31T23:59:00", 12, true)]
    [InlineData("2027-01-01T00:00:00", 12, false)]
    [InlineData("2026-12-01T00:00:00", 12, true)]
    [InlineData("2026-11-30T23:59:59", 12, false)]
    public void In_the_month_of(string now, int month, bool expected)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Clock = new FixedClock(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), static () => 0) });
        Assert.Equal(expected, TimeUtils.IsInMonthOf(month));
    }

    /// <summary>
    /// Events start and end at noon, and both ends count: 7 November 12:00 is still Halloween, one
    /// minute later is not.
    /// </summary>
    [Theory]
    [InlineData("2026-10-24T11:59:00", "")]
    [InlineData("2026-10-24T12:00:00", "Halloween")]
    [InlineData("2026-11-07T12:00:00", "Halloween")]
    [InlineData("2026-11-07T12:01:00", "")]
    [InlineData("2026-12-31T12:00:00", "Xmas")]
    [InlineData("2027-01-01T12:00:00", "")]
    [InlineData("2027-01-24T12:00:00", "ChineseNewYear")]
    [InlineData("2027-02-09T12:00:00", "ChineseNewYear")]
    public void Calendar_events_by_date(string now, string expected)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Clock = new FixedClock(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), static () => 0) });
        // Runs after the host is made, because the event is chosen from the host's clock.
        SeasonalEventManager.Initialise();
        Assert.Equal(expected, SeasonalEventManager.SeasonalEvent);
        if (expected.Length == 0) return;
        Assert.True(SeasonalEventManager.DoSeasonalEvent(expected, false));
        // Despite the key's name, storing 0 is what turns the event off. Passing true as the
        // second argument gets past that setting.
        Settings.SetInt($"Disable{expected}", 0);
        Assert.False(SeasonalEventManager.DoSeasonalEvent(expected, false));
        Assert.True(SeasonalEventManager.DoSeasonalEvent(expected, true));
    }

    /// <summary>
    /// An empty component: the pool needs a type to hold, and the scene object test needs a class
    /// name to look for.
    /// </summary>
    private sealed class Piece : Component { }

    [Fact]
    public void The_pool_refills_in_batches_before_it_runs_dry()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Pool");
        var template = new GameObject("Template").AddComponent<Piece>();
        template.GameObject.SetActive(false);
        var pool = new Pool<Piece>();
        pool.InitializePool(template, 3, holder.Transform);
        Assert.Equal(3, pool.Count);

        var parent = new GameObject("Tile").Transform;
        // With three in the pool no refill is needed, so 3 - 1 = 2. The next request refills
        // before it takes: 2 + 3 - 1 = 4.
        pool.RequestUpgradeFromThePool(parent);
        Assert.Equal(2, pool.Count);
        var second = pool.RequestUpgradeFromThePool(parent); // two left: a batch of 3 first
        Assert.Equal(4, pool.Count);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Same(parent, second.Transform.Parent);

        pool.ReturnUpgradeToThePool(second);
        // Counting the same piece twice would give 6 and let it be handed to two tiles at once.
        pool.ReturnUpgradeToThePool(second); // a second return is ignored
        Assert.Equal(5, pool.Count);
        Assert.False(second.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_instant_show_stops_a_running_fade_so_it_cannot_overwrite_the_alpha()
    {
        using var host = new HeadlessHost();
        var group = UIFactory.CreateCanvas("C").AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.ShowCanvas(false, 1f, 0f, true);
        host.RunFrames(5);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        group.HideCanvas(true, 0f, 0f, false);
        // Long enough for the one-second fade to have ended, so a fade still running would have
        // raised the alpha again.
        host.RunFrames(40);
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.GameObject.ActiveSelf); // hiding keeps the object active
    }

    [Fact]
    public void A_second_fade_takes_over_from_where_the_first_stands()
    {
        using var host = new HeadlessHost();
        var group = UIFactory.CreateCanvas("C").AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.ShowCanvas(false, 1f, 0f, false);
        host.RunFrames(10);
        var mid = group.Alpha;
        group.HideCanvas(false, 1f, 0f, false);
        host.Frame();
        // A hide that began from full alpha would jump above the middle value in its first frame.
        Assert.True(group.Alpha < mid);
        host.RunFrames(40);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_missing_group_is_reported()
    {
        using var host = new HeadlessHost();
        PWExtensions.ShowCanvas(null, true, 0f, 0f, true);
        Assert.Contains("Canvas group null", host.Runtime.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Strike_through_moves_a_letter_a_step_starting_in_the_calling_frame()
    {
        using var host = new HeadlessHost();
        var text = UIFactory.CreateText(UIFactory.CreateCanvas("C").Transform, "T", "abc", 40f, Color.Black);
        // Strikes the first two letters at once, then one more each frame, so three letters are
        // done after a single frame.
        text.Strike(2);
        Assert.Equal("<s>ab</s>c", text.Value);
        host.Frame();
        Assert.Equal("<s>abc</s>", text.Value);
    }

    [Fact]
    public void Making_a_scene_object_names_it_after_its_class_and_an_instance_strips_clone()
    {
        using var host = new HeadlessHost();
        host.Runtime.Templates.Register("Templates/Thing", p =>
        {
            var go = new GameObject("Thing(Clone)");
            go.Transform.SetParent(p, false);
            go.AddComponent<Piece>();
            return go;
        });
        var parent = new GameObject("Parent").Transform;
        var made = SceneUtils.CreateSceneObject<Piece>(parent);
        Assert.Equal("Piece", made.Name);
        Assert.Same(parent, made.Transform.Parent);
        // The instance takes the name of the requested component class, so neither Thing nor the
        // (Clone) ending is left.
        Assert.Equal("Piece", SceneUtils.Instantiate<Piece>("Templates/Thing", parent)!.Name);
        Assert.Equal("Parent/Piece", SceneUtils.GetFullPath(made.GameObject));
        // A missing template gives null and an error in the log, but an object with the fallback
        // name is still placed under the parent.
        Assert.Null(SceneUtils.Instantiate<Piece>("Templates/Missing", parent, "Empty"));
        Assert.Contains("Template you are trying to instantiate is null", host.Runtime.Log.Messages(LogLevel.Error));
        Assert.NotNull(parent.Find("Empty"));
    }

    /// <summary>
    /// Static state belongs to each closed generic type, so this class does not disturb the game's
    /// own singletons.
    /// </summary>
    private sealed class Single : SceneSingleton<Single>
    {
        protected override void Awake() { } // not recorded at creation: found by the first read
    }

    [Fact]
    public void A_singleton_is_found_by_the_first_read_and_duplicates_are_reported()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("One").AddComponent<Single>();
        new GameObject("Two").AddComponent<Single>();
        // Exists only tells whether an instance is recorded and does not search; reading Instance
        // does the search and records the result.
        Assert.False(SceneSingleton<Single>.Exists);
        Assert.Same(first, SceneSingleton<Single>.Instance);
        Assert.True(SceneSingleton<Single>.Exists);
        var warning = Assert.Single(host.Runtime.Log.Messages(LogLevel.Warning));
        // Splitting gives one part more than there are separators, so this counts two ~ marks in
        // the single warning.
        Assert.Equal(2, warning.Split('~').Length - 1);
        GameObject.Destroy(first.GameObject);
        // No frame has run since Destroy, so the destroyed object stops counting at once, and the
        // next read searches again and finds the other.
        Assert.False(SceneSingleton<Single>.Exists);
        Assert.Equal("Two", SceneSingleton<Single>.Instance!.Name);
    }
}
