using System.Globalization;
using System.Reflection;

namespace TowerTide.Game;

/// <summary>The application's version, a setting of the build (AppVersion in the project file).</summary>
public static class AppInfo
{
    public static readonly string version =
        typeof(AppInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "AppVersion")?.Value ?? "0";

    /// <summary>The version text read as a number, as maps' version requirements are compared with it.</summary>
    public static float VersionNumber =>
        float.TryParse(version, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
}
