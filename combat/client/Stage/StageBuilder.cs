using System.Numerics;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Builds a stage template from its file: the arena's meshes under the static batch root (merged by
/// material when the stage starts), unit wall boxes on the "Projectile Blockers" layer, the walkable
/// triangles, the markers and the light.
/// </summary>
public static class StageBuilder
{
    public const float WallHeight = 3f;
    public const float ObstacleHeight = 1f;

    /// <summary>How far the walkable area keeps from walls, obstacles and water.</summary>
    public const float Clearance = 0.4f;

    /// <summary>Resolution of the walkable area: 5 steps per cell, so the clearance is 2 steps.</summary>
    public const int Subdivision = 5;

    /// <summary>The stage's look: one set of palette colours per stage family.</summary>
    sealed class Look
    {
        public readonly Material FloorA = Materials.Lit(QMColor.MdBlueGrey600, "stage floor");
        public readonly Material FloorB = Materials.Lit(Shade(QMColor.MdBlueGrey600, 0.88f), "stage floor alt");
        public readonly Material Grout = Materials.Lit(QMColor.MdBlueGrey800, "stage floor grout");
        public readonly Material Trim = Materials.Lit(QMColor.MdBlueGrey400, "stage floor trim");
        public readonly Material Lane = Materials.Lit(Shade(QMColor.MdBlue300, 0.7f), "stage floor lane");
        public readonly Material Wall = Materials.Lit(QMColor.CustomBlue800, "stage wall");
        public readonly Material WallCap = Materials.Lit(QMColor.MdBlue200, "stage wall cap");
        public readonly Material Obstacle = Materials.Lit(QMColor.MdAmber500, "stage obstacle");
        public readonly Material ObstacleBand = Materials.Lit(QMColor.MdOrange800, "stage obstacle band");
        public readonly Material Water = Materials.Lit(QMColor.MdBlue500, "stage water");
        public readonly Material Shore = Materials.Lit(QMColor.MdLightBlue200, "stage shore");
        public readonly Material DoorFrame = Materials.Lit(QMColor.MdGrey200, "stage door frame");
        public readonly Material DoorLeaf = Materials.Lit(QMColor.CustomRed600, "stage door leaf");
        public readonly Material DoorGlow = Materials.Unlit(QMColor.MdGreen400, "stage door glow");
        public readonly Material Spawn = Materials.Lit(Shade(QMColor.MdBlueGrey600, 0.75f), "stage spawn mark");
        public readonly Material AuraPlate = Materials.Unlit(QMColor.MdDeepOrange600, "stage aura plate");
        public readonly Material AuraRim = Materials.Lit(QMColor.MdRed800, "stage aura rim");
        public readonly Material TriggerPlate = Materials.Lit(QMColor.MdAmber300, "stage trigger plate");
        public readonly Material TriggerRim = Materials.Lit(QMColor.MdBlueGrey800, "stage trigger rim");
        public readonly Material TurretBase = Materials.Lit(QMColor.MdGrey500, "stage turret base");
        public readonly Material TurretHead = Materials.Lit(QMColor.CustomRed600, "stage turret head");
        public readonly Material TurretBarrel = Materials.Lit(QMColor.MdGrey200, "stage turret barrel");
        public readonly Material Surround = Materials.Lit(Shade(QMColor.MdBlueGrey800, 0.55f), "stage surround");
    }

    /// <summary>
    /// How far the ground around the stage reaches past its walls. The camera follows the soldier
    /// along the stage without bounds, and a portrait window sees far along z: with the soldier at the
    /// back wall of a 1:3 window the view's top edge falls some 32 units past it (its bottom edge 24
    /// units before the front wall). The ground goes past that, so it fills every edge of the view.
    /// </summary>
    public const float SurroundMargin = 40f;

    static Color Shade(Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A);

