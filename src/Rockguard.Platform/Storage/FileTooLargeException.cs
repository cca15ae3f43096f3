namespace Rockguard.Platform;

/// <summary>A file was refused unread because it is larger than any file of its kind can be.</summary>
public sealed class FileTooLargeException(string path, long maximumBytes)
    : IOException($"{Path.GetFileName(path)} is larger than {maximumBytes / 1024} KB")
{
    /// <summary>The most bytes the read allowed.</summary>
    public long MaximumBytes { get; } = maximumBytes;
}
