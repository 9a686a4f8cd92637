using System.Collections;
using System.Reflection;

namespace QM.Platform;

/// <summary>
/// Copies of live object trees (templates held in the scene, pooled instances). Every object of the
/// subtree is copied with its name, layer, tag, active flag, local pose and components. Component
/// fields are copied as they are, except that references to objects or components inside the copied
/// tree point to their copies, and arrays and lists are copied (element by element, with the same
/// remapping) so that copies never share them, as are dictionaries, sets and queues (with their
/// comparers) and other lists with a parameterless constructor
/// (a <c>Collection&lt;T&gt;</c> with hooks), and an object that implements <see cref="ICloneable"/>
/// is cloned: that is how a component's own state objects (an interpolator, a line batch, a
/// material property block) declare that every copy needs its own. UI events, and the handlers of a component's C#
/// events, start empty in a copy: their listeners act on the original, and a copy wires its own when
/// it is created. Other referenced objects are shared (delegates that are not events' included).
/// The copies' <c>OnCreated</c> runs after all fields are in place.
/// </summary>
public static class ObjectCopier
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPose = false)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var engine = original.Engine;
        bool rootActive = original.ActiveSelf;
        var copy = CopyTree(engine, original, null, map);
        copy.SetActiveSilently(false);   // no callbacks until every field is in place

        foreach (var (from, to) in map.ToArray())
            if (from is Component c && to is Component d && c is not Transform)
                RemapFields(d, map);

        if (parent != null)
        {
            if (keepWorldPose) copy.Transform.SetPose(original.Transform.Position, original.Transform.Rotation);
            copy.Transform.SetParent(parent, keepWorldPose);
        }
        else if (keepWorldPose) copy.Transform.SetPose(original.Transform.Position, original.Transform.Rotation);
        copy.SetActiveSilently(rootActive);
        engine.RefreshSubtree(copy);
        return copy;
    }

    /// <summary>Copies the object of <paramref name="component"/> and returns the copy's counterpart of <paramref name="component"/>.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(component.SceneObject, parent);
        int index = component.SceneObject.components.IndexOf(component);
        return (T)copy.components[index];
    }

    static SceneObject CopyTree(Engine engine, SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(engine, src.Name, null) { Layer = src.Layer, Tag = src.Tag, TemplateKey = src.TemplateKey };
        dst.SetActiveSilently(false);
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var d = c.CopyForInstantiate();
            d.Attach(dst);
            dst.components.Add(d);
            d.listed = true;
            map[c] = d;
        }
        foreach (var child in src.Transform.children)
            if (!child.SceneObject.destroyed) CopyTree(engine, child.SceneObject, dst.Transform, map);
        if (parent != null) dst.SetActiveSilently(src.ActiveSelf);
        return dst;
    }

    const BindingFlags DeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A reference field of a component type, and whether it backs a C# event.</summary>
    readonly record struct CopiedField(FieldInfo Field, bool BacksEvent);

    static readonly Dictionary<Type, CopiedField[]> fieldCache = new();

    static CopiedField[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<CopiedField>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var field in k.GetFields(DeclaredFields))
                {
                    if (field.FieldType.IsValueType || field.FieldType == typeof(string)) continue;
                    // a field-like event is stored in a private field of the event's own name
                    bool backsEvent = typeof(Delegate).IsAssignableFrom(field.FieldType) && k.GetEvent(field.Name, DeclaredFields) != null;
                    list.Add(new CopiedField(field, backsEvent));
                }
            return fieldCache[t] = list.ToArray();
        }
    }

    static void RemapFields(Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (f, backsEvent) in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            if (backsEvent) { f.SetValue(target, null); continue; }
            var mapped = Remap(v, map);
            if (!ReferenceEquals(mapped, v)) f.SetValue(target, mapped);
        }
    }

    static bool IsGeneric(object v, Type definition) => v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == definition;

    static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case UI.UiEvent: return new UI.UiEvent();
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            // a copy gets its own materials, as with a plain list
            case MaterialList materials: return new MaterialList(materials);
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            // any other list of ours (a collection with hooks, such as a versioned trait list)
            case IList list when !list.IsReadOnly && !list.IsFixedSize && v.GetType().GetConstructor(Type.EmptyTypes) != null:
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            // sets, tables and queues, each with its own comparer, the elements remapped
            case IDictionary table when IsGeneric(v, typeof(Dictionary<,>)):
            {
                var comparer = v.GetType().GetProperty("Comparer")!.GetValue(v);
                var copy = (IDictionary)Activator.CreateInstance(v.GetType(), comparer)!;
                foreach (DictionaryEntry e in table) copy.Add(Remap(e.Key, map)!, Remap(e.Value, map));
                return copy;
            }
            case IEnumerable set when IsGeneric(v, typeof(HashSet<>)):
            {
                var type = v.GetType();
                var copy = Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(v))!;
                var add = type.GetMethod("Add")!;
                foreach (var item in set) add.Invoke(copy, new[] { Remap(item, map) });
                return copy;
            }
            case IEnumerable queue when IsGeneric(v, typeof(Queue<>)):
            {
                var type = v.GetType();
                var copy = Activator.CreateInstance(type)!;
                var enqueue = type.GetMethod("Enqueue")!;
                foreach (var item in queue) enqueue.Invoke(copy, new[] { Remap(item, map) });
                return copy;
            }
            // state a component owns (an interpolator, a line batch, a property block) says so by
            // being cloneable; delegates are cloneable too but are shared as they are
            case ICloneable owned when v is not Delegate: return owned.Clone();
            default: return v;
        }
    }
}
