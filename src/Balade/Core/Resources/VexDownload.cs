using System.Numerics;
using Balade.Core.Codecs;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Core.Resources;

/// <summary>
/// Loads one asset by resource path: from the resource manager's cache, else the built-in resources, else the
/// visit's bundle file for that path. One loader serves one load: create it, subscribe to <see cref="Finished"/>,
/// then start it (handlers may run inside the start call). For the template-object type
/// (<see cref="SceneObject"/>) the result is a new instance of the template at the top of the scene, which the
/// caller owns.
/// </summary>
public class VexDownload<T> : VexDownloadI, IVexDownload
    where T : class
{
    public VexResource<T>? mResource;

    public bool mIsLoading;

    private readonly Engine? _engine;

    public VexDownload()
    {
    }

    /// <summary>A loader that can report a missing resource manager to <paramref name="pEngine"/>'s log.</summary>
    public VexDownload(Engine pEngine) => _engine = pEngine;

    public event EventHandler? Finished;

    /// <summary>Loads now; <see cref="Finished"/> is raised before this returns, unless the resource manager is missing.</summary>
    public void StartDownloadSynchrone(string pUrl)
    {
        var manager = VexResourcesManager.mInstance;
        if (manager is null)
        {
            LogMissingManager();
            return;
        }

        var engine = manager.Engine;
        var cached = manager.GetResource<T>(pUrl);
        if (cached is not null)
        {
            mResource = cached;
            RaiseFinished(pUrl);
            return;
        }

        engine.Log.Info($"VexDownload.StartDownloadSynchrone - built-in resources: {pUrl}");
        var builtin = AssetLoading.LoadBuiltin(engine, pUrl, typeof(T));
        if (builtin is not null)
        {
            mResource = new VexResource<T> { mValue = AssetLoading.Produce<T>(engine, builtin, pUrl, "StartDownloadSynchrone") };
            RaiseFinished(pUrl);
            return;
        }

        var paths = VisitPackagePaths.For(engine);
        var bundlePath = AssetLoading.BundlePathOf(paths, pUrl);
        engine.Log.Info($"VexDownload.StartDownloadSynchrone - bundle: {bundlePath}");
        mResource ??= new VexResource<T>();
        BundleFile? bundle = null;
        if (bundlePath.Length > 0 && BundleFile.TryOpen(bundlePath, out bundle, out _) && bundle!.FirstAssetName is { } first)
        {
            var asset = AssetLoading.LoaderOf(engine)?.LoadFromBundle(bundle, first, AssetLoading.StoredType(typeof(T)));
            mResource.mValue = asset is null ? null : AssetLoading.Produce<T>(engine, asset, pUrl, "StartDownloadSynchrone");
        }

        if (mResource.mValue is null)
        {
            engine.Log.Error($"StartDownloadSynchrone - Can't download bundle: {(bundlePath.Length > 0 ? bundlePath : pUrl)}");
        }

        if (bundle is not null)
        {
            CloseBundle(manager, bundle);
            ReadSizes(engine, paths, ResourcePaths.Normalize(pUrl)!);
        }

        RaiseFinished(pUrl);
    }

    /// <summary>
    /// Loads over the following frames on the resource manager's routines (a cache hit reports at once).
    /// An asset found nowhere reports nothing; a second start while this loader is loading is dropped.
    /// </summary>
    public void StartDownload(string pUrl)
    {
        var manager = VexResourcesManager.mInstance;
        if (manager is null)
        {
            LogMissingManager();
            return;
        }

        manager.Engine.Log.Info($"StartDownload: {pUrl}");
        var cached = manager.GetResource<T>(pUrl);
        if (cached is not null)
        {
            mResource = cached;
            RaiseFinished(pUrl);
            return;
        }

        if (manager.LoadsPicturesAtOnce && IsPicture && OnDisk(manager.Engine, pUrl) is { } onDisk)
        {
            StartDownloadSynchrone(onDisk);
            return;
        }

        manager.StartRoutine(LoadBuiltinAsync(manager, pUrl));
    }

    private static bool IsPicture => typeof(T) == typeof(Sprite) || typeof(Texture2D).IsAssignableFrom(typeof(T));

    // The path as the frames' way would find the picture (a bundle's file name is in lower case), or null for a
    // picture found nowhere, which keeps that way of reporting nothing.
    private static string? OnDisk(Engine engine, string pUrl)
    {
        var loader = engine.Services.Get<AssetLoader>();
        if (loader is not null && loader.Decoders.TryGet(typeof(Texture2D), out var pictures) && loader.Builtin.Find(pUrl, pictures.Extensions) is not null)
        {
            return pUrl;
        }

        var url = pUrl.ToLowerInvariant();
        var bundle = AssetLoading.BundlePathOf(VisitPackagePaths.For(engine), url);
        return bundle.Length > 0 && File.Exists(bundle) ? url : null;
    }

    protected override bool ExistingResources(string pUrl) => VexResourcesManager.mInstance?.Exist<T>(pUrl) ?? false;

    private IEnumerator<Wait?> LoadBuiltinAsync(VexResourcesManager manager, string pUrl)
    {
        if (mIsLoading)
        {
            yield break;
        }

        mIsLoading = true;
        var engine = manager.Engine;
        var operation = AssetLoading.LoadBuiltinAsync(engine, pUrl, typeof(T));
        if (operation is not null)
        {
            yield return Wait.For(operation);
        }

        if (operation?.Result is { } asset)
        {
            mResource = new VexResource<T> { mValue = AssetLoading.Produce<T>(engine, asset, pUrl, "StartDownload") };
            RaiseFinished(pUrl);
            mIsLoading = false;
            yield break;
        }

        // The loader stays busy while the bundle is read: the bundle routine takes the flag over at once.
        mIsLoading = false;
        manager.StartRoutine(LoadBundleAsync(manager, pUrl));
    }

    private IEnumerator<Wait?> LoadBundleAsync(VexResourcesManager manager, string pUrl)
    {
        if (mIsLoading)
        {
            yield break;
        }

        var url = pUrl.ToLowerInvariant();
        mIsLoading = true;
        var engine = manager.Engine;
        var paths = VisitPackagePaths.For(engine);
        var bundlePath = AssetLoading.BundlePathOf(paths, url);
        if (bundlePath.Length == 0)
        {
            engine.Log.Info($"VexDownload.StartDownload - the bundle could not be loaded: {pUrl}");
            mIsLoading = false;
            yield break;
        }

        var opening = BundleFile.OpenAsync(bundlePath);
        yield return Wait.For(opening);
        var bundle = opening.Bundle;
        if (bundle is null)
        {
            engine.Log.Info($"VexDownload.StartDownload - the bundle could not be loaded: {bundlePath}");
            mIsLoading = false;
            yield break;
        }

        var closed = false;
        try
        {
            object? asset = null;
            var loader = AssetLoading.LoaderOf(engine);
            if (loader is not null && bundle.FirstAssetName is { } first)
            {
                var loading = loader.LoadFromBundleAsync(bundle, first, AssetLoading.StoredType(typeof(T)));
                yield return Wait.For(loading);
                asset = loading.Result;
            }

            mResource ??= new VexResource<T>();
            mResource.mValue = asset is null ? null : AssetLoading.Produce<T>(engine, asset, url, "StartDownload");
            CloseBundle(manager, bundle);
            closed = true;
            ReadSizes(engine, paths, ResourcePaths.Normalize(url)!);
            RaiseFinished(url);
            mIsLoading = false;
        }
        finally
        {
            // A routine stopped with its host must not leave the file open.
            if (!closed)
            {
                bundle.Close();
            }
        }
    }

    private void CloseBundle(VexResourcesManager manager, BundleFile bundle)
    {
        if (manager.mBundleCloseDelayMilliseconds > 0)
        {
            Thread.Sleep(manager.mBundleCloseDelayMilliseconds);
        }

        bundle.Close();
    }

    private void ReadSizes(Engine engine, VisitPackagePaths paths, string pUrl)
    {
        if (mResource is null || !(typeof(Texture2D).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(Sprite)))
        {
            return;
        }

        if (BundleSizeFile.TryRead(engine, paths.SidecarFile(pUrl), out var width, out var height))
        {
            mResource.mVectorValues = new Vector3(width, height, (float)width / height);
        }
    }

    private void RaiseFinished(string pUrl) => Finished?.Invoke(this, new VexDowloadEventArgs<T>(pUrl, mResource));

    // Without a manager the only logs at hand are the loader's own engine's and the application manager's.
    private void LogMissingManager() =>
        (_engine ?? VisitContext.Current?.Engine)?.Log.Error("VexDownload.StartDownload: VexResourcesManager singleton script is null --> Attach it to a gameobject");
}
