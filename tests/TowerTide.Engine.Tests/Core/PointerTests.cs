/*
 * Checks the path from a pointer position on the screen to events on an object in the scene.
 * TopDownScene puts a camera above a box with a collider, so the centre pixel (400, 300) lies over
 * the box and (10, 10) does not. The tests set pointer and button state on world.Input and then
 * call Step, which turns it into events that the Recorder logs. Each test needs its own scene, as
 * Camera.main is looked up globally.
 */
namespace TowerTide.Engine.Tests.Core;

public class PointerTests
{
    static (World world, Recorder target) TopDownScene()
    {
        var world = new World { ScreenWidth = 800, ScreenHeight = 600 };
        var cam = new GameObject("cam");
        // Camera.main finds the camera by this tag.
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.rotation = MathX.Euler(90, 0, 0);   // looking straight down, +z up the screen
        cam.AddComponent<Camera>();
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var rec = box.AddComponent<Recorder>();
        // Drops the awake entry that AddComponent caused, so the log starts empty.
        rec.log.Clear();
        return (world, rec);
    }

    [Fact]
    public void The_ray_through_the_centre_hits_what_is_below_and_world_points_map_back_to_pixels()
    {
        var (world, _) = TopDownScene();
        var ray = Camera.main!.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("box", hit.collider.gameObject.name);
        // The near plane lies at height 9.9 and the unit box reaches up to 0.5, which leaves 9.4.
        Assert.Equal(9.4f, hit.distance, 3);   // the ray starts on the near plane, 0.1 below the camera
        var px = Camera.main!.WorldToScreenPoint(new Vector3(0, 0, 2));
        Assert.Equal(400f, px.X, 2);
        // Pixel rows count downwards from the top, so a point further up the screen has a smaller
        // y than the centre's 300.
        Assert.True(px.Y < 300, "+z should be up the screen");
        _ = world;
    }

    [Fact]
    public void Enter_and_leave_fire_once_per_crossing_and_a_press_released_on_the_object_clicks()
    {
        var (world, rec) = TopDownScene();
        world.Input.SetPointer(new Vector2(10, 10));     // far from the box
        world.Step(0.1f);
        world.Input.SetPointer(new Vector2(400, 300));
        world.Step(0.1f);
        world.Step(0.1f);
        world.Input.SetPointer(new Vector2(402, 301));   // still over it
        world.Step(0.1f);
        world.Input.SetButton(0, true);
        // Both changes arrive before a single step, so the input must keep each of them; comparing
        // only the state at frame ends would show no press.
        world.Input.SetButton(0, false);                 // a click shorter than a frame
        world.Step(0.1f);
        world.Input.SetPointer(new Vector2(10, 10));
        world.Step(0.1f);
        world.Step(0.1f);
        world.Input.SetPointer(new Vector2(400, 300));
        world.Step(0.1f);
        var events = rec.log.Where(e => e is "enter" or "exit" or "down" or "click").ToArray();
        // The second step at each place and the small move to (402, 301) add nothing, as only
        // crossings count. The press gives "down" and "click" within one step.
        Assert.Equal(new[] { "enter", "down", "click", "exit", "enter" }, events);
    }

    [Fact]
    public void A_still_pointer_leaves_an_object_when_the_camera_moves_away_from_it()
    {
        var (world, rec) = TopDownScene();
        world.Input.SetPointer(new Vector2(400, 300));
        world.Step(0.1f);
        world.Step(0.1f);
        // The pointer is not touched again, so "exit" can come only from testing what lies under
        // it anew in each step.
        Camera.main!.transform.position = new Vector3(30, 10, 0);
        world.Step(0.1f);
        Assert.Equal(new[] { "enter", "exit" }, rec.log.Where(e => e is "enter" or "exit"));
    }
}
