namespace Rockguard.Platform;

/// <summary>
/// A text fetch started by <see cref="WebRequest.Get"/>. It completes on the main thread at the start
/// of a later frame; a routine can yield it to wait. A failure never throws: it leaves <see cref="Error"/>.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(string url)
    {
        Url = url;
    }

    /// <summary>The address as it was asked for.</summary>
    public string Url { get; }

    /// <summary>
    /// The body of the response as text: the document on success, and also the server's own page on
    /// an error status. Null while running and when no body arrived (no connection, timeout, refused address).
    /// </summary>
    public string? Text { get; private set; }

    /// <summary>Null on success; otherwise one line saying what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 0 when no HTTP answer came (and for file addresses).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Done, with the document fetched (an HTTP status of 2xx, or a file read).</summary>
    public bool Succeeded => IsDone && Error is null;

    internal void Finish(string? text, string? error, int responseCode)
    {
        Text = text;
        Error = error;
        ResponseCode = responseCode;
        Complete();
    }
}
