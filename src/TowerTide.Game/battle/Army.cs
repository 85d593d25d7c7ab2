using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// Soldiers marching in a straight line from the sending city to its target, in whole grid steps;
/// the target city decides the outcome on the frame after the army reaches it.
/// </summary>
public class Army : Behaviour
{
    int population;
    public Team team;
    City fromCityStore = null!;
    City toCityStore = null!;
    public float go;
    public float distance = 2f;
    public MaterialIndex[] materialIndexs = Array.Empty<MaterialIndex>();
    public TextMesh popText = null!;
    /// <summary>The team's shape beside the count (colour-blind look).</summary>
    public TeamBadge? teamBadge;
    public Animator animator = null!;
    Vector3 modelPos;
    bool modelStopped;
    public TrailRenderer? hitTrail;

    /// <summary>The figure's parent, scaled with the map's model scale (the label follows).</summary>
    public Transform body = null!;

    bool dead;
    /// <summary>Where the last count found this army in the census list; it can only have moved down since.</summary>
    internal int censusIndex = -1;

    public City fromCity { get => fromCityStore; private set => fromCityStore = value; }
    public City toCity { get => toCityStore; private set => toCityStore = value; }
    public Vector2 startPos => fromCity.GetPostion();
    public Vector2 endPos => toCity.GetPostion();
    /// <summary>True once the army has ended (arrived, or killed on the way).</summary>
    public bool isDead => dead;
    /// <summary>Soldiers in this army (the two-player state hash counts them).</summary>
    public int Population => population;

    static GameManager gm => GameManager.inst;

