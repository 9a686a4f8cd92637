using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>The app store's on-demand asset delivery.</summary>
public interface IAssetDelivery
{
    IAssetPackRequest RetrieveAssetPack(string packName);
}

/// <summary>A request for an asset pack of the app store; done at some later frame.</summary>
public interface IAssetPackRequest : IOperation
{
    AssetPackStatus Status { get; }
    AssetPackError Error { get; }
    /// <summary>Starts loading one bundle of the available pack.</summary>
    IAssetBundleRequest LoadBundle(string bundleName);
}

public interface IAssetBundleRequest : IOperation
{
    /// <summary>The bundle once done, or none when the pack lacks it.</summary>
    IAssetBundle? Bundle { get; }
}

public enum AssetPackStatus { Pending, Retrieving, Available, Failed, Unavailable }

public enum AssetPackError { NoError, PackUnavailable, NetworkError, AccessDenied, InsufficientStorage, NotSupportedOnThisPlatform, InternalError }
