namespace TowerTide.Game;

/// <summary>
/// The title's turning view: this object is the rig that turns about the vertical axis, <see cref="child"/>
/// tilts, and <see cref="myCamera"/> sits on the child and moves along its viewing axis.
/// Fingers drive it; on the desktop the left mouse drag stands for one finger and the wheel for a pinch.
/// </summary>
public sealed class TitleCamera : Behaviour
{
    public float turningSpeed = 6f;
    public float touchSpeed = 0.25f;
    public float yMin = 8f, yMax = 60f;
    public float yRot;
    public Transform? child;
    public Transform? myCamera;
    public float disMin = -16f, disMax = -6f;
    public float scale = 0.02f;
    public float oldDis;
    public float camPosZ;
    /// <summary>Pinch pixels one wheel notch stands for.</summary>
    public float wheelPixels = 60f;
    /// <summary>Tells whether the pointer sits on the UI, so a click on a button does not drag the view.</summary>
    public Func<bool>? pointerOverUi;

    bool mouseDragging;

    protected override void Update()
    {
        var input = World.Current.Input;
        if (input.touchCount > 0)
        {
            UpdateFingers(input);
            return;
        }

        // a left press that began on the UI is a click, not a drag of the view
        bool pressed = input.GetMouseButtonDown(0);
        if (pressed) mouseDragging = pointerOverUi?.Invoke() != true;
        if (!input.GetMouseButton(0)) mouseDragging = false;

        // the press frame's movement is the jump to where the press happened, not a drag
        if (mouseDragging && !pressed)
        {
            var d = input.mouseDelta;
            OneFinger(d.X, -d.Y); // window y runs down; a finger moving up is positive
        }
        else if (!mouseDragging)
        {
            NoFinger(Time.deltaTime);
        }
        if (input.mouseScrollDelta != 0 && pointerOverUi?.Invoke() != true)
            MoveCamera(input.mouseScrollDelta * wheelPixels);
    }

    void UpdateFingers(InputState input)
    {
        switch (input.touchCount)
        {
            case 1:
                var d = input.GetTouch(0).deltaPosition;
                OneFinger(d.X, -d.Y);
                break;
            case 2:
                Pinch(Vector2.Distance(input.GetTouch(0).position, input.GetTouch(1).position));
                break;
        }
    }

    public void NoFinger(float deltaTime)
    {
        transform.Rotate(new Vector3(0, deltaTime * turningSpeed, 0));
        oldDis = 0;
    }

    /// <summary>One finger moved by (dx, dy) pixels, dy positive upward: tilt the child, turn the rig.</summary>
    public void OneFinger(float dx, float dy)
    {
        if (child is not null)
        {
            float t = child.localEulerAngles.X - dy * touchSpeed;
            if (t > 180) t -= 360;
            t = Math.Clamp(t, yMin, yMax);
            if (t < 0) t += 360;
            yRot = t;
            child.localRotation = MathX.Euler(yRot, 0, 0);
        }
        transform.Rotate(new Vector3(0, dx * touchSpeed, 0));
    }

    /// <summary>Two fingers <paramref name="distance"/> pixels apart; the first frame of a pinch only remembers it.</summary>
    public void Pinch(float distance)
    {
        if (oldDis != 0) MoveCamera(distance - oldDis);
        oldDis = distance;
    }

    void MoveCamera(float pixels)
    {
        if (myCamera is null) return;
        var axis = Vector3.Transform(Vector3.UnitZ, myCamera.localRotation);
        float along = Vector3.Dot(myCamera.localPosition, axis);
        camPosZ = Math.Clamp(pixels * scale + along, disMin, disMax);
        myCamera.localPosition = axis * camPosZ;
    }
}
