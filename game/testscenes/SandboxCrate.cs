using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Audio;
using EngineInput = Kraw.Engine.Input.Input;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The crate hung from the parlour's ceiling: B cuts its rope and it falls as a dynamic body, lands
/// with a thud and can be pushed about; B again hangs it back up where it was.
/// </summary>
public sealed class SandboxCrate : Component
{
    public SceneObject? Rope;
    public AudioSource? Sound;
    public Key Key = Key.B;

    private Rigidbody _body = null!;
    private Vector3 _hangPosition;
    private Quaternion _hangRotation;
    private bool _landed;

    public bool IsHanging => _body.IsKinematic;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>()!;
        _hangPosition = Transform.Position;
        _hangRotation = Transform.Rotation;
    }

    protected override void OnFrame()
    {
        if (EngineInput.GetKeyDown(Key))
        {
            if (IsHanging) Drop(); else HangBack();
        }
    }

    public void Drop()
    {
        _landed = false;
        Rope?.SetActive(false);
        _body.IsKinematic = false;
        // A small turn as the rope gives, so that it does not land flat like a stamp.
        _body.AngularVelocity = new Vector3(0.6f, 0.2f, -0.9f);
        Log.Info("sandbox: crate drops");
    }

    public void HangBack()
    {
        _body.IsKinematic = true;
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
        Transform.SetPositionAndRotation(_hangPosition, _hangRotation);
        Rope?.SetActive(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_landed || IsHanging) return;
        _landed = true;
        Sound?.PlayOneShot(Sounds.Thud, 0.8f);
    }
}
