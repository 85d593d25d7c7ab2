/*
 * Runs a city as a siege engine driven by its state field. SetPopulation switches it between
 * Broken and Idle as the garrison crosses the top, BuildArmy moves it from Idle to Aiming, and
 * OnStep carries it through loading and throwing back to Idle. LoadRock creates the rock in the
 * arm and adds it to the battle's shots; after Fly the rock moves, damages its target and removes
 * itself in its own OnStep. FindParts must run after each change of model, because the arm and the
 * rock's holder belong to it.
 */
using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// A city that never sends soldiers: fully manned and idle, an order turns its arm toward a hostile
/// city, loads a rock and throws it. It is disarmed whenever its garrison falls below the top.
/// </summary>
public class CityCatapult : City
{
    public enum State { Broken = 0, Idle = 1, Aiming = 2, loading = 3, throwing = 4 }

    /// <summary>
    /// Battle seconds spent in the current loading or throwing phase; each phase starts it from
    /// zero.
    /// </summary>
    float timer;
    public Transform popBar = null!;
    public Transform persentage = null!;
    public SpriteRenderer BarSpriteRenderer = null!;
    City? targetCity;
    Transform? upperPart;
    Vector3 targetDir;
    /// <summary>
    /// Set only between LoadRock and the release in OnStep, so DropRock can destroy a held rock but
    /// not one in flight.
    /// </summary>
    CityCatapultRock? RockInHand;
    public Transform? rockHolder;
    public State state;
    public float LineDotOffset = 2f;
    public Transform arrow = null!;

    static CatapultData data => BattleData.setting.catapultData;

    public City? TargetCity => targetCity;
    public Transform? UpperPart => upperPart;
    public float Timer => timer;
    public CityCatapultRock? LoadedRock => RockInHand;

    public override void SetUp(int x, int y, int type, int team, int id, bool isFull)
    {
        base.SetUp(x, y, type, team, id, isFull);
        FaceCamera(popBar);
        // Cleared after the base set-up, which sets isHelpful and isHuman to true. With isGrowable
        // off the growth routine adds nobody, though it still drains a garrison above the top.
        isGrowable = isHelpful = isHuman = false;
        FindParts();
    }

    /// <summary>
    /// Sets the rotation once, at set-up, so a camera that turns later is not followed. Without a
    /// bar or a main camera nothing happens.
    /// </summary>
    internal static void FaceCamera(Transform? bar)
    {
        if (!bar || Camera.main is not Camera cam) return;
        var back = Vector3.Transform(-Vector3.UnitZ, cam.transform.rotation);
        bar!.rotation = MathX.LookRotation(back, cam.transform.up);
    }

    /// <summary>
    /// Leaves both parts null when there is no model or it has no children; aiming and loading then
    /// fall back on the city's own transform.
    /// </summary>
    void FindParts()
    {
        upperPart = null;
        rockHolder = null;
        if (!skinObject) return;
        var model = skinObject!.transform;
        if (model.childCount == 0) return;
        upperPart = model.GetChild(0);
        // the rock sits on the first child four levels down; a shallower model holds it on its deepest first child
        var t = model;
        for (int level = 0; level < 4 && t.childCount > 0; level++) t = t.GetChild(0);
        rockHolder = t;
    }

    public override void SetPopulation(int p)
    {
        int old = population;
        if (p <= 0)
        {
            SetTeam(Team.White);
            population = 0;
        }
        else population = p;
        ShowPopulation();
        int top = GetTopPop();
        // Only crossing the top changes the state. With a top of 20, going from 19 to 20 gives
        // Idle and 20 to 19 gives Broken, while 25 to 24 leaves an aim or throw in progress alone.
        if (p < top)
        {
            state = State.Broken;
            timer = 0;
        }
        else if (old < top)
        {
            state = State.Idle;
        }
    }

