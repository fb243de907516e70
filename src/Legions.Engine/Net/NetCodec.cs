using System.Numerics;
using Legions.Engine.Core;
using LiteNetLib.Utils;

namespace Legions.Engine.Net;

/// <summary>
/// How values are laid out on the wire: unsigned whole numbers packed seven bits a byte (small
/// numbers take one byte), floats as 32 bits, vectors as three floats, rotations and colours as four,
/// flags as one byte, texts as LiteNetLib strings. Object references travel as the object's network id
/// (0 for none) and are looked up in the receiving manager's own registry.
/// </summary>
public static class NetCodec
{
    /// <summary>Writes <paramref name="value"/> seven bits a byte, low bits first; the top bit says "more".</summary>
    public static void PutPackedUInt(this NetDataWriter w, uint value)
    {
        while (value >= 0x80)
        {
            w.Put((byte)(value | 0x80));
            value >>= 7;
        }
        w.Put((byte)value);
    }

    /// <summary>Reads a packed unsigned number; refuses more than five bytes or a value past 32 bits.</summary>
    public static uint GetPackedUInt(this NetDataReader r)
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.GetByte();
            if (shift == 28 && b > 0x0F) throw new InvalidDataException("packed number longer than 32 bits");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new InvalidDataException("packed number longer than 32 bits");
    }

    public static void Put(this NetDataWriter w, Vector3 v) { w.Put(v.X); w.Put(v.Y); w.Put(v.Z); }

    public static Vector3 GetVector3(this NetDataReader r) => new(r.GetFloat(), r.GetFloat(), r.GetFloat());

    public static void Put(this NetDataWriter w, Quaternion q) { w.Put(q.X); w.Put(q.Y); w.Put(q.Z); w.Put(q.W); }

    public static Quaternion GetQuaternion(this NetDataReader r) => new(r.GetFloat(), r.GetFloat(), r.GetFloat(), r.GetFloat());

    /// <summary>Whether <paramref name="type"/> can be a message argument or a synchronised field.</summary>
    public static bool IsSupported(Type type) => codecs.ContainsKey(type) || IsReference(type);

    internal static bool IsReference(Type type) => type == typeof(NetworkIdentity) || type == typeof(GameObject);

    /// <summary>Writes one value of a supported type; references need the sender's manager for their ids.</summary>
    internal static void Write(NetDataWriter w, Type type, object? value)
    {
        if (IsReference(type))
        {
            w.PutPackedUInt(IdOf(value));
            return;
        }
        codecs[type].Write(w, value!);
    }

    /// <summary>Reads one value; references are resolved in <paramref name="registry"/> (none when unknown there).</summary>
    internal static object? Read(NetDataReader r, Type type, NetworkManager? registry)
    {
        if (IsReference(type))
        {
            uint id = r.GetPackedUInt();
            var identity = id == 0 ? null : registry?.Find(id);
            return type == typeof(GameObject) ? identity?.GameObject : identity;
        }
        return codecs[type].Read(r);
    }

    /// <summary>False for a NaN or infinite float anywhere in the value.</summary>
    internal static bool IsFinite(object? value) => value switch
    {
        float f => float.IsFinite(f),
        Vector2 v => float.IsFinite(v.X) && float.IsFinite(v.Y),
        Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z),
        Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
        Color c => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A),
        _ => true,
    };

    private static uint IdOf(object? value) => value switch
    {
        NetworkIdentity id when id.Alive() => id.NetId,
        GameObject go when go.Alive() => go.GetComponent<NetworkIdentity>()?.NetId ?? 0,
        _ => 0,
    };

    private sealed record Codec(Action<NetDataWriter, object> Write, Func<NetDataReader, object> Read);

    private static readonly Dictionary<Type, Codec> codecs = new()
    {
        [typeof(bool)] = new((w, v) => w.Put((byte)((bool)v ? 1 : 0)), r => r.GetByte() != 0),
        [typeof(byte)] = new((w, v) => w.Put((byte)v), r => r.GetByte()),
        [typeof(uint)] = new((w, v) => w.PutPackedUInt((uint)v), r => r.GetPackedUInt()),
        [typeof(int)] = new((w, v) => w.Put((int)v), r => r.GetInt()),
        [typeof(float)] = new((w, v) => w.Put((float)v), r => r.GetFloat()),
        [typeof(Vector2)] = new((w, v) => { var p = (Vector2)v; w.Put(p.X); w.Put(p.Y); }, r => new Vector2(r.GetFloat(), r.GetFloat())),
        [typeof(Vector3)] = new((w, v) => w.Put((Vector3)v), r => r.GetVector3()),
        [typeof(Quaternion)] = new((w, v) => w.Put((Quaternion)v), r => r.GetQuaternion()),
        [typeof(Color)] = new((w, v) => { var c = (Color)v; w.Put(c.R); w.Put(c.G); w.Put(c.B); w.Put(c.A); },
            r => new Color(r.GetFloat(), r.GetFloat(), r.GetFloat(), r.GetFloat())),
        [typeof(string)] = new((w, v) => w.Put((string)v), r => r.GetString()),
    };
}
