/*
 * Turns a level's data into scene objects, on a ground plane of x and z with y as height. Build
 * runs the steps one after another and returns the objects that other code needs. The drawn road
 * and the walkable polygons are made separately but from the same points and width, so a change to
 * one has to be matched in the other. The navigation mesh built from those polygons also supplies
 * the picture of the walkable overlay. Houses, trees and stones are placed by seeded random
 * numbers and kept off the roads by a shared distance test, so the same data gives the same
 * layout.
 */
namespace Rockguard.Game;

/// <summary>
/// Builds the 3D part of a level from its data: the ground and its walkable road, the village,
/// the spawn portals, the build sites, the scenery, the light and the camera.
/// </summary>
public static class LevelWorld
{
    /// <summary>
    /// Cell size in world units handed to the navigation mesh. The overlay's two texels per unit
    /// give the same step of 0.5.
    /// </summary>
    public const float NavCellSize = 0.5f;

    /// <summary>The objects the rest of the level is wired to.</summary>
    public sealed class Built
    {
        public GameObject Ground = null!;
        public GameObject Village = null!;
        public GameObject CameraObject = null!;
        /// <summary>
        /// Portals in the order of data.spawnPoints, so an index means the same in both lists.
        /// </summary>
        public readonly List<GameObject> SpawnPoints = new();
        /// <summary>
        /// Build sites in the order of data.rocks, with the same matching of indexes.
        /// </summary>
        public readonly List<GameObject> Rocks = new();
    }

    /// <summary>
    /// Every step reads the level data and none reads the objects of another step. The light, the
    /// roads and the scenery are built but not returned.
    /// </summary>
    public static Built Build(LevelData data)
    {
        var built = new Built();
        BuildLight(data.theme);
        built.Ground = BuildGround(data);
        BuildRoads(data);
        built.Village = BuildVillage(data);
        for (int i = 0; i < data.spawnPoints.Count; i++)
        {
            built.SpawnPoints.Add(BuildPortal(data.spawnPoints[i], i, data));
        }

        for (int i = 0; i < data.rocks.Count; i++)
        {
            built.Rocks.Add(BuildRock(data.rocks[i], i));
        }

        BuildScenery(data);
        built.CameraObject = BuildCamera(data);
        return built;
    }

    private static void BuildLight(ThemeData theme)
    {
        var go = new GameObject("Directional Light");
        go.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        var light = go.AddComponent<Light>();
        // Colours from the theme are parsed with a second colour as the fallback, here a warm
        // white.
        light.Color = GamePalette.Parse(theme.light, Color.FromRgb(0xFFF1D8));
        light.Intensity = 1.05f;
        light.AmbientColor = new Color(0.42f, 0.45f, 0.52f);
        // The same colour and fallback as the camera's background, so distant land fades into the
        // sky without a visible edge.
        light.FogColor = GamePalette.Parse(theme.sky, GamePalette.Sky);
        // Limits what the data can ask for: 0.2 becomes 0.05 and a negative value becomes 0.
        light.FogDensity = Math.Clamp(theme.fogDensity, 0f, 0.05f);
    }

    /// <summary>Height of the walkable-ground overlay: just over the roads, so it shows on them.</summary>
    public const float OverlayHeight = 0.06f;

    /// <summary>Texels per world unit of the walkable-ground overlay.</summary>
    private const int OverlayTexels = 2;

