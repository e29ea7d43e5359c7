/*
 * Synthesises the short effects and the looping background sounds as float samples, from seeded
 * noise, filters and sine tones. Both classes look a name up in a table and run the delegate found
 * there, so nothing is rendered until it is asked for and nothing rendered is kept here. An
 * effect's recipe calls sound-making methods, which except for Knock end in Finish to be faded and
 * scaled, and Mix and Delay layer the results in time. An ambience's recipe fills a scratch buffer
 * longer than its loop, which Render then folds and scales into the caller's span.
 */
using Pebbleworth.Engine;

/// <summary>
/// The one-shot effects, built from filtered noise, soft struck tones and envelopes. Each starts and ends at
/// silence; none is louder than a gentle peak.
/// </summary>
public static class Effects
{
    /// <summary>
    /// Names are matched by exact case. The peak of a mixed effect is set per part and the sum is
    /// not scaled again, so peaks can add up: TileShatter can reach 0.28 + 0.18 = 0.46. Keep that
    /// sum in mind when adding a layer.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        ["Tree"] = () => Rustle(0.28f, 3200f, 11, 0.22f),
        ["TreeCombo"] = () => Mix(Rustle(0.55f, 2600f, 12, 0.26f), Knock(0.3f, 180f, 0.14f)),
        ["TreeHouseCombo"] = () => Mix(Rustle(0.5f, 2400f, 13, 0.2f), Knock(0.35f, 150f, 0.2f), Delay(Knock(0.3f, 190f, 0.14f), 0.12f)),
        ["TreeTotemCombo"] = () => Mix(Knock(0.45f, 210f, 0.24f), Delay(Chime([74, 79], 0.12f, 0.14f), 0.05f)),
        ["Water"] = () => Splash(0.45f, 14, 0.24f),
        ["WaterHouseCombo"] = () => Mix(Splash(0.55f, 15, 0.2f), Knock(0.35f, 160f, 0.16f)),
        ["WaterTotemCombo"] = () => Mix(Splash(0.5f, 16, 0.2f), Knock(0.4f, 210f, 0.18f)),
        ["DownGradeGrass"] = () => Crunch(0.22f, 900f, 17, 0.22f),
        ["NewRowAdded"] = () => Mix(Thud(0.45f, 70f, 0.26f), Crunch(0.35f, 600f, 18, 0.1f)),
        ["ColumnMoving"] = () => Slide(0.42f, 19, 0.22f),
        ["CancelDrag"] = () => Glide(0.22f, 520f, 360f, 0.2f),
        ["CancelDragv2"] = () => Glide(0.2f, 600f, 420f, 0.2f),
        ["StartDrag"] = () => Glide(0.15f, 380f, 520f, 0.14f),
        ["DragLoop"] = () => Slide(1.0f, 20, 0.1f),
        ["ImpossibleAction"] = () => Mix(Knock(0.25f, 140f, 0.22f), Delay(Knock(0.25f, 120f, 0.2f), 0.14f)),
        ["RockBreaking"] = () => Mix(Crunch(0.5f, 1400f, 21, 0.22f), Thud(0.4f, 85f, 0.16f)),
        ["SmallRockExplosion"] = () => Mix(Thud(0.6f, 60f, 0.3f), Crunch(0.7f, 1100f, 22, 0.2f)),
        ["TileShatter"] = () => Mix(Thud(0.7f, 55f, 0.28f), Crackle(0.6f, 23, 0.18f)),
        ["ForestChoppedDown"] = () => Mix(Knock(0.3f, 230f, 0.22f), Delay(Knock(0.3f, 200f, 0.2f), 0.18f), Delay(Rustle(0.6f, 2000f, 24, 0.18f), 0.3f)),
        ["StartDay"] = () => Chime([70, 74, 77], 0.16f, 0.22f),
        ["StartNight"] = () => Chime([77, 74, 70, 65], 0.22f, 0.2f),
        ["BirbChirp"] = () => Chirps(25, 3, 0.16f),
        ["PopHigh"] = () => Glide(0.12f, 900f, 1400f, 0.2f),
        ["CameraShutterSound"] = () => Mix(Click(26, 0.2f), Delay(Click(27, 0.16f), 0.09f)),
        ["XmasSleighBell1"] = () => Jingle(28, 0.7f, 0.18f),
        ["XmasSleighBell2"] = () => Jingle(29, 0.9f, 0.18f),
        ["XmasSleighBell3"] = () => Jingle(30, 0.6f, 0.2f),
        ["XmasSleighBell4"] = () => Jingle(31, 0.5f, 0.16f),
        ["MenuClick"] = () => Glide(0.06f, 800f, 700f, 0.14f),
        ["MenuButtonPress"] = () => Glide(0.08f, 600f, 500f, 0.16f),
        ["MenuTransitionSwitch"] = () => Slide(0.3f, 32, 0.1f),
        ["MenuChange"] = () => Glide(0.1f, 700f, 880f, 0.14f),
        ["MenuPlayButton"] = () => Chime([70, 77], 0.1f, 0.2f),
        ["ScoreCountUp"] = () => Glide(0.05f, 1200f, 1300f, 0.1f),
    };

    public static bool Has(string name) => Recipes.ContainsKey(name);

    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>
    /// An unknown name throws KeyNotFoundException, so ask Has first. The recipe runs again on each
    /// call; a caller that plays a sound often should hold on to the samples.
    /// </summary>
    public static float[] Render(string name) => Recipes[name]();

    // ---- ingredients ------------------------------------------------------------------------------

    private static float[] Mix(params float[][] parts)
    {
        // Needs at least one part, since Max throws on an empty list. The result is as long as the
        // longest part, so no tail is cut off.
        var length = parts.Max(p => p.Length);
        var result = new float[length];
        foreach (var p in parts) Synth.MixInto(result, p, 0);
        return result;
    }

    private static float[] Delay(float[] sound, float seconds)
    {
        // The array grows by the delay, so the sound keeps its whole length behind the leading
        // silence. Mix starts its parts together at 0; this silence is what sets one layer after
        // another.
        var result = new float[sound.Length + Synth.Samples(seconds)];
        Synth.MixInto(result, sound, Synth.Samples(seconds));
        return result;
    }

    private static float[] Finish(float[] buffer, float peak)
    {
        // The last fade length is a quarter of the buffer, capped at 640 samples: 2000 samples
        // give 500, 2560 or more give 640. Fading comes before scaling so that the peak is
        // measured on what is left after the fades; the other way round, a loud edge could leave
        // the effect quieter than asked.
        Synth.FadeEdges(buffer, 96, Math.Min(buffer.Length / 4, 640));
        Synth.Normalise(buffer, peak);
        return buffer;
    }

    /// <summary>Leaves: band-passed noise in a few soft bursts.</summary>
    private static float[] Rustle(float seconds, float centre, uint seed, float peak)
    {
        var buffer = new float[Synth.Samples(seconds)];
        var noise = new NoiseSource(seed);
        var band = Biquad.BandPass(centre, 0.9f);
        // The second corner follows the first, so a recipe tunes the brightness with one number: a
        // centre of 3200 Hz gives a corner of 5760 Hz.
        var low = Biquad.LowPass(centre * 1.8f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            // Wavers between 0.2 and 1, about six times over the sound whatever its length,
            // because t is a fraction and not seconds. The seed shifts where the wavering begins.
            var flutter = 0.6f + 0.4f * MathF.Sin(t * 38f + seed);
            // The square root pulls the swell forward: the envelope is 0 at the start, 1 at t =
            // 0.25 (root 0.5, sine of half pi) and falls back towards 0 over the remaining three
            // quarters.
            var env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Sqrt(t)), 2f);
            buffer[i] = low.Process(band.Process(noise.Next())) * env * flutter;
        }
        return Finish(buffer, peak);
    }

    /// <summary>Water: a noise splash falling in brightness, and a bubble rising.</summary>
    private static float[] Splash(float seconds, uint seed, float peak)
    {
        var buffer = new float[Synth.Samples(seconds)];
        var noise = new NoiseSource(seed);
        var filter = Biquad.LowPass(4000f);
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            // The corner slides from 4300 Hz down to about 1100 Hz, in steps of 64 samples to
            // spare the work of retuning at each one. It also runs at i = 0, so the corner given
            // at construction is replaced before the first sample.
            if (i % 64 == 0) filter.Retune(4000f * (1f - 0.8f * t) + 300f, 0.8f, 0);
            var splash = filter.Process(noise.Next()) * MathF.Exp(-t * 7f);
            var f = 500f + 900f * t;
            // The phase is summed step by step because the frequency changes: computing the sine
            // from f times the elapsed time would bend the pitch further than f says. The other
            // gliding tones here do the same.
            phase += 2 * Math.PI * f / Synth.Rate;
            // A bell curve around t = 0.3, so the bubble follows the splash. At t = 0 it is
            // already down to about 0.04, which keeps it from starting with a click.
            var bubble = (float)Math.Sin(phase) * MathF.Exp(-MathF.Pow((t - 0.3f) * 6f, 2f)) * 0.5f;
            buffer[i] = splash + bubble;
        }
        return Finish(buffer, peak);
    }

    /// <summary>Earth: low-passed noise with grains.</summary>
    private static float[] Crunch(float seconds, float corner, uint seed, float peak)
    {
        var buffer = new float[Synth.Samples(seconds)];
        var noise = new NoiseSource(seed);
        // The grains draw from their own stream, so changing how often they are tested does not
        // shift the noise that is filtered.
        var grains = new NoiseSource(seed * 31);
        var filter = Biquad.LowPass(corner, 0.9f);
        var grain = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            // A grain sets the level to 1 instead of adding to it, so grains close together do not
            // pile up. The level then halves about every 231 samples, and the constant 0.4 below
            // keeps some noise between grains.
            if (grains.Unit() < 0.004f) grain = 1f;
            grain *= 0.997f;
            buffer[i] = filter.Process(noise.Next()) * (0.4f + grain) * MathF.Exp(-t * 4f);
        }
        return Finish(buffer, peak);
    }

    /// <summary>A soft low thump: a sine falling in pitch.</summary>
    private static float[] Thud(float seconds, float frequency, float peak)
    {
        var buffer = new float[Synth.Samples(seconds)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            // Seconds here, not a fraction of the length: the pitch drop and the decay keep their
            // speed, and a longer thud only gets more tail. A 60 Hz thud starts at 150 Hz and is
            // near 67 Hz after 0.1 s.
            var t = i / (float)Synth.Rate;
            var f = frequency * (1f + 1.5f * MathF.Exp(-t * 25f));
            phase += 2 * Math.PI * f / Synth.Rate;
            buffer[i] = (float)Math.Sin(phase) * MathF.Exp(-t * 9f);
        }
        return Finish(buffer, peak);
    }

    /// <summary>Wood: a short struck tone with a woody overtone.</summary>
    private static float[] Knock(float seconds, float frequency, float peak)
    {
        // The three arrays run in parallel, one entry for each partial. At 180 Hz the overtones
        // lie at 486 and 918 Hz, and the higher ones die away sooner.
        var wood = new Timbre { Ratios = [1, 2.7f, 5.1f], Levels = [1, 0.35f, 0.1f], Decays = [0.07f, 0.04f, 0.02f], Attack = 0.002f, Release = 0.05f, Noise = 0.2f };
        // Skips Finish: the timbre's attack and release shape the edges, and the peak goes
        // straight to the note.
        var note = Synth.Note(wood, frequency, seconds, peak);
        return note;
    }

    /// <summary>Stone on stone: band-passed brown noise sweeping down.</summary>
    private static float[] Slide(float seconds, uint seed, float peak)
    {
        var buffer = new float[Synth.Samples(seconds)];
        var noise = new NoiseSource(seed);
        var filter = Biquad.BandPass(700f, 1.2f);
        var brown = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            if (i % 64 == 0) filter.Retune(900f - 500f * t, 1.2f, 2);
            // A running sum that leaks 2% a sample, which favours low frequencies without drifting
            // away: for noise within 1 either way it stays within 10. Finish brings the level down
            // afterwards.
            brown = brown * 0.98f + noise.Next() * 0.2f;
            buffer[i] = filter.Process(brown) * MathF.Sin(MathF.PI * t);
        }
        return Finish(buffer, peak);
    }

    /// <summary>A soft sine gliding from one pitch to another.</summary>
    private static float[] Glide(float seconds, float from, float to, float peak)
    {
        var buffer = new float[Synth.Samples(seconds)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            var f = from + (to - from) * t;
            phase += 2 * Math.PI * f / Synth.Rate;
            // The rise takes the first quarter of the sound, while the linear fall runs over all
            // of it, so the level is 0.75 when the rise is done. The tone at twice the phase adds
            // an octave at a fifth of the strength.
            buffer[i] = (float)(Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)) * MathF.Sin(MathF.PI * MathF.Min(1f, t * 4f) * 0.5f) * (1f - t);
        }
        return Finish(buffer, peak);
    }

    /// <summary>A few bell notes one after another.</summary>
    private static float[] Chime(int[] midis, float gap, float peak)
    {
        // The name must stay in the table in Timbres: Find returns null for one it lacks, and the
        // mark only silences the compiler.
        var bell = Timbres.Find("bell")!;
        // The last note starts one gap before gap times the count, leaving the gap and 2.2 s for a
        // note held 1.2 s to ring out. Three notes 0.16 s apart make 2.68 s.
        var buffer = new float[Synth.Samples(gap * midis.Length + 2.2f)];
        // Each note is 0.12 quieter than the one before: 1, 0.88, 0.76, 0.64. The gain stays above
        // 0 for up to nine notes.
        for (var i = 0; i < midis.Length; i++)
            Synth.MixInto(buffer, Synth.Note(bell, Synth.MidiToHz(midis[i]), 1.2f, 0.3f), Synth.Samples(gap * i), 1f - 0.12f * i);
        return Finish(buffer, peak);
    }

    /// <summary>A bird: quick sine chirps sweeping up and down.</summary>
    private static float[] Chirps(uint seed, int count, float peak)
    {
        var random = new NoiseSource(seed);
        var buffer = new float[Synth.Samples(0.5f)];
        var at = 0;
        for (var c = 0; c < count; c++)
        {
            var length = Synth.Samples(0.05f + 0.04f * random.Unit());
            var f0 = 2800f + 1200f * random.Unit();
            var phase = 0.0;
            // The second bound drops whatever runs past the fixed half second, so a larger count
            // may lose its last chirps instead of writing outside the buffer.
            for (var i = 0; i < length && at + i < buffer.Length; i++)
            {
                var t = i / (float)length;
                // The pitch rises by 35% at the middle and comes back: 3000 Hz goes to 4050 Hz and
                // returns.
                var f = f0 * (1f + 0.35f * MathF.Sin(MathF.PI * t));
                phase += 2 * Math.PI * f / Synth.Rate;
                buffer[at + i] += (float)Math.Sin(phase) * MathF.Sin(MathF.PI * t);
            }
            at += length + Synth.Samples(0.04f + 0.05f * random.Unit());
        }
        return Finish(buffer, peak);
    }

    /// <summary>A crack: sparse high clicks through a band.</summary>
    private static float[] Crackle(float seconds, uint seed, float peak)
    {
        var buffer = new float[Synth.Samples(seconds)];
        var noise = new NoiseSource(seed);
        var filter = Biquad.BandPass(2500f, 1.5f);
        var burst = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)buffer.Length;
            // The chance falls to nothing towards the end, so the cracks thin out. Each sample
            // draws from the same stream for this test and for the noise, so altering either
            // changes both.
            if (noise.Unit() < 0.002f * (1f - t)) burst = 1f;
            burst *= 0.995f;
            buffer[i] = filter.Process(noise.Next()) * burst;
        }
        return Finish(buffer, peak);
    }

    private static float[] Click(uint seed, float peak)
    {
        var buffer = new float[Synth.Samples(0.06f)];
        var noise = new NoiseSource(seed);
        var filter = Biquad.BandPass(3000f, 1f);
        // The level falls by a factor of e each 0.01 s, leaving about 0.0025 at the end of the
        // 0.06 s.
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = filter.Process(noise.Next()) * MathF.Exp(-i / (float)Synth.Samples(0.01f));
        return Finish(buffer, peak);
    }

    /// <summary>Sleigh bells: clusters of small metallic tones.</summary>
    private static float[] Jingle(uint seed, float seconds, float peak)
    {
        var random = new NoiseSource(seed);
        var metal = new Timbre { Ratios = [1, 1.52f, 2.41f], Levels = [1, 0.6f, 0.3f], Decays = [0.18f, 0.12f, 0.08f], Attack = 0.001f, Release = 0.05f };
        // The last shake starts at five sixths of the length, so the extra 0.4 s lets its tones
        // ring out.
        var buffer = new float[Synth.Samples(seconds + 0.4f)];
        for (var shake = 0; shake < 6; shake++)
        {
            var at = Synth.Samples(shake * seconds / 6f);
            for (var b = 0; b < 4; b++)
            {
                // Each tone takes three random values in turn, for pitch, a start up to 15 ms late
                // and a gain from 0.5 up, so the four of a shake do not sound as one.
                var f = 3200f + 2200f * random.Unit();
                Synth.MixInto(buffer, Synth.Note(metal, f, 0.15f, 0.2f), at + Synth.Samples(0.015f * random.Unit()), 0.5f + 0.5f * random.Unit());
            }
        }
        return Finish(buffer, peak);
    }
}

