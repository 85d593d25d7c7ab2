using System.Collections;
using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// One castle of the battle: an owner, a population that grows toward its type's top, armies sent on
/// order, and the resolution of every army that reaches it. Base of the catapult and the tower.
/// </summary>
public class City : Behaviour
{
    int x, y;
    public int population;
    public CityType type;
    public Team team;
    public int id;
    public TextMesh popText = null!;
    /// <summary>The team's shape beside the count (colour-blind look).</summary>
    public TeamBadge? teamBadge;
    public LineRenderer lineRender = null!;
    public BoxCollider boxCollider = null!;
    public SkinObject? skinObject;
    public bool isDummy;
    public bool isGrowable = true;
    public bool isHelpful = true;
    public bool isHuman = true;
    public int upcomingReinforcement;

    /// <summary>Parent of the skin model, the labels and the bars; scaled with the map's model scale.</summary>
    public Transform body = null!;

    /// <summary>
    /// topPop is the level Grow steers to, not a cap: reinforcements may lift the population above
    /// it.
    /// </summary>
    int topPop, startPop;
    Func<bool>? isPlayingNow, isOwned, topChanged;

    // the battle this city belongs to, found once (read at every step)
    GameManager? battle;
    protected GameManager gm => battle ??= GameManager.inst;
    /// <summary>
    /// Throws when no game state has been created, so the state must exist before a city with a
    /// skin shows its population.
    /// </summary>
    protected static Setting setting => BattleData.setting;
    protected static bool isReplay => BattleData.mode == GameMode.Replay;

    // ----- set-up and state -----

    public virtual void SetUp(int x, int y, int type, int team, int id, bool isFull)
    {
        this.type = (CityType)type;
        this.id = id;
        var cs = Setting.City(this.type);
        topPop = cs.topPop;
        startPop = cs.startPop;
        ApplyModelScale(gm ? gm.modelScale : 1f);
        isHelpful = isHuman = true;
        SetTeam((Team)team);
        SetPopulation(isFull ? topPop : startPop);
        gm.statistics.allCities.Add(this);
        this.x = x;
        this.y = y;
        transform.position = GameManager.XYtoVector3(x, y);
        // growth runs on the battle's clock from the battle's first step: started here, with the map,
        // not in Start, which comes a frame later, after however many steps that frame took
        StartGrowing();
    }

    void ApplyModelScale(float s)
    {
        if (s == 1f) return;
        if (body) body.localScale = new Vector3(s, s, s);
        // The collider is multiplied while the body scale is assigned, so this may run just once
        // per city: a second call at 2 would leave the body at 2 and the collider at 4.
        if (boxCollider) { boxCollider.size *= s; boxCollider.center *= s; }
    }

    protected override void Start()
    {
        if (lineRender)
        {
            lineRender.positionCount = 2;
            lineRender.SetPosition(0, transform.position + Vector3.UnitY);
            lineRender.SetPosition(1, transform.position + Vector3.UnitY);
        }
        if (growth is null) StartGrowing();
    }

    Routine? growth;

    public virtual void StartGrowing()
    {
        if (growth is { IsDone: false }) return;
        growth = StartRoutine(Grow(), gm.clock);
    }

    /// <summary>One step of the battle for what a city does on its own (a catapult's throw, a tower's shots).</summary>
    public virtual void OnStep(float dt) { }

