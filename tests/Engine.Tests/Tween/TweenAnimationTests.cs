/*
 * Checks tweens that are authored as TweenAnimation components in a template and start by
 * themselves. Both tests instantiate the same toast, which moves up at once and fades after a
 * delay, and step the fake clock past those spans. One follows the normal run, the completion
 * event and a restart; the other covers a cleared completion flag and an object that is inactive
 * at first.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>Tween animations authored on templates, as the views and toasts carry them.</summary>
public sealed class TweenAnimationTests : WorldTest
{
    /// <summary>
    /// The move fills 0 to 0.5 s and the fade 1 to 1.25 s, so the frame steps below are chosen to
    /// land inside or at the end of these spans.
    /// </summary>
    private const string Toast = """
        {
          "name": "toast",
          "rect": { "sizeDelta": [200, 100] },
          "components": [
            { "type": "CanvasGroup" },
            { "type": "TweenAnimation", "fields": { "animationType": "LocalMove", "endValueV3": [0, 100, 0], "duration": 0.5,
              "easeType": "Linear", "isRelative": true } },
            { "type": "TweenAnimation", "fields": { "animationType": "Fade", "endValueFloat": 0, "duration": 0.25, "delay": 1,
              "easeType": "Linear", "hasOnComplete": true, "id": "toastEnd" } }
          ]
        }
        """;

    [Fact]
    public void AuthoredAnimationsPlayAfterTheirDelaysAndRaiseTheirCompletion()
    {
        var go = ObjectTemplate.Parse("toast", Toast).Instantiate();
        var anims = go.GetComponents<TweenAnimation>();
        // The components come in template order, so index 1 is the fade.
        var end = anims[1];
        Assert.Equal((TweenAnimationType.Fade, 0.25f, 1f, true), (end.animationType, end.duration, end.delay, end.hasOnComplete));
        int done = 0;
        end.onComplete.AddListener(() => done++);
        var group = go.GetComponent<CanvasGroup>()!;

        Frame(0); // start: both tweens made
        Frame(0.25);
        Assert.Equal(50f, go.transform.localPosition.Y, 3);
        Frame(0.25);
        Assert.Equal((100f, 1f), (go.transform.localPosition.Y, group.alpha));
        // Now at 1.125 s, half way through the fade.
        Frame(0.625);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.True(Tweens.IsTweening("toastEnd"));
        Frame(0.125);
        Assert.Equal((0f, 1), (group.alpha, done));

        // Restart plays both again from the values they started with, delay included.
        anims[0].Restart();
        end.Restart();
        Assert.Equal((0f, 1f), (go.transform.localPosition.Y, group.alpha));
        // One step covers the delay of 1 s and the fade of 0.25 s, so the completion is raised a
        // second time.
        Frame(1.25);
        Assert.Equal((100f, 0f, 2), (go.transform.localPosition.Y, group.alpha, done));
    }

    [Fact]
    public void AClearedCompletionFlagKeepsListenersQuietAndAnInactiveObjectWaits()
    {
        var go = ObjectTemplate.Parse("toast", Toast).Instantiate();
        go.SetActive(false);
        var end = go.GetComponents<TweenAnimation>()[1];
        end.hasOnComplete = false;
        int done = 0;
        end.onComplete.AddListener(() => done++);
        // Longer than both animations together with the delay, so any progress while inactive
        // would show.
        Frame(2);
        Assert.Equal(0f, go.transform.localPosition.Y);
        go.SetActive(true);
        for (int i = 0; i < 8; i++) Frame(0.25);
        // The 2 s since activation let both animations finish; done stays 0 only because
        // hasOnComplete was cleared.
        Assert.Equal((100f, 0f, 0), (go.transform.localPosition.Y, go.GetComponent<CanvasGroup>()!.alpha, done));
        Assert.Equal(Vector3.One, go.transform.localScale);
    }
}
