using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>One loaded bundle: assets by name.</summary>
public interface IAssetBundle
{
    string Name { get; }
    T? LoadAsset<T>(string assetName) where T : Asset;
    /// <summary>A new copy of the template named <paramref name="assetName"/> under <paramref name="parent"/>.</summary>
    SceneObject? InstantiateTemplate(string assetName, Transform? parent);
}
