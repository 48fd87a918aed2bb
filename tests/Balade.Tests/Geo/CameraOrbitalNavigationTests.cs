/*
 * Drives the orbital camera, its version-two variant and the mode buttons through a simulated map
 * world, and checks the angles, distance and target position that come out. A test builds a
 * camera, usually through Started, then feeds it drags, touches, keys or location fixes one frame
 * at a time and reads its fields. The target values (mTargetAngleX, mTargetDistance and so on)
 * change on input, while the actual view glides after them over later frames, so the order of
 * ticks and assertions matters. Mode 0 turns the view and mode 1 pans it. Each test has its own
 * world, because xUnit makes a new instance of the class per test.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Input;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Platform.World;
using Balade.Tests.Input;
using static Balade.Tests.Geo.MapWorld;

namespace Balade.Tests.Geo;

/// <summary>The orbital map camera on a flat ground, driven by the pointer model over frames.</summary>
[Collection(PointerModelCollection.Name)]
public sealed class CameraOrbitalNavigationTests
{
    private readonly MapWorld _world = new();

    [Fact]
    public void The_design_origin_and_start_put_the_target_at_318_5_and_minus_318_7_on_the_ground()
    {
        // World units are tenths of a Lambert metre, measured from the design origin: (673629.2 −
        // 670444) / 10 = 318.52 east on X, and (6304747 − 6307934) / 10 = −318.7 north on Z.
        var nav = _world.MapCamera<CameraOrbitalNavigation>(n =>
        {
            n.LambertX = 670444f;
            n.LambertY = 6307934f;
            n.StartPositionX = 673629.2f;
            n.StartPositionY = 6304747f;
        });
        _world.Tick();

        Assert.Equal(318.52f, nav.mTarget!.Transform.Position.X, 1);
        Assert.Equal(-318.7f, nav.mTarget.Transform.Position.Z, 1);
        // This world has no ground, so the target's height stays at 0.
        Assert.Equal(0f, nav.mTarget.Transform.Position.Y);
        Assert.Contains("InitPosition: 673629.2, 6304747", _world.Lines.Infos);
        Assert.False(nav.mTarget.ActiveSelf);
    }

    [Fact]
    public void The_default_start_lies_inside_the_pan_square_and_the_camera_looks_at_the_target_from_its_distance()
    {
        _world.Ground(top: 5f);
        var nav = _world.MapCamera<CameraOrbitalNavigation>();
        _world.Tick();

        var target = nav.mTarget!.Transform.Position;
        // Half the side of the pan square in world units: the collider size divided by the display
        // scale.
        var limit = _world.Reference.mColliderSize / _world.Reference.mScaleVisuFactor;
        Assert.InRange(MathF.Abs(target.X), 0f, limit);
        Assert.InRange(MathF.Abs(target.Z), 0f, limit);
        Assert.Equal(5f, target.Y, 3);
        Assert.Equal(5f, nav.mElevation, 3);

        var camera = nav.Transform.Position;
        Assert.Equal(nav.StartDistance, Vector3.Distance(camera, target), 2);
        Assert.Equal(Vector3.Normalize(target - camera).X, nav.Transform.Forward.X, 3);
        Assert.Equal(Vector3.Normalize(target - camera).Y, nav.Transform.Forward.Y, 3);

        // Heading 180, 58 degrees above the horizon: south of the target, looking north and down.
        Assert.True(camera.Z < target.Z && camera.Y > target.Y);
        var camComponent = nav.GetComponent<Camera>()!;
        Assert.Equal((1f, 10000f), (camComponent.NearClipPlane, camComponent.FarClipPlane));
    }

    [Theory]
    [InlineData(0.25f, 0f, 25f, 0f)]
    [InlineData(0f, -0.1f, 0f, 10f)]
    [InlineData(-0.05f, 0.02f, -5f, -2f)]
    public void A_drag_in_rotate_mode_turns_the_target_angles_by_a_hundred_degrees_a_screen(float dx, float dy, float heading, float pitch)
    {
        // Pitch starts at 320 so that no case reaches the limits of 290 and 359, which would cut
        // the turn short.
        var nav = Started<CameraOrbitalNavigation>(n => n.StartAngleX = 320f);
        var before = (nav.mTargetAngleX, nav.mTargetAngleY);
        // The fractions become pixels of a 1280 × 720 screen. dx = 0.25 is 320 pixels and turns
        // the heading by 25 degrees. dy is negated because pixel y grows upwards here: dy = −0.1
        // is 72 pixels up and adds 10 degrees of pitch.
        _world.Drag(new Vector2(640, 360), new Vector2(dx * 1280, -dy * 720), steps: 4);

        Assert.Equal(before.mTargetAngleY + heading, nav.mTargetAngleY, 2);
        Assert.Equal(before.mTargetAngleX + pitch, nav.mTargetAngleX, 2);
        // Turning the view does not count as a user action, whereas a pan does.
        Assert.False(nav.HasUserAction);
    }

    [Theory]
    [InlineData(-0.6f, 359f)]
    [InlineData(0.9f, 290f)]
    public void Pitch_stops_at_its_limits_while_heading_runs_on(float dy, float limit)
    {
        var nav = Started<CameraOrbitalNavigation>();
        // The two cases ask for +60 and −90 degrees, more than the range allows, so the target
        // pitch must rest exactly on 359 or 290.
        _world.Drag(new Vector2(640, 100), new Vector2(0, -dy * 720), steps: 10);
        Assert.Equal(limit, nav.mTargetAngleX);

        for (var i = 0; i < 8; i++)
        {
            _world.Drag(new Vector2(200, 360), new Vector2(120, 0));
        }

        // Eight drags of 120 pixels add 8 × 120 / 1280 × 100 = 75 degrees, with no stop on the
        // heading.
        Assert.Equal(nav.StartAngleY + (8 * 120f / 1280f * 100f), nav.mTargetAngleY, 2);
    }

    [Fact]
    public void Angles_and_distance_glide_to_their_targets_the_distance_by_a_tenth_of_the_gap_a_frame()
    {
        var nav = Started<CameraOrbitalNavigation>();
        nav.mTargetAngleY = nav.mAngleY + 90f;
        nav.setTargetDistance(nav.mDistance - 100f);
        // The gap is read back from the camera instead of being taken as −100, so the check still
        // holds if the setter clamps the distance.
        var gap = nav.mTargetDistance - nav.mDistance;

        _world.Tick();
        // One frame closes a tenth of the gap, so a gap of −100 becomes −90.
        Assert.Equal(gap * 0.9f, nav.mTargetDistance - nav.mDistance, 3);
        var angleGap = nav.mTargetAngleY - nav.mAngleY;
        // The angle must have moved after one frame without having arrived; its exact rate is left
        // open.
        Assert.InRange(angleGap, 1f, 89.9f);

        // After 240 frames about 0.9^240, or 1e-11, of the distance gap is left, far below the
        // precision compared.
        _world.Run(240);
        Assert.Equal(nav.mTargetDistance, nav.mDistance, 2);
        Assert.Equal(nav.mTargetAngleY, nav.mAngleY, 2);
        Assert.Equal(nav.mDistance, Vector3.Distance(nav.Transform.Position, nav.mTarget!.Transform.Position), 2);
    }

    [Theory]
    [InlineData(200f, 90f, 10f)]
    [InlineData(1400f, -30f, 400f)]
    public void A_pinch_zooms_and_stops_at_the_zoom_limits(float from, float spreadPerFrame, float limit)
    {
        // Spreading the fingers zooms in to the near limit of 10, and closing them zooms out to
        // the far limit of 400.
        var nav = Started<CameraOrbitalNavigation>();
        var d = from;
        _world.Tick(Pinch(d, TouchPhase.Began));
        for (var i = 0; i < 40; i++)
        {
            d += spreadPerFrame;
            // The floor of 20 pixels keeps the fingers from meeting or crossing. The closing case
            // ends at 1400 − 40 × 30 = 200 and does not reach it.
            _world.Tick(Pinch(Math.Max(20f, d), TouchPhase.Moved));
        }

        _world.Tick();
        // The limit applies to the target distance at once; the actual distance needs the
        // following frames to glide there.
        Assert.Equal(limit, nav.mTargetDistance);
        _world.Run(200);
        Assert.Equal(limit, nav.mDistance, 1);
    }

    [Fact]
    public void A_pan_moves_the_target_so_the_terrain_follows_the_finger_and_pauses_gps_following()
    {
        // The pan square grows with the collider size, so this leaves the target room to move
        // without being clamped.
        _world.Reference.mColliderSize = 6000f;
        var nav = Started<CameraOrbitalNavigation>(n =>
        {
            n.mNavMode = 1;
            n.StartDistance = 100f;
            n.StartAngleX = 330f;
            n.StartAngleY = 0f;
        });
        var before = nav.mTargetPosition;

        // Up the screen by a tenth of its height: 2 tan 30° × 100 × 0.1 ≈ 11.5 units back towards the camera.
        _world.Drag(new Vector2(640, 300), new Vector2(0, 72));
        var moved = nav.mTargetPosition - before;
        // The expected length is the view's height at the target's distance times the share of the
        // screen dragged. It is not stretched for the tilt of the view, although the move runs
        // along the ground.
        Assert.Equal(11.547f, new Vector2(moved.X, moved.Z).Length(), 1);
        var towardsCamera = nav.Transform.Position - nav.mTarget!.Transform.Position;
        // A positive dot product means that the target moved to the camera's side, as when the
        // terrain is pulled along by a finger.
        Assert.True(Vector2.Dot(new Vector2(moved.X, moved.Z), new Vector2(towardsCamera.X, towardsCamera.Z)) > 0);
        Assert.True(nav.HasUserAction);
    }

    [Fact]
    public void The_target_cannot_be_panned_out_of_the_square_around_the_origin()
    {
        var nav = Started<CameraOrbitalNavigation>(n => n.mNavMode = 1);
        // Forty drags in the same direction add up to far more than the square allows.
        for (var i = 0; i < 40; i++)
        {
            _world.Drag(new Vector2(300, 360), new Vector2(100, 60));
        }

        // The larger coordinate must lie exactly on the edge at 60, which shows that the pan
        // reached the limit; the two range checks then cover both axes.
        Assert.Equal(60f, MathF.Max(MathF.Abs(nav.mTargetPosition.X), MathF.Abs(nav.mTargetPosition.Z)), 3);
        Assert.InRange(nav.mTargetPosition.X, -60f, 60f);
        Assert.InRange(nav.mTargetPosition.Z, -60f, 60f);
    }

    [Fact]
    public void Gps_follows_at_once_pauses_thirty_seconds_after_a_pan_and_ignores_rotations()
    {
        _world.Ground(top: 5f);
        // The terrain centre is put near the fix, so that the fix converts to a point close to the
        // world origin.
        _world.Reference.mTerrainCenterPos = new Vector2(715870f, 6320750f);
        var gps = Running(43.9856, 3.1978);
        var nav = Started<CameraOrbitalNavigation>();
        _world.Tick();
        // The expected place goes through the same projection and scaling as a real fix: degrees
        // to Lambert 93, then to world units.
        var park = _world.Reference.LambertToWorld(VexCartoTools.getL93FromLatLon(43.9856f, 3.1978f));
        Assert.Equal(park.X, nav.mTargetPosition.X, 2);
        Assert.Equal(park.Z, nav.mTargetPosition.Z, 2);
        Assert.Equal(5f, nav.mTargetPosition.Y, 2);

        nav.mNavMode = 1;
        _world.Drag(new Vector2(640, 300), new Vector2(0, 100));
        var panned = nav.mTargetPosition;
        // The pan stamps this time, and the thirty seconds are counted from it.
        var pannedAt = nav.mUserClickStartTime;
        Assert.NotEqual(park.Z, panned.Z, 1);

        nav.mNavMode = 0;
        // A drag in rotate mode must leave the stamp alone, otherwise looking around would prolong
        // the pause.
        _world.Drag(new Vector2(640, 300), new Vector2(200, 0), steps: 2);
        Assert.Equal(pannedAt, nav.mUserClickStartTime);
        // Subtracting the time already spent brings the clock to 29.5 seconds after the pan, just
        // inside the pause. One more second makes 30.5, and following resumes.
        _world.RunFor(29.5 - (_world.Engine.Time.Time - pannedAt));
        Assert.Equal(panned, nav.mTargetPosition);

        _world.RunFor(1.0);
        Assert.Equal(park.Z, nav.mTargetPosition.Z, 2);

        gps.Status = LocationServiceStatus.Stopped;
        // With the service stopped, a target position set by hand must survive the frame instead
        // of being pulled back to the last fix.
        nav.mTargetPosition = Vector3.Zero with { Z = 20 };
        _world.Tick();
        Assert.Equal(20f, nav.mTargetPosition.Z);
    }

    [Fact]
    public void The_target_never_stands_on_its_own_collider()
    {
        _world.Ground(top: 5f);
        var nav = Started<CameraOrbitalNavigation>();
        // The target is made active so that its own collider can be hit by the height probe. If
        // the probe counted it, the target would be set on top of itself and rise frame after
        // frame.
        nav.mTarget!.SetActive(true);
        Running(43.9856, 3.1978);
        _world.Run(30);
        Assert.Equal(5f, nav.mTarget.Transform.Position.Y, 3);
        Assert.Equal(5f, nav.mElevation, 3);
    }

    [Fact]
    public void A_minimised_window_freezes_the_camera_instead_of_filling_it_with_nan()
    {
        var nav = Started<CameraOrbitalNavigation>(n => n.mNavMode = 1);
        // Drags and pinches are scaled by the screen size, so a size of zero risks a division by
        // zero. One NaN would then stay in the camera's state, since each frame builds on the
        // last.
        _world.Display.Width = 0;
        _world.Display.Height = 0;
        _world.Drag(new Vector2(0, 0), new Vector2(10, 10));
        _world.Tick(Pinch(200, TouchPhase.Began));
        _world.Tick(Pinch(260, TouchPhase.Moved));
        _world.Run(3);

        foreach (var v in new[] { nav.mTargetPosition, nav.Transform.Position, nav.mTarget!.Transform.Position })
        {
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), v.ToString());
        }

        Assert.True(float.IsFinite(nav.mDistance) && float.IsFinite(nav.mAngleX));
    }

    [Fact]
    public void Arrows_turn_zoom_keys_zoom_and_home_goes_back_to_the_start_view()
    {
        var nav = Started<CameraOrbitalNavigation>();
        var heading = nav.mTargetAngleY;
        // Sixty frames make one second, so the heading should turn by the key speed in degrees per
        // second.
        for (var i = 0; i < 60; i++)
        {
            _world.Tick(null, Key.Right);
        }

        _world.Tick();

        Assert.Equal(heading + OrbitalCamera.KeyRotateSpeed, nav.mTargetAngleY, 0);

        var distance = nav.mTargetDistance;
        for (var i = 0; i < 30; i++)
        {
            _world.Tick(null, Key.Plus);
        }

        _world.Tick();

        // Thirty frames are half a second, hence the factor 0.5; the key speed is further scaled
        // by the scroll speed. Precision 0 compares whole units only.
        Assert.Equal(distance - (OrbitalCamera.KeyZoomSpeed * 0.5f * nav.ScrollSpeed), nav.mTargetDistance, 0);

        _world.Tick(null, Key.Home);
        _world.Tick();
        // Home sets the target values back to the start exactly, so no gliding frames are needed
        // before the check.
        Assert.Equal(nav.StartAngleY, nav.mTargetAngleY);
        Assert.Equal(nav.StartDistance, nav.mTargetDistance);
        Assert.True(nav.HasUserAction);
    }

    [Fact]
    public void In_translate_mode_an_arrow_moves_the_view_the_way_it_points()
    {
        var nav = Started<CameraOrbitalNavigation>(n => n.mNavMode = 1);
        var before = nav.mTargetPosition;
        for (var i = 0; i < 20; i++)
        {
            _world.Tick(null, Key.Up);
        }

        // Away from the camera, which stands south of the target with the default heading.
        Assert.True(nav.mTargetPosition.Z > before.Z + 1f);
        // The default heading of 180 looks straight along Z, so X must not change.
        Assert.Equal(before.X, nav.mTargetPosition.X, 2);
        Assert.True(nav.HasUserAction);
    }

    [Fact]
    public void Version_two_moves_the_target_by_a_tap_gliding_there_and_pausing_gps()
    {
        _world.Ground(top: 5f);
        var gps = Running(43.9856, 3.1978);
        // A service is present but stopped, so only the tap can move the target.
        gps.Status = LocationServiceStatus.Stopped;
        // The camera makes its own target in this test and hangs it under this object, which must
        // therefore exist before the camera starts.
        var rootMap = new SceneObject(_world.Engine, "RootMap");
        var nav = Started<CameraOrbitalNavigation_v2>(
            n =>
            {
                n.StartAngleX = 300f;
                n.StartDistance = 100f;
            },
            makeTarget: false);
        Assert.Same(rootMap, nav.mTarget!.Parent);
        Assert.Equal("UserTarget", nav.mTarget!.Name);
        Assert.True(nav.mTarget.ActiveSelf);
        var start = nav.mTarget.Transform.Position;

        // A tap a little above the screen's centre lands on the ground beyond the target.
        _world.Tick([Finger(640, 460, TouchPhase.Began)]);
        _world.Tick([Finger(640, 460, TouchPhase.Ended)]);
        _world.Tick();
        Assert.True(nav.HasUserAction);
        // The tap sets the goal at once, while the target object itself travels there over the
        // next frames.
        var goal = nav.mTargetPosition;
        Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(start.X, start.Z)) > 5f);

        var halfway = nav.mTarget.Transform.Position;
        Assert.NotEqual(new Vector2(goal.X, goal.Z), new Vector2(halfway.X, halfway.Z));
        var far = 0f;
        for (var i = 0; i < 300; i++)
        {
            _world.Tick();
            var p = nav.mTarget.Transform.Position;
            // Projects the way from the goal to the target onto the direction of travel: negative
            // before the goal, positive beyond it. With start 0 and goal 10, a target at 9 gives
            // −10 and one at 11 gives +10. The largest value over all frames therefore reveals any
            // overshoot.
            far = MathF.Max(far, Vector2.Dot(new Vector2(p.X - goal.X, p.Z - goal.Z), new Vector2(goal.X - start.X, goal.Z - start.Z)));
        }

        Assert.True(far <= 1e-3f, "the target went past its goal");
        Assert.Equal(goal.X, nav.mTarget.Transform.Position.X, 1);
        Assert.Equal(goal.Z, nav.mTarget.Transform.Position.Z, 1);
    }

    [Fact]
    public void Version_two_ignores_a_tap_on_nothing_and_a_long_press()
    {
        // There is no ground yet, so this first tap has nothing to hit.
        var nav = Started<CameraOrbitalNavigation_v2>(n => n.StartAngleX = 300f);
        _world.Tick([Finger(640, 460, TouchPhase.Began)]);
        _world.Tick([Finger(640, 460, TouchPhase.Ended)]);
        _world.Tick();
        Assert.False(nav.HasUserAction);

        // Ground is added before the second press, so that only its length can be the reason for
        // ignoring it.
        _world.Ground(top: 5f);
        _world.Tick([Finger(640, 460, TouchPhase.Began)]);
        // Forty frames held still are about two thirds of a second, too long for a tap.
        for (var i = 0; i < 40; i++)
        {
            _world.Tick([Finger(640, 460, TouchPhase.Stationary)]);
        }

        _world.Tick([Finger(640, 460, TouchPhase.Ended)]);
        _world.Tick();
        Assert.False(nav.HasUserAction);
    }

    [Fact]
    public void The_mode_buttons_tint_the_chosen_one_and_set_the_cameras_mode()
    {
        var nav = Started<CameraOrbitalNavigation>();
        // The component is not handed the camera; it has to find the one in the scene. Both
        // buttons must be assigned before a mode is set, because setting it tints them both.
        var modes = new SceneObject(_world.Engine, "Modes").AddComponent<SelectNavMode>();
        modes.mRotateButton = new SceneObject(_world.Engine, "Rotate").AddComponent<Balade.Platform.UI.Button>();
        modes.mTranslateButton = new SceneObject(_world.Engine, "Translate").AddComponent<Balade.Platform.UI.Button>();

        modes.setTranslateMode();
        Assert.Equal(1, nav.mNavMode);
        Assert.Equal(modes.mSelectColor, modes.mTranslateButton.Colors.NormalColor);
        Assert.Equal(modes.mUnSelectColor, modes.mRotateButton.Colors.NormalColor);

        modes.setRotateMode();
        Assert.Equal(0, nav.mNavMode);
        Assert.Equal(modes.mSelectColor, modes.mRotateButton.Colors.NormalColor);
    }

    /// <summary>
    /// Builds a camera and runs two frames, so that its start code and first update are over before
    /// a test records its "before" values. Settings go in through configure, since the start
    /// position and angles are read when the camera starts.
    /// </summary>
    private T Started<T>(Action<T>? configure = null, bool makeTarget = true)
        where T : OrbitalCamera, new()
    {
        var nav = _world.MapCamera(configure, makeTarget);
        _world.Tick();
        _world.Tick();
        return nav;
    }

    /// <summary>
    /// Registers a service that already runs and holds a fix at the given latitude and longitude.
    /// It is returned so that a test can change its status later.
    /// </summary>
    private ScriptedLocationService Running(double lat, double lon)
    {
        var gps = new ScriptedLocationService
        {
            Status = LocationServiceStatus.Running,
            LastFix = new LocationFix(lat, lon, 0, 1, 0),
        };
        _world.Engine.Services.Set<ILocationService>(gps);
        return gps;
    }

    /// <summary>
    /// Two fingers at equal distance from the screen's centre, so that only their spacing changes
    /// and not their midpoint. A distance of 200 puts them at x = 540 and 740; the last argument
    /// tells the second finger from the first.
    /// </summary>
    private static Touch[] Pinch(float distance, TouchPhase phase) =>
        [Finger(640 - (distance / 2), 360, phase), Finger(640 + (distance / 2), 360, phase, 1)];
}
