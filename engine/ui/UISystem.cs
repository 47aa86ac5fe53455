using System.Numerics;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;

namespace Kraw.Engine.UI;

/// <summary>
/// The interface of the running scene: its canvases in drawing order, the pointer and fingers on its
/// controls (handled in the input step of each frame, once the input is read and no card or menu has
/// taken it, so scripts see this frame's joystick and buttons), and the list of what to draw for the
/// backend.
/// </summary>
public sealed class UISystem : EngineSystem
{
    public const int NoPointer = int.MinValue;
    /// <summary>The mouse's pointer id; fingers use their own ids.</summary>
    public const int MousePointer = -1;
    private const int MaxContacts = InputFrame.MaxTouches + 1;

    // In the order they became active: canvases of one sort order draw in it, and keys press in it.
    private readonly IndexedSet<Canvas> _canvases = new(static c => ref c.SystemIndex);
    private readonly List<Canvas> _sorted = new();
    private readonly IndexedSet<Button> _buttons = new(static b => ref b.SystemIndex);
    private readonly IndexedSet<Joystick> _joysticks = new(static j => ref j.SystemIndex);
    private readonly IndexedSet<KeyButton> _keyButtons = new(static k => ref k.SystemIndex);
    private readonly List<HitEntry> _hits = new();
    private readonly List<UIDrawItem> _draws = new();
    private readonly Contact[] _contacts = new Contact[MaxContacts];
    private int _contactCount;
    private Button? _hovered;

    private struct Contact
    {
        public int Id;
        public IPointerTarget? Target;
        public bool Free;
        public Vector2 Last;
        public bool Seen;
    }

    private readonly record struct HitEntry(Rect Screen, IPointerTarget? Target);

    internal void Add(Canvas c) => _canvases.Add(c);
    internal void Remove(Canvas c) => _canvases.RemoveKeepingOrder(c);
    internal void Add(Button b) => _buttons.Add(b);
    internal void Remove(Button b) { if (_buttons.RemoveKeepingOrder(b) && _hovered == b) _hovered = null; }
    internal void Add(Joystick j) => _joysticks.Add(j);
    internal void Remove(Joystick j) => _joysticks.RemoveKeepingOrder(j);
    internal void Add(KeyButton k) => _keyButtons.Add(k);
    internal void Remove(KeyButton k) => _keyButtons.RemoveKeepingOrder(k);

    protected internal override void SceneUnloading(Scene scene)
    {
        _canvases.Clear();
        _buttons.Clear();
        _joysticks.Clear();
        _keyButtons.Clear();
        _contactCount = 0;
        _hovered = null;
        Runtime.Input.Virtual.ClearControls();
    }

    /// <summary>Root canvases by sort order; equal orders keep the order they became active in.</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            int j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && _sorted[j - 1].SortOrder > c.SortOrder) { _sorted[j] = _sorted[j - 1]; j--; }
            _sorted[j] = c;
        }
        return _sorted;
    }

    // ---- Input phase -----------------------------------------------------------------------------

    protected internal override void HandleInput()
    {
        var input = Runtime.Input;
        var frame = input.Frame;
        for (int i = 0; i < _contactCount; i++) _contacts[i].Seen = false;

        CollectHitEntries();
        if (!input.PointerLocked && input.IsHeld(MouseButton.Left)) Touch(MousePointer, frame.PointerPosition);
        for (int i = 0; i < frame.TouchCount; i++) Touch(frame.TouchIds[i], frame.TouchPositions[i]);
        EndUnseenContacts();
        UpdateHover(input);

        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Key != Key.None && input.WentDown(b.Key) && b.Interactable && b.IsActiveAndEnabled) b.Click();
        }
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].UpdateLook();
        for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].UpdateFromKeys(input);
        for (int i = 0; i < _keyButtons.Count; i++) _keyButtons[i].UpdateHold(input.Virtual);
    }

    private void Touch(int id, Vector2 position)
    {
        int index = -1;
        for (int i = 0; i < _contactCount; i++)
            if (_contacts[i].Id == id) { index = i; break; }
        if (index < 0)
        {
            if (_contactCount == MaxContacts) return;
            index = _contactCount++;
            var target = HitTest(position, out bool blocked);
            _contacts[index] = new Contact { Id = id, Target = target, Free = target == null && !blocked, Last = position, Seen = true };
            target?.PointerDown(new PointerEvent(id, position, true));
            return;
        }
        ref var c = ref _contacts[index];
        c.Seen = true;
        if (c.Target != null) c.Target.PointerDrag(new PointerEvent(id, position, true));
        else if (c.Free && position != c.Last)
        {
            var delta = position - c.Last;
            float toReference = VirtualInputLayer.ReferenceHeight / Math.Max(1, Runtime.Window.Height);
            Runtime.Input.Virtual.AddLookDrag(new Vector2(delta.X, -delta.Y) * toReference);
        }
        c.Last = position;
    }

    private void EndUnseenContacts()
    {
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
        if (!input.PointerLocked && HitTest(input.PointerPosition, out _) is Button b) hovered = b;
        if (_hovered != hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hovered;
        }
        if (hovered != null) hovered.IsHovered = true;
    }

    /// <summary>The control under a window position, topmost first; <paramref name="blocked"/> when a graphic without a control is on top.</summary>
    private IPointerTarget? HitTest(Vector2 position, out bool blocked)
    {
        blocked = false;
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (!hit.Screen.Contains(position)) continue;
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
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) CollectHits(canvases[i].SceneObject, null);
    }

    private void CollectHits(SceneObject o, IPointerTarget? inherited)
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
            if (own is Joystick or KeyButton or Slider) _hits.Add(new HitEntry(rect.ScreenRect, own));
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled)
                {
                    _hits.Add(new HitEntry(rect.ScreenRect, target));
                    break;
                }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectHits(children[i].SceneObject, target);
    }

    // ---- Drawing -----------------------------------------------------------------------------------

    /// <summary>What to draw this frame, bottom first: every enabled graphic of every active canvas.</summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList()
    {
        _draws.Clear();
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            CollectDraws(canvas.SceneObject, canvas.ScaleFactor);
        }
        return _draws;
    }

    private void CollectDraws(SceneObject o, float scale)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Slider slider) slider.UpdateParts();
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                var color = g.DrawColor;
                if (color.A > 0.001f) _draws.Add(new UIDrawItem(g, g.Rect.ScreenRect, color, scale));
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectDraws(children[i].SceneObject, scale);
    }
}

/// <summary>One graphic to draw: where (window pixels from the top left), in which colour, and the canvas's pixels per unit.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect ScreenRect, Color Color, float Scale);
