using System.Collections;
using System.Reflection;
using QM.Platform;

namespace QM.Client.Tests.Content;

/// <summary>
/// Every template the game registers, built and then copied as a pool or a spawner copies it: no
/// component of the copy may share a mutable object with the original, or the two would write into
/// one state (a list of actors, a trait list, a table of parameters). What is meant to be shared is
/// listed: assets (meshes, materials, sprites, textures, clips, fonts), objects outside the copied
/// tree, and immutable values.
/// </summary>
public sealed class TemplateCopyTests : ClientFixture
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void A_copy_of_any_template_shares_no_mutable_state_with_its_original()
    {
        var keys = Host.Engine.Assets.TemplateKeys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(keys.Count > 40, "expected the game's templates, found " + keys.Count);
        var shared = new List<string>();
        int built = 0;
        foreach (var key in keys)
        {
            var original = Host.Engine.Assets.Instantiate(key);
            if (original == null) continue;   // a template that needs a running scene: its miss is logged
            built++;
            var copy = ObjectCopier.Instantiate(original);
            // a component fixes its own state when it is created, which waits for its object to be
            // active: wake every part of the copy (and the original, alike) before comparing
            Wake(original);
            Wake(copy);
            Host.Step();
            var inside = new HashSet<object>(Subtree(original), ReferenceEqualityComparer.Instance);
            foreach (var (a, b) in Pairs(original, copy))
            {
                Assert.True(a.GetType() == b.GetType(), key + ": " + a.GetType().Name + " copied as " + b.GetType().Name);
                foreach (var field in Fields(a.GetType()))
                {
                    var value = field.GetValue(a);
                    if (value == null || !ReferenceEquals(value, field.GetValue(b)) || MeantToBeShared(value, inside)) continue;
                    shared.Add(key + ": " + a.GetType().Name + "." + field.Name + " (" + value.GetType().Name + ")");
                }
            }
            EngineObject.Destroy(original);
            EngineObject.Destroy(copy);
            Host.Step();
        }
        Assert.True(built > 40, "built only " + built + " templates");
        Assert.True(shared.Count == 0, "shared between original and copy:\n" + string.Join("\n", shared.Distinct()));
    }

    // Shared by design: definitions that copies read and never write (an animator's states with
    // their pose and tint functions, the soldier's animation variants, fonts, the size and lifetime
    // a spawner hands an effect), a message queue's inbox, which is one per listening class, and a
    // singleton, which every copy reaches as the one instance.
    static readonly HashSet<string> SharedDefinitions = new(StringComparer.Ordinal)
    {
        "AnimatorState", "SoldierAnimations", "UiFont", "BaseEffectData", "Subscription`1", "Singleton`1",
    };

    static bool MeantToBeShared(object value, HashSet<object> inside) => value switch
    {
        Asset => true,
        // outside the copied tree (the copier maps what is inside), or a singleton
        EngineObject o => !inside.Contains(o) || IsSharedDefinition(o.GetType()),
        string or Type or Delegate => true,
        Array { Length: 0 } => true,            // the shared empty array holds nothing to write
        _ => value.GetType().IsEnum || IsSharedDefinition(value.GetType()),
    };

    static bool IsSharedDefinition(Type? t)
    {
        for (; t != null; t = t.BaseType)
            if (SharedDefinitions.Contains(t.Name)) return true;
        return false;
    }

    static IEnumerable<FieldInfo> Fields(Type t)
    {
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(Declared))
                if (!f.FieldType.IsValueType)
                    yield return f;
    }

    static void Wake(SceneObject o)
    {
        o.SetActive(true);
        foreach (var child in o.Transform.Children) Wake(child.SceneObject);
    }

    static IEnumerable<object> Subtree(SceneObject root)
    {
        yield return root;
        yield return root.Transform;
        foreach (var c in root.GetComponents<Component>()) yield return c;
        foreach (var child in root.Transform.Children)
            foreach (var o in Subtree(child.SceneObject)) yield return o;
    }

    // The copier keeps the order of components and children; whatever a copy adds when it is
    // created (OnCreated building its own parts) comes after them and has no original to pair with.
    static IEnumerable<(Component, Component)> Pairs(SceneObject a, SceneObject b)
    {
        var ca = a.GetComponents<Component>().Where(c => c is not Transform).ToList();
        var cb = b.GetComponents<Component>().Where(c => c is not Transform).ToList();
        for (int i = 0; i < ca.Count; i++) yield return (ca[i], cb[i]);
        for (int i = 0; i < a.Transform.Children.Count; i++)
            foreach (var pair in Pairs(a.Transform.Children[i].SceneObject, b.Transform.Children[i].SceneObject))
                yield return pair;
    }
}
