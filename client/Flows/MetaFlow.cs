using System.Reflection;
using QM.Data;

namespace QM.Client;

/// <summary>
/// Marks a static method <c>void Name(FlowSession session)</c> as a meta flow: a scripted walk
/// through the menu screens against the local server. The flow tests and the development build's
/// <c>--flow NAME</c> run every method so marked; a new flow is one file with one such method.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class MetaFlowAttribute : Attribute
{
    public MetaFlowAttribute(string name) => Name = name;

    /// <summary>The flow's name on the command line and in the tests.</summary>
    public string Name { get; }

    /// <summary>The account fixture the server is seeded with (a file name under fixtures/, without ".json"); null: a fresh account.</summary>
    public string? Account { get; init; }

    /// <summary>Whether the server runs in developer mode (cheats, the developer ad).</summary>
    public bool DevMode { get; init; }

    /// <summary>Asset keys whose screens come later: a miss of these does not fail the flow.</summary>
    public string[] AllowedMisses { get; init; } = Array.Empty<string>();
}

/// <summary>One flow: its name, its account, the misses it allows and its steps.</summary>
public sealed record MetaFlow(string Name, string? Account, IReadOnlyList<string> AllowedMisses, Action<FlowSession> Steps)
{
    /// <summary>Whether the flow's server runs in developer mode.</summary>
    public bool DevMode { get; init; }

    /// <summary>Every flow of the client, by name.</summary>
    public static IReadOnlyDictionary<string, MetaFlow> All => all.Value;

    static readonly Lazy<Dictionary<string, MetaFlow>> all = new(Discover);

    /// <summary>The flow of that name; null for an unknown one.</summary>
    public static MetaFlow? Find(string name) => All.GetValueOrDefault(name);

    static Dictionary<string, MetaFlow> Discover()
    {
        var flows = new Dictionary<string, MetaFlow>(StringComparer.Ordinal);
        foreach (var type in typeof(MetaFlow).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if (method.GetCustomAttribute<MetaFlowAttribute>() is not { } mark) continue;
                var steps = method.CreateDelegate<Action<FlowSession>>();
                if (!flows.TryAdd(mark.Name, new MetaFlow(mark.Name, mark.Account, mark.AllowedMisses, steps) { DevMode = mark.DevMode }))
                    throw new InvalidOperationException("two flows are named \"" + mark.Name + "\"");
            }
        }
        return flows;
    }

    /// <summary>Runs the flow headless on a fresh server and data directory; the failure, or null when it passed.</summary>
    public string? Run(Action<string>? log = null)
    {
        // a flow is a development-build run whatever the build it is started from (the tests run in
        // either): the developer screens and the diagnostics file it drives exist only there
        bool? production = BuildConfig.ProductionOverride;
        BuildConfig.ProductionOverride = false;
        try
        {
            using var session = FlowSession.Start(this, log);
            Steps(session);
            session.CheckMisses("the end of the flow");
            return null;
        }
        catch (FlowFailure failure)
        {
            return failure.Message;
        }
        catch (Exception e)
        {
            // a flow that throws has failed as well: the verdict says so instead of the process dying
            return "flow " + Name + ": threw " + e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            BuildConfig.ProductionOverride = production;
        }
    }
}

/// <summary>A flow step that did not hold: what was expected and what was on screen.</summary>
public sealed class FlowFailure : Exception
{
    public FlowFailure(string message) : base(message) { }
}
