using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Korvo.Engine;

/// <summary>
/// Loads hot-update code from in-memory images, and checks and records supplementary metadata.
/// On .NET every assembly is compiled just in time, so supplementary metadata fills no gap:
/// it is validated and recorded, never pretended.
/// </summary>
public static class HotCodeRuntime
{
    /// <summary>Bytes of cipher padding an image may carry after its end.</summary>
    public const int MaxTrailingBytes = 16;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Guid> Metadata = new(StringComparer.OrdinalIgnoreCase);
    private static int _contexts;

    /// <summary>
    /// Loads an assembly image, optionally followed by up to 16 padding bytes, into a collectible
    /// load context of its own. A bad image raises <see cref="BadImageFormatException"/> with the reason.
    /// </summary>
    public static Assembly LoadAssembly(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var length = ImageLength(bytes);
        var context = new HotCodeLoadContext("HotCode#" + Interlocked.Increment(ref _contexts));
        try
        {
            using var image = new MemoryStream(bytes, 0, length, writable: false);
            return context.LoadFromStream(image);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            context.Unload();
            throw new BadImageFormatException($"HotCodeRuntime: the loader refused the image: {e.Message}", e);
        }
    }

    /// <summary>
    /// Starts unloading the module's context, which goes once nothing refers to it; the caller has ended
    /// the module's work first. The returned task ends when the framework's caches have forgotten the
    /// module's types (on a worker: the frame that swaps modules should not pay for it) and gives a weak
    /// reference to the context: from then on a few collections take it.
    /// </summary>
    public static Task<WeakReference> Unload(Assembly module)
    {
        var context = ContextOf(module);
        context.Unload();
        var gone = new WeakReference(context);
        return Task.Run(() =>
        {
            ForgetCachedTypes();
            return gone;
        });
    }

    // Framework caches (serializer metadata, emitted accessors, reflection caches) would keep the module's
    // types and so its context alive. They are emptied through the handlers the framework declares for
    // code that changes while it runs.
    // Asked anew each time: a framework assembly loaded since may bring a cache of its own.
    private static void ForgetCachedTypes()
    {
        var clears = AssemblyLoadContext.Default.Assemblies
            .SelectMany(a => a.GetCustomAttributes<MetadataUpdateHandlerAttribute>())
            .Select(h => h.HandlerType.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Type[])]))
            .OfType<MethodInfo>();
        foreach (var clear in clears)
            clear.Invoke(null, [null]);
    }

    private static HotCodeLoadContext ContextOf(Assembly module) =>
        AssemblyLoadContext.GetLoadContext(module) as HotCodeLoadContext
        ?? throw new ArgumentException($"'{module.GetName().Name}' was not loaded as hot code", nameof(module));

    /// <summary>
    /// Validates <paramref name="bytes"/> as an assembly's metadata and records it by assembly name.
    /// </summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[] bytes, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Consistent or MetadataMode.Superset))
            return MetadataLoadResult.UnknownMode;
        if (!TryReadIdentity(bytes, out var name, out var mvid))
            return MetadataLoadResult.BadImage;
        lock (Gate)
        {
            if (Metadata.ContainsKey(name.Name!))
                return MetadataLoadResult.AlreadyLoaded;
            if (mode == MetadataMode.Consistent && (mvid == Guid.Empty || HostModuleVersion(name) != mvid))
                return MetadataLoadResult.NotConsistent;
            Metadata.Add(name.Name!, mvid);
            return MetadataLoadResult.Success;
        }
    }

    /// <summary>Whether metadata of the named assembly has been recorded.</summary>
    public static bool IsMetadataLoaded(string assemblyName)
    {
        lock (Gate)
            return Metadata.ContainsKey(assemblyName);
    }

    // The length the PE headers describe; what follows may only be padding.
    private static int ImageLength(byte[] bytes)
    {
        PEHeaders headers;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            headers = new PEHeaders(stream);
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException($"HotCodeRuntime: not an assembly image: {e.Message}", e);
        }
        if (headers.PEHeader is null || headers.CorHeader is null)
            throw new BadImageFormatException("HotCodeRuntime: not an assembly image: it has no managed metadata");

        long end = headers.PEHeader.SizeOfHeaders;
        foreach (var section in headers.SectionHeaders)
            end = Math.Max(end, (long)section.PointerToRawData + section.SizeOfRawData);
        var certificates = headers.PEHeader.CertificateTableDirectory;
        if (certificates.Size > 0)
            end = Math.Max(end, (long)certificates.RelativeVirtualAddress + certificates.Size);

        if (end > bytes.Length)
            throw new BadImageFormatException($"HotCodeRuntime: the image is truncated: its headers describe {end} bytes, {bytes.Length} are given");
        var trailing = bytes.Length - end;
        if (trailing > MaxTrailingBytes)
            throw new BadImageFormatException($"HotCodeRuntime: {trailing} bytes follow the image; at most {MaxTrailingBytes} padding bytes are accepted");
        return (int)end;
    }

    private static bool TryReadIdentity(byte[]? bytes, out AssemblyName name, out Guid mvid)
    {
        name = null!;
        mvid = Guid.Empty;
        if (bytes is not { Length: > 0 })
            return false;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
                return false;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return false;
            // Walk the type table too: a damaged image often has sound headers.
            foreach (var handle in reader.TypeDefinitions)
                _ = reader.GetString(reader.GetTypeDefinition(handle).Name);
            name = reader.GetAssemblyDefinition().GetAssemblyName();
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            return !string.IsNullOrEmpty(name.Name);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static Guid HostModuleVersion(AssemblyName name)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name.Name!)).ManifestModule.ModuleVersionId;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return Guid.Empty;
        }
    }
}
