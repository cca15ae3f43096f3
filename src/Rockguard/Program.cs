namespace Rockguard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Rockguard: no window backend exists yet.");
        return args.Length == 0 ? 0 : 0;
    }
}
