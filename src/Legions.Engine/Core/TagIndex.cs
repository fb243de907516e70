namespace Legions.Engine.Core;

/// <summary>
/// The live objects of each tag, in creation order (instance ids grow with creation), so a search by
/// tag reads only the objects that carry it. Untagged objects are not indexed.
/// </summary>
internal static class TagIndex
{
    private static readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    private static readonly List<GameObject> none = [];

    public static List<GameObject> Of(string tag) => byTag.TryGetValue(tag, out var list) ? list : none;

    public static void Move(GameObject go, string from, string to)
    {
        RemoveFrom(go, from);
        if (to == GameObject.Untagged) return;
        if (!byTag.TryGetValue(to, out var list)) byTag[to] = list = [];
        // New objects come last; a re-tagged old one is placed by its id.
        int at = list.Count;
        while (at > 0 && list[at - 1].InstanceId > go.InstanceId) at--;
        list.Insert(at, go);
    }

    public static void Remove(GameObject go) => RemoveFrom(go, go.Tag);

    private static void RemoveFrom(GameObject go, string tag)
    {
        if (tag == GameObject.Untagged || !byTag.TryGetValue(tag, out var list)) return;
        int i = list.LastIndexOf(go);
        if (i >= 0) list.RemoveAt(i);
    }

    public static void Clear() => byTag.Clear();
}
