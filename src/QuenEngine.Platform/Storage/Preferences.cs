using System.Runtime.CompilerServices;
using System.Text.Json;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Storage;

/// <summary>
/// Stored string preferences, kept in "prefs.json" under the persistent data directory.
/// Changes are written by the platform on its own schedule (a few seconds after a change,
/// driven by the frame loop) and at exit; <see cref="Save"/> forces a write.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    public const double SaveDelaySeconds = 2.0;

    private static readonly object s_Lock = new();
    private static Dictionary<string, string>? s_Values;
    private static string? s_Path;
    private static bool s_Dirty;
    private static double s_DirtySince;
    private static bool s_ExitHooked;
    private static bool s_SaveFailing;

    public static string? FilePath
    {
        get
        {
            lock (s_Lock)
                return s_Path;
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_Lock)
            return Values().ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock)
            return Values().TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (s_Lock)
        {
            var values = Values();
            if (values.TryGetValue(key, out var old) && old == value)
                return;
            values[key] = value;
            if (!s_Dirty)
                s_DirtySince = Time.time;
            s_Dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_Lock)
        {
            if (Values().Remove(key))
                s_Dirty = true;
        }
    }

    public static bool IsDirty
    {
        get
        {
            lock (s_Lock)
                return s_Dirty;
        }
    }

    /// <summary>Writes pending changes now (atomically: a temp file renamed over the old one).</summary>
    public static void Save()
    {
        lock (s_Lock)
        {
            if (!s_Dirty || s_Values == null || s_Path == null)
                return;
            var dir = Path.GetDirectoryName(s_Path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            string tmp = s_Path + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(s_Values, StorageJsonContext.Default.DictionaryStringString));
            File.Move(tmp, s_Path, overwrite: true);
            s_Dirty = false;
        }
    }

    /// <summary>Called by the frame loop: saves once a change has waited <see cref="SaveDelaySeconds"/>.</summary>
    internal static void OnFrame()
    {
        bool due;
        lock (s_Lock)
            due = s_Dirty && Time.time - s_DirtySince >= SaveDelaySeconds;
        if (!due)
            return;
        try
        {
            Save();
            s_SaveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Values stay in memory and dirty; wait another delay before trying again, and say so
            // once per run of failures rather than every frame.
            lock (s_Lock)
                s_DirtySince = Time.time;
            if (!s_SaveFailing)
                Log.ErrorFormat("[Preferences]Cannot write {0}: {1}; kept in memory, retrying", s_Path, e.Message);
            s_SaveFailing = true;
        }
    }

    /// <summary>Forgets the loaded values so the next access reads the file again (as a new process would).</summary>
    public static void Unload()
    {
        lock (s_Lock)
        {
            s_Values = null;
            s_Path = null;
            s_Dirty = false;
        }
    }

    private static Dictionary<string, string> Values()
    {
        if (s_Values != null)
            return s_Values;
        s_Path = Path.Combine(Application.persistentDataPath, FileName);
        s_Values = ReadFile(s_Path);
        if (!s_ExitHooked)
        {
            s_ExitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
            {
                try
                {
                    Save();
                }
                catch (Exception)
                {
                    // Nothing left to report to at process exit.
                }
            };
        }
        return s_Values;
    }

    // Apart, so that the hand-written reader's path never loads the serializer.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Dictionary<string, string>? ReadWithSerializer(byte[] json) => JsonSerializer.Deserialize(json, StorageJsonContext.Default.DictionaryStringString);

    private static Dictionary<string, string> ReadFile(string path)
    {
        if (!File.Exists(path))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            byte[] json = File.ReadAllBytes(path);
            if (AssetJsonReader.TryRead(json, StorageJsonReader.Options, StorageJsonReader.Strings, out var fast))
                return fast!;
            var read = ReadWithSerializer(json);
            return read != null ? new Dictionary<string, string>(read, StringComparer.Ordinal) : new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection instead of overwriting it silently.
            string kept = path + ".unreadable";
            Log.ErrorFormat("[Preferences]Cannot read {0}: {1}; starting empty, old file kept as {2}", path, e.Message, kept);
            try
            {
                File.Copy(path, kept, overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
            }
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
