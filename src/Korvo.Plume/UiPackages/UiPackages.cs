using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>
/// The packages the toolkit knows, by name. A package is a JSON description plus PNG art beside it, added
/// from the build resources by path or through a loader that is asked for each file.
/// Items are named by URLs "plume://package/item".
/// </summary>
public static class UiPackages
{
    public const string UrlScheme = "plume://";

    private static readonly ConcurrentDictionary<string, UiLibrary> ByName = new(StringComparer.Ordinal);

    public static IEnumerable<UiLibrary> All => ByName.Values;

    /// <summary>Adds the package whose description lies at <paramref name="path"/> in the build resources.</summary>
    public static UiLibrary AddFromResources(string path) => Add(path, LoadFromResources);

    /// <summary>
    /// Adds a package, asking <paramref name="loader"/> for the description (path + ".json") and then for each
    /// art file (its folder + file + ".png"). A package whose name is known already is returned as it is.
    /// </summary>
    public static UiLibrary Add(string path, UiResourceLoader loader) => Join(Read(path, loader).Package);

    /// <summary>
    /// <see cref="AddFromResources"/> for several packages: read, checked and decoded (their art too) by the
    /// world's background work, on a worker in the window; then their art goes up to the GPU ahead of its
    /// first draw, and they join the toolkit in their order on the main thread. A package that cannot be
    /// read faults the task and none of them joins.
    /// </summary>
    public static async Task<UiLibrary[]> AddFromResourcesAsync(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var read = await World.Current.Background.Run(() => paths.Select(p => Read(p, LoadFromResources)).ToArray());
        var art = read.SelectMany(r => r.Art).ToArray();

        // Each sheet decodes on a worker of its own (the big ones are most of the start's reading) and is
        // queued for the GPU as soon as it is ready.
        await Task.WhenAll(art.Select(PrepareAndUpload));
        return Array.ConvertAll(read, r => Join(r.Package));
    }

    private static async Task PrepareAndUpload(Texture texture)
    {
        await World.Current.Background.Run(() =>
        {
            texture.Prepare();
            return texture;
        });
        await texture.UploadAsync();
    }

    // Known already, or made whole but not yet added, with its art: nothing here needs the main thread.
    private static (UiLibrary Package, Texture[] Art) Read(string path, UiResourceLoader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(loader);
        var described = loader(path, ".json", typeof(TextResource), out var descRelease);
        var json = described switch
        {
            null => throw new UiLibraryException($"UI package '{path}': its description could not be loaded."),
            TextResource t => t.Text,
            string s => s,
            byte[] b => Encoding.UTF8.GetString(b),
            _ => throw new UiLibraryException($"UI package '{path}': the description came as {described.GetType().Name}, not text."),
        };

        UiLibraryFile file;
        try
        {
            file = JsonSerializer.Deserialize<UiLibraryFile>(json, UiLibraryFile.Options)
                ?? throw new UiLibraryException($"UI package '{path}': the description is empty.");
        }
        catch (JsonException e)
        {
            throw new UiLibraryException($"UI package '{path}': the description is not valid ({e.Message}).", e);
        }

        if (file.Format != 1)
            throw new UiLibraryException($"UI package '{path}': format {file.Format} is not supported (1 is).");
        var name = string.IsNullOrEmpty(file.Name) ? Path.GetFileName(path) : file.Name;
        if (ByName.TryGetValue(name, out var known))
            return (known, []);

        var package = new UiLibrary(name, path);
        if (descRelease != UiAssetRelease.None)
            package.Keep(described, descRelease);
        var folder = Path.GetDirectoryName(path)?.Replace('\\', '/') ?? string.Empty;
        var atlases = LoadAtlases(package, file, folder, loader);
        foreach (var image in file.Images)
            package.AddImage(MakeImage(package, image, atlases), image.Id);
        foreach (var component in file.Components)
        {
            if (string.IsNullOrEmpty(component.Id) || package.HasItem(component.Id))
                throw new UiLibraryException($"UI package '{name}': component id '{component.Id}' is empty or used twice.");
            package.AddComponent(component);
        }

        return (package, atlases.Values.OfType<Texture>().ToArray());
    }

    private static UiLibrary Join(UiLibrary package) => ByName.GetOrAdd(package.Name, package);

    public static UiLibrary? Get(string name) => ByName.TryGetValue(name, out var p) ? p : null;

    /// <summary>Forgets a package and releases the assets its loader gave up.</summary>
    public static bool Remove(string name)
    {
        if (!ByName.TryRemove(name, out var p))
            return false;
        p.Release();
        return true;
    }

    public static void RemoveAll()
    {
        foreach (var name in ByName.Keys.ToArray())
            Remove(name);
    }

    public static string UrlOf(string packageName, string itemId) => UrlScheme + packageName + "/" + itemId;

    /// <summary>A new instance of a component.</summary>
    public static UiComponent Create(string packageName, string componentId) =>
        Require(packageName).Create(componentId);

    public static UiComponent CreateFromUrl(string url)
    {
        var (package, item) = ParseUrl(url);
        return Create(package, item);
    }

