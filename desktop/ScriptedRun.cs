using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.Input;

namespace Kraw.Desktop;

/// <summary>
/// Carries out the timed options on a running engine: key presses and holds, button clicks and
/// position watches, each at run time. A click or key whose object or key is not there at its time
/// writes a warning and is skipped.
/// </summary>
public sealed class ScriptedRun
{
    private readonly Runtime _runtime;
    private readonly ScriptedInput _input;
    private readonly List<TimedClick> _clicks;
    private readonly List<(TimedKey Key, bool Pressed, bool Released)> _keys;
    private readonly List<(Watch Watch, double Due)> _watches;

    public ScriptedRun(Runtime runtime, ScriptedInput input, LaunchOptions options)
    {
        _runtime = runtime;
        _input = input;
        _clicks = options.Clicks.OrderBy(c => c.Time).ToList();
        _keys = options.Keys.OrderBy(k => k.Time).Select(k => (k, false, false)).ToList();
        _watches = options.Watches.Select(w => (w, 0.0)).ToList();
        runtime.BeforeEachFrame(PressKeys);
        runtime.AfterTimeAdvances(PressButtons);
        runtime.AtEachFrameEnd(WriteWatches);
    }

    private void PressKeys(double upcoming)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            var (key, pressed, released) = _keys[i];
            if (released) continue;
            if (!pressed && upcoming >= key.Time - 1e-9)
            {
                _input.Press(key.Key);
                _keys[i] = (key, true, false);
                _runtime.Log.Info($"key {key.Key} down");
            }
            else if (pressed && upcoming > key.Time + key.Hold + 1e-9)
            {
                _input.Release(key.Key);
                _keys[i] = (key, true, true);
            }
        }
    }

    private void PressButtons(double now)
    {
        while (_clicks.Count > 0 && now >= _clicks[0].Time - 1e-9)
        {
            var click = _clicks[0];
            _clicks.RemoveAt(0);
            var target = _runtime.Scene.Find(click.Name);
            var button = target?.GetComponent<IClickable>();
            if (button == null)
            {
                _runtime.Log.Warning($"click {click.Name}@{click.Time.ToString(CultureInfo.InvariantCulture)}: no active object named '{click.Name}' with a button; skipped");
                continue;
            }
            if (button is Component control && _runtime.TryGetSystem<Kraw.Engine.UI.UISystem>() is { } ui && !ui.Answers(control))
            {
                _runtime.Log.Warning($"click {click.Name}@{click.Time.ToString(CultureInfo.InvariantCulture)}: '{click.Name}' is under the menu on top (the pause, the settings); skipped");
                continue;
            }
            if (!button.Interactable)
            {
                _runtime.Log.Warning($"click {click.Name}@{click.Time.ToString(CultureInfo.InvariantCulture)}: the button on '{click.Name}' does not take clicks now; skipped");
                continue;
            }
            _runtime.Log.Info($"click {click.Name}");
            button.Click();
        }
    }

    private void WriteWatches(double now)
    {
        for (int i = 0; i < _watches.Count; i++)
        {
            var (watch, due) = _watches[i];
            if (now < due - 1e-9) continue;
            var target = _runtime.Scene.Find(watch.Name);
            if (target != null)
            {
                var p = target.Transform.Position;
                _runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"watch {watch.Name} {p.X:0.00} {p.Y:0.00} {p.Z:0.00}"));
            }
            while (due <= now + 1e-9) due += watch.Period;
            _watches[i] = (watch, due);
        }
    }
}
