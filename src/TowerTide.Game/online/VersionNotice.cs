namespace TowerTide.Game;

/// <summary>The version notice: asked for once at start, kept in Data for the title's update button and the notice panel.</summary>
public static class VersionNotice
{
    public static void CheckUpdate() => VeskServer.CheckUpdate(OnCallback);

    public static void OnCallback(NewVersions? newVersions, bool isError)
    {
        if (isError || newVersions == null || !Data.inst) return;
        Data.inst!.newVersions = newVersions;
    }

    /// <summary>True when the stored notice names a version above this application's own.</summary>
    public static bool HasNewerVersion()
    {
        if (!Data.inst) return false;
        float own = AppInfo.VersionNumber;
        return Data.inst!.newVersions.list.Any(v => v.version > own);
    }
}