/// <summary>
/// The ambience loops: wind beds, birds by day, crickets by night, a brook, rain, gusts and a blizzard. Each
/// is rendered a little longer than its loop and folded over itself, so it wraps without a seam; its slow
/// swells fit a whole number of times into the loop.
/// </summary>
public static class Ambiences
{
    /// <summary>
    /// Changing this must keep the slow cycles whole: the crickets' 0.75 Hz gate fits six times
    /// into 8 s, and the last bird can start at 6.9 s.
    /// </summary>
    public const float LoopSeconds = 8f;

    /// <summary>Samples in every loop.</summary>
    public static int LoopSamples => Synth.LoopSamples(RenderedSamples, Crossfade);

    // A loop is rendered this much longer than itself, the tail to fold over its head.
    private static int RenderedSamples => Synth.Samples(LoopSeconds) + Crossfade;

    private static readonly Dictionary<string, (Action<Span<float>> Render, float Peak)> Recipes = new(StringComparer.Ordinal)
    {
        ["day"] = (b => Bed(b, 41, 700f, 0.5f, birds: true, crickets: false), 0.2f),
        ["night"] = (b => Bed(b, 42, 380f, 0.4f, birds: false, crickets: true), 0.18f),
        ["water"] = (b => Brook(b, 43), 0.2f),
        ["rain"] = (b => Rain(b, 44), 0.2f),
        ["windy"] = (b => Wind(b, 45, 500f, 1400f), 0.22f),
        ["blizzard"] = (b => Wind(b, 46, 900f, 2600f), 0.24f),
    };

