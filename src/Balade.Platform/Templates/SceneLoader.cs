using Balade.Platform.Scene;

namespace Balade.Platform.Templates;

/// <summary>
/// Scene files: the same format as templates with the root element <c>scene</c> and several top-level
/// objects. Loading replaces the whole scene; a file that cannot be read or built leaves the current
/// scene as it was whenever the problem is found before the old scene is cleared (format, classes,
/// values, references and assets are all checked first).
/// </summary>
public static class SceneLoader
{
    /// <summary>Clears the scene and builds the file at <paramref name="path"/> in its place.</summary>
    public static IReadOnlyList<SceneObject> Load(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(path);
        var definition = TemplateParser.Load(engine.Types, path);
        var roots = Load(engine, definition);
        engine.Services.Set(new LoadedScene(path));
        return roots;
    }

    /// <summary>Clears the scene and builds <paramref name="definition"/> (a scene or a single template) in its place.</summary>
    public static IReadOnlyList<SceneObject> Load(Engine engine, TemplateDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(definition);

        // Assets are resolved before anything is removed, so a missing picture keeps the old scene.
        var assets = TemplateInstantiator.ResolveAssets(engine, definition);
        engine.ClearScene();
        return TemplateInstantiator.InstantiateAll(engine, definition, parent: null, assets);
    }

    /// <summary>Reads the last loaded scene file again and replaces the scene with it.</summary>
    public static IReadOnlyList<SceneObject> Reload(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var last = engine.Services.Get<LoadedScene>()
            ?? throw new InvalidOperationException("SceneLoader.Reload: no scene file has been loaded on this engine");
        return Load(engine, last.Path);
    }

    /// <summary>The path of the last scene file loaded on this engine, or null.</summary>
    public static string? CurrentPath(Engine engine) => engine?.Services.Get<LoadedScene>()?.Path;

    private sealed record LoadedScene(string Path);
}
