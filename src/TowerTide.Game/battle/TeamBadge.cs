namespace TowerTide.Game;

/// <summary>
/// A small shape beside a count while the colour-blind look is on: a triangle for Red, a square for
/// Blue, a disc for Yellow, a diamond for Purple (none for neutral cities), so teams differ by more
/// than colour. It faces the camera and keeps beside the count at whatever size the count is drawn.
/// </summary>
public sealed class TeamBadge : Behaviour
{
    public TextMesh label = null!;
    MeshRenderer? shape;
    Team team = Team.White;

    static readonly (int sides, float turn)[] Shapes = { (0, 0), (3, 0), (4, 45), (18, 0), (4, 0) };
    static readonly Mesh?[] meshes = new Mesh?[Shapes.Length];
    static readonly Color Edge = new(0.08f, 0.09f, 0.12f);

    static Mesh MeshFor(int t)
    {
        lock (meshes)
        {
            if (meshes[t] is { } m) return m;
            var (sides, turn) = Shapes[t];
            // a dark edge behind a filled face, both flat toward the camera
            var kit = new MeshKit("team badge " + t);
            kit.Frustum(new Vector3(0, 0, 0.03f), 0.5f, 0.5f, 0.02f, sides, 1, 1, new Vector3(-90, 0, turn));
            kit.Frustum(new Vector3(0, 0, 0), 0.38f, 0.38f, 0.02f, sides, 0, 0, new Vector3(-90, 0, turn));
            return meshes[t] = kit.Done();
        }
    }

    /// <summary>Shows the team's shape, or nothing for the neutral team or with the option off.</summary>
    public void Show(Team t)
    {
        team = t;
        int i = (int)t;
        bool on = TeamLook.Safe && i > 0 && i < Shapes.Length;
        enabled = on;
        // only a shown shape is placed every frame: a frame visits no badge while the look is off, however
        // big the battle
        if (follow) follow!.enabled = on;
        if (!on)
        {
            if (shape) shape!.enabled = false;
            return;
        }
        if (!follow) (follow = gameObject.AddComponent<Follow>()).badge = this;
        if (!shape)
        {
            shape = gameObject.AddComponent<MeshRenderer>();
            shape.lit = false;
        }
        shape!.enabled = true;
        shape.mesh = MeshFor(i);
        shape.colors = new[] { Setting.Color(t), Edge };
        Place();
    }

    Follow? follow;

    /// <summary>Keeps a shown badge beside its count, after the camera has moved.</summary>
    sealed class Follow : Behaviour
    {
        public TeamBadge badge = null!;

        protected override void LateUpdate()
        {
            if (badge && badge.enabled && badge.shape is { enabled: true }) badge.Place();
        }
    }

    /// <summary>Left of the count, as large as a letter of it.</summary>
    void Place()
    {
        if (!label || Camera.main is not Camera cam) return;
        float size = label.ShownSize(cam);
        transform.rotation = cam.transform.rotation;
        // a digit is about 0.6 of a line wide; the count is centred on its label
        var at = label.transform.position - cam.transform.right * ((0.3f * label.text.Length + 0.45f) * size);
        if (transform.position != at) transform.position = at;
        var s = new Vector3(size * 0.8f, size * 0.8f, size * 0.8f);
        if (transform.localScale != s) transform.localScale = s;
    }
}