    /// <summary>
    /// The field and "NavMesh": the object the picking ray meets on the ground (its collider's top at
    /// height 0) and the walkable ground for navigation. Its renderer is not the field but an overlay
    /// of the walkable ground, hidden until something asks the player to aim at it (a dynamite).
    /// </summary>
    private static GameObject BuildGround(LevelData data)
    {
        var field = Primitives.Create(PrimitiveType.Cube, "Field", GamePalette.Parse(data.groundColor, Color.FromRgb(0x6E9F4A)));
        // Half a unit thick and centred at -0.25, so the top lies at height 0, where roads, rocks
        // and plants stand.
        field.Transform.Position = new Vector3(0f, -0.25f, 0f);
        field.Transform.LocalScale = new Vector3(data.groundWidth, 0.5f, data.groundDepth);

        // Open country round the field, a shade darker, so a view near the field's edge shows more
        // land instead of the field floating in the sky.
        var grass = GamePalette.Parse(data.groundColor, Color.FromRgb(0x6E9F4A));
        var meadow = Primitives.Create(PrimitiveType.Cube, "Meadow", new Color(grass.R * 0.88f, grass.G * 0.9f, grass.B * 0.88f, 1f));
        // Its top lies at -0.35 + 0.25 = -0.1, a little under the field, so the two surfaces never
        // share a height and flicker. It reaches 80 units past the field on each side.
        meadow.Transform.Position = new Vector3(0f, -0.35f, 0f);
        meadow.Transform.LocalScale = new Vector3(data.groundWidth + 160f, 0.5f, data.groundDepth + 160f);

        // Built once and used twice: for the overlay's picture and for the navigation surface, so
        // what is shown is what agents can walk on.
        var mesh = NavMesh.Build(RoadAreas(data), NavCellSize);

        // A plane primitive is 10 units square: scaled to the field, one unit of its own is a tenth.
        var ground = new GameObject("NavMesh") { Layer = Layers.NameToLayer("NavMesh") };
        ground.Transform.Position = new Vector3(0f, OverlayHeight, 0f);
        // A field 60 wide gives a scale of 6. The height scale stays 1, so the collider's vertical
        // numbers below are world units.
        ground.Transform.LocalScale = new Vector3(data.groundWidth / 10f, 1f, data.groundDepth / 10f);
        var collider = ground.AddComponent<BoxCollider>();
        // In local units: 10 times the scale is the field's full width and depth.
        collider.Size = new Vector3(10f, 0.5f, 10f);
        // Takes the overlay's lift back out: 0.06 - 0.25 - 0.06 puts the box's centre at -0.25 in
        // the world, and its top at 0.
        collider.Center = new Vector3(0f, -0.25f - OverlayHeight, 0f);
        var overlay = ground.AddComponent<MeshRenderer>();
        overlay.Shape = PrimitiveType.Plane;
        overlay.CastShadows = false;
        overlay.Material = new Material("WalkableGround", Color.White)
        {
            Unlit = true,
            Transparent = true,
            MainTexture = WalkableTexture(mesh, data.groundWidth, data.groundDepth),
        };
        overlay.Enabled = false;

        ground.AddComponent<NavMeshSurface>().Mesh = mesh;
        return ground;
    }

