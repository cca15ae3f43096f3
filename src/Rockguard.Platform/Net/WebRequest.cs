using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Rockguard.Platform;

/// <summary>
/// Fetches text documents by GET: http and https addresses over the network, file addresses from the
/// disk (the bundled default of a download). The work runs off the main thread and reports back on it.
/// What a server sends is bounded: the body (after decompression) is capped, redirects are followed
/// only to http or https and never from https down to http, and a log line names an address without
/// its user name, password or query.
/// </summary>
/// <remarks>
/// Owns the requests in flight. Promises: a request ends exactly once, on the main thread during a
/// frame, with its text or one plain error; nothing it fetches is ever run.
/// </remarks>
public static class WebRequest
{
    /// <summary>Used when a caller passes a timeout that is not a positive number.</summary>
    public const float DefaultTimeoutSeconds = 10f;

    /// <summary>The largest document accepted, counted after decompression; the game's table is a few kilobytes.</summary>
    public const int MaximumBodyBytes = 4 * 1024 * 1024;

    /// <summary>How many redirects one fetch follows.</summary>
    public const int MaximumRedirects = 5;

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
        string? text;
        string? error = null;
        int code = 0;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (uri.IsFile)
            {
                text = TextFile.ReadAllText(uri.LocalPath, MaximumBodyBytes);
            }
            else
            {
                (text, error, code) = await FetchHttpAsync(uri, cts.Token).ConfigureAwait(false);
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
        catch (FileTooLargeException)
        {
            text = null;
            error = $"the document is larger than {MaximumBodyBytes / 1024} KB";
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

    // Redirects are followed here rather than by the handler, so each new address is checked first.
    private static async Task<(string? Text, string? Error, int Code)> FetchHttpAsync(Uri uri, CancellationToken cancel)
    {
        var current = uri;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (hop >= MaximumRedirects)
                {
                    return (null, $"more than {MaximumRedirects} redirects", code);
                }

                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    return (null, $"refused a redirect to a {Debug.Printable(next.Scheme)} address", code);
                }

                if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                {
                    return (null, "refused a redirect from https to plain http", code);
                }

                current = next;
                continue;
            }

            if (response.Content.Headers.ContentLength > MaximumBodyBytes)
            {
                throw new FileTooLargeException(current.AbsolutePath, MaximumBodyBytes);
            }

            var text = await ReadCappedAsync(response.Content, cancel).ConfigureAwait(false);
            string? error = response.IsSuccessStatusCode ? null : $"HTTP {code} {Debug.Printable(response.ReasonPhrase ?? "")}".TrimEnd();
            return (text, error, code);
        }
    }

    // The cap counts the bytes that come out of decompression, so a small compressed body that
    // unpacks to gigabytes stops at the cap like a large plain one.
    private static async Task<string> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > MaximumBodyBytes)
            {
                throw new FileTooLargeException("body", MaximumBodyBytes);
            }

            kept.Write(buffer, 0, n);
        }

        var encoding = System.Text.Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown character set reads as UTF-8.
            }
        }

        kept.Position = 0;
        using var reader = new StreamReader(kept, encoding, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancel).ConfigureAwait(false);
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
            return Redact(url);
        }

        return uri.IsFile ? uri.LocalPath : $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
    }

    /// <summary>
    /// An address fit for a log line, whether or not it parses: without a user name or password before
    /// the host, without the query or fragment, without control characters, at most 200 characters.
    /// </summary>
    public static string Redact(string? url)
    {
        var text = (url ?? string.Empty).Trim();
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            text = $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
        }
        else
        {
            int cut = text.IndexOfAny(new[] { '?', '#' });
            if (cut >= 0)
            {
                text = text[..cut];
            }

            int hostStart = text.IndexOf("//", StringComparison.Ordinal);
            if (hostStart >= 0)
            {
                hostStart += 2;
                int hostEnd = text.IndexOf('/', hostStart);
                if (hostEnd < 0)
                {
                    hostEnd = text.Length;
                }

                int at = text.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart);
                if (at >= 0)
                {
                    text = text[..hostStart] + text[(at + 1)..];
                }
            }
        }

        text = Debug.Printable(text);
        return text.Length > 200 ? text[..200] + "..." : text;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Rockguard", "1.0"));
        return client;
    }
}
