using QM.Runtime.Engine;
using QM.Platform;

namespace Quillmarsh;

/// <summary>Marks an instance created from an asset key, so that it can find its pool again.</summary>
public sealed class AssetPoolMetadata : Component
{
    public string AssetKey = "";
}
