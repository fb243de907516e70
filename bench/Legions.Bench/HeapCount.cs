using System.Diagnostics;
using System.Globalization;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Runtime;

namespace Legions.Bench;

/// <summary>
/// The managed heap of this process counted by type: after a full compacting collection (so only what is
/// still reachable is left), the runtime writes a dump of the process and the dump's heap is walked object
/// by object. Two counts taken at different points of a long run show which types grew between them —
/// a leak grows its types with the runs, a larger working set grows them with the work.
/// </summary>
internal static class HeapCount
{
    public readonly record struct Entry(long Count, long Bytes);

    /// <summary>
    /// Objects and bytes per type name, or the reason no count could be taken; with <paramref name="holders"/>,
    /// also the <paramref name="holders"/> largest types' bytes by what refers to them (holding type and field;
    /// an object two things refer to counts under both); with <paramref name="pathsTo"/>, the shortest chains of
    /// holders from the roots to that type's objects, the most common first. The dump is read by a process of its own, so reading
    /// it adds nothing to this one's memory.
    /// </summary>
    public static (Dictionary<string, Entry>? Types, Dictionary<string, Entry>? Holders, List<string> Paths, string? Error) Take(int holders = 0, string? pathsTo = null)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        string path = Path.Combine(Path.GetTempPath(), $"legions-heap-{Environment.ProcessId}-{Guid.NewGuid():N}.dmp");
        try
        {
            new DiagnosticsClient(Environment.ProcessId).WriteDump(DumpType.WithHeap, path);
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(HeapCount).Assembly.Location);
            foreach (var arg in new[] { Command, path, holders.ToString(CultureInfo.InvariantCulture), pathsTo ?? "" }) start.ArgumentList.Add(arg);
            using var reader = Process.Start(start)!;
            var errors = reader.StandardError.ReadToEndAsync();
            var types = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var by = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var paths = new List<string>();
            while (reader.StandardOutput.ReadLine() is { } line)
            {
                var f = line.Split('\t', 4);
                if (f.Length != 4) continue;
                if (f[0] == "P") { paths.Add($"  {f[2]} {pathsTo} held by: {f[3]}"); continue; }
                (f[0] == "H" ? by : types)[f[3]] = new Entry(long.Parse(f[2], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture));
            }
            reader.WaitForExit();
            if (reader.ExitCode != 0) return (null, null, [], errors.Result.Trim());
            return (types, holders > 0 ? by : null, paths, null);
        }
        catch (Exception e) when (e is DiagnosticsClientException or IOException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            return (null, null, [], e.Message);
        }
        finally
        {
            try { File.Delete(path); }
            catch (IOException) { }
        }
    }

    /// <summary>The benchmark's command that reads a dump for <see cref="Take"/>.</summary>
    public const string Command = "heap-count";

    /// <summary>
    /// Reads the dump at <paramref name="path"/> and prints a line a type (<c>T bytes count name</c>, tab-separated),
    /// then for the <paramref name="holders"/> largest types a line a holder (<c>H bytes count type &lt;- holder.field</c>); 0 on success.
    /// </summary>
    public static int Print(string path, int holders, string pathsTo)
    {
        try
        {
            using var target = DataTarget.LoadDump(path);
            // The runtime's own inspection library sits beside it; this is the runtime that wrote the dump.
            string dac = Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(),
                OperatingSystem.IsWindows() ? "mscordaccore.dll" : OperatingSystem.IsMacOS() ? "libmscordaccore.dylib" : "libmscordaccore.so");
            using var runtime = File.Exists(dac) ? target.ClrVersions[0].CreateRuntime(dac, ignoreMismatch: true) : target.ClrVersions[0].CreateRuntime();
            var types = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var obj in runtime.Heap.EnumerateObjects())
            {
                if (!obj.IsValid || obj.IsFree) continue;
                Add(types, obj.Type?.Name ?? "(unknown)", (long)obj.Size);
            }
            Write("T", types);
            if (pathsTo.Length > 0) WritePaths(runtime.Heap, pathsTo);
            if (holders <= 0) return 0;
            var largest = types.OrderByDescending(t => t.Value.Bytes).Take(holders).Select(t => t.Key).ToHashSet(StringComparer.Ordinal);
            var by = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var obj in runtime.Heap.EnumerateObjects())
            {
                if (!obj.IsValid || obj.IsFree || obj.Type is null) continue;
                foreach (var r in obj.EnumerateReferencesWithFields(carefully: false, considerDependantHandles: false))
                {
                    if (r.Object.Type?.Name is not { } held || !largest.Contains(held)) continue;
                    Add(by, $"{held} <- {obj.Type.Name}{(r.Field is { } f ? "." + f.Name : "[]")}", (long)r.Object.Size);
                }
            }
            Write("H", by);
            return 0;
        }
        catch (Exception e) when (e is IOException or ClrDiagnosticsException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        // Breadth first from the roots: the shortest chain of holders to every object of the type, the chains
        // counted by their types and fields (the most common first).
        static void WritePaths(ClrHeap heap, string typeName)
        {
            var from = new Dictionary<ulong, (ulong Parent, string Step)>();
            var queue = new Queue<ulong>();
            foreach (var root in heap.EnumerateRoots())
            {
                if (root.Object.Address == 0 || from.ContainsKey(root.Object.Address)) continue;
                from[root.Object.Address] = (0, $"[{root.RootKind}] {root.Object.Type?.Name}");
                queue.Enqueue(root.Object.Address);
            }
            var chains = new Dictionary<string, int>(StringComparer.Ordinal);
            while (queue.Count > 0)
            {
                var obj = heap.GetObject(queue.Dequeue());
                if (!obj.IsValid || obj.Type is null) continue;
                if (obj.Type.Name == typeName)
                {
                    var steps = new List<string>();
                    for (ulong a = obj.Address; a != 0; a = from[a].Parent) steps.Add(from[a].Step);
                    steps.Reverse();
                    string chain = string.Join(" -> ", steps);
                    chains[chain] = chains.GetValueOrDefault(chain) + 1;
                }
                foreach (var r in obj.EnumerateReferencesWithFields(carefully: false, considerDependantHandles: true))
                {
                    if (r.Object.Address == 0 || from.ContainsKey(r.Object.Address)) continue;
                    from[r.Object.Address] = (obj.Address, $"{(r.Field is { } f ? "." + f.Name : "[]")} {r.Object.Type?.Name}");
                    queue.Enqueue(r.Object.Address);
                }
            }
            foreach (var (chain, n) in chains.OrderByDescending(c => c.Value).Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"P\t0\t{n}\t{chain}"));
        }

        static void Write(string kind, Dictionary<string, Entry> rows)
        {
            foreach (var (name, e) in rows) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind}\t{e.Bytes}\t{e.Count}\t{name}"));
        }
    }

    private static void Add(Dictionary<string, Entry> into, string key, long bytes)
    {
        into.TryGetValue(key, out var e);
        into[key] = new Entry(e.Count + 1, e.Bytes + bytes);
    }

    /// <summary>The <paramref name="rows"/> largest types by bytes: <c>bytes_kb,count,type</c>.</summary>
    public static IEnumerable<string> Largest(Dictionary<string, Entry> types, int rows) =>
        types.OrderByDescending(t => t.Value.Bytes).Take(rows)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"  {t.Value.Bytes / 1024.0,10:0.0} KB {t.Value.Count,9} {t.Key}"));

    /// <summary>The types whose bytes changed most from <paramref name="before"/> to <paramref name="after"/>: <c>+kb,+count,type</c>.</summary>
    public static IEnumerable<string> Growth(Dictionary<string, Entry> before, Dictionary<string, Entry> after, int rows) =>
        after.Keys.Union(before.Keys)
            .Select(k =>
            {
                before.TryGetValue(k, out var b);
                after.TryGetValue(k, out var a);
                return (Type: k, Bytes: a.Bytes - b.Bytes, Count: a.Count - b.Count);
            })
            .Where(d => d.Bytes != 0 || d.Count != 0)
            .OrderByDescending(d => Math.Abs(d.Bytes)).Take(rows)
            .Select(d => string.Create(CultureInfo.InvariantCulture, $"  {d.Bytes / 1024.0,10:+0.0;-0.0} KB {d.Count,9:+0;-0} {d.Type}"));

    /// <summary>Objects and bytes over all types.</summary>
    public static Entry Total(Dictionary<string, Entry> types) =>
        new(types.Values.Sum(e => e.Count), types.Values.Sum(e => e.Bytes));
}
