using System.Numerics;

namespace Balade.Core.Resources;

/// <summary>
/// One loaded asset as the loaders hand it out. For a picture read from a bundle, <see cref="mVectorValues"/>
/// carries its size file's width (x), height (y) and width ÷ height (z); otherwise it stays (0, 0, 0).
/// </summary>
public class VexResource<T>
{
    public T? mValue;

    public Vector3 mVectorValues = Vector3.Zero;
}

/// <summary>What <see cref="VexDownload{T}.Finished"/> reports: the path the load was asked for and its result.</summary>
public class VexDowloadEventArgs<T> : EventArgs
{
    public VexDowloadEventArgs(string pUrl, VexResource<T>? pResource)
    {
        Url = pUrl;
        mResource = pResource;
    }

    public string Url { get; }

    public VexResource<T>? mResource;
}

/// <summary>A loader of one asset by resource path.</summary>
public interface IVexDownload
{
    event EventHandler? Finished;

    void StartDownload(string pPath);
}

/// <summary>The part of a loader that does not depend on the asset type.</summary>
public abstract class VexDownloadI
{
    /// <summary>True when the resource manager's cache holds this loader's type at <paramref name="pUrl"/>.</summary>
    protected abstract bool ExistingResources(string pUrl);
}