    public override void ShowPopulation()
    {
        int top = GetTopPop();
        // A top of zero counts as full, which also avoids dividing by zero. With 15 of 20 the
        // ratio is 0.75 and the bar is drawn at three quarters.
        float ratio = top > 0 ? (float)population / top : 1f;
        if (popText) popText.text = CountText.Of(population);
        if (popBar) popBar.gameObject.SetActive(ratio < 1f);
        if (persentage) persentage.localScale = new Vector3(1, MathF.Min(ratio, 1f), 1);
        if (ratio >= 1f)
        {
            skinObject?.SetFire(false);
        }
        else
        {
            // Falling below the top also cancels the throw visibly: the arm returns to rest and a
            // rock still held is destroyed. The flag is not raised again here but by OnStep once
            // the state is Idle.
            skinObject?.SetFire(true);
            Animate("idle");
            DropRock();
            skinObject?.SetFlag(false);
        }
    }

    public override void SetTeam(Team t)
    {
        base.SetTeam(t);
        // The state stays as it is, so a loading or throwing phase under way is timed from zero
        // again.
        timer = 0;
    }

    public override void ShowTeam()
    {
        base.ShowTeam();
        // The base call has just replaced the model, so the old arm and holder must be looked up
        // anew before anything turns or loads.
        FindParts();
        if (BarSpriteRenderer) BarSpriteRenderer.color = Setting.Color(team);
        Animate("idle");
        DropRock();
    }

    /// <summary>The model's animator, which moves the throwing arm.</summary>
    Animator? ModelAnimator => skinObject ? skinObject!.animator ?? skinObject.GetComponent<Animator>() : null;

    void Animate(string trigger) => ModelAnimator?.SetTrigger(trigger);

    void AnimateSpeed(float v) => ModelAnimator?.SetFloat("speed", v);

    void DropRock()
    {
        if (RockInHand) Destroy(RockInHand!.gameObject);
        RockInHand = null;
    }

    public override bool isExportable() => population >= GetTopPop() && state == State.Idle;
    /// <summary>
    /// Soldiers already on their way count: with a top of 20, a garrison of 12 and 8 coming, no
    /// more help is asked for.
    /// </summary>
    public override bool isNeedHelp() => upcomingReinforcement + population < GetTopPop();

    public override void BuildArmy(City target)
    {
        // An order against its own team, or given while not ready, is dropped without effect. An
        // accepted one costs no soldiers, unlike the base version, which halves the garrison.
        if (target.team != team && isExportable() && state == State.Idle) startAiming(target);
    }

    public void startAiming(City target)
    {
        targetCity = target;
        targetDir = AimDirection(target);
        state = State.Aiming;
        skinObject?.SetFlag(false);
    }

    // the arm turns about the vertical only, so the aim is measured in the ground plane
    Vector3 AimDirection(City target)
    {
        var from = upperPart ? upperPart!.position : transform.position;
        var d = target.transform.position - from;
        d.Y = 0;
        return d;
    }

    public void LoadRock()
    {
        // the rock flies straight; its look, made from the template, rides an arc above the flight
        var go = new GameObject("Rock");
        var look = data.bulletObj.Instantiate();
        look.transform.SetParent(go.transform, false);
        RockInHand = go.AddComponent<CityCatapultRock>();
        RockInHand.model = look.transform;
        RockInHand.impactPre = BattleTemplates.RockDust;
        RockInHand.Load(targetCity!, this);
        // The rock is listed while still in the arm; its OnStep returns at once until Fly sets it
        // moving.
        gm.shots.Add(RockInHand);
    }

