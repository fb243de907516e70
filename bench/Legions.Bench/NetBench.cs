using System.Diagnostics;
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Rendering;

namespace Legions.Bench;

/// <summary>
/// Network traffic of 300 networked objects walking in circles, at 30 frames per second in real time,
/// from a host to one client over 127.0.0.1: the layer's messages, LiteNetLib's datagrams and bytes per
/// second, and the bytes with the 28 of IP and UDP headers each datagram also costs. Row one carries only
/// the transform snapshots (ten a second, positions packed in a 200 × 200 field); the others add a
/// synchronised vector that changes every frame, sent four, five and ten times a second (its own interval).
/// </summary>
public static class NetBench
{
    private const int Objects = 300, Frames = 300;
    private const float Frame = 1f / 30f;

    /// <summary>A walker with one field that changes all the time (like a chased target's position).</summary>
    public sealed class Walker : NetworkBehaviour
    {
        public readonly SyncField<Vector3> Target;
        public Walker() => Target = Sync(Vector3.Zero);
    }

    public static void Run()
    {
        Console.WriteLine("per client, over 10 s of real time; " + BattleStage.LoadLine());
        Console.WriteLine("objects   synced field   messages/s   datagrams/s   bytes/s (LiteNetLib)   bytes/s (with IP+UDP)   client sees");
        var csv = new List<string>();
        foreach (float rate in new[] { 0f, 4f, 5f, 10f })
        {
            var r = Measure(rate);
            Console.WriteLine($"{Objects,7}   {(rate == 0 ? "none" : $"{rate}/s"),12}   {r.Messages,10:0}   {r.Datagrams,11:0}   {r.Bytes,20:0}   {r.WireBytes,21:0}   {r.Seen}/{Objects} within {r.Error:0.00} units");
            csv.Add($"{Objects},{rate},{r.Messages:0},{r.Datagrams:0},{r.Bytes:0},{r.WireBytes:0}");
        }
        Console.WriteLine($"aim: under 65536 bytes/s per client; load average now {BattleStage.LoadAverage()}");
        if (!BenchOptions.Csv) return;
        Console.WriteLine("objects,field_per_s,messages_per_s,datagrams_per_s,bytes_per_s,wire_bytes_per_s");
        foreach (var row in csv) Console.WriteLine(row);
    }

    private static (double Messages, double Datagrams, double Bytes, double WireBytes, int Seen, float Error) Measure(float fieldRate)
    {
        Runtime.Reset();
        Resources.RegisterTemplate("Bench/Walker", () =>
        {
            var go = new GameObject("walker");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Walker>().Target.MinInterval = fieldRate > 0 ? 1f / fieldRate : 0f;
            go.AddComponent<NetworkTransform>();
            return go;
        });
        var host = new GameObject("host").AddComponent<NetworkManager>();
        host.PlayArea = new Bounds(new Vector3(-100, -10, -100), new Vector3(100, 40, 100));
        var client = new GameObject("client").AddComponent<NetworkManager>();
        host.Host(0, "127.0.0.1");
        client.Join("127.0.0.1", host.Port);
        var wait = Stopwatch.StartNew();
        while (!client.IsClient && wait.ElapsedMilliseconds < 5000) { Runtime.Step(Frame); Thread.Sleep(5); }

        var walkers = new List<GameObject>();
        for (int i = 0; i < Objects; i++)
            walkers.Add(host.Spawn("Bench/Walker", new Vector3(i % 20 * 4 - 40, 0, i / 20 * 4 - 30), Quaternion.Identity)!);
        for (int i = 0; i < 30; i++) { Runtime.Step(Frame); Thread.Sleep(5); }

        var stats = host.Statistics!;
        long bytes0 = stats.BytesSent, packets0 = stats.PacketsSent, messages0 = host.MessagesSent;
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++)
        {
            float t = f * Frame;
            for (int i = 0; i < walkers.Count; i++)
            {
                var go = walkers[i];
                float a = t * 0.5f + i;
                var step = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (3f * Frame); // 3 units a second
                go.Transform.Position += step;
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-a, 0, 0);
                if (fieldRate > 0) go.GetComponent<Walker>()!.Target.Value = go.Transform.Position + new Vector3(1, 0, 0);
            }
            Runtime.Step(Frame);
            // Real-time pacing, so acknowledgements and pings count as they would in a match.
            var due = TimeSpan.FromSeconds((f + 1) * Frame);
            if (clock.Elapsed < due) Thread.Sleep(due - clock.Elapsed);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        double packets = (stats.PacketsSent - packets0) / seconds;
        double sent = (stats.BytesSent - bytes0) / seconds;
        double messages = (host.MessagesSent - messages0) / seconds;

        int seen = 0;
        float worst = 0;
        foreach (var go in walkers)
        {
            var copy = client.Find(go.GetComponent<NetworkIdentity>()!.NetId);
            if (copy is null) continue;
            seen++;
            worst = MathF.Max(worst, Vector3.Distance(copy.Transform.Position, go.Transform.Position));
        }
        client.Stop();
        host.Stop();
        Runtime.Reset();
        return (messages, packets, sent, sent + packets * 28, seen, worst);
    }
}
