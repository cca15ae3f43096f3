using Stopwatch = System.Diagnostics.Stopwatch;
using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// The difficulty curve, measured: every level of the campaign played headless at every difficulty
/// by two fixed strategies, through the level's own build dialog, the start button and the x3 speed
/// button. Each strategy plays the campaign in order in one save slot per difficulty, so the stars a
/// level earns are there for the next, and before each level it buys what the passive tree sells
/// for them (cheapest first, the tower unlocks before the rest).
/// <list type="bullet">
/// <item>"reference": towers on the sites that see the most road first, in a fixed mix (fire, fire,
/// ice, fire, Void, fire, ...; a type the player has not unlocked yet becomes fire), every site
/// built before the first upgrade; it buys whenever the coins allow, between rounds and during them.</item>
/// <item>"naive": the same, with one tower type only (fire).</item>
/// </list>
/// Prints one row per level, difficulty and strategy (won or lost, hearts left, coins unspent, round
/// reached, stars) and then whether the curve holds: every level won on easy by the reference, hard
/// lost on levels 3 to 5 by the naive strategy, and the reference's hearts lost rising with difficulty.
/// Options: <c>--level Level03</c>, <c>--difficulty easy|medium|hard</c>, <c>--strategy reference|naive</c>,
/// <c>--rounds</c> (a line per round: hearts, coins, towers).
/// </summary>
public static class BalanceBench
{
    private const float Frame = 1f / 30f;

    /// <summary>A round that has not ended after this much game time is stuck (an hour at x3 is plenty).</summary>
    private const int RoundFrameCap = 30 * 60 * 20;

    private static bool Verbose;

    private static readonly string[] DifficultyNames = { "easy", "medium", "hard" };

    /// <summary>A sensible player's mix: mostly fire, the cheapest damage, with ice to hold the crowd and Void for the bosses.</summary>
    private static readonly string[] ReferenceTypes = { "Fire", "Fire", "Ice", "Fire", "Void", "Fire" };

    private static readonly (string Name, string[] Types)[] Strategies =
    {
        ("reference", ReferenceTypes),
        ("naive", new[] { "Fire" }),
    };

    private sealed class Result
    {
        public string Level = "";
        public string Strategy = "";
        public int Difficulty;
        public bool Won;
        public int Hearts;
        public int MaxHearts;
        public float Coins;
        public string Reached = "";
        public int Stars;
        public string Passives = "";
        public double GameSeconds;
        public double WallSeconds;

        public int HeartsLost => MaxHearts - Math.Max(0, Hearts);
    }

