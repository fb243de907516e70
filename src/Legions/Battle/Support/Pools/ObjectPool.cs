namespace Legions.Core;

/// <summary>
/// Reusable plain objects per type, most recently returned first. Nothing is reset on the way in or out
/// except the two list helpers, which hand out empty lists.
/// </summary>
public static class ObjectPool
{
    private static class Idle<T>
    {
        public static List<T>? Items;
    }

    public static T Take<T>() where T : class, new()
    {
        var items = Idle<T>.Items;
        if (items is not { Count: > 0 }) return new T();
        var last = items[^1];
        items.RemoveAt(items.Count - 1);
        return last;
    }

    public static void Return<T>(T? obj) where T : class
    {
        if (obj is null) return;
        (Idle<T>.Items ??= []).Add(obj);
    }

    /// <summary>Drops every idle instance of the type.</summary>
    public static void ReleaseAll<T>() where T : class => Idle<T>.Items?.Clear();

    public static int IdleCount<T>() where T : class => Idle<T>.Items?.Count ?? 0;

    public static List<long> TakeListLong()
    {
        var list = Take<List<long>>();
        list.Clear();
        return list;
    }

    public static List<int> TakeListInt()
    {
        var list = Take<List<int>>();
        list.Clear();
        return list;
    }
}
