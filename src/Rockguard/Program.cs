/*
 * Starts the desktop program: a help request prints the help text and returns 0, a bad command
 * line is reported on standard error and returns 2, and anything else runs the shell.
 */
namespace Rockguard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (Launch.CommandLine.Parse(args, out var options, out var error))
        {
            case Launch.CommandLine.Outcome.Help:
                Console.Write(Launch.CommandLine.HelpText(Scenes.SceneCatalog.PlayerSceneNames()));
                return 0;
            case Launch.CommandLine.Outcome.Error:
                Console.Error.WriteLine($"Rockguard: {error}");
                Console.Error.WriteLine(Launch.CommandLine.Usage);
                return 2;
        }

        // The shell's result becomes the exit code, and the shell is disposed before Main returns
        // it.
        using var shell = new DesktopShell(options);
        return shell.Run();
    }
}
