using System.Collections;

namespace TowerTide.Game;

/// <summary>Small helpers for making interface objects from templates.</summary>
public static class VeskUI
{
    /// <summary>The component <typeparamref name="T"/> of a new copy of <paramref name="objPre"/> (null when it has none).</summary>
    public static T? instObj<T>(Func<GameObject> objPre) where T : class => objPre().GetComponent<T>();

    /// <summary>A new copy of <paramref name="uiPre"/> under <paramref name="parent"/> at local position zero.</summary>
    public static GameObject instUI(Func<GameObject> uiPre, Transform parent)
    {
        var go = uiPre();
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Vector3.Zero;
        return go;
    }

    /// <summary>The same, with the first text label among its children showing <paramref name="label"/> (translated when it is a <see cref="VeskText"/>).</summary>
    public static GameObject instUI(Func<GameObject> btnPre, Transform parent, string label)
    {
        var go = instUI(btnPre, parent);
        var text = go.GetComponentInChildren<Text>(true);
        if (text is not null)
        {
            var v = text.GetComponent<VeskText>();
            if (v is not null) v.SetText(label);
            else text.text = label;
        }
        return go;
    }

    /// <summary><see cref="instUI(Func{GameObject}, Transform, string)"/> whose first button calls <paramref name="action"/>(<paramref name="premeter"/>) when clicked.</summary>
    public static GameObject instBtn<T>(Func<GameObject> btnPre, Transform parent, string label, Action<T> action, T premeter)
    {
        var go = instUI(btnPre, parent, label);
        var button = go.GetComponentInChildren<Button>(true);
        if (button is not null) button.onClick.AddListener(() => action(premeter));
        else Log.Line($"instBtn: \"{go.name}\" has no button; \"{label}\" does nothing");
        return go;
    }

    /// <summary>Gives auto-sized labels one common size, the smallest best fit among them.</summary>
    public static void SameFontSize(Behaviour host, IReadOnlyList<Text> texts) => host.StartRoutine(setFont(texts));

    public static IEnumerator setFont(IReadOnlyList<Text> texts)
    {
        int min = 100;
        if (texts.Count == 0) yield break;
        while (texts[0].fontSizeUsedForBestFit == 0) yield return null;
        foreach (var t in texts)
        {
            Log.Line($"best fit {t.gameObject.name}: {t.fontSizeUsedForBestFit}");
            min = Math.Min(min, t.fontSizeUsedForBestFit);
        }
        foreach (var t in texts) t.resizeTextMaxSize = min;
        yield return null;
    }
}