    IEnumerator Grow()
    {
        isPlayingNow ??= () => gm.isPlaying;
        isOwned ??= () => !IsNeutral();
        topChanged ??= () => population != topPop;
        // the waits are kept: a city grows every second of the battle; they run on the battle's clock
        var waitPlaying = new WaitUntil(isPlayingNow);
        var waitOwned = new WaitUntil(isOwned);
        var waitTopChanged = new WaitUntil(topChanged);
        var growWait = new WaitForSeconds(0);
        while (true)
        {
            if (isDummy) yield break;
            yield return waitPlaying;
            yield return waitOwned;
            if (population < topPop)
            {
                if (isGrowable) SetPopulation(population + 1);
                growWait.seconds = 1f - 0.15f * (int)type;
                yield return growWait;
            }
            else if (population == topPop)
            {
                gm.aiManager.OnFull(this);
                yield return waitTopChanged;
            }
            else
            {
                SetPopulation(population - 1);
                growWait.seconds = 0.1f;
                yield return growWait;
                gm.aiManager.OnOverload(this);
            }
        }
    }

    public virtual void SetPopulation(int p)
    {
        // No garrison means no owner. Code that wants an owned city with zero soldiers must call
        // SetTeam afterwards, as a tied attack does.
        if (p <= 0)
        {
            SetTeam(Team.White);
            p = 0;
        }
        population = p;
        ShowPopulation();
    }

    public virtual void ShowPopulation()
    {
        if (popText) popText.text = CountText.Of(population);
        if (skinObject)
        {
            skinObject!.SetFlag(population >= topPop);
            skinObject.SetFire(population < setting.min_tower_pop);
        }
    }

    public virtual void SetTeam(Team t)
    {
        var old = team;
        team = t;
        // An unchanged owner keeps its model; the second test builds the first one even when the
        // team equals the field's default.
        if (t != old || !skinObject) ShowTeam();
    }

    public virtual void ShowTeam()
    {
        if (skinObject) Destroy(skinObject!.gameObject);
        skinObject = null;
        var skin = SkinManager.Get(team, type);
        var model = skin?.model.Instantiate();
        if (model is not null)
        {
            skinObject = model.GetComponent<SkinObject>();
            if (skinObject) skinObject!.SetUp(team, body ? body : transform);
            else model.transform.SetParent(body ? body : transform, false);
        }
        // a new model starts bare: give it the flag and fire of the current garrison at once
        ShowPopulation();
        if (teamBadge) teamBadge!.Show(team);
    }

