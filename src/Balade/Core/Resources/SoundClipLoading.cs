using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Core.Resources;

/// <summary>
/// Loads a sound clip by resource path for the manager's sound services. The clip (null when nothing was
/// found) is handed to <c>arrived</c> on the main thread, in a later frame; a routine that does the waiting
/// is hosted by <c>host</c>, so it outlives the caller. A host may put its own loader in <c>engine.Services</c>.
/// </summary>
public interface ISoundClipLoader
{
    void Load(Behaviour host, string path, Action<AudioClip?> arrived);
}

/// <summary>
/// The default loader: the scene's resource loader (<see cref="VexDownload{T}"/>, built-in resources then the
/// visit's bundles, with its cache) when a <see cref="VexResourcesManager"/> runs; otherwise the engine's
/// <see cref="AssetLoader"/> on a worker, or its <see cref="IAssetResolver"/> a frame later.
/// </summary>
internal sealed class AssetSoundClipLoader : ISoundClipLoader
{
    public static readonly AssetSoundClipLoader Instance = new();

    public void Load(Behaviour host, string path, Action<AudioClip?> arrived)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(arrived);
        if (VexResourcesManager.mInstance is { IsDestroyed: false })
        {
            // The resource loader reports a sound found nowhere itself, and then never finishes.
            var download = new VexDownload<AudioClip>(host.Engine);
            download.Finished += (_, e) => arrived((e as VexDowloadEventArgs<AudioClip>)?.mResource?.mValue);
            download.StartDownload(path);
            return;
        }

        host.StartRoutine(LoadRoutine(host, path, arrived));
    }

    private static IEnumerator<Wait?> LoadRoutine(Behaviour host, string path, Action<AudioClip?> arrived)
    {
        var engine = host.Engine;
        AudioClip? clip = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            yield return Wait.NextFrame;
        }
        else if (engine.Services.Get<AssetLoader>() is { } loader)
        {
            var operation = loader.LoadAsync(path, typeof(AudioClip));
            yield return Wait.For(operation);
            clip = operation.Result as AudioClip ?? loader.Resolve<AudioClip>(path);
        }
        else
        {
            yield return Wait.NextFrame;
            clip = engine.Services.Get<IAssetResolver>()?.Resolve(path, typeof(AudioClip)) as AudioClip;
        }

        if (clip is null)
        {
            engine.Log.Error("VexAppManager.playAudioFromPath: no sound found at '" + path + "'");
        }

        arrived(clip);
    }
}
