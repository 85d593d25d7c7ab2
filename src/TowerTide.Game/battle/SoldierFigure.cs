namespace TowerTide.Game;

/// <summary>
/// An army's figure: a squad of the team's soldiers (one for a small army, up to three) that march in
/// step at battle speed, stop and strike before a hostile city ("attack") and fall when they lose
/// ("die"). Reads the figure's animator triggers; the soldiers are the team's baked poses.
/// </summary>
public class SoldierFigure : Behaviour
{
    public Animator animator = null!;
    /// <summary>Where the soldiers of a squad stand, leader first, unless a figure is given its own.</summary>
    public static readonly Vector3[] SquadSlots = { new(0, 0, 0.25f), new(-0.45f, 0, -0.3f), new(0.45f, 0, -0.3f) };
    /// <summary>Where the soldiers stand, leader first.</summary>
    public Vector3[] slots = (Vector3[])SquadSlots.Clone();
    /// <summary>Follows the leader's sword while it strikes; the army's hit trail rides on it.</summary>
    public Transform? trailHolder;

    enum Mode { March, Attack, Die }
    Mode mode;
    float phase, dieTime;
    int pose = -1;
    SoldierPoses.Baked? baked;
    readonly List<MeshRenderer> soldiers = new();
    // in a crowd, a squad of two or three standing in the usual places is one mesh of them all: one part
    // to move and one picture to draw instead of three, until it falls and each soldier falls its own way
    MeshRenderer? together;
    int squadSize;
    Quaternion[] fallFrom = Array.Empty<Quaternion>();

    /// <summary>Steps per second of battle time while marching; blows per second while striking.</summary>
    public const float StepRate = 4f;
    const float StrikeRate = 2.2f, FallTime = 0.45f;

    public bool IsAttacking => mode == Mode.Attack;
    public bool IsDying => mode == Mode.Die;
    public int SquadSize => squadSize;

    // one delegate kept for taking it off again: a method named there makes a new one, garbage at every fall's end
    Action<string>? onTrigger;

    protected override void Awake()
    {
        onTrigger = OnTrigger;
        if (animator) animator.Triggered += onTrigger;
    }

    protected override void OnDestroy()
    {
        if (animator is not null && onTrigger is not null) animator.Triggered -= onTrigger;
    }

    void OnTrigger(string name)
    {
        if (name == "attack" && mode == Mode.March) { mode = Mode.Attack; phase = 0; }
        else if (name == "die" && mode != Mode.Die)
        {
            mode = Mode.Die;
            dieTime = 0;
            if (together) Separate();
            fallFrom = soldiers.Select(s => s.transform.localRotation).ToArray();
            if (trailHolder) trailHolder!.gameObject.SetActive(false);
            gameObject.AddComponent<Falling>().figure = this;
        }
    }

    static readonly string[] SoldierNames = { "Soldier0", "Soldier1", "Soldier2" };

    /// <summary>
    /// Builds the squad for the army's size and team; <paramref name="asOne"/> (a crowded field) draws a
    /// squad of two or three as one picture, which is cheaper but stacks it with other squads as a whole.
    /// </summary>
    public void BuildSquad(int population, Team team, bool asOne = false)
    {
        baked = SoldierPoses.For(team);
        int shown = population < 6 ? 1 : population < 16 ? 2 : 3;
        // the soldiers of a squad wear one team's colours, so they share one list of them; a battle of
        // thousands of armies keeps one small set of parts per army instead of one per soldier and slot
        squadColors = (Color[])baked.colors.Clone();
        squadSize = Math.Min(shown, slots.Length);
        pose = SoldierPoses.MarchA;
        if (asOne && squadSize > 1 && slots.AsSpan(0, squadSize).SequenceEqual(SquadSlots.AsSpan(0, squadSize)))
        {
            var all = new GameObject("Squad", transform);
            together = all.AddComponent<MeshRenderer>();
            together.mesh = baked.Squad(squadSize, pose);
            together.colors = squadColors;
            return;
        }
        AddSoldiers();
    }

