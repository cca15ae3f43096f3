namespace Rockguard.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Rockguard.Bench <engine|render|enemies|towers|level>");
        return args.Length == 0 ? 2 : 2;
    }
}
