/*
 * Checks how `Singleton<T>` finds, creates and drops its instance as scenes reload, objects die
 * and the engine shuts down. The tests use three ways in: `Maybe` only looks, while `Require` and
 * `Instance` can also create. Each test builds its own `World`, places or creates a service,
 * changes its surroundings, and then looks it up again, often comparing references to tell a new
 * instance from a stale one.
 */
using QM.Runtime.Engine;
using QM.Platform;

namespace QM.EngineServices.Tests;

/// <summary>
/// Static state in a generic class exists once per closed type, so lookups of one of these services
/// cannot disturb what is remembered for another.
/// </summary>
public sealed class Service : Singleton<Service> { }
public sealed class LateService : Singleton<LateService> { }
public sealed class CopiedService : Singleton<CopiedService> { }

[Collection(ProcessState.Collection)]
public sealed class SingletonTests
{
    [Fact]
    public void A_service_placed_in_a_scene_is_found_again_after_the_scene_reloads()
    {
        using var w = new World();
        w.Engine.Scenes.Register("Menu", _ => new SceneObject("Services").AddComponent<Service>());
        w.Engine.Scenes.Load("Menu");
        w.Step(2);
        var first = Service.Maybe;
        Assert.NotNull(first);

        // Loading the same name again replaces the scene and its objects. A reference remembered
        // from the first load must not be returned, hence the `NotSame` check.
        w.Engine.Scenes.Load("Menu");
        w.Step(2);
        var second = Service.Maybe;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(second, Service.Instance);
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void A_destroyed_created_instance_is_created_anew_and_survives_scene_changes()
    {
        using var w = new World();
        Assert.Null(Service.Maybe);
        var made = Service.Require!;
        // A created instance gets its own object, named from the full type name, and is put in the
        // persistent scene, which is what keeps it through scene changes.
        Assert.Equal("Singleton QM.EngineServices.Tests.Service", made.SceneObject.Name);
        Assert.True(made.SceneObject.Scene.IsPersistent);

        EngineObject.Destroy(made.SceneObject);
        Assert.Null(Service.Maybe);   // a pending destroy already counts as gone
        w.Step();
        var again = Service.Instance;
        Assert.NotNull(again);
        Assert.NotSame(made, again);
    }

    [Fact]
    public void After_the_app_quits_nothing_is_found_or_created()
    {
        using var w = new World();
        var s = Service.Require!;
        w.Engine.Shutdown();
        // The order matters: `Maybe` is called first and must stay silent, so the one warning
        // checked below can only come from `Instance`.
        Assert.Null(Service.Maybe);
        Assert.Empty(w.Warnings);
        Assert.Null(Service.Instance);
        Assert.Equal(new[] { "get of singleton instance QM.EngineServices.Tests.Service has been called after instance was destroyed." }, w.Warnings);
        // The component itself is still alive, so the null results come from the shutdown and not
        // from a dead object.
        Assert.True(s.IsAlive());
    }

    [Fact]
    public void Two_components_in_the_scenes_use_the_first_and_report_the_second()
    {
        using var w = new World();
        var a = new SceneObject("A").AddComponent<Service>();
        new SceneObject("B").AddComponent<Service>();
        Assert.Same(a, Service.Maybe);
        Assert.Equal(new[] { "More than one instance of QM.EngineServices.Tests.Service detected. Singletons can only have one" }, w.Errors);
        // The second lookup returns the same component without searching out the duplicate again,
        // so the error count stays at one.
        Assert.Same(a, Service.Maybe);
        Assert.Single(w.Errors);
    }

    [Fact]
    public void A_service_that_appears_after_lookups_found_none_is_found_once_its_object_is_active()
    {
        using var w = new World();
        // This lookup fails on purpose before the service exists: a miss must not be remembered as
        // the final answer.
        Assert.Null(LateService.Maybe);
        var holder = new SceneObject("Late");
        holder.SetActive(false);
        var late = holder.AddComponent<LateService>();
        Assert.Null(LateService.Maybe);   // inactive objects are not searched
        holder.SetActive(true);
        Assert.Same(late, LateService.Maybe);

        EngineObject.Destroy(holder);
        w.Step();
        Assert.Null(LateService.Maybe);
        // The same rule after a destroy: an earlier hit and a later miss must both give way to a
        // newly added component.
        var again = new SceneObject("Again").AddComponent<LateService>();
        Assert.Same(again, LateService.Maybe);
    }

    [Fact]
    public void Services_copied_from_a_template_are_found_one_after_another()
    {
        using var w = new World();
        var template = new SceneObject("Template");
        // The template stays inactive, so lookups pass over it and only the activated copy can be
        // found.
        template.SetActive(false);
        template.AddComponent<CopiedService>();
        for (int round = 0; round < 3; round++)
        {
            var copy = ObjectCopier.Instantiate(template);
            copy.SetActive(true);
            var found = CopiedService.Maybe;
            Assert.NotNull(found);
            Assert.Same(copy, found.SceneObject);
            EngineObject.Destroy(copy);
            // The destroyed copy is cleared before the next round, so each round has to find a new
            // object instead of the last one.
            w.Step();
            Assert.Null(CopiedService.Maybe);
        }
    }
}