    void AddSoldiers()
    {
        for (int i = 0; i < squadSize; i++)
        {
            var s = new GameObject(i < SoldierNames.Length ? SoldierNames[i] : "Soldier" + i, transform);
            s.transform.localPosition = slots[i];
            var r = s.AddComponent<MeshRenderer>();
            r.mesh = baked!.poses[pose];
            r.colors = squadColors;
            soldiers.Add(r);
        }
    }

    /// <summary>The squad drawn as one becomes its soldiers, in the pose it shows, to fall each its own way.</summary>
    void Separate()
    {
        var all = together!;
        together = null;
        AddSoldiers();
        Destroy(all.gameObject);
    }

    Color[] squadColors = Array.Empty<Color>();

    /// <summary>Paints the parts that take the team colour on every soldier of the squad.</summary>
    public void SetTeamColor(Color c)
    {
        if (baked is null) return;
        foreach (int slot in baked.teamSlots)
            if (slot < squadColors.Length) squadColors[slot] = c;
        // the soldiers share the list: each is told, so its picture is coloured anew
        together?.ColorsChanged();
        foreach (var s in soldiers) s.ColorsChanged();
    }

    /// <summary>The trail of the leader's blows, made when the squad first strikes.</summary>
    public TrailRenderer MakeTrail()
    {
        if (!trailHolder)
        {
            trailHolder = new GameObject("HitTrail", transform).transform;
        }
        var trail = trailHolder!.GetComponent<TrailRenderer>() ?? trailHolder.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.2f;
        trail.startWidth = 0.16f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 0.9f, 0.9f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        return trail;
    }

    /// <summary>Shows the march at <paramref name="marchPhase"/> steps; its army keeps the count and calls this when the step changes.</summary>
    public void MarchTo(float marchPhase)
    {
        if (mode != Mode.March || baked is null) return;
        phase = marchPhase;
        SetPose(((int)phase & 1) == 0 ? SoldierPoses.MarchA : SoldierPoses.MarchB);
    }

    /// <summary>A frame of <paramref name="battleTime"/> seconds of the strike; its army calls this every frame while it strikes.</summary>
    public void Strike(float battleTime)
    {
        if (mode != Mode.Attack || baked is null) return;
        phase += battleTime * StrikeRate;
        float f = phase - MathF.Floor(phase);
        SetPose(f < 0.4f ? SoldierPoses.StrikeUp : SoldierPoses.StrikeDown);
        if (trailHolder && squadSize > 0)
        {
            // the blade sweeps from raised to struck on every blow
            float k = f < 0.4f ? 0f : MathX.Clamp01((f - 0.4f) / 0.2f);
            // most of a blow the blade is held still, raised or struck
            if (k == shownBlade) return;
            shownBlade = k;
            var lead = slots[0];
            trailHolder!.localPosition = lead + Vector3.Lerp(baked.hand[SoldierPoses.StrikeUp], baked.hand[SoldierPoses.StrikeDown], k) + new Vector3(0, 0, 0.35f);
        }
    }

    /// <summary>The fall, a frame of it: it plays out whatever the battle does, like a death animation.</summary>
    void Fall()
    {
        dieTime += Time.deltaTime;
        float t = MathX.Clamp01(dieTime / FallTime);
        float sink = MathX.Clamp01((dieTime - 1.2f) / 0.8f);
        // fallen and not yet sinking, the squad lies still: nothing to move
        if (t == shownFall && sink == shownSink) return;
        shownFall = t;
        shownSink = sink;
        for (int i = 0; i < soldiers.Count; i++)
        {
            var st = soldiers[i].transform;
            st.localRotation = fallFrom[i] * MathX.Euler(-85f * t * t, 0, 0);
            st.localPosition = new Vector3(slots[i].X, -0.5f * sink, slots[i].Z);
        }
    }

    float shownFall = -1, shownSink = -1, shownBlade = -1;

    /// <summary>Plays a fallen squad's fall every frame once its army is gone.</summary>
    sealed class Falling : Behaviour
    {
        public SoldierFigure figure = null!;
        protected override void Update() => figure.Fall();
    }

    void SetPose(int p)
    {
        if (p == pose) return;
        pose = p;
        if (together) together!.mesh = baked!.Squad(squadSize, p);
        var mesh = baked!.poses[p];
        foreach (var s in soldiers) s.mesh = mesh;
    }
}
