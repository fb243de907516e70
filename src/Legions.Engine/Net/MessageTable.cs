/*
 * Turns the attributed methods of a NetworkBehaviour type into a table of messages, and carries
 * their arguments to and from the wire. MessageTable reflects over a type the first time it is
 * asked for and keeps the result in a shared cache behind a lock, so declaration mistakes surface
 * as exceptions at that first lookup. Each MessageInfo it yields writes arguments in declared
 * order and reads them back in that order, as the payload holds no names or types. Values that
 * were read still have to go through CheckValues, which applies range checks first and the
 * method's own validator last.
 */
using System.Numerics;
using System.Reflection;
using Legions.Engine.Core;
using LiteNetLib.Utils;

namespace Legions.Engine.Net;

public enum MessageKind { Command, Rpc }

/// <summary>One command or remote call of a behaviour type: its name, its parameters in order and its checks.</summary>
internal sealed class MessageInfo
{
    public required string Name { get; init; }
    public required MessageKind Kind { get; init; }
    public required MethodInfo Method { get; init; }
    public required Type[] Parameters { get; init; }
    public bool Open { get; init; }
    public MethodInfo? Validator { get; init; }
    /// <summary>
    /// Runs parallel to Parameters, as does Limits; the empty default means no checks, hence the
    /// length guards in CheckValues.
    /// </summary>
    public bool[] InPlayArea { get; init; } = [];
    public LimitAttribute?[] Limits { get; init; } = [];

    /// <summary>
    /// Needs at least as many args as Parameters, each of its declared type; extra ones are
    /// ignored.
    /// </summary>
    public void WriteArgs(NetDataWriter w, object?[] args)
    {
        for (int i = 0; i < Parameters.Length; i++) NetCodec.Write(w, Parameters[i], args[i]);
    }

    /// <summary>Reads exactly the declared arguments; throws on a short payload, refuses leftovers and long texts.</summary>
    public object?[] ReadArgs(NetDataReader r, NetworkManager registry, int maxStringLength, out string? problem)
    {
        // When this comes back non-null the array may be only partly filled, so test it before
        // using the arguments.
        problem = null;
        var args = new object?[Parameters.Length];
        for (int i = 0; i < Parameters.Length; i++)
        {
            if (NetCodec.IsReference(Parameters[i]))
            {
                uint id = r.GetPackedUInt();
                var identity = id == 0 ? null : registry?.Find(id);
                // Id 0 is a deliberate null and passes. An unknown id, say 7, refuses a command
                // but gives a remote call a null argument.
                if (id != 0 && identity is null && Kind == MessageKind.Command)
                {
                    problem = $"argument {i + 1} names object {id}, which does not exist";
                    return args;
                }
                args[i] = Parameters[i] == typeof(GameObject) ? identity?.GameObject : identity;
                continue;
            }
            args[i] = NetCodec.Read(r, Parameters[i], registry);
            if (args[i] is string s && s.Length > maxStringLength)
            {
                problem = $"text argument {i + 1} is {s.Length} characters long (at most {maxStringLength})";
                return args;
            }
        }
        // Leftovers mean sender and receiver disagree on the parameters: one int takes 4 bytes, so
        // a 6-byte payload reports 2.
        if (r.AvailableBytes > 0) problem = $"{r.AvailableBytes} bytes past the last argument";
        return args;
    }

