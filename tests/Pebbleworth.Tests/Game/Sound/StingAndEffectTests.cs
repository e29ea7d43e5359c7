/*
 * Drives the running game's sound manager through a headless host and checks what it played, how
 * loud and when. A test starts a board, takes the unscaled time, calls the manager, runs frames so
 * that fades, delays and sweeps can advance, and then reads back the audio recorder's plays from
 * that time on. Clip names carry a prefix, "sfx:" for effects and "note:" for sting notes, which
 * is how the two are told apart. The manager, the clip bank and the clock are static state, so the
 * tests share one collection, which xUnit does not run in parallel with itself.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>Chord stings, placement sounds, the water window, the repeat guards and the weather.</summary>
[Collection(EngineCollection.Name)]
public class StingAndEffectTests
{
    // Seconds into phrase 0 (BbM7, then Gm7 from 2.857 s) and the chord a sting then takes its note from.
    [Theory]
    [InlineData(0.05f, "BbM7")]
    [InlineData(2.80f, "BbM7")]
    [InlineData(2.90f, "Gm7")]
    [InlineData(5.60f, "Gm7")]
    public void A_sting_takes_its_note_from_the_chord_the_phrase_is_in_at_that_moment(float seconds, string chord)
    {
        using var host = BoardKit.StartBoard();
        Sound.TriggerMusicalPhrase();
        host.RunSeconds(seconds);
        // The moment is taken after the phrase has run, so the single play found below can only be
        // the sting's own note.
        var before = Now(host);

        Sound.TriggerChordSound("Tree");

        Assert.Equal(chord, Sound.CurrentChordName);
        var note = Assert.Single(PlaysSince(host, before, "note:"));
        // The chord table is read by position: the index of the name among the keys picks the
        // entry of the same index among the values.
        Assert.Contains(note.Clip, Data.Chords.Values[Data.Chords.Keys.ToList().IndexOf(chord)].Tree.Values);
    }

    // Stings of every kind, round after round and after the store forgot its clips, more notes than the manager
    // keeps names for to hand: each note sounds on an object named after its own clip.
    [Fact]
    public void Every_note_of_a_sting_sounds_on_an_object_named_after_its_clip()
    {
        using var host = BoardKit.StartBoard();
        string[] actions = { "Tree", "Water", "House", "Heal", "Season", "CollectCombo", "ItemAppears", "BadThingSpreading", "BadThingAppearing" };
        var seen = new HashSet<string>();
        for (var round = 0; round < 8; round++)
        {
            // Forgetting the clips halfway means rounds 5 to 7 must sound clips fetched anew. A
            // clip kept from an earlier round would fail the sameness check against the bank
            // below.
            if (round == 5) SoundBank.Forget();
            foreach (var action in actions)
            {
                // A frame between stings moves time past the repeat guard, which would otherwise
                // drop a sting.
                host.Frame();
                // New notes are appended, so the entries from this index on are the ones this
                // sting added. A sting may add more than one.
                var count = Sound.ChordSoundsInScene.Count;
                Sound.TriggerChordSound(action);
                Assert.True(Sound.ChordSoundsInScene.Count > count, $"{action} played no note");
                for (var i = count; i < Sound.ChordSoundsInScene.Count; i++)
                {
                    var played = Sound.ChordSoundsInScene[i];
                    var clip = played.GetComponent<AudioSource>()!.Clip!;
                    Assert.Same(SoundBank.Get(clip.Name), clip);
                    Assert.Equal("Sound Clip: " + clip.Name, played.Name);
                    seen.Add(clip.Name);
                }
            }
        }
        // Guards the test itself: with too few different clips, the loop would not have gone past
        // the names the manager keeps to hand.
        Assert.True(seen.Count > 16, $"only {seen.Count} notes");
    }

    // Trees in the forest, and the notes it plays: counter + 2 x chunk, the counter flipping between notes.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    public void A_forest_plays_one_note_per_four_trees_of_its_first_seven(int trees, int notes)
    {
        // The loop below works out the expected table keys on its own. With the counter at 0, nine
        // trees are cut to 7: the first note has key 0 + 2 x 4 = 8, the counter flips to 1, and
        // the 3 trees left give 1 + 2 x 3 = 7. Four trees give key 8 alone, as nothing is left
        // over.
        using var host = BoardKit.StartBoard();
        // Read before the sting is triggered, because playing the notes moves this counter on.
        var counter = Sound.ChordActionIndex("Forest");
        var table = Data.Chords.Values[Data.Chords.Keys.ToList().IndexOf("BbM7")].Forest;
        var n = Math.Min(trees, 7);
        var keys = new List<int>();
        for (var c = counter; n >= 1; n -= 4)
        {
            keys.Add(c + 2 * Math.Min(n, 4));
            c = c <= 0 ? 1 : 0;
        }
        var before = Now(host);

        Sound.TriggerChordSound("Forest", trees);
        // Half a second is enough for the second note, which follows the first by about 0.312 s.
        host.RunSeconds(0.5f);

        var played = PlaysSince(host, before, "note:");
        Assert.Equal(notes, played.Count);
        Assert.Equal(keys.Select(k => table.Values[k]), played.Select(p => p.Clip));
        Assert.All(played, p => Assert.Equal(0.8f, p.Volume));
        // The second note may come late by up to a thirtieth of a second, but not early.
        if (notes == 2) Assert.InRange(played[1].Time - played[0].Time, 0.312, 0.312 + 1.0 / 30);
        // Each note flips the counter between 0 and 1, so one note leaves it on the other value
        // and two bring it back to where it began.
        Assert.Equal(notes % 2 == 1 ? (counter <= 0 ? 1 : 0) : counter <= 0 ? 0 : 1, Sound.ChordActionIndex("Forest"));
    }

    /// <summary>
    /// Two more stings than the table has entries, so the last two notes must be the table's first
    /// two again. The expected list holds only while the action's counter starts at the first entry
    /// and the chord stays the first one for the whole loop.
    /// </summary>
    [Fact]
    public void Notes_of_an_action_run_up_its_table_and_start_again_at_its_end()
    {
        using var host = BoardKit.StartBoard();
        var table = Data.Chords.Values[0].Heal;
        var before = Now(host);
        for (var i = 0; i < table.Count + 2; i++)
        {
            Sound.TriggerChordSound("Heal");
            // Without this frame the repeat guard would swallow every sting after the first.
            host.Frame();
        }
        var played = PlaysSince(host, before, "note:").Select(p => p.Clip).ToList();
        Assert.Equal(table.Values.Concat(table.Values.Take(2)), played);
    }

    /// <summary>
    /// The guard looks at the kind of play as well as the clip, and at the action of a sting. Of
    /// the four effect calls only the second "sfx" in the same instant is dropped: the "chord" one
    /// counts as different, and the last comes a frame later, which leaves 3. The stings go the
    /// same way: Heal, Level, and Level again after the frame make 3, with the second Heal dropped.
    /// </summary>
    [Fact]
    public void The_same_effect_or_the_same_sting_twice_within_a_hundredth_of_a_second_plays_once()
    {
        using var host = BoardKit.StartBoard();
        var before = Now(host);
        Sound.PlaySoundOnce(Data.ColumnMoving, "sfx", "");
        Sound.PlaySoundOnce(Data.ColumnMoving, "sfx", "");
        Sound.PlaySoundOnce(Data.ColumnMoving, "chord", "");
        Sound.TriggerChordSound("Heal");
        Sound.TriggerChordSound("Heal");
        Sound.TriggerChordSound("Level");
        host.Frame();
        Sound.PlaySoundOnce(Data.ColumnMoving, "sfx", "");
        Sound.TriggerChordSound("Level");

        var plays = PlaysSince(host, before);
        Assert.Equal(3, plays.Count(p => p.Clip == Data.ColumnMoving.Clip));
        Assert.Equal(3, plays.Count(p => p.Clip.StartsWith("note:")));
    }

    // A slot played again, after its name was changed to another effect, set back, or the bank forgot its clips:
    // each play sounds the clip the bank holds for the slot's name at that moment, on an object named after it.
    [Theory]
    [InlineData("again")]
    [InlineData("renamed")]
    [InlineData("renamed and back")]
    [InlineData("same name, new text")]
    [InlineData("forgotten")]
    public void An_effect_slot_always_plays_the_clip_the_bank_holds_for_its_name(string change)
    {
        // The slot is the test's own, so renaming it leaves the shared sound data untouched.
        using var host = BoardKit.StartBoard();
        var slot = new AudioReferenceFile.ClipNVolume(Data.ColumnMoving.Clip, 0.5f);
        var other = Data.TileShatter.Clip;
        Assert.NotEqual(slot.Clip, other);
        var first = Played(host, slot);
        Assert.Same(SoundBank.Get(slot.Clip), first);
        switch (change)
        {
            case "renamed": slot.Clip = other; break;
            case "renamed and back":
                slot.Clip = other;
                // Playing under the other name in between makes the slot's last played clip the
                // wrong one for the name it is then given back.
                Assert.Same(SoundBank.Get(other), Played(host, slot));
                slot.Clip = Data.ColumnMoving.Clip;
                break;
            // Builds an equal string that is a different object, so the right clip must be found
            // whether names are compared by reference or by content.
            case "same name, new text": slot.Clip = new string(slot.Clip.AsSpan()); break;
            case "forgotten": SoundBank.Forget(); break;
        }
        var before = Now(host);
        var second = Played(host, slot);
        host.Frame();
        var held = SoundBank.Get(slot.Clip);
        Assert.NotNull(held);
        Assert.Same(held, second);
        // After a forget the bank has to hand out a new clip object, so a slot still holding its
        // old clip would be caught here.
        if (change == "forgotten") Assert.NotSame(first, second);
        Assert.Equal(held!.Name, PlaysSince(host, before, "sfx:").Last().Clip);
    }

    // Plays the slot as an effect a frame after the last play and answers the clip its one-shot took, checking the
    // one-shot's object is named after it.
    private static AudioClip? Played(HeadlessHost host, AudioReferenceFile.ClipNVolume slot)
    {
        // The frame gets past the repeat guard, and it runs before the count is taken so that
        // whatever it sweeps from the list does not upset the comparison.
        host.Frame();
        var count = Sound.SoundsInScene.Count;
        Sound.PlaySoundOnce(slot, "sfx", "");
        Assert.Equal(count + 1, Sound.SoundsInScene.Count);
        // The count rose by exactly one and new objects go to the end, so the last entry is this
        // play.
        var played = Sound.SoundsInScene[^1];
        var source = played.GetComponent<AudioSource>()!;
        Assert.Equal("Sound Clip: " + source.Clip!.Name, played.Name);
        return source.Clip;
    }

    // Water tiles among the last twenty placements, and the water ambience's level as a part of its full level.
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0.325f)]
    [InlineData(3, 0.6f)]
    [InlineData(4, 0.825f)]
    [InlineData(5, 1f)]
    [InlineData(11, 1f)]
    [InlineData(12, 0.825f)]
    [InlineData(13, 0.6f)]
    [InlineData(14, 0.325f)]
    [InlineData(15, 0f)]
    [InlineData(20, 0f)]
    public void The_water_ambience_swells_with_a_few_ponds_and_fades_when_water_is_everywhere(int water, float level)
    {
        // Checks the curve by itself first, then the whole path from placements to a sounding
        // source. The cases mirror each other around 8 tiles: 4 and 12 both give 0.825, 2 and 14
        // both give 0.325.
        Assert.Equal(level, SoundManager.WaterTarget(water), 4);
        using var host = BoardKit.StartBoard();
        // Twenty placements replace the whole window, so nothing of its starting content is left
        // in the count. They all fall in one instant, yet each one counts, even where the repeat
        // guard keeps its sound from playing again.
        for (var i = 0; i < 20; i++)
            Sound.PlaySoundForUpgrade(i < water ? UpgradeBase.UpgradeTypes.Water : UpgradeBase.UpgradeTypes.TreeGreen, 1);
        Assert.Equal(water, Sound.RecentWaterTiles);
        // The level moves towards its target over time; four seconds let it arrive from silence
        // even at full level.
        host.RunSeconds(4f);
        Assert.Equal(level * Sound.WaterAmbienceMaxVol, Sound.WaterAmbienceVol, 3);
        // A source that has faded to zero must be stopped, not left running silently.
        Assert.Equal(level > 0f, Sound.WaterAmbience!.IsPlaying);
    }

    /// <summary>
    /// The window is a string of one letter per placement, newest last, and starts as twenty "t".
    /// After 25 waters it holds twenty "w"; the forest and the tree push out two of them, which
    /// leaves 18 "w", then "f" and "t". The house adds no letter and so pushes nothing out.
    /// </summary>
    [Fact]
    public void The_water_window_keeps_the_last_twenty_placements()
    {
        using var host = BoardKit.StartBoard();
        Assert.Equal("tttttttttttttttttttt", Sound.RecentTiles);
        for (var i = 0; i < 25; i++) Sound.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.Water, 1);
        Assert.Equal(20, Sound.RecentWaterTiles);
        Sound.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.Forest, 3);
        Sound.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.TreeBlue, 1);
        Sound.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.House, 1); // no letter
        Assert.Equal("wwwwwwwwwwwwwwwwwwft", Sound.RecentTiles);
        Assert.Equal(18, Sound.RecentWaterTiles);
    }

    // Piece type, then the effect clip and the sting's action it plays ("" for none).
    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.Dirt, "sfx:DownGradeGrass", "Dirt")]
    [InlineData(UpgradeBase.UpgradeTypes.Grass, "sfx:DownGradeGrass", "")]
    [InlineData(UpgradeBase.UpgradeTypes.Water, "sfx:Water", "Water")]
    [InlineData(UpgradeBase.UpgradeTypes.TreeRed, "sfx:Tree", "Tree")]
    [InlineData(UpgradeBase.UpgradeTypes.Forest, "sfx:TreeCombo", "Forest")]
    [InlineData(UpgradeBase.UpgradeTypes.House, "", "ItemAppears")]
    [InlineData(UpgradeBase.UpgradeTypes.TreeHouse, "sfx:TreeHouseCombo", "House")]
    [InlineData(UpgradeBase.UpgradeTypes.WaterHouse, "sfx:WaterHouseCombo", "House")]
    [InlineData(UpgradeBase.UpgradeTypes.Totem, "sfx:TreeTotemCombo", "ItemAppears")]
    [InlineData(UpgradeBase.UpgradeTypes.Polluted, "", "BadThingAppearing")]
    [InlineData(UpgradeBase.UpgradeTypes.TotemUp, "", "Totem")]
    [InlineData(UpgradeBase.UpgradeTypes.TreePink, "", "")]
    public void Every_piece_type_has_its_placement_sound_and_none_warns_of_a_missing_volume(UpgradeBase.UpgradeTypes type, string effect, string action)
    {
        using var host = BoardKit.StartBoard();
        var before = Now(host);
        Sound.PlaySoundForUpgrade(type, 1);

        // No frame has run since the placement, so the effect and the note must both start within
        // the call itself.
        var plays = PlaysSince(host, before);
        Assert.Equal(effect == "" ? [] : new[] { effect }, plays.Where(p => p.Clip.StartsWith("sfx:")).Select(p => p.Clip));
        // More than one note would make this throw, so it also checks that a placement with a
        // count of 1 plays a single note at most.
        var note = plays.Where(p => p.Clip.StartsWith("note:")).Select(p => p.Clip).SingleOrDefault();
        if (action == "") Assert.Null(note);
        else Assert.Contains(note, Data.Chords.Values[0].ForAction(action).Values);
        // A clip without a volume entry is only logged, not thrown, so the log has to be searched
        // for it.
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Message.StartsWith("Missing volume information"));
    }

    /// <summary>
    /// Winter is triggered while autumn's loop still sounds. No frame runs before the checks that
    /// follow, so the call itself must put in the new clip and have the source playing again.
    /// </summary>
    [Fact]
    public void Weather_swaps_the_loop_of_a_sounding_ambience_and_keeps_it_sounding()
    {
        using var host = BoardKit.StartBoard();
        Sound.TriggerWeather(SeasonType.Autumn, 20);
        host.RunSeconds(2f);
        var weather = Sound.WeatherAmbience!;
        Assert.True(weather.IsPlaying);
        Assert.Equal(Data.Windy.Clip, weather.Clip!.Name);
        Assert.Equal(0.5f * Data.Windy.Volume, Sound.WeatherAmbienceVol, 2);
        // Weather also holds the day ambience below its full level while it lasts.
        Assert.True(Sound.DayAmbienceVol < Sound.DayAmbienceMaxVol);

        Sound.TriggerWeather(SeasonType.Winter, 3);
        Assert.True(weather.IsPlaying);
        Assert.Equal(Data.Blizzard.Clip, weather.Clip!.Name);
        host.RunSeconds(8f);
        Assert.False(weather.IsPlaying); // the weather is over and its loop has faded out

        // A season value the manager has no case for is refused with an exception that names the
        // argument.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Sound.TriggerWeather((SeasonType)4, 10));
        Assert.Equal("season", error.ParamName);
    }

    /// <summary>
    /// The manager reacts to a change of the clock's day flag, not to its value. The flag stays
    /// false for seven seconds, yet the night effect may appear only once in the list.
    /// </summary>
    [Fact]
    public void Dawn_and_dusk_ring_their_effects_once_each_and_the_night_ambience_takes_over()
    {
        using var host = BoardKit.StartBoard();
        // Lets the day ambience reach its full level first, so that its later silence is a real
        // fade.
        host.RunSeconds(8f);
        Assert.Equal(Sound.DayAmbienceMaxVol, Sound.DayAmbienceVol, 3);
        var before = Now(host);
        Clock.IsDayTime = false;
        host.RunSeconds(7f);
        Assert.Equal(Sound.NightAmbienceMaxVol, Sound.NightAmbienceVol, 3);
        Assert.False(Sound.DayAmbience!.IsPlaying);
        Clock.IsDayTime = true;
        // One frame is enough for the manager to notice the change, ring the day effect and start
        // the day ambience again.
        host.Frame();

        Assert.Equal([Data.StartNight.Clip, Data.StartDay.Clip], PlaysSince(host, before, "sfx:Start").Select(p => p.Clip));
        Assert.True(Sound.DayAmbience.IsPlaying);
    }

    /// <summary>
    /// Muting has two sides: loops already sounding fade out within two seconds, and new effects
    /// and stings are not played at all, so the recorder stays empty.
    /// </summary>
    [Fact]
    public void Muted_effects_fade_every_ambience_out_and_play_no_effect()
    {
        using var host = BoardKit.StartBoard();
        // The ambience must be sounding before the mute, or the check that it stopped would prove
        // nothing.
        host.RunSeconds(7f);
        Assert.True(Sound.DayAmbience!.IsPlaying);
        SoundManager.SFXMuted = true;
        host.RunSeconds(2f);
        Assert.False(Sound.DayAmbience.IsPlaying);
        var before = Now(host);
        Sound.PlaySoundOnce(Data.TileShatter, "sfx", "");
        Sound.TriggerChordSound("Heal");
        Assert.Empty(PlaysSince(host, before));
    }
}
