using QM.Data;
using QM.Data.Diag;
using QM.Runtime;
using QM.Runtime.Native;

namespace Quillmarsh;

/// <summary>
/// The developer's command-line switch of the debug overlay: a comma-separated list of navmesh,
/// colliders, entities and projectiles. It sets those stage flags of the diagnostics settings,
/// stores them in the "diag" file and tells listeners. A production build reads no diagnostics
/// file, so there the option is refused.
/// </summary>
public static class DiagnosticsOption
{
    public static readonly string[] Names = { "navmesh", "colliders", "entities", "projectiles" };

    /// <summary>The flags named in the list; null (and the error) when a name is unknown.</summary>
    public static StageRenderFlags? Parse(string list, out string? error)
    {
        error = null;
        var flags = new StageRenderFlags();
        foreach (var raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (raw.ToLowerInvariant())
            {
                case "navmesh": flags.ShowNavMesh = true; break;
                case "colliders": flags.ShowColliders = true; break;
                case "entities": flags.ShowEntities = true; break;
                case "projectiles": flags.ShowProjectiles = true; break;
                default:
                    error = "unknown overlay '" + raw + "' (known: " + string.Join(", ", Names) + ")";
                    return null;
            }
        }
        return flags;
    }

    /// <summary>Switches the overlay parts of the list on and the others off; false (with a message) when refused.</summary>
    public static bool Apply(string list, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        if (BuildConfig.Production)
        {
            errors.WriteLine("--diag needs a development build (-c Debug): a production build reads no diagnostics");
            return false;
        }
        var parsed = Parse(list, out var error);
        if (parsed == null)
        {
            errors.WriteLine(error);
            return false;
        }
        var settings = Diagnostics.Get().Settings;
        settings.Stage ??= new StageRenderFlags();
        settings.Stage.ShowNavMesh = parsed.ShowNavMesh;
        settings.Stage.ShowColliders = parsed.ShowColliders;
        settings.Stage.ShowEntities = parsed.ShowEntities;
        settings.Stage.ShowProjectiles = parsed.ShowProjectiles;
        Diagnostics.Get().Save();
        GlobalMQ<bool>.Publish(TopicId.DiagnosticsChanged, true);
        return true;
    }
}