    /// <summary>The image an URL names; a bare id is looked up in <paramref name="context"/>.</summary>
    public static UiImageSource Image(string urlOrId, UiLibrary? context = null)
    {
        if (!urlOrId.StartsWith(UrlScheme, StringComparison.Ordinal))
            return (context ?? throw new UiLibraryException($"Image '{urlOrId}' is not an URL {UrlScheme}package/item.")).Image(urlOrId);
        var (package, item) = ParseUrl(urlOrId);
        return Require(package).Image(item);
    }

    public static (string Package, string Item) ParseUrl(string url)
    {
        if (url is null || !url.StartsWith(UrlScheme, StringComparison.Ordinal))
            throw new UiLibraryException($"'{url}' is not an item URL {UrlScheme}package/item.");
        var rest = url[UrlScheme.Length..];
        var slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1)
            throw new UiLibraryException($"'{url}' is not an item URL {UrlScheme}package/item.");
        return (rest[..slash], rest[(slash + 1)..]);
    }

    internal static UiLibrary Require(string name) =>
        Get(name) ?? throw new UiLibraryException($"UI package '{name}' has not been added.");

    private static object? LoadFromResources(string name, string extension, Type type, out UiAssetRelease release)
    {
        release = UiAssetRelease.None;
        return type == typeof(Texture) ? BuildResources.Load<Texture>(name) : BuildResources.Load<TextResource>(name);
    }

    private static Dictionary<string, Texture?> LoadAtlases(UiLibrary package, UiLibraryFile file, string folder, UiResourceLoader loader)
    {
        var atlases = new Dictionary<string, Texture?>(StringComparer.Ordinal);
        foreach (var atlas in file.Atlases)
        {
            if (string.IsNullOrEmpty(atlas.Id) || atlases.ContainsKey(atlas.Id))
                throw new UiLibraryException($"UI package '{package.Name}': atlas id '{atlas.Id}' is empty or used twice.");
            if (atlas.File.Length == 0 || atlas.File.Contains('/') || atlas.File.Contains('\\') || atlas.File.Contains(':') || atlas.File.StartsWith('.'))
                throw new UiLibraryException($"UI package '{package.Name}': art file '{atlas.File}' must be a plain name beside the description.");
            var name = folder.Length == 0 ? atlas.File : folder + "/" + atlas.File;
            var loaded = loader(name, ".png", typeof(Texture), out var release);
            Texture? texture;
            try
            {
                texture = loaded switch
                {
                    null => null,
                    Texture t => t,
                    byte[] png => Texture.FromEncoded(name, png),
                    TextResource r => Texture.FromEncoded(name, r.Bytes),
                    _ => throw new UiLibraryException($"UI package '{package.Name}': art '{name}' came as {loaded.GetType().Name}, not an image."),
                };
            }
            catch (InvalidDataException e)
            {
                throw new UiLibraryException($"UI package '{package.Name}': art '{name}' is not a PNG image.", e);
            }

            if (texture is null)
                EngineLog.Warning($"UI package '{package.Name}': art '{name}' could not be loaded; its images draw nothing.");
            else if (release != UiAssetRelease.None)
                package.Keep(loaded!, release);
            atlases.Add(atlas.Id, texture);
        }

        return atlases;
    }

    private static UiImageSource MakeImage(UiLibrary package, ImageEntry image, Dictionary<string, Texture?> atlases)
    {
        if (string.IsNullOrEmpty(image.Id) || package.HasItem(image.Id))
            throw new UiLibraryException($"UI package '{package.Name}': image id '{image.Id}' is empty or used twice.");
        if (!atlases.TryGetValue(image.Atlas, out var texture))
            throw new UiLibraryException($"UI package '{package.Name}': image '{image.Id}' names unknown atlas '{image.Atlas}'.");
        RectF rect;
        if (image.Rect is { } r)
        {
            if (r.Length != 4 || r[2] <= 0 || r[3] <= 0)
                throw new UiLibraryException($"UI package '{package.Name}': image '{image.Id}' needs a rect [x, y, width, height] with a positive size.");
            rect = new RectF(r[0], r[1], r[2], r[3]);
            if (texture is not null && (r[0] < 0 || r[1] < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height))
                throw new UiLibraryException($"UI package '{package.Name}': image '{image.Id}' lies outside its atlas of {texture.Width}x{texture.Height}.");
        }
        else
        {
            rect = texture is null ? default : new RectF(0, 0, texture.Width, texture.Height);
        }

        Insets? slice = null;
        if (image.Slice is { } s)
        {
            if (s.Length != 4 || s.Any(v => v < 0) || s[0] + s[2] > rect.Width || s[1] + s[3] > rect.Height)
                throw new UiLibraryException($"UI package '{package.Name}': image '{image.Id}' has nine-slice borders that do not fit it.");
            slice = new Insets(s[0], s[1], s[2], s[3]);
        }

        return new UiImageSource(UrlOf(package.Name, image.Id), texture, rect, slice);
    }
}
