using System.Collections.Generic;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Keyboard control of the buttons on screen, run in the pointer-events phase after the pointer: Tab
/// and Shift+Tab step through them in reading order, the arrow keys move to the nearest one in that
/// direction, Enter clicks the focused one. The buttons it knows are the ones a click could reach now:
/// navigable, interactable, shown, and not covered at their centre (a modal panel's backdrop covers
/// everything under it, so only the panel's own buttons take part). The first key (Enter too) shows
/// the focus on the screen's default button (or the first) and does nothing else; moving or clicking the mouse hides it
/// again. A focused button that gets covered or hidden passes the focus to the new screen's default.
/// </summary>
public static class KeyboardNavigation
{
    /// <summary>The focused button while the focus is shown, else null.</summary>
    public static Selectable? current
    {
        get
        {
            var ui = Engine.CurrentOrNull?.Ui;
            return ui is not null && ui.focusVisible && ui.focus.Alive() ? ui.focus : null;
        }
    }

    /// <summary>
    /// Whether the pad's A works the focus as Enter does (its d-pad always moves it). A running battle
    /// takes A for one of its own controls and turns this off until it stops.
    /// </summary>
    public static bool padConfirms { get; set; } = true;

    /// <summary>Whether Enter acted on a focused button this frame (so panels do not take it as well).</summary>
    public static bool submittedThisFrame => Engine.CurrentOrNull?.Ui is { } ui && ui.submitFrame == ui.lastFrame;

    internal static void Process(UiState ui)
    {
        if (Input.GetMouseButtonDown(0) || Input.mouseDelta != Vector2.Zero) ui.focusVisible = false;
        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool back = tab && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
        // The pad's d-pad and A work the focus as the arrows and Enter do.
        int dx = (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetPadButtonDown(GamepadButton.DpadRight) ? 1 : 0)
            - (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetPadButtonDown(GamepadButton.DpadLeft) ? 1 : 0);
        int dy = (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetPadButtonDown(GamepadButton.DpadUp) ? 1 : 0)
            - (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetPadButtonDown(GamepadButton.DpadDown) ? 1 : 0);
        bool enter = Input.GetKeyDown(KeyCode.Return) || (padConfirms && Input.GetPadButtonDown(GamepadButton.A));

        if (ui.focusVisible && !Reachable(ui.focus))
        {
            Collect(ui.candidates);
            ui.focus = Default(ui.candidates);
            if (ui.focus is null) ui.focusVisible = false;
        }
        if (!tab && dx == 0 && dy == 0 && !enter) return;

        if (!ui.focusVisible)
        {
            Collect(ui.candidates);
            var start = Default(ui.candidates);
            if (start is null) return;
            // The first key, Enter too, only shows where the focus is: nothing is pressed unseen.
            ui.focus = start;
            ui.focusVisible = true;
            return;
        }
        var focus = ui.focus!;
        if (enter) { Submit(ui, focus); return; }
        Collect(ui.candidates);
        var list = ui.candidates;
        if (list.Count == 0) return;
        Selectable? next;
        if (tab)
        {
            int at = list.IndexOf(focus);
            next = list[((at < 0 ? 0 : at) + (back ? list.Count - 1 : 1)) % list.Count];
        }
        else next = Nearest(list, focus, new Vector2(dx, dy)) ?? focus;
        ui.focus = next;
    }

    private static void Submit(UiState ui, Selectable s)
    {
        ui.submitFrame = ui.lastFrame;
        if (s is Button b && b.IsInteractable()) b.onClick.Invoke();
    }

    /// <summary>The on-screen rectangle of a widget, in screen pixels (bottom-left origin).</summary>
    public static bool ScreenRect(Selectable s, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var rt = s.GetComponent<RectTransform>();
        if (rt is null || UiSpace.RootCanvas(rt.transform) is null) return false;
        var r = rt.rect;
        var a = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(r.xMin, r.yMin));
        var b = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(r.xMax, r.yMax));
        min = Vector2.Min(a, b);
        max = Vector2.Max(a, b);
        return true;
    }

    private static bool Reachable(Selectable? s)
    {
        if (!s.Alive() || !s!.navigable || !s.IsInteractable() || !s.gameObject.activeInHierarchy) return false;
        if (!ScreenRect(s, out var min, out var max)) return false;
        var hit = EventSystem.Raycast((min + max) * 0.5f);
        return EventSystem.HandlerObject<IPointerClickHandler>(hit) == s.gameObject;
    }

    /// <summary>Every reachable button, in reading order: top to bottom, then left to right.</summary>
    private static void Collect(List<Selectable> into)
    {
        into.Clear();
        var engine = Engine.CurrentOrNull;
        if (engine is null) return;
        var canvases = engine.Ui.order;
        EventSystem.SortedCanvases(canvases);
        for (int i = 0; i < canvases.Count; i++)
            foreach (var s in canvases[i].GetComponentsInChildren<Selectable>())
                if (s is Button && Reachable(s)) into.Add(s);
        into.Sort(static (a, b) =>
        {
            ScreenRect(a, out var a0, out var a1);
            ScreenRect(b, out var b0, out var b1);
            float ay = (a0.Y + a1.Y) * 0.5f, by = (b0.Y + b1.Y) * 0.5f;
            if (System.MathF.Abs(ay - by) > 8f) return by.CompareTo(ay);
            return ((a0.X + a1.X) * 0.5f).CompareTo((b0.X + b1.X) * 0.5f);
        });
    }

    private static Selectable? Default(List<Selectable> list)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].defaultSelection) return list[i];
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The closest button whose centre lies in the direction, favouring ones straight ahead.</summary>
    private static Selectable? Nearest(List<Selectable> list, Selectable from, Vector2 dir)
    {
        ScreenRect(from, out var f0, out var f1);
        var c = (f0 + f1) * 0.5f;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == from) continue;
            ScreenRect(s, out var s0, out var s1);
            var d = (s0 + s1) * 0.5f - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = System.MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
