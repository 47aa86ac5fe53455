/*
 * Checks that IndexedSet keeps each element's position inside the element itself, through a
 * reference to its Place field. Filled builds a set of items named a, b, c and so on, and Names
 * joins the names in set order, so a whole arrangement can be compared as one string. The tests
 * then remove, add again, clear and probe with a foreign item, checking that Place follows the
 * slot and returns to -1 outside the set.
 */
namespace Kraw.Engine.Tests.Core;

public class IndexedSetTests
{
    private sealed class Item(string name)
    {
        /// <summary>
        /// Starts at -1, the same value the tests expect after removal or clearing, so a new item
        /// counts as outside.
        /// </summary>
        public int Place = -1;
        public readonly string Name = name;
        public override string ToString() => Name;
    }

    private static (IndexedSet<Item> Set, Item[] Items) Filled(int count)
    {
        // The lambda returns the field by reference, which lets the set write positions into the
        // item as well as read them.
        var set = new IndexedSet<Item>(static i => ref i.Place);
        var items = Enumerable.Range(0, count).Select(i => new Item(((char)('a' + i)).ToString())).ToArray();
        foreach (var item in items) Assert.True(set.Add(item));
        return (set, items);
    }

    private static string Names(IndexedSet<Item> set) => string.Concat(set.AsSpan().ToArray().Select(i => i.Name));

    /// <summary>
    /// From abcde, Remove at 0 moves the last element into the gap and gives ebcd, while
    /// RemoveKeepingOrder shifts the rest down to bcde. Removing the last one, at 4, moves nothing.
    /// </summary>
    [Theory]
    [InlineData(0, false, "ebcd")]
    [InlineData(4, false, "abcd")]
    [InlineData(2, false, "abed")]
    [InlineData(0, true, "bcde")]
    [InlineData(2, true, "abde")]
    public void Removal_fills_the_gap_from_the_end_or_keeps_the_order_and_every_element_knows_its_place(int removed, bool keepOrder, string left)
    {
        var (set, items) = Filled(5);
        Assert.True(keepOrder ? set.RemoveKeepingOrder(items[removed]) : set.Remove(items[removed]));
        Assert.Equal(left, Names(set));
        Assert.Equal(-1, items[removed].Place);
        Assert.False(set.Contains(items[removed]));
        for (int i = 0; i < set.Count; i++) Assert.Equal(i, set[i].Place);
    }

    [Fact]
    public void An_element_joins_once_and_leaves_once()
    {
        var (set, items) = Filled(2);
        Assert.False(set.Add(items[1]));
        Assert.Equal(2, set.Count);
        Assert.True(set.Remove(items[1]));
        Assert.False(set.Remove(items[1]));
        Assert.False(set.RemoveKeepingOrder(items[1]));
    }

    [Fact]
    public void An_index_that_points_at_another_element_is_not_membership()
    {
        // What a copied object carries: the place of its original.
        var (set, items) = Filled(3);
        // Place is 1 here, but slot 1 holds b, so membership has to compare the element in the
        // slot and not just test the index. Add then overwrites the stale 1 and appends x at 3.
        var stranger = new Item("x") { Place = items[1].Place };
        Assert.False(set.Contains(stranger));
        Assert.False(set.Remove(stranger));
        Assert.True(set.Add(stranger));
        Assert.Equal("abcx", Names(set));
    }

    [Fact]
    public void Clearing_sends_every_element_back_outside_and_the_set_grows_past_its_first_room()
    {
        var (set, items) = Filled(40);
        Assert.Equal(40, set.Count);
        set.Clear();
        Assert.Equal(0, set.Count);
        Assert.All(items, i => Assert.Equal(-1, i.Place));
    }
}
