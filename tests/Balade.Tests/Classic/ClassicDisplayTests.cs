/*
 * Builds cameras and canvases by hand, without any config.xml, and lets a frame run so that
 * VexCanvas places itself. WorldCanvas supplies the usual set-up: a 60 degree camera with a
 * world-space canvas at a given distance before it. The placement test compares the result with
 * the view's size at that distance; the editor test then checks that VexEditorMode changes the
 * same position and scale fields and shows or hides its two side canvases.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The canvas placed in front of its camera, and the editor layout switch.</summary>
[Collection(ClassicCollection.Name)]
public sealed class ClassicDisplayTests : IDisposable
{
    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (SceneObject Camera, VexCanvas Canvas) WorldCanvas(float distance)
    {
        var camera = new SceneObject(_scene.Engine, "Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // The canvas is a child of the camera, so its local Z is the distance from it. VexCanvas
        // goes on last, once the camera and render mode are set.
        var canvasObject = new SceneObject(_scene.Engine, "MainCanvas", camera);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        canvasObject.Transform.LocalPosition = new Vector3(0, 0, distance);
        return (camera, canvasObject.AddComponent<VexCanvas>());
    }

    [Theory]
    [InlineData(10f, 0f, 0f, 1f)]
    [InlineData(10f, 0.4f, 0.4f, 0.6f)]
    [InlineData(4f, 0.5f, 0.5f, 1f)]
    public void The_canvas_fills_the_camera_s_view_height_with_its_corner_where_asked(float z, float px, float py, float scale)
    {
        var (_, canvas) = WorldCanvas(z);
        canvas.mPosition = new Vector2(px, py);
        canvas.mCanvasScale = scale;

        _scene.Frame();

        // Half of the 60 degree view is 30 degrees, or pi/6: at distance 10 the view is about
        // 11.547 high.
        var h = 2 * MathF.Tan(MathF.PI / 6) * z;
        var rect = (RectTransform)canvas.Transform;
        // The canvas stays 1080 units high and is shrunk to fit: 11.547 / 1080 is about 0.0107 at
        // full scale.
        Assert.Equal(scale * h / 1080, rect.LocalScale.X, 5);
        // Positions are fractions of the view with 0.5 at its centre. At distance 10 the width is
        // about 20.53, so 0 gives -10.26 and 0.4 gives -2.05.
        Assert.Equal(h * (1920f / 1080f) * (px - 0.5f), rect.LocalPosition.X, 4);
        Assert.Equal(h * (py - 0.5f), rect.LocalPosition.Y, 4);
        Assert.Equal(z, rect.LocalPosition.Z);
        Assert.Equal(new Vector2(1920, 1080), rect.OffsetMax - rect.OffsetMin);
    }

    [Fact]
    public void A_canvas_without_a_camera_is_left_alone()
    {
        var o = new SceneObject(_scene.Engine, "Overlay");
        o.AddComponent<RectTransform>();
        // WorldCamera stays unset, so there is no view to measure and the scale set below must
        // survive.
        o.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<VexCanvas>();

        _scene.Frame();

        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
    }

    [Fact]
    public void The_editor_mode_switches_between_the_kiosk_layout_and_the_editing_layout()
    {
        var (_, canvas) = WorldCanvas(10);
        var editor = new SceneObject(_scene.Engine, "Editor").AddComponent<VexEditorMode>();
        var hierarchy = new SceneObject(_scene.Engine, "Hierarchy");
        var attributes = new SceneObject(_scene.Engine, "Attributes");
        editor.mMainCanvas = canvas.GetComponent<Canvas>();
        editor.mHierarchyCanvas = hierarchy.AddComponent<Canvas>();
        editor.mAttributesCanvas = attributes.AddComponent<Canvas>();
        editor.mEditorMode = true;

        // It switches once when it first runs: from editing to the kiosk layout.
        _scene.Frame();
        Assert.False(editor.mEditorMode);
        Assert.Equal(1f, canvas.mCanvasScale);
        Assert.Equal(Vector2.Zero, canvas.mPosition);
        Assert.False(hierarchy.ActiveSelf);
        Assert.False(attributes.ActiveSelf);

        editor.switchEditorMode();
        Assert.True(editor.mEditorMode);
        // A corner at 0.4 plus a size of 0.6 makes 1, so the reduced canvas ends at the edge of
        // the view.
        Assert.Equal(0.6f, canvas.mCanvasScale);
        Assert.Equal(new Vector2(0.4f, 0.4f), canvas.mPosition);
        Assert.True(hierarchy.ActiveSelf);
        Assert.True(attributes.ActiveSelf);
    }
}
