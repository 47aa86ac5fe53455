using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Desktop;

/// <summary>
/// Carries out the timed options on a running engine: key presses and holds, button clicks and
/// position watches, each at run time. A click or key whose object or key is not there at its time
/// writes a warning and is skipped, and so is a click on a button that an advertisement card covers.
/// It is one of the runtime's systems: keys enter before the input source is read, clicks after the
/// interface has handled the frame's input, as a player's would, and the watches are written at the
/// frame's end.
/// </summary>
public sealed class ScriptedRun : EngineSystem
{
    private readonly ScriptedInput _input;
    private readonly List<TimedClick> _clicks;
    private readonly List<(TimedKey Key, bool Pressed, bool Released)> _keys;
    private readonly List<(Watch Watch, double Due)> _watches;

    /// <summary>Told of each key line and click as it happens, for a recording of the play.</summary>
    internal Action<PlayEvent>? Noted { get; set; }

    public ScriptedRun(Runtime runtime, ScriptedInput input, LaunchOptions options)
    {
        _input = input;
        _clicks = options.Clicks.OrderBy(c => c.Time).ToList();
        _keys = options.Keys.OrderBy(k => k.Time).Select(k => (k, false, false)).ToList();
        _watches = options.Watches.Select(w => (w, 0.0)).ToList();
        runtime.AddSystem(this);
    }

    /// <summary>After the interface's own handling of the frame's input.</summary>
    public override int Order => 1000;

    protected internal override void FeedInput()
    {
        double now = Runtime.Clock.RunTime;
        for (int i = 0; i < _keys.Count; i++)
        {
            var (key, pressed, released) = _keys[i];
            if (released) continue;
            if (!pressed && now >= key.Time - 1e-9)
            {
                _input.Press(key.Key);
                _keys[i] = (key, true, false);
                var line = $"key {key.Key} down";
                Runtime.Log.Info(line);
                Noted?.Invoke(PlayEvent.Line(line));
            }
            else if (pressed && now > key.Time + key.Hold + 1e-9)
            {
                _input.Release(key.Key);
                _keys[i] = (key, true, true);
            }
        }
    }

    protected internal override void HandleInput()
    {
        double now = Runtime.Clock.RunTime;
        while (_clicks.Count > 0 && now >= _clicks[0].Time - 1e-9)
        {
            var click = _clicks[0];
            _clicks.RemoveAt(0);
            Noted?.Invoke(PlayEvent.Click(click));
            Press(click);
        }
    }

    /// <summary>Presses the button a click names, as a player's click would, or says why it was skipped.</summary>
    internal void Press(TimedClick click)
    {
        var target = Runtime.Scene.Find(click.Name);
        var button = target?.GetComponent<IClickable>();
        if (button == null)
        {
            Runtime.Log.Warning($"click {click.Name}@{click.Time.ToString(CultureInfo.InvariantCulture)}: no active object named '{click.Name}' with a button; skipped");
            return;
        }
        if (UnderACard(target!))
        {
            Runtime.Log.Warning($"click {click.Name}@{click.Time.ToString(CultureInfo.InvariantCulture)}: an advertisement card is on screen over '{click.Name}'; skipped");
            return;
        }
        if (button is Component control && Runtime.TryGetSystem<Kraw.Engine.UI.UISystem>() is { } ui && !ui.Answers(control))
        {
            Runtime.Log.Warning($"click {click.Name}@{click.Time.ToString(CultureInfo.InvariantCulture)}: '{click.Name}' is under the menu on top (the pause, the settings); skipped");
            return;
        }
        if (!button.Interactable)
        {
            Runtime.Log.Warning($"click {click.Name}@{click.Time.ToString(CultureInfo.InvariantCulture)}: the button on '{click.Name}' does not take clicks now; skipped");
            return;
        }
        Runtime.Log.Info($"click {click.Name}");
        button.Click();
    }

    // A player's click lands on the card that covers the screen; only the card's own controls take one.
    private bool UnderACard(SceneObject target) =>
        Runtime.TryGetSystem<AdPresenter>()?.View is { } card && !target.Transform.IsChildOf(card.Root.Transform);

    protected internal override void FrameEnded()
    {
        double now = Runtime.Clock.RunTime;
        for (int i = 0; i < _watches.Count; i++)
        {
            var (watch, due) = _watches[i];
            if (now < due - 1e-9) continue;
            var target = Runtime.Scene.Find(watch.Name);
            if (target != null)
            {
                var p = target.Transform.Position;
                Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"watch {watch.Name} {p.X:0.00} {p.Y:0.00} {p.Z:0.00}"));
            }
            while (due <= now + 1e-9) due += watch.Period;
            _watches[i] = (watch, due);
        }
    }
}