    public virtual void Setup(int population, Team team, City from, City to)
    {
        this.population = population;
        if (gm && gm.modelScale != 1f)
        {
            float k = gm.modelScale;
            if (body) body.localScale *= k;
            if (popText)
            {
                popText.characterSize *= k;
                popText.transform.localPosition *= k;
            }
        }
        if (animator && animator.GetComponent<SoldierFigure>() is SoldierFigure figure)
            materialIndexs = figure.BuildSquad(population, team).ToArray();
        ShowPopulation();
        if (population <= 0) DestroyArmy(false);
        this.team = team;
        ShowTeam();
        fromCity = from;
        toCity = to;
        var dir = to.transform.position - transform.position;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-12f) transform.rotation = MathX.LookRotation(dir);
        if (popText && Camera.main is Camera cam) popText.transform.rotation = cam.transform.rotation;
        if (popText) labelHeight = popText.transform.localPosition.Y;
        if (hitTrail) hitTrail!.enabled = false;
        BattleData.sound?.playSoldier(population);
    }

    protected override void Update()
    {
        OnUpdate();
        KeepLabelClear();
    }

    /// <summary>
    /// Where the army's count would run into a city's count on screen ("20" beside "20" reads "2020"),
    /// it moves up on screen until the two stand one above the other.
    /// </summary>
    void KeepLabelClear()
    {
        if (dead || !popText || !gm || Camera.main is not Camera cam) return;
        var up = cam.transform.up;
        var label = popText.transform;
        var home = transform.position + new Vector3(0, labelHeight, 0);
        float size = popText.ShownSize(cam);
        float lift = 0;
        var cities = gm.statistics.allCities;
        for (int i = 0; i < cities.Count; i++)
            if (cities[i].popText is { } other) lift = MathF.Max(lift, LiftClearOf(other, home, size, cam));
        // armies marching side by side: each stands clear of the counts of those placed before it this
        // frame, a few rows up at most; in a crowd the counts cannot all stand apart, and stacking every
        // one of them would build columns up the screen and cost a pass over the crowd per army
        var armies = gm.statistics.allArmies;
        if (armies.Count <= MaxStackingArmies)
        {
            float most = lift + MaxStackRows * size;
            for (int i = 0; i < armies.Count && !ReferenceEquals(armies[i], this) && lift < most; i++)
                if (armies[i].popText is { } other) lift += LiftClearOf(other, home + up * lift, size, cam);
            lift = MathF.Min(lift, most);
        }
        var at = home + up * lift;
        if (label.position != at) label.position = at;
    }

    /// <summary>Armies on the field up to which marching counts stack clear of each other.</summary>
    public const int MaxStackingArmies = 64;
    /// <summary>Rows of counts an army's count rises at most above its place to stand clear of other armies.</summary>
    const float MaxStackRows = 3f;

    /// <summary>How far up on screen a count of <paramref name="size"/> at <paramref name="at"/> must move to clear <paramref name="other"/>; 0 when apart.</summary>
    float LiftClearOf(TextMesh other, Vector3 at, float size, Camera cam)
    {
        if (!other) return 0;
        var rel = at - other.transform.position;
        float sx = Vector3.Dot(rel, cam.transform.right), sy = Vector3.Dot(rel, cam.transform.up);
        float otherSize = other.ShownSize(cam);
        // half the two counts' widths side by side (a digit is about 0.6 of a line), a team's shape left of
        // each while the colour-blind look is on, and a gap
        int badges = TeamLook.Safe ? 2 : 0;
        float clearX = 0.3f * (size * (popText.text.Length + badges) + otherSize * (other.text.Length + badges)) + 0.3f * size;
        float clearY = 0.55f * (size + otherSize);
        if (MathF.Abs(sx) >= clearX || MathF.Abs(sy) >= clearY) return 0;
        return clearY - sy;
    }

    /// <summary>The count's height above the army, set when the army is set up.</summary>
    float labelHeight = 4.4f;

    public virtual void OnUpdate()
    {
        if (dead || !gm.isPlaying) return;
        if (IsArrived()) DestroyArmy(toCity.OnArmyArrived(population, team));
        else UpdatePostion();
    }

    public virtual bool IsArrived()
    {
        distance = toCity.DistanceTo(this);
        return distance <= 0.2f;
    }

    public virtual void UpdatePostion()
    {
        go += Time.deltaTime * GameManager.ARMY_SPEED * gm.gameSpeed;
        var s = startPos;
        var e = endPos;
        var d = e - s;
        float len = d.Length();
        var p = go >= len ? e : s + d * (go / len);
        var at = GameManager.XYtoVector3((int)MathF.Truncate(p.X), (int)MathF.Truncate(p.Y));
        // most frames move less than a grid step: leave the transform alone then
        if (transform.parent is not null) transform.position = at;
        else if (at != transform.localPosition) transform.localPosition = at;

        if (toCity.team != team && distance < setting.Model_stop_distance && animator)
        {
            var figure = animator.transform;
            if (!modelStopped)
            {
                modelStopped = true;
                modelPos = figure.position;
                animator.SetTrigger("attack");
                BattleData.sound?.playHit();
                if (!hitTrail && animator.GetComponent<SoldierFigure>() is SoldierFigure squad) hitTrail = squad.MakeTrail();
                if (hitTrail) { hitTrail!.Clear(); hitTrail.enabled = true; }
            }
            else
            {
                figure.position = modelPos;
            }
        }
    }

    static Setting setting => BattleData.setting;

    public virtual void DestroyArmy(bool isWin)
    {
        if (dead) return;
        dead = true;
        if (gm) gm.statistics.RemoveArmy(this);
        if (!isWin && animator)
        {
            var figure = animator.transform;
            figure.SetParent(null, true);
            animator.SetTrigger("die");
            Destroy(figure.gameObject, 2f);
        }
        Destroy(gameObject);
    }

    public void getHurt(int damage)
    {
        population -= damage;
        ShowPopulation();
        if (population <= 0) DestroyArmy(false);
    }

    public void SetPopulation(int p)
    {
        population = p;
        ShowPopulation();
        if (p <= 0) DestroyArmy(false);
    }

    public void SetTeam(Team t)
    {
        team = t;
        ShowTeam();
    }

    public int GetPopulation() => population;
    public Team GetTeam() => team;

    public virtual void ShowPopulation()
    {
        if (popText) popText.text = population.ToString(CultureInfo.InvariantCulture);
    }

    public virtual void ShowTeam()
    {
        var c = Setting.Color(team);
        foreach (var m in materialIndexs) m.setColor(c);
        // a tinted count tells an army from the white count of a city
        if (popText) popText.color = Color.Lerp(c, Color.white, 0.4f);
        if (teamBadge) teamBadge!.Show(team);
    }

    public virtual Vector2 GetPostion() =>
        GameManager.Vector3ToXY(transform.parent is null ? transform.localPosition : transform.position);
}

/// <summary>One material slot of a figure's renderer that takes the team colour.</summary>
public class MaterialIndex
{
    public MeshRenderer meshRenender = null!;
    public int index;

    public MaterialIndex() { }
    public MaterialIndex(MeshRenderer renderer, int index)
    {
        meshRenender = renderer;
        this.index = index;
    }

    public void setColor(Color color) => meshRenender.SetColor(index, color);
}
