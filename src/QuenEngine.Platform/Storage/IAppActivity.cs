namespace QuenEngine.Platform.Storage;

/// <summary>The running app as the device's package system sees it.</summary>
public interface IAppActivity
{
    IPackageManager getPackageManager();

    string getPackageName();
}
