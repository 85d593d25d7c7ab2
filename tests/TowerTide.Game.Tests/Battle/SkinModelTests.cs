/*
 * Checks the 3D models and what is built from them: triangle count, team colour, pictures, flag
 * and fire, catapult and soldier motion, and the projectiles. Each test makes a GameWorld first,
 * then builds objects through SkinModels, SkinManager or a template in the settings, and reads the
 * outcome from components such as SkinObject. Motion is driven by setting an animator trigger and
 * then stepping the world, so trigger, Run and assertion must keep that order.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class SkinModelTests
{
    /// <summary>
    /// Rows come from the keys of SkinModels.All, so a newly registered model is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Models()
    {
        var d = new TheoryData<string>();
        foreach (var n in SkinModels.All.Keys) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_is_cheap_takes_its_team_colour_and_has_both_pictures(string name)
    {
        var w = new GameWorld();
        var blueprint = SkinModels.Blueprint(name);
        Assert.InRange(blueprint.TriangleCount, 12, 700);

        var go = SkinModels.Build(name);
        var look = go.GetComponent<SkinObject>()!;
        // Assert.All passes on an empty list, so the colour check further down proves something
        // only because this one holds.
        Assert.NotEmpty(look.meshRenderer);
        var parent = new GameObject("city").transform;
        parent.position = new Vector3(5, 0, 5);
        look.SetUp(Team.Yellow, parent);
        Assert.Equal(new Vector3(5, 0, 5), go.transform.position);
        Assert.All(look.meshRenderer, r => Assert.Equal(Setting.Color(Team.Yellow), r.colors[0]));

        // A building is whatever lacks these four prefixes: catapult_wood counts as one and must
        // have a flag and a fire. A soldier part named with a new prefix would be held to the same
        // demand until it is listed here.
        bool building = !name.StartsWith("soldier_") && !name.StartsWith("helmet_") && !name.StartsWith("shield_") && !name.StartsWith("weapon_");
        if (building)
        {
            Assert.NotNull(look.flag);
            Assert.Equal(Setting.Color(Team.Yellow), look.flagMeshRenender!.colors[0]);
            Assert.NotNull(look.fire);
            Assert.False(look.IsFlagShown);
            Assert.False(look.IsFireShown);
        }

        foreach (var pic in new[] { name + ".info", name + ".flat" })
        {
            var p = new Picture(pic);
            Assert.True(p.IsAvailable);
            var px = p.Sprite.texture.pixels!;
            // A pixel takes four bytes with alpha last. Alpha from 1 to 200, as on soft edges,
            // counts neither as opaque nor as clear.
            int opaque = Enumerable.Range(0, px.Length / 4).Count(i => px[i * 4 + 3] > 200);
            int clear = Enumerable.Range(0, px.Length / 4).Count(i => px[i * 4 + 3] == 0);
            // More than a sixtieth of the picture must be opaque, in whole numbers: 64 by 64
            // pixels give 4096 / 60 = 68, so at least 69.
            Assert.True(opaque > px.Length / 4 / 60, $"{pic}: only {opaque} opaque pixels");
            Assert.True(clear > 0, $"{pic}: no background");
        }
    }

    [Fact]
    public void Flag_and_fire_show_and_hide_and_a_raised_flag_sounds_once()
    {
        var w = new GameWorld();
        var look = SkinModels.Build("castle_big_keep").GetComponent<SkinObject>()!;
        w.Audio.Played.Clear();
        look.SetFlag(true);
        // Raising a flag that is already up must stay silent, which the count of one below proves.
        look.SetFlag(true);
        Assert.True(look.IsFlagShown);
        Assert.Equal(1, w.Audio.Played.Count(n => n == "flag"));
        look.SetFlag(false);
        Assert.False(look.IsFlagShown);

        look.SetFire(true);
        // Particles appear as frames pass, so 30 frames run before they are looked for.
        w.Run(0.5f);
        Assert.True(look.fire!.isPlaying);
        Assert.NotEmpty(look.fire.Particles);
        look.SetFire(false);
        Assert.False(look.IsFireShown);
    }

    [Theory]
    [InlineData("catapult_wood")]
    [InlineData("catapult_iron")]
    [InlineData("catapult_dragon")]
    public void A_catapult_turns_its_top_and_swings_its_arm_with_the_animator(string name)
    {
        var w = new GameWorld();
        var go = SkinModels.Build(name);
        var upper = go.transform.GetChild(0);
        // The holder is found by child order, three levels under the top. The two name checks make
        // a reordered hierarchy fail here and not in the motion asserts.
        var holder = upper.GetChild(0).GetChild(0).GetChild(0);
        Assert.Equal("upper", upper.gameObject.name);
        Assert.Equal("rockHolder", holder.gameObject.name);

        var animator = go.GetComponent<SkinObject>()!.animator!;
        var motion = go.GetComponent<CatapultMotion>()!;
        float rest = motion.ArmAngle;
        var before = holder.position;
        // Preparing takes the arm below its rest angle, and throwing then has to bring it above
        // zero and lift the holder by more than half a unit.
        animator.SetTrigger("prepare");
        animator.SetFloat("speed", 2f);
        w.Run(0.6f);
        Assert.True(motion.ArmAngle < rest);
        animator.SetTrigger("throw");
        w.Run(0.6f);
        Assert.True(motion.ArmAngle > 0, $"arm at {motion.ArmAngle}");
        Assert.True(holder.position.Y > before.Y + 0.5f);
        animator.SetTrigger("idle");
        // No frame runs after the trigger, so idle must restore the exact rest angle at once.
        Assert.Equal(rest, motion.ArmAngle);
    }

    [Fact]
    public void A_soldier_wears_its_team_helmet_and_hand_items_and_falls_when_it_dies()
    {
        var w = new GameWorld();
        // BuildSoldier receives nothing but the team, so the choices have to be stored in the
        // manager before it is called.
        SkinManager.inst!.Set(Team.Blue, SkinType.Helmet, 2);
        SkinManager.inst.Set(Team.Blue, SkinType.RightHand, 1);
        var soldier = SkinManager.BuildSoldier(Team.Blue);
        var names = soldier.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject.name).ToList();
        Assert.Contains("helmet_plumed", names);
        Assert.Contains("weapon_spear", names);
        Assert.Contains("shield_round", names);
        var look = soldier.GetComponent<SkinObject>()!;
        // the plume and the shield take the team colour with the tunic
        Assert.Contains(look.meshRenderer, r => r.gameObject.name == "helmet_plumed");
        Assert.All(look.meshRenderer, r => Assert.Equal(Setting.Color(Team.Blue), r.colors[0]));

        var motion = soldier.GetComponent<SoldierMotion>()!;
        var animator = soldier.GetComponent<Animator>()!;
        animator.SetTrigger("attack");
        w.Run(0.3f);
        Assert.True(motion.IsAttacking);
        animator.SetTrigger("die");
        w.Run(1f);
        Assert.True(motion.IsDead);
        // An upright soldier gives 1 here; below 0.3 its body leans more than about 72 degrees
        // from vertical.
        Assert.True(Vector3.Dot(soldier.transform.up, Vector3.UnitY) < 0.3f);
    }

    [Fact]
    public void The_tower_bullet_and_the_rock_are_visible_objects()
    {
        var w = new GameWorld();
        foreach (var t in new[] { w.Data.setting.defendTowerData.bulletObj, w.Data.setting.catapultData.bulletObj })
        {
            var go = t.Instantiate();
            Assert.NotNull(go.GetComponent<MeshRenderer>()?.mesh);
        }
    }
}
