using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rockguard.Tests.Game.I18n;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the tests: serves one body per path, answers 404 otherwise,
/// and counts requests so a test can tell that the table was fetched once.
/// </summary>
public sealed class TableServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string Body)> _routes = new();
    private int _requests;

    public TableServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, string body, int status = 200)
    {
        lock (_routes)
        {
            _routes[path] = (status, body);
        }
    }

    /// <summary>A loopback port with nothing listening: connections are refused at once.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// A loopback port that takes connections and never answers, like a server behind a firewall
    /// that drops the reply. Dispose to close it.
    /// </summary>
    public static IDisposable Silent(out int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    lock (held)
                    {
                        held.Add(client);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Closed by the test.
            }
        });
        return new Closer(() =>
        {
            listener.Stop();
            lock (held)
            {
                held.ForEach(c => c.Dispose());
            }
        });
    }

    private sealed class Closer(Action close) : IDisposable
    {
        public void Dispose() => close();
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref _requests);
            (int Status, string Body) answer;
            lock (_routes)
            {
                if (!_routes.TryGetValue(context.Request.Url!.AbsolutePath, out answer))
                {
                    answer = (404, "Not found");
                }
            }

            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "text/csv; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            try
            {
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (HttpListenerException)
            {
                // The client gave up; nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
