/*
 * Lets a fully manned tower shoot at armies passing within range. OnStep counts battle time up to
 * the gap, TryGetArmy picks a target from the battle's list of armies, and Fire creates a bullet
 * and adds it to the battle's shots. From then on the bullet steps by itself, following its army
 * and hurting it on arrival. The rest keeps the bar, flag, fire and range circle in line with
 * garrison, owner and pointer.
 */
namespace TowerTide.Game;

/// <summary>
/// A tower that never sends or grows: while fully manned it shoots the first hostile army within range
/// every <c>gap</c> seconds of real time; each bullet removes soldiers from its army on impact.
/// </summary>
public class CityDefend : City
{
    public float timer;
    public Transform popBar = null!;
    public Transform persentage = null!;
    public SpriteRenderer BarSpriteRenderer = null!;
    public SpriteRenderer rangeSpriteRenderer = null!;
    public Func<GameObject>? grassPre;
    public int grassAmount;

    static DefendTowerData data => BattleData.setting.defendTowerData;

    public override void SetUp(int x, int y, int type, int team, int id, bool isFull)
    {
        base.SetUp(x, y, type, team, id, isFull);
        CityCatapult.FaceCamera(popBar);
        if (BarSpriteRenderer) BarSpriteRenderer.color = Setting.Color((Team)team);
        // Must follow the base set-up, which turns isHelpful and isHuman back on.
        isGrowable = isHelpful = isHuman = false;
        if (rangeSpriteRenderer) rangeSpriteRenderer.enabled = false;
    }

    /// <summary>
    /// Keeps the tower out of the player's drag selection, since PointerLeft adds only exportable
    /// cities.
    /// </summary>
    public override bool isExportable() => false;
    /// <summary>
    /// Unlike the catapult's version, this ignores reinforcements already on their way.
    /// </summary>
    public override bool isNeedHelp() => population < GetTopPop();

    public override void ShowPopulation()
    {
        int top = GetTopPop();
        if (popText) popText.text = CountText.Of(population);
        if (popBar) popBar.gameObject.SetActive(population < top);
        if (persentage) persentage.localScale = new Vector3(1, top > 0 ? MathF.Min((float)population / top, 1f) : 1f, 1);
        bool full = population >= top;
        skinObject?.SetFire(!full);
        skinObject?.SetFlag(full);
    }

    public override void ShowTeam()
    {
        base.ShowTeam();
        if (BarSpriteRenderer) BarSpriteRenderer.color = Setting.Color(team);
    }

    public override void PointerEntered()
    {
        // The base call may enlarge the tower by 1.1, so it has to come before the circle is sized
        // from the current scale.
        base.PointerEntered();
        ShowRangeCircle(true);
    }

    public override void PointerLeft()
    {
        base.PointerLeft();
        ShowRangeCircle(false);
    }

    void ShowRangeCircle(bool on)
    {
        if (!rangeSpriteRenderer) return;
        rangeSpriteRenderer.enabled = on;
        if (!on) return;
        // the circle is drawn at the true range whatever the tower's hover scale
        float s = MathF.Max(transform.lossyScale.X, 1e-4f);
        // The size is a diameter in local units: a range of 5 at scale 1.1 gives about 9.09, which
        // is drawn 10 wide.
        rangeSpriteRenderer.size = new Vector2(2f * data.range / s, 2f * data.range / s);
    }

    /// <summary>Decorations on the range circle; no game code calls it.</summary>
    public void ShowRange()
    {
        if (grassAmount <= 0 || grassPre is null) return;
        float range = data.range;
        var centre = transform.position;
        for (int i = 0; i < grassAmount; i++)
        {
            // Spaces the decorations evenly: four of them stand at 0, 90, 180 and 270 degrees.
            float a = MathF.Tau * i / grassAmount;
            var go = grassPre();
            go.transform.position = centre + new Vector3(range * MathF.Cos(a), 0, -range * MathF.Sin(a));
            go.transform.rotation = MathX.Euler(-90, 0, 0);
            go.transform.SetParent(transform, true);
            go.transform.LookAt(centre);
        }
    }

    public bool TryGetArmy(out Army? target)
    {
        var pos = transform.position;
        float range = data.range;
        // Takes the first match in list order, not the nearest army, and one exactly at the range
        // is not hit.
        foreach (var army in gm.statistics.allArmies)
        {
            if (army.team == team || army.isDead) continue;
            if (Vector3.Distance(army.transform.position, pos) < range)
            {
                target = army;
                return true;
            }
        }
        target = null;
        return false;
    }

    public void Fire(Army target)
    {
        var go = data.bulletObj.Instantiate();
        var bullet = go.GetComponent<CityDefendBullet>() ?? go.AddComponent<CityDefendBullet>();
        bullet.Setup(target, this);
        gm.shots.Add(bullet);
    }

    public override void OnStep(float dt)
    {
        // An undermanned, neutral or paused tower keeps the time it has counted and resumes from
        // there.
        if (!gm.isPlaying || IsNeutral() || population < GetTopPop()) return;
        // battle time, as everything of the battle: at any speed the same battle
        timer += dt;
        if (timer >= data.gap)
        {
            if (TryGetArmy(out var army)) Fire(army!);
            // Restarts even when nobody was in range, so an army arriving just after a check can
            // wait a whole gap for the next.
            timer = 0;
        }
    }
}

/// <summary>A tower's bullet: flies to its army at game speed and always hits it unless the army is gone first.</summary>
public class CityDefendBullet : Behaviour, IBattleStep
{
    Vector3 instPos;
    /// <summary>
    /// The share of the flight completed, from 0 to 1, not a time in seconds.
    /// </summary>
    float timer;
    Army army = null!;

    public Army Target => army;

    GameManager? battle;
    GameManager gm => battle ??= GameManager.inst;

    public bool Done => gone || !IsAlive;
    bool gone;

    public void Setup(Army army, CityDefend defender)
    {
        var data = BattleData.setting.defendTowerData;
        transform.SetParent(defender.transform, false);
        transform.localPosition = data.bulletPos;
        // Read after parenting, because bulletPos is relative to the tower while the flight runs
        // in world space.
        instPos = transform.position;
        drawnBefore = instPos;
        this.army = army;
    }

    /// <summary>Where the bullet was before the last step (only drawing reads it).</summary>
    Vector3 drawnBefore;

    public void ShowBetweenSteps(float alpha)
    {
        if (!gone) transform.drawShift = (drawnBefore - transform.position) * (1f - alpha);
    }

    public void OnStep(float dt)
    {
        if (gone || !gm.isPlaying) return;
        if (gm.smoothing) drawnBefore = transform.position;
        // A bullet whose army is already gone disappears without hurting anyone.
        if (!army || army.isDead)
        {
            gone = true;
            Destroy(gameObject);
            return;
        }
        var data = BattleData.setting.defendTowerData;
        // The flight lasts 1 / bulletSpeed seconds at any distance: a speed of 2 means half a
        // second.
        timer += dt * data.bulletSpeed;
        var aim = army.transform.position + Vector3.UnitY * 0.25f * (gm ? gm.modelScale : 1f);
        // Blends from the fixed start to the army's present place, so the bullet follows a
        // marching army and is exactly on it when the timer reaches 1.
        transform.position = Vector3.Lerp(instPos, aim, MathX.Clamp01(timer));
        if (timer >= 1f)
        {
            army.getHurt(data.damage);
            gone = true;
            Destroy(gameObject);
        }
    }
}
