using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Makes the image on its object flicker: hidden for a while, shown for a blink, and again.</summary>
public sealed class FlashUI : Component
{
    /// <summary>Seconds until the image next shows; the first wait is set on the scene.</summary>
    public float RandomTime = 3f;
    private float TimeOn;
    private float timeDef;
    private Image I = null!;

    /// <summary>The first wait as set on the scene.</summary>
    public float FirstWait => timeDef;

    protected override void Start()
    {
        timeDef = RandomTime;
        TimeOn = Rand.Range(0.05f, 0.2f);
        I = GetComponent<Image>()!;
        I.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (RandomTime > 0f)
        {
            RandomTime -= Time.FrameTime;
        }
        else if (TimeOn > 0f)
        {
            I.Enabled = true;
            TimeOn -= Time.FrameTime;
        }
        else
        {
            I.Enabled = false;
            RandomTime = Rand.Range(1f, 4f);
            TimeOn = Rand.Range(0.05f, 0.2f);
        }
    }
}
