using System.Diagnostics;

namespace Rockguard.Bench;

/// <summary>Runs a window benchmark again under a virtual X screen when this process has no display.</summary>
internal static class VirtualScreen
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Starts this bench program as <c>xvfb-run … &lt;bench&gt; args</c> and returns its exit code.</summary>
    public static int Rerun(string bench, int width, int height, string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", Environment.ProcessPath ?? "dotnet" })
        {
            start.ArgumentList.Add(a);
        }

        // Under `dotnet run` the process is the dotnet host, which needs the assembly to run.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(VirtualScreen).Assembly.Location);
        }

        start.ArgumentList.Add(bench);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"{bench}: no display and no xvfb-run; install xvfb or set DISPLAY");
            return 1;
        }
    }
}
