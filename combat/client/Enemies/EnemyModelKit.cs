using System.Numerics;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;
using AnimHash = Quillmarsh.EnemyAnimParams.Hash;

namespace Quillmarsh;

/// <summary>
/// Builds one enemy template: the actor with its AI and animator, a model root that the actor
/// scales and lifts, an animated rig holding a detailed and a coarse model (the two levels of
/// detail), a ground shadow and floor glow, stun stars, the finisher ring and the damage collider.
/// Parts are unit shapes scaled into place; their meshes are shared between all enemies.
/// </summary>
public sealed class EnemyModelKit
{
    public const int HighSegments = 16;
    public const int LowSegments = 6;

    /// <summary>Hit boxes reach at least this high, above the flight height of every shot.</summary>
    public const float ShotClearance = ProjectileController.DefaultYHeight + 0.7f;

    static readonly Dictionary<(string, int), Mesh> Meshes = new();

    public readonly SceneObject Root;
    public readonly SceneObject Visual;
    public readonly SceneObject Rig;
    public readonly SceneObject High;
    public readonly SceneObject Low;
    public readonly SceneObject Ground;
    readonly List<MeshRenderer> renderers = new();
    readonly List<SwingTrail> trails = new();
    readonly Animator animator;
    Collider? collider;

    public EnemyModelKit(string name, Transform? parent)
    {
        Root = new SceneObject(name, parent);
        Ground = new SceneObject("Ground", Root.Transform);
        Visual = new SceneObject("Visual", Root.Transform);
        Rig = new SceneObject("Rig", Visual.Transform);
        High = new SceneObject("High", Rig.Transform);
        Low = new SceneObject("Low", Rig.Transform);
        animator = Root.AddComponent<Animator>();
    }

    public enum Shape { Sphere, Capsule, Box, Cylinder, Cone }

    static Mesh MeshOf(Shape shape, int segments)
    {
        var key = (shape.ToString(), shape == Shape.Box ? 0 : segments);
        if (Meshes.TryGetValue(key, out var mesh))
            return mesh;
        mesh = shape switch
        {
            Shape.Sphere => MeshFactory.Sphere(0.5f, Math.Max(4, segments / 2 + 2), segments),
            Shape.Capsule => MeshFactory.Capsule(0.25f, 1f, segments),
            Shape.Box => MeshFactory.Cube(1f),
            Shape.Cylinder => MeshFactory.Cylinder(0.5f, 1f, segments),
            _ => Cone(segments),
        };
        mesh.Name = "enemy-" + key.Item1.ToLowerInvariant() + "-" + key.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Meshes[key] = mesh;
        return mesh;
    }

