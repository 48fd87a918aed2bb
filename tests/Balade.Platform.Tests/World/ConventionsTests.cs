using System.Numerics;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

/// <summary>The promises a drawing backend relies on, checked with the matrices it would use.</summary>
public class ConventionsTests
{
    private static readonly Vector3 CameraPosition = new(3, 8, -20);
    private static readonly Vector3 Target = new(1, 2, 5);

    [Fact]
    public void Front_faces_are_clockwise_on_screen_under_view_times_projection()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", CameraPosition, Target);
        var quad = MeshFactory.Quad();
        var model = Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(Target);
        var toClip = model * camera.ViewMatrix * camera.ProjectionMatrix;

        // The quad faces −Z, towards the camera standing on its −Z side: its front is seen.
        Assert.All(Triangles(quad), t => Assert.True(SignedArea(t, toClip) < 0f, "front faces should be clockwise (negative area, y up)"));

        // Seen from behind, the same triangles turn counter-clockwise: what GL calls front, so GL culls its front for our back.
        var behind = Matrix4x4.CreateScale(4f) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(Target);
        Assert.All(Triangles(quad), t => Assert.True(SignedArea(t, behind * camera.ViewMatrix * camera.ProjectionMatrix) > 0f));
    }

    [Fact]
    public void Mirroring_into_a_right_handed_camera_gives_the_same_picture_and_windings()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", CameraPosition, Target);
        var ours = camera.ViewMatrix * camera.ProjectionMatrix;

        // What a right-handed backend builds from the pass: mirrored camera, its own look-at and perspective.
        var rhView = Matrix4x4.CreateLookAt(
            WorldConventions.ToRightHanded(camera.Transform.Position),
            WorldConventions.ToRightHanded(camera.Transform.Position + camera.Transform.Forward),
            WorldConventions.ToRightHanded(camera.Transform.Up));
        var rhProjection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
        var theirs = WorldConventions.MirrorZ * rhView * rhProjection;

        foreach (var p in new[] { Target, new Vector3(-4, 0, 12), new Vector3(6, 5, 30) })
        {
            var a = Ndc(p, ours);
            var b = Ndc(p, theirs);
            WorldFixture.Near(new Vector3(a.X, a.Y, 0), new Vector3(b.X, b.Y, 0), 1e-4f);
        }

        var model = Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(Target);
        Assert.All(Triangles(MeshFactory.Quad()), t => Assert.True(SignedArea(t, model * theirs) < 0f));
    }

    private static IEnumerable<Vector3[]> Triangles(Mesh mesh)
    {
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            yield return [mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]];
        }
    }

    private static Vector3 Ndc(Vector3 p, Matrix4x4 toClip)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), toClip);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>Twice the signed area on screen (x right, y up): positive for counter-clockwise.</summary>
    private static float SignedArea(Vector3[] t, Matrix4x4 toClip)
    {
        var a = Ndc(t[0], toClip);
        var b = Ndc(t[1], toClip);
        var c = Ndc(t[2], toClip);
        return ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
    }
}
