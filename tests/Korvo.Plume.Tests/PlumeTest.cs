using System.Buffers.Binary;
using System.Text;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Plume.Tests;

/// <summary>A headless world with no packages and default toolkit settings; packages come from in-memory files.</summary>
public abstract class PlumeTest : EngineTest
{
    protected PlumeTest()
    {
        UiPackages.RemoveAll();
        UiSettings.RaiseWindowOnClick = true;
        UiSettings.ButtonClickSound = null;
        UiSettings.SoundVolume = 1;
        UiSettings.WindowModalWaiting = null;
        UiSettings.ModalLayerColor = new Rgba(0, 0, 0, 102);
    }

    /// <summary>Files a loader serves: path without extension + extension, to content.</summary>
    protected Dictionary<string, object> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Every (name, extension, type) the loader was asked for, in order.</summary>
    protected List<(string Name, string Extension, Type Type)> Asked { get; } = [];

    protected static UiRoot Ui => UiRoot.Inst;

    protected object? Load(string name, string extension, Type type, out UiAssetRelease release)
    {
        Asked.Add((name, extension, type));
        release = UiAssetRelease.Unload;
        return Files.TryGetValue(name + extension, out var file) ? file : null;
    }

    /// <summary>Adds a package with one 64x64 atlas and the given components (a JSON array).</summary>
    protected UiLibrary AddPackage(string name, string componentsJson, string imagesJson = "[]")
    {
        Files[$"ui/{name}.json"] = Encoding.UTF8.GetBytes(
            $$"""{ "format": 1, "name": "{{name}}", "atlases": [{ "id": "a", "file": "{{name}}_a" }], "images": {{imagesJson}}, "components": {{componentsJson}} }""");
        Files[$"ui/{name}_a.png"] = Png(64, 64);
        return UiPackages.Add($"ui/{name}", Load);
    }

    /// <summary>A PNG header of the given size: enough for the engine, which leaves decoding to the window.</summary>
    protected static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        return png;
    }

    /// <summary>A window around a component, shown.</summary>
    protected static UiWindow ShowWindow(UiComponent content, bool modal, float x = 0, float y = 0)
    {
        var w = new UiWindow { Content = content, IsModal = modal, Name = content.Name };
        w.Show();
        w.SetPosition(x, y);
        return w;
    }

    /// <summary>A plain button of the given size with a graph background.</summary>
    protected static UiButton Button(string name, float w = 200, float h = 100)
    {
        var b = new UiButton { Name = name };
        b.SetSize(w, h);
        var bg = new UiGraph { Name = "bg", Color = Rgba.White };
        bg.SetSize(w, h);
        b.AddChild(bg);
        return b;
    }

    protected static UiComponent Panel(string name, float w, float h, params UiObject[] children)
    {
        var c = new UiComponent { Name = name };
        c.SetSize(w, h);
        var bg = new UiGraph { Name = "bg", Color = new Rgba(200, 200, 200) };
        bg.SetSize(w, h);
        c.AddChild(bg);
        foreach (var child in children)
            c.AddChild(child);
        return c;
    }
}
