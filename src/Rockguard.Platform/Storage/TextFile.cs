using System.Text;

namespace Rockguard.Platform;

/// <summary>
/// Whole-file text access for saves and settings. Writes never leave a half-written file behind:
/// the text goes to a temporary file in the same folder, is flushed to the disk and then renamed over
/// the target, so a crash or a full disk keeps the previous content.
/// </summary>
public static class TextFile
{
    // UTF-8 without a byte-order mark: the files are read by other tools and by people, and a BOM in
    // front of a JSON object trips some of them.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    /// <summary>True when a file (not a folder) exists at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>The whole text of the file (UTF-8; a byte-order mark is honoured and dropped).</summary>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    public static string ReadAllText(string path) => File.ReadAllText(path, Utf8);

    /// <summary>
    /// Replaces the whole content of the file with <paramref name="text"/> (UTF-8), creating the file
    /// and its folder when missing. Either the new text is in place afterwards or the old file is
    /// untouched; the temporary file is removed on failure.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the previous content stays.</exception>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAtomically(path, stream =>
        {
            var bytes = Utf8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
        });
    }

    /// <summary>Copies a file over another with the same all-or-nothing replacement as <see cref="WriteAllText"/>.</summary>
    public static void Copy(string sourcePath, string destinationPath)
    {
        using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        WriteAtomically(destinationPath, source.CopyTo);
    }

    private static void WriteAtomically(string path, Action<FileStream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath) ?? throw new IOException($"No folder for '{path}'.");
        Directory.CreateDirectory(folder);

        // The temporary file sits beside the target so the rename stays on one file system (atomic);
        // a dot prefix keeps it out of casual listings if a crash ever leaves one behind.
        var temp = Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(fullPath);
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Nothing more can be done; the dot-named leftover does no harm to the target.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