    /// <summary>Builds the stage under <paramref name="parent"/> and returns its root.</summary>
    public static StageRoot Build(StageFile stage, Transform? parent)
    {
        var look = new Look();
        var rootObject = new SceneObject("Stage " + stage.Name, parent);
        var statics = new SceneObject("Static", rootObject.Transform);
        var colliders = new SceneObject("Colliders", rootObject.Transform);
        var markers = new SceneObject("Markers", rootObject.Transform);

        var boxMesh = MeshFactory.Cube(1f);
        int rows = stage.Rows, columns = stage.Columns;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var cell = stage.Cells[r, c];
                var at = new Vector3(stage.CellX(c), 0f, stage.CellZ(r));
                switch (cell)
                {
                    case StageCell.Wall:
                        Piece(statics, "Wall cap", boxMesh, look.WallCap, at + new Vector3(0f, WallHeight + 0.04f, 0f), new Vector3(0.9f, 0.08f, 0.9f));
                        break;
                    case StageCell.LowObstacle:
                        Piece(statics, "Obstacle", boxMesh, look.Obstacle, at + new Vector3(0f, ObstacleHeight / 2f, 0f), new Vector3(0.86f, ObstacleHeight, 0.86f));
                        Piece(statics, "Obstacle band", boxMesh, look.ObstacleBand, at + new Vector3(0f, ObstacleHeight * 0.62f, 0f), new Vector3(0.9f, 0.14f, 0.9f));
                        Blocker(colliders, "Obstacle collider", at, 1f, ObstacleHeight, 1f);
                        break;
                    case StageCell.Lake:
                        Piece(statics, "Shore", boxMesh, look.Shore, at + new Vector3(0f, -0.08f, 0f), new Vector3(1f, 0.1f, 1f));
                        Piece(statics, "Water", boxMesh, look.Water, at + new Vector3(0f, -0.04f, 0f), new Vector3(LakeInset(stage, r, c, 0), 0.05f, LakeInset(stage, r, c, 1)));
                        break;
                    case StageCell.Turret:
                        Piece(statics, "Turret base", boxMesh, look.TurretBase, at + new Vector3(0f, ObstacleHeight / 2f, 0f), new Vector3(0.8f, ObstacleHeight, 0.8f));
                        Blocker(colliders, "Turret collider", at, 1f, ObstacleHeight, 1f);
                        break;
                    default:
                        Piece(statics, "Floor", boxMesh, TileMaterial(stage, look, r, c), at + new Vector3(0f, -0.03f, 0f), new Vector3(0.94f, 0.06f, 0.94f));
                        break;
                }
            }
        }
        // dark ground around the walls, so the camera never looks past the stage into nothing
        float x0 = Math.Min(stage.CellX(0), stage.CellX(columns - 1)), x1 = Math.Max(stage.CellX(0), stage.CellX(columns - 1));
        float z0 = Math.Min(stage.CellZ(0), stage.CellZ(rows - 1)), z1 = Math.Max(stage.CellZ(0), stage.CellZ(rows - 1));
        Piece(statics, "Surround", boxMesh, look.Surround, new Vector3((x0 + x1) / 2f, -0.35f, (z0 + z1) / 2f),
            new Vector3(x1 - x0 + 2f * SurroundMargin, 0.2f, z1 - z0 + 2f * SurroundMargin));
        // one box for each block of wall cells and one slab of grout under each block of floor cells:
        // the faces between neighbouring cells were never seen
        foreach (var block in Blocks(stage, cell => cell == StageCell.Wall))
            BlockPiece(statics, stage, block, "Wall", boxMesh, look.Wall, WallHeight / 2f, WallHeight);
        foreach (var block in Blocks(stage, HasGrout))
            BlockPiece(statics, stage, block, "Floor grout", boxMesh, look.Grout, -0.06f, 0.1f);
        NearestFirst(statics, look);
        AddWallColliders(stage, colliders);
        AddMarkers(stage, markers, look, boxMesh);
        var traps = new SceneObject("Traps", rootObject.Transform);
        AddTraps(stage, traps, look, boxMesh);

        // the walkable triangles come first: the root looks for them when it is created
        var walk = WalkableTriangles(stage);
        var navMesh = rootObject.AddComponent<StageNavMesh>(n =>
        {
            n.vertices = walk.vertices;
            n.indices = walk.indices;
        });
        var root = rootObject.AddComponent<StageRoot>(s =>
        {
            s.ZMin = stage.ZMin;
            s.ZMax = stage.ZMax;
            s.FadeFactorFront = stage.FadeFront;
            s.FadeFactorBack = stage.FadeBack;
            s.staticBatchRoot = statics.Transform;
            s.navMesh = navMesh;
        });

        TutorialTexts.Build(stage, root);

        var lightObject = new SceneObject("Stage light", rootObject.Transform);
        lightObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 1.05f, 0f);
        var light = lightObject.AddComponent<Light>(l => l.Color = stage.PeacefulLight);
        lightObject.AddComponent<StageLighting>(l =>
        {
            l.targetLight = light;
            l.peacefulColor = stage.PeacefulLight;
            l.dangerColor = stage.DangerLight;
        });
        // the stage's light is the scene's light while the stage stands (the combat scene brings the ambient)
        lightObject.AddComponent<ApplyLighting>(a => a.light = light);
        if (stage.Video.Length > 0)
            QMVideoPlayer.Build(rootObject.Transform, stage.Video);
        return root;
    }

    /// <summary>
    /// Puts the static pieces in the order their merged meshes are drawn: what lies on top (wall caps,
    /// walls, obstacles, the floor tiles) before what it covers (the grout under the tiles, the shore,
    /// the ground around the stage), so the covered pixels fail the depth test instead of being shaded
    /// and then painted over.
    /// </summary>
    static void NearestFirst(SceneObject statics, Look look)
    {
        var rank = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance)
        {
            [look.WallCap] = 0, [look.Wall] = 1,
            [look.ObstacleBand] = 2, [look.Obstacle] = 3, [look.TurretBase] = 3,
            [look.Water] = 5, [look.Grout] = 6, [look.Shore] = 6, [look.Surround] = 7,
        };
        const int tiles = 4;
        int RankOf(Transform t) =>
            t.SceneObject.GetComponent<MeshRenderer>()?.Material is { } m && rank.TryGetValue(m, out int r) ? r : tiles;
        foreach (var child in statics.Transform.Children.OrderBy(RankOf).ToArray())
            child.SetAsLastSibling();
    }

    static float LakeInset(StageFile stage, int r, int c, int axis)
    {
        // water reaches into neighbouring water cells and stops short of the shore elsewhere
        int dr = axis == 1 ? 1 : 0, dc = axis == 0 ? 1 : 0;
        bool before = At(stage, r - dr, c - dc) == StageCell.Lake;
        bool after = At(stage, r + dr, c + dc) == StageCell.Lake;
        return 1f - (before ? 0f : 0.12f) - (after ? 0f : 0.12f);
    }

    static StageCell At(StageFile stage, int r, int c) =>
        r < 0 || c < 0 || r >= stage.Rows || c >= stage.Columns ? StageCell.Wall : stage.Cells[r, c];

    /// <summary>A checker of two greys, a lighter trim along the walls and a blue lane down the middle.</summary>
    static Material TileMaterial(StageFile stage, Look look, int r, int c)
    {
        if (c == stage.Columns / 2)
            return look.Lane;
        if (At(stage, r, c - 1) == StageCell.Wall || At(stage, r, c + 1) == StageCell.Wall)
            return look.Trim;
        return (r + c) % 2 == 0 ? look.FloorA : look.FloorB;
    }

    internal static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(m => m.Material = material);
        return o;
    }

    /// <summary>A unit box collider scaled by its transform, on the blockers' layer.</summary>
    static void Blocker(SceneObject parent, string name, Vector3 groundCentre, float sizeX, float height, float sizeZ)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Layer = CombatLayers.ProjectileBlockers;
        o.Transform.LocalPosition = groundCentre + new Vector3(0f, height / 2f, 0f);
        o.Transform.LocalScale = new Vector3(sizeX, height, sizeZ);
        o.AddComponent<BoxCollider>();
    }

    /// <summary>Every cell but walls and water stands on the grout.</summary>
    static bool HasGrout(StageCell cell) => cell != StageCell.Wall && cell != StageCell.Lake;

    static void BlockPiece(SceneObject statics, StageFile stage, (int R0, int C0, int R1, int C1) b, string name, Mesh box, Material material, float y, float height)
    {
        var centre = new Vector3((stage.CellX(b.C0) + stage.CellX(b.C1)) / 2f, y, (stage.CellZ(b.R0) + stage.CellZ(b.R1)) / 2f);
        Piece(statics, name, box, material, centre, new Vector3(b.C1 - b.C0 + 1, height, b.R1 - b.R0 + 1));
    }

    /// <summary>
    /// The cells that pass <paramref name="include"/> as blocks of rows r0..r1 and columns c0..c1
    /// (inclusive): the horizontal runs of two or more cells first, then the cells left over joined
    /// into vertical runs.
    /// </summary>
    public static List<(int R0, int C0, int R1, int C1)> Blocks(StageFile stage, Func<StageCell, bool> include)
    {
        var blocks = new List<(int, int, int, int)>();
        var taken = new bool[stage.Rows, stage.Columns];
        for (int r = 0; r < stage.Rows; r++)
        {
            for (int c = 0; c < stage.Columns;)
            {
                int end = c;
                while (end < stage.Columns && include(stage.Cells[r, end]))
                    end++;
                if (end - c >= 2)
                {
                    blocks.Add((r, c, r, end - 1));
                    for (int k = c; k < end; k++)
                        taken[r, k] = true;
                }
                c = Math.Max(end, c + 1);
            }
        }
        for (int c = 0; c < stage.Columns; c++)
        {
            for (int r = 0; r < stage.Rows;)
            {
                int end = r;
                while (end < stage.Rows && include(stage.Cells[end, c]) && !taken[end, c])
                    end++;
                if (end > r)
                    blocks.Add((r, c, end - 1, c));
                r = Math.Max(end, r + 1);
            }
        }
        return blocks;
    }

    /// <summary>Wall cells merged into horizontal runs, one box per run.</summary>
    static void AddWallColliders(StageFile stage, SceneObject parent)
    {
        for (int r = 0; r < stage.Rows; r++)
        {
            int c = 0;
            while (c < stage.Columns)
            {
                if (stage.Cells[r, c] != StageCell.Wall)
                {
                    c++;
                    continue;
                }
                int start = c;
                while (c < stage.Columns && stage.Cells[r, c] == StageCell.Wall)
                    c++;
                float x = (stage.CellX(start) + stage.CellX(c - 1)) / 2f;
                Blocker(parent, "Wall collider", new Vector3(x, 0f, stage.CellZ(r)), c - start, WallHeight, 1f);
            }
        }
    }

    static void AddMarkers(StageFile stage, SceneObject parent, Look look, Mesh box)
    {
        var ring = MeshFactory.Cylinder(0.32f, 0.02f, 20);
        bool hasSpawn = false, hasFirst = false;
        Vector3 fallback = Vector3.Zero;
        for (int r = 0; r < stage.Rows; r++)
        {
            for (int c = 0; c < stage.Columns; c++)
            {
                var cell = stage.Cells[r, c];
                var at = new Vector3(stage.CellX(c), 0f, stage.CellZ(r));
                switch (cell)
                {
                    case StageCell.PlayerSpawn:
                        Marker<StagePlayerSpawn>(parent, "Player spawn", at);
                        hasSpawn = true;
                        break;
                    case StageCell.PlayerFirstSpawn:
                        Marker<StagePlayerFirstSpawn>(parent, "Player first spawn", at);
                        hasFirst = true;
                        break;
                    case StageCell.Door:
                        Door(stage, parent, look, box, at);
                        fallback = at;
                        break;
                }
            }
        }
        // a stage that names only one entry uses it for both
        if (hasSpawn != hasFirst)
        {
            var only = parent.GetComponentInChildren<StagePlayerSpawn>()?.Transform.LocalPosition
                ?? parent.GetComponentInChildren<StagePlayerFirstSpawn>()?.Transform.LocalPosition ?? fallback;
            if (hasSpawn)
                Marker<StagePlayerFirstSpawn>(parent, "Player first spawn", only);
            else
                Marker<StagePlayerSpawn>(parent, "Player spawn", only);
        }

        foreach (var s in stage.Spawns)
        {
            var at = new Vector3(stage.CellX(s.Column), 0f, stage.CellZ(s.Row));
            string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Enemy spawn {0:D3} {1:D2}", s.Row, s.Column);
            var o = Marker<StageEnemySpawn>(parent, name, at);
            o.meleePriority = s.Melee;
            o.rangedPriority = s.Ranged;
            Piece(o.SceneObject, "Spawn mark", ring, look.Spawn, new Vector3(0f, 0.01f, 0f), Vector3.One);
        }

        foreach (var def in stage.Crates)
        {
            var at = new Vector3(stage.CellX(def.Column), 0f, stage.CellZ(def.Row));
            var crate = Marker<StageBoosterCrate>(parent, "Booster crate " + def.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), at);
            crate.boosterCrateId = def.Id;
            crate.preferredRarities.AddRange(def.PreferredRarities);
            crate.explicitBoosters.AddRange(def.ExplicitBoosters);
            crate.tutorialForceSelectBooster = def.TutorialForceSelectBooster;
            StageBoosterCrate.BuildLooks(crate, box);
        }
    }

    /// <summary>
    /// The traps: aura plates, trigger plates and turrets (their heads turned to their yaw), each
    /// plate linked to the turrets its settings name; a link to a turret the stage lacks is logged
    /// and left out.
    /// </summary>
    static void AddTraps(StageFile stage, SceneObject parent, Look look, Mesh box)
    {
        var disc = MeshFactory.Cylinder(1f, 0.03f, 32);
        foreach (var def in stage.Auras)
        {
            var aura = Marker<AuraTrap>(parent, "Aura trap", new Vector3(stage.CellX(def.Column), 0f, stage.CellZ(def.Row)));
            aura.radius = def.Radius;
            Piece(aura.SceneObject, "Aura rim", box, look.AuraRim, new Vector3(0f, 0.01f, 0f), new Vector3(0.9f, 0.03f, 0.9f));
            Piece(aura.SceneObject, "Aura glow", disc, look.AuraPlate, new Vector3(0f, 0.03f, 0f), new Vector3(def.Radius, 1f, def.Radius));
        }

        var turrets = new Dictionary<int, BulletFiringTrap>();
        foreach (var def in stage.Turrets)
        {
            var at = new Vector3(stage.CellX(def.Column), 0f, stage.CellZ(def.Row));
            var turret = Marker<BulletFiringTrap>(parent, "Turret trap " + def.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), at);
            turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, def.Yaw * MathF.PI / 180f);
            turret.speed = def.Speed;
            turret.cooldown = def.Cooldown;
            Piece(turret.SceneObject, "Turret head", box, look.TurretHead, new Vector3(0f, ObstacleHeight + 0.25f, 0f), new Vector3(0.5f, 0.4f, 0.5f));
            Piece(turret.SceneObject, "Turret barrel", box, look.TurretBarrel, new Vector3(0f, ObstacleHeight + 0.3f, 0.4f), new Vector3(0.12f, 0.12f, 0.5f));
            if (def.Origin is { } o)
            {
                var origin = new SceneObject("Muzzle", turret.Transform);
                // the offset is in the stage's axes, not the turned turret's
                origin.Transform.LocalPosition = Vector3.Transform(new Vector3(o.X, 0f, o.Y), Quaternion.Inverse(turret.Transform.LocalRotation));
                turret.projectileOrigin = origin.Transform;
            }
            if (!turrets.TryAdd(def.Id, turret))
                QM.Runtime.Log.E("Stage " + stage.Name + ": two turrets with id " + def.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        foreach (var def in stage.Plates)
        {
            var plate = Marker<TriggerTrap>(parent, "Trigger trap", new Vector3(stage.CellX(def.Column), 0f, stage.CellZ(def.Row)));
            plate.triggerDistance = def.TriggerDistance;
            plate.cooldown = def.Cooldown;
            foreach (int id in def.Turrets)
            {
                if (turrets.TryGetValue(id, out var turret))
                    plate.traps.Add(turret);
                else
                    QM.Runtime.Log.W("Stage " + stage.Name + ": a trigger plate links the missing turret " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            Piece(plate.SceneObject, "Plate rim", box, look.TriggerRim, new Vector3(0f, 0.01f, 0f), new Vector3(0.8f, 0.04f, 0.8f));
            Piece(plate.SceneObject, "Plate", box, look.TriggerPlate, new Vector3(0f, 0.03f, 0f), new Vector3(0.62f, 0.04f, 0.62f));
        }
    }

    static T Marker<T>(SceneObject parent, string name, Vector3 at) where T : Component, new()
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        return o.AddComponent<T>();
    }

    static void Door(StageFile stage, SceneObject parent, Look look, Mesh box, Vector3 at)
    {
        var door = Marker<StageExitDoor>(parent, "Exit door", at);
        door.radius = stage.DoorRadius;
        var o = door.SceneObject;
        Piece(o, "Door post", box, look.DoorFrame, new Vector3(-0.55f, WallHeight / 2f, 0.3f), new Vector3(0.16f, WallHeight, 0.5f));
        Piece(o, "Door post", box, look.DoorFrame, new Vector3(0.55f, WallHeight / 2f, 0.3f), new Vector3(0.16f, WallHeight, 0.5f));
        Piece(o, "Door lintel", box, look.DoorFrame, new Vector3(0f, WallHeight - 0.15f, 0.3f), new Vector3(1.26f, 0.3f, 0.5f));
        var leaves = new SceneObject("Door leaves", o.Transform);
        Piece(leaves, "Door leaf", box, look.DoorLeaf, new Vector3(-0.24f, 1.3f, 0.35f), new Vector3(0.46f, 2.6f, 0.12f));
        Piece(leaves, "Door leaf", box, look.DoorLeaf, new Vector3(0.24f, 1.3f, 0.35f), new Vector3(0.46f, 2.6f, 0.12f));
        var glow = Piece(o, "Door glow", box, look.DoorGlow, new Vector3(0f, 1.3f, 0.45f), new Vector3(0.94f, 2.6f, 0.04f));
        var portal = Piece(o, "Door portal", MeshFactory.Cylinder(0.9f, 0.02f, 24), look.DoorGlow, new Vector3(0f, 0.02f, 0f), Vector3.One);
        glow.SetActive(false);
        portal.SetActive(false);
        door.glow = glow;
        door.portal = portal;
        StageExitDoor.AddAnimator(door, leaves);
        StageExitDoor.BuildSign(door, 2f);
    }

    /// <summary>
    /// The walkable area as triangles in 3D at height 0: walkable cells kept <see cref="Clearance"/>
    /// clear of walls, obstacles and water, merged into rectangles of one winding. Each rectangle is
    /// fanned from its centre over every corner of a neighbour that lies on its edges, so that
    /// neighbouring triangles always share whole edges.
    /// </summary>
    public static TriMesh WalkableTriangles(StageFile stage)
    {
        int n = Subdivision;
        int w = stage.Columns * n, h = stage.Rows * n;
        int reach = (int)MathF.Round(Clearance * n);
        var free = new bool[h, w];
        for (int i = 0; i < h; i++)
        {
            for (int j = 0; j < w; j++)
                free[i, j] = StageFile.IsWalkable(stage.Cells[i / n, j / n]);
        }
        var walk = new bool[h, w];
        for (int i = 0; i < h; i++)
        {
            for (int j = 0; j < w; j++)
            {
                bool ok = free[i, j];
                for (int di = -reach; ok && di <= reach; di++)
                {
                    for (int dj = -reach; ok && dj <= reach; dj++)
                    {
                        int a = i + di, b = j + dj;
                        ok = a >= 0 && b >= 0 && a < h && b < w && free[a, b];
                    }
                }
                walk[i, j] = ok;
            }
        }

        var rects = new List<(int I0, int J0, int I1, int J1)>();
        var used = new bool[h, w];
        for (int i = 0; i < h; i++)
        {
            for (int j = 0; j < w; j++)
            {
                if (!walk[i, j] || used[i, j])
                    continue;
                int j1 = j;
                while (j1 < w && walk[i, j1] && !used[i, j1])
                    j1++;
                int i1 = i + 1;
                while (i1 < h && RowFree(walk, used, i1, j, j1))
                    i1++;
                for (int a = i; a < i1; a++)
                {
                    for (int b = j; b < j1; b++)
                        used[a, b] = true;
                }
                rects.Add((i, j, i1, j1));
            }
        }

        // every rectangle corner, so that a neighbour's corner on an edge becomes a vertex of that edge
        var corners = new HashSet<(int, int)>();
        foreach (var (i0, j0, i1, j1) in rects)
        {
            corners.Add((i0, j0));
            corners.Add((i0, j1));
            corners.Add((i1, j0));
            corners.Add((i1, j1));
        }

        var vertices = new List<Vec3>();
        var lookup = new Dictionary<(int, int), int>();
        // keys in half steps, so that a rectangle's centre has one too
        int Vertex(int i2, int j2)
        {
            if (!lookup.TryGetValue((i2, j2), out int index))
            {
                index = vertices.Count;
                lookup[(i2, j2)] = index;
                // sub-cell row i runs down from the stage's far end, column j along x
                float x = j2 / (2f * n) - stage.Columns / 2f;
                float z = stage.Rows / 2f - i2 / (2f * n);
                vertices.Add(new Vec3(x, 0f, z));
            }
            return index;
        }

        var indices = new List<int>();
        var ring = new List<(int, int)>();
        foreach (var (i0, j0, i1, j1) in rects)
        {
            // the boundary clockwise seen from above (left edge up, top right, right edge down, bottom
            // left), as the simulation winds its grids, fanned from the centre
            ring.Clear();
            for (int i = i1; i > i0; i--) AddIfCorner(ring, corners, i, j0);
            for (int j = j0; j < j1; j++) AddIfCorner(ring, corners, i0, j);
            for (int i = i0; i < i1; i++) AddIfCorner(ring, corners, i, j1);
            for (int j = j1; j > j0; j--) AddIfCorner(ring, corners, i1, j);
            int centre = Vertex(i0 + i1, j0 + j1);
            for (int k = 0; k < ring.Count; k++)
            {
                var (ai, aj) = ring[k];
                var (bi, bj) = ring[(k + 1) % ring.Count];
                indices.Add(centre);
                indices.Add(Vertex(2 * ai, 2 * aj));
                indices.Add(Vertex(2 * bi, 2 * bj));
            }
        }
        return new TriMesh(vertices.ToArray(), indices.ToArray());
    }

    static void AddIfCorner(List<(int, int)> ring, HashSet<(int, int)> corners, int i, int j)
    {
        if (corners.Contains((i, j)))
            ring.Add((i, j));
    }

    static bool RowFree(bool[,] walk, bool[,] used, int i, int j0, int j1)
    {
        for (int j = j0; j < j1; j++)
        {
            if (!walk[i, j] || used[i, j])
                return false;
        }
        return true;
    }
}
