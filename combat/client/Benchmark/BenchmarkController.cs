using System.Numerics;
using QM.Data.Combat;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// Plays the "simple" benchmark by itself: for the first seconds of the stage the soldier jitters left
/// and right, then it walks up the stage steering back to the middle. A run that has not reached the
/// door after <see cref="CapSeconds"/> of combat time is ended as quit, so a stage whose way up is
/// blocked cannot keep the benchmark running for ever.
/// </summary>
public sealed class BenchmarkController : BaseController
{
    /// <summary>How long the soldier jitters on the spot at the start of the stage.</summary>
    public const float JitterSeconds = 10f;

    /// <summary>The longest a benchmark runs, in combat time.</summary>
    public const float DefaultCapSeconds = 120f;

    public float CapSeconds = DefaultCapSeconds;

    float combatTime;
    bool capped;

    /// <summary>Combat time of the running benchmark (fixed steps while it was not paused).</summary>
    public float CombatTime => combatTime;

    /// <summary>Whether this run was stopped by the cap.</summary>
    public bool Capped => capped;

    /// <summary>Whether the running combat is the benchmark this controller steers.</summary>
    public bool IsSteering
    {
        get
        {
            var lifecycle = CombatLifecycle.Maybe;
            return lifecycle != null && lifecycle.IsBenchmark
                && State?.Config?.ChapterConfig?.ChapterId == BenchmarkDefinition.SimpleChapterId;
        }
    }

    protected override void OnFixedStep()
    {
        var combat = controller;
        if (combat.IsFinished || !IsSteering)
            return;
        combatTime += QM.Platform.Time.FixedDeltaTime;
        if (combatTime >= CapSeconds && !capped)
        {
            capped = true;
            Log.W(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Benchmark capped after {combatTime:F1}s of combat time without reaching the door (soldier at x {combat.playerController?.Position.X ?? 0f:F1}, z {combat.playerController?.Position.Z ?? 0f:F1})"));
            combat.Quit();
            return;
        }
        var player = combat.playerController?.playerInstance;
        var stage = Data?.Stage;
        if (player == null || stage == null)
            return;
        player.SetInputDirection(Steer(stage.StageAge, player.Position.X, PCG.Global));
    }

    /// <summary>The benchmark's stick at a stage age for a soldier at x.</summary>
    public static Vector2 Steer(float stageAge, float x, RNG random)
    {
        if (stageAge < JitterSeconds)
            return new Vector2(2f * random.RandomF32() - 1f >= 0f ? 1f : -1f, 0f);
        return Vector2.Normalize(new Vector2(-x, 1f));
    }

    /// <summary>Whether a finished benchmark record was stopped before its door: the cap (or the player) ended it as quit.</summary>
    public static bool WasCapped(CombatState? state) => state?.Metadata?.Result == CombatResult.Quit;
}
