using System.Numerics;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>Names of the enemy animator's parameters and states.</summary>
public static class EnemyAnimParams
{
    public const string IsMoving = "IsMoving";
    public const string IsAttacking = "IsAttacking";
    public const string IsDead = "IsDead";
    public const string IsPreCharging = "IsPreCharging";
    public const string IsCharging = "IsCharging";
    public const string AttackHint = "AttackHint";
    public const string RunSpeedMultiplier = "RunSpeedMultiplier";
    public const string AttackSpeed = "attack_speed";

    /// <summary>Set on the animator of an enemy that uses the legacy, parameter-driven scheme.</summary>
    public const string LegacyScheme = "LegacyScheme";

    // the legacy scheme's states
    public const string MovingState = "Moving";
    public const string IdleState = "Idle";
    public const string AttackingState = "Attacking";
    public const string TeleportOut = "TeleportOut";
    public const string TeleportIn = "TeleportIn";

    // the newer scheme's states, one per AI state
    public static readonly string[] NewStates =
        { "idle", "move", "attack1", "attack2", "melee", "death", "teleportout", "teleportin", "charge", "precharge", "finisheridle" };

    public static readonly string[] LegacyStates = { IdleState, MovingState, AttackingState, TeleportOut, TeleportIn, "Dead", "Charging" };

    /// <summary>
    /// The names above hashed once: the AI sets the parameters at every step and the legacy
    /// transitions read them every frame, for every enemy.
    /// </summary>
    public static class Hash
    {
        public static readonly int IsMoving = Animator.StringToHash(EnemyAnimParams.IsMoving);
        public static readonly int IsAttacking = Animator.StringToHash(EnemyAnimParams.IsAttacking);
        public static readonly int IsDead = Animator.StringToHash(EnemyAnimParams.IsDead);
        public static readonly int IsPreCharging = Animator.StringToHash(EnemyAnimParams.IsPreCharging);
        public static readonly int IsCharging = Animator.StringToHash(EnemyAnimParams.IsCharging);
        public static readonly int AttackHint = Animator.StringToHash(EnemyAnimParams.AttackHint);
        public static readonly int RunSpeedMultiplier = Animator.StringToHash(EnemyAnimParams.RunSpeedMultiplier);
        public static readonly int LegacyScheme = Animator.StringToHash(EnemyAnimParams.LegacyScheme);
        public static readonly int TeleportOut = Animator.StringToHash(EnemyAnimParams.TeleportOut);
        public static readonly int TeleportIn = Animator.StringToHash(EnemyAnimParams.TeleportIn);
        public static readonly int AttackingState = Animator.StringToHash(EnemyAnimParams.AttackingState);
    }
}

/// <summary>
/// The enemy shader "qm/enemy": lit base colour, team colour mixed into the parts marked as bands
/// ("_TeamMask") and added as glow on the parts marked emissive ("_Emissive"), darkened by
/// "Deadness", cut away by "DisintegrateProgress" with a glowing edge, pulsing with the finisher.
/// </summary>
public static class EnemyShader
{
    public const string Name = "qm/enemy";
    public const string TeamIntensity = "TeamIntensity";
    public const string TeamEmissiveIntensity = "TeamEmissiveIntensity";
    public const string TeamColor = "TeamColor";
    public const string Deadness = "Deadness";
    public const string DisintegrateProgress = "DisintegrateProgress";
    public const string FinisherIntensity = "FinisherIntensity";
    public const string FinisherColor = "FinisherColor";
    public const string TeamMask = "_TeamMask";
    public const string Emissive = "_Emissive";

    public static readonly string[] Values =
        { TeamIntensity, TeamEmissiveIntensity, TeamColor, Deadness, DisintegrateProgress, FinisherIntensity, FinisherColor };

    /// <summary>A body material: lit, no team colour.</summary>
    public static Material Body(Color color, string name) => Make(color, name, 0f, 0f);

    /// <summary>A band: its colour leans to the team colour by the team intensity (fully at intensity 1).</summary>
    public static Material Band(Color color, string name) => Make(color, name, 1f, 0f);

    /// <summary>An emissive part: glows in the team colour.</summary>
    public static Material Glow(Color color, string name) => Make(color, name, 1f, 1f);

    static Material Make(Color color, string name, float mask, float emissive)
    {
        var m = new Material { Name = name, Shader = Name, Color = color };
        m.Floats[TeamMask] = mask;
        m.Floats[Emissive] = emissive;
        return m;
    }

