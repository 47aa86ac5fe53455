/*
 * Finds which control lies under the mouse or a finger and carries each press from down through
 * drag to up. CollectHitEntries flattens the active interface into _hits, in drawing order, and
 * HitTest searches that list, so it must be refilled before any test that should reflect the
 * current layout. HandleInput clears every contact's Seen flag, collects, calls Touch for each
 * pointer still held, then EndUnseenContacts releases the rest and UpdateHover runs last.
 */
using System.Numerics;
using Kraw.Engine.Input;

namespace Kraw.Engine.UI;

/// <summary>The pointer and the fingers: what they touch, hover and press.</summary>
public sealed partial class UISystem
{
    // ---- Pointer and touches -------------------------------------------------------------------

    /// <summary>Whether a click at a window position lands on the interface rather than the 3-D view (a modal layer covers it all).</summary>
    internal bool OverInterface(Vector2 windowPosition)
    {
        if (Modal != null) return true;
        CollectHitEntries();
        // A blocked position counts as well: a plain panel or a disabled control still keeps the
        // click from the 3-D view.
        return HitTest(windowPosition, out bool blocked, mouse: true) != null || blocked;
    }

    private void Touch(int id, Vector2 position)
    {
        int index = -1;
        for (int i = 0; i < _contactCount; i++)
            if (_contacts[i].Id == id) { index = i; break; }
        if (index < 0)
        {
            // There is one slot for the mouse and one per possible finger; a press beyond that is
            // ignored.
            if (_contactCount == MaxContacts) return;
            index = _contactCount++;
            // The target is chosen once, at the press, and kept until release, so a drag that
            // slides off a control still goes to it.
            var target = HitTest(position, out bool blocked, mouse: id == MousePointer);
            // Under a modal layer nothing outside it answers, and a drag does not look.
            _contacts[index] = new Contact { Id = id, Target = target, Free = target == null && !blocked && Modal == null, Last = position, Seen = true };
            target?.PointerDown(new PointerEvent(id, position, true));
            return;
        }
        ref var c = ref _contacts[index];
        c.Seen = true;
        if (c.Target != null) c.Target.PointerDrag(new PointerEvent(id, position, true));
        else if (c.Free && position != c.Last)
        {
            var delta = position - c.Last;
            // Dragging across the full window height gives ReferenceHeight units at any window
            // size; Max avoids dividing by a height of zero. Y is negated because window positions
            // grow downwards.
            float toReference = VirtualInputLayer.ReferenceHeight / Math.Max(1, Runtime.Window.Height);
            Runtime.Input.Virtual.AddLookDrag(new Vector2(delta.X, -delta.Y) * toReference);
        }
        c.Last = position;
    }

    private void EndUnseenContacts()
    {
        // Runs backwards because removal moves the last contact into the gap. With A, B, C and B
        // lifted, C lands in slot 1 after it was already checked.
        for (int i = _contactCount - 1; i >= 0; i--)
        {
            if (_contacts[i].Seen) continue;
            var c = _contacts[i];
            _contacts[i] = _contacts[--_contactCount];
            if (c.Target != null)
            {
                bool over = HitTest(c.Last, out _) == c.Target;
                c.Target.PointerUp(new PointerEvent(c.Id, c.Last, over));
            }
        }
    }

    private void UpdateHover(InputState input)
    {
        Button? hovered = null;
        if (!input.PointerLocked && HitTest(input.PointerPosition, out _, mouse: true) is Button b) hovered = b;
        // Hover moves the focus only when something already has it and the mouse really moved, so
        // a resting pointer does not undo keyboard navigation.
        if (hovered != null && input.PointerDelta != Vector2.Zero && hovered.Navigable && _focused != null) SetFocus(hovered);
        if (_hovered != hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hovered;
        }
        if (hovered != null) hovered.IsHovered = true;
    }

    /// <summary>The control under a window position, topmost first; <paramref name="blocked"/> when a graphic without a control is on top.</summary>
    private IPointerTarget? HitTest(Vector2 position, out bool blocked, bool mouse = false)
    {
        blocked = false;
        // Later entries are drawn on top, so the search starts at the end.
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (!hit.Screen.Contains(position) || (mouse && !hit.Mouse)) continue;
            if (hit.Target == null || !hit.Target.Interactable) { blocked = true; return null; }
            return hit.Target;
        }
        return null;
    }

    /// <summary>The control that the pointer would press at a window position now (tests and tools).</summary>
    public Component? ControlAt(Vector2 windowPosition)
    {
        CollectHitEntries();
        return HitTest(windowPosition, out _) as Component;
    }

    private void CollectHitEntries()
    {
        _hits.Clear();
        if (Modal is { } modal) { CollectHits(modal, null); return; }
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) CollectHits(canvases[i].SceneObject, null);
    }

    /// <summary>
    /// Children inherit the nearest control above them, so pressing a button's label presses the
    /// button. Once one rectangle refuses the mouse, everything below it does too.
    /// </summary>
    private void CollectHits(SceneObject o, IPointerTarget? inherited, bool mouse = true)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<RectTransform>();
        IPointerTarget? own = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerTarget t && components[i].IsActiveAndEnabled) { own = t; break; }
        var target = own ?? inherited;
        if (rect != null)
        {
            mouse &= rect.ReceivesMouse;
            // These controls answer over their whole rectangle even without a raycast graphic of
            // their own.
            if (own is Joystick or KeyButton or Slider) _hits.Add(new HitEntry(rect.ScreenRect, own, mouse));
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled)
                {
                    _hits.Add(new HitEntry(rect.ScreenRect, target, mouse));
                    break;
                }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectHits(children[i].SceneObject, target, mouse);
    }
}
