using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Rockguard.Platform.WebRequest;

namespace Rockguard.Tests.Engine;

public sealed class NetWebRequestTests : HostTest
{
    private readonly TinyHttpServer _server = new();
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    private void StepUntilDone(WebRequestOperation op)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Host.Step(0.016f);
        }

        Assert.True(op.IsDone, "the request never completed");
    }

    [Fact]
    public void Fetches_a_text_over_http_and_completes_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        var op = WebRequest.Get(_server.Url("/table.csv"));
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(op.IsDone);

        StepUntilDone(op);

        Assert.True(op.Succeeded);
        Assert.Null(op.Error);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("ID;Texto;Idioma\nID_TLM;Nivel máximo;spa\n", op.Text);
        Assert.Equal(mainThread, completedOn);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_error_status_is_a_failure_that_keeps_the_body()
    {
        var op = WebRequest.Get(_server.Url("/missing"));
        StepUntilDone(op);

        Assert.False(op.Succeeded);
        Assert.Equal(404, op.ResponseCode);
        Assert.Contains("404", op.Error);
        Assert.Equal("no such page", op.Text);
        Assert.Single(_log.Lines);
        Assert.Contains("/missing", _log.Lines[0]);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var op = WebRequest.Get(_server.Url("/hang"), timeoutSeconds: 0.5f);
        StepUntilDone(op);

        Assert.False(op.Succeeded);
        Assert.Null(op.Text);
        Assert.Equal(0, op.ResponseCode);
        Assert.Contains("timed out", op.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_failure()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var op = WebRequest.Get($"http://127.0.0.1:{port}/table.csv", 5f);
        StepUntilDone(op);

        Assert.False(op.Succeeded);
        Assert.Null(op.Text);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Reads_a_file_address_and_reports_a_missing_file()
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, "translations.csv");
        File.WriteAllText(path, "ID;Texto;Idioma\n");

        var op = WebRequest.Get(new Uri(path).AbsoluteUri);
        StepUntilDone(op);
        Assert.True(op.Succeeded);
        Assert.Equal("ID;Texto;Idioma\n", op.Text);

        var missing = WebRequest.Get(new Uri(Path.Combine(DataDir, "gone.csv")).AbsoluteUri);
        StepUntilDone(missing);
        Assert.False(missing.Succeeded);
        Assert.Null(missing.Text);
        Assert.Contains("gone.csv", missing.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("http//missing-colon")]
    [InlineData("ftp://127.0.0.1/table.csv")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file://fileserver/share/table.csv")]
    public void Bad_or_unsupported_addresses_fail_on_a_later_frame_without_throwing(string url)
    {
        var op = WebRequest.Get(url);
        Assert.False(op.IsDone);

        Host.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData("/redirect-table", true, "")]
    [InlineData("/redirect-ftp", false, "ftp")]
    [InlineData("/redirect-file", false, "file")]
    [InlineData("/redirect-loop", false, "redirects")]
    [InlineData("/bomb", false, "larger than")]
    [InlineData("/big", false, "larger than")]
    public void Redirects_go_only_to_web_addresses_and_bodies_stop_at_the_cap(string path, bool succeeds, string reason)
    {
        // A redirect to ftp was followed as plain http, and a packed body that unpacks to gigabytes
        // took the memory of the game.
        long before = GC.GetTotalMemory(forceFullCollection: false);
        var op = WebRequest.Get(_server.Url(path));
        StepUntilDone(op);
        Assert.Equal(succeeds, op.Succeeded);
        if (succeeds)
        {
            Assert.StartsWith("ID;Texto;Idioma", op.Text);
            Assert.Empty(_log.Lines);
            return;
        }

        Assert.Null(op.Text);
        Assert.Contains(reason, op.Error);
        Assert.Single(_log.Lines);
        Assert.True(GC.GetTotalMemory(forceFullCollection: false) - before < 256L * 1024 * 1024);
    }

    [Fact]
    public void A_device_as_a_file_address_stops_at_the_cap()
    {
        var op = WebRequest.Get("file:///dev/zero");
        StepUntilDone(op);
        Assert.False(op.Succeeded);
        Assert.Contains("larger than", op.Error);
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData("http://user:password@host:99999/t.csv")]
    [InlineData("https://user:password@127.0.0.1:1/t.csv?key=secret#password")]
    [InlineData("ftp://user:password@127.0.0.1/t.csv")]
    public void Log_lines_never_carry_a_password_or_a_query(string url)
    {
        var op = WebRequest.Get(GameSettings.ResolveAddress(url, DataDir), timeoutSeconds: 2f);
        StepUntilDone(op);
        Assert.False(op.Succeeded);
        var line = Assert.Single(_log.Lines);
        Assert.DoesNotContain("password", line);
        Assert.DoesNotContain("secret", line);
        Assert.DoesNotContain(DataDir, line);
    }

    [Fact]
    public void A_routine_waiting_on_the_fetch_resumes_with_the_text()
    {
        var go = new GameObject("Downloader");
        var d = go.AddComponent<Downloader>();
        d.Url = _server.Url("/table.csv");
        d.StartCoroutine(d.Download());

        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (d.Result is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Host.Step(0.016f);
        }

        Assert.StartsWith("ID;Texto;Idioma", d.Result);
    }

    public sealed class Downloader : Behaviour
    {
        public string Url = "";
        public string? Result;

        public System.Collections.IEnumerator Download()
        {
            var op = WebRequest.Get(Url);
            yield return op;
            Result = op.Text;
        }
    }

    /// <summary>Answers GET requests on a loopback port: a table, a 404 page, a path that never answers, redirects and oversized bodies.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        // 64 MB of zeros packed into about 64 KB.
        private static readonly Lazy<byte[]> Bomb = new(() =>
        {
            using var packed = new MemoryStream();
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var zeros = new byte[1 << 20];
                for (int i = 0; i < 64; i++)
                {
                    gzip.Write(zeros);
                }
            }

            return packed.ToArray();
        });

        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _clients = new();

        public TinyHttpServer()
        {
            _listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }

                lock (_clients)
                {
                    _clients.Add(client);
                }

                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var requestLine = await reader.ReadLineAsync() ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }

                var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
                if (path == "/hang")
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

                if (path.StartsWith("/redirect", StringComparison.Ordinal))
                {
                    var to = path switch
                    {
                        "/redirect-ftp" => "ftp://127.0.0.1/table.csv",
                        "/redirect-file" => "file:///etc/passwd",
                        "/redirect-loop" => "/redirect-loop",
                        _ => "/table.csv",
                    };
                    var moved = $"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(moved));
                    await stream.FlushAsync();
                    return;
                }

                if (path is "/bomb" or "/big")
                {
                    // A small gzip body that unpacks past the cap, and a plain one with no length given.
                    bool bomb = path == "/bomb";
                    var extra = bomb ? "Content-Encoding: gzip\r\n" : "";
                    var payload = bomb ? Bomb.Value : new byte[WebRequest.MaximumBodyBytes + 1];
                    var open = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n{extra}Connection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(open));
                    await stream.WriteAsync(payload);
                    await stream.FlushAsync();
                    return;
                }

                var (status, body) = path == "/table.csv"
                    ? ("200 OK", "ID;Texto;Idioma\nID_TLM;Nivel máximo;spa\n")
                    : ("404 Not Found", "no such page");
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
            finally
            {
                client.Dispose();
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_clients)
            {
                foreach (var c in _clients)
                {
                    c.Dispose();
                }
            }
        }
    }
}
