/*
 * Fills a scene with samples of what the engine can draw and play, built from code. SceneSetup
 * registers Build as the scene's builder and falls back to it when the game has no first scene.
 * Build only creates and configures objects; after that the nested behaviours act on the engine's
 * Start, Update and click calls. Clickable samples go through Piece, which pairs a mesh with a
 * matching collider and a DemoPiece. The two clips, synthesised by Tone, are the only static
 * state, so each run of Build makes its objects afresh.
 */
using NVec3 = System.Numerics.Vector3;

namespace TowerTide.Desktop.Scenes;

/// <summary>
/// "engineDemo": the engine's own scene, shown until the game registers its first scene. It puts one of each
/// visual on screen (lit primitives and a merged mesh, a label, a line, a trail, a sprite, particles) and a
/// UI panel, so a glance (or a screenshot) tells whether the host draws everything. Clicking an object
/// logs "engineDemo: clicked NAME" and makes it hop.
/// </summary>
public static class EngineDemo
{
    public const string SceneName = "engineDemo";

    /// <summary>A short rising tone for clicks, and a two-note chime when the scene opens.</summary>
    static readonly AudioClip Blip = Tone("blip", 0.12f, 660f, 990f);
    /// <summary>
    /// Equal start and end pitches hold the first note steady at 523.25 Hz; the 783.99 Hz note
    /// joins after 40% of the clip, at 0.2 s.
    /// </summary>
    static readonly AudioClip Chime = Tone("chime", 0.5f, 523.25f, 523.25f, 783.99f);

