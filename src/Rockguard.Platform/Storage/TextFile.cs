using System.Text;

namespace Rockguard.Platform;

/// <summary>
/// Whole-file text access for saves and settings, and the one place where the game's files in the
/// data folder are created. Writes never leave a half-written file behind: the text goes to a
/// temporary file in the same folder, is flushed to the disk and then renamed over the target, so a
/// crash or a full disk keeps the previous content. No file is ever opened for writing through a name
/// that already exists: temporary files and side copies are created new (which fails on a symbolic
/// link instead of following it), and the rename replaces a link at the target rather than writing
/// through it. Reads are capped in size, so a huge file cannot take the game's memory.
/// </summary>
/// <remarks>
/// The storage folder owns the data folder and every file in it (saves, settings, player prefs) and
/// the JSON form they are written in. Promises: a failed or cut-short write keeps the previous file;
/// a file that cannot be read or understood is a log line for its reader to act on, never a crash.
/// </remarks>
public static class TextFile
{
    // UTF-8 without a byte-order mark: the files are read by other tools and by people, and a BOM in
    // front of a JSON object trips some of them.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    /// <summary>True when a file (not a folder) exists at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>Files the game reads are far smaller than this; a larger one is refused unread.</summary>
    public const long DefaultMaximumBytes = 4 * 1024 * 1024;

    /// <summary>Temporary files older than this at start-up are leftovers of an interrupted write.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(5);

    /// <summary>The whole text of the file (UTF-8; a byte-order mark is honoured and dropped).</summary>
    /// <exception cref="IOException">The file is missing, cannot be read or is larger than <paramref name="maximumBytes"/>.</exception>
    public static string ReadAllText(string path, long maximumBytes = DefaultMaximumBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The length of a pipe or a device is unknown, so the limit is also applied while reading.
        if (stream.CanSeek && stream.Length > maximumBytes)
        {
            throw new FileTooLargeException(path, maximumBytes);
        }

        using var reader = new StreamReader(stream, Utf8, detectEncodingFromByteOrderMarks: true);
        var text = new StringBuilder();
        var buffer = new char[16 * 1024];
        long read = 0;
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            read += n;
            if (read > maximumBytes)
            {
                throw new FileTooLargeException(path, maximumBytes);
            }

            text.Append(buffer, 0, n);
        }

        return text.ToString();
    }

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

    /// <summary>
    /// Keeps a copy of a file that is about to be replaced or ignored (an unreadable save, a broken
    /// settings file) beside it: at <paramref name="path"/> + <paramref name="suffix"/>, or with 1, 2, ...
    /// after the suffix when that name is taken. An earlier copy is never overwritten and a link at one
    /// of those names is never followed. Returns the name of the copy, the name of an earlier copy that
    /// already holds the same bytes, or "" when there is no file to keep.
    /// </summary>
    /// <exception cref="IOException">No copy could be made.</exception>
    public static string KeepCopy(string path, string suffix)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(suffix);
        if (!Exists(path))
        {
            return "";
        }

        var bytes = File.ReadAllBytes(path);
        for (int n = 0; n < 1000; n++)
        {
            var aside = path + suffix + (n == 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                using var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
                return aside;
            }
            catch (IOException) when (SameBytes(aside, bytes))
            {
                // The same broken content is already kept.
                return aside;
            }
            catch (IOException) when (Exists(aside) || IsLink(aside))
            {
                // Taken by an earlier copy (or by something that is not ours): try the next name.
            }
        }

        throw new IOException($"No free name to keep a copy of {path}");
    }

    /// <summary>
    /// Removes the temporary files that interrupted writes left in <paramref name="folder"/> (only
    /// names of this class's own making, older than <see cref="StaleAfter"/>, so a write in progress in
    /// another copy of the game is left alone). Returns how many were removed; never throws.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return 0;
            }

            var before = DateTime.UtcNow - StaleAfter;
            foreach (var entry in new DirectoryInfo(folder).EnumerateFiles(".*.tmp"))
            {
                if (!IsTemporaryName(entry.Name) || entry.LastWriteTimeUtc > before)
                {
                    continue;
                }

                try
                {
                    // Deleting a name never follows a link: a link of that name is removed, not its target.
                    entry.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return removed;
    }

    /// <summary>
    /// True when files can be written in <paramref name="folder"/> (created when missing): a small
    /// temporary file is made there and removed again. Never throws.
    /// </summary>
    public static bool CanWriteIn(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(Path.GetFullPath(folder), $".probe.{Guid.NewGuid():N}.tmp");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>True for the names <see cref="WriteAllText"/> gives its temporary files: ".NAME.32 hex digits.tmp".</summary>
    public static bool IsTemporaryName(string name)
    {
        const int Hex = 32;
        if (name.Length < 1 + 1 + 1 + Hex + 4 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }

        int start = name.Length - 4 - Hex;
        if (name[start - 1] != '.')
        {
            return false;
        }

        for (int i = start; i < start + Hex; i++)
        {
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool SameBytes(string path, byte[] bytes)
    {
        try
        {
            if (IsLink(path) || !File.Exists(path))
            {
                return false;
            }

            return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
