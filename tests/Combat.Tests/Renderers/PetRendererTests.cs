/*
 * Checks that the pet renderer keeps one dog per pet record and plays the dog's clips from the
 * record's state. Each test adds a renderer to a fresh headless world, edits the records in
 * world.Root and then calls Step, which is when the renderer reads them. The dogs and their clip
 * history are inspected directly afterwards, so a record change needs a Step before its assertion.
 * The last test loads the menu's dog from its asset key instead, with no pet record involved.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh.Tests.Renderers;

[Collection(ProcessState.Collection)]
public sealed class PetRendererTests : IDisposable
{
    readonly RendererWorld world = new();

    public void Dispose() => world.Dispose();

    static CDPet Pet(float x, float y, CDPetStateID state) => new()
    {
        State = state,
        Pose = new CDPose2D { Position = new CDVec2 { X = x, Y = y }, Direction = new CDVec2 { X = 1, Y = 0 } },
    };

    [Fact]
    public void Two_pet_records_get_two_dogs_that_follow_them_in_order()
    {
        var renderer = world.Add<CombatPetRenderer>();
        world.Root.Pet.Pets.Add(Pet(1, 2, CDPetStateID.Idle));
        world.Step();
        Assert.Single(renderer.combatPets);
        world.Root.Pet.Pets.Add(Pet(-3, 4, CDPetStateID.Moving));
        world.Step(2);

        Assert.Equal(2, renderer.combatPets.Count);
        Assert.All(renderer.combatPets, p => Assert.Equal(RenderContent.PetKey, p.SceneObject.Name));
        // The record's flat Y becomes the world's Z at height 0, so record (1, 2) stands at (1, 0,
        // 2), and list order follows record order.
        Assert.Equal(new Vector3(1, 0, 2), renderer.combatPets[0].Transform.Position);
        Assert.Equal(new Vector3(-3, 0, 4), renderer.combatPets[1].Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, renderer.combatPets[1].Transform.Forward) < 1e-4f);
        Assert.Same(renderer.Transform, renderer.combatPets[0].Transform.Parent);
    }

    static List<string> Plays(CombatPet pet) => pet.animator!.History.Select(h => h.State).ToList();

    [Fact]
    public void A_clip_plays_once_per_state_change_and_chasing_replays_the_move()
    {
        var renderer = world.Add<CombatPetRenderer>();
        var record = Pet(0, 0, CDPetStateID.Idle);
        world.Root.Pet.Pets.Add(record);
        world.Step(3);
        var pet = renderer.combatPets[0];
        var history = Plays(pet);
        record.State = CDPetStateID.Moving;
        world.Step(3);
        record.State = CDPetStateID.Chasing;
        world.Step(2);
        record.State = CDPetStateID.PostMelee; // keeps what plays
        world.Step(2);

        // Skipping the plays counted before the first change leaves one Move for Moving and one
        // for Chasing. Seven frames pass in between, so a replay on each frame would give a longer
        // list.
        var plays = Plays(pet).Skip(history.Count).ToList();
        Assert.Equal(new[] { DogModel.Move, DogModel.Move }, plays);
        Assert.Equal(DogModel.Idle, history[^1]);
    }

    [Fact]
    public void Every_melee_wind_up_picks_one_of_the_four_attacks()
    {
        // A fixed seed repeats the same picks on each run, which keeps the check for more than one
        // distinct attack from depending on luck.
        EngineRandom.InitState(3);
        var renderer = world.Add<CombatPetRenderer>();
        var record = Pet(0, 0, CDPetStateID.Idle);
        world.Root.Pet.Pets.Add(record);
        world.Step();
        var pet = renderer.combatPets[0];
        var picked = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            record.State = CDPetStateID.PreMelee;
            world.Step();
            picked.Add(pet.animator!.CurrentStateInfo.Name);
            // Leaving PreMelee for a frame makes the next pass a new state change; without it the
            // loop would see a single wind-up instead of 24.
            record.State = CDPetStateID.PostMelee;
            world.Step();
        }
        Assert.All(picked, p => Assert.Contains(p, DogModel.MeleeAttacks));
        Assert.True(picked.Distinct().Count() > 1);
    }

    [Fact]
    public void The_menu_dog_is_the_same_model_and_starts_idle()
    {
        // the viewer's model holds the dog under the part it scales and centres
        var model = world.Host.Engine.Assets.Instantiate<PBRModel>(DogModel.ModelViewerKey);
        Assert.NotNull(model);
        var dog = model!.animator;
        Assert.NotNull(dog);
        world.Step();
        Assert.Equal(DogModel.Idle, dog!.CurrentStateInfo.Name);
        Assert.True(dog.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Count >= 7);
        Assert.Null(dog.SceneObject.GetComponent<CombatPet>());
    }
}
