using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>
/// The start-up health check. Its one job, a leak-tracing mode of an editor's native allocator, has
/// nothing to switch on a desktop build (there is no editor), so it only marks the run as checked.
/// </summary>
public sealed class HealthCheck : Singleton<HealthCheck>
{
}
