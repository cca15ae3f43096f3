using Stopwatch = System.Diagnostics.Stopwatch;
using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// The difficulty curve, measured: every level of the campaign played headless at every difficulty
/// by two fixed strategies, through the level's own build dialog, the start button and the x3 speed
/// button. Each strategy plays the campaign in order in one save slot per difficulty, so the stars a
/// level earns are there for the next, and before each level but the first (a newcomer has not opened
/// the tree yet) it buys in the passive-tree screen what its stars pay for, in a fixed order per strategy.
/// <list type="bullet">
/// <item>"reference": towers on the sites that see the most road first, fire on all but the two
/// weakest, which take ice and Void (a type the player has not unlocked yet becomes fire), every site
/// built before the first upgrade; it buys whenever the coins allow, between rounds and during them.</item>
/// <item>"naive": the same, with one tower type only (fire).</item>
/// </list>
/// A level's result swings with its rolls (which kinds come, and the fire bursts draw from the same
/// random source), so every campaign is played several times, each run with its own seeds, and the
/// curve is judged on the runs together. Prints one row per run and then one per level, difficulty
/// and strategy (runs won, hearts lost on average and in each run, coins unspent, rounds reached,
/// stars), and then whether the curve holds: every level won on easy by the reference in every run,
/// hard lost on levels 3 to 5 by the naive strategy in every run, the reference's hearts lost strictly
/// rising from easy to medium to hard, and the reference doing at least as well as fire alone wherever
/// fire alone wins. Options: <c>--runs 5</c> (campaigns per strategy and difficulty; 5 when not given), <c>--level Level03</c>
/// (that level alone, with the stars of a fresh slot), <c>--through Level03</c> (the campaign up to that
/// level), <c>--difficulty easy|medium|hard</c>, <c>--strategy reference|naive</c>, <c>--rounds</c> (a
/// line per round: hearts, coins, towers).
/// </summary>
public static class BalanceBench
{
    private const float Frame = 1f / 30f;

    /// <summary>A round that has not ended after this much game time is stuck (an hour at x3 is plenty).</summary>
    private const int RoundFrameCap = 30 * 60 * 20;

    /// <summary>Campaigns per strategy and difficulty when <c>--runs</c> is not given.</summary>
    private const int DefaultRuns = 5;

    private static bool Verbose;

    private static readonly string[] DifficultyNames = { "easy", "medium", "hard" };

    /// <summary>The levels on which fire alone must lose on hard.</summary>
    private static readonly string[] NaiveLosesHard = { "Level03", "Level04", "Level05" };

    /// <summary>
    /// A sensible player's mix for a level with <paramref name="sites"/> build sites: fire, the most
    /// damage for the coins, on the best sites, and the last two given to ice and Void to slow the
    /// crowd and pick off the bosses.
    /// </summary>
    private static string[] ReferenceTypes(int sites)
    {
        var types = new string[Math.Max(sites, 3)];
        Array.Fill(types, "Fire");
        types[^2] = "Ice";
        types[^1] = "Void";
        return types;
    }

    /// <summary>
    /// The passive nodes each strategy buys, in order, whenever its stars cover the next one it can
    /// take: both start with the fire nodes that raise the damage of every fire tower (the reference
    /// spending its first stars on the unlocks left its fire towers, most of its towers, weaker than
    /// fire alone's); the reference then opens the other types of its mix, the naive player never
    /// leaves fire.
    /// </summary>
    private static readonly string[] ReferenceNodes =
    {
        "FireDamage", "FireRate", "FireRange", "FireBurn", "FireDamage2", "UnlockIceTorret", "UnlockVoidTorret", "BuildCost", "BossLife",
        "UpgradeCost", "CoinsPerKill", "IceFireRate", "IceRange", "IceAreaSlow", "EnemySlow",
        "UnlockLightningTorret", "LightningDamage", "LightningRange", "LightningDamage2", "CommonEnemyLife",
    };

    private static readonly string[] NaiveNodes = { "FireDamage", "FireRate", "FireRange", "FireBurn", "FireDamage2" };

    private static readonly (string Name, Func<int, string[]> Types, string[] Nodes)[] Strategies =
    {
        ("reference", ReferenceTypes, ReferenceNodes),
        ("naive", _ => new[] { "Fire" }, NaiveNodes),
    };

    private sealed class Result
    {
        public string Level = "";
        public string Strategy = "";
        public int Difficulty;
        public int Run;
        public bool Won;
        public int Hearts;
        public int MaxHearts;
        public float Coins;
        public int Round;
        public int Rounds;
        public string Reached = "";
        public int Stars;
        public string Passives = "";
        public double GameSeconds;
        public double WallSeconds;

