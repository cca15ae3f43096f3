using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// The build sites' per-frame work: two hundred rocks testing their upgrade icons against coins that
/// change every frame, with the build dialog open and its range ring redrawn as the range changes.
/// Reports time and bytes per frame once under way.
/// </summary>
public static class BuildSitesBench
{
    public static int Run(string[] _)
    {
        const int rocks = 200;
        const int warmFrames = 60;
        const int frames = 3000;
        const float dt = 1f / 60f;
        using var host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(Path.GetTempPath(), "rg-sitesbench") });

        var model = new Prefab("Tower", () =>
        {
            var tower = new GameObject("Tower");
            var range = tower.AddComponent<CapsuleCollider>();
            range.IsTrigger = true;
            range.Radius = 4f;
            return tower;
        });

        Game_Manager manager;
        TorretManager torrets;
        var sites = new RocksLevel[rocks];
        using (host.BuildScope())
        {
            var managerObject = new GameObject("Manager");
            manager = managerObject.AddComponent<Game_Manager>();
            managerObject.AddComponent<CostTorretUpdate>();
            torrets = managerObject.AddComponent<TorretManager>();
            var models = managerObject.AddComponent<ModelsTorretUpdate>();
            models.torretLVL1Fire = model;
            torrets._game_Manager = manager;
            torrets._modelsTorretUpdate = models;
            manager._torretManager = torrets;
            var dialog = new GameObject("ShoppingTab");
            manager.shoppingTab.Add(dialog);

            for (int i = 0; i < rocks; i++)
            {
                var rock = new GameObject("Rock" + i) { Layer = Layers.NameToLayer("SmallRocks") };
                rock.Transform.Position = new Vector3((i % 20) * 4f, 0f, (i / 20) * 4f);
                rock.AddComponent<BoxCollider>();
                var mount = new GameObject("Mount", rock.Transform);
                mount.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                var site = rock.AddComponent<RocksLevel>();
                site.iconUpdate = new GameObject("Icon", rock.Transform);
                sites[i] = site;
            }

            new GameObject("RangeRing").AddComponent<RangeRing>();
        }

        host.Step(dt);

        // Every third rock carries a tower at some level; the dialog stays open over the first one.
        for (int i = 0; i < rocks; i += 3)
        {
            var mountTransform = sites[i].Transform.GetChild(0);
            model.Instantiate(mountTransform);
            sites[i].torretLevel = 1 + (i % 3);
            sites[i].torretType = "Fire";
            sites[i].costNextUpdate = 100f + i;
        }

        manager.ShowTabUI(sites[0].GameObject);
        var range = sites[0].Transform.GetChild(0).GetChild(0).GameObject.GetComponent<CapsuleCollider>()!;
        host.Step(dt);

        var meter = new FrameMeter();
        for (int f = 0; f < warmFrames + frames; f++)
        {
            // Coins swing across the rocks' prices, so icons keep turning on and off.
            manager.totalCoins = 100f + ((f * 7) % 250);
            if (f % 20 == 0)
            {
                range.Radius = 4f + ((f / 20) % 5);
            }

            meter.Step(host, dt, count: f >= warmFrames);
        }

        Console.WriteLine($"buildsites: {rocks} rocks, {(rocks + 2) / 3} towers, dialog open with its range ring redrawn every 20 frames");
        Console.WriteLine($"buildsites: frame mean {meter.MeanMs:F4} ms, {meter.BytesPerFrame} bytes/frame ({meter.Allocated} bytes in {meter.Counted} frames)");
        return 0;
    }
}
