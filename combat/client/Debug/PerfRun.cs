using System.Text;
using System.Text.Json;
using QM.Combat;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// The frame-rate run: plays a development chapter with the autopilot (again and again, should it end
/// early) for a fixed time of real play, then prints one JSON line and quits. It gives the combat's own
/// frame statistics (mean frame rate, spikes, counted duration) over every combat played, the engine's
/// frame work without the wait for the frame cap at the 50th and 99th percentile, the 3D draw calls and
/// instances and the UI's draw calls per frame, the fixed steps the catch-up limit dropped, how the
/// frame times spread, the chapter's busiest stage (most enemies) and the pets that fought beside the soldier.
/// The combat's dialogs are answered as the autopilot's companion does, so no dialog keeps the game paused.
/// </summary>
public sealed class PerfRun : Component
{
    public Func<ChapterConfig>? chapter;
    public string chapterName = "";
    public uint seed = 1;
    public double seconds = 60;

    /// <summary>
    /// At 1 or more, the run fights the crowd arena (<see cref="DevArena"/>) with this many enemies in
    /// all: once its fight begins the rest are placed as the combat driver places them, and the
    /// soldier is kept from harm as there, so that the crowd stays whole for the whole run.
    /// </summary>
    public int arenaEnemies;

    /// <summary>The host's times around each frame (the window's swap and its frame cap); none unless set.</summary>
    public Func<HostFrameTimes>? hostTimes;

    /// <summary>Where the line goes; the console unless set.</summary>
    public Action<string> output = Console.WriteLine;

    /// <summary>The kit played: the developers' kit with a dog at its side, in the pet slot the account equips it in.</summary>
    public static EquipmentKit Kit()
    {
        var kit = DevKit.Default();
        kit.Slots[(int)EquipmentSlot.PetLeft] = new EquipmentPiece { Type = EquipmentType.PetDogStun, Tier = EquipmentTier.Rare, Level = 5 };
        return kit;
    }

    readonly List<double> work = new();
    readonly List<double> frameTimes = new();
    readonly List<double> present = new(), waits = new(), late = new();
    long drawCalls, instances, uiDrawCalls, frames;
    long droppedAtStart = -1;
    int petsSeen;
    string busiestStage = "";
    int busiestEnemies;
    double measured;
    int combats;
    ulong statFrames, statSpikes;
    double statFpsSum, statDuration;
    CombatState? current;
    bool loading;
    bool placed;
    bool done;

    protected override void OnStarted() => AssetController.Instance?.ToString();

    protected override void OnFrame()
    {
        if (done || chapter == null || !AssetController.IsReady)
            return;
        var engine = Engine.Current!;
        if (current == null)
        {
            StartCombat(engine);
            return;
        }
        var combat = engine.FindObjectOfType<CombatController>();
        if (loading)
        {
            if (combat == null)
                return;
            loading = false;
            combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
            // the booster choice and the other dialogs hold the game paused until answered
            combat.SceneObject.AddComponent<CombatDialogPilot>(d => d.endDialogSeconds = 0f);
            droppedAtStart = droppedAtStart < 0 ? engine.Time.DroppedFixedSteps : droppedAtStart;
            return;
        }
        if (arenaEnemies > 0 && combat != null)
            KeepArena(combat);
        Measure(engine);
        petsSeen = Math.Max(petsSeen, combat?.Context.Data.Pet.Pets.Count ?? 0);
        if (measured >= seconds)
        {
            Finish(engine);
            return;
        }
        if (current.Metadata.Completed)
        {
            // the chapter ended early: count this combat and play it again
            AddCombatStats(current);
            engine.Scenes.Unload(CombatScene.Name);
            current = null;
        }
    }

    void StartCombat(Engine engine)
    {
        if (engine.Scenes.Find(CombatScene.Name) != null)
            return;   // the last one is still being unloaded
        var lifecycle = CombatLifecycle.Instance;
        if (lifecycle == null)
            return;
        var config = chapter!();
        (busiestStage, busiestEnemies) = arenaEnemies > 0 ? (DevArena.Stage, arenaEnemies) : BusiestStage(config);
        placed = false;
        current = lifecycle.StartDevCombat(config, Kit(), seed);
        combats++;
        if (SceneLoader.Maybe == null)
            engine.Scenes.Load(CombatScene.Name, SceneLoadMode.Additive);
        loading = true;
    }

    // The arena's crowd, placed once its fight began, and a soldier nothing hurts (as the driver keeps it).
    void KeepArena(CombatController combat)
    {
        var data = combat.Context?.Data;
        if (data == null)
            return;
        if (!placed && data.Mission.PastBootStage && data.Mission.State == QM.Data.CombatData.CDMissionStateID.MainCombat)
        {
            placed = true;
            DevArena.Place(combat, arenaEnemies - 1);
        }
        var player = data.Player.Local;
        if (player != null && !player.IsInvulnerable())
            player.AddInvulnerability(1e6f, false);
        if (combat.Context!.State?.Player != null)
            combat.Context.State.Player.DamageReceived = 0;
    }

