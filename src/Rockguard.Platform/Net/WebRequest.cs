using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Rockguard.Platform;

/// <summary>
/// Fetches text documents by GET: http and https addresses over the network, file addresses from the
/// disk (the bundled default of a download). The work runs off the main thread and reports back on it.
/// </summary>
public static class WebRequest
{
    /// <summary>Used when a caller passes a timeout that is not a positive number.</summary>
    public const float DefaultTimeoutSeconds = 10f;

    // One client for the whole run: it pools connections, and a client per request would exhaust sockets.
    // Its own timeout is off because every request carries its own.
    private static readonly HttpClient Client = CreateClient();

    /// <summary>
    /// Starts fetching <paramref name="url"/>. The operation completes on the main thread (at the start
    /// of a frame) with <see cref="WebRequestOperation.Text"/> or with an error: no connection, a
    /// timeout of <paramref name="timeoutSeconds"/> for the whole exchange, an HTTP status of 400 or
    /// more, a missing file, a malformed address or a scheme other than http, https or file.
    /// </summary>
    public static WebRequestOperation Get(string url, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        var op = new WebRequestOperation(url ?? string.Empty);
        if (!float.IsFinite(timeoutSeconds) || timeoutSeconds <= 0f)
        {
            timeoutSeconds = DefaultTimeoutSeconds;
        }

        var timeout = TimeSpan.FromSeconds(timeoutSeconds);
        if (!TryParse(url, out var uri, out var refusal))
        {
            Report(op, uri, text: null, refusal, responseCode: 0);
            return op;
        }

        _ = Task.Run(() => FetchAsync(op, uri!, timeout));
        return op;
    }

    private static bool TryParse(string? url, out Uri? uri, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out uri))
        {
            uri = null;
            error = "malformed address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        if (uri.Scheme == Uri.UriSchemeFile)
        {
            // Only files of this machine: a host name would make it a network share.
            if (uri.Host.Length == 0 || string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }

            error = "file addresses must name a local file";
            return false;
        }

        error = $"the scheme '{uri.Scheme}' is not supported (http, https or file)";
        return false;
    }

    private static async Task FetchAsync(WebRequestOperation op, Uri uri, TimeSpan timeout)
    {
        string? text = null;
        string? error = null;
        int code = 0;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (uri.IsFile)
            {
                text = await File.ReadAllTextAsync(uri.LocalPath, cts.Token).ConfigureAwait(false);
            }
            else
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token)
                    .ConfigureAwait(false);
                code = (int)response.StatusCode;
                text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();
                }
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            text = null;
            error = $"timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";
        }
        catch (HttpRequestException e)
        {
            text = null;
            error = e.InnerException is SocketException s ? $"{e.Message} ({s.SocketErrorCode})" : e.Message;
        }
        catch (Exception e)
        {
            // Whatever else goes wrong (a missing file, a bad encoding) ends up in the operation, never
            // as an exception on a pool thread or on the main thread.
            text = null;
            error = $"{e.GetType().Name}: {e.Message}";
        }

        Report(op, uri, text, error, code);
    }

    private static void Report(WebRequestOperation op, Uri? uri, string? text, string? error, int responseCode)
    {
        MainThread.Post(() =>
        {
            if (error is not null)
            {
                Debug.Log($"WebRequest: GET {Describe(op.Url, uri)} failed: {error}");
            }

            op.Finish(text, error, responseCode);
        });
    }

    // The query and any user name or password stay out of the log; the rest says where it went.
    private static string Describe(string url, Uri? uri)
    {
        if (uri is null)
        {
            return url.Length > 200 ? url[..200] + "..." : url;
        }

        return uri.IsFile ? uri.LocalPath : $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Rockguard", "1.0"));
        return client;
    }
}
