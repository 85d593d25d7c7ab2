namespace TowerTide.Game;

/// <summary>
/// A model described once and built many times: a tree of parts, each with a transform and, optionally,
/// a mesh with its slot colours. The same description gives scene objects (<see cref="Build"/>) and
/// pictures (<see cref="ModelPicture"/>), so a skin's pictures always match its model.
/// </summary>
public sealed class ModelNode
{
    public string name;
    public Vector3 position;
    public Vector3 euler;
    public Vector3 scale = Vector3.One;
    public Mesh? mesh;
    /// <summary>Colour per material slot; slot 0 is replaced by the team colour where <see cref="teamSlot"/> is set.</summary>
    public TowerTide.Engine.Color[] colors = Palette.Stone;
    /// <summary>Slot 0 of this part takes the team colour.</summary>
    public bool teamSlot = true;
    /// <summary>Built inactive (a flag or a fire shown later).</summary>
    public bool hidden;
    /// <summary>Drawn in pictures (particles and helpers are not).</summary>
    public bool inPicture = true;
    public bool lit = true;
    public readonly List<ModelNode> children = new();
    /// <summary>Adds behaviours to the built object.</summary>
    public Action<GameObject>? onBuild;

    public ModelNode(string name) { this.name = name; }

    public ModelNode Add(ModelNode child) { children.Add(child); return this; }

    public ModelNode At(Vector3 pos, Vector3? rot = null, Vector3? scl = null)
    {
        position = pos;
        if (rot is not null) euler = rot.Value;
        if (scl is not null) scale = scl.Value;
        return this;
    }

    public Matrix4x4 Local => Meshes.TRS(position, euler, scale);

    public ModelNode? Find(string childName)
    {
        if (name == childName) return this;
        foreach (var c in children)
        {
            var f = c.Find(childName);
            if (f is not null) return f;
        }
        return null;
    }

    public int TriangleCount => (mesh?.TriangleCount ?? 0) + children.Sum(c => c.TriangleCount);

    /// <summary>
    /// Scene objects for this tree. The root gets a <see cref="SkinObject"/> that knows the team-coloured
    /// parts, the flag (part "flag", cloth "cloth") and the fire (part "fire").
    /// </summary>
    public GameObject Build()
    {
        var look = new List<(MeshRenderer r, int slot)>();
        GameObject? flag = null;
        MeshRenderer? cloth = null;
        ParticleSystem? fire = null;
        var root = BuildNode(this, null, look, ref flag, ref cloth, ref fire);
        var skin = root.AddComponent<SkinObject>();
        foreach (var (r, slot) in look) { skin.meshRenderer.Add(r); skin.indexs.Add(slot); }
        skin.flag = flag;
        skin.flagMeshRenender = cloth;
        skin.fire = fire;
        skin.animator = root.GetComponent<Animator>();
        return root;
    }

    static GameObject BuildNode(ModelNode n, Transform? parent, List<(MeshRenderer, int)> look,
        ref GameObject? flag, ref MeshRenderer? cloth, ref ParticleSystem? fire)
    {
        var go = new GameObject(n.name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = n.position;
        go.transform.localRotation = MathX.Euler(n.euler);
        go.transform.localScale = n.scale;
        if (n.mesh is not null)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = n.mesh;
            r.colors = (TowerTide.Engine.Color[])n.colors.Clone();
            r.lit = n.lit;
            if (n.name == "cloth") cloth = r;
            else if (n.teamSlot && n.mesh.slots.Contains(0)) look.Add((r, 0));
        }
        if (n.name == "flag") flag = go;
        foreach (var c in n.children) BuildNode(c, go.transform, look, ref flag, ref cloth, ref fire);
        // behaviours come last, so they find the parts below them when they wake
        n.onBuild?.Invoke(go);
        if (n.name == "fire") fire = go.GetComponent<ParticleSystem>();
        if (n.hidden) go.SetActive(false);
        return go;
    }
}

/// <summary>Slot colours shared by the models: 0 team, 1 main, 2 trim, 3 wood, 4 metal or gold, 5 dark openings.</summary>
public static class Palette
{
    static TowerTide.Engine.Color H(string hex) => TowerTide.Engine.Color.FromHex(hex)!.Value;

    public static readonly TowerTide.Engine.Color TeamPlaceholder = H("#BE2328");

    public static TowerTide.Engine.Color[] Make(string main, string trim, string wood, string metal, string dark) =>
        new[] { TeamPlaceholder, H(main), H(trim), H(wood), H(metal), H(dark) };

    public static readonly TowerTide.Engine.Color[] Stone = Make("#C9C3B6", "#8F887C", "#8A5A34", "#B8B8C0", "#2E2A26");
    public static readonly TowerTide.Engine.Color[] Sandstone = Make("#E3CB98", "#B8925C", "#7A4E2C", "#D9B23A", "#3A2A1C");
    public static readonly TowerTide.Engine.Color[] Jade = Make("#D8D2C0", "#5E8C6A", "#6E3B22", "#D4AF37", "#2A2622");
    public static readonly TowerTide.Engine.Color[] Timber = Make("#B48456", "#7A5332", "#9C6B3F", "#A6A6AE", "#2B2018");
    public static readonly TowerTide.Engine.Color[] Slate = Make("#9AA3AD", "#5F6873", "#6B4A2F", "#C0C4CC", "#1E2226");
    public static readonly TowerTide.Engine.Color[] Iron = Make("#6F747C", "#44484E", "#7B5433", "#A9AEB6", "#1C1D20");
    public static readonly TowerTide.Engine.Color[] Body = Make("#5B4636", "#E8B996", "#7A5230", "#B9BEC6", "#2A2420");
    public static readonly TowerTide.Engine.Color[] Frost = Make("#E4ECF3", "#9DB2C6", "#6B4A2F", "#DCE5EE", "#1E2A36");
    public static readonly TowerTide.Engine.Color[] Ember = Make("#8A5444", "#4A3028", "#5A3A22", "#E0A030", "#160C08");
    public static readonly TowerTide.Engine.Color[] Moss = Make("#A9B79A", "#5F7350", "#6B4A2F", "#C9C27A", "#202619");
    public static readonly TowerTide.Engine.Color[] Metal = Make("#B9BEC6", "#7E848C", "#7A5230", "#D8B64A", "#2A2420");
}
