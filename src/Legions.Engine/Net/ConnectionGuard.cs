namespace Legions.Engine.Net;

/// <summary>What the server lets one connection send before it refuses or drops it.</summary>
public sealed class NetLimits
{
    /// <summary>Largest message a client may send, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 1024;

    /// <summary>Longest text argument, in characters.</summary>
    public int MaxStringLength { get; set; } = 256;

    /// <summary>Messages a second a client may keep up.</summary>
    public double MessagesPerSecond { get; set; } = 300;

    /// <summary>Messages a client may send at once before the rate counts.</summary>
    public double MessageBurst { get; set; } = 600;

    /// <summary>Refused messages within <see cref="RefusalWindowSeconds"/> after which the client is dropped.</summary>
    public int MaxRefusals { get; set; } = 30;

    public double RefusalWindowSeconds { get; set; } = 10;
}

/// <summary>
/// Per-connection bookkeeping of the server's limits: a token bucket for the message rate and a count of
/// recent refusals. Time comes only from the server's own clock.
/// </summary>
internal sealed class ConnectionGuard(NetLimits limits, double now)
{
    private double tokens = limits.MessageBurst;
    private double lastRefill = now;
    private readonly Queue<double> refusals = new();

    /// <summary>Takes one message from the budget; false when the connection is sending faster than allowed.</summary>
    public bool TakeMessage(double now)
    {
        if (now > lastRefill)
        {
            tokens = Math.Min(limits.MessageBurst, tokens + (now - lastRefill) * limits.MessagesPerSecond);
            lastRefill = now;
        }
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>Counts a refusal; true when the connection has now sent too much garbage to stay.</summary>
    public bool CountRefusal(double now)
    {
        refusals.Enqueue(now);
        while (refusals.Count > 0 && now - refusals.Peek() > limits.RefusalWindowSeconds) refusals.Dequeue();
        return refusals.Count >= limits.MaxRefusals;
    }
}
