using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Engine.UI;

/// <summary>
/// The pause of a level: Escape or the gamepad's Start opens the scene's pause menu (a level
/// registers it with <see cref="Register"/>; the start screen and the main menu have none). While
/// paused the game's time stands still (time scale 0, so sequences, delayed calls, animation,
/// physics and every sound that does not ignore the pause hold), the pointer is let go, the menu is
/// the only interface that answers (a modal layer, see <see cref="UISystem.PushModal"/>) and the
/// scripts see no input. Escape, B or Start again resume exactly where the game stood; so does a
/// scene load. A window that loses its focus or is minimised pauses too, and stays paused until the
/// player resumes. An advertisement card keeps priority: it takes all input before the pause sees any.
/// </summary>
public sealed class PauseSystem : EngineSystem
{
    private bool _hooked;
    private float _savedTimeScale = 1f;
    private bool _pointerWasCaptured;

    /// <summary>The scene's pause menu, or null in a scene that cannot pause.</summary>
    public SceneObject? Menu { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Raised when the game pauses (true) or resumes (false).</summary>
    public event Action<bool>? Changed;

    /// <summary>Makes <paramref name="menu"/> this scene's pause menu; it is hidden until the game pauses.</summary>
    public void Register(SceneObject menu)
    {
        Hook();
        Menu = menu;
        menu.SetActive(false);
    }

    public void Pause()
    {
        if (IsPaused || Menu == null || Menu.Destroyed) return;
        if (Runtime.TryGetSystem<AdPresenter>()?.IsShowing == true) return;
        var input = Runtime.Input;
        // Escape or the focus loss that pauses has already let the pointer go this frame.
        _pointerWasCaptured = input.PointerLocked || input.CapturedAtFrameStart;
        input.ReleasePointer();
        _savedTimeScale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
        IsPaused = true;
        Menu.SetActive(true);
        Runtime.System<UISystem>().PushModal(Menu, Resume);
        Runtime.Log.Info("paused");
        Changed?.Invoke(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Runtime.Clock.TimeScale = _savedTimeScale;
        if (Menu != null && !Menu.Destroyed)
        {
            Runtime.TryGetSystem<UISystem>()?.RemoveModal(Menu);
            Menu.SetActive(false);
        }
        if (_pointerWasCaptured) Runtime.Input.CapturePointer();
        Runtime.Log.Info("resumed");
        Changed?.Invoke(false);
    }

    /// <summary>Called first in the interface's input step; true when it took this frame's Escape or Start.</summary>
    internal bool TakeKeys()
    {
        if (Menu == null) return false;
        var input = Runtime.Input;
        var pause = input.Bindings[InputBindings.Pause];
        bool start = pause.Pad is { } pad && input.RealWentDown(pad);
        if (IsPaused)
        {
            // A pause key other than Escape resumes from the menu itself (Escape goes back through the menu).
            bool key = !pause.Press.IsNone && pause.Press.Key != Key.Escape && input.BoundWentDown(pause) && Runtime.System<UISystem>().Modal == Menu;
            if (!start && !key) return false;
            Resume();
            return true;
        }
        // Escape pauses whatever the pause is bound to: it is every menu's way back too.
        if (!start && !input.RealWentDown(Key.Escape) && !input.BoundWentDown(pause) && !input.FocusLost) return false;
        // Another layer (a settings screen) closes first.
        if (Runtime.System<UISystem>().Modal != null) return false;
        Pause();
        return IsPaused;
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        if (IsPaused)
        {
            IsPaused = false;
            Runtime.Clock.TimeScale = _savedTimeScale;
            Changed?.Invoke(false);
        }
        Menu = null;
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.Input.HideFromScripts = () => IsPaused;
    }

    // At the frame's end: a script that set the time scale under the menu gets its value when the game resumes.
    protected internal override void FrameEnded()
    {
        if (!IsPaused || Runtime.Clock.TimeScale == 0f) return;
        _savedTimeScale = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
    }
}