    public static void Register(RenderWorld world)
    {
        if (!world.HasShader(Name))
            world.RegisterShader(Source);
    }

    public static readonly ShaderSource Source = new(Name, Fragment);

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientEquator;
        uniform vec3 _AmbientGround;
        uniform float TeamIntensity;
        uniform float TeamEmissiveIntensity;
        uniform vec4 TeamColor;
        uniform float Deadness;
        uniform float DisintegrateProgress;
        uniform float FinisherIntensity;
        uniform vec4 FinisherColor;
        uniform float _TeamMask;
        uniform float _Emissive;
        out vec4 finalColor;

        float hash(vec3 p) { return fract(sin(dot(floor(p * 6.0), vec3(12.9898, 78.233, 37.719))) * 43758.5453); }

        void main()
        {
            float cut = hash(fragPosition);
            if (cut < DisintegrateProgress) discard;
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 albedo = mix(base.rgb, TeamColor.rgb * (0.6 + 0.4 * base.rgb), clamp(TeamIntensity * 2.0, 0.0, 1.0) * _TeamMask * (1.0 - _Emissive));
            vec3 n = normalize(fragNormal);
            float lit = max(dot(n, -_LightDirection), 0.0);
            vec3 ambient = n.y >= 0.0 ? mix(_AmbientEquator, _AmbientSky, n.y) : mix(_AmbientEquator, _AmbientGround, -n.y);
            vec3 c = albedo * (ambient + _LightColor.rgb * lit);
            c += TeamColor.rgb * _Emissive * (0.6 + 2.0 * TeamEmissiveIntensity);
            c = mix(c, c * 0.25 + vec3(0.03), clamp(Deadness, 0.0, 1.0) * 0.7);
            float rim = pow(1.0 - abs(n.y), 2.0);
            c += FinisherColor.rgb * FinisherIntensity * (0.35 + 0.65 * rim);
            float edge = 1.0 - smoothstep(0.0, 0.08, cut - DisintegrateProgress);
            c += TeamColor.rgb * edge * step(0.0, DisintegrateProgress) * 2.0;
            finalColor = vec4(c, base.a);
        }
        """;
}

/// <summary>Editor-set moments within the attack clips at which the blow lands (0: the clip is not rescaled).</summary>
public sealed class EnemyAnimConfig : Component
{
    public float meleeAttackTiming;
    public float attack1Timing;
    public float attack2Timing;
}

/// <summary>A pending request of the newer animation scheme.</summary>
public struct PlayInstruction
{
    public bool Active;
    public int State;
    public bool Force;
    public float? AttackSpeed;
    public bool Randomize;
}

/// <summary>The newer animation scheme: one named animator state per AI state.</summary>
public sealed class EnemyAnimator : Component
{
    public readonly int idleAnim = Animator.StringToHash("idle");
    public readonly int moveAnim = Animator.StringToHash("move");
    public readonly int attack1Anim = Animator.StringToHash("attack1");
    public readonly int attack2Anim = Animator.StringToHash("attack2");
    public readonly int meleeAnim = Animator.StringToHash("melee");
    public readonly int deathAnim = Animator.StringToHash("death");
    public readonly int teleportOutAnim = Animator.StringToHash("teleportout");
    public readonly int teleportInAnim = Animator.StringToHash("teleportin");
    public readonly int chargeAnim = Animator.StringToHash("charge");
    public readonly int preChargeAnim = Animator.StringToHash("precharge");
    public readonly int finisherIdleAnim = Animator.StringToHash("finisheridle");
    public readonly int attackSpeedParam = Animator.StringToHash(EnemyAnimParams.AttackSpeed);

    public BaseAI? baseAI;
    public Animator? animator;
    public EnemyAnimConfig? config;
    public int currentState = -1;
    public PlayInstruction instruction;

    /// <summary>The clip speed that makes the blow land at the end of the wind-up; 1 for no timing or no wind-up.</summary>
    public static float ComputeAnimSpeed(float timing, float duration) =>
        timing == 0f || !(duration > 0f) ? 1f : timing / duration;

    public void AnimatorPlay(int state, bool force, float? attackSpeed = null, bool randomize = false) =>
        instruction = new PlayInstruction { Active = true, State = state, Force = force, AttackSpeed = attackSpeed, Randomize = randomize };

    public void ClearInstruction() => instruction = default;

    protected override void OnStarted()
    {
        baseAI = GetComponent<BaseAI>();
        animator = GetComponent<Animator>();
        config = GetComponent<EnemyAnimConfig>();
        if (baseAI == null || animator == null)
        {
            QMLog.E("Failed to intialize EnemyAnimator: animator or baseai missing");
            return;
        }
        AnimatorPlay(idleAnim, false);
        if (baseAI.sm != null)
            baseAI.sm.OnEnterState += OnEnterState;
    }

    protected override void OnDestroyed()
    {
        if (baseAI?.sm != null)
            baseAI.sm.OnEnterState -= OnEnterState;
    }

    public void OnEnterState(CDEnemyStateID state)
    {
        switch (state)
        {
            case CDEnemyStateID.Idle or CDEnemyStateID.Stunned:
                AnimatorPlay(idleAnim, false, null, true);
                break;
            case CDEnemyStateID.Moving:
                AnimatorPlay(moveAnim, false, null, true);
                break;
            case CDEnemyStateID.PreAttack:
            {
                var attack = baseAI?.enemyAttackTrait?.CurrentRangedAttack;
                bool secondary = attack?.Visuals?.AnimationHint == EnemyAttackAnimationHint.AttackSecondary;
                float timing = config == null ? 0f : secondary ? config.attack2Timing : config.attack1Timing;
                float duration = attack?.PreAttackDuration ?? 1f;
                AnimatorPlay(secondary ? attack2Anim : attack1Anim, true, ComputeAnimSpeed(timing, duration));
                break;
            }
            case CDEnemyStateID.MeleePreAttack:
                AnimatorPlay(meleeAnim, true, ComputeAnimSpeed(config?.meleeAttackTiming ?? 0f, baseAI?.Stats?.Attack?.Melee?.PreAttackDuration ?? 0f));
                break;
            case CDEnemyStateID.Dying:
                AnimatorPlay(deathAnim, false);
                break;
            case CDEnemyStateID.StartTeleport:
                AnimatorPlay(teleportOutAnim, false);
                break;
            case CDEnemyStateID.FinishTeleport:
                AnimatorPlay(teleportInAnim, false);
                break;
            case CDEnemyStateID.PreChargeAttack:
                AnimatorPlay(preChargeAnim, false);
                break;
            case CDEnemyStateID.ChargeAttack:
                AnimatorPlay(chargeAnim, false);
                break;
            case CDEnemyStateID.FinisherIdle:
                AnimatorPlay(finisherIdleAnim, false);
                break;
        }
    }

    protected override void OnFrame() => ApplyInstruction();

    /// <summary>Plays the pending request unless it names the state already playing and is not forced.</summary>
    public void ApplyInstruction()
    {
        if (!instruction.Active || animator == null)
            return;
        if (!instruction.Force && instruction.State == currentState)
        {
            ClearInstruction();
            return;
        }
        animator.Play(instruction.State, instruction.Randomize ? EngineRandom.Value : 0f);
        currentState = instruction.State;
        if (instruction.AttackSpeed is { } speed)
            animator.SetFloat(attackSpeedParam, speed);
        ClearInstruction();
    }
}

/// <summary>A glow of the enemy template: takes the team colour, fades out on death.</summary>
public sealed class EnemyGlow : Component
{
    public bool shouldFade;
    public bool isFloorGlow;
    public MeshRenderer? glowRenderer;

    MeshRenderer? Renderer => glowRenderer ??= GetComponent<MeshRenderer>();

    public bool IsFloorGlow => isFloorGlow;

    public void FromTeamColor(Color team)
    {
        var r = Renderer;
        if (r != null)
            r.Tint = team with { A = r.Tint.A };
    }

    public void FadeOut() => shouldFade = true;

    public void Hide()
    {
        var r = Renderer;
        if (r != null)
            r.Tint = r.Tint with { A = 0f };
        shouldFade = true;
    }

    protected override void OnFrame()
    {
        var r = Renderer;
        if (!shouldFade || r == null || r.Tint.A <= 0f)
            return;
        r.Tint = r.Tint with { A = Math.Clamp(r.Tint.A - Time.DeltaTime, 0f, 1f) };
    }
}

/// <summary>The countdown ring under a finishable enemy: it empties as the wait runs out.</summary>
public sealed class EnemyFinisherUI : Component
{
    public const int Segments = 40;

    public EnemyInstance? instance;
    public SceneObject? root;
    public float radius = 0.9f;
    public float fill;
    readonly FastLineRenderer ring = new();
    readonly Material material = Materials.Transparent(Color.White, "finisher ring");

    protected override void OnStarted()
    {
        instance ??= SceneObject.GetComponentInParent<EnemyInstance>();
        root?.SetActive(false);
        ring.Initialize(Segments + 2);
        ring.Width = 0.07f;
    }

    protected override void OnFrame()
    {
        var finisher = instance?.EnemyFinisherTrait;
        bool show = finisher?.CanBeFinished == true;
        if (root != null && root.ActiveSelf != show)
            root.SetActive(show);
        if (!show)
            return;
        fill = 1f - finisher!.FinisherProgress;
        var centre = instance!.Transform.Position + new Vector3(0f, 0.05f, 0f);
        float r = radius * (instance.Stats?.Visuals?.SizeFactor ?? 1f);
        ring.CamForward = -Vector3.UnitY;
        ring.Clear();
        int n = Math.Max(1, (int)MathF.Ceiling(fill * Segments));
        var colour = EnemyInstance.FinisherOrange;
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * 0.5f - fill * MathF.Tau * i / n;
            ring.Add(centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), colour);
        }
        ring.End();
        ring.Draw(material);
    }

    protected override void OnDestroyed() => ring.Destroy();
}

/// <summary>
/// A fading ribbon behind a moving point of the model (melee swings, dashes): it keeps the recent
/// positions while emitting and lets each fade over <see cref="time"/> seconds.
/// </summary>
public sealed class SwingTrail : Component
{
    public const int Capacity = 24;

    public bool emitting;
    public float startWidth = 0.3f;
    public float endWidth = 0.05f;
    public float time = 0.25f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    readonly Vector3[] points = new Vector3[Capacity];
    readonly float[] ages = new float[Capacity];
    int head, count;
    readonly FastLineRenderer line = new();
    readonly Material material = Materials.Transparent(Color.White, "swing trail");

    public int PointCount => count;

    protected override void OnStarted()
    {
        line.Initialize(Capacity);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < count; i++)
            ages[(head - 1 - i + Capacity) % Capacity] += dt;
        while (count > 0 && ages[(head - count + Capacity) % Capacity] > time)
            count--;
        if (emitting)
        {
            points[head] = Transform.Position;
            ages[head] = 0f;
            head = (head + 1) % Capacity;
            count = Math.Min(count + 1, Capacity);
        }
        if (count < 2)
            return;
        var camera = QM.Platform.Engine.Current?.Graphics.MainCamera;
        line.CamForward = camera != null ? camera.Transform.Forward : -Vector3.UnitY;
        line.Width = (startWidth + endWidth) * 0.25f;
        line.Clear();
        for (int i = count - 1; i >= 0; i--)
        {
            int k = (head - 1 - i + Capacity) % Capacity;
            float t = time > 0f ? Math.Clamp(ages[k] / time, 0f, 1f) : 1f;
            line.Add(points[k], Lerp(startColor, endColor, t));
        }
        line.End();
        line.Draw(material);
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    protected override void OnDestroyed() => line.Destroy();
}

/// <summary>The dash ribbon of a dashing enemy, in its team colour, with the dash sound.</summary>
public sealed class DashVisuals : Component
{
    public bool dashState;
    public EnemyInstance? enemyInstance;
    public SwingTrail? trail;

    protected override void OnStarted()
    {
        enemyInstance ??= SceneObject.GetComponentInParent<EnemyInstance>();
        if (trail == null || enemyInstance == null)
            return;
        trail.SceneObject.SetActive(enemyInstance.DoesDash);
        var team = QMColor.FromTeamColor(enemyInstance.Stats?.Visuals?.TeamColor ?? TeamColor.Common);
        trail.startColor = team;
        trail.endColor = team with { A = 0f };
        trail.emitting = false;
    }

    protected override void OnFrame()
    {
        if (enemyInstance == null || trail == null)
            return;
        bool dashing = enemyInstance.IsDashing;
        if (dashing && !dashState)
        {
            enemyInstance.controller?.audioController?.PlayChaserDash(enemyInstance.Transform);
            trail.emitting = true;
            dashState = true;
        }
        else if (!dashing && dashState)
        {
            trail.emitting = false;
            dashState = false;
        }
    }
}

/// <summary>Turns its object about the vertical axis (the stun stars).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 240f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime) * Transform.LocalRotation;
}
