namespace Quillmarsh.Tests.Scene;

/// <summary>The combat scene as it is built: its wiring, and the sub-controllers in their one list order.</summary>
[Collection(ProcessState.Collection)]
public sealed class CombatSceneTests
{
    [Fact]
    public void The_scene_wires_every_checked_reference_and_all_twelve_sub_controllers_in_list_order()
    {
        using var w = new CombatWorld();
        var combat = w.Start(CombatWorld.DevRecord(DevChapters.Walk()), autopilot: false);
        w.Host.Step(5);

        // the platform's log reaches the combat's through the engine start-up
        var wiring = w.Log.Entries.Select(e => e.Message).Where(m => m.Contains("Wiring:", StringComparison.Ordinal)).ToList();
        Assert.True(wiring.Count == 0, string.Join("\n", wiring));
        // the camera first: the order stages are loaded, readied and unloaded in
        Assert.Equal(new[]
        {
            typeof(CombatCameraController), typeof(StageController), typeof(PlayerController), typeof(EnemyController),
            typeof(ProjectileController), typeof(NavController), typeof(CombatInputController), typeof(EffectsController),
            typeof(CombatTutorialController), typeof(CombatAudioController), typeof(CombatAlertController), typeof(BenchmarkController),
        }, combat.controllers.Select(c => c.GetType()));
        Assert.All(combat.controllers, c => Assert.Same(combat, c.controller));
    }
}
