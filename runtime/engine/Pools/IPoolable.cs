using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>A pooled component: resets its own state when it goes back to its pool.</summary>
public interface IPoolable
{
    void Reap();
}
