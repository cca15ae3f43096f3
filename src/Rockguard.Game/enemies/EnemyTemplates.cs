namespace Rockguard.Game;

/// <summary>
/// Builds the enemy templates from the content data: a model of primitives (body, head, eyes, arms,
/// horns on bosses) that the animator bobs while walking and sinks on death, a health bar above it,
/// the "FireAura" and "IceAura" effects, a solid collider with a kinematic body so tower ranges and
/// particles see it, and a navigation agent that <see cref="EnemyWalk"/> switches on while it lives.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>Height of a size-1 enemy, feet to the top of its head.</summary>
    public const float Height = 1.9f;

    private static List<Prefab>? _shipped;

    // The auras are see-through shells; one material per aura serves every enemy.
    private static readonly Material FireAuraMaterial = new("FireAura", new Color(1f, 0.45f, 0.1f, 0.35f)) { Transparent = true, Unlit = true };
    private static readonly Material IceAuraMaterial = new("IceAura", new Color(0.45f, 0.8f, 1f, 0.35f)) { Transparent = true, Unlit = true };
    private static readonly Material ShockAuraMaterial = new("ShockAura", new Color(1f, 0.95f, 0.4f, 0.3f)) { Transparent = true, Unlit = true };


    /// <summary>The templates of every kind shipped in content/enemies/enemies.json, in file order.</summary>
    public static IReadOnlyList<Prefab> Shipped => _shipped ??= BuildAll(EnemyContent.Load());

    /// <summary>The shipped template of <paramref name="id"/>, or null when no kind has that id.</summary>
    public static Prefab? Get(string id)
    {
        var all = Shipped;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name == id)
            {
                return all[i];
            }
        }

        return null;
    }

    /// <summary>The level's "EnemyFactory" object, holding every shipped kind with that many copies of each.</summary>
    public static EnemyFactory Factory(int initialEnemy)
    {
        var factory = new GameObject("EnemyFactory").AddComponent<EnemyFactory>();
        factory.enemiesToSpawn.AddRange(Shipped);
        factory.initialEnemy = initialEnemy;
        return factory;
    }

    public static List<Prefab> BuildAll(IReadOnlyList<EnemyKind> kinds)
    {
        var list = new List<Prefab>(kinds.Count);
        for (int i = 0; i < kinds.Count; i++)
        {
            list.Add(Template(kinds[i]));
        }

        return list;
    }

    public static Prefab Template(EnemyKind kind)
    {
        // A clip holds no state of its own, so every copy of a kind shares one walk and one death:
        // the animators of a crowd then read two clips per kind instead of two objects each.
        var walk = WalkClip(kind);
        var death = DeathClip(kind);
        return new(kind.id, () => Build(kind, walk, death));
    }

    public static bool TryShape(string? name, out PrimitiveType shape)
    {
        switch (name)
        {
            case "Capsule":
                shape = PrimitiveType.Capsule;
                return true;
            case "Cube":
                shape = PrimitiveType.Cube;
                return true;
            case "Cylinder":
                shape = PrimitiveType.Cylinder;
                return true;
            case "Sphere":
                shape = PrimitiveType.Sphere;
                return true;
            default:
                shape = PrimitiveType.Capsule;
                return false;
        }
    }

    /// <summary>One enemy object tree, standing with its feet at its origin and facing +Z.</summary>
    public static GameObject Build(EnemyKind kind) => Build(kind, WalkClip(kind), DeathClip(kind));

    private static ProceduralClip WalkClip(EnemyKind kind) => ProceduralClip.WalkBob(0.08f * kind.size, 2.2f / MathF.Sqrt(kind.size), 4f);

    private static ProceduralClip DeathClip(EnemyKind kind) => ProceduralClip.DeathSink(1.6f, 0.9f * kind.size, 80f);

    private static GameObject Build(EnemyKind kind, ProceduralClip walkClip, ProceduralClip deathClip)
    {
        float s = kind.size;
        var root = new GameObject(kind.id);
        root.Layer = Layers.NameToLayer("Enemies");

        // Objects lie in memory in the order they are made. The parts every frame reads for every
        // enemy (the root's components, the model the animator moves, the bar's turn) are made first,
        // so one enemy's hot data sits together; the model's parts, read only when drawn, come last.
        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = 0.45f * s;
        collider.Height = Height * s;
        collider.Center = new Vector3(0f, Height * 0.5f * s, 0f);

        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.FreezeRotation = true;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = kind.velocity;

        // Steering reads the agent every physics step: the two lie side by side.
        var move = root.AddComponent<MoveTarget>();
        move.navMeshAgent = agent;
        move.speed = kind.velocity;

        var animator = root.AddComponent<Animator>();
        animator.SetClip(0, walkClip);
        animator.SetClip(1, deathClip);

        var enemy = root.AddComponent<Enemy>();
        enemy.ID = kind.id;
        enemy.enemyName = kind.id;
        enemy.enemyClass = kind.enemyClass;
        enemy.damageVillage = kind.damageVillage;
        enemy.baseValueCoin = kind.baseValueCoin;
        enemy.velocity = kind.velocity;
        enemy.maxLife = kind.maxLife;
        enemy.animator = animator;

        var walk = root.AddComponent<EnemyWalk>();
        walk.agent = agent;
        walk.enemy = enemy;

        // The model comes first among the children: the animator moves the first child.
        var model = new GameObject("Model", root.Transform);
        var fire = Aura(Enemy.FireAura, FireAuraMaterial, root.Transform, s);
        var ice = Aura(Enemy.IceAura, IceAuraMaterial, root.Transform, s);
        var shock = Aura(Enemy.ShockAura, ShockAuraMaterial, root.Transform, s);
        var bar = EnemyHealthBar.Build(root.Transform, (Height + 0.35f) * s, s, out var slider);
        enemy.auraList.Add(fire);
        enemy.auraList.Add(ice);
        enemy.auraList.Add(shock);
        EnemyHealthBar.AddStatusMarks(bar, enemy.statusMarks);
        enemy.healthBar = bar;
        enemy.slider = slider;

        BuildModel(kind, model.Transform);
        return root;
    }

    // A model of primitives (body, head, eyes, arms, horns on bosses) standing on the model's origin.
    private static void BuildModel(EnemyKind kind, Transform model)
    {
        float s = kind.size;
        EnemyContent.TryColor(kind.bodyColor, out var bodyColor);
        EnemyContent.TryColor(kind.headColor, out var headColor);
        EnemyContent.TryColor(kind.detailColor, out var detailColor);
        TryShape(kind.bodyShape, out var bodyShape);

        var body = Primitives.Create(bodyShape, "Body", bodyColor, model);
        body.Transform.LocalPosition = new Vector3(0f, 0.75f * s, 0f);
        body.Transform.LocalScale = bodyShape switch
        {
            PrimitiveType.Capsule => new Vector3(0.8f, 0.55f, 0.7f) * s,
            PrimitiveType.Cylinder => new Vector3(0.8f, 1.1f, 0.7f) * s,
            PrimitiveType.Sphere => new Vector3(0.9f, 1.1f, 0.8f) * s,
            _ => new Vector3(0.85f, 1.05f, 0.6f) * s,
        };

        // The body alone seats the enemy on the ground: the head and eyes are too high to cast a
        // contact shadow, and the arms' would lie within the body's own, so a crowd of a thousand
        // pays for one patch each instead of three.
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", headColor, model);
        NoShadow(head);
        head.Transform.LocalPosition = new Vector3(0f, 1.55f * s, 0.02f * s);
        head.Transform.LocalScale = new Vector3(0.55f, 0.55f, 0.55f) * s;

        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Primitives.Create(PrimitiveType.Sphere, side < 0 ? "EyeLeft" : "EyeRight", detailColor, model);
            eye.Transform.LocalPosition = new Vector3(0.12f * side, 1.6f, 0.25f) * s;
            eye.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f) * s;
            NoShadow(eye);

            var arm = Primitives.Create(PrimitiveType.Cube, side < 0 ? "ArmLeft" : "ArmRight", headColor, model);
            arm.Transform.LocalPosition = new Vector3(0.47f * side, 0.8f, 0f) * s;
            arm.Transform.LocalScale = new Vector3(0.2f, 0.7f, 0.22f) * s;
            NoShadow(arm);

            if (kind.horns)
            {
                var horn = Primitives.Create(PrimitiveType.Cone, side < 0 ? "HornLeft" : "HornRight", detailColor, model);
                horn.Transform.LocalPosition = new Vector3(0.17f * side, 1.85f, 0f) * s;
                horn.Transform.LocalScale = new Vector3(0.14f, 0.35f, 0.14f) * s;
                NoShadow(horn);
            }

            if (kind.feature == "Wings")
            {
                // Thin swept-back wings: a quick kind reads as quick from above.
                var wing = Primitives.Create(PrimitiveType.Cube, side < 0 ? "WingLeft" : "WingRight", detailColor, model);
                wing.Transform.LocalPosition = new Vector3(0.55f * side, 1.15f, -0.25f) * s;
                wing.Transform.LocalRotation = Rotation.Euler(0f, 25f * side, 30f * side);
                wing.Transform.LocalScale = new Vector3(0.7f, 0.06f, 0.45f) * s;
                NoShadow(wing);
            }
        }

        if (kind.feature == "Shell")
        {
            // A plated shell over the back: the armoured kind's hump.
            var shell = Primitives.Create(PrimitiveType.Sphere, "Shell", detailColor, model);
            shell.Transform.LocalPosition = new Vector3(0f, 1.0f, -0.12f) * s;
            shell.Transform.LocalScale = new Vector3(1.05f, 0.75f, 0.95f) * s;
            NoShadow(shell);
        }
        else if (kind.feature == "Crown")
        {
            // A ring of spikes round the head marks the bosses that lead the others.
            var band = Primitives.Create(PrimitiveType.Cylinder, "Crown", detailColor, model);
            band.Transform.LocalPosition = new Vector3(0f, 1.82f, 0.02f) * s;
            band.Transform.LocalScale = new Vector3(0.5f, 0.12f, 0.5f) * s;
            NoShadow(band);
            var spike = Primitives.Create(PrimitiveType.Cone, "CrownSpike", detailColor, model);
            spike.Transform.LocalPosition = new Vector3(0f, 2.0f, 0.12f) * s;
            spike.Transform.LocalScale = new Vector3(0.14f, 0.3f, 0.14f) * s;
            NoShadow(spike);
        }
    }

    private static void NoShadow(GameObject part) => part.GetComponent<MeshRenderer>()!.CastShadows = false;

    private static GameObject Aura(string name, Material material, Transform parent, float s)
    {
        var aura = new GameObject(name, parent, active: false);
        aura.Transform.LocalPosition = new Vector3(0f, Height * 0.5f * s, 0f);
        aura.Transform.LocalScale = new Vector3(1.25f, Height * 1.1f, 1.25f) * s;
        var r = aura.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveType.Sphere;
        r.Material = material;
        r.CastShadows = false;
        return aura;
    }
}
