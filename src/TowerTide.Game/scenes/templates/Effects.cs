/*
 * Builds the battle's moving effects in code. Explosion, TowerBullet and Rock take no arguments
 * and return a new object on each call, so GameTemplates can register them directly as template
 * factories; ConfigureFire instead sets up a particle system the caller already owns. The bolt and
 * rock meshes are made on first use and then shared by the objects built from them, so a change to
 * one of those meshes shows on them all.
 */
namespace TowerTide.Game;

/// <summary>The effect templates: explosion, tower bullet, catapult rock and the fire of a nearly empty city.</summary>
public static class Effects
{
    /// <summary>
    /// Expects a hex colour that FromHex can read; on a null result, Value throws instead of giving
    /// a default colour.
    /// </summary>
    static TowerTide.Engine.Color H(string hex) => TowerTide.Engine.Color.FromHex(hex)!.Value;

    /// <summary>Flames rising from a spot about <paramref name="spread"/> wide.</summary>
    public static void ConfigureFire(ParticleSystem ps, float spread)
    {
        ps.playOnAwake = true;
        ps.loop = true;
        // At 28 particles a second living at most 0.9 seconds, about 25 are alive at once, well
        // under the cap of 80 set below.
        ps.rate = 28;
        ps.lifetimeMin = 0.45f; ps.lifetimeMax = 0.9f;
        ps.speedMin = 0.5f; ps.speedMax = 1.1f;
        // Particle size and emitter radius grow with spread, while speed, rate and lifetime do
        // not: a spread of 2 gives start sizes from 0.36 to 0.64 and a radius of 0.5.
        ps.startSizeMin = 0.18f * spread; ps.startSizeMax = 0.32f * spread;
        ps.endSizeFactor = 0.25f;
        ps.startColor = H("#FFD04A"); ps.startColorAlt = H("#FF7A1A");
        ps.endColor = new TowerTide.Engine.Color(0.55f, 0.12f, 0.05f, 0);
        ps.direction = Vector3.UnitY;
        ps.spreadDegrees = 18;
        ps.shapeRadius = 0.25f * spread;
        ps.gravity = new Vector3(0, 0.6f, 0);
        ps.blend = ParticleBlend.Additive;
        ps.maxParticles = 80;
    }

    /// <summary>
    /// A burst of flame and smoke that removes itself. It throws along its forward axis, so placed turned
    /// -90 degrees about x (as <see cref="Setting.Explode"/> does) it bursts upward.
    /// </summary>
    public static GameObject Explosion()
    {
        var go = new GameObject("explosion");
        var flame = new GameObject("flame", go.transform).AddComponent<ParticleSystem>();
        // With rate 0 and loop off, the particles all come from the burst when play starts.
        flame.loop = false; flame.rate = 0; flame.burstOnPlay = 70; flame.duration = 0.1f;
        flame.lifetimeMin = 0.35f; flame.lifetimeMax = 0.8f;
        flame.speedMin = 2f; flame.speedMax = 5.5f; flame.drag = 3f;
        flame.startSizeMin = 0.35f; flame.startSizeMax = 0.8f; flame.endSizeFactor = 1.6f;
        flame.startColor = H("#FFE27A"); flame.startColorAlt = H("#FF6A1A");
        flame.endColor = new TowerTide.Engine.Color(0.4f, 0.08f, 0.02f, 0);
        flame.direction = Vector3.UnitZ; flame.spreadDegrees = 65; flame.shapeRadius = 0.3f;
        flame.blend = ParticleBlend.Additive;
        flame.destroyWhenDone = true;

        var smoke = new GameObject("smoke", go.transform).AddComponent<ParticleSystem>();
        smoke.loop = false; smoke.rate = 0; smoke.burstOnPlay = 26; smoke.duration = 0.1f;
        smoke.lifetimeMin = 1.0f; smoke.lifetimeMax = 1.9f;
        smoke.speedMin = 0.6f; smoke.speedMax = 1.8f; smoke.drag = 1.2f;
        smoke.startSizeMin = 0.5f; smoke.startSizeMax = 0.9f; smoke.endSizeFactor = 2.4f;
        smoke.startColor = new TowerTide.Engine.Color(0.32f, 0.3f, 0.28f, 0.75f); smoke.startColorAlt = new TowerTide.Engine.Color(0.5f, 0.48f, 0.45f, 0.6f);
        smoke.endColor = new TowerTide.Engine.Color(0.6f, 0.6f, 0.6f, 0);
        smoke.direction = Vector3.UnitZ; smoke.spreadDegrees = 50; smoke.shapeRadius = 0.5f;
        smoke.gravity = new Vector3(0, 0.4f, 0);
        smoke.destroyWhenDone = true;

        // Removes the root, which carries no particle system of its own. Smoke can last about 2
        // seconds (0.1 of duration plus at most 1.9 of life), so a delay shorter than that would
        // cut it off.
        EngineObject.Destroy(go, 2.5f);
        return go;
    }

    /// <summary>The defence tower's bullet: a glowing bolt with a short trail. The battle adds its flight.</summary>
    public static GameObject TowerBullet()
    {
        var go = new GameObject("tower_bullet");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = BoltMesh.Value;
        r.colors = new[] { H("#FFF3B0") };
        r.lit = false;
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.25f; trail.startWidth = 0.12f; trail.endWidth = 0f;
        trail.startColor = H("#FFE066"); trail.endColor = new TowerTide.Engine.Color(1f, 0.6f, 0.2f, 0);
        return go;
    }

    /// <summary>The catapult's rock: a rough stone. The battle adds its flight.</summary>
    public static GameObject Rock()
    {
        var go = new GameObject("catapult_rock");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = RockMesh.Value;
        // Colours are matched to mesh slots by position: slot 0 is the large ball of RockMesh,
        // slot 1 the small one.
        r.colors = new[] { H("#7D776F"), H("#5E5953") };
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.3f; trail.startWidth = 0.15f; trail.endWidth = 0f;
        trail.startColor = new TowerTide.Engine.Color(0.85f, 0.8f, 0.7f, 0.5f); trail.endColor = new TowerTide.Engine.Color(0.85f, 0.8f, 0.7f, 0);
        return go;
    }

    static readonly Lazy<Mesh> BoltMesh = new(() => Meshes.Sphere(0.09f, 6, 4));

    static readonly Lazy<Mesh> RockMesh = new(() =>
        new MeshKit("rock").Ball(Vector3.Zero, 0.16f, 0, 6, 4, new Vector3(1.1f, 0.9f, 1f))
            .Ball(new Vector3(0.06f, 0.05f, 0.02f), 0.09f, 1, 5, 3).Done());
}
