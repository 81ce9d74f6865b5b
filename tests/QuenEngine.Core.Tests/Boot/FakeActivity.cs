/*
 * Stands in for the device's activity and package manager at once, so that tests can move package
 * times, count queries and make a query fail.
 */
using QuenEngine.Platform.Storage;

namespace QuenEngine.Core.Tests.Boot;

/// <summary>A device package system whose install and update times a test sets.</summary>
internal sealed class FakeActivity : IAppActivity, IPackageManager
{
    public long FirstInstallTime { get; set; } = 1_000;
    public long LastUpdateTime { get; set; } = 1_000;
    public int Queries { get; private set; }
    public Exception? Failure { get; set; }

    public IPackageManager getPackageManager() => this;

    public string getPackageName() => "com.test.game";

    public PackageInfo getPackageInfo(string packageName, int flags)
    {
        // Counted before the failure check, so a query that throws is included.
        Queries++;
        if (Failure != null)
            throw Failure;
        Assert.Equal("com.test.game", packageName);
        Assert.Equal(0, flags);
        return new PackageInfo { packageName = packageName, firstInstallTime = FirstInstallTime, lastUpdateTime = LastUpdateTime };
    }

    /// <summary>A fresh install at <paramref name="time"/>.</summary>
    public void Install(long time)
    {
        // Both times are equal after a fresh install; a test simulates an update by raising
        // LastUpdateTime alone.
        FirstInstallTime = time;
        LastUpdateTime = time;
    }
}
