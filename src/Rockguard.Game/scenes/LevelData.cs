namespace Rockguard.Game;

/// <summary>A point on the ground (x, z).</summary>
public class GroundPoint
{
    public float x;
    public float z;

    public Vector3 ToVector(float y = 0f) => new(x, y, z);
}

/// <summary>A build site beside the road.</summary>
public class RockSite
{
    public float x;
    public float z;

    /// <summary>"small" or "medium".</summary>
    public string kind = "small";
}

/// <summary>A road: a polyline of ground points from a spawn point towards the village.</summary>
public class RoadData
{
    public List<GroundPoint> points = new();
}

/// <summary>Round settings of a classic level.</summary>
public class ClassicData
{
    public int totalRounds = 10;
    public int[] bossRound = Array.Empty<int>();
    public int nextEnemiesPerSpawn = 4;
    public int nextBossPerSpawn = 1;
    public int timeMultiplierNormalEnemies = 1;
    public int timeMultiplierBossEnemies = 3;
}

/// <summary>Settings of an endless level: how fast the bar fills and where enemies grow stronger.</summary>
public class EndlessData
{
    public int[] percentIncreaseDifficulty = Array.Empty<int>();
    public int timeMultiplier = 1;
    public int difficulty;
    public float timeComplete = 0.5f;
}

/// <summary>
/// The camera's angle, distance and zoom range. Where it starts and how far it pans come from the
/// level's portals, village and rocks (see <see cref="CameraFraming"/>).
/// </summary>
public class CameraData
{
    public float pitch = 55f;
    public float yaw;

    /// <summary>World units from the camera to the ground point in the middle of the view.</summary>
    public float distance = 30f;
    public float fieldOfView = 50f;
    public float minZoom = 30f;
    public float maxZoom = 70f;
}

/// <summary>
/// The look of a level's land: sky and fog, the road's border, the earth under the field, the
/// scenery's colours and which props stand on it. Defaults are the green meadow.
/// </summary>
public class ThemeData
{
    public string sky = "#8DB8DE";
    public float fogDensity = 0.006f;
    public string light = "#FFF1D8";
    public string roadEdge = "#9C7B4B";
    public string earth = "#5B4632";
    public string trunk = "#6B4A2E";
    public string leaves = "#2F6B3A";
    public string leavesLight = "#4B8B45";
    public string stone = "#7D7F86";

    /// <summary>"Pine", "Round", "Cactus", "SnowPine", "Dead" or "Bush": the shape of the scenery's plants.</summary>
    public string props = "Pine";

    /// <summary>Stones shine in their own colour (embers, crystals) rather than take the light.</summary>
    public bool glowingStones;
}

/// <summary>Everything a level scene is built from; read from content/levels/*.json.</summary>
public class LevelData
{
    /// <summary>The tower types a new player does not have: the passive tree's unlock nodes open them.</summary>
    public static readonly string[] TreeUnlockedTypes = { "Ice", "Lightning", "Void" };

    public string name = "";

    /// <summary>"Classic" or "Endless".</summary>
    public string mode = "Classic";

    public float groundWidth = 90f;
    public float groundDepth = 70f;
    public string groundColor = "#6E9F4A";
    public string roadColor = "#C8A46A";
    public float roadWidth = 5f;
    public List<RoadData> roads = new();
    public List<GroundPoint> spawnPoints = new();
    public GroundPoint village = new();
    public List<RockSite> rocks = new();

    /// <summary>
    /// Tower types whose build button waits for its unlock node in the passive tree. Unless a level
    /// says otherwise, fire towers are every player's from the start and the other three are bought.
    /// </summary>
    public List<string> lockedTypes = new(TreeUnlockedTypes);
    public int decorationSeed = 7;
    public int trees = 40;
    public int stones = 20;
    public ThemeData theme = new();

    public float startCoins = 200f;
    public int hearts = 10;
    public int coinsWinPerRound = 40;
    public int timeToSpawn = 1;
    public int initialEnemy = 10;

    public ClassicData classic = new();
    public EndlessData endless = new();
    public List<RandomEnemySpawn.EnemySpawn> bothTable = new();
    public List<RandomEnemySpawn.EnemySpawn> onlyNormalTable = new();
    public List<RandomEnemySpawn.EnemySpawn> onlyBossTable = new();

    public CameraData camera = new();

