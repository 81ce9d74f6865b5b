/*
 * Two public overloads, one for bytes and one for text, hand a pair of extraction delegates to one
 * generic routine, which picks the source by platform. A file read is synchronous, so its callback
 * runs before Load returns; a web request may run it later, on completion. A missing file or
 * failed request is logged and delivers null.
 */
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Core;

/// <summary>
/// Reads a packaged data file: directly on desktop builds, through a web request on Android and
/// web builds (where packaged data is not a plain file). The result always comes through the callback.
/// </summary>
public static class StreamingAssetDataLoader
{
    public static void Load(string filePath, Action<byte[]?> callback)
    {
        // Fails at the call itself rather than after the read or inside a later completion
        // handler.
        ArgumentNullException.ThrowIfNull(callback);
        Log.InfoFormat("[StreamingAssetDataLoader](Load)filePath:[{0}]", filePath);
        Load(filePath, callback, GetFileDataBytes, GetWebRequestDataBytes);
    }

    public static void Load(string filePath, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Load(filePath, callback, GetFileDataText, GetWebRequestDataText);
    }

    /// <summary>
    /// The class constraint lets null stand for "no data" for both byte[] and string.
    /// </summary>
    private static void Load<T>(string filePath, Action<T?> callback, Func<string, T> getFileData, Func<WebRequest, T?> getWebRequestData)
        where T : class
    {
        if (Application.platform is RuntimePlatform.Android or RuntimePlatform.WebGLPlayer)
        {
            LoadByWebRequest(filePath, callback, getWebRequestData);
            return;
        }
        if (IOUtil.FileExists(filePath))
        {
            LoadByReadFile(filePath, callback, getFileData);
            return;
        }
        Log.ErrorFormat("[StreamingAssetDataLoader](Load)Invalid filePath:[{0}]", filePath);
        callback(null);
    }

    private static void LoadByReadFile<T>(string filePath, Action<T?> callback, Func<string, T> GetFileDataFunc)
        where T : class
    {
        string path = FileDataLoader.CheckFilePath(filePath);
        // Exceptions from the read are not caught here: they reach the caller of Load, and the
        // callback does not run.
        callback(GetFileDataFunc(path));
    }

    private static void LoadByWebRequest<T>(string filePath, Action<T?> callback, Func<WebRequest, T?> GetWebRequestDataFunc)
        where T : class
    {
        Log.InfoFormat("[StreamingAssetDataLoader](LoadByWebRequest)SendWebRequest:[{0}]", filePath);
        var request = WebRequest.Get(filePath);
        var operation = request.SendWebRequest();

        void OnCompleted(WebRequestAsyncOperation _)
        {
            T? content = null;
            if (request.result == WebRequestResult.Success)
                content = GetWebRequestDataFunc(request);
            else
                Log.ErrorFormat("[StreamingAssetDataLoader](LoadByWebRequest)Error:[{0}] {1}", request.error, request.url);
            // Disposed after the content is extracted but before the callback, so a throwing
            // callback cannot leave the request open.
            request.Dispose();
            callback(content);
        }

        // A request that has already finished is handled at once; otherwise the handler waits for
        // completion. Only one branch runs.
        if (operation.isDone)
            OnCompleted(operation);
        else
            operation.completed += OnCompleted;
    }

    private static byte[] GetFileDataBytes(string path) => IOUtil.ReadAllBytes(path);

    private static string GetFileDataText(string path) => IOUtil.ReadAllText(path);

    /// <summary>
    /// A null from here is passed on unchanged, so the callback cannot tell it from a failed
    /// request.
    /// </summary>
    private static byte[]? GetWebRequestDataBytes(WebRequest request) => request.data;

    private static string? GetWebRequestDataText(WebRequest request) => request.text;
}
