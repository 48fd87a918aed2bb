/*
 * Checks the route line that CreatePathLine and CreatePathLine2 draw through the child objects of
 * a path, and three helpers: ScaleToCam, HideWhenCamNear and NavGoto. The tests build their
 * objects in a windowless MapWorld, most with a main camera, and tick it so the components start
 * and react. They then read the line's colours, width and texture scale, or the helper's effect.
 * Each path test ticks before it reads mLine, which stays null for a path without points.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.World;
using Balade.Tests.Input;

namespace Balade.Tests.Geo;

/// <summary>The route drawn on the map and the helpers sized or hidden by the camera's distance.</summary>
[Collection(PointerModelCollection.Name)]
public sealed class PathLineTests
{
    private static readonly Color Grey = CreatePathLine.Walked;
    private static readonly Color Green = CreatePathLine.Leg;
    private static readonly Color White = Color.White;

    private readonly MapWorld _world = new();

    /// <summary>
    /// The path is A, POI1, B, POI2, POI3, so five points give four segments. For "2" the leg runs
    /// from POI1 to POI2 across the plain point B: one grey segment, two green, one white. For "1"
    /// there is no earlier POI and the leg begins at A. The missing point 7 leaves all white
    /// without an error; "x", which isn't a number, also logs one.
    /// </summary>
    public static TheoryData<string, Color[]> Legs => new()
    {
        { "2", [Grey, Green, Green, White] },
        { "1", [Green, White, White, White] },
        { "3", [Grey, Grey, Grey, Green] },
        { "7", [White, White, White, White] },
        { "x", [White, White, White, White] },
    };

    [Theory]
    [MemberData(nameof(Legs))]
    public void The_walked_part_is_grey_the_current_leg_green_and_the_rest_white(string poi, Color[] segments)
    {
        var path = Path("A", "POI1", "B", "POI2", "POI3");
        _world.Tick();
        path.GotoNextPOI_Str(poi);

        var line = path.mLine!;
        Assert.Equal(4, line.SegmentCount);
        Assert.Equal(segments, Enumerable.Range(0, 4).Select(line.GetSegmentColor).ToArray());
        Assert.Equal(poi == "x" ? 1 : 0, _world.Lines.Errors.Count(e => e.StartsWith("CreatePathLine.GotoNextPOI_Str", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_line_runs_through_the_points_in_order_with_hidden_markers_and_a_top_down_camera()
    {
        var path = Path("POI1", "B", "POI2");
        var marker = path.GameObject.GetChild(1).AddComponent<MeshRenderer>();
        _world.Tick();

        var line = path.mLine!;
        Assert.Equal([new Vector3(0, 1, 0), new Vector3(10, 1, 0), new Vector3(20, 1, 0)], line.Points);
        Assert.False(marker.Enabled);
        Assert.Equal(CreatePathLine.LineName, line.GameObject.Name);
        Assert.Same(path.GameObject.Parent, line.GameObject.Parent);
        Assert.Same(CreatePathLine.mInstance, path);

        var top = path.mCameraRender!;
        Assert.Equal(CreatePathLine.CameraName, top.GameObject.Name);
        // An empty culling mask keeps this camera from drawing any layer, and the lowest possible
        // depth sorts it before other cameras. The line uses it as its viewing camera, 100 units
        // above the middle point: 1 + 100 = 101.
        Assert.Equal(0, top.CullingMask);
        Assert.Equal(float.MinValue, top.Depth);
        Assert.Equal(new Vector3(10, 101, 0), top.Transform.Position);
        Assert.Equal(-1f, top.Transform.Forward.Y, 4);
        Assert.Same(top, line.Camera);
    }

    [Theory]
    [InlineData(500f, 75f)]
    [InlineData(250f, 37.5f)]
    public void The_width_follows_the_cameras_distance_from_the_path(float distance, float width)
    {
        var path = Path("POI1", "POI2");
        // The path sits at the origin, so the camera's z gives the distance, and the width is 0.15
        // of it: 500 gives 75, 250 gives 37.5.
        var camera = Camera(new Vector3(0, 0, -distance));
        _world.Tick();
        _world.Tick();

        Assert.Equal(width, path.mLine!.Width, 3);
        Assert.Equal(LineJoin.Fill, path.mLine.Joins);
        Assert.True(path.mLine.ContinuousTexture);

        // The texture's length is sampled twice a second: a zoom changes the width at once, its repeat later.
        var sampled = path.mTextureScale;
        camera.Transform.Position = new Vector3(0, 0, -distance * 2);
        _world.Tick();
        Assert.Equal(width * 2, path.mLine.Width, 3);
        Assert.Equal(sampled, path.mTextureScale);
        // A run of 0.6 s is enough to pass the next half-second sample. mTextureScale then becomes
        // three times the new width, 150 × 3 = 450 for the 500 case, and the line's own scale is
        // that over the width, 3.
        _world.RunFor(0.6);
        Assert.Equal(width * 2 * 3f, path.mTextureScale, 3);
        Assert.Equal(path.mTextureScale / path.mLine.Width, path.mLine.TextureScale, 4);
    }

    [Fact]
    public void A_camera_standing_on_the_path_leaves_the_line_as_it_was()
    {
        var path = Path("POI1", "POI2");
        var camera = Camera(new Vector3(0, 0, -500));
        _world.Tick();
        _world.Tick();
        // At distance 0 the width would become 0 and the texture scale 0 / 0, so the last good
        // width of 75 has to stand.
        camera.Transform.Position = path.Transform.Position;
        _world.RunFor(1);

        Assert.Equal(75f, path.mLine!.Width, 3);
        Assert.True(float.IsFinite(path.mLine.TextureScale));
        Assert.Empty(_world.Lines.Errors);
    }

    [Theory]
    [InlineData(20f, 3f)]
    [InlineData(400f, 142.774f)]
    [InlineData(800f, 376.783f)]
    public void The_user_marker_version_grows_faster_than_the_distance_and_never_below_a_fifth(float distance, float width)
    {
        var path = Path<CreatePathLine2>("POI1", "POI2");
        var marker = new SceneObject(_world.Engine, "TargetUser");
        marker.Transform.Position = new Vector3(0, 0, 1000);
        // The distance is counted from the marker at z = 1000 and not from the path at the origin.
        // At 20 the formula gives 15 × 0.25^1.4, about 2.15, and the floor of 3 applies; at 400 it
        // gives 15 × 5^1.4, about 142.77.
        Camera(new Vector3(0, 0, 1000 - distance));
        _world.Tick();
        _world.Tick();

        Assert.Same(marker, path.mTargetUser);
        Assert.Equal(MathF.Max(15f * MathF.Pow(distance / 400f * 5f, 1.4f), 3f), path.mLine!.Width, 3);
        Assert.Equal(width, path.mLine.Width, 0);
    }

    [Fact]
    public void A_path_without_points_draws_nothing_and_says_so()
    {
        var path = Path();
        _world.Run(3);
        Assert.Null(path.mLine);
        Assert.Contains(_world.Lines.Errors, e => e.StartsWith("CreatePathLine.Start", StringComparison.Ordinal));
        path.GotoNextPOI(1);
    }

    [Theory]
    [InlineData(500f, 10f)]
    [InlineData(125f, 5f)]
    public void Scale_to_cam_grows_with_the_square_root_of_the_distance(float distance, float scale)
    {
        // The scale is the square root of a fifth of the distance: 500 / 5 = 100 gives 10, 125 / 5
        // = 25 gives 5.
        var o = new SceneObject(_world.Engine, "Sign");
        o.AddComponent<ScaleToCam>();
        Camera(new Vector3(distance, 0, 0));
        _world.Tick();
        Assert.Equal(new Vector3(scale), o.Transform.LocalScale);
    }

    [Theory]
    [InlineData(99.9f, false)]
    [InlineData(100f, true)]
    [InlineData(250f, true)]
    public void Hide_when_cam_near_shows_the_first_child_from_its_distance_on(float distance, bool shown)
    {
        var o = new SceneObject(_world.Engine, "Sign");
        o.AddComponent<HideWhenCamNear>();
        var first = new SceneObject(_world.Engine, "Label", o);
        var second = new SceneObject(_world.Engine, "Other", o);
        Camera(new Vector3(0, distance, 0));
        _world.Tick();
        Assert.Equal(shown, first.ActiveSelf);
        Assert.True(second.ActiveSelf);

        // An object without children has nothing to show or hide and must pass without an error.
        var bare = new SceneObject(_world.Engine, "Bare");
        bare.AddComponent<HideWhenCamNear>();
        _world.Tick();
        Assert.Empty(_world.Lines.Errors);
    }

    [Fact]
    public void Nav_goto_sets_the_cameras_goals_and_holds_gps_following_off()
    {
        var nav = _world.MapCamera<CameraOrbitalNavigation>();
        _world.Tick();
        var go = new SceneObject(_world.Engine, "Goto").AddComponent<NavGoto>();
        go.mPosition = new Vector3(12, 0, -8);

        // Two seconds go by first, so that a click time left at 0 couldn't pass for the current
        // time below. No frame follows run(), so the checks read the goals it set and not where
        // the camera has arrived.
        _world.RunFor(2);
        go.run();

        Assert.Equal(new Vector3(12, 0, -8), nav.mTargetPosition);
        Assert.Equal((323f, -192f), (nav.mTargetAngleX, nav.mTargetAngleY));
        Assert.Equal(65f, nav.mTargetDistance);
        Assert.True(nav.HasUserAction);
        Assert.Equal((float)_world.Engine.Time.Time, nav.mUserClickStartTime);
    }

    private CreatePathLine Path(params string[] points) => Path<CreatePathLine>(points);

    /// <summary>A path under a parent, its points 10 units apart along X at height 1.</summary>
    private T Path<T>(params string[] points)
        where T : CreatePathLine, new()
    {
        var parent = new SceneObject(_world.Engine, "map");
        var path = new SceneObject(_world.Engine, "Path", parent);
        for (var i = 0; i < points.Length; i++)
        {
            new SceneObject(_world.Engine, points[i], path).Transform.Position = new Vector3(i * 10, 1, 0);
        }

        return path.AddComponent<T>();
    }

    private Camera Camera(Vector3 at)
    {
        // The tag's type is qualified because in an expression the bare name Camera means this
        // method.
        var o = new SceneObject(_world.Engine, "MainCamera") { Tag = Platform.World.Camera.MainCameraTag };
        o.Transform.Position = at;
        return o.AddComponent<Camera>();
    }
}
