using System.Collections;
using Korvo.Engine;
using Korvo.Packages.Layout;
using Korvo.Platform;

/// <summary>
/// One-call HTTP for the hot-update code. Every operation is a routine (name ending in Asyn) that the
/// caller may run itself, and a starter of the same name without the ending that runs it on the manager.
/// A routine owns its request and releases it after the callback, so a request handed to a callback is
/// valid only inside it.
/// </summary>
public sealed class TovinWebRequestMgr : Behaviour
{
    private static TovinWebRequestMgr? instance;

    /// <summary>The manager; created on a kept object "TovinWebRequestMgr" on first use and after destruction.</summary>
    public static TovinWebRequestMgr Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                var host = new SceneObject(nameof(TovinWebRequestMgr));
                instance = host.AddComponent<TovinWebRequestMgr>();
                host.KeepAcrossLoads();
            }

            return instance;
        }
    }

    public IEnumerator GetAsyn(string url, Action<WebRequest>? actionResult, int timeout = -1)
    {
        using var request = Timed(new WebRequest(url), timeout);
        yield return Sent(request);
        actionResult?.Invoke(request);
    }

    public IEnumerator DownloadFileAsyn(string url, string downloadFilePathAndName, Action<WebRequest>? actionResult)
    {
        using var request = new WebRequest(url, "GET") { Download = new FileDownload(downloadFilePathAndName) };
        yield return Sent(request);
        actionResult?.Invoke(request);
    }

    public IEnumerator GetTextureAsyn(string url, Action<Texture?>? actionResult)
    {
        var texture = new TextureDownload();
        using var request = new WebRequest(url) { Download = texture };
        yield return Sent(request);
        // A decoded download holds its result only when the request ended Ok.
        var image = texture.Image;
        if (image is null)
            LogError("GetTextureAsyn()/ Get Texture is error! url:", url);
        actionResult?.Invoke(image);
    }

    public IEnumerator GetTextAsyn(string url, Action<string?>? actionResult)
    {
        using var request = new WebRequest(url);
        yield return Sent(request);
        var text = request.Text;
        if (string.IsNullOrEmpty(text))
            LogError("GetTextAsyn()/ Get Text is error! url:", url);
        actionResult?.Invoke(text);
    }

    /// <summary>Opens the body with the package manager's bundle reader; the callback owns the bundle and disposes it.</summary>
    public IEnumerator GetAssetBundleAsyn(string url, Action<BundleReader?>? actionResult)
    {
        // The request asks for no checksum test: bundles have no checksum; packages check them by the SHA-256 of their manifest.
        var bundle = new BundleDownload<BundleReader>(PackageBundleReader.Instance, url);
        using var request = new WebRequest(url) { Download = bundle };
        yield return Sent(request);
        var result = bundle.Bundle;
        if (result is null)
            LogError("GetAssetBundleAsyn()/ Get AssetBundle is error! url:", url);
        actionResult?.Invoke(result);
    }

    public IEnumerator GetAudioClipAsyn(string url, Action<AudioClip>? actionResult, int audioType = (int)AudioFormat.Wav)
    {
        var audio = new AudioDownload((AudioFormat)audioType);
        using var request = new WebRequest(url) { Download = audio };
        yield return Sent(request);
        // A body that did not decode counts as an error too: no clip can be made from it.
        if (audio.Clip is not { } clip)
        {
            LogError("GetAudioClipAsyn()/ Get AudioClip is error! url:", url);
            yield break;
        }

        actionResult?.Invoke(clip);
    }

    public IEnumerator PostAsyn(string serverURL, List<FormPart> lstformData, Action<WebRequest>? actionResult, int timeout = -1)
    {
        using var request = Timed(new WebRequest(serverURL, "POST") { Upload = new FormUpload(lstformData) }, timeout);
        yield return Sent(request);
        actionResult?.Invoke(request);
    }

    public IEnumerator PostAsyn(string serverURL, string json, Action<WebRequest>? actionResult, int timeout = -1)
    {
        using var request = GetPost(serverURL, json, timeout);
        yield return Sent(request);
        actionResult?.Invoke(request);
    }

    /// <summary>Sends <paramref name="contentBytes"/> with PUT; the callback learns whether it arrived without error.</summary>
    public IEnumerator UploadByPutAsyn(string url, byte[] contentBytes, Action<bool>? actionResult, string contentType = BytesUpload.OctetStream)
    {
        using var request = new WebRequest(url, "PUT") { Upload = new BytesUpload(contentBytes, contentType) };
        yield return Sent(request);
        actionResult?.Invoke(!request.IsNetworkError && !request.IsHttpError);
    }

    /// <summary>Sends the caller's request as it is and logs its body; the request stays the caller's.</summary>
    public IEnumerator sendRequest(WebRequest w)
    {
        yield return Sent(w);
        EngineLog.Log("###readTest finish  ret is " + w.Text);
    }

    /// <summary>A new, unsent POST of <paramref name="json"/> as UTF-8, labelled "application/json"; the caller owns it.</summary>
    public WebRequest GetPost(string serverURL, string json, int timeout = -1) =>
        Timed(new WebRequest(serverURL, "POST") { Upload = BytesUpload.Json(json) }, timeout);

    public void Get(string url, Action<WebRequest>? actionResult, int timeout = -1) =>
        StartRoutine(GetAsyn(url, actionResult, timeout));

    public void DownloadFile(string url, string downloadFilePathAndName, Action<WebRequest>? actionResult) =>
        StartRoutine(DownloadFileAsyn(url, downloadFilePathAndName, actionResult));

    public void GetTexture(string url, Action<Texture?>? actionResult) => StartRoutine(GetTextureAsyn(url, actionResult));

    public void GetText(string url, Action<string?>? actionResult) => StartRoutine(GetTextAsyn(url, actionResult));

    public void GetAssetBundle(string url, Action<BundleReader?>? actionResult) => StartRoutine(GetAssetBundleAsyn(url, actionResult));

    public void GetAudioClip(string url, Action<AudioClip>? actionResult, int audioType = (int)AudioFormat.Wav) =>
        StartRoutine(GetAudioClipAsyn(url, actionResult, audioType));

    public void Post(string serverURL, List<FormPart> lstformData, Action<WebRequest>? actionResult, int timeout = -1) =>
        StartRoutine(PostAsyn(serverURL, lstformData, actionResult, timeout));

    public void Post(string serverURL, string json, Action<WebRequest>? actionResult, int timeout = -1) =>
        StartRoutine(PostAsyn(serverURL, json, actionResult, timeout));

    /// <summary>Starts <see cref="UploadByPutAsyn"/> with the empty content type: the body goes out unlabelled.</summary>
    public void UploadByPut(string url, byte[] contentBytes, Action<bool>? actionResult) =>
        StartRoutine(UploadByPutAsyn(url, contentBytes, actionResult, ""));

    private static WebRequest Timed(WebRequest request, int timeout)
    {
        if (timeout > 0)
            request.TimeoutSeconds = timeout;
        return request;
    }

    private static WebRequest Sent(WebRequest request)
    {
        request.Send();
        return request;
    }

    private static void LogError(string message, string url) => EngineLog.Error(nameof(TovinWebRequestMgr) + message + url);
}
