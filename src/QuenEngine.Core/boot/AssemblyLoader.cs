using System.Buffers;
using System.Globalization;
using System.Reflection;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Scripting;
using QuenEngine.Platform.Storage;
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

    /// <summary>
    /// Does the boot's first-use work that needs no file, for a thread that is idle while the launch
    /// scene is read: the module key (an embedded resource) and the decoder's first run, the load
    /// context's assembly, the first-launch check's class and the invariant integer parsing and
    /// formatting it does, an assembly name's first parse (the module's type look-up makes one
    /// for each assembly it refers to), and the shared byte pool (the framework's file calls borrow
    /// from it for paths of 85 characters or more, and the packaged module's path is one). Each
    /// costs the boot 0.5 to 2 ms on the main thread otherwise. Changes nothing the boot reads.
    /// (The host warms the type lookup on a thread of its own: <see cref="ScriptRuntime.PrepareLookup"/>.)
    /// </summary>
    public static void WarmUp()
    {
        GetDecryptAssemblyBytes(new byte[64]);
        _ = System.Runtime.Loader.AssemblyLoadContext.Default;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(FirstEnterGameCheck).TypeHandle);
        _ = long.TryParse("1", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
        _ = 1L.ToString(CultureInfo.InvariantCulture);
        _ = new AssemblyName("QuenEngine.WarmUp");
        ArrayPool<byte>.Shared.Return(ArrayPool<byte>.Shared.Rent(1024));
    }

    protected override void Awake()
    {
        Instance = this;
        InitProcess();
    }

    protected override void OnDestroy()
    {
        Instance = null;
    }

    /// <summary>Shown when no copy of the module can be started, so the player is not left on a frozen bar.</summary>
    public const string k_BootFailedTips = "The game could not start: its script module is missing or damaged. Please reinstall the game.";

    /// <summary>Set while a first launch could not clear the stale module tree; the next launch tries again.</summary>
    private const string k_PendingDeleteKey = "pendingDelete_Assembly";

    private bool m_InGuard;
    private bool m_SkipPersistent;
    private string m_PackagedPath = string.Empty;

    private void InitProcess()
    {
        s_EnableTavlin = true;
        Status = BootStatus.Running;
        m_InGuard = true;
        try
        {
            StartLoadAssembly();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
        }
        finally
        {
            m_InGuard = false;
        }
        if (Status == BootStatus.Running)
            Status = BootStatus.WaitingForData;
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
            if (Preferences.HasKey(k_PendingDeleteKey))
                DeleteHotUpdateAssemblyDirectory();
        }

        string persistentPath = HotUpdateAssemblyInfoDefine.GetAssemblyPersistentPath(k_GameLoaderAssemblyFileName);
        m_PackagedPath = HotUpdateAssemblyInfoDefine.GetAssemblyStreamingAssetPath(k_GameLoaderAssemblyFileName);
        if (m_SkipPersistent)
        {
            LoadPackaged();
            return;
        }
        bool delivered = false;
        try
        {
            FileDataLoader.Load(persistentPath, m_PackagedPath, Guarded<string, byte[]?>((path, data) =>
            {
                delivered = true;
                OnLoadAssemblyDataCallback(path, data);
            }));
        }
        catch (Exception e) when (!delivered && e is IOException or UnauthorizedAccessException && IOUtil.FileExists(persistentPath))
        {
            // The update could not even be read; the packaged copy still can.
            Log.ErrorFormat("[AssemblyLoader](OnLoadAssemblyDataCallback)Rejected [{0}]: unreadable: {1}; loading the packaged copy", persistentPath, e.Message);
            LoadPackaged();
        }
    }

    private void LoadPackaged()
    {
        string path = m_PackagedPath;
        StreamingAssetDataLoader.Load(path, Guarded<byte[]?>(data => OnLoadAssemblyDataCallback(path, data)));
    }

    /// <summary>
    /// A completion that arrives in a later frame runs outside the boot's guard: its errors are the
    /// engine's to report, but the boot is over and the player is told.
    /// </summary>
    private Action<T> Guarded<T>(Action<T> callback) => arg => RunGuarded(() => callback(arg));

    // Not through a tuple: code generic over a value type is compiled at run time, on the boot's path.
    private Action<T1, T2> Guarded<T1, T2>(Action<T1, T2> callback) => (a, b) => RunGuarded(() => callback(a, b));

    private void RunGuarded(Action callback)
    {
        if (m_InGuard)
        {
            callback();
            return;
        }
        try
        {
            callback();
        }
        catch
        {
            Stop();
            throw;
        }
    }

    private void DeleteHotUpdateAssemblyDirectory()
    {
        string root = HotUpdateAssemblyInfoDefine.k_PersistentRootPath;
        try
        {
            if (IOUtil.DirectoryExists(root))
            {
                IOUtil.DeleteDirectory(root, true);
                Log.InfoFormat("[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Delete:[{0}]", root);
            }
            if (Preferences.HasKey(k_PendingDeleteKey))
                Preferences.DeleteKey(k_PendingDeleteKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stale modules must not run, and the game must still start: use the packaged copy now
            // and try the deletion again next launch.
            m_SkipPersistent = true;
            Preferences.SetString(k_PendingDeleteKey, "1");
            Log.ErrorFormat("[AssemblyLoader](DeleteHotUpdateAssemblyDirectory)Delete [{0}] failed: {1}; the packaged module is used", root, e.Message);
        }
    }

    private void OnLoadAssemblyDataCallback(string filePath, byte[]? data)
    {
        if (filePath != m_PackagedPath)
        {
            // Only the persistent copy comes by another path: an update, which must prove itself.
            string? problem = TryEnterUpdate(filePath, data!);
            if (problem == null)
                return;
            Log.ErrorFormat("[AssemblyLoader](OnLoadAssemblyDataCallback)Rejected [{0}]: {1}; loading the packaged copy", filePath, problem);
            LoadPackaged();
            return;
        }
        if (data == null)
        {
            Log.ErrorFormat("[AssemblyLoader](OnLoadAssemblyDataCallback)Load [{0}] failed", filePath);
            Stop();
            return;
        }
        byte[]? image = GetDecryptAssemblyBytes(data);
        // Nothing replaces the packaged module once it runs, so it need not be collectible.
        Assembly module = ScriptRuntime.LoadResident(image);
        EnterGame(module);
    }

    /// <summary>Verifies, loads and enters an updated module; null when entered, else why it was not.</summary>
    private string? TryEnterUpdate(string filePath, byte[] data)
    {
        string sigPath = ModuleSignature.SignaturePath(filePath);
        byte[] signature;
        try
        {
            if (!IOUtil.FileExists(sigPath))
                return "no signature file " + Path.GetFileName(sigPath);
            signature = IOUtil.ReadAllBytes(sigPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "signature file unreadable: " + e.Message;
        }
        if (!ModuleSignature.Verify(data, signature, out string reason))
            return reason;
        if (data.Length == 0)
            return "empty module file";

        Assembly? module = null;
        try
        {
            module = ScriptRuntime.Load(GetDecryptAssemblyBytes(data));
            Type? type = ScriptRuntime.FindType(module, k_GameLoaderEntryTypeName);
            if (type == null)
                return Discard(module, $"entry type {k_GameLoaderEntryTypeName} not found in {module.FullName}");
            MethodInfo? method = ScriptRuntime.FindMethod(type, k_GameLoaderEntryMethod);
            if (method == null || !method.IsStatic || method.GetParameters().Length != 0)
                return Discard(module, $"no public static entry method {k_GameLoaderEntryMethod}() in {k_GameLoaderEntryTypeName}");
            ScriptRuntime.InvokeStatic(method);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Signed but broken (bad image, failing entry): the packaged copy is still good.
            string what = module == null ? "not a loadable module image" : "entry failed";
            return Discard(module, $"{what}: {e.GetType().Name}: {e.Message}");
        }
        Status = BootStatus.Entered;
        return null;
    }

    private static string Discard(Assembly? module, string problem)
    {
        if (module != null)
            ScriptRuntime.Unload(module);
        return problem;
    }

    private void Stop()
    {
        Status = BootStatus.Stopped;
        AOTLaunchView.Instance?.ShowMessageBox(k_BootFailedTips, null);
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
            Log.ErrorFormat("[AssemblyLoader](EnterGame)Type Not Found:[{0}][{1}]", k_GameLoaderEntryTypeName, module.FullName);
            Stop();
            return;
        }
        MethodInfo? method = ScriptRuntime.FindMethod(type, k_GameLoaderEntryMethod);
        if (method == null)
        {
            Log.ErrorFormat("[AssemblyLoader](EnterGame)Method Not Found:[{0}]", k_GameLoaderEntryMethod);
            Stop();
            return;
        }
        ScriptRuntime.InvokeStatic(method);
        Status = BootStatus.Entered;
    }
}
