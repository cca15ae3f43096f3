namespace Rockguard.Game;

/// <summary>
/// Plays a level by itself, through the same buttons and rock touches a player uses: closes the
/// instructions, builds and upgrades towers in a fixed order whenever the coins allow, starts every
/// round and runs at the chosen speed. Used for attract screens, screenshots and benchmarks.
/// </summary>
public class DemoPilot : Behaviour
{
    /// <summary>Build sites in the order the pilot fills them, with the type it builds on each.</summary>
    public (int Rock, string Type)[] plan = Array.Empty<(int, string)>();

    public int speed = 3;

    /// <summary>Seconds of game time between two purchases, so each build can be seen.</summary>
    public float buyInterval = 0.4f;

    private LevelBuilder.Built? _level;
    private float _nextBuy;

    /// <summary>The mix the reference plan cycles through, best site first.</summary>
    public static readonly string[] MixedTypes = { "Fire", "Fire", "Ice", "Void", "Fire", "Lightning" };

    /// <summary>How far a site is judged to reach: a level-1 fire tower's range.</summary>
    public const float PlanRange = 6f;

    public override void Start()
    {
        _level = LevelBuilder.Last;
        if (plan.Length == 0 && _level is not null)
        {
            plan = PlanFor(_level.Data, MixedTypes);
        }
    }

    /// <summary>
    /// Every build site of a level, those that see the most of the road enemies walk first, each with
    /// the next type of <paramref name="types"/> in turn. Works on any level file, so the demo and the
    /// balance runs play every map the same way.
    /// </summary>
    public static (int Rock, string Type)[] PlanFor(LevelData data, IReadOnlyList<string> types)
    {
        var walked = WalkedRoad(data);
        int n = data.rocks.Count;
        var order = new int[n];
        var seen = new float[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            var site = new Vector2(data.rocks[i].x, data.rocks[i].z);
            foreach (var (point, weight) in walked)
            {
                if (Vector2.Distance(site, point) < PlanRange)
                {
                    seen[i] += weight;
                }
            }
        }

        // A stable sort: equal sites keep their order in the file.
        Array.Sort(order, (a, b) => seen[a] != seen[b] ? seen[b].CompareTo(seen[a]) : a.CompareTo(b));
        var result = new (int, string)[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = (order[i], types[i % types.Count]);
        }

        return result;
    }

    /// <summary>
    /// Points every quarter unit along the roads' centre lines that lie on a shortest way from a
    /// portal to the village, each weighted by its length times the portals whose enemies pass it:
    /// a stretch nobody takes counts for nothing.
    /// </summary>
    public static List<(Vector2 Point, float Weight)> WalkedRoad(LevelData data)
    {
        const float step = 0.25f;
        var mesh = NavMesh.Build(LevelWorld.RoadAreas(data), LevelWorld.NavCellSize);
        var village = data.village.ToVector();
        var points = new List<(Vector2, float)>();
        foreach (var road in data.roads)
        {
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                var a = road.points[i].ToVector();
                var b = road.points[i + 1].ToVector();
                float length = Vector3.Distance(a, b);
                int pieces = Math.Max(1, (int)(length / step));
                for (int k = 0; k < pieces; k++)
                {
                    var q = Vector3.Lerp(a, b, (k + 0.5f) / pieces);
                    int passing = 0;
                    foreach (var spawn in data.spawnPoints)
                    {
                        var s = spawn.ToVector();
                        if (mesh.PathDistance(q, s) + mesh.PathDistance(q, village) <= mesh.PathDistance(s, village) + 2f)
                        {
                            passing++;
                        }
                    }

                    if (passing > 0)
                    {
                        points.Add((new Vector2(q.X, q.Z), passing * length / pieces));
                    }
                }
            }
        }

        return points;
    }

    public override void Update()
    {
        var level = _level;
        if (level is null || level.Manager.isDone)
        {
            return;
        }

        var ui = level.Ui;
        if (ui.Instructions.ActiveSelf)
        {
            ui.GotIt.OnClick.Invoke();
            return;
        }

        if (Time.TimeScale > 0f && Time.TimeScale != speed)
        {
            (speed >= 3 ? ui.X3 : speed == 2 ? ui.X2 : ui.X1).OnClick.Invoke();
        }

        if (Time.GameTime >= _nextBuy && TryBuy(level))
        {
            _nextBuy = Time.GameTime + buyInterval;
        }

        if (ui.StartButton.GameObject.ActiveInHierarchy)
        {
            ui.StartButton.OnClick.Invoke();
        }
    }

    private bool TryBuy(LevelBuilder.Built level)
    {
        // First every site of the plan, then the upgrades in the same order.
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var (rock, type) in plan)
            {
                if (rock < 0 || rock >= level.Rocks.Count)
                {
                    continue;
                }

                var site = level.Rocks[rock];
                if (site.torretLevel != pass)
                {
                    continue;
                }

                return Buy(level, site, type);
            }
        }

        return false;
    }

    /// <summary>
    /// A player's purchase through the level's own interface: touch the rock, pick the type for an
    /// empty one, accept (and close the dialog if it stays open). True when coins were spent.
    /// </summary>
    internal static bool Buy(LevelBuilder.Built level, RocksLevel site, string type)
    {
        var manager = level.Manager;
        if (!manager.canBuy)
        {
            return false;
        }

        float before = manager.totalCoins;
        EventManager.TriggerEvents(EventManager.EventsType.Event_BuySmallRock, "SmallRock", site.GameObject);
        if (site.torretLevel == 0)
        {
            level.Ui.TypeButtons[TorretManager.TypeIndex(Available(level, type))].OnClick.Invoke();
        }

        level.Ui.Accept.OnClick.Invoke();
        if (level.Ui.Dialog.ActiveSelf)
        {
            level.Ui.Cancel.OnClick.Invoke();
        }

        return manager.totalCoins < before;
    }

    /// <summary>The planned type when the player owns it, else the first type the level lets them build.</summary>
    internal static string Available(LevelBuilder.Built level, string type)
    {
        if (level.Torrets.IsAvailable(type))
        {
            return type;
        }

        foreach (var name in TorretManager.TypeNames)
        {
            if (level.Torrets.IsAvailable(name))
            {
                return name;
            }
        }

        return type;
    }
}
