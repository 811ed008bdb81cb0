using System;
using System.Collections.Generic;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Turns the pointer (mouse button 0 / touch 0) into widget events once per frame, in the engine's
/// pointer-events phase (see <see cref="Engine.Frame"/>). The widget hit is the topmost drawn graphic
/// with raycastTarget under the pointer; each event goes to the nearest object from there up the
/// parents that handles it. A click is a press and a release on the same handler; a drag begins after
/// the pointer moved <see cref="dragThreshold"/> pixels from the press, and a drag that begins on
/// another object than the press cancels the click. The press and drag in progress belong to the
/// running engine.
/// </summary>
public static class EventSystem
{
    public static float dragThreshold = 5f;

    /// <summary>The widget under the pointer as of this frame's processing.</summary>
    public static GameObject? currentHover
    {
        get
        {
            var h = Engine.CurrentOrNull?.Ui.hover;
            return h.Alive() ? h : null;
        }
    }

    public static bool IsPointerOverGameObject() => currentHover is not null;

    /// <summary>Runs the frame's pointer processing (once per engine frame; later calls return at once).</summary>
    public static void Process()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return;
        var ui = engine.Ui;
        int frame = engine.Clock.frameCount;
        if (frame == ui.lastFrame) return;
        ui.lastFrame = frame;

        SortedCanvases(ui.order);
        for (int i = 0; i < ui.order.Count; i++) ui.order[i].Layout();

        var pos = Input.mousePosition;
        ui.hover = Raycast(pos);
        var d = ui.data;
        d.position = pos;
        d.delta = Input.mouseDelta;
        d.pointerEnter = ui.hover;
        d.scrollDelta = Input.mouseScrollDelta;
        if (d.scrollDelta != Vector2.Zero) Execute<IScrollHandler>(ui.hover, d, static (h, e) => h.OnScroll(e));

        if (Input.GetMouseButtonDown(0))
        {
            d.pressPosition = pos;
            d.button = 0;
            d.dragging = false;
            d.clickCount = 1;
            d.pressEventCamera = null;
            ui.dragging = false;
            ui.press = Execute<IPointerDownHandler>(ui.hover, d, static (h, e) => h.OnPointerDown(e));
            ui.click = HandlerObject<IPointerClickHandler>(ui.hover);
            ui.press ??= ui.click;
            ui.drag = HandlerObject<IDragHandler>(ui.hover);
            d.pointerPress = ui.press;
            d.pointerDrag = ui.drag;
        }

        bool held = Input.GetMouseButton(0) || Input.GetMouseButtonUp(0);
        if (held && ui.drag.Alive())
        {
            if (!ui.dragging && Vector2.Distance(pos, d.pressPosition) >= dragThreshold)
            {
                ui.dragging = true;
                d.dragging = true;
                Execute<IBeginDragHandler>(ui.drag, d, static (h, e) => h.OnBeginDrag(e));
                if (ui.press is not null && ui.press != ui.drag)
                {
                    Execute<IPointerUpHandler>(ui.press, d, static (h, e) => h.OnPointerUp(e));
                    ui.press = null;
                    ui.click = null;
                }
            }
            if (ui.dragging && d.delta != Vector2.Zero) Execute<IDragHandler>(ui.drag, d, static (h, e) => h.OnDrag(e));
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (ui.press.Alive()) Execute<IPointerUpHandler>(ui.press, d, static (h, e) => h.OnPointerUp(e));
            if (ui.click.Alive() && HandlerObject<IPointerClickHandler>(ui.hover) == ui.click)
                Execute<IPointerClickHandler>(ui.click, d, static (h, e) => h.OnPointerClick(e));
            if (ui.dragging && ui.drag.Alive()) Execute<IEndDragHandler>(ui.drag, d, static (h, e) => h.OnEndDrag(e));
            ui.press = ui.click = ui.drag = null;
            ui.dragging = false;
            d.dragging = false;
            d.pointerPress = d.pointerDrag = null;
        }

        KeyboardNavigation.Process(ui);
    }

    /// <summary>Enabled root canvases of the running engine, lowest sorting order first (stable).</summary>
    internal static void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        var engine = Engine.CurrentOrNull;
        if (engine is null) return;
        var all = engine.Ui.canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>The topmost raycast-target graphic's object under a screen point, or null.</summary>
    public static GameObject? Raycast(Vector2 screen)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return null;
        var order = engine.Ui.order;
        SortedCanvases(order);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            var p = c.ScreenToCanvas(screen);
            GameObject? hit = null;
            RaycastTree(c.transform, Matrix3x2.Identity, p, ref hit);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static void RaycastTree(Transform t, Matrix3x2 toCanvas, Vector2 point, ref GameObject? hit)
    {
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i];
            var go = child.gameObject;
            if (!go.activeInHierarchy) continue;
            var m = UiSpace.LocalMatrix(child) * toCanvas;
            var g = go.GetComponent<Graphic>();
            bool inside = Matrix3x2.Invert(m, out var inv) && go.GetComponent<RectTransform>() is { } rt && rt.rect.Contains(Vector2.Transform(point, inv));
            if (g is not null && g.raycastTarget && g.isActiveAndEnabled && inside)
                hit = go;   // later in draw order wins
            // What a mask clips away is not drawn there, so it cannot be hit there either.
            if (!inside && go.GetComponent<RectMask2D>() is { enabled: true }) continue;
            RaycastTree(child, m, point, ref hit);
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has an enabled handler of this kind.</summary>
    public static GameObject? HandlerObject<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>Sends the event to every enabled handler on the nearest handling object; returns that object.</summary>
    public static GameObject? Execute<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = HandlerObject<T>(start);
        if (target is null) return null;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name} pointer handler on '{target.name}'"); }
        }
        return target;
    }

    /// <summary>Forgets any press or drag in progress (scene changes, tests).</summary>
    public static void Reset() => Engine.CurrentOrNull?.Ui.ForgetPointer();
}
