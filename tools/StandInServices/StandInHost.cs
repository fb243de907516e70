using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Legions.StandInServices;

/// <summary>A received request: method, path, headers and the body (Content-Length or chunked, already put together).</summary>
public sealed record HttpRequestData(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// What to send back. <see cref="Hang"/> keeps the connection open without answering until the server stops;
/// <see cref="DropConnection"/> closes it without a word; <see cref="SlowBody"/> sends the headers at once and
/// the body a byte at a time with that pause between bytes.
/// </summary>
public sealed record HttpAnswer(int Status, string ContentType, byte[] Body, bool Hang = false, bool DropConnection = false, TimeSpan? SlowBody = null)
{
    public static HttpAnswer Json(string json, int status = 200) => new(status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json));
    public static HttpAnswer Text(string text, int status = 200) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
}

/// <summary>Limits of the stand-in's web server.</summary>
public sealed record StandInLimits
{
    /// <summary>Largest request body taken; a larger one (announced or streamed) is answered 413.</summary>
    public long MaxRequestBytes { get; init; } = 64 * 1024;

    /// <summary>How long a connection may sit idle between requests before it is closed.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a client may take to send a request's headers before the connection is closed.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// The stand-in's web server: ASP.NET Core minimal APIs on Kestrel, on the loopback address only, with a
/// request size limit and idle and header timeouts. Each POST route is one function from request to answer;
/// other paths are 404, other methods on a route 405. Kestrel does the protocol (keep-alive, chunked bodies,
/// malformed requests); this class adds the misbehaviours tests ask for (hang, drop, slow body).
/// </summary>
public sealed class StandInHost : IDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stop = new();

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 = a free port). A port in use throws <see cref="IOException"/>.</summary>
    public StandInHost(IReadOnlyDictionary<string, Func<HttpRequestData, HttpAnswer>> postRoutes, int port = 0, StandInLimits? limits = null)
    {
        limits ??= new StandInLimits();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "StandInServices" });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // Started and stopped by its owner (a test, the tool): no hooks on the process's signals.
        builder.Services.AddSingleton<IHostLifetime, OwnedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = limits.MaxRequestBytes;
            k.Limits.KeepAliveTimeout = limits.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;
        });
        app = builder.Build();
        foreach (var (path, handle) in postRoutes) app.MapPost(path, context => Serve(context, handle));
        app.MapFallback(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    private async Task Serve(HttpContext context, Func<HttpRequestData, HttpAnswer> handle)
    {
        var request = context.Request;
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, context.RequestAborted);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            // Too large (413) or malformed: Kestrel names the status.
            context.Response.StatusCode = e.StatusCode;
            return;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            return;
        }
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var answer = SafeHandle(handle, new HttpRequestData(request.Method, request.Path.Value ?? "/", headers, body));
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stop.Token);
        try { await Answer(context, answer, both.Token); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping; nothing to answer.
        }
    }

    private static async Task Answer(HttpContext context, HttpAnswer answer, CancellationToken cancel)
    {
        if (answer.Hang)
        {
            try { await Task.Delay(Timeout.Infinite, cancel); } catch (OperationCanceledException) { }
            context.Abort();
            return;
        }
        if (answer.DropConnection)
        {
            context.Abort();
            return;
        }
        var response = context.Response;
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        response.ContentLength = answer.Body.Length;
        if (answer.SlowBody is not { } pause)
        {
            await response.Body.WriteAsync(answer.Body, cancel);
            return;
        }
        await response.StartAsync(cancel);
        for (int i = 0; i < answer.Body.Length; i++)
        {
            await response.Body.WriteAsync(answer.Body.AsMemory(i, 1), cancel);
            await response.Body.FlushAsync(cancel);
            await Task.Delay(pause, cancel);
        }
    }

    private static HttpAnswer SafeHandle(Func<HttpRequestData, HttpAnswer> handle, HttpRequestData request)
    {
        try { return handle(request); }
        catch (Exception e) { return HttpAnswer.Text("stand-in failed: " + e.Message, 500); }
    }

    private sealed class OwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { app.StopAsync().Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        ((IDisposable)app).Dispose();
        stop.Dispose();
    }
}
