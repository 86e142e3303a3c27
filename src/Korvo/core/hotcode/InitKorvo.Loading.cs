using System.Reflection;
using Korvo.Core;
using Korvo.Engine;

public partial class InitKorvo
{
    private const string LoadFailed =
        "加载热更DLL失败，请确保HotUpdateResources/Main/Dll里面有HotUpdateScripts.bytes文件，并且Build Bundle后将DLC传入服务器";

    public Assembly? mHotUpdateAss;

    private KorvoStream? _fs;

    /// <summary>
    /// Reads the encrypted image from the main package, decrypts it through <see cref="KorvoStream"/>,
    /// loads it and then the supplementary metadata. The player path is taken in every mode.
    /// </summary>
    public async Task LoadHotFixAssembly()
    {
        _ = Updater.Mode; // the bootstrap needs the registered updater
        usePdb = false;
        Accept(await LoadModule());
    }

    private void Accept((Assembly Assembly, KorvoStream Stream) loaded)
    {
        _fs?.Dispose(); // a run after a failed one replaces the earlier stream
        _fs = loaded.Stream;
        if (loaded.Assembly.GetType(EntryType) is null)
        {
            Log.PrintError(LoadFailed);
            return;
        }

        Success = true;
        mHotUpdateAss = loaded.Assembly;
    }

    /// <summary>
    /// The one road from the package's image to a loaded module, taken by the start and by a swap: read,
    /// decrypt, load into a context of its own, check the metadata images. The stream stays open.
    /// </summary>
    internal async Task<(Assembly Assembly, KorvoStream Stream)> LoadModule()
    {
        const bool isEditor = false;
        var bytes = await DllMgr.GetDllBytes(ConstMgr.MainHotDLLName, isEditor);
        var stream = new KorvoStream(bytes!, key!);
        try
        {
            // Decrypting and loading are the heavy steps: a worker does them while the frames go on.
            var assembly = await Task.Run(() => Load(stream));
            await LoadAOTAssemblies(isEditor);
            EngineLog.Log("load hotupdate assembly in editor: " + assembly.FullName);
            return (assembly, stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static Assembly Load(KorvoStream stream)
    {
        byte[] image;
        using (var plain = new MemoryStream())
        {
            stream.CopyTo(plain);
            image = plain.ToArray();
        }

        // The image still ends with its cipher padding; the loader accepts up to 16 bytes of it.
        return HotCodeRuntime.LoadAssembly(image);
    }

    /// <summary>
    /// Loads and checks the plain supplementary-metadata images of <see cref="aotAssemblies"/>. The
    /// images are requested together (each request costs frames, not work), checked together by one
    /// worker and reported in array order. A missing or refused image is logged and the others still
    /// load; the task always completes normally.
    /// </summary>
    public async Task LoadAOTAssemblies(bool isEditorMode)
    {
        try
        {
            if (aotAssemblies is not { Length: > 0 } names)
            {
                EngineLog.Log("[InitKorvo] No AOT assemblies to load");
                return;
            }

            EngineLog.Log($"[InitKorvo] Loading {names.Length} AOT assemblies");
            var requests = new Task<byte[]?>[names.Length];
            for (var i = 0; i < names.Length; i++)
                requests[i] = DllMgr.GetDllBytes(names[i] + ConstMgr.DLLExtension, isEditorMode);
            // A failed request is reported with its image below.
            await ((Task)Task.WhenAll(requests)).ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing);
            var checks = await Task.Run(() => Array.ConvertAll(requests, CheckMetadata));
            for (var i = 0; i < names.Length; i++)
                ReportMetadata(names[i], checks[i]);
        }
        catch (Exception e)
        {
            EngineLog.Error("[InitKorvo] Error loading AOT assemblies: " + e.Message + "\n" + e.StackTrace);
        }
    }

    // In array order, so that of two images of one assembly the first is the one recorded.
    private static (MetadataLoadResult? Result, Exception? Error) CheckMetadata(Task<byte[]?> finished)
    {
        try
        {
            var bytes = finished.GetAwaiter().GetResult();
            return bytes is { Length: > 0 } ? (HotCodeRuntime.LoadSupplementaryMetadata(bytes, MetadataMode.Superset), null) : (null, null);
        }
        catch (Exception e)
        {
            return (null, e);
        }
    }

    private static void ReportMetadata(string name, (MetadataLoadResult? Result, Exception? Error) check)
    {
        switch (check)
        {
            case { Error: { } e }:
                EngineLog.Error("[InitKorvo] Error loading AOT assembly " + name + ": " + e.Message);
                break;
            case { Result: MetadataLoadResult.Success or MetadataLoadResult.AlreadyLoaded }:
                EngineLog.Log("[InitKorvo] Loaded AOT assembly metadata: " + name);
                break;
            case { Result: { } refused }:
                EngineLog.Warning("[InitKorvo] Failed to load AOT assembly: " + name + " (" + refused + ")");
                break;
            default:
                EngineLog.Warning("[InitKorvo] Failed to load AOT assembly: " + name);
                break;
        }
    }
}