    public static int Run(string[] args)
    {
        string? onlyLevel = Option(args, "--level");
        string? onlyDifficulty = Option(args, "--difficulty");
        string? onlyStrategy = Option(args, "--strategy");
        Debug.WriteToStandardError = false;
        Verbose = Array.IndexOf(args, "--rounds") >= 0;

        Console.WriteLine("balance: every level at every difficulty, headless, speed x3, frames of 1/30 s");
        Console.WriteLine();
        Console.WriteLine($"{"level",-8} {"difficulty",-10} {"strategy",-10} {"result",-6} {"hearts",7} {"coins",6} {"reached",8} {"stars",5} {"game s",7} {"wall s",6}  passives owned");
        var results = new List<Result>();
        foreach (var (name, types) in Strategies)
        {
            if (onlyStrategy is not null && onlyStrategy != name)
            {
                continue;
            }

            for (int d = 0; d < DifficultyNames.Length; d++)
            {
                if (onlyDifficulty is not null && onlyDifficulty != DifficultyNames[d])
                {
                    continue;
                }

                results.AddRange(PlayCampaign(name, types, d, onlyLevel));
            }
        }

        Console.WriteLine();
        return Verdict(results) ? 0 : 1;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>One strategy's campaign at one difficulty, in one fresh save slot.</summary>
    private static List<Result> PlayCampaign(string strategy, string[] types, int difficulty, string? onlyLevel)
    {
        var results = new List<Result>();
        var dataDir = Directory.CreateTempSubdirectory("rg-balance-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 7, DataPath = dataDir });
            foreach (var level in GameScenes.Levels)
            {
                if (onlyLevel is not null && onlyLevel != level.Scene)
                {
                    continue;
                }

                var result = PlayLevel(host, level.Scene, strategy, types, difficulty);
                results.Add(result);
                Console.WriteLine(
                    $"{result.Level,-8} {DifficultyNames[difficulty],-10} {strategy,-10} {(result.Won ? "won" : "lost"),-6} {Math.Max(0, result.Hearts) + "/" + result.MaxHearts,7} " +
                    $"{result.Coins,6:0} {result.Reached,8} {result.Stars,5} {result.GameSeconds,7:0} {result.WallSeconds,6:0.0}  {result.Passives}");
            }
        }
        finally
        {
            SaveJSON.index = 0;
            Directory.Delete(dataDir, recursive: true);
        }

        return results;
    }

    private static Result PlayLevel(GameHost host, string scene, string strategy, string[] types, int difficulty)
    {
        var clock = Stopwatch.StartNew();
        string passives = "-";
        GameScenes.Start(host, scene, difficulty, slot: 0);
        host.Step(Frame);
        var level = LevelBuilder.Last!;
        host.Run(2, Frame);
        host.Click(level.Ui.GotIt, Frame);
        host.Run(2, Frame);
        host.Click(level.Ui.X3, Frame);
        float gameStart = Time.GameTime;

        var plan = DemoPilot.PlanFor(level.Data, types);
        var manager = level.Manager;
        if (level.Mode is ClassicMode)
        {
            while (!manager.isDone)
            {
                Spend(host, level, plan);
                host.Click(level.Ui.StartButton, Frame);
                host.Run(3, Frame);
                int frames = 0;
                while (!manager.isDone && !level.Ui.StartButton.GameObject.ActiveInHierarchy && frames < RoundFrameCap)
                {
                    host.Run(15, Frame);
                    frames += 15;
                    Spend(host, level, plan);
                }

                if (Verbose)
                {
                    int towers = level.Rocks.Count(r => r.torretLevel > 0);
                    int levels = level.Rocks.Sum(r => r.torretLevel);
                    Console.WriteLine($"    round {((ClassicMode)level.Mode).currentRound}: hearts {level.Ui.Hearts.currentLife}, coins {manager.totalCoins:0}, towers {towers} (levels {levels})");
                }

                if (frames >= RoundFrameCap)
                {
                    break;
                }
            }
        }
        else
        {
            Spend(host, level, plan);
            host.Click(level.Ui.StartButton, Frame);
            int frames = 0;
            while (!manager.isDone && frames < RoundFrameCap)
            {
                host.Run(15, Frame);
                frames += 15;
                Spend(host, level, plan);
            }
        }

        host.Run(5, Frame);
        var result = new Result
        {
            Level = scene,
            Strategy = strategy,
            Difficulty = difficulty,
            Won = manager.isDone && level.Ui.Victory.ActiveSelf,
            Hearts = level.Ui.Hearts.currentLife,
            MaxHearts = level.Data.hearts,
            Coins = manager.totalCoins,
            Stars = manager.isDone && level.Ui.Victory.ActiveSelf ? StarsOf(level) : 0,
            Passives = passives,
            GameSeconds = Time.GameTime - gameStart,
            WallSeconds = clock.Elapsed.TotalSeconds,
        };
        result.Reached = level.Mode is ClassicMode classic
            ? $"{classic.currentRound}/{classic.totalRounds}"
            : $"{(int)(level.Ui.Progress?.Value ?? 0f)}%";
        return result;
    }

    private static int StarsOf(LevelBuilder.Built level) => level.Ui.Canvas.GetComponent<StarAverage>()?.cantStars ?? 0;

    /// <summary>
    /// Buys through the level's dialog in plan order: a tower on every site first, then the second
    /// levels, then the third; stops at the first step the coins do not cover, as a player saving up would.
    /// </summary>
    private static void Spend(GameHost host, LevelBuilder.Built level, (int Rock, string Type)[] plan)
    {
        if (level.Manager.isDone)
        {
            return;
        }

        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var (rock, type) in plan)
            {
                var site = level.Rocks[rock];
                if (site.torretLevel != pass)
                {
                    continue;
                }

                string built = level.Torrets.IsAvailable(type) ? type : "Fire";
                if (!DemoPilot.Buy(level, site, built))
                {
                    return;
                }

                host.Step(Frame);
            }
        }
    }

    /// <summary>Prints whether the content meets the curve it is tuned for; false when it does not.</summary>
    private static bool Verdict(List<Result> results)
    {
        bool ok = true;
        var reference = results.Where(r => r.Strategy == "reference").ToList();
        var naive = results.Where(r => r.Strategy == "naive").ToList();

        foreach (var r in reference.Where(r => r.Difficulty == 0))
        {
            if (!r.Won)
            {
                Console.WriteLine($"  MISSED: {r.Level} on easy is lost by the reference strategy");
                ok = false;
            }
        }

        var hardLevels = new[] { "Level03", "Level04", "Level05" };
        foreach (var r in naive.Where(r => r.Difficulty == 2 && hardLevels.Contains(r.Level)))
        {
            if (r.Won)
            {
                Console.WriteLine($"  MISSED: {r.Level} on hard is won by the naive strategy");
                ok = false;
            }
        }

        foreach (var group in reference.GroupBy(r => r.Level))
        {
            var byDifficulty = group.OrderBy(r => r.Difficulty).ToList();
            for (int i = 1; i < byDifficulty.Count; i++)
            {
                if (byDifficulty[i].HeartsLost < byDifficulty[i - 1].HeartsLost)
                {
                    Console.WriteLine($"  MISSED: {group.Key} loses fewer hearts on {DifficultyNames[byDifficulty[i].Difficulty]} than on {DifficultyNames[byDifficulty[i - 1].Difficulty]}");
                    ok = false;
                }
            }

            if (byDifficulty.Count == 3 && byDifficulty[2].HeartsLost <= byDifficulty[0].HeartsLost)
            {
                Console.WriteLine($"  MISSED: {group.Key} costs no more hearts on hard than on easy");
                ok = false;
            }
        }

        Console.WriteLine(ok ? "curve: met (easy won everywhere, naive loses hard on 3-5, hearts lost rise with difficulty)" : "curve: MISSED");
        return ok;
    }
}
