using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Legions.StandInServices;

namespace Legions.Tests.Services;

/// <summary>The stand-in services' web server: protocol, limits, timeouts and the misbehaviours tests ask for.</summary>
public sealed class StandInHostTests : IDisposable
{
    /// <summary>
    /// Both limits are small so that tests can cross them quickly: a form of about 2000 bytes is
    /// too large, and unfinished headers run out of time after one second.
    /// </summary>
    private readonly HykbStandIn server = new(limits: new StandInLimits { MaxRequestBytes = 1024, RequestHeadersTimeout = TimeSpan.FromSeconds(1) })
    {
        GiftTokenPattern = StandInFixture.GIFT_PATTERN,
    };
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public StandInHostTests() => server.Codes["HELLO2020"] = GiftCodeState.Open;

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    private string Url => server.BaseAddress + HykbStandIn.ACTIVITY_KEY_PATH;

    private async Task<(HttpStatusCode Status, string Body)> Post(HttpContent content)
    {
        // The body is read before the answer is disposed at the end of the method, so callers
        // receive plain values and have nothing to release.
        using var answer = await client.PostAsync(Url, content);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>A body without a length: the client sends it in chunks.</summary>
    private sealed class ChunkedContent(byte[] bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Writes seven bytes at a time; Min shortens the last piece when the length is no
            // multiple of seven. The 21-byte form below goes out as "ac=chec", "kkey&ke" and
            // "y=&ts=1", so field names and values are cut across writes.
            for (int i = 0; i < bytes.Length; i += 7) await stream.WriteAsync(bytes.AsMemory(i, Math.Min(7, bytes.Length - i)));
        }

        protected override bool TryComputeLength(out long length)
        {
            // Returning false is what keeps HttpClient from sending a Content-Length; the zero
            // only satisfies the out parameter.
            length = 0;
            return false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_form_arrives_whole_with_a_length_or_in_chunks(bool chunked)
    {
        var bytes = Encoding.UTF8.GetBytes("ac=checkkey&key=&ts=1");
        var (status, body) = await Post(chunked ? new ChunkedContent(bytes) : new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"111\"", body); // the key field was read, and empty
        Assert.Equal("checkkey", server.Requests.Single().Single(f => f.Key == "ac").Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_request_past_the_size_limit_is_answered_413_and_not_handled(bool chunked)
    {
        // 16 bytes of form plus 2000 of key make 2016, past the limit of 1024. With a length the
        // excess is announced in the headers; in chunks it shows only as the bytes are counted.
        var bytes = Encoding.UTF8.GetBytes("ac=checkkey&key=" + new string('a', 2000));
        var (status, _) = await Post(chunked ? new ChunkedContent(bytes) : new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(403)]
    [InlineData(503)]
    public async Task A_status_can_be_forced_on_the_services_own_answer(int code)
    {
        // Only the status is replaced, for one request; the body is still the service's own. The
        // 301 case depends on the answer having no Location header, since HttpClient would follow
        // one.
        server.AnswerNextWithStatus(code);
        using var answer = await client.PostAsync(Url, new StringContent("ac=checkkey&key=", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(code, (int)answer.StatusCode);
        Assert.Contains("\"111\"", await answer.Content.ReadAsStringAsync());
        // The next request is answered normally again.
        Assert.Equal(HttpStatusCode.OK, (await Post(new StringContent("ac=checkkey"))).Status);
    }

    [Fact]
    public async Task A_slow_body_arrives_a_byte_at_a_time_but_whole()
    {
        server.SlowBodyPause = TimeSpan.FromMilliseconds(1);
        server.FailNext(StandInFault.SlowBody);
        var (status, body) = await Post(new StringContent("ac=checkkey&key="));
        Assert.Equal(HttpStatusCode.OK, status);
        // Each Chinese character is three bytes in UTF-8, so sending single bytes splits them; the
        // exact comparison shows they are put together again.
        Assert.Equal("{\"code\":\"111\",\"msg\":\"礼包编号不能为空\"}", body);
    }

    [Fact]
    public async Task A_dropped_connection_fails_the_request_and_a_hang_outlasts_the_clients_patience()
    {
        server.FailNext(StandInFault.Drop);
        await Assert.ThrowsAsync<HttpRequestException>(() => Post(new StringContent("ac=checkkey")));
        server.FailNext(StandInFault.Hang);
        // A client of its own, because the shared one would wait 30 seconds. HttpClient reports
        // its timeout as TaskCanceledException, not HttpRequestException.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.PostAsync(Url, new StringContent("ac=checkkey")));
    }

    [Fact]
    public async Task A_client_that_stops_halfway_through_its_headers_is_cut_off()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        // The blank line that ends the headers is never sent. This needs a raw socket, as
        // HttpClient sends complete headers.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("POST " + HykbStandIn.ACTIVITY_KEY_PATH + " HTTP/1.1\r\nHost: x\r\n"));
        var buffer = new byte[4096];
        var all = new StringBuilder();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // A read of 0 bytes means the server closed the connection. If it stayed open, the token
        // would end the read with an exception after 30 seconds.
        int n;
        while ((n = await stream.ReadAsync(buffer, patience.Token)) > 0) all.Append(Encoding.ASCII.GetString(buffer, 0, n));
        // Closed by the server (with or without a 408 first), long before the test's own limit.
        Assert.False(patience.IsCancellationRequested);
        Assert.True(all.Length == 0 || all.ToString().StartsWith("HTTP/1.1 408", StringComparison.Ordinal), all.ToString());
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task The_tool_on_a_port_in_use_says_so_in_one_line_and_exits_2()
    {
        // Port 0 lets the system pick a free port, and the listener keeps holding it so that the
        // tool cannot bind to it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var secrets = Path.Combine(Path.GetTempPath(), "standin-secrets-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { typeof(HykbStandIn).Assembly.Location, "--port", port.ToString(), "--secrets", secrets }) start.ArgumentList.Add(a);
            using var tool = Process.Start(start)!;
            // Both pipes are read from before the wait; a child process blocks once a pipe nobody
            // reads is full, and would then never exit.
            var error = tool.StandardError.ReadToEndAsync();
            var output = tool.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await tool.WaitForExitAsync(patience.Token);
            Assert.Equal(2, tool.ExitCode);
            // TrimEnd drops the final line break, which Split would otherwise turn into a second,
            // empty item.
            var line = Assert.Single((await error).TrimEnd().Split('\n'));
            Assert.StartsWith($"stand-in: cannot listen on 127.0.0.1:{port}", line);
            Assert.Equal("", await output);
        }
        finally { File.Delete(secrets); }
    }

    [Fact]
    public void Development_secrets_are_made_once_and_read_back_the_same()
    {
        var path = Path.Combine(Path.GetTempPath(), "standin-secrets-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var made = DevSecrets.LoadOrCreate(path);
            Assert.All(new[] { made.GiftTokenPattern, made.VersionTokenPattern, made.VersionKey, made.Secure }, v => Assert.True(v.Length >= 16));
            // Placeholders count from zero, so {1} shows room for two values in the gift pattern
            // and {2} room for three in the version pattern.
            Assert.Contains("{1}", made.GiftTokenPattern);
            Assert.Contains("{2}", made.VersionTokenPattern);
            Assert.Equal(made, DevSecrets.LoadOrCreate(path));
            Assert.NotEqual(made.VersionKey, DevSecrets.LoadOrCreate(path + ".other").VersionKey);
            // A damaged file must raise an error and not be quietly answered with new secrets.
            File.WriteAllText(path, "{ not json");
            Assert.Throws<InvalidDataException>(() => DevSecrets.LoadOrCreate(path));
        }
        finally
        {
            File.Delete(path);
            // File.Delete does nothing when the file is missing, so this also works if the test
            // failed before making it.
            File.Delete(path + ".other");
        }
    }
}
