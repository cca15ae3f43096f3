using Rockguard.Game;
using Rockguard.Tests.Game.Scenes;

namespace Rockguard.Tests.Game.Consumables;

/// <summary>The player's verbs for the bag: owning consumables in the slot file, opening the bag, using, touching the ground.</summary>
internal static class BagPlayer
{
    public static ConsumableInterface.Built Bag(this LevelPlayer p) => p.Level.Consumables;

    public static ConsumableManager Consumables(this LevelPlayer p) => p.Level.Consumables.Manager;

    public static SaveData Record => SaveJSON.instance!.currenData;

    /// <summary>Changes the current slot's file as another run of the game left it, and reads it back in.</summary>
    public static void WriteSlot(this LevelPlayer p, Action<SaveData> change)
    {
        string path = SaveJSON.SlotPath(SaveJSON.index);
        var record = JsonUtility.FromJson<SaveData>(File.ReadAllText(path));
        change(record);
        File.WriteAllText(path, JsonUtility.ToJson(record, true));
        SaveJSON.instance!.LoadGame(SaveJSON.index);
        p.Host.Step(LevelPlayer.Frame);
    }

    /// <summary>The current slot as its file holds it now.</summary>
    public static SaveData SavedSlot(this LevelPlayer _) =>
        JsonUtility.FromJson<SaveData>(File.ReadAllText(SaveJSON.SlotPath(SaveJSON.index)));

    public static bool BagOpen(this LevelPlayer p) => p.Bag().Bag.IsOpen;

    /// <summary>Opens the bag if it is closed and clicks one of its buttons.</summary>
    public static void Use(this LevelPlayer p, Button consumable)
    {
        if (!p.BagOpen())
        {
            p.Click(p.Bag().BagButton);
        }

        p.Click(consumable);
    }

    /// <summary>
    /// A point in the middle of a stretch of road where a click meets the ground itself (no rock, tree
    /// or control in the way), nearest the middle of the view.
    /// </summary>
    public static Vector3 OpenRoadPoint(this LevelPlayer p)
    {
        var camera = Camera.Main!;
        var centre = new Vector2(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f);
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (var road in p.Level.Data.roads)
        {
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                var at = (road.points[i].ToVector() + road.points[i + 1].ToVector()) * 0.5f;
                var s = camera.WorldToScreenPoint(at);
                var screen = new Vector2(s.X, s.Y);
                if (EventSystem.IsPointerOverUi(screen) || !Physics.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0f)), out var hit) ||
                    hit.GameObject.Name != "NavMesh" || Vector3.Distance(hit.Point, at) > 0.1f)
                {
                    continue;
                }

                float d = Vector2.Distance(screen, centre);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = hit.Point;
                }
            }
        }

        return best ?? throw new InvalidOperationException("no stretch of road is open to a click");
    }

    /// <summary>Clicks the ground where a world point of it shows on the screen.</summary>
    public static void TouchGround(this LevelPlayer p, Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        p.Host.ClickAt(new Vector2(s.X, s.Y), LevelPlayer.Frame);
    }

    public static void PressKey(this LevelPlayer p, KeyCode key)
    {
        p.Host.ScriptedInput.SetKey(key, true);
        p.Host.Step(LevelPlayer.Frame);
        p.Host.ScriptedInput.SetKey(key, false);
        p.Host.Step(LevelPlayer.Frame);
    }

    /// <summary>The dynamite blasts showing in the scene now (a spent one waits switched off in its pool).</summary>
    public static List<DynamiteExplosion> Blasts(this LevelPlayer p)
    {
        var found = new List<DynamiteExplosion>();
        foreach (var obj in p.Host.AllObjects())
        {
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && obj.GetComponent<DynamiteExplosion>() is { } blast)
            {
                found.Add(blast);
            }
        }

        return found;
    }

    public static bool GroundShown(this LevelPlayer _) => GameObject.Find("NavMesh")!.GetComponent<MeshRenderer>()!.Enabled;

    /// <summary>The live enemies walking the level now.</summary>
    public static List<Enemy> LiveEnemies(this LevelPlayer p)
    {
        var found = new List<Enemy>();
        foreach (var obj in p.Host.AllObjects())
        {
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && obj.GetComponent<Enemy>() is { IsAliveInWave: true } enemy)
            {
                found.Add(enemy);
            }
        }

        return found;
    }

    /// <summary>Starts round 1 and runs until at least <paramref name="count"/> enemies walk the road.</summary>
    public static List<Enemy> EnemiesOnTheRoad(this LevelPlayer p, int count)
    {
        p.StartRound();
        Assert.True(p.Host.RunUntil(() => p.LiveEnemies().Count >= count, 30 * 30, LevelPlayer.Frame), "the round sent too few enemies");
        p.Host.Run(30, LevelPlayer.Frame);
        return p.LiveEnemies();
    }
}
