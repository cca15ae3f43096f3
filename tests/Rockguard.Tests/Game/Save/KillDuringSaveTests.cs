using System.Diagnostics;
using Rockguard.Game;

namespace Rockguard.Tests.Game.Save;

/// <summary>A process killed at any instant of a save leaves every slot file whole: the record before the save or after it.</summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private const int Kills = 12;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("rockguard-kill-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public void Every_slot_file_holds_a_whole_record_after_kills_in_the_middle_of_saves()
    {
        var random = new System.Random(21);
        var highest = new int[3];
        for (int kill = 0; kill < Kills; kill++)
        {
            using (var child = StartSaving())
            {
                Thread.Sleep(random.Next(5, 120));
                child.Kill();
                child.WaitForExit();
            }

            for (int k = 0; k < 3; k++)
            {
                var text = File.ReadAllText(Path.Combine(_dataDir, $"data{k}.json"));
                SaveData record;
                try
                {
                    record = JsonUtility.FromJson<SaveData>(text);
                }
                catch (JsonFormatException e)
                {
                    throw new Xunit.Sdk.XunitException($"kill {kill}: data{k}.json is not a whole record ({e.Message}):\n{text}");
                }

                // Fresh (gems 0) or one of this slot's saves, each with the nodes that save wrote; and
                // never older than what the slot already held.
                Assert.True(record.gems == 0 || record.gems % 3 == k, $"data{k}.json holds gems {record.gems}");
                Assert.Equal(record.gems == 0 ? 0 : record.gems % 7, record.upgradesUnlock.Count);
                Assert.Equal(25, record.starLevel.Count);
                Assert.True(record.gems >= highest[k], $"data{k}.json went back from {highest[k]} to {record.gems}");
                highest[k] = record.gems;
            }
        }

        Assert.True(highest.Sum() > 0, "no save happened before the kills");
    }

    private Process StartSaving()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.ArgumentList.Add(ChildProcess.SaveLoop);
        start.ArgumentList.Add(_dataDir);
        var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();

        // Kill only once the loop runs, so every kill lands among saves.
        var line = child.StandardOutput.ReadLine();
        Assert.Equal("saving", line);
        return child;
    }
}