    public override void OnStep(float dt)
    {
        if (!gm.isPlaying || IsNeutral()) return;
        switch (state)
        {
            case State.Broken:
                skinObject?.SetFlag(false);
                break;
            case State.Idle:
                skinObject?.SetFlag(true);
                break;
            case State.Aiming:
                // A target that no longer exists ends the aim, and the catapult is ready for a new
                // order.
                if (!targetCity) { state = State.Idle; break; }
                targetDir = AimDirection(targetCity!);
                if (upperPart)
                {
                    var fwd = upperPart!.forward;
                    fwd.Y = 0;
                    // rotateSpeed is in radians per second: at 2 and a step of 0.05 s the arm
                    // turns at most 0.1 radian.
                    var turned = RotateTowards(fwd, targetDir, data.rotateSpeed * dt);
                    if (turned.LengthSquared() > 1e-12f) upperPart.rotation = MathX.LookRotation(turned);
                }
                // a model without a turning top has nothing to aim
                if (!upperPart || AngleToTarget() < 1f)
                {
                    timer = 0;
                    state = State.loading;
                    Animate("prepare");
                    // Scales the animation to the phase and the game speed: a loadingTime of 2 at
                    // game speed 2 gives 1. The phase itself ends by the timer, not by the
                    // animation.
                    AnimateSpeed(1f / data.loadingTime * gm.gameSpeed);
                }
                break;
            case State.loading:
                timer += dt;
                if (timer >= data.loadingTime)
                {
                    timer = 0;
                    LoadRock();
                    Animate("throw");
                    AnimateSpeed(1f / data.throwTime * gm.gameSpeed);
                    state = State.throwing;
                }
                break;
            case State.throwing:
                timer += dt;
                if (timer >= data.throwTime)
                {
                    timer = 0;
                    // a change of owner during the throw took the rock away: nothing to release
                    if (RockInHand) RockInHand!.Fly();
                    // Letting go of the reference keeps a later DropRock from destroying the rock
                    // in mid-flight.
                    RockInHand = null;
                    state = State.Idle;
                }
                break;
        }
    }

    float AngleToTarget()
    {
        var fwd = upperPart ? upperPart!.forward : transform.forward;
        fwd.Y = 0;
        // With no usable direction the angle counts as zero, so the catapult goes on to load
        // instead of aiming forever.
        if (fwd.LengthSquared() < 1e-12f || targetDir.LengthSquared() < 1e-12f) return 0f;
        float cos = Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(targetDir));
        // Rounding can push the cosine slightly past 1, where Acos gives NaN; the test for under
        // one degree would then fail.
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>, in the ground plane.</summary>
    static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        if (to.LengthSquared() < 1e-12f) return from;
        if (from.LengthSquared() < 1e-12f) return Vector3.Normalize(to);
        float a0 = MathF.Atan2(from.X, from.Z), a1 = MathF.Atan2(to.X, to.Z);
        // The difference is brought within half a turn so the arm takes the short way: from 170 to
        // -170 degrees it is -340, which becomes +20.
        float delta = a1 - a0;
        while (delta > MathF.PI) delta -= MathF.Tau;
        while (delta < -MathF.PI) delta += MathF.Tau;
        float step = Math.Clamp(delta, -maxRadians, maxRadians);
        float a = a0 + step;
        // Sine goes to X and cosine to Z because the angles above were measured from the Z axis.
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    /// <summary>
    /// Replaces the base line, whose width follows the garrison, with a tiled line of fixed width
    /// and an arrow at the pointer. Both are hidden once choosing ends.
    /// </summary>
    protected override IEnumerator drawLine()
    {
        if (lineRender)
        {
            lineRender.startWidth = 1f;
            lineRender.endWidth = 1f;
            lineRender.textureMode = LineTextureMode.Tile;
        }
        if (arrow) arrow.gameObject.SetActive(true);
        while (gm.choosing)
        {
            if (GameManager.PointerOnMap(out var hit))
            {
                var point = hit + Vector3.UnitY;
                if (lineRender)
                {
                    lineRender.SetPosition(1, point);
                    // LineDotOffset repeats per world unit of length
                    lineRender.tileLength = 1f / MathF.Max(LineDotOffset, 1e-4f);
                }
                if (arrow)
                {
                    arrow.position = point;
                    var along = point - transform.position;
                    if (along.LengthSquared() > 1e-12f && Camera.main is Camera cam)
                        arrow.rotation = MathX.LookRotation(along, cam.transform.forward);
                }
            }
            yield return null;
        }
        if (lineRender) lineRender.enabled = false;
        if (arrow) arrow.gameObject.SetActive(false);
    }
}

/// <summary>A rock: held in the catapult's arm until thrown, then flies to its city and removes soldiers there.</summary>
public class CityCatapultRock : Behaviour, IBattleStep
{
    City target = null!;
    bool isFlying;
    CityCatapult catapult = null!;

    /// <summary>The visible rock; it rides an arc above the straight flight.</summary>
    public Transform? model;
    /// <summary>The dust thrown up where the rock lands.</summary>
    public Func<GameObject>? impactPre;
    float flightLength, flown;

