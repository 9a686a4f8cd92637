/*
 * Answers each pack request with an object that is already finished, so BundleProvider.Initialize
 * goes on without waiting a frame.
 */
namespace QM.Runtime.Engine;

/// <summary>The desktop has no app store: every pack request ends at once as unavailable.</summary>
public sealed class NoAssetDelivery : IAssetDelivery
{
    public IAssetPackRequest RetrieveAssetPack(string packName) => new Unavailable();

    sealed class Unavailable : IAssetPackRequest
    {
        public bool IsDone => true;
        public float Progress => 1;
        public AssetPackStatus Status => AssetPackStatus.Unavailable;
        /// <summary>
        /// With this error BundleProvider takes the bundles inside the app as the expected source;
        /// any other error here would be logged as a failure first.
        /// </summary>
        public AssetPackError Error => AssetPackError.NotSupportedOnThisPlatform;
        public IAssetBundleRequest LoadBundle(string bundleName) => new NoBundle();
    }

    sealed class NoBundle : IAssetBundleRequest
    {
        public bool IsDone => true;
        public float Progress => 1;
        public IAssetBundle? Bundle => null;
    }
}
