/*
 * Assembles the towers as object trees in code, each wrapped in a Prefab that is given the
 * function to build it. Shipped loads the tower data once and makes one template per entry. Build
 * sets up the root with its range capsule and passes both to the builder of the type, which adds
 * the model, the firing parts and the tower component. Fire, ice and void towers hang their firing
 * parts under a Turret object handed to that component, while lightning has a fixed bolt origin.
 * Glow materials, shot sounds and the explosion are shared between towers through static fields.
 */
namespace Rockguard.Game;

/// <summary>
/// Builds the twelve tower templates (four types, three levels) from the content data. Each model is
/// made of primitives and stands with its base at its origin, facing +Z; the root carries the tower
/// component and its range, a trigger capsule on the "Towers" layer. The root is never scaled, so the
/// range radius is the radius the data gives; the model grows with the level instead.
/// </summary>
public static class TowerTemplates
{
    /// <summary>
    /// These are filled on first use and kept, so later edits to the data file do not reach them
    /// while the program runs. An empty list from a failed load is not null and is kept as well.
    /// </summary>
    private static List<Prefab>? _shipped;
    private static IReadOnlyList<TowerKind>? _kinds;
    private static int[,]? _prices;

    private static readonly Color FireStone = Color.FromRgb(0xB5835A);
    private static readonly Color FireStoneDark = Color.FromRgb(0x8E6A4E);
    private static readonly Color FireBand = Color.FromRgb(0x9C6B47);
    private static readonly Color Brazier = Color.FromRgb(0x4F3E31);
    private static readonly Color IceStone = Color.FromRgb(0x9FB6C2);
    private static readonly Color IceCrystal = Color.FromRgb(0xCDEFFF);
    private static readonly Color IceShard = Color.FromRgb(0xA9E2F7);
    private static readonly Color Metal = Color.FromRgb(0x4A4F57);
    private static readonly Color Mast = Color.FromRgb(0x8A8F99);
    private static readonly Color Copper = Color.FromRgb(0xC87533);
    private static readonly Color VoidBase = Color.FromRgb(0x3D3550);
    private static readonly Color VoidPedestal = Color.FromRgb(0x2E2840);
    private static readonly Color VoidLauncher = Color.FromRgb(0x5B4E7A);
    private static readonly Color Tube = Color.FromRgb(0x1F1F24);
    private static readonly Color MissileBody = Color.FromRgb(0xD9D9D9);
    private static readonly Color MissileNose = Color.FromRgb(0xE0483E);

    // Glowing parts draw unlit in their own colour; one material per glow serves every tower.
    private static readonly Material FlameOuter = Glow("Flame", Color.FromRgb(0xFF6A1A));
    private static readonly Material FlameInner = Glow("FlameCore", Color.FromRgb(0xFFD23F));
    private static readonly Material IceOrb = Glow("IceOrb", Color.FromRgb(0x9EE3FF));
    private static readonly Material CoilTop = Glow("CoilTop", Color.FromRgb(0xA8DCFF));
    private static readonly Material VoidGlow = Glow("VoidGlow", Color.FromRgb(0xC04DFF));
    private static readonly Material Exhaust = Glow("Exhaust", Color.FromRgb(0xFF9A3C));
    /// <summary>
    /// Set up apart from Glow because the flash is blended, starting from an alpha of 0.9.
    /// </summary>
    private static readonly Material FlashMaterial = new("ExplosionFlash", Color.FromRgb(0xFFB347, 0.9f)) { Unlit = true, Transparent = true };

    // The turret faces its target's feet; the shot leaves a little higher, at the body, so a flame
    // that lags behind a walking enemy still meets it instead of the ground at its heels.
    private const float MuzzleLift = -8f;

    /// <summary>
    /// Made by the first tower or missile that asks for them and then reused, so each sound or
    /// texture is generated only once.
    /// </summary>
    private static Material? _boltMaterial;
    private static AudioClip? _fireShot;
    private static AudioClip? _iceShot;
    private static Prefab? _explosion;

    /// <summary>The "Towers" layer: tower ranges and missiles, which nothing picks or strikes.</summary>
    public static int TowersLayer => Layers.NameToLayer("Towers");

    /// <summary>What particles and missiles strike: enemies and the ground, not build sites or towers.</summary>
    public static int StrikeMask => Layers.GetMask("Default", "NavMesh", "Enemies");

