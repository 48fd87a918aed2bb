/*
 * Fires rays at box, sphere, mesh and terrain colliders and checks which are hit, in what order,
 * and with what point, distance and normal. Simple scenes use distances worked out by hand, while
 * the mesh and terrain colliders are also compared with TriangleRay.ScanNearest, which goes
 * through the triangles one after another. Further tests cover layer masks, disabled and destroyed
 * objects, picking through a camera's pixel, and rays that cannot be used. Scenes are built with
 * WorldFixture, except where a test needs its own log. Picture makes the height maps and also
 * serves the mesh tests.
 */
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class RaycastTests
{
    /// <summary>
    /// Starts at height 100 on the Y axis, so a hit at height y has the distance 100 - y.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 100, 0), -Vector3.UnitY);

    [Fact]
    public void Hits_every_collider_on_the_ray_nearest_first_with_point_distance_normal_and_object()
    {
        var world = new WorldFixture();
        var sphere = world.AddShape<SphereCollider>("sphere", new Vector3(0, 20, 0));
        sphere.Radius = 2f;
        var box = world.AddShape<BoxCollider>("box", new Vector3(0, 50, 0));
        box.Size = new Vector3(4, 2, 4);
        // Ten units to the side of the ray, so its name must be missing from the hits.
        var far = world.AddShape<BoxCollider>("beside", new Vector3(10, 50, 0));

        var hits = Physics.RaycastAll(world.Engine, Down);

        // One entry for each collider, at the point of entry: the faces where the ray leaves are
        // not reported. The box was added second but comes first, since the order follows
        // distance.
        Assert.Equal(["box", "sphere"], hits.Select(h => h.GameObject.Name));
        WorldFixture.Near(new Vector3(0, 51, 0), hits[0].Point);
        // The box is 2 high around y = 50, so its top is at 51 and the distance is 100 - 51 = 49.
        // The sphere's top is at 20 + 2 = 22, which gives 78.
        WorldFixture.Near(49f, hits[0].Distance);
        WorldFixture.Near(Vector3.UnitY, hits[0].Normal);
        WorldFixture.Near(new Vector3(0, 22, 0), hits[1].Point);
        WorldFixture.Near(78f, hits[1].Distance);
        WorldFixture.Near(Vector3.UnitY, hits[1].Normal);
        Assert.Same(box, hits[0].Collider);
        Assert.NotNull(far);

        Assert.True(Physics.Raycast(world.Engine, Down, out var nearest));
        Assert.Same(box, nearest.Collider);
        // A limit of 60 keeps the box at 49 and drops the sphere at 78.
        Assert.Single(Physics.RaycastAll(world.Engine, Down, maxDistance: 60f));
    }

    [Fact]
    public void Rotated_and_scaled_box_is_hit_on_its_turned_face()
    {
        var world = new WorldFixture();

        // A unit box stretched 4× along its X, then turned 90° about Y: its long axis now runs along world Z.
        var box = world.AddShape<BoxCollider>("box", new Vector3(0, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(4, 1, 1));

        var alongZ = Physics.RaycastAll(world.Engine, new Ray(new Vector3(0, 0, -10), Vector3.UnitZ));
        var alongX = Physics.RaycastAll(world.Engine, new Ray(new Vector3(-10, 0, 0), Vector3.UnitX));
        // After the turn the box reaches only 0.5 along world X, so x = 0.8 misses. Were the
        // rotation ignored, the box would reach 2 along X and be hit.
        var offside = Physics.RaycastAll(world.Engine, new Ray(new Vector3(0.8f, 5, 0), -Vector3.UnitY));

        // The half length along Z is now 2, so 10 - 2 = 8. Along X it is 0.5, so 10 - 0.5 = 9.5.
        WorldFixture.Near(8f, Assert.Single(alongZ).Distance);
        WorldFixture.Near(-Vector3.UnitZ, alongZ[0].Normal);
        WorldFixture.Near(9.5f, Assert.Single(alongX).Distance);
        WorldFixture.Near(-Vector3.UnitX, alongX[0].Normal);
        Assert.Empty(offside);
        Assert.Same(box, alongZ[0].Collider);
    }

    [Fact]
    public void Normals_stay_perpendicular_on_a_non_uniformly_scaled_sphere()
    {
        var world = new WorldFixture();

        // An ellipsoid with semi-axes 4 (X), 1 (Y), 1 (Z).
        var sphere = world.AddShape<SphereCollider>("ellipsoid", Vector3.Zero, scale: new Vector3(8, 2, 2));
        // The ray runs down the diagonal x = y and meets the ellipsoid where x²/16 + x² = 1, at
        // about (0.97, 0.97, 0). The true normal there has an X to Y ratio of 1 to 16, whereas a
        // local normal merely multiplied by the scale would lean at 45°.
        var dir = Vector3.Normalize(new Vector3(-1, -1, 0));
        var hit = Assert.Single(Physics.RaycastAll(world.Engine, new Ray(new Vector3(10, 10, 0), dir)));

        var p = hit.Point;
        // First proves that the point lies on the surface, since the expected normal below is
        // computed from that same point.
        WorldFixture.Near(1f, ((p.X * p.X) / 16f) + (p.Y * p.Y) + (p.Z * p.Z), 1e-3f);

        // The gradient of x²/16 + y² + z² is the true normal direction.
        WorldFixture.Near(Vector3.Normalize(new Vector3(p.X / 16f, p.Y, p.Z)), hit.Normal, 1e-3f);
        // The distance must be in world units, although the shape is stretched differently along
        // each axis.
        WorldFixture.Near(Vector3.Distance(new Vector3(10, 10, 0), p), hit.Distance, 1e-3f);
        Assert.Same(sphere, hit.Collider);
    }

    /// <summary>
    /// The second origin is off centre, about 0.37 from the middle, and still inside both shapes.
    /// The third starts at x = 3 and looks back along -X, which shows that the same two colliders
    /// are hit from outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0.3f, -0.2f, 0.1f, true)]
    [InlineData(3, 0, 0, false)]
    public void A_ray_starting_inside_a_box_or_sphere_does_not_hit_it(float x, float y, float z, bool inside)
    {
        var world = new WorldFixture();
        world.AddShape<BoxCollider>("box", Vector3.Zero);
        world.AddShape<SphereCollider>("sphere", Vector3.Zero).Radius = 0.6f;
        var hits = Physics.RaycastAll(world.Engine, new Ray(new Vector3(x, y, z), -Vector3.UnitX));
        Assert.Equal(inside ? 0 : 2, hits.Length);
    }

    [Fact]
    public void Mesh_collider_hits_front_faces_only()
    {
        var world = new WorldFixture();
        // Scaled by 2 around z = 5, the box spans z from 4 to 6, hence the distance of 4 below.
        var box = world.AddShape<MeshCollider>("meshbox", new Vector3(0, 0, 5), scale: new Vector3(2, 2, 2));
        box.Mesh = MeshFactory.Box();
        var pano = world.AddShape<MeshCollider>("pano", new Vector3(100, 0, 0));
        pano.Mesh = MeshFactory.InsideOutSphere(radius: 10f, 32, 16);

        // From outside the box: the near face only (the far face is seen from behind).
        var hit = Assert.Single(Physics.RaycastAll(world.Engine, new Ray(Vector3.Zero, Vector3.UnitZ)));
        WorldFixture.Near(4f, hit.Distance);
        WorldFixture.Near(-Vector3.UnitZ, hit.Normal);
        // Started from the middle of the box, the ray meets only the back of a face, so nothing is
        // hit.
        Assert.Empty(Physics.RaycastAll(world.Engine, new Ray(new Vector3(0, 0, 5), Vector3.UnitZ)));

        // From the centre of the inside-out sphere: its inner surface, with the normal facing back to the centre.
        var inner = Assert.Single(Physics.RaycastAll(world.Engine, new Ray(new Vector3(100, 0, 0), Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f)))));
        Assert.Same(pano, inner.Collider);
        // The sphere is made of flat triangles whose corners are at 10 and whose middles sag
        // towards the centre, so the distance may fall a little short of the radius.
        Assert.InRange(inner.Distance, 9.8f, 10.001f);
        Assert.True(Vector3.Dot(inner.Normal, inner.Point - new Vector3(100, 0, 0)) < 0f);
    }

    [Fact]
    public void Mesh_collider_tree_agrees_with_a_scan_of_every_triangle()
    {
        var world = new WorldFixture();
        var mesh = MeshFactory.Sphere(3f, 40, 20);
        var collider = world.AddShape<MeshCollider>("ball", Vector3.Zero);
        collider.Mesh = mesh;
        // A fixed seed gives the same 200 rays on each run.
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            // Origins fill a cube of ±8 and targets one of ±2, whose corners are about 3.5 from
            // the centre. Most rays therefore aim into the ball of radius 3, and some can pass it.
            var origin = RandomVector(random) * 8f;
            var target = RandomVector(random) * 2f;
            var ray = Ray.Normalized(origin, target - origin);
            // The collider stands at the origin without rotation or scale, so the mesh's own
            // vertices can be scanned against the world ray directly.
            var expected = TriangleRay.ScanNearest(ray.Origin, ray.Direction, mesh.Vertices, mesh.Triangles, 0f, float.MaxValue, out var t, out _);
            Assert.Equal(expected, collider.Raycast(ray, out var hit));
            if (expected)
            {
                WorldFixture.Near(t, hit.Distance, 1e-3f);
            }
        }
    }

    [Fact]
    public void Terrain_collider_finds_the_surface_heights_of_the_height_map()
    {
        var world = new WorldFixture();

        // 3 × 3 picture: the north row white, the middle grey, the south row black.
        var map = Picture(3, 3, (col, row) => row switch { 0 => 255, 1 => 102, _ => 0 });
        // Rows lie at z = 10, 0 and -10 with heights of 10, 102 / 255 × 10 = 4, and 0. Height
        // changes along Z only, so the cases between rows are plain averages: (5, 5) gives (10 +
        // 4) / 2 = 7 and (3, -5) gives (4 + 0) / 2 = 2.
        var data = TerrainData.FromHeightMap(map, width: 20f, length: 20f, heightScale: 10f);
        var terrain = world.AddShape<TerrainCollider>("terrain", Vector3.Zero);
        terrain.Data = data;

        (float X, float Z, float Y)[] cases = [(0, 10, 10), (0, 0, 4), (-10, -10, 0), (5, 5, 7), (3, -5, 2)];
        foreach (var (x, z, y) in cases)
        {
            var hit = Assert.Single(Physics.RaycastAll(world.Engine, new Ray(new Vector3(x, 1000, z), -Vector3.UnitY)));
            // The ray and SampleHeight reach the height by separate calls and must agree with each
            // other as well as with the expected number.
            WorldFixture.Near(y, hit.Point.Y, 1e-3f);
            WorldFixture.Near(y, data.SampleHeight(x, z), 1e-3f);
            Assert.True(hit.Normal.Y > 0f && hit.Normal.Z < 0f, $"the slope rises to the north; normal {hit.Normal}");
        }

        // The terrain ends at x = 10, so 10.5 is just off its edge. The next ray comes from below
        // and sees only the back of the surface.
        Assert.Empty(Physics.RaycastAll(world.Engine, new Ray(new Vector3(10.5f, 1000, 0), -Vector3.UnitY)));
        Assert.Empty(Physics.RaycastAll(world.Engine, new Ray(new Vector3(0, -5, 0), Vector3.UnitY)));
    }

    [Fact]
    public void Terrain_collider_on_a_moved_turned_scaled_object_agrees_with_a_scan_of_its_mesh()
    {
        var world = new WorldFixture();
        var random = new Random(11);
        // The wave spans 28 to 228 and the noise adds -20 to 19, so the values stay between 8 and
        // 247 and the cast to byte cannot wrap. The noise draws from the same generator as the
        // rays below, so changing the picture also changes the rays.
        var map = Picture(33, 25, (col, row) => (byte)(128 + (100 * MathF.Sin(col * 0.4f) * MathF.Cos(row * 0.3f)) + random.Next(-20, 20)));
        var data = TerrainData.FromHeightMap(map, 64f, 48f, 12f);
        var terrain = world.AddShape<TerrainCollider>("terrain", new Vector3(5, -3, 8), Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f), new Vector3(1.5f, 0.8f, 2f));
        terrain.Data = data;
        var mesh = MeshFactory.Terrain(data);
        // The reference scan needs the triangles in world space, so each vertex is moved there
        // with the object's full transform. The collider is given the same world ray and has to
        // arrive at the same world distance.
        var toWorld = terrain.Transform.LocalToWorld;
        var worldVertices = mesh.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();

        var agreed = 0;
        for (var i = 0; i < 400; i++)
        {
            // Mostly downward rays, some grazing: they may cross the ridges several times.
            var origin = new Vector3(random.NextSingle() * 140 - 70, 30 + (random.NextSingle() * 20), random.NextSingle() * 140 - 70);
            var target = new Vector3(random.NextSingle() * 100 - 50, random.NextSingle() * 6, random.NextSingle() * 100 - 50);
            var ray = Ray.Normalized(origin, target - origin);
            var expected = TriangleRay.ScanNearest(ray.Origin, ray.Direction, worldVertices, mesh.Triangles, 0f, float.MaxValue, out var t, out _);
            var hits = Physics.RaycastAll(world.Engine, ray);
            // A collider reports its nearest hit only, so the count is one even when the ray
            // crosses several ridges.
            Assert.Equal(expected ? 1 : 0, hits.Length);
            if (expected)
            {
                WorldFixture.Near(t, hits[0].Distance, 2e-3f);
                agreed++;
            }
        }

        // If nearly all rays missed, both sides would agree on nothing and the loop would pass
        // without testing a distance.
        Assert.True(agreed > 100, $"too few rays met the terrain ({agreed}) to prove anything");
    }

    [Fact]
    public void Layer_mask_and_object_state_decide_which_colliders_are_hit()
    {
        var world = new WorldFixture();
        var ground = world.AddShape<BoxCollider>("ground", new Vector3(0, 0, 0), scale: new Vector3(10, 1, 10), layer: 0);
        var marker = world.AddShape<SphereCollider>("marker", new Vector3(0, 10, 0), layer: 5);
        var ui = world.AddShape<BoxCollider>("ui", new Vector3(0, 20, 0), layer: 31);

        // Casts again at each call, so the later assertions see the current state of the scene.
        // Bit n of the mask admits layer n, and layer 31 uses the sign bit.
        string[] Names(int mask) => [.. Physics.RaycastAll(world.Engine, Down, layerMask: mask).Select(h => h.GameObject.Name)];

        Assert.Equal(["ui", "marker", "ground"], Names(Physics.AllLayers));
        Assert.Equal(["marker"], Names(1 << 5));
        Assert.Equal(["ui", "ground"], Names((1 << 0) | (1 << 31)));
        Assert.Empty(Names(0));

        // Two ways to leave the ray's path: switching off the collider itself, or deactivating the
        // object that carries it.
        marker.Enabled = false;
        ui.GameObject.SetActive(false);
        Assert.Equal(["ground"], Names(Physics.AllLayers));

        marker.Enabled = true;
        // The ground has to be gone for the very next cast, with no tick between. The ui object is
        // still inactive, so only the marker remains.
        world.Engine.DestroyImmediate(ground.GameObject);
        Assert.Equal(["marker"], Names(Physics.AllLayers));
    }

    [Fact]
    public void PickAt_returns_the_nearest_object_under_the_pixel_on_layers_the_camera_draws()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        world.AddShape<BoxCollider>("back", new Vector3(0, 0, 5), scale: new Vector3(20, 20, 1));
        var front = world.AddShape<SphereCollider>("front", Vector3.Zero, layer: 8);

        // The view is 800 × 600, so (400, 300) is its centre, where the small sphere stands in
        // front of the wide wall.
        Assert.Same(front, Physics.PickAt(world.Engine, new Vector2(400, 300))?.Collider);
        // 300 pixels left of the centre the ray passes the sphere and reaches the wall, which is
        // 20 units wide.
        Assert.Equal("back", Physics.PickAt(world.Engine, new Vector2(100, 300))?.GameObject.Name);

        // Clears only the sphere's layer, so picking the same pixel now goes through it to the
        // wall.
        camera.CullingMask = ~(1 << 8);
        Assert.Equal("back", Physics.PickAt(world.Engine, new Vector2(400, 300))?.GameObject.Name);
        // x = 900 lies beyond the right edge of the view, so there is nothing to pick.
        Assert.Null(Physics.PickAt(world.Engine, new Vector2(900, 300)));
        camera.Enabled = false;
        Assert.Null(Physics.PickAt(world.Engine, new Vector2(400, 300)));
    }

    [Fact]
    public void An_unusable_ray_logs_and_hits_nothing()
    {
        var sink = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(sink);
        // The engine is built by hand so that it writes to the logger whose warnings the sink
        // collects.
        var engine = new Engine(new ManualClock(), log);
        new SceneObject(engine, "box").AddComponent<BoxCollider>();

        Assert.Empty(Physics.RaycastAll(engine, new Ray(new Vector3(0, 5, 0), Vector3.Zero)));
        Assert.Empty(Physics.RaycastAll(engine, new Ray(new Vector3(float.NaN, 5, 0), -Vector3.UnitY)));
        Assert.Contains(sink.Warnings, l => l.Contains("Physics.RaycastAll", StringComparison.Ordinal));

        // A direction of any length is normalised: distances stay world units.
        WorldFixture.Near(4.5f, Assert.Single(Physics.RaycastAll(engine, new Ray(new Vector3(0, 5, 0), new Vector3(0, -40, 0)))).Distance);
    }

    /// <summary>
    /// Makes an opaque grey picture of four bytes per pixel. The callback gets the column first and
    /// then the row, with row 0 at the top, and its result is clamped to 0 to 255, so a test may
    /// return larger or negative numbers without wrapping.
    /// </summary>
    internal static Texture2D Picture(int width, int height, Func<int, int, int> grey)
    {
        var pixels = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var g = (byte)Math.Clamp(grey(col, row), 0, 255);
                var i = ((row * width) + col) * 4;
                pixels[i] = g;
                pixels[i + 1] = g;
                pixels[i + 2] = g;
                pixels[i + 3] = 255;
            }
        }

        return new Texture2D(width, height, pixels) { Name = "heights" };
    }

    /// <summary>
    /// Each component lies between -1 and 1, so the result is a point in a cube and not a unit
    /// vector.
    /// </summary>
    private static Vector3 RandomVector(Random random) =>
        new((random.NextSingle() * 2) - 1, (random.NextSingle() * 2) - 1, (random.NextSingle() * 2) - 1);
}
