using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;
using Balade.Platform.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Balade.Platform.Assets.Texture2D;
using Mesh = Raylib_cs.Mesh;
using Color = Balade.Platform.Color;

namespace Balade.Bench;

/// <summary>
/// Frame time of a world scene of 500 textured quads drawn by the engine (scene graph, render list,
/// backend) against a bare raylib loop drawing the same quads with the same texture, in the same window
/// and the same run. BenchmarkDotNet cannot drive a window's frame loop, so this is a command of its own:
/// <c>dotnet run -c Release --project bench/Balade.Bench -- window [frames] [folder]</c> (under xvfb-run without a
/// display); with a folder, the last frame of each loop is saved there as bare.png and engine.png.
/// Blocks of frames alternate between the two loops so that drift in the machine's load hits both.
/// </summary>
public static class WindowBench
{
    private const int Columns = 25;
    private const int Rows = 20;
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var f) ? f : 600;
        var blocks = 6;
        var perBlock = Math.Max(10, frames / blocks);
        var engine = new Engine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { Width = Width, Height = Height, VSync = false, Antialias = false, Title = "Balade — mesure" });
        host.Open();
        var picture = Checker();
        var placements = Placements();
        BuildScene(engine, picture, placements);
        var bare = new BareLoop(host, picture, placements);

        // Warm up both: first uploads, shader compilation, caches.
        for (var i = 0; i < 30; i++)
        {
            bare.Frame();
            host.RunFrame();
        }

        var bareTimes = new List<double>();
        var engineTimes = new List<double>();
        for (var b = 0; b < blocks; b++)
        {
            bareTimes.AddRange(Timing.Measure(perBlock, () => bare.Frame()));
            engineTimes.AddRange(Timing.Measure(perBlock, () => host.RunFrame()));
        }

        if (args.Length > 2)
        {
            var folder = Path.GetFullPath(args[2]);
            Directory.CreateDirectory(folder);
            bare.Frame(Path.Combine(folder, "bare.png"));
            host.Capture.Capture(Path.Combine(folder, "engine.png"));
            host.RunFrame();
            Console.WriteLine($"  frames saved in {folder}");
        }

        bare.Dispose();
        var bareMs = Timing.Median(bareTimes);
        var engineMs = Timing.Median(engineTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window bench: {placements.Length} textured quads, {Width}x{Height}, {bareTimes.Count} frames each"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare raylib loop : median {bareMs:F3} ms/frame (mean {bareTimes.Average():F3})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine + backend : median {engineMs:F3} ms/frame (mean {engineTimes.Average():F3}), {host.World.DrawCalls} draw calls"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio            : {engineMs / bareMs:F2}x (goal <= 1.5x)"));
        return 0;
    }



    private static EngineTexture Checker()
    {
        var t = EngineTexture.Solid(64, 64, Color.White);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                if (((x / 8) + (y / 8)) % 2 == 0)
                {
                    var i = ((y * 64) + x) * 4;
                    (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]) = (40, 120, 60);
                }
            }
        }

        t.Name = "checker";
        return t;
    }

    // A wall of quads facing the camera, each turned a little so that none is a plain copy of another.
    private static Matrix4x4[] Placements()
    {
        var list = new List<Matrix4x4>();
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var position = new Vector3((c - (Columns / 2f)) * 0.8f, (r - (Rows / 2f)) * 0.6f, 14f);
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (r * Columns + c) * 0.05f);
                list.Add(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(position));
            }
        }

        return [.. list];
    }

    private static void BuildScene(Engine engine, EngineTexture picture, Matrix4x4[] placements)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 60f;
        var mesh = MeshFactory.Quad();
        for (var i = 0; i < placements.Length; i++)
        {
            Matrix4x4.Decompose(placements[i], out var scale, out var rotation, out var position);
            var o = new SceneObject(engine, "quad " + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = rotation;
            o.Transform.LocalScale = scale;
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Texture = picture;
        }
    }

    /// <summary>What a plain raylib program would do: one quad mesh, one material, DrawMesh per quad inside BeginMode3D.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Mesh _mesh;
        private readonly Material _material;
        private readonly Matrix4x4[] _transforms;
        private readonly Camera3D _camera;

        public unsafe BareLoop(RaylibHost host, EngineTexture picture, Matrix4x4[] placements)
        {
            // The engine's left-handed placements mirrored into raylib's right-handed world.
            _transforms = [.. placements.Select(p => Matrix4x4.Transpose(p * WorldConventions.MirrorZ))];
            _camera = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, 60f, CameraProjection.Perspective);
            _mesh = QuadMesh();
            _material = RL.LoadMaterialDefault();
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = host.Textures.Get(picture)!.Texture;
        }

        public void Frame() => Frame(null);

        public void Frame(string? savePath)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.BeginMode3D(_camera);
            foreach (var t in _transforms)
            {
                RL.DrawMesh(_mesh, _material, t);
            }

            RL.EndMode3D();
            if (savePath is not null)
            {
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, savePath);
                RL.UnloadImage(image);
            }

            RL.EndDrawing();
        }

        public unsafe void Dispose()
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.UnloadMaterial(_material);
            RL.UnloadMesh(_mesh);
        }

        // The engine's quad: the same corners and texture coordinates. Mirroring the scene and the camera
        // keeps the picture, so triangles stay clockwise on the screen: a raylib program winds its quad the other way.
        private static unsafe Mesh QuadMesh()
        {
            float[] corners = [-0.5f, 0.5f, 0, 0.5f, 0.5f, 0, 0.5f, -0.5f, 0, -0.5f, -0.5f, 0];
            float[] coords = [0, 0, 1, 0, 1, 1, 0, 1];
            ushort[] triangles = [0, 2, 1, 0, 3, 2];
            var m = new Mesh
            {
                VertexCount = 4,
                TriangleCount = 2,
                Vertices = (float*)RL.MemAlloc((uint)(corners.Length * sizeof(float))),
                TexCoords = (float*)RL.MemAlloc((uint)(coords.Length * sizeof(float))),
                Indices = (ushort*)RL.MemAlloc((uint)(triangles.Length * sizeof(ushort))),
            };
            corners.CopyTo(new Span<float>(m.Vertices, corners.Length));
            coords.CopyTo(new Span<float>(m.TexCoords, coords.Length));
            triangles.CopyTo(new Span<ushort>(m.Indices, triangles.Length));
            RL.UploadMesh(ref m, false);
            return m;
        }
    }
}
