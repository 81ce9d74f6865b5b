using System.Reflection;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Scripting;
using QuenEngine.Platform.UI;

namespace QuenEngine.Core;

/// <summary>
/// Boot component of the launch scene: clears stale modules on a first launch, reads the coded
/// bootstrap module (persistent copy first), decodes it, loads it and calls its entry.
/// </summary>
public sealed class AssemblyLoader : Component
{
    public enum BootStatus
    {
        NotStarted,
        Running,
        /// <summary>Waiting for the packaged module to arrive through a web request.</summary>
        WaitingForData,
        Entered,
        Stopped,
    }

    private const string k_GameLoaderAssemblyName = "QuenEngine.TavlinCustom.Runtime";
    public const string k_GameLoaderAssemblyFileName = "QuenEngine.TavlinCustom.Runtime.dll.bytes";
    private const string k_GameLoaderEntryTypeName = "QuenEngine.Core.GameLoaderEntry";
    private const string k_GameLoaderEntryMethod = "Start";

    public static bool s_EnableTavlin;

    public static AssemblyLoader? Instance { get; private set; }

    public GameLoaderConfig? gameLoaderConfig;

    public UINode? canvas;

    /// <summary>Where the boot stands; the host reads it to report the outcome.</summary>
    public BootStatus Status { get; private set; } = BootStatus.NotStarted;

    public static byte[]? GetDecryptAssemblyBytes(byte[]? data) => BexoXOREncrypt.Decrypt(data);

    protected override void Awake()
    {
        Instance = this;
        InitProcess();
    }

    protected override void OnDestroy()
    {
        Instance = null;
    }

    private void InitProcess()
    {
        s_EnableTavlin = true;
        Status = BootStatus.Running;
        try
        {
            StartLoadAssembly();
        }
        catch (Exception e)
        {
            Status = BootStatus.Stopped;
            Log.Exception(e);
        }
    }

    private void StartLoadAssembly()
    {
        if (FirstEnterGameCheck.IsFirstTimeEnterGame("Assembly"))
        {
            Log.InfoFormat("[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)FirstEnter");
            DeleteHotUpdateAssemblyDirectory();
        }
        else
        {
            Log.InfoFormat("[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Not FirstEnter");
        }

        string persistentPath = HotUpdateAssemblyInfoDefine.GetAssemblyPersistentPath(k_GameLoaderAssemblyFileName);
        string packagedPath = HotUpdateAssemblyInfoDefine.GetAssemblyStreamingAssetPath(k_GameLoaderAssemblyFileName);
        bool returned = false;
        FileDataLoader.Load(persistentPath, packagedPath, (string filePath, byte[]? data) =>
        {
            if (!returned)
            {
                OnLoadAssemblyDataCallback(filePath, data);
                return;
            }
            // Completion of a web request in a later frame: errors are the engine's to report,
            // but the boot is over either way.
            try
            {
                OnLoadAssemblyDataCallback(filePath, data);
            }
            catch
            {
                Status = BootStatus.Stopped;
                throw;
            }
        });
        returned = true;
        if (Status == BootStatus.Running)
            Status = BootStatus.WaitingForData;
    }

    private void DeleteHotUpdateAssemblyDirectory()
    {
        string root = HotUpdateAssemblyInfoDefine.k_PersistentRootPath;
        if (IOUtil.DirectoryExists(root))
        {
            IOUtil.DeleteDirectory(root, true);
            Log.InfoFormat("[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Delete:[{0}]", root);
        }
    }

    private void OnLoadAssemblyDataCallback(string filePath, byte[]? data)
    {
        if (data == null)
        {
            Status = BootStatus.Stopped;
            Log.ErrorFormat("[AssemblyLoader](OnLoadAssemblyDataCallback)Load [{0}] failed", filePath);
            return;
        }
        byte[]? image = GetDecryptAssemblyBytes(data);
        Assembly module = ScriptRuntime.Load(image);
        EnterGame(module);
    }

    private void EnterGame()
    {
        EnterGame(ScriptRuntime.Load(k_GameLoaderAssemblyName));
    }

    private void EnterGame(Assembly module)
    {
        Type? type = ScriptRuntime.FindType(module, k_GameLoaderEntryTypeName);
        if (type == null)
        {
            Status = BootStatus.Stopped;
            Log.ErrorFormat("[AssemblyLoader](EnterGame)Type Not Found:[{0}][{1}]", k_GameLoaderEntryTypeName, module.FullName);
            return;
        }
        MethodInfo? method = ScriptRuntime.FindMethod(type, k_GameLoaderEntryMethod);
        if (method == null)
        {
            Status = BootStatus.Stopped;
            Log.ErrorFormat("[AssemblyLoader](EnterGame)Method Not Found:[{0}]", k_GameLoaderEntryMethod);
            return;
        }
        ScriptRuntime.InvokeStatic(method);
        Status = BootStatus.Entered;
    }
}
