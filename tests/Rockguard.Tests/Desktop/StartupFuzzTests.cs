using System.Diagnostics;
using System.Text;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// Every file the game reads at start, broken in the ways a crash, a disk error or a curious player
/// breaks it: the real program still starts and plays, says what is wrong in one line, and keeps the
/// bad file for a look.
/// </summary>
public sealed class StartupFuzzTests
{
    /// <summary>A file under the data folder ("data/...") or under the shipped content ("content/..."), its bad bytes, and what the one log line names.</summary>
    public sealed record Case(string File, byte[] Bytes, string Names, string Scene = "Level01")
    {
        public override string ToString() => $"{File}: {Preview(Bytes)}";
    }

    private static Case Text(string file, string text, string? names = null, string scene = "Level01") =>
        new(file, Encoding.UTF8.GetBytes(text), names ?? Path.GetFileName(file), scene);

    private static readonly byte[] Garbage = Enumerable.Range(0, 600).Select(i => (byte)((i * 73) ^ (i >> 2))).ToArray();

    public static IEnumerable<Case> Cases()
    {
        foreach (var slot in new[] { "data/data0.json", "data/data1.json" })
        {
            yield return Text(slot, "{ \"gems\": 5, ");
            yield return Text(slot, "null");
            yield return Text(slot, "[1, 2, 3]");
            yield return Text(slot, "{ \"gems\": \"many\" }");
            yield return new Case(slot, Garbage, Path.GetFileName(slot));
        }

        yield return Text("data/data0.json", "{ \"gems\": -5, \"starLevel\": [9], \"upgradesUnlock\": [{ \"effect\": \"NaN\", \"passiveName\": \"IDFT\" }] }");
        yield return Text("data/data2.json", "{ \"gems\": 1, \"upgradesUnlock\": [" + string.Join(",", Enumerable.Repeat("{ \"effect\": 0.1 }", 90_000)) + "] }");
        yield return Text("data/prefs.json", "{ \"int\": { \"Settings.MasterVolume\": ");
        yield return Text("data/prefs.json", "[]");
        yield return Text("data/prefs.json", "{ \"int\": { \"Settings.MasterVolume\": \"loud\" } }");
        yield return new Case("data/prefs.json", Garbage, "prefs.json");
        yield return Text("data/notifications.json", "{\"Channels\":null}");
        yield return Text("data/notifications.json", "{\"Displayed\":null}");
        yield return Text("data/notifications.json", "{ not json");
        yield return new Case("data/notifications.json", Garbage, "notifications.json");
        yield return Text("content/settings.json", "{ \"translationTableUrl\": ");
        yield return Text("content/settings.json", "{ \"translationTableUrl\": 5 }");
        yield return Text("content/settings.json", "{ \"translationTableUrl\": \"http://user:password@host:99999/t.csv\" }", "WebRequest");
        yield return Text("content/translations.csv", "ID;Texto\nA;B\n", "Translation table");
        yield return Text("content/translations.csv", "ID;Texto;Idioma\nID_QUIT;\u001b[2JSalir\u0007;klingon\n", "invalid language");
        yield return Text("content/levels/level01.json", "{ \"name\": ");
        yield return Text("content/levels/level01.json", "{ \"name\": \"Level01\", \"initialEnemy\": 200000 }");
        yield return Text("content/levels/level01.json", "{ \"name\": \"Level01\", \"trees\": 5000000 }");
        yield return new Case("content/levels/level01.json", Garbage, "level01.json");
        yield return Text("content/enemies/enemies.json", "{ \"kinds\": [ ");
        yield return Text("content/towers/towers.json", "{ \"towers\": [ ");
        yield return Text("content/passives/tree.json", "{ \"nodes\": [ ", scene: "PassiveTree");
    }

    [Fact]
    public void The_program_starts_and_plays_past_every_bad_file_with_one_line_and_keeps_it()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Cases(), new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            var problem = Try(c);
            if (problem is not null)
            {
                failures.Add($"{c}: {problem}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    private static string? Try(Case c)
    {
        var root = Directory.CreateTempSubdirectory("rg-fuzz-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            string program = DesktopProcess.ProgramPath;
            if (c.File.StartsWith("content/", StringComparison.Ordinal))
            {
                // Content sits beside the program, so a copy of the program gets the bad file.
                var copy = Path.Combine(root, "program");
                CopyFolder(Path.GetDirectoryName(program)!, copy);
                program = Path.Combine(copy, Path.GetFileName(program));
            }

            var target = c.File.StartsWith("data/", StringComparison.Ordinal)
                ? Path.Combine(data, c.File["data/".Length..])
                : Path.Combine(Path.GetDirectoryName(program)!, c.File);
            File.WriteAllBytes(target, c.Bytes);

            var run = Run(program, "--headless", "--scene", c.Scene, "--frames", "45", "--data-dir", data);
            if (run.ExitCode != 0)
            {
                return $"exit code {run.ExitCode}: {Tail(run.Error)}";
            }

            var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            int naming = lines.Count(l => l.Contains(c.Names, StringComparison.Ordinal));
            if (naming != 1)
            {
                return $"{naming} lines name {c.Names}: {Tail(run.Error)}";
            }

            if (lines.Any(l => l.Contains("Unhandled", StringComparison.Ordinal) || l.Any(char.IsControl)))
            {
                return $"an unhandled fault or a control character in the log: {Tail(run.Error)}";
            }

            if (!Kept(target, c.Bytes))
            {
                return "the bad file is neither in place nor kept beside it";
            }

            return null;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // In place, or set aside under a name that starts with the file's own (data0.json.corrupt, ...).
    private static bool Kept(string path, byte[] bytes)
    {
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
        {
            if (File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
            {
                return true;
            }
        }

        return false;
    }

    private static DesktopProcess.Result Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            return new DesktopProcess.Result(-1, output.Result, "did not finish within a minute");
        }

        return new DesktopProcess.Result(process.ExitCode, output.Result, error.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private static string Tail(string text) => text.Length > 600 ? "..." + text[^600..] : text;

    private static string Preview(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 60));
        return new string(text.Select(ch => char.IsControl(ch) || ch == '\uFFFD' ? '?' : ch).ToArray()) + (bytes.Length > 60 ? "..." : "");
    }
}
