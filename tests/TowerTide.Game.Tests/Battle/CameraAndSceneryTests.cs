/*
 * Checks which part of the world a camera shows, and what the environments place and draw around
 * the battlefield. The first class builds a GameWorld and a camera by hand, calls CameraManager,
 * then reads the result through the camera itself. The second plays a small battle from a
 * BattleFixture and changes the size of the battle camera's view between steps. The world or
 * fixture has to exist before game objects are made or looked up, because those calls name no
 * world.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class CameraAndSceneryTests
{
    // aspect as width x height, camera kind, map spread factor
    [Theory]
    [InlineData(1280, 720, false, 1)]
    [InlineData(1024, 768, false, 1)]
    [InlineData(2560, 1080, false, 1)]
    [InlineData(720, 1280, false, 1)]
    [InlineData(1280, 720, true, 1)]
    [InlineData(720, 1280, true, 1)]
    [InlineData(1280, 720, false, 20)]
    [InlineData(1280, 720, true, 0.01)]
    public void Every_city_of_every_campaign_map_is_in_view(int width, int height, bool orthographic, double spread)
    {
        var w = new GameWorld();
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.farClipPlane = 5000;
        camGo.transform.position = new Vector3(0, 20, -14);
        camGo.transform.rotation = MathX.Euler(55, 0, 0);

        foreach (var map in w.Data.CampaignMapInfoList)
        {
            // The casts cut toward zero after scaling. At spread 20 an x of 237 becomes 4740 grid
            // units, 237 world units; at 0.01 it becomes 2, so the cities of a map nearly
            // coincide.
            var cities = map.GetCityInfoList().Select(c => new CityInfo(c.buildingCode, c.colorCode, (int)(c.x * spread), (int)(c.y * spread))).ToList();
            CameraManager.FrameMap(cities);
            foreach (var c in cities)
            {
                // One grid unit is 0.05 world units. The points 2 to each side and 3 up stand for
                // a city's extent, as its centre alone could be in view with its edges cut off.
                var p = new Vector3(c.x * 0.05f, 0, c.y * 0.05f);
                foreach (var edge in new[] { p, p + new Vector3(2, 0, 0), p - new Vector3(2, 0, 0), p + new Vector3(0, 3, 0), p + new Vector3(0, 0, 2), p - new Vector3(0, 0, 2) })
                {
                    var s = cam.WorldToScreenPoint(edge);
                    Assert.InRange(s.X, 0, width);
                    Assert.InRange(s.Y, 0, height);
                    // Depth is checked too, since a point behind a perspective camera can still
                    // project to X and Y inside the window.
                    Assert.True(s.Z > cam.nearClipPlane, $"map {map.id} behind the camera");
                }
            }
        }
    }

    [Fact]
    public void The_fixed_width_view_follows_the_aspect()
    {
        var w = new GameWorld();
        w.World.ScreenWidth = 1600;
        w.World.ScreenHeight = 1000;
        var cam = new GameObject("cam").AddComponent<Camera>();
        CameraManager.SetupCamera();
        // The size is half the view's height, so 4 at an aspect of 1.6 gives a width of 2 * 4 *
        // 1.6 = 12.8 units.
        Assert.Equal(4f, cam.orthographicSize, 4);
    }

    [Theory]
    [InlineData("env_meadow")]
    [InlineData("env_desert")]
    [InlineData("env_snow")]
    public void Each_environment_has_its_ground_and_scenery_around_the_battlefield(string name)
    {
        var w = new GameWorld();
        var env = new Template(name).Instantiate();
        var box = new GameObject("hittable");
        box.AddComponent<BoxCollider>();
        w.Run(0.05f);
        var trees = env.GetComponent<Trees>()!;
        var placed = trees.treeHolder!.Children;
        Assert.InRange(placed.Count, trees.num / 2, trees.num);
        // Being outside on one axis is enough to be clear of the rectangle, hence the or. The
        // second component of clearHalfSize is measured along Z.
        Assert.All(placed, t => Assert.True(MathF.Abs(t.localPosition.X) >= trees.clearHalfSize.X || MathF.Abs(t.localPosition.Z) >= trees.clearHalfSize.Y));
        Assert.All(placed, t => Assert.InRange(t.localPosition.X, -trees.range / 2, trees.range / 2));
        Assert.Empty(env.GetComponentsInChildren<Collider>());
        Assert.NotNull(env.transform.Find("ground")!.gameObject.GetComponent<MeshRenderer>());
        var background = w.Data.setting.backgrounds.Single(b => b.preGO.name == name);
        Assert.Equal(256, background.sprite.Sprite.texture.width);
    }
}

public class BattleFieldTests
{
    // how far the view is widened, the window, and whether the field under the environment's ground is drawn
    [Theory]
    [InlineData(1f, 1280, 720, false)]
    [InlineData(1f, 720, 1280, false)]
    [InlineData(1f, 3000, 400, false)]
    [InlineData(12f, 1280, 720, true)]
    [InlineData(12f, 720, 1280, true)]
    public void The_field_is_drawn_only_where_the_view_reaches_past_the_environments_ground(float widen, int width, int height, bool drawn)
    {
        var b = new TowerTide.Game.Tests.Battle.BattleFixture("0,1,0,0/0,2,100,0/0,3,-60,40/");
        b.world.ScreenWidth = width;
        b.world.ScreenHeight = height;
        b.Playing();
        b.Step(2);
        var field = GameObject.Find("Battlefield")!.GetComponent<MeshRenderer>()!;
        Assert.False(field.enabled);
        var cam = BattleCamera.inst!.cam;
        // Height and width grow by the same factor, as the width follows from the aspect. The
        // field's visibility is read only after another step.
        cam.orthographicSize *= widen;
        b.Step();
        Assert.Equal(drawn, field.enabled);
        // and back: the view framed again hides it again
        cam.orthographicSize /= widen;
        b.Step();
        Assert.False(field.enabled);
    }
}
