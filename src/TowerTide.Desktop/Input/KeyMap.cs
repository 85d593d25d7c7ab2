/*
 * Turns a window key into the engine's code by offset within four contiguous runs, then by a table
 * for single keys; InputFeeder.Feed calls it for each key press and release and drops those that
 * give None.
 */
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace TowerTide.Desktop.Input;

/// <summary>MonoGame's keys to the engine's key codes; keys the engine does not know map to None.</summary>
public static class KeyMap
{
    public static KeyCode ToKeyCode(XnaKeys k)
    {
        // The offset carries over only while both enums list the run in the same unbroken order: C
        // is A + 2 in each.
        if (k >= XnaKeys.A && k <= XnaKeys.Z) return KeyCode.A + (k - XnaKeys.A);
        if (k >= XnaKeys.D0 && k <= XnaKeys.D9) return KeyCode.Alpha0 + (k - XnaKeys.D0);
        // Keypad digits share the top row's codes, so NumPad7 and D7 both give Alpha0 + 7 and the
        // engine cannot tell them apart.
        if (k >= XnaKeys.NumPad0 && k <= XnaKeys.NumPad9) return KeyCode.Alpha0 + (k - XnaKeys.NumPad0);
        // F11 is mapped too, so the engine receives it besides the fullscreen event Feed raises;
        // F13 and up fall through to None.
        if (k >= XnaKeys.F1 && k <= XnaKeys.F12) return KeyCode.F1 + (k - XnaKeys.F1);
        return k switch
        {
            XnaKeys.Escape => KeyCode.Escape,
            XnaKeys.Enter => KeyCode.Return,
            XnaKeys.Back => KeyCode.Backspace,
            XnaKeys.Delete => KeyCode.Delete,
            XnaKeys.Tab => KeyCode.Tab,
            XnaKeys.Space => KeyCode.Space,
            XnaKeys.Left => KeyCode.Left,
            XnaKeys.Right => KeyCode.Right,
            XnaKeys.Up => KeyCode.Up,
            XnaKeys.Down => KeyCode.Down,
            XnaKeys.Home => KeyCode.Home,
            XnaKeys.End => KeyCode.End,
            XnaKeys.PageUp => KeyCode.PageUp,
            XnaKeys.PageDown => KeyCode.PageDown,
            XnaKeys.LeftShift => KeyCode.LeftShift,
            XnaKeys.RightShift => KeyCode.RightShift,
            XnaKeys.LeftControl => KeyCode.LeftControl,
            XnaKeys.RightControl => KeyCode.RightControl,
            XnaKeys.LeftAlt => KeyCode.LeftAlt,
            XnaKeys.RightAlt => KeyCode.RightAlt,
            XnaKeys.OemPlus or XnaKeys.Add => KeyCode.Plus,
            XnaKeys.OemMinus or XnaKeys.Subtract => KeyCode.Minus,
            _ => KeyCode.None,
        };
    }
}
