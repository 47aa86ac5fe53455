using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The player's torch in the dark levels: the "torch" action (F, or up on the gamepad's D-pad, unless
/// the player bound it elsewhere) switches it. A spot
/// light from just beside the eyes (so that what it lights throws a shadow the player can see), soft at
/// its rim, casting shadows; it stutters for a moment when switched on, and its switch clicks. It
/// starts off: the level is read by the moon until the player wants more.
/// </summary>
public sealed class PlayerTorch : Component
{
    public const string ObjectName = "Torch";
    /// <summary>How long the bulb stutters after the switch.</summary>
    public const float StutterSeconds = 0.45f;

    public Light beam = null!;
    public AudioSource? click;
    /// <summary>The beam's strength once it has settled.</summary>
    public float intensity = 2.6f;

    private float _on = -1f;

    public bool IsOn => beam.Enabled;

    /// <summary>Puts a torch, switched off, on the player's camera.</summary>
    public static PlayerTorch Fit(Camera camera)
    {
        var o = camera.SceneObject.CreateChild(ObjectName);
        // A little right of and below the eyes, above the arms, aimed a little down and in.
        o.Transform.LocalPosition = new Vector3(0.12f, -0.06f, 0.2f);
        o.Transform.LocalRotation = Angles.Euler(2f, -2f, 0f);
        var light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Range = 18f;
        light.SpotAngle = 48f;
        light.SpotSoftness = 0.6f;
        light.Shadows = true;
        light.Enabled = false;
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var torch = o.AddComponent<PlayerTorch>();
        torch.beam = light;
        torch.click = source;
        light.Intensity = torch.intensity;
        return torch;
    }

    public void Switch()
    {
        beam.Enabled = !beam.Enabled;
        _on = beam.Enabled ? 0f : -1f;
        click?.PlayOneShot(Sounds.TorchClick);
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.Bindings.Has(Controls.Torch) && Runtime.Input.ActionWentDown(Controls.Torch)) Switch();
        if (_on < 0f) return;
        _on += Time.FrameTime;
        beam.Intensity = intensity * Stutter(_on);
        if (_on >= StutterSeconds) _on = -1f;
    }

    /// <summary>The bulb's strength, as a share of full, this long after the switch: a catch, a dip, then steady.</summary>
    public static float Stutter(float seconds)
    {
        if (seconds >= StutterSeconds) return 1f;
        if (seconds < 0.05f) return 0.35f;
        if (seconds < 0.09f) return 0.9f;
        if (seconds < 0.16f) return 0.15f;
        if (seconds < 0.3f) return 0.8f + 0.2f * (seconds - 0.16f) / 0.14f;
        return 0.92f + 0.08f * (seconds - 0.3f) / (StutterSeconds - 0.3f);
    }
}