    public static bool Has(string name) => Recipes.ContainsKey(name);

    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>
    /// Renders the loop into <paramref name="loop"/>, <see cref="LoopSamples"/> long. The longer rendering it is
    /// folded from is made in native scratch memory and let go at once: a weather's loop is made again each time
    /// its weather comes back, and each time a megabyte of floats would be left for the collector.
    /// </summary>
    public static void Render(string name, Span<float> loop)
    {
        // Throws for an unknown name before any scratch memory is taken.
        var (render, peak) = Recipes[name];
        var scratch = new SampleBlock<float>(RenderedSamples);
        try
        {
            var rendered = scratch.Span;
            // Each renderer first assigns every sample and only then adds birds, bubbles or drops,
            // so it does not depend on what the scratch holds. A new one must do the same.
            render(rendered);
            Synth.MakeLoop(rendered, Crossfade, loop);
            // Scaled after the fold, since overlapping head and tail changes the peak.
            Synth.Normalise(loop, peak);
        }
        finally
        {
            scratch.Drop();
        }
    }

    private static int Crossfade => Synth.Samples(0.5f);

    private static float Swell(int i, float cycles, float depth)
    {
        // Divided by the loop's length, not the longer rendering's: with whole cycles the tail
        // past the loop gets the same gain as the head it is folded over. The gain runs from 1
        // down to 1 - depth.
        var t = i / (float)Synth.Samples(LoopSeconds);
        return 1f - depth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * cycles * t));
    }

    private static void Bed(Span<float> buffer, uint seed, float corner, float level, bool birds, bool crickets)
    {
        var length = buffer.Length;
        var noise = new NoiseSource(seed);
        var low = Biquad.LowPass(corner, 0.7f);
        var low2 = Biquad.LowPass(corner * 1.5f, 0.7f);
        for (var i = 0; i < length; i++)
            buffer[i] = low2.Process(low.Process(noise.Next())) * level * Swell(i, 2f, 0.5f);
        var random = new NoiseSource(seed * 13);
        if (birds)
        {
            for (var k = 0; k < 5; k++)
            {
                var chirp = Chirp(random, 2600f + 1400f * random.Unit());
                // Each bird has its own 1.5 s slot and starts at most 0.6 s into it, so the
                // chirps, 0.27 s long, cannot overlap.
                var at = Synth.Samples(0.3f + k * 1.5f + 0.6f * random.Unit());
                Synth.MixInto(buffer, chirp, at, 0.12f + 0.1f * random.Unit());
            }
        }
        if (crickets)
        {
            var phase = 0.0;
            for (var i = 0; i < length; i++)
            {
                var t = i / (float)Synth.Rate;
                phase += 2 * Math.PI * 4600 / Synth.Rate;
                var pulse = MathF.Max(0f, MathF.Sin(2f * MathF.PI * 30f * t));
                // Cutting off the negative half gives about 0.67 s of chirping and as much
                // silence; the faster 30 Hz pulse breaks up the sound within it.
                var chirpGate = MathF.Max(0f, MathF.Sin(2f * MathF.PI * 0.75f * t));
                buffer[i] += (float)Math.Sin(phase) * pulse * pulse * chirpGate * 0.05f;
            }
        }
    }

    private static float[] Chirp(NoiseSource random, float f0)
    {
        var length = Synth.Samples(0.09f);
        var buffer = new float[length * 3];
        var phase = 0.0;
        for (var c = 0; c < 2; c++)
        {
            // The second note starts at one and a half lengths and ends at two and a half, within
            // the buffer of three.
            var at = c * length * 3 / 2;
            for (var i = 0; i < length && at + i < buffer.Length; i++)
            {
                var t = i / (float)length;
                var f = f0 * (1f + 0.3f * MathF.Sin(MathF.PI * t)) * (c == 0 ? 1f : 1.12f);
                phase += 2 * Math.PI * f / Synth.Rate;
                buffer[at + i] += (float)Math.Sin(phase) * MathF.Sin(MathF.PI * t);
            }
        }
        _ = random.Next();
        return buffer;
    }

    private static void Brook(Span<float> buffer, uint seed)
    {
        var length = buffer.Length;
        var noise = new NoiseSource(seed);
        var band = Biquad.BandPass(900f, 0.6f);
        var low = Biquad.LowPass(2500f);
        for (var i = 0; i < length; i++)
            buffer[i] = low.Process(band.Process(noise.Next())) * 0.8f * Swell(i, 4f, 0.3f);
        var random = new NoiseSource(seed * 7);
        for (var k = 0; k < 40; k++)
        {
            var at = (int)(random.Unit() * (length - Synth.Samples(0.05f)));
            var f0 = 600f + 900f * random.Unit();
            var n = Synth.Samples(0.03f + 0.03f * random.Unit());
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)n;
                // The pitch doubles over the bubble, from f0 to nearly twice f0.
                phase += 2 * Math.PI * f0 * (1f + t) / Synth.Rate;
                buffer[at + i] += (float)Math.Sin(phase) * MathF.Sin(MathF.PI * t) * 0.25f;
            }
        }
    }

    private static void Rain(Span<float> buffer, uint seed)
    {
        var length = buffer.Length;
        var noise = new NoiseSource(seed);
        var high = Biquad.HighPass(400f);
        var low = Biquad.LowPass(5000f);
        for (var i = 0; i < length; i++)
            buffer[i] = low.Process(high.Process(noise.Next())) * 0.5f * Swell(i, 1f, 0.25f);
        var random = new NoiseSource(seed * 3);
        // One filter serves all the drops, so its state carries over from one to the next.
        var drop = Biquad.BandPass(2500f, 2f);
        for (var k = 0; k < 300; k++)
        {
            // Starting at least 200 samples before the end keeps a drop of 160 inside the buffer;
            // a longer drop needs a larger margin. By its last sample the decay is near 0.005, so
            // the cut is soft.
            var at = (int)(random.Unit() * (length - 200));
            var gain = 0.3f + 0.7f * random.Unit();
            for (var i = 0; i < 160; i++) buffer[at + i] += drop.Process(random.Next()) * gain * MathF.Exp(-i / 30f);
        }
    }

    private static void Wind(Span<float> buffer, uint seed, float low, float high)
    {
        var length = buffer.Length;
        var noise = new NoiseSource(seed);
        var band = Biquad.BandPass(low, 2.5f);
        var body = Biquad.LowPass(high, 0.7f);
        for (var i = 0; i < length; i++)
        {
            if (i % 64 == 0)
            {
                // Two cycles a loop, like the swell below, so it also meets itself at the seam.
                // The offset of one radian keeps the brightness from moving in step with the
                // loudness. With 500 and 1400 the band wanders between 500 and 1040 Hz.
                var sweep = 0.5f * (1f + MathF.Sin(2f * MathF.PI * 2f * i / Synth.Samples(LoopSeconds) - 1f));
                band.Retune(low + (high - low) * sweep * 0.6f, 2.5f, 2);
            }
            // One noise value feeds both filters, so the narrow whistle and the quieter low body
            // belong to the same gust.
            var x = noise.Next();
            buffer[i] = (band.Process(x) * 1.4f + body.Process(x) * 0.25f) * Swell(i, 2f, 0.5f);
        }
    }
}
