/*
 * Runs material tweens in a headless host and compares what they leave in the material's property
 * table. The frame-by-frame tests build twin materials with Made, drive one through a reference
 * tween and the other through the tween under test, upset both alike with Disturb, and compare
 * them with AssertSameBits after each frame. The twins must get the same calls in the same order,
 * because their versions are compared as well as their values. The remaining tests call the
 * slot-taking SetColor, SetFloat and GetFloat directly, or check when a tween reads its start and
 * which colours a fade accepts.
 */
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// Material tweens write the property straight into the material's table through the position it was found
/// at. They must give, frame by frame and to the bit, what a tween through a getter and a setter of the same
/// property gives, move the material's version the same way, and leave every other property alone even when
/// the remembered position has gone stale.
/// </summary>
[Collection(EngineCollection.Name)]
public class MaterialPropertyTweenTests
{
    private static readonly int TintId = Shader.PropertyToID("_Colour");
    private static readonly int OpacityId = Shader.PropertyToID("_Opacity");
    private static readonly int OtherId = Shader.PropertyToID("_MainColour");
    private static readonly int LevelId = Shader.PropertyToID("_SnowLevel");

    /// <summary>
    /// The four channels differ from each other and from end to end, so a swapped or skipped
    /// channel shows. None of them but the start's others' neighbours is a round binary fraction,
    /// which lets a different order of arithmetic show in the last bit.
    /// </summary>
    private static readonly Color From = new(0.13f, 0.71f, 0.29f, 0.9f);
    private static readonly Color To = new(0.87f, 0.05f, 0.61f, 0.35f);

    /// <summary>What happens to the two materials while the tweens run.</summary>
    public enum Meddle
    {
        None,
        Reordered,   // the table is emptied and refilled in another order half way: the remembered slot is stale
        Overwritten, // something else writes the property half way
        Missing,     // the property is not in the table until the tween writes it
    }

    /// <summary>
    /// A Yoyo case needs an odd number of loops here. Three passes go there, back and there again,
    /// so the run ends away from its start, as the last assertion of the test demands; two passes
    /// would end on the start colour.
    /// </summary>
    public static TheoryData<Ease, float, float, int, LoopType, bool, Meddle> Cases => new()
    {
        // ease, duration, delay, loops, loop type, relative, meddling
        { Ease.OutQuad, 1f, 0f, 1, LoopType.Restart, false, Meddle.None },
        { Ease.Linear, 0.7f, 0.2f, 1, LoopType.Restart, false, Meddle.None },
        { Ease.InOutSine, 0.5f, 0f, 3, LoopType.Yoyo, false, Meddle.None },
        { Ease.OutBack, 0.4f, 0f, 2, LoopType.Restart, true, Meddle.None },
        { Ease.OutElastic, 1.3f, 0.1f, 1, LoopType.Restart, false, Meddle.Reordered },
        { Ease.InOutQuad, 1f, 0f, 1, LoopType.Restart, false, Meddle.Overwritten },
        { Ease.OutBounce, 0.6f, 0f, 1, LoopType.Restart, false, Meddle.Missing },
        { Ease.InExpo, 0f, 0f, 1, LoopType.Restart, false, Meddle.None }, // no duration: the end at once
    };

    /// <summary>
    /// Both twins come from here so that they hold the same entries in the same order and have the
    /// same version. With Missing, the tint and the opacity are left out, and the first write of a
    /// tween has to add them.
    /// </summary>
    private static Material Made(Meddle meddle)
    {
        var m = new Material("Standard");
        m.SetFloat(LevelId, 0.25f);
        if (meddle != Meddle.Missing)
        {
            m.SetColor(TintId, From);
            m.SetFloat(OpacityId, 0.8f);
        }
        m.SetColor(OtherId, Color.White);
        return m;
    }

    /// <summary>
    /// Called on both twins between two frames. None and Missing match no case and change nothing,
    /// since Missing has already done its work in Made.
    /// </summary>
    private static void Disturb(Material m, Meddle meddle)
    {
        switch (meddle)
        {
            case Meddle.Reordered:
            {
                // The current values are kept and put back, so only the positions change under the
                // running tweens. The tint, set before the opacity in Made, now comes last.
                var tint = m.GetColor(TintId);
                var opacity = m.GetFloat(OpacityId);
                m.Properties.Clear();
                m.SetColor(OtherId, Color.Black);
                m.SetFloat(LevelId, 0.5f);
                m.SetFloat(OpacityId, opacity);
                m.SetColor(TintId, tint);
                break;
            }
            case Meddle.Overwritten:
                m.SetColor(TintId, Color.Black);
                m.SetFloat(OpacityId, 0.1f);
                break;
        }
    }