    public bool IsFlying => isFlying;
    public City Target => target;

    GameManager? battle;
    GameManager gm => battle ??= GameManager.inst;

    /// <summary>
    /// True after the rock has ended its own flight, and also when DropRock destroyed it in the
    /// arm.
    /// </summary>
    public bool Done => gone || !IsAlive;
    bool gone;

    public void Load(City target, CityCatapult catapult)
    {
        var holder = catapult.rockHolder ? catapult.rockHolder! : catapult.transform;
        transform.SetParent(holder, false);
        transform.localPosition = Vector3.Zero;
        this.target = target;
        this.catapult = catapult;
        isFlying = false;
    }

    public void Fly()
    {
        isFlying = true;
        // Moves the rock out of the catapult's hierarchy, so the arm's movement and a replaced
        // model no longer affect it.
        var mapParent = catapult.transform.parent?.parent;
        transform.SetParent(mapParent, true);
        // the flight starts from the catapult itself, not from the arm's animated hand: where the
        // animation stands depends on the frames drawn, and the battle must not
        float scale = gm ? gm.modelScale : 1f;
        transform.position = catapult.transform.position + new Vector3(0, LaunchHeight * scale, 0);
        transform.localScale = Vector3.One * (gm ? gm.modelScale : 1f);
        flightLength = target ? Vector3.Distance(transform.position, target.transform.position) : 0f;
        flown = 0;
        // Taken after the move to the launch point, or the first drawn frame would slide the rock
        // over from the arm.
        drawnBefore = Shown.position;
    }

    /// <summary>Where the visible rock was before the last step (only drawing reads it).</summary>
    Vector3 drawnBefore;
    Transform Shown => model ? model! : transform;

    public void ShowBetweenSteps(float alpha)
    {
        if (gone || !isFlying) return;
        var t = Shown;
        // Shifts only the drawing: alpha 0 shows the previous step's place, 1 the current one, and
        // 0.25 leaves three quarters of the shift.
        t.drawShift = (drawnBefore - t.position) * (1f - alpha);
    }

    public void OnStep(float dt)
    {
        if (gone || !isFlying || !gm.isPlaying) return;
        if (gm.smoothing) drawnBefore = Shown.position;
        // A rock whose target has vanished is removed without damage or dust.
        if (!target) { Gone(); return; }
        var data = BattleData.setting.catapultData;
        float step = data.bulletSpeed * dt;
        var goal = target.transform.position;
        transform.position = MathX.MoveTowards(transform.position, goal, step);
        flown += step;
        if (model && flightLength > 0)
        {
            float t = MathX.Clamp01(flown / flightLength);
            // The parabola is zero at both ends and peaks halfway: for a flight of 12 the arc
            // height is 3, giving 2.25 at a quarter of the way and 3 at half.
            model!.localPosition = new Vector3(0, 4f * ArcHeight(flightLength) * t * (1 - t), 0);
        }
        var pos = transform.position;
        float dx = pos.X - goal.X, dy = pos.Y - goal.Y;
        if (MathF.Sqrt(dx * dx + dy * dy) < 0.1f)
        {
            // In a replay the impact shows its dust but changes no garrison.
            if (BattleData.mode != GameMode.Replay)
            {
                // Damage equal to or above the garrison makes the city neutral: 5 soldiers less 8
                // gives -3, which SetPopulation turns into zero and Team.White.
                target.SetPopulation(target.population - data.damage);
                gm.recorder.Record(target);
            }
            if (impactPre is not null)
            {
                var puff = impactPre();
                puff.transform.position = new Vector3(goal.X, 0.05f, goal.Z);
            }
            Gone();
        }
    }

    void Gone()
    {
        // Set before the destruction so that Done and the step checks take effect at once.
        gone = true;
        Destroy(gameObject);
    }

    /// <summary>World units above the catapult's foot where a rock leaves the arm.</summary>
    public const float LaunchHeight = 1.2f;

    /// <summary>
    /// A quarter of the flight's length, capped at 6, which is reached from a length of 24.
    /// </summary>
    static float ArcHeight(float length) => MathF.Min(length * 0.25f, 6f);
}
