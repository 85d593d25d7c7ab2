namespace TowerTide.Game;

/// <summary>
/// An army's figure: a squad of the team's soldiers (one for a small army, up to three) that march in
/// step at battle speed, stop and strike before a hostile city ("attack") and fall when they lose ("die").
/// The figure's own animator takes the army's triggers and passes them to every soldier.
/// </summary>
public class SoldierFigure : Behaviour
{
    public Animator animator = null!;
    /// <summary>Where the soldiers stand, leader first.</summary>
    public Vector3[] slots = { new(0, 0, 0.25f), new(-0.45f, 0, -0.3f), new(0.45f, 0, -0.3f) };
    /// <summary>The hit trail, carried by the leader's sword hand once the squad is built.</summary>
    public Transform? trailHolder;

    readonly List<Animator> soldierAnimators = new();
    bool dying;

    public IReadOnlyList<Animator> Soldiers => soldierAnimators;

    protected override void Awake()
    {
        if (animator) animator.Triggered += OnTrigger;
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.Triggered -= OnTrigger;
    }

    void OnTrigger(string name)
    {
        if (name == "die") dying = true;
        foreach (var a in soldierAnimators) if (a) a.SetTrigger(name);
    }

    /// <summary>Builds the squad for the army's size and team; the team-coloured parts are returned.</summary>
    public List<MaterialIndex> BuildSquad(int population, Team team)
    {
        var parts = new List<MaterialIndex>();
        int shown = population < 6 ? 1 : population < 16 ? 2 : 3;
        for (int i = 0; i < shown && i < slots.Length; i++)
        {
            var soldier = SkinManager.BuildSoldier(team, transform);
            soldier.transform.localPosition = slots[i];
            soldier.transform.localRotation = Quaternion.Identity;
            // each soldier steps at its own place in the stride but all to one beat
            if (soldier.GetComponent<Animator>() is Animator a) soldierAnimators.Add(a);
            if (soldier.GetComponent<SkinObject>() is SkinObject look)
                for (int k = 0; k < look.meshRenderer.Count; k++)
                    parts.Add(new MaterialIndex(look.meshRenderer[k], k < look.indexs.Count ? look.indexs[k] : 0));
            if (i == 0 && trailHolder)
            {
                var hand = soldier.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.name == "rightHand");
                if (hand is not null) trailHolder!.SetParent(hand, false);
            }
        }
        return parts;
    }

    protected override void Update()
    {
        // soldiers move at battle speed and stand still while paused; a fall plays out regardless
        var gm = GameManager.inst;
        float speed = dying ? 1f : gm && gm.isPlaying ? gm.gameSpeed : 0f;
        foreach (var a in soldierAnimators) if (a) a.speed = speed;
    }
}
