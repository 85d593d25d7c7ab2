/*
 * Turns the frame's pointer state into enter, exit, down, up and click calls on scene objects.
 * Process finds the object under the pointer by raycast, updates hovered, then passes to
 * HandleButtons, which pairs a press with its release through pressed. It reads the per-frame
 * flags of InputState, so it has to run after BeginFrame, and once, or presses repeat.
 */
namespace TowerTide.Engine;

/// <summary>Sends pointer enter, leave, press, release and click to the behaviours of the object under the pointer.</summary>
internal sealed class PointerDispatcher
{
    readonly World engine;
    GameObject? hovered;
    GameObject? pressed;
    bool lastOverUi;
    Camera? lastCam;
    (System.Numerics.Matrix4x4, int, int, float) lastView;

    public PointerDispatcher(World engine) { this.engine = engine; }

    public GameObject? Hovered => hovered;

    public void Process(bool overUi)
    {
        var input = engine.Input;
        var cam = Camera.main;
        // The field of view is negated so that a switch of projection counts as a new view: size
        // 60 gives 60, a 60-degree perspective gives -60.
        var view = cam is null ? default : (cam.transform.localToWorldMatrix, engine.ScreenWidth, engine.ScreenHeight,
            cam.orthographic ? cam.orthographicSize : -cam.fieldOfView);
        // a still pointer under a still camera hits what it hit last frame: no new ray
        if (!input.PointerChanged && overUi == lastOverUi && ReferenceEquals(cam, lastCam) && view == lastView)
        {
            if (hovered is not null && (hovered.destroyed || !hovered.activeInHierarchy)) hovered = null;
            else { HandleButtons(input); return; }
        }
        lastOverUi = overUi; lastCam = cam; lastView = view;
        GameObject? hit = null;
        if (!overUi && input.PointerPresent && cam is not null)
        {
            var ray = cam.ScreenPointToRay(input.mousePosition);
            if (Physics.Raycast(ray, out var h)) hit = h.collider.gameObject;
        }
        // A destroyed or inactive object is forgotten here, so it gets no exit call.
        if (hovered is not null && (hovered.destroyed || !hovered.activeInHierarchy)) hovered = null;
        if (!ReferenceEquals(hit, hovered))
        {
            var old = hovered;
            hovered = hit;
            if (old is not null) Send(old, b => b.CallOnPointerExit());
            if (hit is not null) Send(hit, b => b.CallOnPointerEnter());
        }
        HandleButtons(input);
    }

    void HandleButtons(InputState input)
    {
        if (input.GetMouseButtonDown(0))
        {
            pressed = hovered;
            if (hovered is not null) Send(hovered, b => b.CallOnPointerDown());
        }
        if (input.GetMouseButtonUp(0))
        {
            // Press on A, slide to B, release: A gets up but no click, and B gets neither.
            var p = pressed;
            pressed = null;
            if (p is not null && !p.destroyed)
            {
                Send(p, b => b.CallOnPointerUp());
                if (ReferenceEquals(p, hovered)) Send(p, b => b.CallOnPointerClick());
            }
        }
    }

    static void Send(GameObject go, Action<Behaviour> call)
    {
        foreach (var b in go.GetComponents<Behaviour>())
        {
            if (!b.isActiveAndEnabled) continue;
            // Caught per behaviour, so one failing handler does not keep the call from the rest.
            try { call(b); } catch (Exception e) { Log.Error($"pointer event of {go.name}/{b.GetType().Name} failed: {e}"); }
        }
    }
}
