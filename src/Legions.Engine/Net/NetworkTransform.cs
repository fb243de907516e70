using System.Numerics;
using Legions.Engine.Core;
using LiteNetLib;
using Legions.Engine.Rendering;
using LiteNetLib.Utils;

namespace Legions.Engine.Net;

/// <summary>
/// Keeps a moving object where the server says it is. The server sends the object's position and
/// rotation unreliably every <see cref="SendInterval"/> seconds when it moved; each client keeps moving
/// its copy with its own simulation and blends it towards the server's latest snapshot (carried forward by
/// the speed between the last two), so both screens agree even when the local simulations drift. A copy
/// farther than <see cref="SnapDistance"/> from the server jumps to it.
/// <para>Snapshot layout: a byte of flags (1 position, 2 rotation, 4 position packed, 8 rotation as a heading),
/// the position as three floats or, inside the host's play area, as three 16-bit fractions of the area
/// (millimetres on a battlefield), the rotation as 32 bits (the index of its largest component and the other
/// three in 10 bits each) or, for a turn about the vertical axis only (a soldier), its heading in 16 bits.</para>
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    private const byte HasPosition = 1, HasRotation = 2, PackedPosition = 4, Heading = 8;

    /// <summary>Seconds between two snapshots of one object.</summary>
    public float SendInterval { get; set; } = 0.1f;

    /// <summary>How fast a client's copy closes the gap (per second; higher follows more tightly).</summary>
    public float BlendRate { get; set; } = 8f;

    public float SnapDistance { get; set; } = 5f;

    /// <summary>Movement below which no snapshot is sent.</summary>
    public float PositionThreshold { get; set; } = 0.01f;

    public float RotationThresholdDegrees { get; set; } = 0.5f;

    // Server side.
    private Vector3 sentPosition;
    private Quaternion sentRotation;
    internal float NextSend;
    private bool sentOnce;

    // Client side.
    private Vector3 targetPosition, velocity;
    private Quaternion targetRotation = Quaternion.Identity;
    private float receivedAt;
    private int lastFrame = -1;
    private bool hasTarget;

    /// <summary>The server's last reported position (on a client), or the current one.</summary>
    public Vector3 TargetPosition => hasTarget ? targetPosition : Transform.Position;

    protected internal override void OnNetworkSpawn()
    {
        sentPosition = Transform.Position;
        sentRotation = Transform.Rotation;
        sentOnce = true; // the spawn message carried both
        if (IsServer) Manager!.AddTransform(this);
    }

    /// <summary>Writes a snapshot when the object moved enough since the last one; false when nothing is due.</summary>
    internal bool WriteSnapshot(NetDataWriter w, Bounds? area)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        byte flags = 0;
        if (!sentOnce || Vector3.DistanceSquared(pos, sentPosition) > PositionThreshold * PositionThreshold) flags |= HasPosition;
        if (!sentOnce || AngleDegrees(rot, sentRotation) > RotationThresholdDegrees) flags |= HasRotation;
        if (flags == 0) return false;
        bool pack = (flags & HasPosition) != 0 && area is { } a && a.Contains(pos) && !a.IsEmpty;
        if (pack) flags |= PackedPosition;
        bool heading = (flags & HasRotation) != 0 && IsHeading(rot);
        if (heading) flags |= Heading;
        w.Put(flags);
        if ((flags & HasPosition) != 0)
        {
            if (pack) PutPacked(w, pos, area!.Value);
            else w.Put(pos);
            sentPosition = pos;
        }
        if ((flags & HasRotation) != 0)
        {
            if (heading) w.Put(PackHeading(rot));
            else w.Put(PackRotation(rot));
            sentRotation = rot;
        }
        sentOnce = true;
        return true;
    }

    /// <summary>Reads one snapshot; an older frame than the last one applied is read and dropped.</summary>
    internal static void ReadSnapshot(NetDataReader r, NetworkTransform? into, int frame, float now, Bounds? area)
    {
        byte flags = r.GetByte();
        Vector3? pos = (flags & HasPosition) == 0 ? null
            : (flags & PackedPosition) == 0 ? r.GetVector3()
            : area is { } a ? GetPacked(r, a)
            : throw new InvalidDataException("packed position without a play area");
        Quaternion? rot = (flags & HasRotation) == 0 ? null
            : (flags & Heading) != 0 ? UnpackHeading(r.GetUShort())
            : UnpackRotation(r.GetUInt());
        if (into is null || frame <= into.lastFrame) return;
        if (pos is { } p && !(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))) return;
        into.lastFrame = frame;
        into.Apply(pos, rot, now);
    }

    internal void Apply(Vector3? pos, Quaternion? rot, float now)
    {
        if (pos is { } p)
        {
            if (hasTarget)
            {
                float dt = now - receivedAt;
                velocity = dt > 1e-3f ? (p - targetPosition) / dt : velocity;
            }
            else
            {
                Transform.Position = p;
                velocity = Vector3.Zero;
            }
            targetPosition = p;
            receivedAt = now;
        }
        else if (!hasTarget) targetPosition = Transform.Position;
        if (rot is { } q) targetRotation = q;
        else if (!hasTarget) targetRotation = Transform.Rotation;
        hasTarget = true;
    }

    protected internal override void LateUpdate()
    {
        if (!hasTarget || !IsClient) return;
        Blend(Time.UnscaledTime, Time.UnscaledDeltaTime);
    }

    /// <summary>One frame of blending towards the server's snapshot carried forward to <paramref name="now"/>.</summary>
    internal void Blend(float now, float dt)
    {
        float ahead = Math.Clamp(now - receivedAt, 0f, SendInterval * 2f);
        var goal = targetPosition + velocity * ahead;
        var pos = Transform.Position;
        if (Vector3.Distance(pos, goal) > SnapDistance) pos = goal;
        else pos = Vector3.Lerp(pos, goal, 1f - MathF.Exp(-BlendRate * dt));
        Transform.Position = pos;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRotation, 1f - MathF.Exp(-BlendRate * dt));
    }

    private static void PutPacked(NetDataWriter w, Vector3 p, Bounds area)
    {
        var n = (p - area.Min) / Vector3.Max(area.Size, new Vector3(1e-6f));
        w.Put(ToUShort(n.X));
        w.Put(ToUShort(n.Y));
        w.Put(ToUShort(n.Z));
        static ushort ToUShort(float f) => (ushort)MathF.Round(Math.Clamp(f, 0f, 1f) * ushort.MaxValue);
    }

    private static Vector3 GetPacked(NetDataReader r, Bounds area)
    {
        var n = new Vector3(r.GetUShort(), r.GetUShort(), r.GetUShort()) / ushort.MaxValue;
        return area.Min + n * area.Size;
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>A rotation about the vertical axis alone, as most moving things on a battlefield turn.</summary>
    internal static bool IsHeading(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;
    }

    /// <summary>A heading in 16 bits: the angle about the vertical axis as a fraction of a turn.</summary>
    internal static ushort PackHeading(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float turn = 2f * MathF.Atan2(q.Y, q.W) / (2f * MathF.PI);
        turn -= MathF.Floor(turn);
        return (ushort)((int)MathF.Round(turn * 65536f) & 0xFFFF);
    }

    internal static Quaternion UnpackHeading(ushort bits) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, bits / 65536f * 2f * MathF.PI);

    /// <summary>A unit rotation in 32 bits: 2 bits name the largest component, the others take 10 bits each.</summary>
    internal static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        uint bits = (uint)largest;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Math.Clamp(c[i] * sign * MathF.Sqrt(2f), -1f, 1f);
            bits = (bits << 10) | (uint)MathF.Round((v * 0.5f + 0.5f) * 1023f);
        }
        return bits;
    }

    internal static Quaternion UnpackRotation(uint bits)
    {
        Span<float> c = stackalloc float[4];
        int largest = (int)(bits >> 30);
        float sum = 0;
        for (int i = 3; i >= 0; i--)
        {
            if (i == largest) continue;
            float v = ((bits & 1023) / 1023f * 2f - 1f) / MathF.Sqrt(2f);
            bits >>= 10;
            c[i] = v;
            sum += v * v;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}

public sealed partial class NetworkManager
{
    private readonly List<NetworkTransform> transforms = [];
    private readonly NetDataWriter transformWriter = new();

    internal void AddTransform(NetworkTransform t)
    {
        // Spread first sends over one interval so the snapshots of many objects do not share one frame.
        t.NextSend = Time.UnscaledTime + t.SendInterval * (t.NetId % 8) / 8f;
        transforms.Add(t);
    }

    /// <summary>Due snapshots, packed into unreliable messages that each fit one datagram.</summary>
    private void SendTransforms()
    {
        if (transforms.Count == 0) return;
        transforms.RemoveAll(t => !t.Alive() || t.Identity is not { IsSpawned: true } id || id.Manager != this);
        if (connections.Count == 0) return;
        int limit = int.MaxValue;
        foreach (var c in connections.Values)
            if (!c.Closed) limit = Math.Min(limit, c.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable));
        if (limit == int.MaxValue) return;
        float now = Time.UnscaledTime;
        StartTransformMessage();
        int entries = 0;
        uint lastId = 0;
        var entry = entryWriter;
        foreach (var t in transforms)
        {
            if (now < t.NextSend) continue;
            t.NextSend = Math.Max(t.NextSend + t.SendInterval, now);
            entry.Reset();
            if (!t.WriteSnapshot(entry, PlayArea)) continue;
            if (transformWriter.Length + 5 + entry.Length > limit)
            {
                SendToClients(transformWriter, TransformChannel, DeliveryMethod.Unreliable);
                StartTransformMessage();
                entries = 0;
                lastId = 0;
            }
            // Objects go out in spawn order, so the step from one id to the next mostly takes one byte.
            transformWriter.PutPackedUInt(ZigZag((int)(t.NetId - lastId)));
            lastId = t.NetId;
            transformWriter.Put(entry.Data, 0, entry.Length);
            entries++;
        }
        if (entries > 0) SendToClients(transformWriter, TransformChannel, DeliveryMethod.Unreliable);
    }

    private static uint ZigZag(int step) => (uint)((step << 1) ^ (step >> 31));

    private static int UnZigZag(uint packed) => (int)(packed >> 1) ^ -(int)(packed & 1);

    private void StartTransformMessage()
    {
        transformWriter.Reset();
        transformWriter.Put((byte)MessageType.Transform);
        transformWriter.PutPackedUInt((uint)Time.FrameCount);
    }

    private void ReceiveTransforms(NetDataReader r)
    {
        int frame = (int)r.GetPackedUInt();
        float now = Time.UnscaledTime;
        uint netId = 0;
        while (r.AvailableBytes > 0)
        {
            netId += (uint)UnZigZag(r.GetPackedUInt());
            var t = objects.TryGetValue(netId, out var identity) && identity.Alive() ? identity.GetComponent<NetworkTransform>() : null;
            NetworkTransform.ReadSnapshot(r, t, frame, now, PlayArea);
        }
    }
}
