using System.Numerics;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

/// <summary>
/// A headless host on a manual clock with an 800 × 600 window, and helpers to place cameras and shapes. Each
/// tick moves the clock by its own step before the frame runs (the host's own step is 0).
/// </summary>
internal sealed class WorldFixture
{
    public WorldFixture(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(new Engine(Clock), new HeadlessHostOptions { FixedStep = 0, Width = width, Height = height });
    }

    public ManualClock Clock { get; } = new();

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public void Tick(double seconds = 0.02)
    {
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    public Camera AddCamera(string name, Vector3 position, Vector3 lookAt, string tag = Camera.MainCameraTag)
    {
        var o = new SceneObject(Engine, name) { Tag = tag };
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    public T AddShape<T>(string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, int layer = 0)
        where T : Collider, new()
    {
        var o = new SceneObject(Engine, name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o.AddComponent<T>();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