    /// <summary>A cone of radius 0.5 from y = 0 to its tip at y = 1, with a closed base.</summary>
    static Mesh Cone(int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        float slope = 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0f, MathF.Sin(a1) * 0.5f);
            var tip = new Vector3(0f, 1f, 0f);
            var n0 = Vector3.Normalize(new Vector3(p0.X, slope * 0.5f, p0.Z));
            var n1 = Vector3.Normalize(new Vector3(p1.X, slope * 0.5f, p1.Z));
            int b = v.Count;
            v.AddRange(new[] { p0, tip, p1 });
            n.AddRange(new[] { n0, Vector3.Normalize(n0 + n1), n1 });
            idx.AddRange(new[] { b, b + 1, b + 2 });
            b = v.Count;
            v.AddRange(new[] { Vector3.Zero, p0, p1 });
            n.AddRange(new[] { -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY });
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }
        var mesh = new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = new Vector2[v.Count] };
        mesh.SubMeshes.Add(idx.ToArray());
        return mesh;
    }

    /// <summary>
    /// A part on both levels of detail (the coarse model gets fewer segments); detail parts only on
    /// the fine one. Parts are gathered by material and merged when the model is finished, so an
    /// enemy draws a handful of meshes, not one per part.
    /// </summary>
    public void Part(string name, Shape shape, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null, bool detail = false)
    {
        var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        pieces.Add((true, material, MeshOf(shape, HighSegments), local));
        if (!detail)
            pieces.Add((false, material, MeshOf(shape, LowSegments), local));
    }

    readonly List<(bool High, Material Material, Mesh Mesh, Matrix4x4 Local)> pieces = new();

    // merged models are the same for every enemy of a kind: built once per kind, level and material
    static readonly Dictionary<(string, bool, string), Mesh> Merged = new();

    void BuildModels()
    {
        foreach (bool high in new[] { true, false })
        {
            var lod = high ? High : Low;
            foreach (var group in pieces.Where(p => p.High == high).GroupBy(p => p.Material))
            {
                var key = (Root.Name, high, group.Key.Name);
                if (!Merged.TryGetValue(key, out var mesh))
                {
                    mesh = MeshFactory.Merge(group.Select(p => (p.Mesh, 0, p.Local)), "enemy-" + Root.Name + "-" + group.Key.Name);
                    Merged[key] = mesh;
                }
                var o = new SceneObject(group.Key.Name, lod.Transform);
                o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
                renderers.Add(o.AddComponent<MeshRenderer>(r => r.Material = group.Key));
            }
        }
    }

    /// <summary>The same part mirrored across the body's middle (x → −x).</summary>
    public void Pair(string name, Shape shape, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null, bool detail = false)
    {
        Part(name, shape, material, position, scale, rotation, detail);
        var r = rotation ?? Quaternion.Identity;
        var mirrored = new Quaternion(r.X, -r.Y, -r.Z, r.W);
        Part(name, shape, material, new Vector3(-position.X, position.Y, position.Z), scale, mirrored, detail);
    }

    /// <summary>A ring of legs around the body: each a thin capsule leaning out, bent down at its tip.</summary>
    public void Legs(int count, Material material, float height, float reach, float thickness, float startDegrees, float spanDegrees, bool detail = false)
    {
        for (int i = 0; i < count; i++)
        {
            int side = i % 2 == 0 ? 1 : -1;
            float along = count <= 2 ? 0.5f : (i / 2) / (float)Math.Max(1, count / 2 - 1);
            float deg = startDegrees + spanDegrees * along;
            float a = deg * MathF.PI / 180f;
            var outward = new Vector3(side * MathF.Cos(a), 0f, MathF.Sin(a));
            var upper = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward)), 1.0f);
            Part("Leg", Shape.Capsule, material, outward * reach * 0.45f + Vector3.UnitY * height, new Vector3(thickness, reach * 0.6f, thickness), upper, detail);
            var lower = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward)), 2.4f);
            Part("Foot", Shape.Capsule, material, outward * reach * 0.95f + Vector3.UnitY * height * 0.45f, new Vector3(thickness * 0.8f, height * 0.55f, thickness * 0.8f), lower, true);
        }
    }

    /// <summary>The dark disc under the enemy, and the floor glow in its team colour.</summary>
    public void Footprint(float radius, bool flier)
    {
        var shadow = new SceneObject("Shadow", Ground.Transform);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.015f, 0f);
        shadow.Transform.LocalScale = new Vector3(radius * (flier ? 2.2f : 2.1f), 0.01f, radius * (flier ? 2.2f : 2.1f));
        shadow.AddComponent<MeshFilter>(f => f.Mesh = MeshOf(Shape.Cylinder, HighSegments));
        shadow.AddComponent<MeshRenderer>(r => r.Material = ShadowMaterial);

        var glow = new SceneObject("Floor glow", Ground.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 0.025f, 0f);
        glow.Transform.LocalScale = new Vector3(radius * 2.6f, 1f, radius * 2.6f);
        glow.AddComponent<MeshFilter>(f => f.Mesh = FloorRing);
        var glowRenderer = glow.AddComponent<MeshRenderer>(r =>
        {
            r.Material = GlowMaterial;
            r.Tint = new Color(1f, 1f, 1f, 0.8f);
        });
        glow.AddComponent<EnemyGlow>(g =>
        {
            g.isFloorGlow = true;
            g.glowRenderer = glowRenderer;
        });
    }

    static readonly Material ShadowMaterial = Materials.Transparent(new Color(0f, 0f, 0.02f, 0.45f), "enemy shadow");
    static readonly Material GlowMaterial = Materials.Transparent(Color.White, "enemy floor glow");
    static Mesh? floorRing;

    /// <summary>A flat ring of radius 0.5 in the ground plane, soft at both edges through its vertex alpha.</summary>
    static Mesh FloorRing => floorRing ??= BuildRing(32, 0.36f, 0.5f);

    static Mesh BuildRing(int segments, float inner, float outer)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var idx = new List<int>();
        float mid = (inner + outer) * 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v.Add(d * inner); c.Add(new Color(1f, 1f, 1f, 0f));
            v.Add(d * mid); c.Add(Color.White);
            v.Add(d * outer); c.Add(new Color(1f, 1f, 1f, 0f));
            if (i == segments)
                break;
            int b = i * 3;
            idx.AddRange(new[] { b, b + 1, b + 4, b, b + 4, b + 3, b + 1, b + 2, b + 5, b + 1, b + 5, b + 4 });
        }
        var mesh = new Mesh { Name = "enemy-floor-ring", Vertices = v.ToArray(), Colors = c.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), Uvs = new Vector2[v.Count] };
        mesh.SubMeshes.Add(idx.ToArray());
        return mesh;
    }

    /// <summary>Three small stars circling above the head while stunned.</summary>
    public SceneObject StunStars(float height)
    {
        var stars = new SceneObject("Stun", Visual.Transform);
        stars.Transform.LocalPosition = new Vector3(0f, height, 0f);
        stars.AddComponent<Spinner>(s => { s.spinSpeed = new Vector3(0f, 240f, 0f); s.unscaledTime = false; });
        var material = Materials.Unlit(QMColor.MdYellow600, "stun star");
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f;
            var star = new SceneObject("Star", stars.Transform);
            star.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.35f, 0f, MathF.Sin(a) * 0.35f);
            star.Transform.LocalScale = new Vector3(0.14f);
            star.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.6f, 0.3f);
            star.AddComponent<MeshFilter>(f => f.Mesh = MeshOf(Shape.Box, 0));
            star.AddComponent<MeshRenderer>(r => r.Material = material);
        }
        stars.SetActive(false);
        return stars;
    }

    /// <summary>A swing ribbon at a point of the rig (a claw, a jaw).</summary>
    public void SwingTrailAt(Vector3 position)
    {
        var o = new SceneObject("Swing trail", High.Transform);
        o.Transform.LocalPosition = position;
        trails.Add(o.AddComponent<SwingTrail>());
    }

    /// <summary>
    /// The streak a dash leaves at the enemy's waist: every template carries it, since the stats
    /// (not the model) say whether an enemy dashes; <see cref="DashVisuals"/> hides it otherwise.
    /// </summary>
    void DashTrail(float footprint, EnemyInstance actor)
    {
        var o = new SceneObject("Dash trail", Root.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var trail = o.AddComponent<SwingTrail>(t =>
        {
            t.startWidth = MathF.Max(0.4f, footprint * 1.2f);
            t.endWidth = 0.05f;
            t.time = 0.35f;
        });
        // wired here, so the template says which actor the trail follows
        Root.AddComponent<DashVisuals>(d =>
        {
            d.enemyInstance = actor;
            d.trail = trail;
        });
    }

    public void Capsule(float radius, float height)
    {
        var hitbox = new SceneObject("Damage collider", Root.Transform) { Layer = CombatLayers.Enemies };
        collider = hitbox.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = height;
            c.Center = new Vector3(0f, height * 0.5f, 0f);
        });
    }

    /// <summary>The animator states of both schemes, posing the rig by the state's time.</summary>
    void AddAnimation(float bounce)
    {
        // the poses below write the rig and nothing else does; they and the legacy transitions read
        // only the state's time, the parameters and whether a clip has ended: the animator may skip
        // a pose already written and transitions whose inputs stand still
        animator.PureStates = true;
        // each pose writes the rig (the animator hands it its own object, the root)
        var r = Rig.Transform;
        void State(string name, float length, bool loop, Action<Transform, float> pose) =>
            animator.AddState(name, length, loop).Pose = pose;
        Action<Transform, float> idle = (_, t) =>
        {
            r.LocalPosition = Vector3.Zero;
            r.LocalRotation = Quaternion.Identity;
            r.LocalScale = new Vector3(1f, 1f + 0.035f * MathF.Sin(t * MathF.Tau), 1f);
        };
        Action<Transform, float> move = (_, t) =>
        {
            float wave = MathF.Sin(t * MathF.Tau * 2f);
            r.LocalPosition = new Vector3(0f, MathF.Abs(wave) * bounce, 0f);
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f * wave);
            r.LocalScale = Vector3.One;
        };
        Action<Transform, float> attack = (_, t) =>
        {
            float k = t < 0.6f ? -t / 0.6f : (t - 0.6f) / 0.4f * 2f - 1f;
            r.LocalPosition = new Vector3(0f, 0f, 0.12f * k);
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f * k);
            r.LocalScale = Vector3.One;
        };
        Action<Transform, float> melee = (_, t) =>
        {
            float k = MathF.Sin(MathF.Min(t * 1.3f, 1f) * MathF.PI);
            r.LocalPosition = new Vector3(0f, 0f, 0.45f * k);
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f * k);
            r.LocalScale = Vector3.One;
        };
        Action<Transform, float> death = (_, t) =>
        {
            float k = MathF.Min(t * 2f, 1f);
            r.LocalPosition = new Vector3(0f, -0.1f * k, 0f);
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.45f * k * k);
            r.LocalScale = Vector3.One;
        };
        Action<Transform, float> vanish = (_, t) => r.LocalScale = new Vector3(MathF.Max(0.05f, 1f - t));
        Action<Transform, float> appear = (_, t) => r.LocalScale = new Vector3(MathF.Max(0.05f, t));
        Action<Transform, float> charge = (_, t) =>
        {
            r.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(t * MathF.Tau * 4f)) * bounce * 0.6f, 0f);
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
            r.LocalScale = Vector3.One;
        };
        Action<Transform, float> precharge = (_, t) =>
        {
            r.LocalPosition = new Vector3(0.04f * MathF.Sin(t * MathF.Tau * 12f), -0.08f, -0.1f);
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f);
            r.LocalScale = new Vector3(1.05f, 0.9f, 1.05f);
        };
        Action<Transform, float> slumped = (_, t) =>
        {
            r.LocalPosition = new Vector3(0f, -0.05f, 0f);
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f * MathF.Sin(t * MathF.Tau));
            r.LocalScale = new Vector3(1f, 0.92f, 1f);
        };

        // the newer scheme: one state per AI state
        State("idle", 1.6f, true, idle);
        State("move", 0.8f, true, move);
        State("attack1", 1f, false, attack);
        State("attack2", 1f, false, attack);
        State("melee", 0.6f, false, melee);
        State("death", 1f, false, death);
        State("teleportout", 0.4f, false, vanish);
        State("teleportin", 0.4f, false, appear);
        State("charge", 0.5f, true, charge);
        State("precharge", 0.6f, true, precharge);
        State("finisheridle", 1f, true, slumped);

        // the legacy scheme: states chosen by the parameters the AI sets
        State(EnemyAnimParams.IdleState, 1.6f, true, idle);
        State(EnemyAnimParams.MovingState, 0.8f, true, move);
        State(EnemyAnimParams.AttackingState, 1f, false, attack);
        State(EnemyAnimParams.TeleportOut, 0.4f, false, vanish);
        State(EnemyAnimParams.TeleportIn, 0.4f, false, appear);
        State("Dead", 1f, false, death);
        State("Charging", 0.5f, true, charge);
        State("PreCharging", 0.6f, true, precharge);
        // the parameter-driven transitions belong to the legacy scheme only; the newer one plays states itself
        animator.TransitionGate = AnimHash.LegacyScheme;
        static bool Teleporting(Animator a) =>
            (a.IsInState(AnimHash.TeleportOut) || a.IsInState(AnimHash.TeleportIn)) && a.NormalizedTime < 1f;
        animator.AddTransition("*", "Dead", a => a.GetBool(AnimHash.IsDead));
        animator.AddTransition("*", "Charging", a => !a.GetBool(AnimHash.IsDead) && a.GetBool(AnimHash.IsCharging));
        animator.AddTransition("*", "PreCharging", a => !a.GetBool(AnimHash.IsDead) && a.GetBool(AnimHash.IsPreCharging) && !a.GetBool(AnimHash.IsCharging));
        animator.AddTransition("*", EnemyAnimParams.MovingState, a => !a.GetBool(AnimHash.IsDead) && !Teleporting(a)
            && a.GetBool(AnimHash.IsMoving) && !a.GetBool(AnimHash.IsAttacking) && !a.GetBool(AnimHash.IsCharging) && !a.GetBool(AnimHash.IsPreCharging));
        animator.AddTransition("*", EnemyAnimParams.IdleState, a => !a.GetBool(AnimHash.IsDead) && !Teleporting(a)
            && !a.GetBool(AnimHash.IsMoving) && !a.GetBool(AnimHash.IsAttacking) && !a.GetBool(AnimHash.IsCharging)
            && !a.GetBool(AnimHash.IsPreCharging) && !a.IsInState(AnimHash.AttackingState));
        animator.AddTransition(EnemyAnimParams.AttackingState, EnemyAnimParams.IdleState, a => !a.GetBool(AnimHash.IsAttacking) && a.NormalizedTime >= 1f);
    }

    /// <summary>Puts the actor on the root with everything wired; the finisher ring and stun stars included.</summary>
    public BaseAI Finish(float footprint, float headHeight, bool flier = false, float bounce = 0.08f, float walkCycle = 1f)
    {
        BuildModels();
        Footprint(footprint, flier);
        var stun = StunStars(headHeight + 0.35f);
        var ringRoot = new SceneObject("Finisher ring", Root.Transform);
        AddAnimation(bounce);
        // shots fly at a fixed height above the floor: the hit box of a low enemy reaches up to them
        if (collider == null)
            Capsule(footprint, MathF.Max(headHeight, ShotClearance));
        var actor = Root.AddComponent<BaseAI>(e =>
        {
            e.damageCollider = collider;
            e.visualRoot = Visual.Transform;
            e.groundRoot = Ground.Transform;
            e.highLOD = High;
            e.lowLOD = Low;
            e.stunIndicator = stun;
            e.MeshRenderers.AddRange(renderers);
            e.attackTrails = trails.ToArray();
            e.laserSightMaterial = LaserMaterial;
            e.walkCycleDistance = walkCycle;
            e.anim = animator;
        });
        Root.AddComponent<EnemyFinisherUI>(f =>
        {
            f.instance = actor;
            f.root = ringRoot;
            f.radius = footprint * 1.3f;
        });
        DashTrail(footprint, actor);
        return actor;
    }

    static readonly Material LaserMaterial = Materials.Transparent(new Color(1f, 0.25f, 0.2f, 0.9f), "enemy laser sight");
}
