namespace Rockguard.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.Skip(1).ToArray();
        switch (args.Length > 0 ? args[0] : string.Empty)
        {
            case "ui":
                return UiBench.Run(rest);
            case "labels":
                return LabelsBench.Run(rest);
            case "nav":
                return NavBench.Run(rest);
            case "level":
                return LevelBench.Run(rest);
            default:
                Console.WriteLine("usage: Rockguard.Bench <engine|render|enemies|towers|level|ui|labels|nav>");
                return 2;
        }
    }
}
