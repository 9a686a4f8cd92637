/*
 * Checks what a built stage shows for a given combat record: the exit door, the booster crate, and
 * the diagnostic switches for its renderers. Nearly all tests create a StageLooksRig, change its
 * context, step a frame and read the parts' fields. The rig's controller does not run, so mission
 * states and pick-ups change only when a test writes them. The parts compare the record with what
 * they last showed, which is why many tests step once before making the change under test.
 */
using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Diag;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Native;
using QM.Toolkit;

namespace Quillmarsh.Tests.Stage;

[Collection(ProcessState.Collection)]
public sealed class StageDoorTests
{
    /// <summary>
    /// The label is the current index plus one, as long as that is still a stage: index 1 of 3
    /// shows 2, index 2 shows nothing. The skull appears when that next index is the boss's.
    /// </summary>
    [Theory]
    [InlineData(3, 0, -1, "1", false)]
    [InlineData(3, 1, -1, "2", false)]
    [InlineData(3, 2, -1, null, false)]
    [InlineData(3, 1, 2, "2", true)]
    [InlineData(3, 0, 2, "1", false)]
    [InlineData(3, 2, 2, null, false)]
    [InlineData(1, 0, -1, null, false)]
    public void The_door_shows_the_next_stage_s_number_and_a_skull_before_a_boss(int stages, int stage, int boss, string? label, bool skull)
    {
        using var rig = new StageLooksRig(stages, boss);
        rig.StageIndex = stage;
        rig.Step();
        var door = rig.Door;
        Assert.Equal(label != null, door.text!.SceneObject.ActiveSelf);
        Assert.Equal(label != null, door.plate!.ActiveSelf);
        if (label != null)
            Assert.Equal(label, door.text.Text);
        Assert.Equal(skull, door.bossIndicator!.ActiveSelf);
    }

    [Fact]
    public void The_number_is_set_only_when_it_changes_and_waits_for_the_simulation()
    {
        using var rig = new StageLooksRig(3, boss: 2);
        var door = rig.Door;
        // without a combat to ask, nothing is shown and nothing is remembered
        rig.Root.SetCombatController(null);
        // Called directly rather than through a step. The cached value stays at -1, so the first
        // number asked for later counts as a change.
        door.SetDoorNumber();
        Assert.False(door.text!.SceneObject.ActiveSelf);
        Assert.Equal(-1, door.cachedValue);

        rig.Root.SetCombatController(rig.Controller);
        rig.Step();
        Assert.Equal("1", door.text.Text);
        // A marker text: a door that wrote its number on each frame would replace it within the
        // three frames below.
        door.text.Text = "untouched";
        rig.Step(3);
        Assert.Equal("untouched", door.text.Text);

        // The next index is now 2, which is also the boss stage, so the number and the skull
        // change together.
        rig.StageIndex = 1;
        rig.Step();
        Assert.Equal("2", door.text.Text);
        Assert.True(door.bossIndicator!.ActiveSelf);
    }

    [Fact]
    public void The_door_opens_with_the_stage_cleared_and_rolls_its_leaves_down()
    {
        using var rig = new StageLooksRig();
        var door = rig.Door;
        // The test supplies its own pointer object, so the door's switching of it can be read from
        // ActiveSelf.
        var waypoint = new SceneObject("Door pointer", door.Transform);
        door.waypoint = waypoint;
        rig.Step();
        Assert.False(waypoint.ActiveSelf);
        Assert.False(door.portal!.ActiveSelf);

        rig.Context.Data.Mission.State = CDMissionStateID.WaitPlayerStageExit;
        rig.Step();
        Assert.True(door.isOpen);
        Assert.True(waypoint.ActiveSelf);
        Assert.True(door.portal.ActiveSelf);
        Assert.True(door.glow!.ActiveSelf);
        Assert.True(door.door!.IsInState("open"));
        // Forty frames of 0.02 make 0.8 seconds, enough for the leaves to shrink to almost nothing
        // in height. The state is already "open" after one frame, while the scale follows over
        // time.
        rig.Step(40);
        Assert.True(door.door.Transform.LocalScale.Y < 0.01f);

        // Going back to combat must undo everything: the leaves return to full height and the
        // pointer is hidden.
        rig.Context.Data.Mission.State = CDMissionStateID.MainCombat;
        rig.Step(40);
        Assert.True(door.door.IsInState("close"));
        Assert.Equal(1f, door.door.Transform.LocalScale.Y, 3);
        Assert.False(waypoint.ActiveSelf);
    }
}