    /// <summary>Null when every value is acceptable, otherwise why not.</summary>
    public string? CheckValues(object?[] args, NetworkBehaviour target, NetworkManager manager)
    {
        for (int i = 0; i < args.Length; i++)
        {
            // Must precede the limit test: NaN compares false with both bounds and would slip
            // through it.
            if (!NetCodec.IsFinite(args[i])) return $"argument {i + 1} is not a finite number";
            if (InPlayArea.Length > i && InPlayArea[i] && args[i] is Vector3 p && manager.PlayArea is { } area && !area.Contains(p))
                return $"argument {i + 1} {p} lies outside the play area";
            if (Limits.Length > i && Limits[i] is { } lim && args[i] is IConvertible c)
            {
                // Comparing as double lets one test serve every numeric type. Both bounds are
                // inclusive: with [0, 10], 10 passes and 10.5 is refused.
                double v = c.ToDouble(null);
                if (v < lim.Min || v > lim.Max) return $"argument {i + 1} = {v} is outside [{lim.Min}, {lim.Max}]";
            }
        }
        if (Validator is null) return null;
        var verdict = Validator.Invoke(target, args);
        // A validator returning string accepts with null, which matches neither typed case and
        // falls to the last arm.
        return verdict switch
        {
            bool ok => ok ? null : $"values refused by {Validator.Name}",
            string reason => reason,
            _ => null,
        };
    }
}

/// <summary>The commands and remote calls a behaviour type declares, found once by reflection.</summary>
internal static class MessageTable
{
    private static readonly Dictionary<Type, Dictionary<string, MessageInfo>> cache = [];
    private static readonly Lock gate = new();

    public static MessageInfo? Find(Type type, string name)
    {
        var table = For(type);
        return table.TryGetValue(name, out var info) ? info : null;
    }

    public static Dictionary<string, MessageInfo> For(Type type)
    {
        // Held while building, so a type is built once even when threads race. If Build throws,
        // nothing is cached and the next call throws again.
        lock (gate)
        {
            if (cache.TryGetValue(type, out var table)) return table;
            table = Build(type);
            cache[type] = table;
            return table;
        }
    }

    private static Dictionary<string, MessageInfo> Build(Type type)
    {
        var table = new Dictionary<string, MessageInfo>(StringComparer.Ordinal);
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived class upwards, one level at a time, because reflection on a
        // derived type leaves out private methods of its bases.
        for (var t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(all | BindingFlags.DeclaredOnly))
            {
                // Attributes are inherited, so an override that does not repeat the attribute
                // still counts.
                var cmd = m.GetCustomAttribute<CommandAttribute>();
                var rpc = m.GetCustomAttribute<ClientRpcAttribute>();
                if (cmd is null && rpc is null) continue;
                if (table.TryGetValue(m.Name, out var seen))
                {
                    // An override further down already counted; two of one name in one class cannot be told apart.
                    if (seen.Method.DeclaringType == t) throw new NotSupportedException($"{type.Name}.{m.Name}: messages are known by name, so a name cannot be overloaded");
                    continue;
                }
                var ps = m.GetParameters();
                foreach (var p in ps)
                    if (!NetCodec.IsSupported(p.ParameterType))
                        throw new NotSupportedException($"{type.Name}.{m.Name}: parameter '{p.Name}' of type {p.ParameterType.Name} cannot travel over the network");
                MethodInfo? validator = null;
                if (cmd?.Validator is { } vname)
                {
                    // Matches the exact parameter types, since the validator is invoked with the
                    // command's own argument array.
                    validator = type.GetMethod(vname, all, ps.Select(p => p.ParameterType).ToArray())
                        ?? throw new MissingMethodException($"{type.Name}.{m.Name}: validator {vname} with the same parameters not found");
                    if (validator.ReturnType != typeof(bool) && validator.ReturnType != typeof(string))
                        throw new NotSupportedException($"{type.Name}.{vname} must return bool or string");
                }
                // A method carrying both attributes is registered as a command.
                table[m.Name] = new MessageInfo
                {
                    Name = m.Name,
                    Kind = cmd is not null ? MessageKind.Command : MessageKind.Rpc,
                    Method = m,
                    Parameters = ps.Select(p => p.ParameterType).ToArray(),
                    Open = cmd?.Open ?? false,
                    Validator = validator,
                    InPlayArea = ps.Select(p => p.GetCustomAttribute<InPlayAreaAttribute>() is not null).ToArray(),
                    Limits = ps.Select(p => p.GetCustomAttribute<LimitAttribute>()).ToArray(),
                };
            }
        }
        return table;
    }
}
