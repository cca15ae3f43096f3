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
/// Prints one row per level, difficulty and strategy (won or lost, hearts left, coins unspent, round
/// reached, stars) and then whether the curve holds: every level won on easy by the reference, hard
/// lost on levels 3 to 5 by the naive strategy, and the reference's hearts lost rising with difficulty.
/// Options: <c>--level Level03</c> (that level alone, with the stars of a fresh slot), <c>--through Level03</c>
/// (the campaign up to that level), <c>--difficulty easy|medium|hard</c>, <c>--strategy reference|naive</c>,
/// <c>--rounds</c> (a line per round: hearts, coins, towers).
/// </summary>
public static class BalanceBench
{
    private const float Frame = 1f / 30f;

    /// <summary>A round that has not ended after this much game time is stuck (an hour at x3 is plenty).</summary>
    private const int RoundFrameCap = 30 * 60 * 20;

    private static bool Verbose;

    private static readonly string[] DifficultyNames = { "easy", "medium", "hard" };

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
    /// take: both start with the fire nodes; the reference then opens the other types of its mix, the
    /// naive player never leaves fire.
    /// </summary>
    private static readonly string[] ReferenceNodes =
    {
        "FireDamage", "FireRate", "FireRange", "FireBurn", "UnlockIceTorret", "UnlockVoidTorret", "FireDamage2", "BuildCost", "BossLife",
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
        string? through = Option(args, "--through");
        string? onlyDifficulty = Option(args, "--difficulty");
        string? onlyStrategy = Option(args, "--strategy");
        Debug.WriteToStandardError = false;
        Verbose = Array.IndexOf(args, "--rounds") >= 0;

        Console.WriteLine("balance: every level at every difficulty, headless, speed x3, frames of 1/30 s");
        Console.WriteLine();
        Console.WriteLine($"{"level",-8} {"difficulty",-10} {"strategy",-10} {"result",-6} {"hearts",7} {"coins",6} {"reached",8} {"stars",5} {"game s",7} {"wall s",6}  passives owned");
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

                results.AddRange(PlayCampaign(name, types, nodes, d, onlyLevel, through));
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
    private static List<Result> PlayCampaign(string strategy, Func<int, string[]> types, string[] nodes, int difficulty, string? onlyLevel, string? through)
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

                // A newcomer starts the first level before ever opening the tree; from then on the
                // player spends what the last level paid.
                var result = PlayLevel(host, level.Scene, strategy, types, results.Count == 0 ? Array.Empty<string>() : nodes, difficulty);
                results.Add(result);

                Console.WriteLine(
                    $"{result.Level,-8} {DifficultyNames[difficulty],-10} {strategy,-10} {(result.Won ? "won" : "lost"),-6} {Math.Max(0, result.Hearts) + "/" + result.MaxHearts,7} " +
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

    private static Result PlayLevel(GameHost host, string scene, string strategy, Func<int, string[]> types, string[] nodes, int difficulty)
    {
        var clock = Stopwatch.StartNew();
        string passives = "none";
        if (nodes.Length > 0)
        {
            GameScenes.Start(host, "PassiveTree", difficulty, slot: 0);
            passives = BuyPassives(host, nodes);
        }

        GameScenes.Start(host, scene, difficulty, slot: 0);

        // Each level rolls its own enemies from its own seed, so a change to one level's waves does
        // not reshuffle the rolls of the levels after it.
        Rockguard.Platform.Random.InitState(7 + Array.FindIndex(GameScenes.Levels, l => l.Scene == scene));
        host.Step(Frame);
        var level = LevelBuilder.Last!;
        host.Run(2, Frame);
        host.Click(level.Ui.GotIt, Frame);
        host.Run(2, Frame);
        host.Click(level.Ui.X3, Frame);
        float gameStart = Time.GameTime;

        var plan = DemoPilot.PlanFor(level.Data, types(level.Data.rocks.Count));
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
