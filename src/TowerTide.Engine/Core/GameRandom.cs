namespace TowerTide.Engine;

/// <summary>The one seedable random source, so tests and simulations repeat exactly.</summary>
public sealed class GameRandom
{
    System.Random rnd;
    public GameRandom(int seed) { rnd = new System.Random(seed); }

    public void InitState(int seed) => rnd = new System.Random(seed);

    /// <summary>Integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rnd.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rnd.NextDouble() * (max - min);

    /// <summary>Float in [0, 1].</summary>
    public float value => (float)rnd.NextDouble();

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>Static access to the running engine's random source.</summary>
public static class Rng
{
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
    public static float value => World.Current.Random.value;
    public static void InitState(int seed) => World.Current.Random.InitState(seed);
}