    public bool IsEndless => string.Equals(mode, "Endless", StringComparison.OrdinalIgnoreCase);

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Reads a level file; null (and one log line) when it is missing or broken.</summary>
    public static LevelData? Load(string fileName)
    {
        // Level files come only from the game's own content folder, by bare file name.
        if (fileName.IndexOfAny(new[] { '/', '\\' }) >= 0 || fileName.Contains(".."))
        {
            Debug.Log($"Level file name {fileName} is not a plain file name");
            return null;
        }

        string path = Path.Combine(ContentFolder, fileName);
        try
        {
            var data = JsonUtility.FromJson<LevelData>(TextFile.ReadAllText(path));
            var problem = data.Check();
            if (problem is not null)
            {
                Report($"Level file {fileName} is not usable: {problem}");
                return null;
            }

            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            Report($"Level file {fileName} could not be read: {e.Message}");
            return null;
        }
    }

    // The level list and the level scene both read a file: a broken one is reported once a run.
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    private static void Report(string line)
    {
        if (Reported.Add(line))
        {
            Debug.Log(line);
        }
    }

    /// <summary>A new run reports broken level files afresh.</summary>
    internal static void ForgetReports() => Reported.Clear();

    /// <summary>The first rule the data breaks, or null when it can be built.</summary>
    public string? Check()
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "no name";
        }

        if (spawnPoints is null || roads is null || rocks is null || lockedTypes is null
            || bothTable is null || onlyNormalTable is null || onlyBossTable is null)
        {
            return "a list is null";
        }

        if (spawnPoints.Count == 0)
        {
            return "no spawn point";
        }

        if (roads.Count == 0 || roads.Exists(r => r?.points is null || r.points.Count < 2))
        {
            return "a road needs at least two points";
        }

        if (hearts <= 0)
        {
            return "hearts must be above 0";
        }

        if (roadWidth <= 0f)
        {
            return "road width must be above 0";
        }

        if (!IsEndless && !string.Equals(mode, "Classic", StringComparison.OrdinalIgnoreCase))
        {
            return $"unknown mode {mode}";
        }

        return CheckBounds() ?? CheckWhatTheBuilderReads();
    }

    /// <summary>The plant shapes the scenery can be made of.</summary>
    public static readonly string[] PropKinds = { "Pine", "Round", "Cactus", "SnowPine", "Dead", "Bush" };

    /// <summary>
    /// Values the level builder and the modes take as given: a site kind, a tower type, a plant shape
    /// it knows, spawn tables that name enemy kinds and give every roll a kind (a roll that matches no
    /// entry sends nothing), boss rounds that come, and a zoom range that runs from low to high.
    /// </summary>
    private string? CheckWhatTheBuilderReads()
    {
        foreach (var rock in rocks)
        {
            if (!string.Equals(rock.kind, "small", StringComparison.OrdinalIgnoreCase) && !string.Equals(rock.kind, "medium", StringComparison.OrdinalIgnoreCase))
            {
                return $"a rock's kind must be small or medium, not {rock.kind}";
            }
        }

        foreach (var type in lockedTypes)
        {
            if (TowerContent.TypeIndex(type) < 0)
            {
                return $"locked type {type} is not Fire, Ice, Lightning or Void";
            }
        }

        if (theme is null || Array.IndexOf(PropKinds, theme.props) < 0)
        {
            return $"the theme's props must be one of {string.Join(", ", PropKinds)}";
        }

        if (IsEndless)
        {
            if (CheckTable(bothTable, nameof(bothTable)) is { } fault)
            {
                return fault;
            }
        }
        else
        {
            if (CheckTable(onlyNormalTable, nameof(onlyNormalTable)) is { } fault)
            {
                return fault;
            }

            if (classic.bossRound.Length > 0 && CheckTable(onlyBossTable, nameof(onlyBossTable)) is { } bossFault)
            {
                return bossFault;
            }

            if (Array.Exists(classic.bossRound, r => r < 1 || r > classic.totalRounds))
            {
                return $"a boss round lies outside rounds 1 to {classic.totalRounds}";
            }
        }

        if (camera.minZoom > camera.maxZoom)
        {
            return "the camera's zoom range runs from high to low";
        }

        return null;
    }

    private static string? CheckTable(List<RandomEnemySpawn.EnemySpawn> table, string name)
    {
        if (table.Count == 0)
        {
            return $"{name} is empty but the level plays it";
        }

        // A roll runs 0 to 100; entries cover [minRange, maxRange).
        var covered = new bool[101];
        foreach (var entry in table)
        {
            if (string.IsNullOrEmpty(entry.name) || EnemyTemplates.Get(entry.name) is null)
            {
                return $"{name} names no enemy kind \"{entry.name}\"";
            }

            for (int roll = Math.Max(0, entry.minRange); roll < Math.Min(101, entry.maxRange); roll++)
            {
                covered[roll] = true;
            }
        }

        int gap = Array.IndexOf(covered, false);
        return gap >= 0 ? $"in {name} the roll {gap} matches no entry" : null;
    }

    // What a level may hold: each bound is far above any level worth playing and far below what
    // would run the machine out of memory or time (a pool of 200,000 enemies per kind, five million trees).
    public const int MaximumPooledPerKind = 2000;
    public const int MaximumDecorations = 2000;
    public const int MaximumRocks = 200;
    public const int MaximumRoads = 16;
    public const int MaximumRoadPoints = 1000;
    public const int MaximumSpawnPoints = 16;
    public const int MaximumTableEntries = 100;
    public const int MaximumRounds = 1000;
    public const float MaximumGroundSize = 2000f;

    private string? CheckBounds()
    {
        if (!InRange(groundWidth, 1f, MaximumGroundSize) || !InRange(groundDepth, 1f, MaximumGroundSize))
        {
            return $"the ground must be between 1 and {MaximumGroundSize} units wide and deep";
        }

        if (!InRange(roadWidth, 0f, 100f))
        {
            return "road width must be at most 100";
        }

        if (!InRange(startCoins, 0f, 1e9f))
        {
            return "start coins must be between 0 and 1,000,000,000";
        }

        if (hearts > 1_000_000 || coinsWinPerRound is < 0 or > 1_000_000 || timeToSpawn is < 0 or > 3600)
        {
            return "hearts, coins per round or the spawn interval are out of range";
        }

        if (initialEnemy is < 0 or > MaximumPooledPerKind)
        {
            return $"initialEnemy must be between 0 and {MaximumPooledPerKind}";
        }

        if (trees is < 0 or > MaximumDecorations || stones is < 0 or > MaximumDecorations)
        {
            return $"trees and stones must be between 0 and {MaximumDecorations}";
        }

        if (rocks.Count > MaximumRocks || roads.Count > MaximumRoads || spawnPoints.Count > MaximumSpawnPoints)
        {
            return $"at most {MaximumRocks} rocks, {MaximumRoads} roads and {MaximumSpawnPoints} spawn points";
        }

        if (bothTable.Count > MaximumTableEntries || onlyNormalTable.Count > MaximumTableEntries || onlyBossTable.Count > MaximumTableEntries)
        {
            return $"a spawn table holds at most {MaximumTableEntries} entries";
        }

        if (bothTable.Contains(null!) || onlyNormalTable.Contains(null!) || onlyBossTable.Contains(null!))
        {
            return "a spawn table entry is null";
        }

        if (classic is null || endless is null || camera is null || village is null)
        {
            return "classic, endless, camera and village must be objects";
        }

        if (classic.totalRounds is < 1 or > MaximumRounds || classic.bossRound is null || classic.bossRound.Length > MaximumRounds
            || classic.nextEnemiesPerSpawn is < 0 or > 10_000 || classic.nextBossPerSpawn is < 0 or > 10_000)
        {
            return "the classic rounds are out of range";
        }

        if (endless.percentIncreaseDifficulty is null || endless.percentIncreaseDifficulty.Length > 100
            || !InRange(endless.timeComplete, 0f, 1000f))
        {
            return "the endless settings are out of range";
        }

        if (!Finite(village) || !spawnPoints.TrueForAll(Finite) || !rocks.TrueForAll(r => r is not null && float.IsFinite(r.x) && float.IsFinite(r.z)))
        {
            return "a spawn point, rock or the village is not a finite position";
        }

        foreach (var road in roads)
        {
            if (road.points.Count > MaximumRoadPoints || !road.points.TrueForAll(Finite))
            {
                return $"a road holds at most {MaximumRoadPoints} finite points";
            }
        }

        var c = camera;
        // The camera looks down on the field from in front of it: the framing needs a downward pitch.
        if (!InRange(c.pitch, 5f, 89f) || !float.IsFinite(c.yaw) || !InRange(c.distance, 1f, 500f)
            || !InRange(c.fieldOfView, 1f, 179f) || !InRange(c.minZoom, 1f, 179f) || !InRange(c.maxZoom, 1f, 179f))
        {
            return "the camera settings are out of range";
        }

        return null;
    }

    private static bool InRange(float value, float min, float max) => float.IsFinite(value) && value >= min && value <= max;

    private static bool Finite(GroundPoint? p) => p is not null && float.IsFinite(p.x) && float.IsFinite(p.z);
}