    /// <summary>
    /// The tweens of a pair go through this one chain, so they can differ only in how they reach
    /// the property.
    /// </summary>
    private static Tween Shape(Tween t, Ease ease, float delay, int loops, LoopType type, bool relative) =>
        t.SetEase(ease).SetDelay(delay).SetLoops(loops, type).SetRelative(relative);

    /// <summary>
    /// Entries are walked by position in one table but looked up by id in the other, so the order
    /// of the tables may differ. The equal counts, checked first, rule out an extra entry in the
    /// second table that the walk would not meet.
    /// </summary>
    private static void AssertSameBits(Material expected, Material actual, int frame)
    {
        Assert.Equal(expected.Properties.Count, actual.Properties.Count);
        for (var i = 0; i < expected.Properties.Count; i++)
        {
            var e = expected.Properties[i];
            Assert.True(actual.Properties.TryGet(e.Id, out var a), $"frame {frame}: {e.Name} missing");
            Assert.Equal(e.Type, a.Type);
            Assert.True(Bits(e.Vector) == Bits(a.Vector), $"frame {frame}: {e.Name} {e.Vector} against {a.Vector}");
        }
        // The values alone would not show a write too many or too few; the version does.
        Assert.Equal(expected.Version, actual.Version);
    }

    /// <summary>
    /// Comparing the raw bits is stricter than comparing floats: 0 and -0 count as different, and a
    /// NaN equals a NaN of the same pattern.
    /// </summary>
    private static (int, int, int, int) Bits(System.Numerics.Vector4 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y),
         BitConverter.SingleToInt32Bits(v.Z), BitConverter.SingleToInt32Bits(v.W));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_material_tween_writes_what_a_getter_and_setter_tween_writes_frame_by_frame(
        Ease ease, float duration, float delay, int loops, LoopType type, bool relative, Meddle meddle)
    {
        using var host = new HeadlessHost();
        var viaSetter = Made(meddle);
        var direct = Made(meddle);
        // The version is compared after each frame, so the twins have to start level.
        Assert.Equal(viaSetter.Version, direct.Version);

        // The reference pair goes through delegates and the pair below through ids. Colour comes
        // before number in both, so the writes to each material fall in the same order.
        var colourA = Shape(Tweens.To(() => viaSetter.GetColor(TintId), c => viaSetter.SetColor(TintId, c), To, duration), ease, delay, loops, type, relative);
        var floatA = Shape(Tweens.To(() => viaSetter.GetFloat(OpacityId), f => viaSetter.SetFloat(OpacityId, f), 0.15f, duration), ease, delay, loops, type, relative);
        var colourB = Shape(direct.DoColor(TintId, To, duration), ease, delay, loops, type, relative);
        var floatB = Shape(direct.DoFloat(OpacityId, 0.15f, duration), ease, delay, loops, type, relative);

        // The total play time in frames, rounded up, with three to spare for the tweens to finish.
        // At 30 frames a second the first case gives 1 * 30 + 3 = 33 frames, and the case without
        // duration gives 3.
        var frames = (int)MathF.Ceiling((delay + duration * loops) * host.FramesPerSecond) + 3;
        for (var f = 0; f < frames; f++)
        {
            // The meddling comes before the frame is run, so the next write of the tween is the
            // one that meets it. With 33 frames this is frame 16, about half way through the fade.
            if (f == frames / 2)
            {
                Disturb(viaSetter, meddle);
                Disturb(direct, meddle);
            }
            host.Frame();
            AssertSameBits(viaSetter, direct, f);
            Assert.Equal(colourA.IsActive, colourB.IsActive);
            Assert.Equal(floatA.IsActive, floatB.IsActive);
        }
        Assert.False(colourB.IsActive);
        Assert.False(floatB.IsActive);
        // The run did animate: the end is not where it started.
        Assert.NotEqual(From, direct.GetColor(TintId));
    }

    /// <summary>
    /// The tween starts from the integer 3 and heads for 1. Fifteen frames are half of its second,
    /// so linear easing gives 3 + (1 - 3) * 0.5 = 2.
    /// </summary>
    [Fact]
    public void A_material_tween_reads_a_number_stored_as_an_integer_and_answers_to_its_identifier()
    {
        using var host = new HeadlessHost();
        var m = new Material("Standard");
        m.SetInt("_Opacity", 3);
        var id = new object();
        var t = m.DoFloat(OpacityId, 1f, 1f).SetEase(Ease.Linear).SetId(id);
        host.RunFrames(15);
        Assert.Equal(2f, m.GetFloat(OpacityId), 4); // from 3, half way to 1
        // The tween's write has turned the entry into a float. If the entry were absent, the
        // fallback Int would make the assertion fail.
        Assert.Equal(ShaderPropertyType.Float, m.Properties.TryGet(OpacityId, out var v) ? v.Type : ShaderPropertyType.Int);
        Assert.True(Tweens.IsTweening(id));
        // Kill answers how many tweens it stopped. The five frames after it show that the value
        // stays at 2 and is not carried on to the end.
        Assert.Equal(1, Tweens.Kill(id));
        host.RunFrames(5);
        Assert.Equal(2f, m.GetFloat(OpacityId), 4);
        Assert.False(t.IsActive);
    }

    /// <summary>Where the remembered slot points before the write.</summary>
    public enum SlotHint { Unknown, Right, AnotherProperty, PastTheEnd }

    /// <summary>
    /// A slot is only a hint. Whatever it holds before the call, the write must land on the entry
    /// with the given id and leave the entry's true position in the slot.
    /// </summary>
    [Theory]
    [InlineData(SlotHint.Unknown, false)]
    [InlineData(SlotHint.Right, false)]
    [InlineData(SlotHint.AnotherProperty, false)]
    [InlineData(SlotHint.PastTheEnd, false)]
    [InlineData(SlotHint.Right, true)]
    [InlineData(SlotHint.AnotherProperty, true)]
    public void A_colour_written_through_a_slot_is_what_the_renderer_reads_and_nothing_else_moves(SlotHint hint, bool sameValue)
    {
        var m = new Material("Pebble/Unlit");
        m.SetColor(OtherId, Color.White);
        m.SetFloat(OpacityId, 0.6f);
        m.SetColor(TintId, From);
        m.SetFloat(LevelId, 0.25f);
        var where = m.Properties.SlotOf(TintId);
        var slot = hint switch
        {
            SlotHint.Unknown => -1,
            SlotHint.Right => where,
            SlotHint.AnotherProperty => m.Properties.SlotOf(OpacityId),
            _ => 99,
        };
        // ToList copies the other entries before the write. Left lazy, the query would read the
        // table afterwards and compare it with itself.
        var others = Enumerable.Range(0, m.Properties.Count).Select(i => m.Properties[i]).Where(p => p.Id != TintId).ToList();
        var version = m.Version;
        var colour = sameValue ? From : To;

        m.SetColor(ref slot, TintId, colour);

        Assert.Equal(where, slot);
        Assert.Equal(colour, WorldShader.TintOf(m));
        Assert.True(m.Properties.TryGet(TintId, out var written));
        Assert.Equal(ShaderPropertyType.Color, written.Type);
        // Writing the value that is already there leaves the version alone, while a real change
        // moves it by exactly one.
        Assert.Equal(sameValue ? version : version + 1, m.Version);
        foreach (var p in others)
        {
            Assert.True(m.Properties.TryGet(p.Id, out var now));
            Assert.Equal(p, now);
        }

        // The slot still points at the tint, which is a valid position of the wrong property. The
        // number must go to the opacity and the tint must stay as written.
        var opacitySlot = slot; // now wrong for the number
        m.SetFloat(ref opacitySlot, OpacityId, 0.3f);
        Assert.Equal(m.Properties.SlotOf(OpacityId), opacitySlot);
        Assert.Equal(0.3f, m.GetFloat(OpacityId));
        Assert.Equal(colour, WorldShader.TintOf(m));
    }

    /// <summary>
    /// Both tweens are made while the tint is From and the opacity 0.6, but they wait 0.1 s. What
    /// they find when the delay ends, 0.4 for the opacity, has to be their start.
    /// </summary>
    [Fact]
    public void A_material_tween_reads_its_start_where_the_property_is_when_it_starts()
    {
        using var host = new HeadlessHost();
        var m = new Material("Pebble/Unlit");
        m.SetColor(TintId, From);
        m.SetFloat(OpacityId, 0.6f);
        var colour = m.DoColor(TintId, To, 1f).SetDelay(0.1f).SetEase(Ease.Linear);
        var number = m.DoFloat(OpacityId, 0.2f, 1f).SetDelay(0.1f).SetEase(Ease.Linear);

        // Before the start the table is emptied and filled again the other way round, with new values.
        var start = new Color(0.5f, 0.25f, 0.75f, 1f);
        // Clear also drops whatever the shader put in the table, which is why exactly three
        // entries are expected at the end.
        m.Properties.Clear();
        m.SetFloat(LevelId, 0.9f);
        m.SetFloat(OpacityId, 0.4f);
        m.SetColor(TintId, start);
        host.RunFrames(12); // 0.1 s of delay, then 0.1 s of the fades

        // Elapsed counts the delay too, so 0.1 is taken off before dividing by the one second of
        // duration. The check below makes sure the fade is caught part way, where a wrong start
        // would still show in the blend.
        var e = (float)(colour.Elapsed - 0.1) / 1f;
        Assert.True(e > 0f && e < 1f);
        var expected = new Color(start.R * (1f - e) + To.R * e, start.G * (1f - e) + To.G * e,
            start.B * (1f - e) + To.B * e, start.A * (1f - e) + To.A * e);
        var tint = m.GetColor(TintId);
        Assert.Equal(expected.R, tint.R, 1e-5f);
        Assert.Equal(expected.A, tint.A, 1e-5f);
        Assert.Equal(0.4f * (1f - e) + 0.2f * e, m.GetFloat(OpacityId), 1e-5f);
        Assert.Equal(0.9f, m.GetFloat(LevelId));
        Assert.Equal(3, m.Properties.Count);
        Assert.True(number.IsActive);
    }

    /// <summary>
    /// The slot names a real entry of another property while the wanted one is absent. The write
    /// must append a new entry and move the slot to it, not overwrite the entry it was pointed at;
    /// the white colour at the end shows that.
    /// </summary>
    [Fact]
    public void A_property_written_through_a_slot_for_the_first_time_joins_the_table()
    {
        var m = new Material("Standard");
        var count = m.Properties.Count;
        var slot = 0; // points at the shader's own colour
        m.SetFloat(ref slot, LevelId, 0.7f);
        Assert.Equal(count + 1, m.Properties.Count);
        Assert.Equal(m.Properties.SlotOf(LevelId), slot);
        Assert.Equal(0.7f, m.GetFloat(LevelId));
        Assert.Equal(Color.White, m.Color);
    }

    /// <summary>
    /// The plain read by id is the reference, so no case needs its own expected number. The case
    /// called "right slot" matches nothing in the switch and keeps the slot as it was found.
    /// </summary>
    [Theory]
    [InlineData("right slot")]
    [InlineData("slot of another property")]
    [InlineData("slot past the end")]
    [InlineData("negative slot")]
    [InlineData("property moved since")]
    [InlineData("property missing")]
    [InlineData("property an integer")]
    public void A_number_read_through_a_slot_is_the_number_read_by_its_id(string @case)
    {
        var m = new Material("Pebble/Unlit");
        m.SetColor(TintId, From);
        m.SetFloat(OpacityId, 0.35f);
        m.SetFloat(LevelId, 0.8f);
        var slot = m.Properties.SlotOf(LevelId);
        switch (@case)
        {
            case "slot of another property": slot = m.Properties.SlotOf(OpacityId); break;
            case "slot past the end": slot = m.Properties.Count + 3; break;
            case "negative slot": slot = -1; break;
            case "property moved since":
                m.Properties.Clear();
                m.SetFloat(OpacityId, 0.1f);
                m.SetColor(TintId, To);
                m.SetFloat(LevelId, 0.45f);
                break;
            case "property missing":
                m.Properties.Clear();
                m.SetFloat(OpacityId, 0.1f);
                break;
            case "property an integer":
                // An integer answers its integer, whatever its vector holds.
                m.Properties.Set(new ShaderPropertyValue(LevelId, ShaderPropertyType.Int, new System.Numerics.Vector4(9f, 0f, 0f, 0f), 7, null));
                break;
        }
        // The read takes the slot by reference and may correct it. The old value is kept because a
        // property that is not in the table must leave the slot unchanged.
        var before = slot;
        var expected = m.GetFloat(LevelId);
        var read = m.GetFloat(ref slot, LevelId);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(read));
        if (m.Properties.Has(LevelId)) Assert.Equal(m.Properties.SlotOf(LevelId), slot);
        else Assert.Equal(before, slot);
        // Read again through the corrected slot: the same.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(m.GetFloat(ref slot, LevelId)));
    }

    public static TheoryData<Ease, int, LoopType, bool, Meddle> FadeCases => new()
    {
        // ease, loops, loop type, relative, meddling
        { Ease.OutQuad, 1, LoopType.Restart, false, Meddle.None },
        { Ease.InOutBack, 2, LoopType.Yoyo, false, Meddle.Reordered },
        { Ease.Linear, 1, LoopType.Restart, true, Meddle.Overwritten },
        { Ease.OutSine, 1, LoopType.Restart, false, Meddle.Missing },
    };

    /// <summary>
    /// One fade holding five colours on two materials must match five separate tweens, in values,
    /// versions and the frame on which they end.
    /// </summary>
    [Theory]
    [MemberData(nameof(FadeCases))]
    public void A_fade_of_several_colours_writes_what_a_tween_each_writes_frame_by_frame(Ease ease, int loops, LoopType type, bool relative, Meddle meddle)
    {
        using var host = new HeadlessHost();
        var singly = new[] { Made(meddle), Made(meddle) };
        var together = new[] { Made(meddle), Made(meddle) };
        // Each entry is a material's index, a property id and an end colour. The level was stored
        // as a number, so its entry also covers a colour fade over a property of another type.
        var ends = new[] { (0, TintId, To), (0, OtherId, From), (1, TintId, Color.Black), (1, OtherId, To), (1, LevelId, From) };

        // An earlier tween of one of the colours, still running, that both fades must outweigh.
        singly[1].DoColor(TintId, Color.White, 0.6f).SetEase(Ease.Linear);
        together[1].DoColor(TintId, Color.White, 0.6f).SetEase(Ease.Linear);
        // After four frames the earlier tween has used about 0.13 s of its 0.6 s, so it goes on
        // running beside the new ones and competes for the same tint.
        host.RunFrames(4);

        var each = new List<Tween>();
        foreach (var (m, id, end) in ends) each.Add(singly[m].DoColor(id, end, 0.8f).SetEase(ease).SetLoops(loops, type).SetRelative(relative));
        var fade = MaterialPropertyTweens.DoColors(0.8f).SetEase(ease).SetLoops(loops, type).SetRelative(relative);
        // The colours go in before the first frame, as a fade that has started accepts no more.
        // Their order is that of the separate tweens.
        foreach (var (m, id, end) in ends) Assert.True(fade.AddColor(together[m], id, end));

        // A loop of 0.8 s takes 24 frames, so 30 a loop and three more leave room to finish. Frame
        // 11, where the meddling happens, lies inside the first loop.
        for (var f = 0; f < 30 * loops + 3; f++)
        {
            if (f == 11)
                for (var m = 0; m < 2; m++)
                {
                    Disturb(singly[m], meddle);
                    Disturb(together[m], meddle);
                }
            host.Frame();
            for (var m = 0; m < 2; m++) AssertSameBits(singly[m], together[m], f);
            Assert.All(each, t => Assert.Equal(t.IsActive, fade.IsActive));
        }
        Assert.False(fade.IsActive);
    }

    /// <summary>
    /// AddColor answers false when it refuses an entry, and the values at the end show that a
    /// refusal has no effect on the material.
    /// </summary>
    [Fact]
    public void A_fade_takes_no_second_entry_for_one_colour_no_colour_once_started_and_a_plain_tween_takes_none()
    {
        using var host = new HeadlessHost();
        var m = Made(Meddle.None);
        var fade = MaterialPropertyTweens.DoColors(1f);
        Assert.True(fade.AddColor(m, TintId, To));
        Assert.False(fade.AddColor(m, TintId, From));
        Assert.True(fade.AddColor(Made(Meddle.None), TintId, From)); // the same colour of another material
        // The refused colour does not spoil the plain tween, which runs on and takes the other
        // colour to its end.
        Assert.False(m.DoColor(OtherId, To, 1f).AddColor(m, TintId, From));
        Assert.False(default(Tween).AddColor(m, TintId, From));
        host.Frame();
        // One frame has started the fade, so even a colour it does not hold yet is turned down.
        Assert.False(fade.AddColor(m, OtherId, Color.Black));
        host.RunSeconds(1f);
        Assert.Equal(To, m.GetColor(TintId));
        Assert.Equal(To, m.GetColor(OtherId)); // the plain tween's end, nothing of the refused entries'
        Assert.Equal(0.25f, m.GetFloat(LevelId));
    }
}
