/*
 * Checks keyframe clips written as text: parsing them, posing an object from them at a given time,
 * and playing them through a component. One text clip serves both the posing and the playback
 * test, with values chosen so that the expected pose can be worked out by hand. Bad texts must
 * fail in the parser, before anything is posed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class AnimationClipTests : WorldTest
{
    private const string Clip = """
        clip 1
        key x 0 0
        key x 1 100
        key rotation 0 0
        key rotation 1 90 
        key scaleX 0 1 stepped
        key scaleX 0.5 2
        key r 0 1
        key r 1 0
        key alpha 0 1
        key alpha 1 0 bezier 0.5 0 0.5 1
        end
        """;

    [Theory]
    [InlineData("clip 1\nkey x 0 1\n", "truncated")]
    [InlineData("", "empty")]
    [InlineData("clip 1\nkey colour 0 1\nend\n", "unknown property \"colour\"")]
    [InlineData("clip 1\nkey x 1 1\nkey x 0 1\nend\n", "time order")]
    [InlineData("clip 1\nkey x 0 one\nend\n", "\"one\" is not a number")]
    public void BadClipsAreRefusedNamingTheAsset(string text, string why)
    {
        // The first argument is the asset's name, and the message must quote it beside the reason
        // so that the failing clip can be found.
        var e = Assert.Throws<FormatException>(() => AnimationClip.Parse("pop", text));
        Assert.Contains("\"pop\"", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void AClipPosesTransformColourAndAlpha()
    {
        var clip = AnimationClip.Parse("c", Clip);
        Assert.Equal(1f, clip.length);
        var go = new SceneObject("o", rect: true);
        var image = go.AddComponent<Image>();
        // Halfway through, x is 50 and rotation 45; scaleX has just reached its key at 0.5, so it
        // reads 2.
        clip.SampleAnimation(go, 0.5f);
        Assert.Equal(50, go.transform.localPosition.X, 3);
        Assert.Equal(45, go.transform.localEulerAngles.Z, 2);
        Assert.Equal(2, go.transform.localScale.X, 3);
        Assert.Equal((0.5f, 0.5f), (image.color.r, image.color.a));
        // With a canvas group, alpha goes to the group.
        var group = go.AddComponent<CanvasGroup>();
        clip.SampleAnimation(go, 1);
        Assert.Equal(0, group.alpha, 3);
        // A property without keys evaluates to null, not zero.
        Assert.Null(clip.Evaluate(ClipProperty.Y, 0));
    }

    [Fact]
    public void TheComponentLoopsOrPlaysOnceAtItsSpeedAndCompletesOnce()
    {
        var clip = AnimationClip.Parse("c", Clip);
        var go = new SceneObject("o", rect: true);
        // Set up while inactive, so that activation itself starts the clip with its speed already
        // in place.
        go.SetActive(false);
        var anim = go.AddComponent<Engine.Animation>();
        anim.clip = clip;
        anim.speed = 2;
        var completed = 0;
        anim.Completed += () => completed++;
        go.SetActive(true);
        Assert.True(anim.isPlaying);
        Frame(0.25);
        Assert.Equal(50, go.transform.localPosition.X, 3);
        // At speed 2 the clip stands at 0.5 s; 0.3 s more passes its end, and the second such
        // frame must not complete it again.
        Frame(0.3);
        Frame(0.3);
        Assert.Equal((1, false), (completed, anim.isPlaying));
        Assert.Equal(100, go.transform.localPosition.X, 3);

        anim.loop = true;
        anim.speed = 1;
        anim.Play();
        for (int i = 0; i < 5; i++) Frame(0.25); // 1.25 s: a quarter into the second loop
        Assert.Equal(25, go.transform.localPosition.X, 2);
        Assert.Equal(1, completed);
    }
}