    /// <summary>
    /// Synthesises a mono clip gliding from fromHz to toHz, with an optional second note. A
    /// secondHz of 0 leaves the second note out.
    /// </summary>
    static AudioClip Tone(string name, float seconds, float fromHz, float toHz, float secondHz = 0f)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        double phase = 0, phase2 = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            // The phase is summed sample by sample because the pitch changes: sin(2π·f·time) with
            // a moving f would sweep too far. For the blip, halfway through, each step advances by
            // 825 Hz worth of phase.
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / rate;
            phase2 += 2 * Math.PI * secondHz / rate;
            // Rises over the first 5 ms (about 110 samples) so the sound starts without a click,
            // then falls with the square of the time left: a quarter of full level at the
            // midpoint, nearly zero at the end.
            float env = MathF.Min(1f, i / (rate * 0.005f)) * (1f - t) * (1f - t);
            float s = (float)Math.Sin(phase);
            // Each note gets half the level from here on, so the sum stays within -1..1 and the
            // final 0.5 keeps the clip within -0.5..0.5.
            if (secondHz > 0 && t > 0.4f) s = 0.5f * s + 0.5f * (float)Math.Sin(phase2);
            samples[i] = 0.5f * env * s;
        }
        return new AudioClip(name, samples, rate);
    }

    sealed class Greeting : Behaviour
    {
        protected override void Start() => World.Current.Audio.Play(Chime, 0.5f, loop: false);
    }

    /// <summary>Turns slowly and hops when clicked.</summary>
    sealed class DemoPiece : Behaviour
    {
        public float spin = 25f;
        /// <summary>
        /// Hop progress, counting down from 1 to 0; at 0 the piece rests and its position is left
        /// alone.
        /// </summary>
        float hop;
        NVec3 home;

        /// <summary>
        /// Read in Start, not when the component is added, so the position set while the scene is
        /// built is the one hops return to. Moving a piece later needs home changed too, or the
        /// next hop pulls it back.
        /// </summary>
        protected override void Start() => home = transform.localPosition;

        protected override void Update()
        {
            transform.Rotate(new NVec3(0, spin * Time.deltaTime, 0));
            if (hop > 0)
            {
                // Falls by 2.5 a second, so a hop lasts 0.4 s. The sine peaks at hop 0.5, 0.6
                // above home; clamping to 0 makes the last step land exactly on home.
                hop = MathF.Max(0, hop - Time.deltaTime * 2.5f);
                transform.localPosition = home + new NVec3(0, MathF.Sin(hop * MathF.PI) * 0.6f, 0);
            }
        }

        protected override void OnPointerClick()
        {
            Log.Line($"engineDemo: clicked {gameObject.name}");
            // A click during a hop restarts it, so the piece drops back to home height and rises
            // again.
            hop = 1f;
            World.Current.Audio.PlayOneShot(Blip, 0.6f);
        }
    }

    /// <summary>Circles its parent's centre, leaving a trail.</summary>
    sealed class Orbit : Behaviour
    {
        public float radius = 1.2f, speed = 1.6f, height = 1.2f;
        protected override void Update()
        {
            float a = Time.time * speed;
            // Computed from the clock rather than added up per frame, so the path does not drift
            // with frame rate. One lap takes 2π / 1.6, about 3.9 s, and the height swings twice
            // per lap between 1.05 and 1.35.
            transform.localPosition = new NVec3(MathF.Cos(a) * radius, height + MathF.Sin(a * 2f) * 0.15f, MathF.Sin(a) * radius);
        }
    }

    /// <summary>The ground: clicks on it are logged too, so a test can click anywhere below the horizon.</summary>
    sealed class Ground : Behaviour
    {
        protected override void OnPointerClick() => Log.Line("engineDemo: clicked ground");
    }

    static GameObject Piece(string name, Mesh mesh, NVec3 pos, float scale, params Color[] colors)
    {
        var go = new GameObject(name);
        go.transform.localPosition = pos;
        go.transform.localScale = new NVec3(scale);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        // Indexed by the mesh's slots: a plain mesh gets one colour, the castle three, in the
        // order walls, roof, slot 2 parts.
        mr.colors = colors;
        // The bounds are in the mesh's own space, so the collider is fitted before scaling and
        // need not be centred on the object's origin.
        var (min, max) = mesh.Bounds();
        var col = go.AddComponent<BoxCollider>();
        col.center = (min + max) / 2;
        col.size = max - min;
        go.AddComponent<DemoPiece>();
        return go;
    }

    /// <summary>A little castle tower from merged parts: walls (slot 0), roof (slot 1), door and battlements (slot 2).</summary>
    public static Mesh CastleMesh()
    {
        // Each part is a mesh, its placement and its colour slot. The door sits at z -0.44, close
        // to the wall radius of 0.45, on the side facing the demo's camera.
        return Meshes.Merge("demoCastle",
            (Meshes.Cylinder(0.45f, 1f, 10), System.Numerics.Matrix4x4.Identity, 0),
            (Meshes.Cone(0.55f, 0.6f, 10), Meshes.TRS(new NVec3(0, 1f, 0)), 1),
            (Meshes.Box(new NVec3(0.25f, 0.4f, 0.1f)), Meshes.TRS(new NVec3(0, 0.2f, -0.44f)), 2),
            (Meshes.Box(new NVec3(1.3f, 0.35f, 0.2f)), Meshes.TRS(new NVec3(0, 0.175f, 0.7f)), 2),
            (Meshes.Box(new NVec3(0.2f, 0.35f, 1.3f)), Meshes.TRS(new NVec3(0.75f, 0.175f, 0.15f)), 2));
    }

    static Texture DashTexture()
    {
        // a dash and a gap along u, soft across v
        const int w = 32, h = 8;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Alpha depends on x alone: 32 * 0.6 is 19.2, so columns 0 to 19 are opaque and
                // the other 12 clear.
                byte a = (byte)(x < w * 0.6f ? 255 : 0);
                px[i] = 255; px[i + 1] = 250; px[i + 2] = 235; px[i + 3] = a;
            }
        return new Texture("demoDash", w, h, px) { repeat = true };
    }

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Color(0.50f, 0.70f, 0.90f);
        // off centre to the left, so the panel in the top-left corner hides nothing
        camGo.transform.position = new NVec3(-1.3f, 4.4f, -7.8f);
        // The target shares the camera's x, so the view tilts down about 26 degrees without
        // turning sideways.
        camGo.transform.LookAt(new NVec3(-1.3f, 0.4f, 0.4f));

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.85f;
        sun.transform.rotation = MathX.Euler(50, -35, 0);
        RenderSettings.ambientLight = new Color(0.40f, 0.42f, 0.50f);
        RenderSettings.fog = false;

        var ground = new GameObject("ground");
        ground.transform.localScale = new NVec3(16, 1, 12);
        var gmr = ground.AddComponent<MeshRenderer>();
        gmr.mesh = Meshes.Get("plane");
        gmr.colors = new[] { new Color(0.42f, 0.66f, 0.36f) };
        var gcol = ground.AddComponent<BoxCollider>();
        // A thin slab in local units, widened to 16 by 12 by the object's scale. The ground is not
        // made by Piece, so it neither turns nor hops.
        gcol.size = new NVec3(1, 0.02f, 1);
        ground.AddComponent<Ground>();

        var red = new Color(0.86f, 0.26f, 0.22f);
        var blue = new Color(0.22f, 0.46f, 0.86f);
        var yellow = new Color(0.93f, 0.80f, 0.26f);
        var purple = new Color(0.58f, 0.34f, 0.74f);
        var stone = new Color(0.78f, 0.76f, 0.72f);

        Piece("box", Meshes.Get("box"), new NVec3(-3.6f, 0.5f, 0), 1f, red);
        Piece("cylinder", Meshes.Get("cylinder"), new NVec3(-1.8f, 0, 0), 1f, blue);
        Piece("cone", Meshes.Get("cone"), new NVec3(0, 0, 0), 1f, yellow);
        Piece("sphere", Meshes.Get("sphere"), new NVec3(1.8f, 0.5f, 0), 1f, purple);
        // Raised by 0.01 because two surfaces at the same height would flicker against each other.
        var flatBox = Piece("plane", Meshes.Get("plane"), new NVec3(-2.7f, 0.01f, 1.8f), 1.2f, stone);
        flatBox.GetComponent<DemoPiece>()!.spin = 10f;

        var castle = Piece("castle", CastleMesh(), new NVec3(3.6f, 0, 0.4f), 1.3f, red, new Color(0.30f, 0.32f, 0.40f), stone);
        castle.GetComponent<DemoPiece>()!.spin = 8f;

        var labelGo = new GameObject("label");
        labelGo.transform.position = new NVec3(3.6f, 2.4f, 0.4f);
        var label = labelGo.AddComponent<TextMesh>();
        label.text = "TowerTide 塔潮 12";
        label.characterSize = 0.4f;
        label.color = Color.white;

        // an army's road: a dashed arc from the box to the castle
        var road = new GameObject("road").AddComponent<LineRenderer>();
        // 25 points, both ends included, so t reaches exactly 0 and 1. The sine lifts the middle
        // point (i = 12) to 0.05 + 1.2 = 1.25 and leaves the ends at 0.05.
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            var p = NVec3.Lerp(new NVec3(-3.6f, 0.05f, -1.2f), new NVec3(3.6f, 0.05f, -1.2f), t);
            p.Y += MathF.Sin(t * MathF.PI) * 1.2f;
            road.SetPosition(i, p);
        }
        road.startWidth = 0.10f; road.endWidth = 0.18f;
        road.startColor = new Color(1f, 1f, 1f, 0.95f); road.endColor = new Color(1f, 0.85f, 0.3f, 0.95f);
        road.texture = DashTexture();
        road.textureMode = LineTextureMode.Tile;
        road.tileLength = 0.35f;

        var hub = new GameObject("orbitCentre");
        hub.transform.position = new NVec3(0, 0, 0);
        var rock = Piece("rock", Meshes.Get("sphere"), NVec3.Zero, 0.25f, new Color(0.5f, 0.45f, 0.4f));
        rock.transform.SetParent(hub.transform, false);
        // Piece is used here for its mesh and collider only. Orbit writes localPosition every
        // frame, and a DemoPiece hop would write it as well. The removal takes effect at the end
        // of the frame.
        Behaviour.Destroy(rock.GetComponent<DemoPiece>());
        rock.AddComponent<Orbit>();
        var trail = rock.AddComponent<TrailRenderer>();
        trail.time = 0.8f; trail.startWidth = 0.12f; trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.8f); trail.endColor = new Color(1f, 1f, 1f, 0f);

        var fire = new GameObject("fire");
        fire.transform.position = new NVec3(1.8f, 1.05f, 0);
        var ps = fire.AddComponent<ParticleSystem>();
        // About 45 particles live at once: 60 a second times a mean life of 0.75 s.
        ps.rate = 60; ps.lifetimeMin = 0.5f; ps.lifetimeMax = 1.0f;
        ps.speedMin = 0.5f; ps.speedMax = 1.1f; ps.spreadDegrees = 20;
        ps.startSizeMin = 0.18f; ps.startSizeMax = 0.3f; ps.endSizeFactor = 0.3f;
        ps.startColor = new Color(1f, 0.75f, 0.2f, 1f); ps.startColorAlt = new Color(1f, 0.4f, 0.1f, 1f);
        ps.endColor = new Color(0.6f, 0.1f, 0.05f, 0f);
        ps.blend = ParticleBlend.Additive;

        var smoke = new GameObject("smoke");
        smoke.transform.position = new NVec3(-1.8f, 1.1f, 0);
        var sps = smoke.AddComponent<ParticleSystem>();
        sps.rate = 18; sps.lifetimeMin = 1.2f; sps.lifetimeMax = 2f;
        sps.speedMin = 0.3f; sps.speedMax = 0.6f; sps.spreadDegrees = 15;
        // A factor above 1 makes the smoke swell as it ages, where the fire's 0.3 shrinks it; both
        // fade to alpha 0.
        sps.startSizeMin = 0.25f; sps.startSizeMax = 0.4f; sps.endSizeFactor = 2.2f;
        sps.startColor = new Color(0.35f, 0.35f, 0.38f, 0.7f); sps.startColorAlt = new Color(0.5f, 0.5f, 0.52f, 0.6f);
        sps.endColor = new Color(0.6f, 0.6f, 0.62f, 0f);

        var flag = new GameObject("flag");
        flag.transform.position = new NVec3(5.0f, 1.3f, 1.2f);
        var sr = flag.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(Texture.FromAsset("textures/demo_flag.png"));
        sr.size = new System.Numerics.Vector2(0.8f, 0.6f);
        sr.billboard = true;

        DemoPanel.Build();
        // The chime waits for this object's Start, so it sounds once the scene begins to run and
        // not while Build is still creating it.
        new GameObject("greeting").AddComponent<Greeting>();
    }
}
