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
    private bool _hooked;
    private readonly List<Canvas> _sorted = new();
    private readonly IndexedSet<Button> _buttons = new(static b => ref b.SystemIndex);
    private readonly IndexedSet<Joystick> _joysticks = new(static j => ref j.SystemIndex);
    private readonly IndexedSet<KeyButton> _keyButtons = new(static k => ref k.SystemIndex);
    private readonly List<HitEntry> _hits = new();
    private readonly List<UIDrawItem> _draws = new();
    private readonly Contact[] _contacts = new Contact[MaxContacts];
    private int _contactCount;
    private readonly List<Layer> _modals = new();
    private readonly List<Component> _selectables = new();
    private Button? _hovered;
    private Component? _focused;
    private int _stickDirection;
    private double _stickRepeatAt;

    /// <summary>A layer that takes all the interface's input while it is on top: a pause menu, a settings screen.</summary>
    private readonly record struct Layer(SceneObject Root, Action Back, Component? FocusBefore);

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

    // Asked by the input while it captures the pointer: a click on a control does not capture it.
    protected internal override void SceneLoading(Scene scene)
    {
        Runtime.Input.OverControl ??= OverInterface;
        if (_hooked) return;
        _hooked = true;
        Runtime.LoadFailed += TakeBackCovers;
    }

    /// <summary>Seconds in which a cover over the screen fades back out after a load that failed.</summary>
    public const float CoverReturn = 0.5f;

    // A script that faded a cover over the whole screen and then asked for a scene that cannot load
    // would leave the player before a dead screen whose controls still work: the cover fades back out.
    private void TakeBackCovers(string scene)
    {
        int width = Runtime.Window.Width, height = Runtime.Window.Height;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.SceneObject.ActiveInHierarchy) continue;
            foreach (var graphic in canvas.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.FadedInFully || !graphic.IsActiveAndEnabled) continue;
                var r = graphic.Rect.ScreenRect;
                if (r.X > 0.5f || r.Y > 0.5f || r.X + r.Width < width - 0.5f || r.Y + r.Height < height - 0.5f) continue;
                graphic.CrossFadeAlpha(0f, CoverReturn);
                Runtime.Log.Info($"'{graphic.Name}' covered the screen for a load of {scene} that failed: it fades back out");
            }
        }
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        _canvases.Clear();
        _buttons.Clear();
        _joysticks.Clear();
        _keyButtons.Clear();
        _contactCount = 0;
        _hovered = null;
        _modals.Clear();
        SetFocus(null);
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

        // A pause menu takes its keys before any control sees them.
        bool pauseTookKeys = Runtime.TryGetSystem<PauseSystem>()?.TakeKeys() ?? false;
        DropClosedModals();
        var modal = Modal;

        CollectHitEntries();
        if (!input.PointerLocked && input.RealHeld(MouseButton.Left)) Touch(MousePointer, frame.PointerPosition);
        for (int i = 0; i < frame.TouchCount; i++) Touch(frame.TouchIds[i], frame.TouchPositions[i]);
        EndUnseenContacts();
        UpdateHover(input);
        var navigated = Navigate(input, allowBack: !pauseTookKeys);

        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b == navigated || !b.Interactable || !b.IsActiveAndEnabled || (modal != null && !Under(b.SceneObject, modal))) continue;
            if ((b.Key != Key.None && input.BoundWentDown(b.Key)) || (b.PadButton is { } pad && input.BoundWentDown(pad))) b.Click();
        }
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].UpdateLook();
        if (modal != null) return;
        for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].UpdateFromKeys(input);
        for (int i = 0; i < _keyButtons.Count; i++) _keyButtons[i].UpdateHold(input.Virtual);
    }

    // ---- Modal layers and keyboard or gamepad focus ----------------------------------------------

    /// <summary>The layer on top that takes the interface's input, or null.</summary>
    public SceneObject? Modal => _modals.Count > 0 ? _modals[^1].Root : null;

    /// <summary>
    /// Puts a layer on top: until it is closed (or deactivated) only its controls answer, the
    /// keyboard and the gamepad move a focus through them, and Escape or B calls <paramref name="back"/>.
    /// </summary>
    public void PushModal(SceneObject root, Action back)
    {
        RemoveModal(root);
        _modals.Add(new Layer(root, back, _focused));
        CancelContacts();
        SetFocus(FirstSelectable(root));
    }

    /// <summary>Takes a layer away; the focus goes back where it was when the layer opened.</summary>
    public void RemoveModal(SceneObject root)
    {
        for (int i = _modals.Count - 1; i >= 0; i--)
        {
            var layer = _modals[i];
            if (layer.Root != root) continue;
            _modals.RemoveAt(i);
            if (_focused == null || !Under(_focused.SceneObject, root)) continue;
            var before = layer.FocusBefore;
            bool usable = before != null && before.IsActiveAndEnabled && !Under(before.SceneObject, root);
            SetFocus(usable ? before : Modal is { } under ? FirstSelectable(under) : null);
        }
    }

    /// <summary>Whether a control answers now: not while a modal layer it is not part of lies on top.</summary>
    public bool Answers(Component control) => Modal is not { } modal || Under(control.SceneObject, modal);

    /// <summary>The control that the keyboard and the gamepad press now, or null.</summary>
    public Component? Focused => _focused != null && _focused.IsActiveAndEnabled ? _focused : null;

    /// <summary>Moves the focus to a button or slider (null: none).</summary>
    public void SetFocus(Component? control)
    {
        if (_focused == control) return;
        if (_focused is Button old) old.IsFocused = false;
        if (_focused is Slider oldSlider) oldSlider.IsFocused = false;
        _focused = control;
        if (control is Button b) b.IsFocused = true;
        if (control is Slider s) s.IsFocused = true;
    }

    private void DropClosedModals()
    {
        for (int i = _modals.Count - 1; i >= 0; i--)
            if (_modals[i].Root.Destroyed || !_modals[i].Root.ActiveInHierarchy) RemoveModal(_modals[i].Root);
    }

    private void CancelContacts()
    {
        for (int i = 0; i < _contactCount; i++) _contacts[i].Target?.Cancel();
        _contactCount = 0;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    /// <summary>Arrows, W and S, the D-pad or the left stick move the focus; Left and Right change a slider; Enter, Space or A press; Escape or B go back.</summary>
    /// <returns>The button it pressed, so that the button's own key does not press it a second time.</returns>
    private Button? Navigate(InputState input, bool allowBack)
    {
        var modal = Modal;
        if (modal == null && !AnyNavigableCanvas()) { SetFocus(null); return null; }
        CollectSelectables(modal);
        if (_focused != null && !_selectables.Contains(_focused)) SetFocus(null);

        int vertical = 0, horizontal = 0;
        if (input.RealWentDown(Key.Up) || input.RealWentDown(GamepadButton.DPadUp)) vertical = -1;
        if (input.RealWentDown(Key.Down) || input.RealWentDown(GamepadButton.DPadDown)) vertical = 1;
        if (input.RealWentDown(Key.Left) || input.RealWentDown(GamepadButton.DPadLeft)) horizontal = -1;
        if (input.RealWentDown(Key.Right) || input.RealWentDown(GamepadButton.DPadRight)) horizontal = 1;
        if (modal != null)
        {
            if (input.RealWentDown(Key.W)) vertical = -1;
            if (input.RealWentDown(Key.S)) vertical = 1;
        }
        StickSteps(input, ref vertical, ref horizontal);

        if (vertical != 0 && _selectables.Count > 0)
        {
            int at = _focused == null ? -1 : _selectables.IndexOf(_focused);
            int next = at < 0 ? (vertical > 0 ? 0 : _selectables.Count - 1) : (at + vertical + _selectables.Count) % _selectables.Count;
            SetFocus(_selectables[next]);
        }
        var focused = Focused;
        if (horizontal != 0 && focused != null)
        {
            if (focused is Slider slider && slider.Interactable) slider.Step(horizontal);
            else
            {
                var components = focused.SceneObject.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is IAdjustable adjustable && components[i].IsActiveAndEnabled) { adjustable.Adjust(horizontal); break; }
            }
        }
        bool press = input.RealWentDown(Key.Enter) || input.RealWentDown(GamepadButton.South) || (modal != null && input.RealWentDown(Key.Space));
        Button? pressed = null;
        if (press && vertical == 0)
        {
            // Nothing focused yet: the canvas's main action answers, so that Enter alone starts.
            var button = focused as Button ?? (focused == null && modal == null ? DefaultButton() : null);
            button?.Click();
            pressed = button;
        }
        bool back = input.RealWentDown(Key.Escape) || input.RealWentDown(GamepadButton.East);
        if (back && allowBack && _modals.Count > 0) _modals[^1].Back();
        return pressed;
    }

    private void StickSteps(InputState input, ref int vertical, ref int horizontal)
    {
        var frame = input.Frame;
        var stick = frame.GamepadPresent ? frame.LeftStick : Vector2.Zero;
        int direction = stick.Y > 0.6f ? -1 : stick.Y < -0.6f ? 1 : stick.X > 0.6f ? 2 : stick.X < -0.6f ? -2 : 0;
        double now = Runtime.Clock.RunTime;
        bool step = false;
        if (direction != _stickDirection) { _stickDirection = direction; step = direction != 0; _stickRepeatAt = now + 0.4; }
        else if (direction != 0 && now >= _stickRepeatAt) { step = true; _stickRepeatAt = now + 0.15; }
        if (!step) return;
        if (Math.Abs(direction) == 1) vertical = direction;
        else horizontal = Math.Sign(direction);
    }

    /// <summary>The default control of the topmost navigable canvas that has one ready, or null.</summary>
    private Button? DefaultButton()
    {
        var canvases = SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].Navigable && canvases[i].DefaultButton is { Interactable: true, IsActiveAndEnabled: true } b) return b;
        return null;
    }

    private bool AnyNavigableCanvas()
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Navigable && _canvases[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The buttons and sliders that can take the focus, in hierarchy order (top to bottom as menus are built).</summary>
    private void CollectSelectables(SceneObject? modal)
    {
        _selectables.Clear();
        if (modal != null) { CollectSelectablesUnder(modal); return; }
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].Navigable) CollectSelectablesUnder(canvases[i].SceneObject);
    }

    private void CollectSelectablesUnder(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Button { Interactable: true, Navigable: true } b && b.IsActiveAndEnabled) { _selectables.Add(b); break; }
            if (components[i] is Slider { Interactable: true } s && s.IsActiveAndEnabled) { _selectables.Add(s); break; }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectSelectablesUnder(children[i].SceneObject);
    }

    private static Component? FirstSelectable(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return null;
        foreach (var c in root.Components)
        {
            if (c is Button { Interactable: true, Navigable: true } b && b.IsActiveAndEnabled) return b;
            if (c is Slider { Interactable: true } s && s.IsActiveAndEnabled) return s;
        }
        foreach (var child in root.Transform.Children)
            if (FirstSelectable(child.SceneObject) is { } found) return found;
        return null;
    }

    /// <summary>Whether a click at a window position lands on the interface rather than the 3-D view (a modal layer covers it all).</summary>
    internal bool OverInterface(Vector2 windowPosition)
    {
        if (Modal != null) return true;
        CollectHitEntries();
        return HitTest(windowPosition, out bool blocked) != null || blocked;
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
        if (hovered != null && input.PointerDelta != Vector2.Zero && hovered.Navigable && _focused != null) SetFocus(hovered);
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
        if (Modal is { } modal) { CollectHits(modal, null); return; }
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

/// <summary>A control that the keyboard's Left and Right (or the D-pad's) change while it has the focus: a choice of values.</summary>
public interface IAdjustable
{
    void Adjust(int direction);
}

/// <summary>One graphic to draw: where (window pixels from the top left), in which colour, and the canvas's pixels per unit.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect ScreenRect, Color Color, float Scale);
