namespace TowerTide.Engine;

/// <summary>Position, rotation and scale relative to a parent; children in sibling order.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    /// <summary>
    /// These two describe the same link from both ends and must change together, or a walk up the
    /// tree and a walk down it would disagree.
    /// </summary>
    internal Transform? parentT;
    internal readonly List<Transform> children = new();

    // Cached world matrix. A change marks only the transform itself; a reader checks the path to the
    // root, each level comparing the version of its parent's matrix it was made from. Marking a whole
    // subtree instead cost a big battle a visit of every part of every army that moved, every frame,
    // while only what is drawn is ever read.
    Matrix4x4 world;
    bool localDirty = true;
    /// <summary>
    /// worldVersion grows with each rebuild of world; parentVersionSeen is the parent's count at
    /// this transform's last rebuild.
    /// </summary>
    int worldVersion, parentVersionSeen;

    internal Transform(GameObject go) { gameObject = go; name = go.name; }

    public Transform? parent => parentT;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Transform root
    {
        get { var t = this; while (t.parentT is not null) t = t.parentT; return t; }
    }

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    /// <summary>
    /// Normalising on each write stops repeated small turns from drifting away from unit length.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => MathX.ToEuler(localRot); set => localRotation = MathX.Euler(value); }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotate, then move.
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    /// <summary>Local to world (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (parentT is null)
            {
                if (localDirty)
                {
                    world = localMatrix;
                    localDirty = false;
                    worldVersion++;
                }
                return world;
            }
            // The parent must be read before its version is compared, because this read may
            // rebuild it and raise the version. That is how a moved grandparent reaches this
            // level.
            var parentWorld = parentT.localToWorldMatrix;
            if (localDirty || parentVersionSeen != parentT.worldVersion)
            {
                world = localMatrix * parentWorld;
                localDirty = false;
                parentVersionSeen = parentT.worldVersion;
                worldVersion++;
            }
            return world;
        }
    }

    /// <summary>
    /// How far from its place this object is drawn, in world units. Something stepped on a fixed clock
    /// sets it so that the picture moves smoothly between its last two steps; only drawing reads it, so
    /// the object's place (and all that depends on it) stays where the steps put it.
    /// </summary>
    public Vector3 drawShift;

    /// <summary>The draw shifts of this object and of its parents: where drawing puts it, less its place.</summary>
    public Vector3 DrawnShift
    {
        get
        {
            var s = drawShift;
            for (var p = parentT; p is not null; p = p.parentT) s += p.drawShift;
            return s;
        }
    }

    /// <summary>The world matrix drawing uses: <see cref="localToWorldMatrix"/> moved by <see cref="DrawnShift"/>.</summary>
    public Matrix4x4 drawnMatrix
    {
        get
        {
            var m = localToWorldMatrix;
            var s = DrawnShift;
            m.M41 += s.X; m.M42 += s.Y; m.M43 += s.Z;
            return m;
        }
    }

    /// <summary>Where drawing puts this object: <see cref="position"/> moved by <see cref="DrawnShift"/>.</summary>
    public Vector3 drawnPosition => position + DrawnShift;

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse; identity is returned then, leaving
    /// points unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    void MarkDirty() => localDirty = true;

    public Vector3 position
    {
        get { var m = localToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (parentT is null) localPosition = value;
            else localPosition = Vector3.Transform(value, parentT.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get => parentT is null ? localRot : parentT.rotation * localRot; // local applied first, then the parent's
        // Undoes the parent's turn first, so that parent * local gives back the requested value.
        set => localRotation = parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }

    /// <summary>
    /// A per-axis product that ignores rotation, so it is only approximate below a turned parent
    /// with uneven scale.
    /// </summary>
    public Vector3 lossyScale => parentT is null ? localScl : localScl * parentT.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Turns only, without scale or offset, so the length of d is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentT)) return;
        // Starts at newParent itself, which also rejects parenting to oneself. It runs before
        // anything changes, so a throw leaves the tree intact.
        for (var t = newParent; t is not null; t = t.parentT)
            if (ReferenceEquals(t, this)) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // World values and the active state must be taken while the old parent is still linked.
        var wp = position; var wr = rotation; var ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        // Detaching to null keeps the scene the object already had.
        if (newParent is not null) gameObject.scene = newParent.gameObject.scene;
        gameObject.RefreshActiveInTree();
        // The new parent's version may happen to equal the one remembered from the old parent, so
        // the version check alone could keep a stale matrix.
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scaled by 4 becomes a local 0.5.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        bool isActive = gameObject.activeInHierarchy;
        // Raised last, so enable and disable handlers see the finished link and placement.
        if (wasActive != isActive) World.Current.OnActiveChanged(gameObject, isActive);
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentT is null) return;
        parentT.children.Remove(this);
        // The index counts the siblings left after removal: in A, B, C, moving A to 1 gives B, A,
        // C. Clamping lets int.MaxValue mean last.
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Looks at direct children only and returns the first exact, case-sensitive match.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName && !c.destroyed) return c;
        return null;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null) =>
        rotation = MathX.LookRotation(target - position, worldUp ?? Vector3.UnitY);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // Multiplying on the left turns about world axes; on the right, about the transform's own
        // axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    /// <summary>
    /// Moves along world axes, whatever the transform's rotation.
    /// </summary>
    public void Translate(Vector3 d) => position += d;
}
