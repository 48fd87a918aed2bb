using System.Numerics;
using Balade.Geo;
using Balade.Input;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Tests.Geo;

/// <summary>
/// A map scene on a manual clock with no window: the engine's input state and display (1280×720 unless told),
/// a terrain reference, a flat ground box, the main camera and, when asked, the pointer model. Frames are 1/60 s.
/// </summary>
internal sealed class MapWorld
{
    public const float Frame = 1f / 60f;

    public MapWorld(int width = 1280, int height = 720)
    {
        Log.AddSink(Lines);
        Engine = new Engine(Clock, Log);
        Display = new Display { Width = width, Height = height };
        Engine.Services.Set(Input);
        Engine.Services.Set(Display);
        Reference = new SceneObject(Engine, "TerrainReference").AddComponent<VexTerrainParams>();
    }

    public ManualClock Clock { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Lines { get; } = new();

    public Engine Engine { get; }

    public InputState Input { get; } = new();

    public Display Display { get; }

    public VexTerrainParams Reference { get; }

    /// <summary>A ground box 2000 units wide whose top is at <paramref name="top"/>.</summary>
    public SceneObject Ground(float top = 5f, string name = "Ground")
    {
        var o = new SceneObject(Engine, name);
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        return o;
    }

    /// <summary>The main camera (60° field of view) with a map camera of type <typeparamref name="T"/> on it.</summary>
    /// <param name="makeTarget">Give the camera a marker of the test's own; without one it makes its target itself.</param>
    public T MapCamera<T>(Action<T>? configure = null, bool makeTarget = true)
        where T : OrbitalCamera, new()
    {
        var o = new SceneObject(Engine, "MainCamera") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>().FieldOfView = 60f;
        var nav = o.AddComponent<T>();
        nav.mTarget = makeTarget ? Target() : null;
        configure?.Invoke(nav);
        return nav;
    }

    /// <summary>A visitor marker with a collider of its own (a ball on a child), as the built-in template has.</summary>
    public SceneObject Target(string name = "TargetUser")
    {
        var target = new SceneObject(Engine, name);
        var ball = new SceneObject(Engine, "Ball", target);
        ball.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        return target;
    }

    public VexInputManager Pointer => VexInputManager.GetInstance(Engine);

    /// <summary>Runs one frame with these touches (none when empty) and keys held.</summary>
    public void Tick(IReadOnlyList<Touch>? touches = null, params Key[] keys)
    {
        Input.BeginFrame();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None)
            {
                Input.SetKey(key, keys.Contains(key));
            }
        }

        Input.SetTouches(touches ?? []);
        if (touches is { Count: > 0 })
        {
            Input.SetMousePosition(touches[0].Position);
        }

        Clock.Advance(Frame);
        Engine.Tick();
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of engine time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Engine.Time.Time + seconds - 1e-6;
        while (Engine.Time.Time < end)
        {
            Tick();
        }
    }

    /// <summary>Finger 0 goes down at <paramref name="from"/> (pixels, bottom-left origin), moves by <paramref name="by"/> in <paramref name="steps"/> frames and lifts.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = 1)
    {
        Tick([new Touch(0, from, Vector2.Zero, TouchPhase.Began)]);
        for (var i = 1; i <= steps; i++)
        {
            Tick([new Touch(0, from + (by * i / steps), by / steps, TouchPhase.Moved)]);
        }

        Tick([new Touch(0, from + by, Vector2.Zero, TouchPhase.Ended)]);
        Tick();
    }

    public static Touch Finger(float x, float y, TouchPhase phase, int id = 0) => new(id, new Vector2(x, y), Vector2.Zero, phase);
}
