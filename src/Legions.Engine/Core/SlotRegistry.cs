namespace Legions.Engine.Core;

/// <summary>A member of a <see cref="SlotRegistry{T}"/>: it keeps its own place in the list (-1 when out).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// An unordered list whose members know their own place, so joining and leaving cost O(1) however many
/// there are: the last member moves into the leaver's place. For the renderer's registries of live parts.
/// </summary>
internal sealed class SlotRegistry<T> where T : class, ISlotted
{
    private readonly List<T> items = [];

    public IReadOnlyList<T> All => items;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= items.Count || items[i] != item) return;
        var last = items[^1];
        items[i] = last;
        last.Slot = i;
        items.RemoveAt(items.Count - 1);
        item.Slot = -1;
    }

    public void Clear()
    {
        foreach (var item in items) item.Slot = -1;
        items.Clear();
    }
}
