using System.Numerics;
using Kraw.Engine.Input;

namespace Kraw.Engine.UI;

/// <summary>The interface's modal layers and what the keyboard and the gamepad move the focus to.</summary>
public sealed partial class UISystem
{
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
                bool adjusted = false;
                var components = focused.SceneObject.Components;
                for (int i = 0; i < components.Count && !adjusted; i++)
                    if (components[i] is IAdjustable adjustable && components[i].IsActiveAndEnabled) { adjustable.Adjust(horizontal); adjusted = true; }
                if (!adjusted && Beside(focused, horizontal) is { } beside) { SetFocus(beside); focused = beside; }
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

    /// <summary>
    /// The nearest control on the same row to that side, or null: Left and Right on a plain button
    /// reach the one beside it (a grid of keys, a pair of buttons), which the up and down order passes by.
    /// </summary>
    private Component? Beside(Component from, int direction)
    {
        if (from.GetComponent<RectTransform>() is not { } fromRect) return null;
        var a = fromRect.ScreenRect;
        Component? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var candidate = _selectables[i];
            if (candidate == from || candidate.GetComponent<RectTransform>() is not { } rect) continue;
            var b = rect.ScreenRect;
            bool sameRow = b.Center.Y >= a.Y && b.Center.Y <= a.Y + a.Height || a.Center.Y >= b.Y && a.Center.Y <= b.Y + b.Height;
            float distance = (b.Center.X - a.Center.X) * direction;
            if (!sameRow || distance <= 0 || distance >= bestDistance) continue;
            best = candidate;
            bestDistance = distance;
        }
        return best;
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
}