[Collection(ProcessState.Collection)]
public sealed class StageCrateTests
{
    /// <summary>
    /// Writes the state that the controller would otherwise set itself, since it is disabled here.
    /// </summary>
    static void Pickup(StageLooksRig rig) => rig.Controller.currentStateId = CDMissionStateID.BoosterPickup;

    /// <summary>
    /// Marks the crate as taken under its own id in the player's record; the crate finds out at its
    /// next step.
    /// </summary>
    static void Take(StageLooksRig rig) => rig.Context.State.Player.BoostersPickedUp[rig.Crate.BoosterCrateId] = true;

    [Fact]
    public void A_stage_without_crates_shows_none()
    {
        using var rig = new StageLooksRig(withCrate: false);
        // The grid has no crate, so one is added by hand. BuildLooks gives it the renderer and
        // collider whose hiding is checked.
        var crate = new SceneObject("Stray crate", rig.Root.Transform).AddComponent<StageBoosterCrate>();
        StageBoosterCrate.BuildLooks(crate, MeshFactory.Cube(1f));
        rig.Step();
        Assert.Equal(StageBoosterCrateStatus.NoCrates, crate.prevStatus);
        Assert.False(crate.boosterRenderer!.SceneObject.ActiveSelf);
        Assert.False(crate.crateCollider!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_crate_waits_tinted_then_beams_during_the_pick_up_and_puffs_away_when_taken()
    {
        using var rig = new StageLooksRig();
        var crate = rig.Crate;
        var waypoint = new SceneObject("Crate pointer", crate.Transform);
        crate.waypoint = waypoint;
        rig.Step();
        Assert.Equal(StageBoosterCrateStatus.New, crate.prevStatus);
        Assert.True(crate.boosterRenderer!.SceneObject.ActiveSelf);
        Assert.True(crate.crateCollider!.SceneObject.ActiveSelf);
        Assert.False(crate.beam!.ActiveSelf);
        Assert.False(waypoint.ActiveSelf);
        Assert.Equal(0f, crate.AnimTime);
        // tinted by the best rarity the crate will offer
        var shine = QMColor.RarityToBackground(crate.GetMaxRarity());
        Assert.Equal(crate.GetMaxRarity(), crate.cachedRarity);
        Assert.Equal(shine, crate.beamSystem!.StartColor);
        Assert.Equal(new System.Numerics.Vector4(shine.R, shine.G, shine.B, shine.A),
            crate.boosterRenderer.Properties!.Vectors[StageBoosterCrate.ShineColorProperty]);

        Pickup(rig);
        // Ten frames are 0.2 seconds, so the animation has started but not finished, and AnimTime
        // lies strictly between 0 and 1.
        rig.Step(10);
        Assert.Equal(StageBoosterCrateStatus.Active, crate.prevStatus);
        Assert.True(crate.beam.ActiveSelf);
        Assert.True(crate.beamSystem.IsEmitting);
        Assert.True(crate.beamSystem2!.IsEmitting);
        Assert.True(waypoint.ActiveSelf);
        Assert.InRange(crate.AnimTime, 0.01f, 0.999f);
        Assert.False(crate.poofSystem!.IsPlaying);

        // The mission state stays at BoosterPickup, so the mark in the player's record alone
        // empties the crate.
        Take(rig);
        rig.Step();
        Assert.Equal(StageBoosterCrateStatus.Empty, crate.prevStatus);
        Assert.True(crate.poofSystem.IsPlaying);
        Assert.False(crate.beamSystem.IsEmitting);
        Assert.False(crate.beamSystem2.IsEmitting);
        Assert.False(crate.boosterRenderer.SceneObject.ActiveSelf);
        Assert.False(crate.crateCollider.SceneObject.ActiveSelf);
        Assert.False(waypoint.ActiveSelf);
        // The animation time goes back to 0 together with the status, and does not stay where the
        // pick-up left it.
        Assert.Equal(0f, crate.AnimTime);
    }

    [Fact]
    public void A_crate_that_empties_without_a_pick_up_does_not_puff()
    {
        using var rig = new StageLooksRig();
        rig.Step();
        // The crate goes from New straight to Empty without being marked as taken, so it is hidden
        // with no puff.
        rig.Context.State.Player.DenyBoosterPickup = true;
        rig.Step();
        Assert.Equal(StageBoosterCrateStatus.Empty, rig.Crate.prevStatus);
        Assert.False(rig.Crate.poofSystem!.IsPlaying);
        Assert.False(rig.Crate.boosterRenderer!.SceneObject.ActiveSelf);
    }
}

[Collection(ProcessState.Collection)]
public sealed class StageDiagnosticsTests
{
    static List<MeshRenderer> Meshes(StageRoot root) => root.SceneObject.GetComponentsInChildren<MeshRenderer>(true).ToList();

    /// <summary>
    /// Looked up on each use, so a test writes to the settings that are current after the world has
    /// been set up.
    /// </summary>
    static StageRenderFlags Flags => Diagnostics.Get().Settings.Stage;

    /// <summary>
    /// Announces that the flags have changed; a stage that is already running does not act on them
    /// before this.
    /// </summary>
    static void Changed() => GlobalMQ<bool>.Publish(TopicId.DiagnosticsChanged, true);

    [Fact]
    public void The_switches_act_when_changed_and_put_back_only_what_they_changed()
    {
        using var rig = new StageLooksRig();
        var sprite = new SceneObject("Decal", rig.Root.Transform).AddComponent<SpriteRenderer>();
        rig.Step();
        // the merged pieces are gone after the first frame
        var meshes = Meshes(rig.Root);
        var keptOff = meshes[0];
        // Switched off before the flag is used, to show that clearing the flag leaves alone a
        // renderer the flag did not switch off.
        keptOff.Enabled = false;

        Flags.DisableMeshRenderer = true;
        Flags.DisableSpriteRenderer = true;
        rig.Step();
        // nothing happens until the change is announced
        Assert.True(meshes[1].Enabled);
        Changed();
        rig.Step();
        Assert.All(meshes, m => Assert.False(m.Enabled));
        Assert.False(sprite.Enabled);

        Flags.DisableMeshRenderer = false;
        Flags.DisableSpriteRenderer = false;
        Flags.NullMeshMaterial = true;
        Changed();
        rig.Step();
        // The first mesh is left out here because it is the one the test switched off itself.
        Assert.All(meshes.Skip(1), m => Assert.True(m.Enabled));
        Assert.False(keptOff.Enabled);
        Assert.True(sprite.Enabled);
        // The materials are emptied on the switched-off mesh too, and all of them must come back
        // once the flag is cleared.
        Assert.All(meshes, m => Assert.Empty(m.Materials));

        Flags.NullMeshMaterial = false;
        Changed();
        rig.Step();
        Assert.All(meshes, m => Assert.NotEmpty(m.Materials));
    }

    [Fact]
    public void A_stage_is_installed_with_the_switches_already_on()
    {
        try
        {
            using var w = new CombatWorld();
            // Set before the build and not announced, so the stage has to read the flags while it
            // is being installed.
            Flags.DisableMeshRenderer = true;
            var root = StageBuilder.Build(StageFile.Parse("looks", StageLooksRig.Stage), null);
            w.Host.Step();
            // Assert.All passes on an empty list, so this makes sure there are meshes to check.
            Assert.NotEmpty(Meshes(root));
            Assert.All(Meshes(root), m => Assert.False(m.Enabled));
        }
        finally
        {
            // The world is disposed on leaving the try block and the reset follows even when an
            // assertion fails, so the flag does not reach the next test.
            ProcessState.Reset();
        }
    }
}
