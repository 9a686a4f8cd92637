using System.Collections.Concurrent;
using System.Reflection;

namespace QM.Platform;

/// <summary>Marks a reference field that a template may leave unset; <see cref="Wiring.Check"/> passes over it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalAttribute : Attribute { }

/// <summary>
/// The check a component makes once, when it starts, of the references its template wired: every
/// public instance field whose type is a scene object or a component must be set unless it is marked
/// <see cref="OptionalAttribute"/>. Each missing one is logged as an error naming the template the
/// object was built from (the nearest root with a <see cref="SceneObject.TemplateKey"/>, else the
/// object's path), the component type and the field, so that a wiring mistake shows on the first
/// frame and in a test, instead of a step being skipped without a word every frame after.
/// </summary>
public static class Wiring
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Checks <paramref name="component"/>'s required references; true when every one is set.</summary>
    public static bool Check(Component component)
    {
        bool complete = true;
        foreach (var field in RequiredFields(component.GetType()))
        {
            if (field.GetValue(component) is EngineObject o && !o.destroyed) continue;
            complete = false;
            PlatformLog.Error("Wiring: " + Where(component) + " " + component.GetType().Name + "." + field.Name + " is not set");
        }
        return complete;
    }

    /// <summary>The fields <see cref="Check"/> asks for, in declaration order (base types first).</summary>
    public static IReadOnlyList<FieldInfo> RequiredFields(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(Component); b = b.BaseType) chain.Insert(0, b);
        return chain.SelectMany(b => b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Where(f => typeof(EngineObject).IsAssignableFrom(f.FieldType) && f.GetCustomAttribute<OptionalAttribute>() == null)
            .ToArray();
    });

    /// <summary>"template KEY" of the nearest built root above the component, else "object PATH".</summary>
    public static string Where(Component component)
    {
        for (var t = component.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject.TemplateKey is { } key) return "template " + key;
        var names = new List<string>();
        for (var t = component.SceneObject.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return "object " + string.Join("/", names);
    }
}
