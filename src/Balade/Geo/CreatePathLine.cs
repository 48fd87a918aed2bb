using System.Globalization;
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Geo;

/// <summary>
/// The visit's route on the map: a textured ribbon through the path object's children (in sibling order; those
/// named "POI1", "POI2"… are the route's stops), the part already walked grey, the current leg green, the rest
/// white. The ribbon lies flat, facing a camera that looks straight down on it, and its width follows the main
/// camera's distance so that it reads the same at every zoom; the texture's length is sampled twice a second so
/// it does not crawl along the line during a zoom.
/// </summary>
public class CreatePathLine : Behaviour
{
    public const string LineName = "3DLine";
    public const string CameraName = "CameraPath";

    public static readonly Color Walked = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Leg = new(0f, 1f, 0f, 1f);

    public static CreatePathLine? mInstance;

    /// <summary>The picture drawn along the line; none gives a plain line.</summary>
    public Texture2D? mLineMat;
    public float mLineWidthFactor = 15f;
    public VectorLine? mLine;
    public Camera? mCameraRender;
    public float mLastDistance;
    public float mLastTimeDistanceUpdate;
    public float mTextureScale = 1f;

    public void GotoNextPOI(int pPOI_index)
    {
        if (mLine is null)
        {
            Engine.Log.Warning("CreatePathLine.GotoNextPOI: the line is not built yet.");
            return;
        }

        mLine.SetColor(Color.White);
        var current = GameObject.FindChild("POI" + pPOI_index.ToString(CultureInfo.InvariantCulture));
        if (current is not null && ReferenceEquals(current.Parent, GameObject))
        {
            var start = 0;
            var previous = GameObject.FindChild("POI" + (pPOI_index - 1).ToString(CultureInfo.InvariantCulture));
            if (previous is not null && ReferenceEquals(previous.Parent, GameObject))
            {
                mLine.SetColor(Walked, 0, previous.SiblingIndex);
                start = previous.SiblingIndex;
            }

            mLine.SetColor(Leg, start, current.SiblingIndex - 1);
        }

        mLine.Draw3D();
    }

    public void GotoNextPOI_Str(string pPOI_indexStr)
    {
        if (!int.TryParse(pPOI_indexStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            Engine.Log.Error($"CreatePathLine.GotoNextPOI_Str: '{pPOI_indexStr}' is not a whole number.");
            return;
        }

        GotoNextPOI(index);
    }

    /// <summary>The line's width in pixels and the width base, at <paramref name="distance"/> world units from the camera.</summary>
    public virtual (float Width, float Base) WidthAt(float distance, float poisScale)
    {
        var b = distance / 500f * poisScale;
        return (mLineWidthFactor * b, b);
    }

    protected override void Awake() => mInstance = this;

    protected override void Start()
    {
        var children = GameObject.Children;
        if (children.Count == 0)
        {
            Engine.Log.Error($"CreatePathLine.Start: the path '{Name}' has no points; no line is drawn.");
            return;
        }

        foreach (var renderer in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.Enabled = false;
        }

        var points = new List<Vector3>(children.Count);
        var centroid = Vector3.Zero;
        foreach (var child in children)
        {
            points.Add(child.Transform.Position);
            centroid += child.Transform.Position;
        }

        centroid /= children.Count;
        var parent = GameObject.Parent;
        if (mCameraRender is null)
        {
            var holder = new SceneObject(Engine, CameraName, parent);
            mCameraRender = holder.AddComponent<Camera>();
            mCameraRender.CullingMask = 0;
            mCameraRender.ClearFlags = CameraClearFlags.SolidColor;
            mCameraRender.Depth = float.MinValue;
        }

        mCameraRender.Transform.Position = centroid + new Vector3(0f, 100f, 0f);
        mCameraRender.Transform.LookAt(centroid, Vector3.UnitZ);

        // The picture repeats along the line, however it was loaded.
        if (mLineMat is not null)
        {
            mLineMat.Repeat = true;
        }

        var lineObject = new SceneObject(Engine, LineName, parent);
        mLine = lineObject.AddComponent<VectorLine>();
        mLine.SetPoints(points);
        mLine.Texture = mLineMat;
        mLine.Width = 2f;
        mLine.Camera = mCameraRender;
        mLine.SortingOrder = -5;
        mLine.Joins = LineJoin.Fill;
        mLine.ContinuousTexture = true;
        mLine.TextureScale = 6f;
        mLine.SetColor(Color.White);
        mLine.Draw3D();
    }

    protected override void Update() => Resize();

    /// <summary>The object the width's distance is measured from.</summary>
    protected virtual Vector3 DistanceOrigin() => Transform.Position;

    /// <summary>The frame's width and texture update, on its own so tests and benchmarks can drive it.</summary>
    internal void Resize()
    {
        if (mLine is null || CameraDistance.To(Engine, DistanceOrigin()) is not { } distance)
        {
            return;
        }

        var (w, b) = WidthAt(distance, CameraDistance.POIsScale(Engine));

        // A camera standing on the path gives no width: the texture scale would divide by zero.
        if (!(w > 0f) || !float.IsFinite(w))
        {
            return;
        }

        mLine.Width = w;
        mLine.Joins = LineJoin.Fill;
        mLine.ContinuousTexture = true;
        var now = (float)Engine.Time.Time;
        if (now - mLastTimeDistanceUpdate > 0.5f)
        {
            mLastDistance = b;
            mTextureScale = w * MathF.Min((3f * (distance / DistanceDivisor)) + 2f, 3f);
            mLastTimeDistanceUpdate = now;
        }

        mLine.TextureScale = mTextureScale / w;
        mLine.Draw3D();
    }

    /// <summary>The divisor of the distance in the width law (500, or 400 for the user-marker version).</summary>
    protected virtual float DistanceDivisor => 500f;
}
