using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Game.LevelOne;
using Kraw.Game.Shared;

namespace Kraw.Game.Story;

/// <summary>
/// The story cutscene: five shots, each revealed by its own fade, played for the length of its clip
/// and covered again in the clip's last second, with the ambient loop from the second shot on; then
/// level one. The clip lengths all come from the first shot's clip list.
/// </summary>
public sealed class Cutscene : Component
{
    public AnimationController One = null!, Two = null!, Thr = null!, Fo = null!, Five = null!;
    private float oneS, twoS, thrS, foS, fivS;
    public ScreenFade Fade = null!, Fade2 = null!, Fade3 = null!, Fade4 = null!, Fade5 = null!;
    public AudioClip? Ambient;
    private AudioSource? a_;

    protected override void Start()
    {
        a_ = GetComponent<AudioSource>();
        UpdateAnimClipTimes();
        StartSequence(Play());
    }

    /// <summary>Measures the five shots' clips ("1" to "5") in the first shot's clip list; a later clip of the same name wins.</summary>
    public void UpdateAnimClipTimes()
    {
        foreach (var clip in One.Clips)
        {
            switch (clip.Name)
            {
                case "1": oneS = clip.Length; break;
                case "2": twoS = clip.Length; break;
                case "3": thrS = clip.Length; break;
                case "4": foS = clip.Length; break;
                case "5": fivS = clip.Length; break;
            }
        }
    }

    private IEnumerator Play()
    {
        Fade.FadeUp(false, null);
        Show(One, "1");
        yield return Wait.Seconds(oneS - 1f);
        Fade.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(One, Two, "2");
        Fade2.FadeUp(false, null);
        a_!.Clip = Ambient;
        a_.Loop = true;
        a_.Volume = 0.35f;
        a_.Play();
        yield return Wait.Seconds(twoS - 1f);
        Fade2.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(Two, Thr, "3");
        Fade3.FadeUp(false, null);
        yield return Wait.Seconds(thrS - 1f);
        Fade3.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(Thr, Fo, "4");
        Fade4.FadeUp(false, null);
        yield return Wait.Seconds(foS - 1f);
        Fade4.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(Fo, Five, "5");
        Fade5.FadeUp(false, null);
        yield return Wait.Seconds(fivS - 1f);
        Fade5.FadeDown(false, null);
        yield return Wait.Seconds(3);

        Runtime.LoadScene(SceneNames.LevelOne);
    }

    private static void Show(AnimationController shot, string trigger)
    {
        shot.SceneObject.SetActive(true);
        shot.SetTrigger(trigger);
    }

    private static void Swap(AnimationController from, AnimationController to, string trigger)
    {
        from.SceneObject.SetActive(false);
        Show(to, trigger);
    }

    protected override void OnFrame()
    {
        // Development keys, for judging the fade (with --dev only).
        if (DevKeys.GetVirtualKeyDown(Key.Space)) Fade.FadeDown(false, null);
        if (DevKeys.GetVirtualKeyDown(Key.V)) Fade.FadeUp(false, null);
    }
}
