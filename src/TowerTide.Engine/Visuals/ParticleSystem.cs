namespace TowerTide.Engine;

public enum ParticleBlend { Alpha, Additive }

/// <summary>
/// Particles simulated here (positions, sizes, colours) and drawn by the host as camera-facing quads.
/// Emits continuously at <see cref="rate"/> while playing and in bursts through <see cref="Emit"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, startSize, endSize, rotation;
        public Color startColor, endColor;
        public float T => lifetime <= 0 ? 1 : age / lifetime;
        public float Size => startSize + (endSize - startSize) * T;
        public Color Color => Color.Lerp(startColor, endColor, T);
    }

    public bool playOnAwake = true;
    public bool loop = true;
    public float duration = 1f;
    public float rate = 10f;             // particles per second while playing
    public int burstOnPlay;              // particles emitted at once when playing starts
    public float lifetimeMin = 0.5f, lifetimeMax = 1f;
    public float speedMin = 0.2f, speedMax = 0.5f;
    public float startSizeMin = 0.05f, startSizeMax = 0.1f;
    public float endSizeFactor = 0.2f;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    public Color startColorAlt = Color.white;  // each particle picks a colour between startColor and this
    public Vector3 gravity = Vector3.Zero;
    public float shapeRadius = 0.05f;
    /// <summary>Emission direction; particles spread within <see cref="spreadDegrees"/> of it.</summary>
    public Vector3 direction = Vector3.UnitY;
    public float spreadDegrees = 30f;
    public float drag;
    public ParticleBlend blend = ParticleBlend.Alpha;
    public bool destroyWhenDone;
    public int maxParticles = 500;

    // a small room from the start: most systems never need more
    readonly List<Particle> particles = new(32);
    bool sized;
    bool playing;
    float elapsed, emitAcc;

    public IReadOnlyList<Particle> Particles => particles;
    public bool isPlaying => playing;
    public bool HasParticlesOrPlaying => playing || particles.Count > 0;

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        playing = true; elapsed = 0; emitAcc = 0;
        if (burstOnPlay > 0) Emit(burstOnPlay);
    }

    public void Stop() => playing = false;

    public void Clear() => particles.Clear();

    public void Emit(int count)
    {
        var rnd = World.Current.Random;
        // sized once for what the system holds at its busiest, instead of growing over its first second
        if (!sized)
        {
            sized = true;
            particles.EnsureCapacity(Math.Clamp(count + (int)MathF.Ceiling(MathF.Max(0, rate) * MathF.Max(0, lifetimeMax)) + 1, 1, Math.Max(1, maxParticles)));
        }
        var origin = transform.position;
        var dir = direction.LengthSquared() > 0 ? Vector3.Normalize(Vector3.TransformNormal(direction, transform.localToWorldMatrix)) : Vector3.UnitY;
        for (int i = 0; i < count && particles.Count < maxParticles; i++)
        {
            var offset = rnd.InsideUnitSphere() * shapeRadius;
            var spread = rnd.InsideUnitSphere() * MathF.Tan(spreadDegrees * MathX.Deg2Rad);
            var v = Vector3.Normalize(dir + spread) * rnd.Range(speedMin, speedMax);
            float size = rnd.Range(startSizeMin, startSizeMax);
            particles.Add(new Particle
            {
                position = origin + offset,
                velocity = v,
                lifetime = rnd.Range(lifetimeMin, lifetimeMax),
                startSize = size,
                endSize = size * endSizeFactor,
                startColor = Color.Lerp(startColor, startColorAlt, rnd.value),
                endColor = endColor,
                rotation = rnd.Range(0f, 360f),
            });
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (playing)
        {
            elapsed += dt;
            emitAcc += rate * dt;
            int n = (int)emitAcc;
            if (n > 0) { Emit(n); emitAcc -= n; }
            if (!loop && elapsed >= duration) playing = false;
        }
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            if (drag > 0) p.velocity *= MathF.Max(0, 1 - drag * dt);
            p.position += p.velocity * dt;
            particles[i] = p;
        }
        if (destroyWhenDone && !playing && particles.Count == 0) Destroy(gameObject);
    }
}