    /// <summary>
    /// The walkable ground as a picture over the field: the road in a warm, striped glow with a
    /// bright rim, the rest clear. Row 0 is the field's far edge at -z, as the plane maps it.
    /// </summary>
    internal static Texture2D WalkableTexture(NavMesh mesh, float width, float depth)
    {
        // A field 60 wide gives 120 texels. The clamp keeps at least 2 and at most 1024, so beyond
        // 512 units the texels grow larger but the picture still covers the whole field.
        int w = Math.Clamp((int)MathF.Ceiling(width * OverlayTexels), 2, 1024);
        int h = Math.Clamp((int)MathF.Ceiling(depth * OverlayTexels), 2, 1024);
        // Sampled in a pass of its own, because the rim test below needs neighbours on all sides,
        // including texels that a single pass would not have reached yet.
        var walkable = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The texel's centre in world space, with the field centred on the origin: for
                // width 60 and w = 120, x = 0 gives 0.25 - 30 = -29.75.
                var p = new Vector3(((x + 0.5f) / w * width) - (width * 0.5f), 0f, ((y + 0.5f) / h * depth) - (depth * 0.5f));
                walkable[(y * w) + x] = mesh.IsWalkable(p);
            }
        }

        var glow = new Color(1f, 0.36f, 0.12f, 0.5f);
        var stripe = new Color(1f, 0.5f, 0.1f, 0.72f);
        var rim = new Color(1f, 0.95f, 0.6f, 1f);
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (!walkable[(y * w) + x])
                {
                    pixels[(y * w) + x] = Color.Clear;
                    continue;
                }

                // A texel belongs to the rim if ground one or two texels away in a straight
                // direction is not walkable, which makes the rim two texels thick, on the road's
                // inner side. Texels outside the picture count as not walkable, so a road that
                // leaves the field is closed by a rim too.
                bool edge = !Walkable(walkable, w, h, x - 1, y) || !Walkable(walkable, w, h, x + 1, y) || !Walkable(walkable, w, h, x, y - 1) ||
                            !Walkable(walkable, w, h, x, y + 1) || !Walkable(walkable, w, h, x - 2, y) || !Walkable(walkable, w, h, x + 2, y) ||
                            !Walkable(walkable, w, h, x, y - 2) || !Walkable(walkable, w, h, x, y + 2);
                // Diagonal bands three texels wide: x + y from 0 to 2 is stripe, 3 to 5 is glow, 6
                // to 8 is stripe again.
                pixels[(y * w) + x] = edge ? rim : ((x + y) / 3) % 2 == 0 ? stripe : glow;
            }
        }

        return new Texture2D("WalkableGround", w, h, pixels);
    }

    /// <summary>
    /// The bounds are tested before the array is read. Without them x = -1 would read the last
    /// texel of the row above, or fall outside the array in row 0.
    /// </summary>
    private static bool Walkable(bool[] walkable, int w, int h, int x, int y) => x >= 0 && y >= 0 && x < w && y < h && walkable[(y * w) + x];

    /// <summary>The walkable polygons: one quad per road segment and a round joint at every bend.</summary>
    public static List<IReadOnlyList<Vector2>> RoadAreas(LevelData data)
    {
        var areas = new List<IReadOnlyList<Vector2>>();
        // Distance from the road's centre line to its side; the sizes of all the areas below are
        // taken from it.
        float half = data.roadWidth * 0.5f;
        foreach (var road in data.roads)
        {
            // Runs over pairs of neighbouring points. A road with a single point has no pair and
            // yields only its disc.
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                var a = new Vector2(road.points[i].x, road.points[i].z);
                var b = new Vector2(road.points[i + 1].x, road.points[i + 1].z);
                var d = b - a;
                // Points closer than 0.001 have no usable direction, and normalising a zero vector
                // would put NaN into the polygon. BuildRoads skips segments by the same length.
                if (d.LengthSquared() < 1e-6f)
                {
                    continue;
                }

                // A quarter turn of the direction, scaled to half the width. For a segment from
                // (0, 0) to (10, 0) and a road 4 wide this is (0, 2), and the corners are (0, 2),
                // (10, 2), (10, -2) and (0, -2).
                var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
                areas.Add(new[] { a + n, b + n, b - n, a - n });
            }

            // At a bend two quads leave an open wedge on the outer side. A disc as wide as the
            // road fills it, and at the road's ends it makes a round cap.
            foreach (var p in road.points)
            {
                areas.Add(Disc(new Vector2(p.x, p.z), half, 12));
            }
        }

        // The village square and the portals' mouths are walkable too, so agents reach them.
        areas.Add(Disc(new Vector2(data.village.x, data.village.z), half * 1.6f, 16));
        foreach (var s in data.spawnPoints)
        {
            // Radius 0.6 road widths, a little more than the road's own half width of 0.5.
            areas.Add(Disc(new Vector2(s.x, s.z), half * 1.2f, 12));
        }

        return areas;
    }

    /// <summary>
    /// A regular polygon with its corners on the circle, so its sides run slightly inside it: with
    /// 12 sides the middle of a side is at about 0.97 of the radius. The first corner is not
    /// repeated at the end.
    /// </summary>
    private static Vector2[] Disc(Vector2 c, float r, int sides)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            pts[i] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }

        return pts;
    }

    /// <summary>
    /// Draws each road in two flat layers: a wider edge strip whose top is at 0.02, and the road
    /// itself with its top at 0.04. As every edge lies lower than every road surface, no edge shows
    /// across the road at bends or crossings.
    /// </summary>
    private static void BuildRoads(LevelData data)
    {
        var root = new GameObject("Road");
        var roadColor = GamePalette.Parse(data.roadColor, Color.FromRgb(0xC8A46A));
        var edgeColor = GamePalette.Parse(data.theme.roadEdge, GamePalette.RoadEdge);
        // Counts the built segments over all roads, so the numbered names do not repeat from one
        // road to the next; skipped segments use up no number.
        int n = 0;
        foreach (var road in data.roads)
        {
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                var a = road.points[i].ToVector();
                var b = road.points[i + 1].ToVector();
                var d = b - a;
                float len = d.Length();
                // A segment without length gives no direction to turn the strips to.
                if (len < 1e-3f)
                {
                    continue;
                }

                // Turns the strip's own z axis along the segment, which is why the length goes
                // into the z scale and the width into x.
                var yaw = Rotation.LookRotation(d);
                var edge = Primitives.Create(PrimitiveType.Cube, "RoadEdge" + n, edgeColor, root.Transform);
                edge.Transform.Position = ((a + b) * 0.5f) + new Vector3(0f, 0.01f, 0f);
                edge.Transform.Rotation = yaw;
                // 0.6 wider than the road, so 0.3 of edge shows on either side.
                edge.Transform.LocalScale = new Vector3(data.roadWidth + 0.6f, 0.02f, len);

                var top = Primitives.Create(PrimitiveType.Cube, "RoadSegment" + n, roadColor, root.Transform);
                top.Transform.Position = ((a + b) * 0.5f) + new Vector3(0f, 0.03f, 0f);
                top.Transform.Rotation = yaw;
                top.Transform.LocalScale = new Vector3(data.roadWidth, 0.02f, len);
                n++;
            }

            foreach (var p in road.points)
            {
                // Discs as wide as the road close the outer gap at bends, as those in RoadAreas do
                // for the walkable ground. Each lies at the height of the strip it continues.
                var joint = Primitives.Create(PrimitiveType.Cylinder, "RoadJoint", roadColor, root.Transform);
                joint.Transform.Position = p.ToVector(0.03f);
                joint.Transform.LocalScale = new Vector3(data.roadWidth, 0.02f, data.roadWidth);
                var jointEdge = Primitives.Create(PrimitiveType.Cylinder, "RoadJointEdge", edgeColor, root.Transform);
                jointEdge.Transform.Position = p.ToVector(0.01f);
                jointEdge.Transform.LocalScale = new Vector3(data.roadWidth + 0.6f, 0.02f, data.roadWidth + 0.6f);
            }
        }
    }

    /// <summary>
    /// Builds the enemies' goal at the village point. Everything here is a child of the
    /// "MoveTarget" object, so positions count from the village's centre.
    /// </summary>
    private static GameObject BuildVillage(LevelData data)
    {
        var center = data.village.ToVector();
        var village = new GameObject("MoveTarget");
        village.Transform.Position = center;

        // The gate the enemies walk into: a solid box across the road's end.
        var box = village.AddComponent<BoxCollider>();
        // The box's faces stand 0.7 road widths from the centre, and the walkable disc there has a
        // radius of 0.8, so the walkable ground runs on into the box.
        box.Size = new Vector3(data.roadWidth * 1.4f, 3f, data.roadWidth * 1.4f);
        box.Center = new Vector3(0f, 1.5f, 0f);

        var square = Primitives.Create(PrimitiveType.Cylinder, "Square", Color.FromRgb(0xB9A27E), village.Transform);
        // The square's top lies at 0.05: above the road at 0.04, so it covers the road's end, and
        // below the overlay at 0.06, so the overlay shows on it.
        square.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        square.Transform.LocalScale = new Vector3(data.roadWidth * 1.9f, 0.02f, data.roadWidth * 1.9f);

        var well = Primitives.Create(PrimitiveType.Cylinder, "Well", GamePalette.Stone, village.Transform);
        well.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        well.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1.2f);
        var wellRoof = Primitives.Create(PrimitiveType.Cone, "WellRoof", GamePalette.RoofDark, village.Transform);
        wellRoof.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        wellRoof.Transform.LocalScale = new Vector3(1.6f, 0.8f, 1.6f);

        // Another seed than the scenery's, so the houses do not draw the same sequence of numbers
        // as the trees.
        var rng = new System.Random(data.decorationSeed + 99);
        // Houses in a ring round the square, facing it, kept off the road that leads in.
        const int houses = 9;
        for (int i = 0; i < houses; i++)
        {
            // Nine places 40 degrees apart, the first one turned by 0.2 radians.
            float angle = (MathF.Tau * i / houses) + 0.2f;
            // For a road 4 wide the houses stand between 7 and 8.2 units from the centre. Clear
            // keeps the scenery out of this ring with its own distance, so moving the ring
            // outwards means checking that one too.
            float dist = (data.roadWidth * 0.95f) + 3.2f + ((float)rng.NextDouble() * 1.2f);
            var pos = new Vector3(MathF.Cos(angle) * dist, 0f, MathF.Sin(angle) * dist);
            // The test needs a world position, so the centre is added to the local one. A skipped
            // house draws no size, so moving a road can also change the distances and sizes of the
            // houses after it.
            if (NearAnyRoad(data, center + pos, (data.roadWidth * 0.5f) + 2.6f))
            {
                continue;
            }

            BuildHouse(village.Transform, pos, angle, 0.8f + ((float)rng.NextDouble() * 0.3f), i);
        }

        return village;
    }

    /// <summary>
    /// Builds one house from five parts, all scaled by size. The position is relative to the
    /// village's centre, so its negative points back to the square.
    /// </summary>
    private static void BuildHouse(Transform parent, Vector3 localPos, float angle, float size, int index)
    {
        var house = new GameObject("House" + index, parent);
        house.Transform.LocalPosition = localPos;

        // Door towards the square.
        house.Transform.LocalRotation = Rotation.LookRotation(-localPos);
        var walls = Primitives.Create(PrimitiveType.Cube, "Walls", GamePalette.Wall, house.Transform);
        // Centred at half its height, so the walls stand on the ground.
        walls.Transform.LocalPosition = new Vector3(0f, 0.8f * size, 0f);
        walls.Transform.LocalScale = new Vector3(2.2f * size, 1.6f * size, 2.0f * size);

        // A pitched roof: a long box turned 45 degrees along the ridge.
        var roof = Primitives.Create(PrimitiveType.Cube, "Roof", index % 2 == 0 ? GamePalette.Roof : GamePalette.RoofDark, house.Transform);
        // The turned box is 1.65 * 1.41, or about 2.33, across its diagonal. Centred on the walls'
        // top edge, it hides its lower half in the house, overhangs the 2.2 wide walls slightly
        // and peaks about 1.17 above them, all times size.
        roof.Transform.LocalPosition = new Vector3(0f, 1.6f * size, 0f);
        roof.Transform.LocalRotation = Rotation.Euler(0f, 0f, 45f);
        roof.Transform.LocalScale = new Vector3(1.65f * size, 1.65f * size, 2.2f * size);
        var chimney = Primitives.Create(PrimitiveType.Cube, "Chimney", GamePalette.Stone, house.Transform);
        chimney.Transform.LocalPosition = new Vector3(0.6f * size, 2.3f * size, 0.4f * size);
        chimney.Transform.LocalScale = new Vector3(0.3f * size, 0.8f * size, 0.3f * size);
        var door = Primitives.Create(PrimitiveType.Cube, "Door", GamePalette.Trunk, house.Transform);
        // The walls end at 1.0 * size on this side. Setting the door at 1.01 lets it stand out a
        // little instead of sharing their surface.
        door.Transform.LocalPosition = new Vector3(0f, 0.45f * size, 1.01f * size);
        door.Transform.LocalScale = new Vector3(0.5f * size, 0.9f * size, 0.05f);
    }

    /// <summary>
    /// Builds an arch at a spawn point: two pillars beside the road, a lintel across them and a
    /// glowing sheet between.
    /// </summary>
    private static GameObject BuildPortal(GroundPoint p, int index, LevelData data)
    {
        var portal = new GameObject("SpawnPoint" + index);
        portal.Transform.Position = p.ToVector();

        // Face the portal down its road so enemies step out of the arch.
        var next = FirstStepFrom(data, p);
        // With no road leading on from this point the portal keeps its default rotation.
        if (next is { } dir)
        {
            portal.Transform.Rotation = Rotation.LookRotation(dir);
        }

        var left = Primitives.Create(PrimitiveType.Cube, "PillarL", GamePalette.Portal, portal.Transform);
        // For a road 4 wide the pillars' centres are at -2.2 and 2.2 and their inner faces at
        // 1.75, so they narrow the road's width slightly.
        left.Transform.LocalPosition = new Vector3(-data.roadWidth * 0.55f, 1.6f, 0f);
        left.Transform.LocalScale = new Vector3(0.9f, 3.2f, 0.9f);
        var right = Primitives.Create(PrimitiveType.Cube, "PillarR", GamePalette.Portal, portal.Transform);
        right.Transform.LocalPosition = new Vector3(data.roadWidth * 0.55f, 1.6f, 0f);
        right.Transform.LocalScale = new Vector3(0.9f, 3.2f, 0.9f);
        var lintel = Primitives.Create(PrimitiveType.Cube, "Lintel", GamePalette.Portal, portal.Transform);
        // Reaches from 3.05 to 3.75 and so overlaps the pillars, which end at 3.2; no gap shows
        // between them.
        lintel.Transform.LocalPosition = new Vector3(0f, 3.4f, 0f);
        lintel.Transform.LocalScale = new Vector3(data.roadWidth * 1.3f, 0.7f, 1f);
        var glow = Primitives.Create(PrimitiveType.Cube, "Glow", GamePalette.PortalGlow, portal.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 1.5f, 0.1f);
        glow.Transform.LocalScale = new Vector3(data.roadWidth * 0.95f, 2.9f, 0.1f);
        // Unlit, so the sheet keeps its full colour whatever the light's direction.
        glow.GetComponent<MeshRenderer>()!.Material = new Material("PortalGlow", GamePalette.PortalGlow) { Unlit = true };
        return portal;
    }

    /// <summary>
    /// Looks for a road point at the spawn point and returns the way to the next one, as a full
    /// segment and not as a unit vector. The first match in the order of the roads wins. The last
    /// point of a road is never matched, since nothing follows it.
    /// </summary>
    private static Vector3? FirstStepFrom(LevelData data, GroundPoint p)
    {
        foreach (var road in data.roads)
        {
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                var a = road.points[i];
                // Compares with a small tolerance on each axis instead of testing floats for
                // equality.
                if (MathF.Abs(a.x - p.x) < 0.01f && MathF.Abs(a.z - p.z) < 0.01f)
                {
                    return road.points[i + 1].ToVector() - a.ToVector();
                }
            }
        }

        return null;
    }

    /// <summary>
    /// One material for the arrows of all build sites, so changing it on one arrow changes it on
    /// every other.
    /// </summary>
    private static readonly Material UpgradeMaterial = new("UpgradeIcon", Color.FromRgb(0x54D66E)) { Unlit = true };

    /// <summary>
    /// Builds one build site: the body with its collider, the mount for a tower and the hidden
    /// upgrade arrow. The kind decides name, layer and size together.
    /// </summary>
    internal static GameObject BuildRock(RockSite site, int index)
    {
        // Case is ignored, and anything other than "medium", a missing kind included, makes a
        // small rock.
        bool medium = string.Equals(site.kind, "medium", StringComparison.OrdinalIgnoreCase);
        var rock = new GameObject((medium ? "MediumRock" : "SmallRock") + index)
        {
            Layer = Layers.NameToLayer(medium ? "MediumRocks" : "SmallRocks"),
        };
        rock.Transform.Position = new Vector3(site.x, 0f, site.z);

        // Where a tower model stands: the build site's first child, as the tower manager expects.
        var mount = new GameObject("TowerMount", rock.Transform);
        // About level with the rock's top, which ends at 0.95 + 0.06 = 1.01. The mount has to be
        // created before the other parts to remain the first child.
        mount.Transform.LocalPosition = new Vector3(0f, 1.0f, 0f);

        var collider = rock.AddComponent<BoxCollider>();
        // Width of the body and of its collider, so a ray meets the rock about where it is seen.
        float size = medium ? 3.4f : 2.6f;
        collider.Size = new Vector3(size, 1.2f, size);
        collider.Center = new Vector3(0f, 0.6f, 0f);

        var body = Primitives.Create(PrimitiveType.Cylinder, "Body", GamePalette.Rock, rock.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        body.Transform.LocalScale = new Vector3(size, 0.9f, size);
        var top = Primitives.Create(PrimitiveType.Cylinder, "Top", GamePalette.RockTop, rock.Transform);
        top.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        top.Transform.LocalScale = new Vector3(size * 0.82f, 0.12f, size * 0.82f);
        for (int i = 0; i < 3; i++)
        {
            // Three pebbles 120 degrees apart. Turning them by 0.7 radians per index makes
            // neighbouring sites look different without random numbers.
            float a = (MathF.Tau * i / 3f) + (index * 0.7f);
            var pebble = Primitives.Create(PrimitiveType.Sphere, "Pebble" + i, GamePalette.Stone, rock.Transform);
            pebble.Transform.LocalPosition = new Vector3(MathF.Cos(a) * size * 0.55f, 0.2f, MathF.Sin(a) * size * 0.55f);
            pebble.Transform.LocalScale = new Vector3(0.6f, 0.4f, 0.5f);
        }

        // The upgrade arrow that floats over the site while the coins cover its next step.
        var icon = new GameObject("UpgradeIcon", rock.Transform, active: false);
        icon.Transform.LocalPosition = new Vector3(0f, 5.2f, 0f);
        var arrowHead = Primitives.Create(PrimitiveType.Cone, "Head", GamePalette.Primary, icon.Transform);
        // The head's base at 0.05 dips below the shaft's top at 0.1, so the two parts join without
        // a gap.
        arrowHead.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        arrowHead.Transform.LocalScale = new Vector3(1.1f, 0.8f, 1.1f);
        arrowHead.GetComponent<MeshRenderer>()!.Material = UpgradeMaterial;
        var arrowShaft = Primitives.Create(PrimitiveType.Cylinder, "Shaft", GamePalette.Primary, icon.Transform);
        arrowShaft.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        arrowShaft.Transform.LocalScale = new Vector3(0.45f, 0.7f, 0.45f);
        arrowShaft.GetComponent<MeshRenderer>()!.Material = UpgradeMaterial;
        var bob = icon.AddComponent<Animator>();
        // Turns the icon as a whole, so the head and the shaft stay together.
        bob.Target = icon.Transform;
        bob.SetClip(0, ProceduralClip.Spin(90f));
        return rock;
    }

    /// <summary>The scenery's colours, read once from the level's theme.</summary>
    private readonly struct Palette
    {
        public readonly Color Trunk;
        public readonly Color Leaves;
        public readonly Color LeavesLight;
        public readonly Color Stone;

        /// <summary>
        /// Each colour falls back to the game's own colour of that name.
        /// </summary>
        public Palette(ThemeData theme)
        {
            Trunk = GamePalette.Parse(theme.trunk, GamePalette.Trunk);
            Leaves = GamePalette.Parse(theme.leaves, GamePalette.Leaves);
            LeavesLight = GamePalette.Parse(theme.leavesLight, GamePalette.LeavesLight);
            Stone = GamePalette.Parse(theme.stone, GamePalette.Stone);
        }
    }

    /// <summary>
    /// Scatters plants, then stones, by trial: draw a point, drop it if it lies too near something,
    /// and try again. Both loops share one random generator, so a change to the number of trees,
    /// the roads or the rocks also moves what is placed afterwards.
    /// </summary>
    private static void BuildScenery(LevelData data)
    {
        var root = new GameObject("Scenery");
        var palette = new Palette(data.theme);
        var rng = new System.Random(data.decorationSeed);
        // Half the field less 1.5, so plants stay off its border: a field 60 wide allows x from
        // -28.5 to 28.5.
        float hw = (data.groundWidth * 0.5f) - 1.5f;
        float hd = (data.groundDepth * 0.5f) - 1.5f;
        int placed = 0;
        // At most 30 tries per wanted tree. A crowded field then ends up with fewer trees instead
        // of looping forever; with 40 trees the search stops after 1200 tries.
        for (int tries = 0; placed < data.trees && tries < data.trees * 30; tries++)
        {
            var p = new Vector3(Range(rng, -hw, hw), 0f, Range(rng, -hd, hd));
            if (!Clear(data, p, 2.2f))
            {
                continue;
            }

            float size = 0.8f + ((float)rng.NextDouble() * 0.7f);
            var plant = new GameObject("Tree" + placed, root.Transform);
            plant.Transform.Position = p;
            plant.Transform.Rotation = Rotation.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            // Passes the old count as the plant's index, the same number as in its name, and only
            // then counts the plant. Rejected points do not get this far.
            BuildPlant(data.theme.props, plant.Transform, size, placed++, palette);
        }

        // One unlit material shared by all stones of the level, or null when they keep the one
        // they are created with.
        Material? glow = data.theme.glowingStones ? new Material("GlowingStone", palette.Stone) { Unlit = true } : null;
        placed = 0;
        for (int tries = 0; placed < data.stones && tries < data.stones * 30; tries++)
        {
            var p = new Vector3(Range(rng, -hw, hw), 0f, Range(rng, -hd, hd));
            if (!Clear(data, p, 1.2f))
            {
                continue;
            }

            var stone = Primitives.Create(PrimitiveType.Sphere, "Stone" + placed++, palette.Stone, root.Transform);
            float s = 0.5f + ((float)rng.NextDouble() * 0.9f);
            // The stone is 0.6 * s high but its centre is only 0.2 * s up, so its lowest tenth of
            // s sinks into the ground and it does not seem to balance on a point.
            stone.Transform.Position = p + new Vector3(0f, s * 0.2f, 0f);
            stone.Transform.LocalScale = new Vector3(s, s * 0.6f, s * 0.8f);
            stone.Transform.Rotation = Rotation.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            if (glow is not null)
            {
                stone.GetComponent<MeshRenderer>()!.Material = glow;
            }
        }
    }

    /// <summary>
    /// Position and scale are in the parent's space, so a plant's parts follow its place and turn.
    /// </summary>
    private static GameObject Part(PrimitiveType shape, string name, Color color, Transform parent, Vector3 position, Vector3 scale)
    {
        var part = Primitives.Create(shape, name, color, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        return part;
    }

    /// <summary>One plant of the theme's kind, standing on its parent's origin.</summary>
    private static void BuildPlant(string props, Transform t, float size, int index, Palette c)
    {
        float s = size;
        // The plants 0, 3, 6 and so on get the lighter leaves. The index also decides the extra
        // parts below, so the variety needs no further random numbers.
        var leaves = index % 3 == 0 ? c.LeavesLight : c.Leaves;
        // The names are matched exactly, case included. A null or unknown name ends in the
        // default, a fir with two tiers.
        switch (props)
        {
            case "Round":
                // A broad-leaved tree: a trunk under one or two round crowns.
                Part(PrimitiveType.Cylinder, "Trunk", c.Trunk, t, new Vector3(0f, 0.8f * s, 0f), new Vector3(0.35f, 1.6f, 0.35f) * s);
                Part(PrimitiveType.Sphere, "Crown", leaves, t, new Vector3(0f, 2.1f * s, 0f), new Vector3(2.2f, 1.8f, 2.2f) * s);
                if (index % 2 == 0)
                {
                    // The colours vary with the index: plant 0 has a LeavesLight crown with a
                    // Leaves side, plant 2 the reverse, and plant 4 has both in Leaves.
                    Part(PrimitiveType.Sphere, "CrownSide", index % 4 == 0 ? c.Leaves : c.LeavesLight, t, new Vector3(0.7f * s, 1.7f * s, 0.3f * s),
                        new Vector3(1.3f, 1.1f, 1.3f) * s);
                }

                break;
            case "Cactus":
                // A column with one or two raised arms.
                Part(PrimitiveType.Capsule, "Stem", leaves, t, new Vector3(0f, 1.2f * s, 0f), new Vector3(0.6f, 1.2f, 0.6f) * s);
                Part(PrimitiveType.Capsule, "ArmLeft", c.Leaves, t, new Vector3(-0.55f * s, 1.3f * s, 0f), new Vector3(0.35f, 0.5f, 0.35f) * s);
                if (index % 2 == 0)
                {
                    Part(PrimitiveType.Capsule, "ArmRight", c.Leaves, t, new Vector3(0.55f * s, 1.6f * s, 0f), new Vector3(0.35f, 0.45f, 0.35f) * s);
                }

                break;
            case "SnowPine":
                // A fir whose upper tiers carry snow.
                Part(PrimitiveType.Cylinder, "Trunk", c.Trunk, t, new Vector3(0f, 0.6f * s, 0f), new Vector3(0.35f, 1.2f, 0.35f) * s);
                // This tier reaches up to 2.7 and the snow starts at 2.1, times s, so the cones
                // overlap and the trunk does not show between them.
                Part(PrimitiveType.Cone, "Leaves", c.Leaves, t, new Vector3(0f, 1.8f * s, 0f), new Vector3(2.0f, 1.8f, 2.0f) * s);
                Part(PrimitiveType.Cone, "Snow", c.LeavesLight, t, new Vector3(0f, 2.8f * s, 0f), new Vector3(1.4f, 1.4f, 1.4f) * s);
                break;
            case "Dead":
                // A charred trunk with two bare branches.
                Part(PrimitiveType.Cylinder, "Trunk", c.Trunk, t, new Vector3(0f, 1.1f * s, 0f), new Vector3(0.3f, 2.2f, 0.3f) * s);
                var branch = Part(PrimitiveType.Cylinder, "Branch", c.Trunk, t, new Vector3(0.35f * s, 1.7f * s, 0f), new Vector3(0.14f, 0.9f, 0.14f) * s);
                // Part sets only position and scale, so the lean is added to the object it
                // returns.
                branch.Transform.LocalRotation = Rotation.Euler(0f, 0f, -40f);
                var other = Part(PrimitiveType.Cylinder, "Branch2", c.Trunk, t, new Vector3(-0.3f * s, 2.1f * s, 0f), new Vector3(0.12f, 0.7f, 0.12f) * s);
                other.Transform.LocalRotation = Rotation.Euler(0f, 0f, 35f);
                break;
            case "Bush":
                // A low shrub of two or three clumps.
                Part(PrimitiveType.Sphere, "Clump", leaves, t, new Vector3(0f, 0.45f * s, 0f), new Vector3(1.6f, 0.9f, 1.4f) * s);
                Part(PrimitiveType.Sphere, "Clump2", c.LeavesLight, t, new Vector3(0.7f * s, 0.35f * s, 0.4f * s), new Vector3(1.0f, 0.7f, 1.0f) * s);
                if (index % 2 == 0)
                {
                    Part(PrimitiveType.Sphere, "Clump3", c.Leaves, t, new Vector3(-0.6f * s, 0.3f * s, -0.3f * s), new Vector3(0.9f, 0.6f, 0.9f) * s);
                }

                break;
            default:
                Part(PrimitiveType.Cylinder, "Trunk", c.Trunk, t, new Vector3(0f, 0.6f * s, 0f), new Vector3(0.35f, 1.2f, 0.35f) * s);
                Part(PrimitiveType.Cone, "Leaves", leaves, t, new Vector3(0f, 1.8f * s, 0f), new Vector3(2.0f, 1.8f, 2.0f) * s);
                Part(PrimitiveType.Cone, "LeavesTop", c.LeavesLight, t, new Vector3(0f, 2.8f * s, 0f), new Vector3(1.4f, 1.4f, 1.4f) * s);
                break;
        }
    }

    /// <summary>
    /// Places the camera as CameraFraming works it out for the level, and gives the same frame's
    /// limits to the clamp.
    /// </summary>
    private static GameObject BuildCamera(LevelData data)
    {
        var frame = CameraFraming.For(data);
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = frame.Position;
        go.Transform.Rotation = frame.Rotation;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = data.camera.fieldOfView;
        camera.BackgroundColor = GamePalette.Parse(data.theme.sky, GamePalette.Sky);
        camera.FarClipPlane = 400f;
        var clamp = go.AddComponent<CameraClamp>();
        clamp.minPosX = frame.Min.X;
        clamp.maxPosX = frame.Max.X;
        // The limits are two-dimensional over the ground, so their Y is the world's z.
        clamp.minPosZ = frame.Min.Y;
        clamp.maxPosZ = frame.Max.Y;
        return go;
    }

    /// <summary>
    /// Takes exactly one number from the generator, so the order of calls is part of the layout. A
    /// draw of 0.25 between -10 and 10 gives -5.
    /// </summary>
    private static float Range(System.Random rng, float min, float max) => min + ((float)rng.NextDouble() * (max - min));

    /// <summary>True when a point keeps its distance from the roads, the village, the portals and the rocks.</summary>
    private static bool Clear(LevelData data, Vector3 p, float margin)
    {
        // The distance is measured to the road's centre line, so half the width is added: a road 4
        // wide and a margin of 2.2 keep 4.2 free.
        if (NearAnyRoad(data, p, (data.roadWidth * 0.5f) + margin))
        {
            return false;
        }

        // Covers the whole ring of houses and does not depend on the margin. For a road 4 wide it
        // is 12.4, while the houses' centres stand at most 8.2 from the village's centre.
        if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(data.village.x, data.village.z)) < (data.roadWidth * 1.6f) + 6f)
        {
            return false;
        }

        foreach (var s in data.spawnPoints)
        {
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(s.x, s.z)) < data.roadWidth + margin)
            {
                return false;
            }
        }

        foreach (var r in data.rocks)
        {
            // 2.2 allows for the larger kind of rock, whose body has a radius of 1.7 and whose
            // pebbles are centred at 1.87, and is used for small ones as well.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(r.x, r.z)) < 2.2f + margin)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True as soon as one segment's centre line is nearer than the given distance; height is
    /// ignored. A road with fewer than two points has no segment and blocks nothing.
    /// </summary>
    private static bool NearAnyRoad(LevelData data, Vector3 p, float distance)
    {
        var q = new Vector2(p.X, p.Z);
        foreach (var road in data.roads)
        {
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                var a = new Vector2(road.points[i].x, road.points[i].z);
                var b = new Vector2(road.points[i + 1].x, road.points[i + 1].z);
                if (DistanceToSegment(q, a, b) < distance)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Projects the point onto the line and limits the result to the segment. For a = (0, 0), b =
    /// (10, 0) and p = (13, 4), t is 1.3, cut to 1, so the distance is measured to b and is 5.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // When both ends coincide, t is set to 0 to avoid dividing by zero, and the result is the
        // distance to a.
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
