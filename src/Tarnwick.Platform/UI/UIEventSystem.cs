using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Routes touches (the mouse acts as one) to interface elements: the topmost raycast-target graphic under
/// the pointer (the highest canvas, then the last in hierarchy order) and the nearest handler up its chain
/// get pointer down, drag, up and click. A click needs the release over the element that was pressed.
/// </summary>
public sealed class UIEventSystem : IWorldSystem
{
    private struct Press
    {
        public int FingerId;
        public SceneObject? Target;
        public Vector2 PressPosition;
        public bool Active;
        public bool ClickCancelled;
    }

    private readonly Press[] _presses = new Press[10];
    private SceneObject? _hover;

    /// <summary>Whether a finger is currently pressing on an interface element.</summary>
    public bool IsPointerOverUI(int fingerId)
    {
        for (int i = 0; i < _presses.Length; i++)
            if (_presses[i].Active && _presses[i].FingerId == fingerId && _presses[i].Target is not null) return true;
        return false;
    }

    /// <summary>
    /// The press of this finger ends without a click (a scroll view that took the drag calls it, so a swipe
    /// across a list does not press the button it started on).
    /// </summary>
    public void CancelClick(int fingerId)
    {
        int slot = SlotFor(fingerId, false);
        if (slot >= 0) _presses[slot].ClickCancelled = true;
    }

    /// <summary>Whether a screen point lies over an interface element that catches the pointer.</summary>
    public static bool IsOverUI(World world, Vector2 screen) => Raycast(world, screen) is not null;

    void IWorldSystem.BeforeUpdate(World world)
    {
        var input = world.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: Begin(world, t); break;
                case TouchPhase.Moved: Drag(t); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: End(world, t); break;
            }
        }
        if (!input.CursorLocked) UpdateHover(world, input.MousePosition);
        else if (_hover is not null) { Exit(_hover, input.MousePosition); _hover = null; }
    }

    void IWorldSystem.SceneUnloading(World world)
    {
        for (int i = 0; i < _presses.Length; i++) _presses[i] = default;
        _hover = null;
    }

    private void Begin(World world, in Touch t)
    {
        int slot = SlotFor(t.FingerId, true);
        if (slot < 0) return;
        var hit = Raycast(world, t.Position);
        _presses[slot] = new Press { FingerId = t.FingerId, Target = hit?.Object, PressPosition = t.Position, Active = true };
        if (hit is null) return;
        var e = new PointerEvent(t.FingerId, t.Position, t.DeltaPosition, t.Position);
        var down = FindHandler<IPointerDownHandler>(hit.Object);
        down?.OnPointerDown(e);
    }

    private void Drag(in Touch t)
    {
        int slot = SlotFor(t.FingerId, false);
        if (slot < 0 || _presses[slot].Target is not { } target || !target.ActiveInHierarchy) return;
        var drag = FindHandler<IDragHandler>(target);
        drag?.OnDrag(new PointerEvent(t.FingerId, t.Position, t.DeltaPosition, _presses[slot].PressPosition));
    }

    private void End(World world, in Touch t)
    {
        int slot = SlotFor(t.FingerId, false);
        if (slot < 0) return;
        var press = _presses[slot];
        _presses[slot] = default;
        if (press.Target is not { } target) return;
        var e = new PointerEvent(t.FingerId, t.Position, t.DeltaPosition, press.PressPosition);
        FindHandler<IPointerUpHandler>(target)?.OnPointerUp(e);
        if (target.ActiveInHierarchy && FindHandler<IDragHandler>(target) is IEndDragHandler endDrag) endDrag.OnEndDrag(e);
        if (!target.ActiveInHierarchy || press.ClickCancelled) return;
        var click = FindHandler<IPointerClickHandler>(target);
        if (click is null) return;
        // The release must land on the pressed element (or one of its children).
        var now = Raycast(world, t.Position);
        if (now is not null && (now.Object == target || now.Transform.IsChildOf(((Component)click).Transform)))
        {
            try { click.OnPointerClick(e); }
            catch (Exception ex) { Log.Exception(ex, target.Name + ".OnPointerClick"); }
        }
    }

    private void UpdateHover(World world, Vector2 mouse)
    {
        var hit = Raycast(world, mouse)?.Object;
        if (hit == _hover) return;
        if (_hover is not null) Exit(_hover, mouse);
        _hover = hit;
        if (hit is not null) FindHandler<IPointerEnterHandler>(hit)?.OnPointerEnter(new PointerEvent(-1, mouse, Vector2.Zero, mouse));
    }

    private static void Exit(SceneObject o, Vector2 mouse)
    {
        if (o.IsAlive) FindHandler<IPointerExitHandler>(o)?.OnPointerExit(new PointerEvent(-1, mouse, Vector2.Zero, mouse));
    }

    private int SlotFor(int finger, bool create)
    {
        for (int i = 0; i < _presses.Length; i++)
            if (_presses[i].Active && _presses[i].FingerId == finger) return i;
        if (!create) return -1;
        for (int i = 0; i < _presses.Length; i++)
            if (!_presses[i].Active) return i;
        return -1;
    }

    private static T? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i] is Behaviour b && b.IsActiveAndEnabled) return h;
            if (t.Object.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public static Graphic? Raycast(World world, Vector2 screen)
    {
        var canvases = world.RenderRegistry.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var local = canvas.ScreenToCanvas(screen);
            Graphic? best = null;
            var root = canvas.Transform;
            for (int i = 0; i < root.ChildCount; i++) Walk(root.GetChild(i), canvas.Rect, local, ref best);
            if (best is not null) return best;
        }
        return null;
    }

    private static void Walk(Transform t, RectF parentRect, Vector2 p, ref Graphic? best)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UIRect>();
        var r = rect?.ComputeRect(parentRect) ?? parentRect;
        // A scroll view clips its content: what is scrolled out of view cannot be pressed.
        if (!r.Contains(p) && o.GetComponent<ScrollView>() is not null) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.Color.A > 0.001f || comps[i] is Graphic g2 && g2.RaycastTarget && g2.IsActiveAndEnabled && o.GetComponent<Selectable>() is not null)
            {
                if (r.Contains(p)) best = (Graphic)comps[i];
                break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), r, p, ref best);
    }
}

public sealed partial class World
{
    private UIEventSystem? _ui;
    /// <summary>The interface event router of this world.</summary>
    public UIEventSystem UI => _ui ??= CreateUI();
    private UIEventSystem CreateUI() { var s = new UIEventSystem(); AddSystem(s); return s; }
}
