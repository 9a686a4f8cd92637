using System.Reflection;

namespace QM.Combat;

/// <summary>Public instance fields of a class in declaration order, base classes first.</summary>
internal static class FieldWalk
{
    public static IEnumerable<FieldInfo> PublicInstanceFields(Type type, Type stopAt)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // metadata tokens follow the source order of the declarations
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
                yield return f;
        }
    }
}
