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
public sealed partial class UISystem : EngineSystem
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

    private readonly record struct HitEntry(Rect Screen, IPointerTarget? Target, bool Mouse = true);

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
}

/// <summary>A control that the keyboard's Left and Right (or the D-pad's) change while it has the focus: a choice of values.</summary>
public interface IAdjustable
{
    void Adjust(int direction);
}

/// <summary>One graphic to draw: where (window pixels from the top left), in which colour, and the canvas's pixels per unit.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect ScreenRect, Color Color, float Scale);
