using System.Globalization;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Storage;

namespace QuenEngine.Core;

/// <summary>
/// Is this the first launch since the app was installed or updated? Compares the package's
/// install and update times with the value remembered per key; the answer is fixed per process.
/// </summary>
public static class FirstEnterGameCheck
{
    public const string k_PrefsKeyPrefix = "lastInstallTime_";

    private static readonly Dictionary<string, bool> s_IsCheckedFirstTimeEnterGameMap = new();

    public static bool IsFirstTimeEnterGame(string key)
    {
        if (s_IsCheckedFirstTimeEnterGameMap.TryGetValue(key, out bool cached))
            return cached;
        bool answer = IsFirstTimeEnterGameAndroid(key);
        s_IsCheckedFirstTimeEnterGameMap[key] = answer;
        return answer;
    }

    /// <summary>Forgets every answer, as a new process would.</summary>
    internal static void ResetCacheForNewProcess() => s_IsCheckedFirstTimeEnterGameMap.Clear();

    private static bool IsFirstTimeEnterGameAndroid(string key)
    {
        var activity = DeviceBridge.GetCurrentActivity();
        var packageManager = activity.getPackageManager();
        string packageName = activity.getPackageName();
        var packageInfo = packageManager.getPackageInfo(packageName, 0);

        long firstInstallTime = packageInfo.firstInstallTime;
        string prefsName = k_PrefsKeyPrefix + key;
        Log.InfoFormat("[FirstEnterGameCheck](IsFirstEnterGame)firstInstallTime:[{0}], key:[{1}]", firstInstallTime, key);

        if (Preferences.HasKey(prefsName))
        {
            string stored = Preferences.GetString(prefsName);
            bool parsed = long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long storedTime);
            long lastUpdateTime = packageInfo.lastUpdateTime;
            Log.InfoFormat("[FirstEnterGameCheck](IsFirstEnterGame)lastUpdateTime:[{0}]", lastUpdateTime);
            if (parsed && storedTime == lastUpdateTime)
                return false;
            if (!parsed)
            {
                // Only this check writes the value; an unreadable one is treated as a first launch and rewritten.
                Log.ErrorFormat("[FirstEnterGameCheck](IsFirstEnterGame)Invalid stored value:[{0}], key:[{1}]", stored, key);
            }
            Preferences.SetString(prefsName, lastUpdateTime.ToString(CultureInfo.InvariantCulture));
            return true;
        }

        Preferences.SetString(prefsName, firstInstallTime.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private static bool IsFirstTimeEnterGameStandalone() => false;
}
