namespace Legions.App;

/// <summary>
/// A growable array that hands out its buffer: the indexer reads and writes the buffer directly
/// (bounded by the buffer, not by <see cref="Count"/>), and <see cref="ToArray"/> returns it trimmed.
/// </summary>
public class QuickList<T>
{
    public T[]? buffer;
    public int size;

    public QuickList() : this(8) { }

    public QuickList(int size) => buffer = new T[size];

    public int Count => size;

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Grows to twice the length, at least 32.</summary>
    public void AllocateMore()
    {
        var grown = buffer is null ? new T[32] : new T[Math.Max(buffer.Length << 1, 32)];
        if (buffer is not null && size > 0) Array.Copy(buffer, grown, size);
        buffer = grown;
    }

    /// <summary>Forgets the items; the buffer stays.</summary>
    public void Clear() => size = 0;

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    /// <summary>Removes the first item equal to <paramref name="item"/>.</summary>
    public void Remove(T item)
    {
        if (buffer is null) return;
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (!comparer.Equals(buffer[i], item)) continue;
            RemoveAt(i);
            return;
        }
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size) return;
        size--;
        buffer[index] = default!;
        for (var i = index; i < size; i++) buffer[i] = buffer[i + 1];
    }

    /// <summary>Shrinks the buffer to the items; an empty list drops it.</summary>
    public void Trim()
    {
        if (size > 0)
        {
            if (buffer is not null && size < buffer.Length)
            {
                var exact = new T[size];
                Array.Copy(buffer, exact, size);
                buffer = exact;
            }
        }
        else
        {
            buffer = null;
        }
    }

    /// <summary>The trimmed buffer itself (none for an empty list).</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }
}
