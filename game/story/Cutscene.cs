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
    public AnimationController one = null!, two = null!, thr = null!, fo = null!, five = null!;
    private float oneS, twoS, thrS, foS, fivS;
    public ScreenFade fade = null!, fade2 = null!, fade3 = null!, fade4 = null!, fade5 = null!;
    public AudioClip? ambient;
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
        foreach (var clip in one.Clips)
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
        fade.FadeUp(false, null);
        Show(one, "1");
        yield return Wait.Seconds(oneS - 1f);
        fade.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(one, two, "2");
        fade2.FadeUp(false, null);
        a_!.Clip = ambient;
        a_.Loop = true;
        a_.Volume = 0.35f;
        a_.Play();
        yield return Wait.Seconds(twoS - 1f);
        fade2.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(two, thr, "3");
        fade3.FadeUp(false, null);
        yield return Wait.Seconds(thrS - 1f);
        fade3.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(thr, fo, "4");
        fade4.FadeUp(false, null);
        yield return Wait.Seconds(foS - 1f);
        fade4.FadeDown(false, null);
        yield return Wait.Seconds(1);

        Swap(fo, five, "5");
        fade5.FadeUp(false, null);
        yield return Wait.Seconds(fivS - 1f);
        fade5.FadeDown(false, null);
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
        if (DevKeys.GetVirtualKeyDown(Key.Space)) fade.FadeDown(false, null);
        if (DevKeys.GetVirtualKeyDown(Key.V)) fade.FadeUp(false, null);
    }
}
