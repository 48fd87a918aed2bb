using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>
/// The engine's 3D world: it knows the cameras, renderers, colliders and vector lines of the scene and, in
/// the render phase of every frame, builds the <see cref="WorldRenderList"/> and reports renderer visibility.
/// It is installed with the engine (<see cref="EngineSubsystems"/>) and kept in the engine's services. It runs at render order <see cref="RenderOrder"/>; a backend that draws the list joins the render
/// phase at a higher order, or draws after <c>Engine.Tick</c> returns.
/// </summary>
public sealed class WorldSystem
{
    /// <summary>Before the backends (order 0 and above) in the render phase.</summary>
    public const int RenderOrder = -1000;

    private readonly Engine _engine;
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<VectorLine> _lines = [];
    private readonly VisibilityTracker _visibility;
    private readonly VectorLineBuilder _lineBuilder = new();
    private readonly List<Mesh> _pieces = [];

    private WorldSystem(Engine engine)
    {
        _engine = engine;
        _visibility = new VisibilityTracker(engine);
        engine.Systems.Add(FramePhase.Render, nameof(WorldSystem), () => Build(), RenderOrder);
    }

    /// <summary>This frame's list (the last one built); empty before the first render phase.</summary>
    public WorldRenderList RenderList { get; private set; } = new();

    /// <summary>Raised right after the list is built, in the render phase.</summary>
    public event Action<WorldRenderList>? RenderListBuilt;

    internal IReadOnlyList<Camera> Cameras => _cameras;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    internal IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The engine's world; an engine whose world was removed from its services throws, naming it.</summary>
    public static WorldSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Require<WorldSystem>(EngineSubsystems.InstalledBy);
    }

    internal static WorldSystem Install(Engine engine)
    {
        var world = engine.Services.Get<WorldSystem>();
        if (world is null)
        {
            world = new WorldSystem(engine);
            engine.Services.Set(world);
        }

        return world;
    }

    /// <summary>Enabled cameras of active objects by depth, equal depths in creation order.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        var list = new List<Camera>();
        foreach (var c in _cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                list.Add(c);
            }
        }

        // List.Sort is not stable: order by depth, then creation, explicitly.
        return [.. list.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c)];
    }

    /// <summary>Builds this frame's list and sends visibility changes; the render phase calls it.</summary>
    public WorldRenderList Build()
    {
        var list = new WorldRenderList { FrameCount = _engine.Time.FrameCount };
        var cameras = CamerasInDrawOrder();
        var frusta = cameras.Select(c => c.GetFrustum()).ToArray();
        var renderers = _renderers.ToArray();
        var visible = new bool[renderers.Length];

        // Each renderer's world box once a frame, whatever the number of cameras.
        var drawable = new bool[renderers.Length];
        var boxes = new Bounds[renderers.Length];
        for (var r = 0; r < renderers.Length; r++)
        {
            drawable[r] = IsDrawable(renderers[r]);
            boxes[r] = drawable[r] ? renderers[r].Bounds : Bounds.Empty;
        }

        foreach (var (camera, index) in cameras.Select((c, i) => (c, i)))
        {
            var pass = NewPass(camera);
            var transparent = new List<(MeshDrawItem Item, float Distance)>();
            for (var r = 0; r < renderers.Length; r++)
            {
                var renderer = renderers[r];
                if (!drawable[r] || !camera.Sees(renderer.GameObject.Layer))
                {
                    continue;
                }

                var bounds = boxes[r];
                if (!frusta[index].Intersects(bounds))
                {
                    continue;
                }

                visible[r] = true;
                var world = renderer.Transform.LocalToWorld;
                _pieces.Clear();
                if (renderer.Lod is { } lod)
                {
                    lod.Choose(LodView.Of(pass, world), _pieces);
                }
                else
                {
                    _pieces.Add(renderer.Mesh!);
                }

                foreach (var mesh in _pieces)
                {
                    var item = new MeshDrawItem(mesh, world, renderer.Texture, renderer.Color, renderer.Cull, renderer.Transparent, renderer.DepthTest, renderer.SortingOrder, renderer);
                    if (renderer.Transparent)
                    {
                        transparent.Add((item, Vector3.DistanceSquared(bounds.Center, pass.Position)));
                    }
                    else
                    {
                        pass.Meshes.Add(item);
                    }
                }
            }

            pass.Meshes.AddRange(transparent.OrderBy(t => t.Item.SortingOrder).ThenByDescending(t => t.Distance).Select(t => t.Item));
            list.Passes.Add(pass);
        }

        AddLines(list, cameras);
        RenderList = list;
        _visibility.Report(renderers, visible);
        RenderListBuilt?.Invoke(list);
        return list;
    }

    internal void Register(Camera camera) => _cameras.Add(camera);

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal void Register(MeshRenderer renderer) => _renderers.Add(renderer);

    internal void Unregister(MeshRenderer renderer)
    {
        _renderers.Remove(renderer);
        _visibility.Forget(renderer);
    }

    internal void Register(Collider collider) => _colliders.Add(collider);

    internal void Unregister(Collider collider) => _colliders.Remove(collider);

    internal void Register(VectorLine line) => _lines.Add(line);

    internal void Unregister(VectorLine line) => _lines.Remove(line);

    private static bool IsDrawable(MeshRenderer renderer) =>
        renderer.IsActiveAndEnabled && (renderer.Lod is not null || renderer.Mesh is { IsReleased: false, TriangleCount: > 0 });

    private static CameraPass NewPass(Camera camera) => new()
    {
        Camera = camera,
        ClearFlags = camera.ClearFlags,
        BackgroundColor = camera.BackgroundColor,
        PixelRect = camera.PixelRect,
        View = camera.ViewMatrix,
        Projection = camera.ProjectionMatrix,
        Position = camera.Transform.Position,
        Forward = camera.Transform.Forward,
        Up = camera.Transform.Up,
        FieldOfView = camera.FieldOfView,
        NearClipPlane = camera.NearClipPlane,
        FarClipPlane = camera.FarClipPlane,
        Depth = camera.Depth,
        CullingMask = camera.CullingMask,
    };

    private void AddLines(WorldRenderList list, List<Camera> cameras)
    {
        foreach (var line in _lines.ToArray())
        {
            if (!line.IsActiveAndEnabled || line.Points.Count < 2)
            {
                continue;
            }

            if (line.Space == LineSpace.Canvas)
            {
                var flat = _lineBuilder.BuildCanvas(line);
                if (flat is not null)
                {
                    list.CanvasLines.Add(flat);
                }

                continue;
            }

            var lineCamera = line.Camera is { IsAttached: true, IsDestroyed: false } c ? c : Camera.Main(_engine);
            if (lineCamera is null)
            {
                continue;
            }

            var strip = _lineBuilder.BuildWorld(line, lineCamera);
            if (strip is null)
            {
                continue;
            }

            foreach (var pass in list.Passes)
            {
                if (pass.Camera.Sees(line.GameObject.Layer))
                {
                    pass.Lines.Add(strip);
                }
            }
        }

        list.CanvasLines.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }
}
