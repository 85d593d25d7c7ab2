namespace TowerTide.Game;

/// <summary>
/// A soldier's motion: legs and arms swing while marching; the animator's "attack" starts striking,
/// "die" makes the figure fall and sink. Parts are found by name on the soldier model.
/// </summary>
public sealed class SoldierMotion : Behaviour
{
    public Transform? leftArm, rightArm, leftLeg, rightLeg, body;
    public Transform? helmetSlot, leftHand, rightHand;
    Animator? animator;
    enum Pose { March, Attack, Dead }
    Pose pose = Pose.March;
    /// <summary>
    /// Both count seconds scaled by the animator's speed. clock runs in every pose and restarts on
    /// an attack; deadFor advances only once the soldier is dead.
    /// </summary>
    float clock, deadFor;

    public bool IsAttacking => pose == Pose.Attack;
    public bool IsDead => pose == Pose.Dead;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator is not null) animator.Triggered += OnTrigger;
        body = Find("body"); leftArm = Find("leftArm"); rightArm = Find("rightArm");
        leftLeg = Find("leftLeg"); rightLeg = Find("rightLeg");
        helmetSlot = Find("helmetSlot"); leftHand = Find("leftHand"); rightHand = Find("rightHand");
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.Triggered -= OnTrigger;
    }

    /// <summary>
    /// Gives the first match by name, or null, so part names must be unique within the soldier for
    /// the right one to move.
    /// </summary>
    Transform? Find(string n) => gameObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.name == n);

    void OnTrigger(string name)
    {
        // Death is final: later triggers are ignored. A repeated "attack" sets clock back to 0,
        // which restarts the chop from its first frame, and no trigger leads back to marching.
        if (pose == Pose.Dead) return;
        if (name == "attack") { pose = Pose.Attack; clock = 0; }
        else if (name == "die") { pose = Pose.Dead; deadFor = 0; }
    }

    /// <summary>Fixes a helmet and the two hand items on the figure; their team parts colour with it.</summary>
    public void Equip(Func<GameObject>? helmet, Func<GameObject>? left, Func<GameObject>? right)
    {
        var look = GetComponent<SkinObject>();
        Attach(helmet, helmetSlot, look);
        Attach(left, leftHand, look);
        Attach(right, rightHand, look);
    }

    static void Attach(Func<GameObject>? template, Transform? slot, SkinObject? look)
    {
        if (template is null || slot is null) return;
        var part = template();
        part.transform.SetParent(slot, false);
        part.transform.localPosition = Vector3.Zero;
        var partLook = part.GetComponent<SkinObject>();
        if (partLook is not null)
        {
            // The soldier's look must take over the part's look before that component is
            // destroyed; afterwards the part has no SkinObject of its own.
            look?.Absorb(partLook);
            DestroyImmediate(partLook);
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime * (animator?.speed ?? 1f);
        clock += dt;
        switch (pose)
        {
            case Pose.March:
            {
                // Two full swings per second at speed 1. Each arm moves with the opposite leg, and
                // the absolute value below lifts the body twice per swing, by up to 0.03.
                float s = MathF.Sin(clock * MathF.Tau * 2f);
                Swing(leftLeg, 28 * s); Swing(rightLeg, -28 * s);
                Swing(leftArm, -18 * s); Swing(rightArm, 18 * s);
                if (body is not null) body.localPosition = new Vector3(0, MathF.Abs(s) * 0.03f, 0);
                break;
            }
            case Pose.Attack:
            {
                // a chop about twice a second, shield held forward
                float phase = clock * 2.2f % 1f;
                // Raises the arm in the first 35% of the cycle and brings it back in the rest.
                // Both branches give -120 at 0.35, and the end value -20 equals the start, so the
                // loop has no jump. At clock 0.25 the phase is 0.55 and the angle about -89.
                float chop = phase < 0.35f ? MathX.Lerp(-20, -120, phase / 0.35f) : MathX.Lerp(-120, -20, (phase - 0.35f) / 0.65f);
                Swing(rightArm, chop); Swing(leftArm, -50);
                Swing(leftLeg, 15); Swing(rightLeg, -15);
                break;
            }
            case Pose.Dead:
            {
                deadFor += dt;
                float fall = MathF.Min(1, deadFor / 0.45f);
                // Squaring makes the fall start slowly: after 0.225 s fall is 0.5 and the tilt
                // -21.25 degrees, reaching -85 at 0.45 s. The heading is kept. Sinking begins
                // after 1.2 s and goes on while Update runs.
                transform.localRotation = MathX.Euler(-85 * fall * fall, transform.localEulerAngles.Y, 0);
                if (deadFor > 1.2f) transform.localPosition -= new Vector3(0, dt * 0.4f, 0);
                break;
            }
        }
    }

    static void Swing(Transform? part, float degrees)
    {
        if (part is not null) part.localRotation = MathX.Euler(degrees, 0, 0);
    }
}

