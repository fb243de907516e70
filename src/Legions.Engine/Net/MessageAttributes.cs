namespace Legions.Engine.Net;

/// <summary>
/// Marks a method of a <see cref="NetworkBehaviour"/> as a command: a client asks the server's copy of
/// the same object to run it (<see cref="NetworkBehaviour.CallCommand"/>). The server runs it only for
/// the object's owner unless <see cref="Open"/> is set, and only when every argument passes its checks.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class CommandAttribute : Attribute
{
    /// <summary>Anyone connected may send it, not only the owner of the object.</summary>
    public bool Open { get; set; }

    /// <summary>
    /// Name of a method of the same class with the command's parameters that says whether the values
    /// are acceptable: it returns <c>bool</c> (false refuses) or <c>string?</c> (a reason refuses, null accepts).
    /// </summary>
    public string? Validator { get; set; }
}

/// <summary>
/// Marks a method of a <see cref="NetworkBehaviour"/> as a remote call: the server runs it on its own copy
/// and on every client's copy of the object (<see cref="NetworkBehaviour.CallRpc"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ClientRpcAttribute : Attribute;

/// <summary>A command's vector argument must lie inside the manager's <see cref="NetworkManager.PlayArea"/>.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class InPlayAreaAttribute : Attribute;

/// <summary>A command's numeric argument must lie in [<see cref="Min"/>, <see cref="Max"/>].</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LimitAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
