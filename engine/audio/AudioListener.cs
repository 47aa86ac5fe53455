namespace Kraw.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: spatial sources are panned by its right axis
/// and faded by their distance to it. Without one the camera hears, and without a camera the origin.
/// </summary>
public sealed class AudioListener : Component
{
    [NotCopied] private AudioSystem? _system;

    protected internal override void OnEnable()
    {
        _system = Runtime.System<AudioSystem>();
        _system.AddListener(this);
    }

    protected internal override void OnDisable() => _system?.RemoveListener(this);
}