    /// <summary>The shipped tower data, as content/towers/towers.json gives it (bad entries left out).</summary>
    public static IReadOnlyList<TowerKind> ShippedKinds => _kinds ??= TowerContent.Load();

    /// <summary>The shipped templates, in the order of content/towers/towers.json.</summary>
    public static IReadOnlyList<Prefab> Shipped => _shipped ??= BuildAll(ShippedKinds);

    /// <summary>The shipped base prices as [type, level - 1] (see <see cref="TowerContent.BasePrices"/>).</summary>
    public static int[,] ShippedPrices => _prices ??= TowerContent.BasePrices(ShippedKinds);

    /// <summary>The shipped template of a type name and level 1 to 3, or null when there is none.</summary>
    public static Prefab? Get(string type, int level)
    {
        // The name is the lookup key, so this works only while Template names its prefabs through
        // TemplateName too. A level outside the data, or an entry left out as faulty, ends in
        // null. The first call builds the whole shipped list.
        var name = TemplateName(type, level);
        var all = Shipped;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name == name)
            {
                return all[i];
            }
        }

        return null;
    }

    public static string TemplateName(string type, int level) => $"{type} Tower {level}";

    public static List<Prefab> BuildAll(IReadOnlyList<TowerKind> kinds)
    {
        var list = new List<Prefab>(kinds.Count);
        for (int i = 0; i < kinds.Count; i++)
        {
            list.Add(Template(kinds[i]));
        }

        return list;
    }

    public static Prefab Template(TowerKind kind)
    {
        // The missile tower's missiles are a template of their own, one per level for its speed.
        Prefab? missile = kind.type == "Void" ? new Prefab($"Misile {kind.level}", () => BuildMissile(kind)) : null;
        // The function reads kind when it runs, so changing its fields afterwards would alter what
        // is built later. The missile prefab is made outside it, so towers from one template share
        // one missile template.
        return new Prefab(TemplateName(kind.type, kind.level), () => Build(kind, missile));
    }

    /// <summary>One tower object tree for <paramref name="kind"/>.</summary>
    public static GameObject Build(TowerKind kind, Prefab? missile = null)
    {
        var root = new GameObject(TemplateName(kind.type, kind.level));
        root.Layer = TowersLayer;
        var range = root.AddComponent<CapsuleCollider>();
        range.IsTrigger = true;
        range.Radius = kind.range;

        // Tall enough that enemies on the ground below a raised build site are inside: the straight
        // part of the capsule reaches 4 units above and below the base, whatever the radius.
        range.Height = (2f * kind.range) + 8f;

        // The type name picks the builder, and any name but the first three ends in the void
        // tower. Template passes the missile in; a direct call without one gets a missile template
        // of its own.
        switch (kind.type)
        {
            case "Fire":
                BuildFire(root, range, kind);
                break;
            case "Ice":
                BuildIce(root, range, kind);
                break;
            case "Lightning":
                BuildLightning(root, range, kind);
                break;
            default:
                BuildVoid(root, range, kind, missile ?? new Prefab($"Misile {kind.level}", () => BuildMissile(kind)));
                break;
        }

        return root;
    }

    // ---- fire: a warm stone tower carrying a brazier with a flame ---------------------------------

    private static void BuildFire(GameObject root, CapsuleCollider range, TowerKind k)
    {
        // Sizes are written for a scale of 1 and multiplied by s. Parts are placed by their
        // centre, at their lower edge plus half their height: the base, 0.3 high, is centred at
        // 0.15, and the body starts on top of it. The body is 0.9, 1.25 or 1.6 high at levels 1 to
        // 3, which puts top at 1.2, 1.55 or 1.9.
        float s = k.modelScale;
        int level = k.level;
        var model = new GameObject("Model", root.Transform);
        float bodyHeight = (0.9f + (0.35f * (level - 1))) * s;
        Part(PrimitiveType.Cylinder, "Base", FireStoneDark, model, new Vector3(0f, 0.15f * s, 0f), new Vector3(1.5f * s, 0.3f * s, 1.5f * s));
        Part(PrimitiveType.Cylinder, "Body", FireStone, model, new Vector3(0f, (0.3f * s) + (bodyHeight * 0.5f), 0f), new Vector3(1.1f * s, bodyHeight, 1.1f * s));
        float top = (0.3f * s) + bodyHeight;
        Part(PrimitiveType.Cylinder, "Band", FireBand, model, new Vector3(0f, top - (0.06f * s), 0f), new Vector3(1.25f * s, 0.12f * s, 1.25f * s));
        // Level 1 has no battlements: a count of 0 skips the loop that divides by it.
        Battlements(model, level == 1 ? 0 : level == 2 ? 4 : 6, top, 0.58f * s, 0.22f * s, FireStone);

        // The turret hangs from the root and not from the model, so it can turn while the
        // stonework stands still; flame, nozzle and muzzle go with it.
        var turret = Turret(root, top);
        Part(PrimitiveType.Cylinder, "Brazier", Brazier, turret, new Vector3(0f, 0.12f * s, 0f), new Vector3(0.9f * s, 0.25f * s, 0.9f * s));
        // The flame is 0.7, 0.91 or 1.12 high at levels 1 to 3. The core is 0.7 of that height and
        // centred at 0.35 of it, so both cones start at the same 0.25 above the turret's origin.
        float flame = 0.7f * (1f + (0.3f * (level - 1))) * s;
        Glowing(PrimitiveType.Cone, "Flame", FlameOuter, turret, new Vector3(0f, (0.25f * s) + (flame * 0.5f), 0f), new Vector3(0.6f * s, flame, 0.6f * s));
        Glowing(PrimitiveType.Cone, "FlameCore", FlameInner, turret, new Vector3(0f, (0.25f * s) + (flame * 0.35f), 0f), new Vector3(0.35f * s, flame * 0.7f, 0.35f * s));
        var nozzle = Part(PrimitiveType.Cylinder, "Nozzle", Brazier, turret, new Vector3(0f, 0.12f * s, 0.55f * s), new Vector3(0.2f * s, 0.4f * s, 0.2f * s));
        // A cylinder stands along Y, so a quarter turn about X lays it along Z. Its length of 0.4,
        // centred at 0.55, ends at 0.75, just short of the muzzle at 0.8.
        nozzle.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);

        var muzzle = new GameObject("Muzzle", turret.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.12f * s, 0.8f * s);
        muzzle.Tag = Damage.FireTorretTag;
        muzzle.Transform.LocalRotation = Rotation.Euler(MuzzleLift, 0f, 0f);
        var shot = Shot(muzzle, k, new Vector4(1f, 0.45f, 0.08f, 1f), new Vector4(0.85f, 0.1f, 0.03f, 0f), 0.6f);
        // The strike damage sits on the muzzle beside the particle system, while the burn values
        // go to the tower component, which also keeps a reference to this one.
        var damage = muzzle.AddComponent<Damage>();
        damage.baseProjectilDamage = k.damage;

        var fire = root.AddComponent<FireTorret>();
        fire._CapsuleCollider = range;
        fire._Damage = damage;
        fire.particleSystem = shot;
        fire.audioSource = Sound(turret, _fireShot ??= AudioClip.Noise("FireShot", 0.18f, 0.25f, decay: 14f, seed: 7));
        fire.torret = turret.Transform;
        fire.fireRate = k.fireRate;
        fire.timePerTick = k.timePerTick;
        fire.cantTick = k.cantTick;
        fire.tickDamage = k.tickDamage;
    }

    // ---- ice: a pale stone plinth crowned with crystal shards around a glowing orb ------------------

    private static void BuildIce(GameObject root, CapsuleCollider range, TowerKind k)
    {
        float s = k.modelScale;
        int level = k.level;
        var model = new GameObject("Model", root.Transform);
        Part(PrimitiveType.Cylinder, "Base", IceStone, model, new Vector3(0f, 0.15f * s, 0f), new Vector3(1.4f * s, 0.3f * s, 1.4f * s));
        float pillar = (1.0f + (0.35f * (level - 1))) * s;
        var column = Part(PrimitiveType.Cube, "Crystal", IceCrystal, model, new Vector3(0f, (0.3f * s) + (pillar * 0.5f), 0f), new Vector3(0.6f * s, pillar, 0.6f * s));
        column.Transform.LocalRotation = Rotation.Euler(0f, 45f, 0f);

        // The shards share the full circle evenly: three of them stand at yaw 0, 120 and 240
        // degrees.
        int shards = level == 1 ? 3 : level == 2 ? 4 : 6;
        for (int i = 0; i < shards; i++)
        {
            float yaw = i * 360f / shards;
            // Odd shards are 0.15 taller than even ones, for a ragged crown: at level 1 they
            // measure 0.8 and 0.65 before scaling.
            float height = (0.55f + (0.15f * (i % 2)) + (0.1f * level)) * s;
            var shard = new GameObject("Shard" + i, model.Transform);
            shard.Transform.LocalPosition = new Vector3(0f, 0.3f * s, 0f);
            // With the yaw on the left, the lean of 22 degrees is about the shard's own sideways
            // axis, so each one tips outward. With the order swapped they would all tilt toward
            // the same side.
            shard.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f) * Rotation.Euler(22f, 0f, 0f);
            Part(PrimitiveType.Cube, "Crystal", IceShard, shard, new Vector3(0f, height * 0.5f, 0.45f * s), new Vector3(0.22f * s, height, 0.22f * s));
        }

        float top = (0.3f * s) + pillar;
        var turret = Turret(root, top);
        // The orb is raised by half its size so that it rests on the pillar. Tip and muzzle
        // offsets are fractions of the orb, which keeps both in front of it as it grows with the
        // level.
        float orb = (0.45f + (0.1f * level)) * s;
        Glowing(PrimitiveType.Sphere, "Orb", IceOrb, turret, new Vector3(0f, orb * 0.5f, 0f), new Vector3(orb));
        Part(PrimitiveType.Cone, "Tip", IceShard, turret, new Vector3(0f, orb * 0.5f, orb * 0.55f), new Vector3(0.2f * s, 0.35f * s, 0.2f * s))
            .Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);

        var muzzle = new GameObject("Muzzle", turret.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, orb * 0.5f, orb * 0.8f);
        muzzle.Transform.LocalRotation = Rotation.Euler(MuzzleLift, 0f, 0f);
        var shot = Shot(muzzle, k, new Vector4(0.78f, 0.92f, 1f, 1f), new Vector4(0.55f, 0.8f, 1f, 0f), 0.5f);
        // Ice carries its strike damage in DamagePerSecond where fire uses Damage; the slow value
        // goes to the tower component.
        var chill = muzzle.AddComponent<DamagePerSecond>();
        chill.projectilDamage = k.damage;

        var ice = root.AddComponent<IceTorret>();
        ice._CapsuleCollider = range;
        ice.particleSystem = shot;
        ice.audioSource = Sound(turret, _iceShot ??= AudioClip.Sweep("IceShot", 1400f, 700f, 0.15f, 0.2f, Waveform.Triangle, decay: 10f));
        ice.torret = turret.Transform;
        ice.fireRate = k.fireRate;
        ice.slow = k.slow;
    }

    // ---- lightning: a metal mast wound with copper coils, a charged ball on top ---------------------

    private static void BuildLightning(GameObject root, CapsuleCollider range, TowerKind k)
    {
        float s = k.modelScale;
        int level = k.level;
        float mast = (1.6f + (0.45f * (level - 1))) * s;
        float ball = (0.45f + (0.1f * level)) * s;
        float top = (0.35f * s) + mast;

        // The first child is where the bolts start.
        var origin = new GameObject("BoltOrigin", root.Transform);
        // This is the height of the Ball's centre below; change both together, or the bolts no
        // longer start at the ball.
        origin.Transform.LocalPosition = new Vector3(0f, top + (ball * 0.5f), 0f);

        var model = new GameObject("Model", root.Transform);
        Part(PrimitiveType.Cylinder, "Base", Metal, model, new Vector3(0f, 0.175f * s, 0f), new Vector3(1.3f * s, 0.35f * s, 1.3f * s));
        Part(PrimitiveType.Cylinder, "Mast", Mast, model, new Vector3(0f, (0.35f * s) + (mast * 0.5f), 0f), new Vector3(0.22f * s, mast, 0.22f * s));
        int coils = 2 + level;
        for (int i = 0; i < coils; i++)
        {
            // The coils spread from 20 to 90 percent of the mast: at level 1, three coils lie at
            // 0.2, 0.55 and 0.9 of its height. Math.Max keeps the divisor above 0 should there be
            // a single coil.
            float y = (0.35f * s) + (mast * (0.2f + (0.7f * i / Math.Max(1, coils - 1))));
            // Coils narrow toward the top: 0.85, 0.73 and 0.62 wide at level 1, before scaling.
            float width = (0.85f - (0.35f * i / coils)) * s;
            Part(PrimitiveType.Cylinder, "Coil" + i, Copper, model, new Vector3(0f, y, 0f), new Vector3(width, 0.09f * s, width));
        }

        if (level >= 3)
        {
            // The side runs through -1 and 1, mirroring both the offset and the lean, so the
            // prongs open outward at the top.
            for (int side = -1; side <= 1; side += 2)
            {
                var prong = Part(PrimitiveType.Cylinder, side < 0 ? "ProngLeft" : "ProngRight", Mast, model,
                    new Vector3(0.32f * side * s, top - (0.25f * s), 0f), new Vector3(0.08f * s, 0.7f * s, 0.08f * s));
                prong.Transform.LocalRotation = Rotation.Euler(0f, 0f, -25f * side);
            }
        }

        Glowing(PrimitiveType.Sphere, "Ball", CoilTop, model, new Vector3(0f, top + (ball * 0.5f), 0f), new Vector3(ball));

        var tower = root.AddComponent<LightningTower>();
        tower._CapsuleCollider = range;
        tower.baseDamage = k.damage;
        tower._lighteningScript = BoltTemplate(k);
    }

    private static Prefab BoltTemplate(TowerKind k) => new($"Bolt {k.level}", () =>
    {
        var bolt = new GameObject("Bolt");
        var line = bolt.AddComponent<LineRenderer>();
        line.StartColor = new Color(0.75f, 0.9f, 1f);
        line.EndColor = new Color(0.55f, 0.75f, 1f);
        var script = bolt.AddComponent<LighteningScript>();
        script.mat = BoltMaterial;
        // The frame grid has to match the sheet in BoltMaterial, which is drawn as 2 columns by 8
        // rows; those are also the defaults in TowerKind. A different grid in the data needs a
        // different sheet.
        script.columns = k.boltColumns;
        script.rows = k.boltRows;
        script.framesPerSecond = k.boltFramesPerSecond;
        script.points = k.boltPoints;
        script.pointsDisplacement = k.boltDisplacement;
        script.lineScale = k.boltWidth;
        return bolt;
    });

    // A sprite sheet of flickering bands, 2 frames across and 8 down: each frame a bright core along
    // the line with its own pattern of breaks and glow.
    private static Material BoltMaterial => _boltMaterial ??= new Material("Bolt", Color.White)
    {
        Unlit = true,
        Transparent = true,
        MainTexture = Texture2D.Generate("BoltSheet", 64, 256, static (x, y) =>
        {
            // The sheet holds 16 frames of 32 by 32 pixels, numbered row by row. Pixel (40, 70)
            // falls in row 2, column 1, so it belongs to frame 5, at u 8 and v 6 inside it.
            int frame = ((y / 32) * 2) + (x / 32);
            int u = x % 32;
            int v = y % 32;
            // The core is 0.97 on the two middle rows and falls to 0.03 at the first and last row
            // of the frame.
            float core = 1f - (MathF.Abs(v - 15.5f) / 16f);
            // Flicker swings between 0.1 and 1 along the line; the frame number shifts the wave by
            // 1.9 radians, so the gaps jump from one frame to the next.
            float flicker = 0.55f + (0.45f * MathF.Sin((u * 0.7f) + (frame * 1.9f)));
            // Squaring narrows the glow, and subtracting 0.15 cuts faint pixels to nothing. On a
            // middle row at the lowest flicker, 0.94 * 0.1 * 1.6 is about 0.15, so alpha drops to
            // about 0 and the bolt shows a break; at full flicker the sum exceeds 1 and is
            // clamped.
            float a = Math.Clamp((core * core * flicker * 1.6f) - 0.15f, 0f, 1f);
            return new Color(0.8f + (0.2f * core), 0.9f + (0.1f * core), 1f, a);
        }),
    };

    // ---- void: a dark launcher on a pedestal, its tubes the launch points ---------------------------

    private static void BuildVoid(GameObject root, CapsuleCollider range, TowerKind k, Prefab missile)
    {
        float s = k.modelScale;
        int level = k.level;
        var model = new GameObject("Model", root.Transform);
        Part(PrimitiveType.Cube, "Base", VoidBase, model, new Vector3(0f, 0.2f * s, 0f), new Vector3(1.4f * s, 0.4f * s, 1.4f * s));
        float pedestal = (0.6f + (0.25f * (level - 1))) * s;
        Part(PrimitiveType.Cylinder, "Pedestal", VoidPedestal, model, new Vector3(0f, (0.4f * s) + (pedestal * 0.5f), 0f), new Vector3(0.6f * s, pedestal, 0.6f * s));
        for (int side = -1; side <= 1; side += 2)
        {
            Glowing(PrimitiveType.Cube, side < 0 ? "RuneLeft" : "RuneRight", VoidGlow, model,
                new Vector3(0.71f * side * s, 0.2f * s, 0f), new Vector3(0.03f * s, 0.18f * s, 0.6f * s));
        }

        float top = (0.4f * s) + pedestal;
        // The launcher box is 0.55 high and centred on the turret, so the turret is raised by 0.3
        // to keep the underside just above the pedestal.
        var turret = Turret(root, top + (0.3f * s));
        // Each tube adds 0.3, the same as the spacing between tubes, so the margin beside the
        // outer ones stays equal for any count.
        float width = (0.5f + (0.3f * k.launchPoints)) * s;
        Part(PrimitiveType.Cube, "Launcher", VoidLauncher, turret, Vector3.Zero, new Vector3(width, 0.55f * s, 0.9f * s));

        // Check asks for at least one launch point. Offsets are centred on 0: four tubes stand at
        // -0.45, -0.15, 0.15 and 0.45 before scaling, and a single one at 0.
        var points = new Transform[k.launchPoints];
        for (int i = 0; i < k.launchPoints; i++)
        {
            // The tubes stand in a row across the launcher's face, the first on the left.
            float x = (i - ((k.launchPoints - 1) * 0.5f)) * 0.3f * s;
            // Along Z the tube ends at 0.55, its glowing mouth sits at 0.56 and the launch point
            // lies further out at 0.75. All three hang from the turret and turn with it.
            var tube = Part(PrimitiveType.Cylinder, "Tube" + i, Tube, turret, new Vector3(x, 0.05f * s, 0.3f * s), new Vector3(0.2f * s, 0.5f * s, 0.2f * s));
            tube.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            var ring = Glowing(PrimitiveType.Cylinder, "Mouth" + i, VoidGlow, turret, new Vector3(x, 0.05f * s, 0.56f * s), new Vector3(0.24f * s, 0.03f * s, 0.24f * s));
            ring.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            var point = new GameObject("LaunchPoint" + i, turret.Transform);
            point.Transform.LocalPosition = new Vector3(x, 0.05f * s, 0.75f * s);
            points[i] = point.Transform;
        }

        var tower = root.AddComponent<MisileTorret>();
        tower._CapsuleCollider = range;
        tower.misilePrefab = missile;
        tower.cantProjectiles = points;
        tower.torret = turret.Transform;
        tower.fireRate = k.fireRate;
        // The damage goes to the tower, while the speed is already set in the missile template.
        tower.projectileDamage = k.missileDamage;
    }

    /// <summary>
    /// The sizes here are fixed and ignore modelScale, so missiles of all levels look alike and
    /// only the speed comes from the data. The missile faces +Z, with its nose at 0.3 and its
    /// exhaust at -0.28.
    /// </summary>
    private static GameObject BuildMissile(TowerKind k)
    {
        var root = new GameObject("Misile");
        root.Layer = TowersLayer;
        var body = Part(PrimitiveType.Capsule, "Body", MissileBody, root, Vector3.Zero, new Vector3(0.16f, 0.24f, 0.16f));
        body.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        var nose = Part(PrimitiveType.Cone, "Nose", MissileNose, root, new Vector3(0f, 0f, 0.3f), new Vector3(0.16f, 0.16f, 0.16f));
        nose.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        Glowing(PrimitiveType.Sphere, "Exhaust", Exhaust, root, new Vector3(0f, 0f, -0.28f), new Vector3(0.12f));

        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.22f;
        var body2 = root.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces or gravity, which leaves the flight to script.
        body2.IsKinematic = true;

        var misile = root.AddComponent<Misile>();
        misile.speed = k.missileSpeed;
        misile.explosion = Explosion;
        // StrikeMask leaves out the Towers layer, which holds the missiles themselves and the
        // tower ranges, so a missile does not count its own launcher's range as a hit.
        misile.hitLayers = StrikeMask;
        return root;
    }

    /// <summary>The missiles' burst: a swelling, fading ball of light and a spray of sparks.</summary>
    public static Prefab Explosion => _explosion ??= new Prefab("Explosion", () =>
    {
        var root = new GameObject("Explosion");
        var ball = new GameObject("Flash", root.Transform);
        var r = ball.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveType.Sphere;
        r.Material = FlashMaterial;
        r.CastShadows = false;
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Count = 14;
        sparks.Speed = 5f;
        sparks.Lifetime = 0.35f;
        sparks.Spread = 180f;
        sparks.Size = 0.18f;
        // The sparks are only for show: with collision off they strike nothing, unlike the
        // particles set up in Shot.
        sparks.Collides = false;
        sparks.StartColor = new Vector4(1f, 0.75f, 0.3f, 1f);
        sparks.EndColor = new Vector4(0.9f, 0.2f, 0.05f, 0f);
        var flash = root.AddComponent<ExplosionFlash>();
        flash.ball = r;
        flash.sparks = sparks;
        return root;
    });

    // ---- parts --------------------------------------------------------------------------------------

    private static GameObject Turret(GameObject root, float height)
    {
        var turret = new GameObject("Turret", root.Transform);
        turret.Transform.LocalPosition = new Vector3(0f, height, 0f);
        return turret;
    }

    /// <summary>
    /// Sets up the burst that fire and ice towers shoot. Lifetime is distance over speed, so
    /// particles travel 1.4 times the range whatever their speed: range 5 at speed 10 gives 0.7
    /// seconds and 7 units. The speed must be above 0, which Check demands for both types.
    /// </summary>
    private static ParticleSystem Shot(GameObject muzzle, TowerKind k, Vector4 start, Vector4 end, float size)
    {
        var shot = muzzle.AddComponent<ParticleSystem>();
        shot.Count = k.particleCount;
        shot.Speed = k.particleSpeed;
        shot.Spread = k.particleSpread;
        shot.Size = size;

        // Far enough to cross the whole range and a little more, so a shot at the edge still lands.
        shot.Lifetime = (k.range * 1.4f) / k.particleSpeed;
        shot.StartColor = start;
        shot.EndColor = end;
        shot.Collides = true;
        shot.CollidesWith = StrikeMask;
        return shot;
    }

    private static AudioSource Sound(GameObject on, AudioClip clip)
    {
        var source = on.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private static void Battlements(GameObject model, int count, float top, float radius, float size, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            // Sine gives X and cosine gives Z, so the first block stands at +Z and four of them at
            // 0, 90, 180 and 270 degrees. Half the size is added to the height so that the blocks
            // rest on the rim.
            float a = i * MathF.Tau / count;
            Part(PrimitiveType.Cube, "Merlon" + i, color, model,
                new Vector3(MathF.Sin(a) * radius, top + (size * 0.5f), MathF.Cos(a) * radius), new Vector3(size));
        }
    }

    /// <summary>
    /// The scale goes on the part itself, while holders such as Model, Turret and the shard objects
    /// keep theirs. Hanging something under a scaled part would stretch it and its offset, so new
    /// pieces belong under a holder.
    /// </summary>
    private static GameObject Part(PrimitiveType shape, string name, Color color, GameObject parent, Vector3 position, Vector3 scale)
    {
        var part = Primitives.Create(shape, name, color, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        return part;
    }

    /// <summary>
    /// The counterpart of Part for light sources: it takes one of the shared materials in place of
    /// a colour and casts no shadow, as a flame or orb would otherwise darken what it should seem
    /// to light.
    /// </summary>
    private static GameObject Glowing(PrimitiveType shape, string name, Material material, GameObject parent, Vector3 position, Vector3 scale)
    {
        var part = new GameObject(name, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var r = part.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        r.CastShadows = false;
        return part;
    }

    private static Material Glow(string name, Color color) => new(name, color) { Unlit = true, EmissionColor = color };
}
