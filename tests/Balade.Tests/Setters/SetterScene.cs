using System.Buffers.Binary;
using System.Xml;
using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Geo;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

/// <summary>
/// A headless scene for the setters: a manual clock, a captured log, a silent sound device, built-in
/// resources in a temporary folder, the resource manager, and Root/MainCanvas with the application
/// manager on Root/App (its start-up waits for a package that never comes: no downloader runs).
/// </summary>
internal sealed class SetterScene : AppScene
{
    public SetterScene()
    {
        WithAppServices().WithTestComponents().WithData().WithBuiltin()
            .WithResources().WithoutDownloader().WithRoot().WithManager().WithFrame();
    }

    public string Builtin => BuiltinRoot;

    public SceneObject Create(string name, SceneObject? parent = null, bool active = true) => new(Engine, name, parent ?? MainCanvas, active);

    /// <summary>A UI object (with a rectangle transform) under the parent, the main canvas by default.</summary>
    public SceneObject CreateUi(string name, SceneObject? parent = null, bool active = true)
    {
        var o = Create(name, parent, active);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>Runs frames until the condition holds (asset loads finish on workers); fails after many.</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 2000; i++)
        {
            if (condition())
            {
                return;
            }

            Frame();
            Thread.Sleep(2);
        }

        Assert.Fail("never happened: " + what + "; log: " + string.Join(" | ", Captured.Entries.Select(e => e.Message)));
    }

    /// <summary>Writes a built-in PNG picture of that size at the resource path.</summary>
    public void AddPicture(string resourcePath, int width, int height) =>
        AddFile(resourcePath + ".png", Png(width, height));

    /// <summary>Writes a built-in silent WAV recording of that length at the resource path.</summary>
    public void AddRecording(string resourcePath, double seconds) =>
        AddFile(resourcePath + ".wav", Wav((int)(8000 * seconds)));

    public void AddFile(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(Builtin, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Sets the application document.</summary>
    public XmlDocument Document(string xml)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.AppendChild(doc.ImportNode(Xml(xml), true));
        Manager.mDocXML = doc;
        return doc;
    }

    public static XmlElement Xml(string text) => Core.CoreTestScene.Xml(text);

    private static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 200;
            rgba[i + 3] = 255;
        }

        return PngEncoder.Encode(width, height, rgba);
    }

    /// <summary>8 kHz, mono, 8-bit PCM.</summary>
    private static byte[] Wav(int samples)
    {
        var bytes = new byte[44 + samples];
        void Tag(int at, string t) => System.Text.Encoding.ASCII.GetBytes(t).CopyTo(bytes, at);
        Tag(0, "RIFF");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 8);
        Tag(36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)samples);
        Array.Fill(bytes, (byte)128, 44, samples);
        return bytes;
    }
}