    /// <summary>The chapter's stage with the most enemies in its spawn list, and how many (the first of equals).</summary>
    public static (string Stage, int Enemies) BusiestStage(ChapterConfig config)
    {
        (string, int) best = ("", 0);
        foreach (var stage in config.StageConfig)
        {
            int n = stage.SpawnConfig?.EnemyDescriptors.Count ?? 0;
            if (n > best.Item2)
                best = (stage.StageName, n);
        }
        return best;
    }

    void Measure(Engine engine)
    {
        frames++;
        measured += engine.Time.UnscaledDeltaTime;
        work.Add(engine.FrameTimings.Latest.CpuFrameTimeMs);
        frameTimes.Add(engine.Time.UnscaledDeltaTime * 1000.0);
        if (hostTimes != null)
        {
            // the host's figures are of the frame before this one: the frame cap waits after a frame ran
            var h = hostTimes();
            present.Add(h.BeginMs + h.EndMs);
            waits.Add(h.Pace.WaitMs);
            late.Add(h.Pace.LateMs);
        }
        drawCalls += engine.Graphics.LastDrawCalls;
        instances += engine.Graphics.LastInstances;
        uiDrawCalls += UiSystem.For(engine).DrawCalls;
    }

    void AddCombatStats(CombatState state)
    {
        var p = state.Performance;
        if (p == null || p.NumFrames == 0)
            return;
        statFrames += p.NumFrames;
        statFpsSum += p.FpsMean * (double)p.NumFrames;
        statSpikes += p.NumSpikes;
        statDuration += p.TotalDuration;
    }

    void Finish(Engine engine)
    {
        done = true;
        if (current != null)
            AddCombatStats(current);
        output(Report(engine.Time.DroppedFixedSteps - Math.Max(0, droppedAtStart)));
        engine.RequestQuit();
    }

    static readonly double[] HistogramEdges = { 16, 16.5, 17, 17.5, 18, 20, 25, 34 };

    static string F(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    string Report(long dropped)
    {
        static double Percentile(double[] sorted, double q) =>
            sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        var sortedWork = work.Order().ToArray();
        var sortedFrames = frameTimes.Order().ToArray();
        double PerFrame(long total) => frames == 0 ? 0 : total / (double)frames;
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("chapter", chapterName);
            json.WriteString("stage", busiestStage);
            json.WriteNumber("enemies", busiestEnemies);
            json.WriteNumber("pets", petsSeen);
            json.WriteNumber("seconds", Math.Round(measured, 2));
            json.WriteNumber("frames", frames);
            json.WriteNumber("combats", combats);
            json.WriteNumber("fps_mean", Math.Round(statFrames == 0 ? 0 : statFpsSum / statFrames, 2));
            json.WriteNumber("num_spikes", statSpikes);
            json.WriteNumber("total_duration", Math.Round(statDuration, 2));
            json.WriteNumber("work_ms_p50", Math.Round(Percentile(sortedWork, 0.5), 3));
            json.WriteNumber("work_ms_p99", Math.Round(Percentile(sortedWork, 0.99), 3));
            if (hostTimes != null)
            {
                var p = present.Order().ToArray();
                var w = waits.Order().ToArray();
                var l = late.Order().ToArray();
                json.WriteNumber("present_ms_p50", Math.Round(Percentile(p, 0.5), 3));
                json.WriteNumber("present_ms_p99", Math.Round(Percentile(p, 0.99), 3));
                json.WriteNumber("wait_ms_p50", Math.Round(Percentile(w, 0.5), 3));
                json.WriteNumber("late_ms_p50", Math.Round(Percentile(l, 0.5), 3));
                json.WriteNumber("late_ms_p99", Math.Round(Percentile(l, 0.99), 3));
            }
            json.WriteNumber("frame_ms_p50", Math.Round(Percentile(sortedFrames, 0.5), 3));
            json.WriteNumber("frame_ms_p99", Math.Round(Percentile(sortedFrames, 0.99), 3));
            json.WriteNumber("frame_ms_max", Math.Round(sortedFrames.Length == 0 ? 0 : sortedFrames[^1], 3));
            // how the frame times spread around the 60-fps period: the pacing at a glance
            json.WriteStartObject("frame_ms_histogram");
            for (int i = 0; i < HistogramEdges.Length; i++)
            {
                double low = i == 0 ? 0 : HistogramEdges[i - 1], high = HistogramEdges[i];
                json.WriteNumber(F(low) + "-" + F(high), sortedFrames.Count(f => f >= low && f < high));
            }
            json.WriteNumber("over_" + F(HistogramEdges[^1]), sortedFrames.Count(f => f >= HistogramEdges[^1]));
            json.WriteEndObject();
            json.WriteNumber("draw_calls_per_frame", Math.Round(PerFrame(drawCalls), 1));
            json.WriteNumber("instances_per_frame", Math.Round(PerFrame(instances), 1));
            json.WriteNumber("ui_draw_calls_per_frame", Math.Round(PerFrame(uiDrawCalls), 1));
            json.WriteNumber("dropped_fixed_steps", dropped);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