/// <summary>
/// A catapult's arm: "prepare" winds it back while the rock is loaded, "throw" swings it up and over,
/// at the pace of the animator's "speed" (steps per second); afterwards it settles back; "idle" resets it.
/// </summary>
public sealed class CatapultMotion : Behaviour
{
    public Transform? armPivot;
    public float restAngle = -72f, woundAngle = -86f, releaseAngle = 18f;
    Animator? animator;
    enum Phase { Rest, Prepare, Throw, Settle }
    Phase phase = Phase.Rest;
    /// <summary>
    /// Runs from 0 to 1 within the current phase; each change to a moving phase sets it back to 0.
    /// </summary>
    float progress;

    public float ArmAngle { get; private set; }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator is not null) animator.Triggered += OnTrigger;
        // A pivot assigned beforehand wins over the search by name.
        armPivot ??= gameObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.name == "armPivot");
        ArmAngle = restAngle;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.Triggered -= OnTrigger;
    }

    void OnTrigger(string name)
    {
        switch (name)
        {
            case "idle": phase = Phase.Rest; ArmAngle = restAngle; Apply(); break;
            case "prepare": phase = Phase.Prepare; progress = 0; break;
            case "throw": phase = Phase.Throw; progress = 0; break;
        }
    }

    protected override void Update()
    {
        // The floor of 0.01 keeps the arm moving even when "speed" is zero or negative. dt already
        // holds the animator's own speed, so the two rates multiply.
        float speed = MathF.Max(0.01f, animator?.GetFloat("speed") ?? 1f);
        float dt = Time.deltaTime * (animator?.speed ?? 1f);
        switch (phase)
        {
            case Phase.Prepare:
                progress = MathF.Min(1, progress + dt * speed);
                // Stays at woundAngle once progress is 1, until another trigger comes. The throw
                // starts from woundAngle too, so a finished wind-up passes into it without a jump.
                ArmAngle = MathX.SmoothStep(restAngle, woundAngle, progress);
                break;
            case Phase.Throw:
                progress = MathF.Min(1, progress + dt * speed);
                // slow start, fast release
                ArmAngle = MathX.Lerp(woundAngle, releaseAngle, progress * progress);
                if (progress >= 1) { phase = Phase.Settle; progress = 0; }
                break;
            case Phase.Settle:
                // Settling ignores "speed" and takes two thirds of a second at animator speed 1.
                progress = MathF.Min(1, progress + dt * 1.5f);
                ArmAngle = MathX.SmoothStep(releaseAngle, restAngle, progress);
                if (progress >= 1) phase = Phase.Rest;
                break;
        }
        Apply();
    }

    void Apply()
    {
        if (armPivot is not null) armPivot.localRotation = MathX.Euler(ArmAngle, 0, 0);
    }
}

/// <summary>A flag's cloth swaying in the wind.</summary>
public sealed class FlagWave : Behaviour
{
    public Transform? cloth;
    float clock;

    protected override void Awake()
    {
        cloth ??= transform.Find("cloth");
        // A random start keeps flags placed together from swaying in step.
        clock = Rng.value * 10f;
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        if (cloth is not null) cloth.localRotation = MathX.Euler(0, 12 * MathF.Sin(clock * 3.1f), 3 * MathF.Sin(clock * 5.3f));
    }
}

/// <summary>Sets the sky and the ambient light of an environment when it is placed.</summary>
public sealed class EnvironmentLook : Behaviour
{
    public TowerTide.Engine.Color sky = new(0.55f, 0.75f, 0.92f);
    public TowerTide.Engine.Color ambient = new(0.45f, 0.45f, 0.5f);
    /// <summary>Lines drawn on this ground (the editor's outline) in a colour that stands out on it.</summary>
    public TowerTide.Engine.Color edge = new(1f, 1f, 1f, 0.55f);

    protected override void Start()
    {
        // Ambient light is a global setting, so the environment started last decides it, with or
        // without a main camera.
        RenderSettings.ambientLight = ambient;
        var cam = Camera.main;
        if (cam is not null) cam.backgroundColor = sky;
    }
}
