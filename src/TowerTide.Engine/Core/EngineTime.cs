namespace TowerTide.Engine;

/// <summary>The clock of one engine: frame time, frame count, time since start and since the scene loaded.</summary>
public sealed class EngineTime
{
    public float deltaTime;
    public long frameCount;
    internal double timeD;
    internal double sceneLoadedAt;
    public double realtimeSinceStartup;

    public float time => (float)timeD;
    public float timeSinceLevelLoad => (float)(timeD - sceneLoadedAt);
}

/// <summary>Static access to the running engine's clock.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Time.deltaTime;
    public static float unscaledDeltaTime => World.Current.Time.deltaTime;
    public static float time => World.Current.Time.time;
    public static long frameCount => World.Current.Time.frameCount;
    public static float timeSinceLevelLoad => World.Current.Time.timeSinceLevelLoad;
    public static float realtimeSinceStartup => (float)World.Current.Time.realtimeSinceStartup;
}