        /// <summary>Where hearts went: "r3 -2" for two hearts lost in round 3 ("45% -1" in the endless level).</summary>
        public List<string> Losses = new();

        public int HeartsLost => MaxHearts - Math.Max(0, Hearts);
    }

    public static int Run(string[] args)
    {
        string? onlyLevel = Option(args, "--level");
        string? through = Option(args, "--through");
        string? onlyDifficulty = Option(args, "--difficulty");
        string? onlyStrategy = Option(args, "--strategy");
        int runs = int.TryParse(Option(args, "--runs"), out int r) && r > 0 ? r : DefaultRuns;
        Debug.WriteToStandardError = false;
        Verbose = Array.IndexOf(args, "--rounds") >= 0;

        Console.WriteLine($"balance: every level at every difficulty, {runs} runs each, headless, speed x3, frames of 1/30 s");
        Console.WriteLine();
        Console.WriteLine($"{"level",-8} {"difficulty",-10} {"strategy",-10} {"run",3} {"result",-6} {"hearts",7} {"coins",6} {"reached",8} {"stars",5} {"game s",7} {"wall s",6}  passives owned");
        var results = new List<Result>();
        foreach (var (name, types, nodes) in Strategies)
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

                for (int run = 0; run < runs; run++)
                {
                    results.AddRange(PlayCampaign(name, types, nodes, d, run, onlyLevel, through));
                }
            }
        }

        Console.WriteLine();
        PrintSummary(results);
        Console.WriteLine();
        return Verdict(results) ? 0 : 1;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// The random seed of a level in a run: each level rolls from its own, so a change to one level's
    /// waves does not reshuffle the rolls of the levels after it; the first run keeps the seeds of one
    /// run alone (7 plus the level's place in the list).
    /// </summary>
    private static int LevelSeed(int run, int levelIndex) => 7 + (1000 * run) + levelIndex;

    /// <summary>One strategy's campaign at one difficulty, in one fresh save slot.</summary>
    private static List<Result> PlayCampaign(string strategy, Func<int, string[]> types, string[] nodes, int difficulty, int run, string? onlyLevel, string? through)
    {
        var results = new List<Result>();
        var dataDir = Directory.CreateTempSubdirectory("rg-balance-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 7, DataPath = dataDir });
            for (int index = 0; index < GameScenes.Levels.Length; index++)
            {
                var level = GameScenes.Levels[index];
                if (onlyLevel is not null && onlyLevel != level.Scene)
                {
                    continue;
                }

                // A newcomer starts the first level before ever opening the tree; from then on the
                // player spends what the last level paid.
                var result = PlayLevel(host, level.Scene, LevelSeed(run, index), strategy, types, results.Count == 0 ? Array.Empty<string>() : nodes, difficulty);
                result.Run = run;
                results.Add(result);

                Console.WriteLine(
                    $"{result.Level,-8} {DifficultyNames[difficulty],-10} {strategy,-10} {run + 1,3} {(result.Won ? "won" : "lost"),-6} {Math.Max(0, result.Hearts) + "/" + result.MaxHearts,7} " +
                    $"{result.Coins,6:0} {result.Reached,8} {result.Stars,5} {result.GameSeconds,7:0} {result.WallSeconds,6:0.0}  {result.Passives}");
                if (level.Scene == through)
                {
                    break;
                }
            }
        }
        finally
        {
            SaveJSON.index = 0;
            Directory.Delete(dataDir, recursive: true);
        }

        return results;
    }

    private static Result PlayLevel(GameHost host, string scene, int seed, string strategy, Func<int, string[]> types, string[] nodes, int difficulty)
    {
        var clock = Stopwatch.StartNew();
        string passives = "none";
        if (nodes.Length > 0)
        {
            GameScenes.Start(host, "PassiveTree", difficulty, slot: 0);
            passives = BuyPassives(host, nodes);
        }

        GameScenes.Start(host, scene, difficulty, slot: 0);
        Rockguard.Platform.Random.InitState(seed);
        host.Step(Frame);
        var level = LevelBuilder.Last!;
        host.Run(2, Frame);
        host.Click(level.Ui.GotIt, Frame);
        host.Run(2, Frame);
        host.Click(level.Ui.X3, Frame);
        float gameStart = Time.GameTime;

        var result = new Result { Level = scene, Strategy = strategy, Difficulty = difficulty, MaxHearts = level.Data.hearts, Passives = passives };
        var plan = DemoPilot.PlanFor(level.Data, types(level.Data.rocks.Count));
        var manager = level.Manager;
        int hearts = level.Ui.Hearts.currentLife;
        if (level.Mode is ClassicMode classic)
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

                hearts = NoteLoss(result, $"r{classic.currentRound}", hearts, level.Ui.Hearts.currentLife);
                if (Verbose)
                {
                    int towers = level.Rocks.Count(r => r.torretLevel > 0);
                    int levels = level.Rocks.Sum(r => r.torretLevel);
                    Console.WriteLine($"    round {classic.currentRound}: hearts {level.Ui.Hearts.currentLife}, coins {manager.totalCoins:0}, towers {towers} (levels {levels})");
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
                hearts = NoteLoss(result, $"{(int)(level.Ui.Progress?.Value ?? 0f)}%", hearts, level.Ui.Hearts.currentLife);
            }
        }

        host.Run(5, Frame);
        result.Won = manager.isDone && level.Ui.Victory.ActiveSelf;
        result.Hearts = level.Ui.Hearts.currentLife;
        result.Coins = manager.totalCoins;
        result.Stars = result.Won ? StarsOf(level) : 0;
        result.GameSeconds = Time.GameTime - gameStart;
        result.WallSeconds = clock.Elapsed.TotalSeconds;
        if (level.Mode is ClassicMode played)
        {
            result.Round = played.currentRound;
            result.Rounds = played.totalRounds;
            result.Reached = $"{played.currentRound}/{played.totalRounds}";
        }
        else
        {
            result.Round = (int)(level.Ui.Progress?.Value ?? 0f);
            result.Rounds = 100;
            result.Reached = $"{result.Round}%";
        }

        return result;
    }

    /// <summary>Writes down the hearts lost since the last look, at <paramref name="when"/>; returns the hearts now.</summary>
    private static int NoteLoss(Result result, string when, int before, int now)
    {
        if (now < before)
        {
            result.Losses.Add($"{when} -{before - Math.Max(0, now)}");
        }

        return now;
    }

    /// <summary>
    /// In the passive-tree screen, touches each node of <paramref name="wanted"/> in turn and presses
    /// Buy, over and over while a purchase goes through; returns the nodes the slot owns afterwards.
    /// </summary>
    private static string BuyPassives(GameHost host, string[] wanted)
    {
        host.Run(3, Frame);
        var tree = PassiveTreeBuilder.Last;
        var save = SaveJSON.instance;
        if (tree is null || save is null)
        {
            return "(no tree)";
        }

        bool bought = true;
        while (bought)
        {
            bought = false;
            foreach (var id in wanted)
            {
                if (!tree.Nodes.TryGetValue(id, out var node) || node.Record is not { unlocked: false, canBeUnlock: true } record
                    || record.cost > save.currenData.currentCantStars)
                {
                    continue;
                }

                int owned = save.currenData.upgradesUnlock.Count;
                host.Click(node.GameObject.GetComponent<Button>()!, Frame);
                host.Click(tree.Buy, Frame);
                host.Run(2, Frame);
                if (save.currenData.upgradesUnlock.Count > owned)
                {
                    bought = true;
                    break;
                }
            }
        }

        var names = new List<string>();
        foreach (var node in save.currenData.upgradesUnlock)
        {
            names.Add(node.ID);
        }

        return $"{save.currenData.currentCantStars} stars left; " + (names.Count == 0 ? "none" : string.Join(" ", names));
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

    /// <summary>The runs of one level, difficulty and strategy, taken together.</summary>
    private sealed class Cell
    {
        public readonly List<Result> Runs;

        public Cell(List<Result> runs)
        {
            Runs = runs;
        }

        public int Won => Runs.Count(r => r.Won);

        public bool AllWon => Won == Runs.Count;

        public bool NoneWon => Won == 0;

        public double HeartsLost => Runs.Average(r => r.HeartsLost);

        public int MaxHearts => Runs[0].MaxHearts;

        /// <summary>"won 3/3, 1.3 of 10 hearts lost (0 1 3), 140 coins left, round 12/12 at worst, 1.7 stars".</summary>
        public string Describe()
        {
            var worst = Runs.MinBy(r => r.Round)!;
            string each = string.Join(" ", Runs.Select(r => r.HeartsLost));
            return $"won {Won}/{Runs.Count}, {HeartsLost:0.0} of {MaxHearts} hearts lost ({each}), {Runs.Average(r => r.Coins):0} coins left, " +
                $"{(worst.Rounds == 100 ? "bar" : "round")} {worst.Reached} at worst, {Runs.Average(r => r.Stars):0.0} stars";
        }

        /// <summary>Where the hearts went, over the runs: "r3 -2, r4 -1 | none | r9 -10".</summary>
        public string Losses() => string.Join(" | ", Runs.Select(r => r.Losses.Count == 0 ? "none" : string.Join(", ", r.Losses)));
    }

    private static Cell? CellOf(List<Result> results, string level, string strategy, int difficulty)
    {
        var runs = results.Where(r => r.Level == level && r.Strategy == strategy && r.Difficulty == difficulty).ToList();
        return runs.Count == 0 ? null : new Cell(runs);
    }

    private static IEnumerable<string> LevelsPlayed(List<Result> results) => results.Select(r => r.Level).Distinct();

    private static void PrintSummary(List<Result> results)
    {
        Console.WriteLine("runs together:");
        foreach (var level in LevelsPlayed(results))
        {
            for (int d = 0; d < DifficultyNames.Length; d++)
            {
                foreach (var (strategy, _, _) in Strategies)
                {
                    if (CellOf(results, level, strategy, d) is { } cell)
                    {
                        Console.WriteLine($"{level,-8} {DifficultyNames[d],-10} {strategy,-10} {cell.Describe()}");
                        if (cell.HeartsLost > 0)
                        {
                            Console.WriteLine($"{"",30}hearts went: {cell.Losses()}");
                        }
                    }
                }
            }
        }
    }

    /// <summary>Prints whether the content meets the curve it is tuned for, and why not; false when it does not.</summary>
    private static bool Verdict(List<Result> results)
    {
        var missed = new List<string>();
        foreach (var level in LevelsPlayed(results))
        {
            var reference = new Cell?[3];
            var naive = new Cell?[3];
            for (int d = 0; d < 3; d++)
            {
                reference[d] = CellOf(results, level, "reference", d);
                naive[d] = CellOf(results, level, "naive", d);
            }

            if (reference[0] is { AllWon: false } easy)
            {
                missed.Add($"{level} on easy is lost by the reference in {easy.Runs.Count - easy.Won} of {easy.Runs.Count} runs (hearts lost: {easy.Losses()})");
            }

            if (NaiveLosesHard.Contains(level) && naive[2] is { Won: > 0 } hard)
            {
                missed.Add($"{level} on hard is won by fire alone in {hard.Won} of {hard.Runs.Count} runs");
            }

            for (int d = 1; d < 3; d++)
            {
                if (reference[d - 1] is { } lower && reference[d] is { } higher && higher.HeartsLost <= lower.HeartsLost)
                {
                    missed.Add($"{level}: {DifficultyNames[d]} costs the reference no more hearts than {DifficultyNames[d - 1]} " +
                        $"({higher.HeartsLost:0.0} against {lower.HeartsLost:0.0} of {lower.MaxHearts} on average; {WhyFlat(lower, higher)})");
                }
            }

            for (int d = 0; d < 3; d++)
            {
                if (reference[d] is not { } mixed || naive[d] is not { } fire)
                {
                    continue;
                }

                if (mixed.Won < fire.Won)
                {
                    missed.Add($"{level} on {DifficultyNames[d]}: the reference wins {mixed.Won} of {mixed.Runs.Count} runs, fire alone {fire.Won} (reference's losses: {mixed.Losses()})");
                }
                else if (mixed.AllWon && fire.AllWon && mixed.HeartsLost > fire.HeartsLost)
                {
                    missed.Add($"{level} on {DifficultyNames[d]}: the reference loses more hearts than fire alone " +
                        $"({mixed.HeartsLost:0.0} against {fire.HeartsLost:0.0}; reference: {mixed.Losses()}; fire: {fire.Losses()})");
                }
            }
        }

        foreach (var line in missed)
        {
            Console.WriteLine($"  MISSED: {line}");
        }

        Console.WriteLine(missed.Count == 0
            ? "curve: met (easy won everywhere, fire alone loses hard on 3-5, hearts lost rise strictly from easy to medium to hard, the mix does at least as well as fire alone)"
            : $"curve: MISSED ({missed.Count})");
        return missed.Count == 0;
    }

    /// <summary>Why a harder difficulty cost no more hearts than the one below it, in a few words.</summary>
    private static string WhyFlat(Cell lower, Cell higher)
    {
        if (higher.HeartsLost == 0)
        {
            return "neither lets an enemy through: the level has room to spare there";
        }

        if (lower.NoneWon && higher.NoneWon)
        {
            return "both are lost in every run";
        }

        return $"hearts lost, easier: {lower.Losses()}; harder: {higher.Losses()}";
    }
}
