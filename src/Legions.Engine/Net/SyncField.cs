using LiteNetLib.Utils;

namespace Legions.Engine.Net;

/// <summary>
/// A value the server owns and every client's copy mirrors. Declared by a behaviour through
/// <see cref="NetworkBehaviour.Sync{T}"/>; the declaration order fixes the field's bit in the delta mask
/// (first field 1, second 2, third 4, …) and its place in the full and delta states.
/// </summary>
public abstract class SyncField
{
    internal NetworkBehaviour Behaviour = null!;
    internal int Index;
    internal float LastSent = float.NegativeInfinity;

    /// <summary>
    /// Least seconds of real time between two sends of this field (0: every frame it changed). For a value
    /// that changes all the time, such as a chased target's position; other fields of the same behaviour
    /// still go out the frame they change.
    /// </summary>
    public float MinInterval { get; set; }

    internal uint Bit => 1u << Index;

    internal abstract Type ValueType { get; }
    internal abstract void Write(NetDataWriter w);
    internal abstract void Read(NetDataReader r, NetworkManager? registry);
    internal abstract void RaiseChanged();
}

/// <summary>A synchronised value of type <typeparamref name="T"/>. Setting it on the server marks it changed.</summary>
public sealed class SyncField<T> : SyncField
{
    private T value;

    internal SyncField(T initial) => value = initial;

    internal override Type ValueType => typeof(T);

    /// <summary>
    /// The value. Set on the server, a change reaches every client at the end of the frame; set on a
    /// client it changes only that device's copy until the server's next change of it arrives.
    /// </summary>
    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            Behaviour.MarkFieldChanged(this);
        }
    }

    /// <summary>Raised on a client after the server's value arrived (not for the first, full state).</summary>
    public event Action<T>? Changed;

    public static implicit operator T(SyncField<T> field) => field.value;

    internal override void Write(NetDataWriter w) => NetCodec.Write(w, typeof(T), value);

    internal override void Read(NetDataReader r, NetworkManager? registry) => value = (T)NetCodec.Read(r, typeof(T), registry)!;

    internal override void RaiseChanged() => Changed?.Invoke(value);

    public override string ToString() => value?.ToString() ?? "";
}
