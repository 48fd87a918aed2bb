using System.Numerics;
using System.Xml;
using Balade.Geo;
using Balade.Map;
using Balade.Platform;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Platform.World;
using Balade.Platform.Xml;
using Balade.Tests.Geo;
using Balade.Tests.Scenes;

namespace Balade.Tests.Map;

/// <summary>
/// The start scene with a map in it, built by hand so that each test sees its parts: the terrain reference of
/// the park's centre, a flat ground box (or the park's terrain), the main camera with the first map camera,
/// the map object "Map" under Root with <see cref="Manage3DMap"/>, <see cref="MapPointer"/> and
/// <see cref="MapLabels"/>, and the app's own built-in POI templates. Frames are 1/60 s.
/// </summary>
internal sealed class MapTestScene : AppScene
{
    public const string ParkCentre = "<x>43.9856</x><y>3.1978</y>";

    public MapTestScene(bool parkTerrain = false, bool secondCamera = false, float groundTop = 90f)
    {
        WithStep(1.0 / 60.0).WithAppServices().WithBuiltin(useProgramResources: true).WithResources().WithoutDownloader().WithRoot();
        WithManager(underRoot: false, active: false);
        // A location service that has not started: the visitor's position is the test's to give.
        Engine.Services.Set<ILocationService>(Location);
        var holder = NewObject("GPSManager", active: false);
        var reference = holder.AddComponent<VexTerrainParams>();
        reference.mTerrainCenterLatLon = new Vector2(43.9856f, 3.1978f);
        holder.SetActive(true);
        Reference = reference;
        Map = NewObject("Map", Root);
        if (parkTerrain)
        {
            NewObject("Terrain", Map).AddComponent<ParkTerrain>();
        }
        else
        {
            var ground = NewObject("Ground", Map);
            ground.Transform.Position = new Vector3(0, groundTop - 0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        }

        var camera = NewObject("MainCamera");
        camera.Tag = Platform.World.Camera.MainCameraTag;
        camera.AddComponent<Platform.World.Camera>().FieldOfView = 60f;
        if (secondCamera)
        {
            camera.AddComponent<CameraOrbitalNavigation_v2>();
        }
        else
        {
            Camera = camera.AddComponent<CameraOrbitalNavigation>();
        }

        MainCamera = camera.GetComponent<Platform.World.Camera>()!;
        Builder = Map.AddComponent<Manage3DMap>();
        Pointer = Map.AddComponent<MapPointer>();
        Pointer.mMap = Builder;
        var ring = NewObject("FocusRing", MainCanvas, active: false);
        Pointer.mFocusRing = ring.AddComponent<Platform.UI.RectTransform>();
        Labels = Map.AddComponent<MapLabels>();
        Labels.mMap = Builder;
        Labels.mPointer = Pointer;
    }

    public VexTerrainParams Reference { get; }

    public ScriptedLocationService Location { get; } = new() { Status = LocationServiceStatus.Stopped };

    public SceneObject Map { get; }

    public Manage3DMap Builder { get; }

    public MapPointer Pointer { get; }

    public MapLabels Labels { get; }

    public CameraOrbitalNavigation? Camera { get; }

    public Platform.World.Camera MainCamera { get; }

    /// <summary>A map layer element around <paramref name="pois"/>, in a document that also holds <paramref name="layers"/>.</summary>
    public XmlElement Layer(string pois, string layers = "")
    {
        WithDocument($"<application><layer id=\"Carte\" type=\"3DLayer\">{pois}</layer>{layers}</application>");
        return (XmlElement)Manager.mDocXML!.SelectSingleNode("application/layer[@id='Carte']")!;
    }

    /// <summary>One POI element: its kind, id, position (latitude, longitude) and French and English titles.</summary>
    public static string Poi(string kind, string id, double lat, double lon, string? fr = null, string? en = null, string extra = "", string attributes = "")
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var title = fr is null ? string.Empty : $"<text id=\"title\"><fr>{fr}</fr><en>{en ?? fr}</en></text>";
        return $"<{kind} id=\"{id}\"{attributes}><vector2 param=\"position\"><x>{lat.ToString(c)}</x><y>{lon.ToString(c)}</y></vector2>{title}{extra}</{kind}>";
    }

    /// <summary>A page layer "POI" + id on the main canvas.</summary>
    public static string Page(string id) => $"<layer id=\"POI{id}\" type=\"SimpleUILayer\" prefab=\"Prefabs/UI/ModalCard\"/>";

    public VexPOIOnMap Marker(string id) => Builder.Markers.Single(m => m.mPOIName == id);

    /// <summary>The world point of a geographic position, at height 0.</summary>
    public Vector3 World(float lat, float lon) => Reference.LambertToWorld(VexCartoTools.getL93FromLatLon(lat, lon));

    /// <summary>A tap as the window gives it, the mouse's left button and finger 0 together: down one frame, up the next.</summary>
    public void Tap(Vector2 screen)
    {
        Frame(i =>
        {
            i.SetMousePosition(screen);
            i.SetMouseButton(Platform.Input.MouseButton.Left, true);
            i.SetTouches([new Platform.Input.Touch(0, screen, Vector2.Zero, Platform.Input.TouchPhase.Began)]);
        });
        Frame(i =>
        {
            i.SetMouseButton(Platform.Input.MouseButton.Left, false);
            i.SetTouches([new Platform.Input.Touch(0, screen, Vector2.Zero, Platform.Input.TouchPhase.Ended)]);
        });
        Frame(i => i.SetTouches([]));
    }

    public void Key(Platform.Input.Key key, bool shift = false)
    {
        Frame(i =>
        {
            if (shift)
            {
                i.SetKey(Platform.Input.Key.LeftShift, true);
            }

            i.SetKey(key, true);
        });
        Frame(i =>
        {
            i.SetKey(key, false);
            i.SetKey(Platform.Input.Key.LeftShift, false);
        });
    }

    /// <summary>The screen rectangle of a marker's icon, or of its banner.</summary>
    public Rect IconRect(VexPOIOnMap marker) => ScreenRect(marker.mEtiquette!.GameObject);

    public Rect BannerRect(VexPOIOnMap marker) => ScreenRect(marker.mEtiquette!.mBandeau!);

    private Rect ScreenRect(SceneObject part)
    {
        Assert.True(MarkerScreen.TryRect(MainCamera, part, out var rect), part.Name + " is not on screen");
        return rect;
    }
}
