/*
 * Follows markers from initLayer through the frames that place them, and checks where they stand,
 * how they are sized and what opens their banners. Tests run frames before they read a marker,
 * because its position, size and drawing order are set as frames pass. A banner opens in two ways:
 * the camera's target comes near, or its label is clicked, which also opens the page after a
 * delay. The visitor's location moves that same camera target.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Map;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Tests.Map;

/// <summary>Where markers stand, how they face and grow, and how the camera's target and clicks open them.</summary>
public sealed class VexPOIOnMapTests
{
    private static readonly string Kinds =
        MapTestScene.Poi("poi", "maison", 43.98534, 3.1978, "Maison")
        + MapTestScene.Poi("poi_annexe", "parking", 43.98368, 3.19856, "Parking")
        + MapTestScene.Poi("poi_view", "meandre", 43.9854, 3.19283, "Méandre")
        + MapTestScene.Poi("poi_indicatif", "gorges", 43.99257, 3.20532, "Gorges");

    [Fact]
    public void Each_kind_stands_on_the_park_terrain_at_its_geographic_position_facing_the_screen()
    {
        using var scene = new MapTestScene(parkTerrain: true);
        scene.Builder.initLayer(scene.Layer(Kinds));
        scene.Frames(3);

        var terrain = scene.Map.FindChild("Terrain")!.GetComponent<ParkTerrain>()!;
        foreach (var marker in scene.Builder.Markers)
        {
            var lambert = VexCartoTools.getL93FromLatLon(marker.mPosition_Lambert_WGS.Z, marker.mPosition_Lambert_WGS.W);
            var expected = scene.Reference.LambertToWorld(lambert);
            var ground = terrain.GameObject.GetComponent<TerrainCollider>()!;
            // The expected height comes from a ray cast straight down on the terrain's collider
            // alone, so that no other collider in the scene can change it.
            Assert.True(ground.Raycast(new Ray(new Vector3(expected.X, 1000f, expected.Z), -Vector3.UnitY), out var hit), marker.mPOIName);
            var p = marker.Transform.Position;
            Assert.Equal(expected.X, p.X, 3);
            Assert.Equal(expected.Z, p.Z, 3);
            Assert.Equal(hit.Point.Y, p.Y, 3);
            // The marker copies the camera's rotation, so it lies parallel to the screen; it is
            // not turned towards the camera's position.
            Assert.Equal(scene.MainCamera.Transform.Rotation, marker.Transform.Rotation);
        }

        // The park's house: 940 m high on the causse (docs/terrain.md), 10 m a world unit.
        Assert.Equal(94f, scene.Marker("maison").Transform.Position.Y, 0);
    }

    [Fact]
    public void A_marker_with_colliders_of_its_own_stays_on_the_ground_and_one_off_the_terrain_stands_at_its_elevation()
    {
        using var scene = new MapTestScene(groundTop: 90f);
        scene.Builder.initLayer(scene.Layer(MapTestScene.Poi("poi", "a", 43.9856, 3.1978, "A") + MapTestScene.Poi("poi", "off", 44.2, 3.1978, "Loin")));
        var marker = scene.Marker("a");
        // No frame has run yet, so mEtiquette may still be null, and the template's first child is
        // used in its place.
        var ball = scene.NewObject("Ball", marker.mEtiquette?.GameObject ?? marker.GameObject.GetChild(0));
        ball.AddComponent<SphereCollider>().Radius = 2f;
        // If a marker took its own ball for the ground it would rise again at each placement;
        // thirty frames give such a climb time to show.
        scene.Frames(30);

        Assert.Equal(90f, marker.Transform.Position.Y, 3);
        // Latitude 44.2 is about 24 km north of the centre, some 2400 world units, while the flat
        // ground ends at 1000. No ground lies below this marker, so its height does not come from
        // a ray.
        Assert.Equal(101.4f, scene.Marker("off").Transform.Position.Y, 3);
    }

    [Fact]
    public void Size_and_drawing_order_follow_the_camera_distance()
    {
        using var scene = new MapTestScene();
        scene.Builder.initLayer(scene.Layer(Kinds));
        scene.Frames(2);

        foreach (var marker in scene.Builder.Markers)
        {
            // Dividing by 500 gives the d that both laws expect. The flag passed to Size is true
            // for annex, view and indicative markers alike, so three of the four follow the law
            // that shrinks with distance.
            var d = Vector3.Distance(marker.Transform.Position, scene.MainCamera.Transform.Position) / 500f;
            var open = marker.mEtiquette!.isOpened();
            Assert.Equal(POILaws.Size(d, 5f, marker.mIsPOIAnnexe), marker.Transform.LocalScale.X, 3);
            Assert.Equal(POILaws.SortingOrder(d, open), marker.mCanvas!.SortingOrder);
        }
    }

    [Fact]
    public void With_the_second_map_camera_the_markers_skip_the_approach_and_log_nothing()
    {
        // In this mode scene.Camera is null, as the main camera carries CameraOrbitalNavigation_v2
        // instead.
        using var scene = new MapTestScene(secondCamera: true);
        scene.Builder.initLayer(scene.Layer(Kinds));
        scene.Frames(20);

        Assert.Empty(scene.Captured.Errors);
        Assert.All(scene.Builder.Markers, m => Assert.False(m.mHasOpenedPointByTargetPosition));
    }

    [Fact]
    public void The_target_opens_a_banner_once_per_approach()
    {
        using var scene = new MapTestScene();
        scene.Builder.initLayer(scene.Layer(Kinds));
        scene.Frames(2);
        var parking = scene.Marker("parking");
        var camera = scene.Camera!;
        Assert.False(parking.mEtiquette!.isOpened());

        // Offsets are measured from the parking marker, and two frames let the marker see the new
        // target before anything is asserted.
        void MoveTarget(Vector3 offset)
        {
            var p = parking.Transform.Position + offset;
            camera.setTargetPos(p);
            scene.Frames(2);
        }

        MoveTarget(new Vector3(0.5f, 0, 0));
        Assert.True(parking.mEtiquette.isOpened());
        // This flag, not the state of the banner, decides whether an approach may open it. It
        // survives closePoint and the move to 3 units, and is cleared only when the target goes
        // beyond 4.
        Assert.True(parking.mHasOpenedPointByTargetPosition);

        // Closed by hand, with the target 3 units away: it does not open again.
        parking.mEtiquette.closePoint();
        MoveTarget(new Vector3(3f, 0, 0));
        MoveTarget(new Vector3(0.5f, 0, 0));
        Assert.False(parking.mEtiquette.isOpened());

        // Beyond 4 units and back within the opening distance: it opens again.
        MoveTarget(new Vector3(6f, 0, 0));
        Assert.False(parking.mHasOpenedPointByTargetPosition);
        MoveTarget(new Vector3(0.5f, 0, 0));
        Assert.True(parking.mEtiquette.isOpened());
    }

    [Fact]
    public void The_visitor_marker_follows_the_location()
    {
        using var scene = new MapTestScene();
        scene.Builder.initLayer(scene.Layer(Kinds));
        // The scene starts with the service stopped, so both the status and a fix must be given
        // before the marker can follow.
        scene.Location.Status = LocationServiceStatus.Running;
        scene.Location.LastFix = new LocationFix(43.9870, 3.1978, 0, 1, 0);
        scene.Frames(3);
        var at = scene.World(43.9870f, 3.1978f);
        var target = scene.Camera!.mTarget!;
        Assert.True(target.ActiveInHierarchy);
        // World gives a point at height 0, so only X and Z can be compared.
        Assert.Equal(at.X, target.Transform.Position.X, 2);
        Assert.Equal(at.Z, target.Transform.Position.Z, 2);

        // A second fix, changed in both latitude and longitude, shows that the target is moved
        // again and not just placed once.
        scene.Location.LastFix = new LocationFix(43.9856, 3.1990, 0, 1, 0);
        scene.Frames(3);
        at = scene.World(43.9856f, 3.1990f);
        Assert.Equal(at.X, target.Transform.Position.X, 2);
        Assert.Equal(at.Z, target.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_label_click_opens_its_banner_closes_the_others_and_opens_the_page_a_second_later_once()
    {
        using var scene = new MapTestScene();
        scene.Builder.initLayer(scene.Layer(Kinds + MapTestScene.Poi("poi_annexe", "source", 43.99, 3.18, "Source"), MapTestScene.Page("parking")));
        scene.Frames(2);
        var parking = scene.Marker("parking").mEtiquette!;
        var source = scene.Marker("source").mEtiquette!;
        var house = scene.Marker("maison").mEtiquette!;

        // The source is opened first so that the click on the parking has a banner to close. The
        // house is a main POI whose mStayOpen is set, which exempts it.
        source.click();
        Assert.True(source.isOpened());
        parking.click();
        Assert.True(parking.isOpened());
        Assert.False(source.isOpened());
        Assert.True(house.isOpened());
        Assert.True(house.mStayOpen);

        scene.Frame(0.5);
        // The first step stops at 0.5 s, short of the delay; this one brings the total to 1.1 s
        // and lets the page open.
        scene.Frame(0.6);
        Assert.Contains("onClick (False): parking", scene.Captured.Infos);
        Assert.Contains("createLayerFromXPath: application/layer[@id='POIparking']", scene.Captured.Infos);

        // A second click on an open banner closes it; the page of a marker opens once for two clicks 0.5 s apart.
        parking.click();
        Assert.False(parking.isOpened());
        var marker = scene.Marker("maison");
        scene.Frame(1.5);
        marker.onClick();
        scene.Frame(0.5);
        // Half a second after the click before it, this one is refused: a single line is logged
        // for the house.
        marker.onClick();
        Assert.Single(scene.Captured.Infos, l => l == "onClick (True): maison");
    }
}
