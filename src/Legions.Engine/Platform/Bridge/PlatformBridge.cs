using System.Collections.Concurrent;

namespace Legions.Engine.Platform.Bridge;

/// <summary>A call into a platform class or object that the platform refused (no such class, method or field).</summary>
public sealed class PlatformException(string message) : Exception(message);

/// <summary>
/// The implementation behind a platform class or object. Desktop stand-ins of phone classes implement it;
/// the game reaches them only by name, the way a phone build reaches its Java classes.
/// </summary>
public interface IPlatformImpl
{
    /// <summary>Runs a method; unknown methods throw <see cref="PlatformException"/>.</summary>
    object? Call(string method, object?[] args);

    /// <summary>Reads a field; unknown fields throw <see cref="PlatformException"/>.</summary>
    object? GetField(string field) => throw new PlatformException($"no field '{field}'");
}

/// <summary>
/// The registry of platform classes by their full name. Stand-ins register at start-up; an unregistered
/// name behaves like a class missing from the build.
/// </summary>
public static class PlatformBridge
{
    private static readonly ConcurrentDictionary<string, Func<IPlatformImpl>> classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<object?[], IPlatformImpl>> constructors = new(StringComparer.Ordinal);

    /// <summary>Registers the static side of a class; the factory runs each time the class is opened.</summary>
    public static void RegisterClass(string className, Func<IPlatformImpl> statics) => classes[className] = statics;

    public static void RegisterClass(string className, IPlatformImpl statics) => classes[className] = () => statics;

    /// <summary>Registers how instances of a class are made (its constructor).</summary>
    public static void RegisterConstructor(string className, Func<object?[], IPlatformImpl> construct) => constructors[className] = construct;

    public static void UnregisterClass(string className)
    {
        classes.TryRemove(className, out _);
        constructors.TryRemove(className, out _);
    }

    public static bool HasClass(string className) => classes.ContainsKey(className);

    internal static IPlatformImpl Construct(string className, object?[] args) =>
        constructors.TryGetValue(className, out var make) ? make(args) : throw new PlatformException($"class not found or not constructible: {className}");

    internal static IPlatformImpl Open(string className) =>
        classes.TryGetValue(className, out var make) ? make() : throw new PlatformException($"class not found: {className}");
}

/// <summary>A handle on a platform object; calls go to its implementation.</summary>
public class PlatformObject(IPlatformImpl impl)
{
    public IPlatformImpl Impl { get; } = impl;

    /// <summary>Makes a new object of a platform class, as its constructor with these arguments would.</summary>
    public static PlatformObject New(string className, params object?[] args) => new(PlatformBridge.Construct(className, args));

    public object? Call(string method, params object?[] args) => Impl.Call(method, args);

    public T? Call<T>(string method, params object?[] args) => Convert<T>(Impl.Call(method, args), method);

    public T? Get<T>(string field) => Convert<T>(Impl.GetField(field), field);

    private static T? Convert<T>(object? value, string what) => value switch
    {
        null => default,
        T t => t,
        IPlatformImpl i when typeof(T) == typeof(PlatformObject) => (T)(object)new PlatformObject(i),
        _ => throw new PlatformException($"'{what}' returned {value.GetType().Name}, not {typeof(T).Name}"),
    };
}

/// <summary>A platform class opened by name; throws <see cref="PlatformException"/> when the build has no such class.</summary>
public sealed class PlatformClass(string className) : PlatformObject(PlatformBridge.Open(className))
{
    public string ClassName { get; } = className;

    public object? CallStatic(string method, params object?[] args) => Call(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => Call<T>(method, args);

    public T? GetStatic<T>(string field) => Get<T>(field);
}

/// <summary>
/// The game's implementation of a platform listener interface, handed to platform code that calls it
/// back by method name (possibly on another thread).
/// </summary>
public abstract class PlatformProxy(string interfaceName) : IPlatformImpl
{
    public string InterfaceName { get; } = interfaceName;

    public abstract object? Call(string method, object?[] args);
}

/// <summary>Small helpers for stand-ins that read their arguments.</summary>
public static class PlatformArgs
{
    public static T Arg<T>(this object?[] args, int index, string method)
    {
        if (index >= args.Length) throw new PlatformException($"{method}: missing argument {index}");
        return args[index] is T t ? t : throw new PlatformException($"{method}: argument {index} is not {typeof(T).Name}");
    }

    public static void Count(this object?[] args, int count, string method)
    {
        if (args.Length != count) throw new PlatformException($"{method}: expected {count} arguments, got {args.Length}");
    }
}
