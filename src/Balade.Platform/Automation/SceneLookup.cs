using Balade.Platform.Scene;

namespace Balade.Platform.Automation;

/// <summary>Where an object is on screen, in pixels with the origin at the bottom-left corner, y up (as <c>InputState</c>).</summary>
public interface IScreenRectSource
{
    /// <summary>The object's rectangle on screen, or null when this source does not place it.</summary>
    Rect? GetScreenRect(SceneObject target);
}

/// <summary>The text an object shows (a text label), for scene dumps.</summary>
public interface ISceneTextSource
{
    /// <summary>The object's text, or null when it shows none this source knows of.</summary>
    string? GetText(SceneObject target);
}

/// <summary>
/// What automation asks about objects: where they are on screen (to click them, to dump them) and what
/// they read. Sources are asked in order and the first answer wins; the UI's rectangles come before the
/// projections of 3D colliders, so a label on a collider is clicked where it is drawn.
/// One inspector per engine, kept in its services.
/// </summary>
public sealed class SceneLookup
{
    public List<IScreenRectSource> RectSources { get; } = [];

    public List<ISceneTextSource> TextSources { get; } = [];

    /// <summary>The engine's inspector; an engine whose inspector was removed from its services throws, naming it.</summary>
    public static SceneLookup Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Require<SceneLookup>(EngineSubsystems.InstalledBy);
    }

    internal static SceneLookup Install(Engine engine)
    {
        var inspector = engine.Services.Get<SceneLookup>();
        if (inspector is null)
        {
            inspector = CreateDefault(engine);
            engine.Services.Set(inspector);
        }

        return inspector;
    }

    public static SceneLookup CreateDefault(Engine engine)
    {
        var inspector = new SceneLookup();
        inspector.RectSources.Add(new UiScreenRectSource());
        inspector.RectSources.Add(new ColliderScreenRectSource(engine));
        inspector.TextSources.Add(new UiTextSource());
        return inspector;
    }

    public Rect? GetScreenRect(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var source in RectSources)
        {
            if (source.GetScreenRect(target) is { } rect)
            {
                return rect;
            }
        }

        return null;
    }

    public string? GetText(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var source in TextSources)
        {
            if (source.GetText(target) is { } text)
            {
                return text;
            }
        }

        return null;
    }
}