    /// <summary>
    /// Changes the map coordinates that the distances use; the transform stays where it is.
    /// </summary>
    public void SetXY(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    // ----- queries -----

    public int GetPopulation() => population;
    public Team GetTeam() => team;
    public bool IsNeutral() => team == Team.White;
    public bool IsSameTeam(City otherCity) => team == otherCity.team;
    public bool IsSameTeam(Team t) => team == t;
    public int GetTopPop() => topPop;
    public int GetStartPop() => startPop;
    /// <summary>
    /// The argument's type picks the overload: with a top of 20, 0.5f asks for 10 soldiers and 1f
    /// for 20, but a plain 1 asks for one soldier.
    /// </summary>
    public bool hasPopulation(float ratio) => topPop * ratio <= population;
    public bool hasPopulation(int num) => population >= num;
    public Vector2 GetPostion() => new(x, y);
    public float DistanceTo(City city) => Vector2.Distance(GetPostion(), city.GetPostion());
    public float DistanceTo(Army army) => Vector2.Distance(GetPostion(), army.GetPostion());
    public virtual bool isExportable() => population >= setting.min_tower_pop;
    public virtual bool isNeedHelp() => !isExportable();

    // ----- battle -----

    public virtual bool OnArmyArrived(int armyPop, Team armyTeam)
    {
        if (isReplay) return true;
        bool result;
        if (armyTeam == team)
        {
            SetPopulation(population + armyPop);
            result = true;
        }
        else if (armyPop < population)
        {
            SetPopulation(CalculateSurPop(population, armyPop));
            result = false;
        }
        else
        {
            // A tie falls in this branch: 10 against 10 leaves 0, which makes the city neutral for
            // a moment, and SetTeam below then hands it to the attacker. Swapping the two calls
            // would leave it neutral.
            SetPopulation(CalculateSurPop(armyPop, population));
            gm.aiManager.OnChangeTeam(this, armyTeam);
            SetTeam(armyTeam);
            result = true;
        }
        gm.recorder.Record(this);
        return result;
    }

    /// <summary>Survivors of the larger side; a side at least six times larger loses nobody.</summary>
    public static int CalculateSurPop(int morePop, int lessPop)
    {
        // Whole-number division: for 25 against 10, r is 2 - 1 = 1, so unless that passes TOP_RATE
        // the loss is 0.75 × 10, cut to 7, and 18 remain. Below 2 the division is skipped, which
        // also covers zero, and the loss is lessPop itself.
        float r = lessPop >= 2 ? morePop / lessPop - 1 : 0f;
        if (r > GameManager.TOP_RATE) return morePop;
        return morePop - (int)((1f - r / 4f) * lessPop);
    }

    public virtual void BuildArmy(City targetCity)
    {
        int half = population / 2;
        SetPopulation(half);
        var army = gm.InstantiateArmy(this);
        gm.statistics.allArmies.Add(army);
        army.Setup(half, team, this, targetCity);
        gm.aiManager.OnBuildArmy(army);
        if (targetCity.team == team) StartRoutine(setReinCache(targetCity, half), gm.clock);
    }

    /// <summary>Counts soldiers on their way to a friendly city for two seconds of the battle.</summary>
    public IEnumerator setReinCache(City target, int num)
    {
        // Overlapping orders add up, and each takes back exactly what it added. The time limit
        // ends the count, whether or not the army has arrived.
        target.upcomingReinforcement += num;
        yield return new WaitForSeconds(2f);
        target.upcomingReinforcement -= num;
    }

    // ----- the drag -----

    protected override void OnPointerEnter() => PointerEntered();
    protected override void OnPointerExit() => PointerLeft();

    public virtual void PointerEntered()
    {
        if (!gm.choosing || isReplay) return;
        gm.ShowTargetObj(this);
        transform.localScale *= 1.1f;
        gm.MyTargetCity = this;
    }

    public virtual void PointerLeft()
    {
        if (isReplay) return;
        // Resetting to one stops the factors piling up. The map's model scale sits on body, so it
        // survives this.
        transform.localScale = Vector3.One;
        gm.HideTargetObj();
        if (!gm.choosing || !allowKeepChooseMe()) return;
        // 1 / 1.1, so a city left during a drag looks slightly smaller and the 1.1 of the next
        // entry brings it back to about 1.
        transform.localScale *= 0.9090909f;
        // The Contains test also keeps a city from starting a second line routine in the same
        // drag.
        if (team == gm.playerTeam && !gm.isDraggingPowerUp && !gm.MyFromCities.Contains(this) && isExportable())
        {
            gm.MyFromCities.Add(this);
            if (lineRender)
            {
                lineRender.enabled = true;
                lineRender.endWidth = setting.line_width;
            }
            StartRoutine(drawLine());
        }
        gm.MyTargetCity = null;
    }

    /// <summary>
    /// A drag holds either a single catapult or any number of other cities: a catapult chosen first
    /// shuts out the rest, and later catapults are refused.
    /// </summary>
    public bool allowKeepChooseMe()
    {
        var chosen = gm.MyFromCities;
        if (chosen.Count == 0) return true;
        if (chosen[0].type == CityType.Catapult) return false;
        return type != CityType.Catapult;
    }

    /// <summary>The selection line from this city to the pointer, thicker for a larger garrison.</summary>
    protected virtual IEnumerator drawLine()
    {
        while (gm.choosing)
        {
            if (lineRender)
            {
                // Off the map the line keeps its last end point; the near end was fixed in Start.
                if (GameManager.PointerOnMap(out var hit)) lineRender.SetPosition(1, hit + Vector3.UnitY);
                lineRender.startWidth = setting.line_width * population;
            }
            yield return null;
        }
        if (lineRender) lineRender.enabled = false;
    }
}
