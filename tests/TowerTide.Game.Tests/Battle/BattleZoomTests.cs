/*
 * Checks the battle camera's zoom, pan and refit on a wide map, and that the replay bar leaves the
 * cities visible. Each test builds a battle, steps it until it plays, feeds wheel, key or button
 * input and steps again so the camera reacts. Results are compared with the view fitted at the
 * start, either in world units or as window pixels through Screen.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public sealed class BattleZoomTests
{
    // level 11's corners: the widest of the built-in maps
    const string Wide = "0,1,-529,-241,/0,3,536,-258,/0,2,564,261,/0,4,-559,258,/0,0,0,0,/";

    /// <summary>
    /// Read afresh on each use, because every test loads its own battle scene with its own camera.
    /// </summary>
    static BattleCamera View => BattleCamera.inst!;

    static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    // notches at a window pixel: where the zoom stops
    [InlineData(2f, 300f, 200f)]
    [InlineData(40f, 1000f, 600f)]   // far past the limit: a third of the view at most
    [InlineData(-5f, 640f, 360f)]    // out from the whole battle: stays there
    public void The_wheel_zooms_toward_the_pointer_within_its_limits(float notches, float x, float y)
    {
        var b = new BattleFixture(Wide).Playing();
        float whole = Camera.main!.orthographicSize;
        var pointer = new Vector2(x, y);
        // Taken before the wheel turns, since the same pixel may show other ground afterwards.
        var under = View.GroundAt(pointer)!.Value;
        b.PointerAt(pointer);
        b.world.Input.AddWheel(notches);
        b.Step();
        float size = Camera.main!.orthographicSize;
        // A smaller orthographic size is a closer view, so the closest zoom is the lower bound and
        // the whole battle the upper one.
        Assert.InRange(size, whole / View.maxCloseUp - 1e-3f, whole + 1e-3f);
        if (notches > 20) Assert.Equal(whole / View.maxCloseUp, size, 3);
        if (notches < 0) Assert.Equal(whole, size, 3);
        // the ground under the pointer stays under it, unless the whole battle's frame stops the view
        if (notches is > 0 and < 20) Assert.True(Vector2.Distance(pointer, Screen(under)) < 1f, $"{under} moved to {Screen(under)}");
    }

    [Fact]
    public void A_closer_view_pans_within_the_battle_and_Home_shows_every_city_again()
    {
        var b = new BattleFixture(Wide).Playing();
        var cam = Camera.main!;
        float whole = cam.orthographicSize;
        var fitted = cam.transform.position;
        b.world.Input.SetKey(KeyCode.Plus, true);
        b.Seconds(3f);
        b.world.Input.SetKey(KeyCode.Plus, false);
        // One more frame with the key up, so that the zoom has settled before it is measured.
        b.Step();
        Assert.Equal(View.MinZoom, View.zoom, 3);
        // far to the right and up: the view's edge stops at the whole battle's edge
        b.world.Input.SetKey(KeyCode.Right, true);
        b.world.Input.SetKey(KeyCode.Up, true);
        b.Seconds(5f);
        b.world.Input.SetKey(KeyCode.Right, false);
        b.world.Input.SetKey(KeyCode.Up, false);
        b.Step();
        float aspect = cam.aspect;
        var d = cam.transform.position - fitted;
        // Orthographic size is half the view's height, and times the aspect half its width. The
        // camera's shift along its own axis plus that half gives the view's edge, measured from
        // the fitted centre. At a third of the whole size, the centre can move up by two thirds of
        // it before the edges meet.
        float right = Vector3.Dot(d, cam.transform.right) + cam.orthographicSize * aspect;
        float up = Vector3.Dot(d, cam.transform.up) + cam.orthographicSize;
        Assert.Equal(whole * aspect, right, 2);
        Assert.Equal(whole, up, 2);
        // a middle-button drag moves it back
        var from = new Vector2(400, 300);
        b.PointerAt(from);
        b.world.Input.SetButton(2, true);
        // The press gets a frame of its own at the starting point, so the next frame's pointer
        // move counts as a drag of 200 pixels.
        b.Step();
        b.PointerAt(from + new Vector2(200, 0));
        b.Step();
        b.world.Input.SetButton(2, false);
        b.Step();
        // Dragging to the right pulls the ground along, so the view's right edge must come back by
        // more than one world unit.
        Assert.True(Vector3.Dot(cam.transform.position - fitted, cam.transform.right) + cam.orthographicSize * aspect < whole * aspect - 1f);

        b.world.Input.SetKey(KeyCode.Home, true);
        b.Step();
        b.world.Input.SetKey(KeyCode.Home, false);
        // Home takes effect within a single frame, with no gradual return, and restores the size
        // exactly.
        Assert.Equal((1f, whole), (View.zoom, cam.orthographicSize));
        Assert.True(Vector3.Distance(fitted, cam.transform.position) < 1e-3f);
        foreach (var city in b.gm.statistics.allCities)
        {
            var p = Screen(city.transform.position);
            Assert.InRange(p.X, 0, b.world.ScreenWidth);
            Assert.InRange(p.Y, 0, b.world.ScreenHeight);
        }
    }

    [Fact]
    public void A_refit_keeps_the_players_zoom_and_the_bomb_stays_in_its_corner()
    {
        var b = new BattleFixture(Wide).Playing();
        var bomb = GameObject.FindObjectOfType<Boom>()!;
        // The bomb's pixel before zooming; it is an object in the world, so it has to be moved and
        // kept in place as the view changes.
        var corner = Screen(bomb.transform.position);
        b.PointerAt(new Vector2(500, 300));
        b.world.Input.AddWheel(3);
        b.Step();
        float zoom = View.zoom;
        Assert.True(zoom < 1f);
        Assert.True(Vector2.Distance(corner, Screen(bomb.transform.position)) < 1f);
        b.world.ScreenWidth = 800;
        b.world.ScreenHeight = 600;
        b.Step(2);
        Assert.Equal(zoom, View.zoom, 4);
        // The resting place is a pixel offset from the window's bottom right corner, so it is
        // worked out again from the new 800 by 600 size while the zoom stays as it was.
        Assert.True(Vector2.Distance(new Vector2(800 - bomb.restFromBottomRight.X, 600 - bomb.restFromBottomRight.Y), Screen(bomb.transform.position)) < 1f);
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_replay_bar_covers_no_city(int width, int height)
    {
        var b = new BattleFixture(Wide, GameMode.Replay, prepare: m => m.bestReplay = "{\"cityIDs\":[1],\"teams\":[0],\"pops\":[0],\"timeCitys\":[9000]}");
        // The size is set before the battle plays, and two further frames pass before the bar is
        // measured.
        b.world.ScreenWidth = width;
        b.world.ScreenHeight = height;
        b.Playing().Step(2);
        var bar = UiTest.Find("ReplayCanvas")!.GetComponent<RectTransform>()!.screenRect;
        // A bar without height would cover nothing and prove nothing.
        Assert.True(bar.height > 0);
        foreach (var city in b.gm.statistics.allCities)
        {
            // Window y grows downward, so a city above the bar has the smaller y. The view's
            // height spans twice the orthographic size, which turns 3 units into pixels: at size
            // 300 in a 600 pixel window they are 3 pixels.
            var p = Screen(city.transform.position);
            // a castle reaches about 3 units around its foot
            Assert.True(p.Y < bar.y - 3f / (2 * Camera.main!.orthographicSize) * height, $"city {city.id} at {p} under the bar from {bar.y}");
        }
    }
}
