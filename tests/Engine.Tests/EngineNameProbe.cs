using System.Reflection;
using QM.Platform;
using QM.Runtime.Engine;

// Deliberately outside QM.Runtime and QM.Tests: this is how the code of the later layers (the sync
// client, the client, the toolkit) sees the two names, with both usings present.
namespace QM.EngineServices.Tests;

public class EngineNameProbe
{
    [Fact]
    public void Engine_names_the_platform_loop_beside_the_engine_side_services()
    {
        // Would not compile if Engine named a namespace here.
        Assert.Equal(typeof(QM.Platform.Engine), typeof(Engine));
        Assert.Equal("QM.Runtime.Engine", typeof(SceneLoader).Namespace);
    }

    /// <summary>
    /// A namespace member wins over a type brought in by a using. So a type is shadowed for code in
    /// its own namespace, or in a namespace under QM, whenever a namespace of its name sits beside
    /// that code's namespace or one of the namespaces around it. The records under QM.Data keep the
    /// names their schemas give them (QM.Data.Config.Config) and are not checked.
    /// </summary>
    [Fact]
    public void No_type_of_ours_is_shadowed_by_a_namespace_of_its_name()
    {
        Assembly[] ours =
        [
            typeof(Engine).Assembly, typeof(SceneLoader).Assembly, typeof(QM.Runtime.QMLog).Assembly,
            typeof(QM.Data.Protocol.DebugLogLevel).Assembly,
        ];
        var types = ours.SelectMany(a => a.GetTypes()).Where(t => t.IsPublic && t.Namespace != null).ToList();
        var namespaces = types.Select(t => t.Namespace!).ToHashSet(StringComparer.Ordinal);
        var clashes = new List<string>();
        foreach (var type in types.Where(t => !t.Namespace!.StartsWith("QM.Data.", StringComparison.Ordinal)))
        {
            var segments = type.Namespace!.Split('.');
            for (int depth = 1; depth <= segments.Length; depth++)
            {
                string sibling = string.Join('.', segments.Take(depth)) + "." + type.Name;
                if (NamespaceExists(namespaces, sibling))
                    clashes.Add(type.FullName + " under " + sibling);
            }
        }
        Assert.Empty(clashes);
    }

    static bool NamespaceExists(HashSet<string> namespaces, string name) =>
        namespaces.Any(n => n == name || n.StartsWith(name + ".", StringComparison.Ordinal));
}
