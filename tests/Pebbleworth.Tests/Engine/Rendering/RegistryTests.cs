/*
 * Tests Registry on small named items, without a host or scene. The registry writes each item's
 * place into its RegistryIndex, and the tests check that these indices, the join order and the
 * count still agree after items leave and return. The last test looks at the length of the list
 * behind it, which must stay bounded even when nobody reads the items.
 */
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>The registries of renderers, colliders and cameras: join order kept through removals in bursts.</summary>
public class RegistryTests
{
    private sealed class Item(string name) : IRegistered
    {
        public string Name { get; } = name;
        /// <summary>
        /// Starts at −1, which is no valid place in a list; the registry sets it from then on.
        /// </summary>
        public int RegistryIndex { get; set; } = -1;
        public override string ToString() => Name;
    }

    // Items joined a..f; the ones removed (in that order) before the list is read.
    [Theory]
    [InlineData("b d", "a c e f")]
    [InlineData("f", "a b c d e")]
    [InlineData("a b c d e f", "")]
    [InlineData("e b f a", "c d")]
    public void Removals_keep_the_others_in_the_order_they_joined(string removed, string kept)
    {
        var registry = new Registry<Item>();
        var items = "abcdef".Select(c => new Item(c.ToString())).ToList();
        foreach (var item in items) Assert.True(registry.Add(item));
        // Taken after the joins, so the check at the end shows that the removals alone raised it.
        var version = registry.Version;

        // The items are not read between removals, so the gaps pile up until Count and Items are
        // looked at below.
        foreach (var name in removed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = items.Single(i => i.Name == name);
            Assert.True(registry.Remove(item));
            Assert.False(registry.Remove(item)); // already gone
            Assert.False(registry.Contains(item));
        }

        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Length, registry.Count);
        Assert.Equal(expected, registry.Items.Select(i => i.Name));
        for (var i = 0; i < registry.Count; i++)
        {
            // Removing "e b f a" leaves c and d, whose indices must move from 2 and 3 down to 0
            // and 1.
            Assert.Equal(i, registry[i].RegistryIndex);
            Assert.True(registry.Contains(registry[i]));
        }
        Assert.True(registry.Version > version);
    }

    [Fact]
    public void An_item_back_after_leaving_joins_at_the_end_and_a_copy_with_a_stale_index_is_absent()
    {
        var registry = new Registry<Item>();
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        registry.Add(a);
        registry.Add(b);
        registry.Add(c);
        registry.Remove(a);

        Assert.True(registry.Add(a));
        Assert.False(registry.Add(a));
        Assert.Equal(new[] { "b", "c", "a" }, registry.Items.Select(i => i.Name));
        // The copy carries b's index without having joined, so the registry must check which item
        // stands at that place and not trust the number. Otherwise Remove would throw out b.
        var copy = new Item("b copy") { RegistryIndex = b.RegistryIndex };
        Assert.False(registry.Contains(copy));
        Assert.False(registry.Remove(copy));
        Assert.Equal(3, registry.Count);
    }

    [Fact]
    public void A_registry_nobody_reads_stays_near_its_size_while_items_come_and_go()
    {
        // A headless game never reads the renderers' lists: pooled tiles going on and off must not lengthen them.
        var registry = new Registry<Item>();
        var steady = Enumerable.Range(0, 100).Select(i => new Item("s" + i)).ToList();
        foreach (var item in steady) registry.Add(item);
        var pool = Enumerable.Range(0, 20).Select(i => new Item("p" + i)).ToList();
        for (var round = 0; round < 5000; round++)
        {
            // Each pooled item comes up every 20 rounds, joining on one visit and leaving on the
            // next.
            var item = pool[round % pool.Count];
            if (registry.Contains(item)) registry.Remove(item);
            else registry.Add(item);
            if (round % 7 == 0) registry.Remove(steady[round % steady.Count]);
            // Puts back the item taken out three rounds earlier: round 14 removes s14 and round 17
            // returns it.
            if (round % 7 == 3) registry.Add(steady[(round - 3) % steady.Count]);
        }

        // Must come before Items is read, since the point is the length without a reader. The
        // rounds end with 99 items, so at most 262 places are allowed; over 3,300 joins would
        // otherwise have piled up.
        Assert.InRange(registry.Length, registry.Count, 2 * registry.Count + 64);
        var names = registry.Items.Select(i => i.Name).ToList();
        Assert.Equal(registry.Count, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        for (var i = 0; i < registry.Count; i++) Assert.Equal(i, registry[i].RegistryIndex);
    }
}
