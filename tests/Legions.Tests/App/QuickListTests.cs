/*
 * Pins how QuickList manages its public buffer: when it grows, when it is trimmed or dropped, and
 * which slots stay filled after a removal. The tests compare buffer references as well as
 * contents, because callers can see whether an array was replaced.
 */
using Legions.App;

namespace Legions.Tests.App;

public sealed class QuickListTests
{
    [Fact]
    public void Buffer_grows_from_8_to_32_to_64_and_ToArray_trims_it()
    {
        var list = new QuickList<int>();
        Assert.Equal(8, list.buffer!.Length);
        var lengths = new List<int>();
        for (var i = 0; i < 33; i++)
        {
            list.Add(i);
            if (lengths.Count == 0 || lengths[^1] != list.buffer!.Length) lengths.Add(list.buffer!.Length);
        }

        // The ninth item forces the step to 32 and the 33rd the step to 64.
        Assert.Equal([8, 32, 64], lengths);
        var array = list.ToArray()!;
        Assert.Equal(Enumerable.Range(0, 33), array);
        // ToArray hands out the list's own trimmed buffer, so a later write through either is seen
        // by both.
        Assert.Same(array, list.buffer);
    }

    [Fact]
    public void Remove_takes_the_first_equal_item_and_shifts_the_rest_down()
    {
        var list = new QuickList<string>(4);
        foreach (var s in new[] { "a", "b", "a", "c" }) list.Add(s);

        list.Remove("a");

        Assert.Equal(3, list.Count);
        Assert.Equal(["b", "a", "c", "c"], list.buffer!); // the old last slot keeps its reference
        list.Remove("zz");
        // With three items, index 3 is just past the end; it and -1 are ignored, as is removing an
        // absent value.
        list.RemoveAt(3);
        list.RemoveAt(-1);
        Assert.Equal(3, list.Count);
        list.RemoveAt(1);
        Assert.Equal(["b", "c"], list.ToArray()!);
    }

    [Fact]
    public void Clear_keeps_the_buffer_Release_and_an_empty_trim_drop_it()
    {
        var list = new QuickList<int>(2);
        list.Add(1);
        var buffer = list.buffer;

        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Same(buffer, list.buffer);
        // Trimming an empty list drops the buffer, which is why the next Add has to allocate.
        Assert.Null(list.ToArray());

        list.Add(5);
        Assert.Equal(32, list.buffer!.Length); // no buffer grows straight to 32
        list.Release();
        Assert.Null(list.buffer);
        list.Remove(5);
        list.RemoveAt(0);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_full_buffer_is_kept_by_trim_and_the_indexer_writes_through()
    {
        var list = new QuickList<int>(2);
        list.Add(1);
        list.Add(2);
        var buffer = list.buffer;
        list[1] = 9;

        list.Trim();

        Assert.Same(buffer, list.buffer);
        Assert.Equal([1, 9], list.ToArray()!);
        Assert.Throws<IndexOutOfRangeException>(() => list[2]);
    }
}
