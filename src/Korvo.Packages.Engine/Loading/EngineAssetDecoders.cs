using System.Text;
using Korvo.Engine;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Loading;

/// <summary>Decoders that turn stored assets into the engine's types: text resources, textures, scenes and object templates.</summary>
internal static class EngineAssetDecoders
{
    public static void Register()
    {
        AssetDecoders.Register(d => d.Kind is AssetTypes.Text or AssetTypes.Bytes ? new TextResource(d.Location, d.Bytes) : null);
        AssetDecoders.Register(d => d.Kind == AssetTypes.Image ? Texture.FromEncoded(d.Location, d.Bytes) : null);
        AssetDecoders.Register(d => d.Kind == AssetTypes.Scene ? SceneData.Parse(Encoding.UTF8.GetString(d.Bytes), SceneName(d.Location)) : null);
        AssetDecoders.Register(d => d.Kind == AssetTypes.Text ? ObjectTemplate.Parse(Encoding.UTF8.GetString(d.Bytes), d.Location) : null);
    }

    /// <summary>A scene is named after its file.</summary>
    public static string SceneName(string location) => Path.GetFileNameWithoutExtension(location);
}
