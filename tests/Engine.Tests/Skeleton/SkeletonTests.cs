/*
 * Checks skeletal animation from text to screen, using one small arm. SkeletonData is parsed from
 * the text, Skeleton holds a pose of it, and AnimationState advances tracks in Update and writes
 * them to a skeleton in Apply. SkeletonGraphic drives these inside the UI, and BoneFollowerGraphic
 * places an object on one of its bones. World positions are derived from local values, so they are
 * right only after the world transform has been updated.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Skeleton;

public class SkeletonTests : WorldTest
{
    // An arm: root, upper arm 100 to the right, hand 50 further; "wave" turns the upper arm.
    internal const string Arm = """
        skeleton 1
        atlas arm 64 32
        bone hand parent=upper x=50          # parents may come later
        bone root
        bone upper parent=root x=100
        slot upper bone=upper attachment=upper color=ffffffff
        slot hand bone=hand attachment=open
        region upper upper rect=0,0,32,16 x=25 w=50 h=10
        region hand open rect=32,0,16,16
        region hand fist rect=48,0,16,16
        event hit
        animation wave
        key rotate upper 0 0
        key rotate upper 1 90 stepped
        key rotate upper 2 90
        key translate root 0 0 0 bezier 0.5 0 0.5 1
        key translate root 2 10 20
        key color hand 0 ffffffff
        key color hand 2 ff000080
        key attachment hand 1 fist
        fire hit 0.5
        fire hit 1.5
        animation still duration=1
        end
        """;

    private static SkeletonData Data() => SkeletonData.Parse("arm", Arm);

    /// <summary>
    /// Parsing refuses the whole text on the first kind of damage shown in each case: no closing
    /// "end", a dangling name, a parent cycle, a bad number, or keys running back in time. The
    /// second argument is a fragment of the message, so rewording an error means changing it here
    /// too.
    /// </summary>
    [Theory]
    [InlineData("skeleton 1\nbone root\n", "truncated")]
    [InlineData("", "empty")]
    [InlineData("skeleton 1\nbone a parent=b\nend\n", "missing parent \"b\"")]
    [InlineData("skeleton 1\nbone a parent=b\nbone b parent=a\nend\n", "cycle")]
    [InlineData("skeleton 1\nbone a\nslot s bone=nope\nend\n", "missing bone \"nope\"")]
    [InlineData("skeleton 1\nbone a\nanimation x\nkey rotate nope 0 1\nend\n", "missing bone \"nope\"")]
    [InlineData("skeleton 1\nbone a x=abc\nend\n", "\"abc\" is not a number")]
    [InlineData("skeleton 1\nbone a\nanimation x\nkey rotate a 1 0\nkey rotate a 0 0\nend\n", "time order")]
    [InlineData("skeleton 1\nbone a\nslot s bone=a attachment=gone\nend\n", "missing attachment \"gone\"")]
    [InlineData("skeleton 1\nbone a\nend\nbone b\n", "after \"end\"")]
    public void BadDataIsRefusedNamingTheAsset(string text, string why)
    {
        var e = Assert.Throws<FormatException>(() => SkeletonData.Parse("broken", text));
        Assert.Contains("\"broken\"", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void SetupPoseGivesWorldPositionsParentsFirst()
    {
        var data = Data();
        // The text lists hand first, yet it comes last here: bones are sorted so that a parent
        // precedes its children, and one pass in list order can compute world transforms.
        Assert.Equal(["root", "upper", "hand"], data.Bones.Select(b => b.Name));
        Assert.Equal(["wave", "still"], data.Animations.Select(a => a.Name));
        // "wave" states no duration, so its last key at 2 seconds sets it.
        Assert.Equal(2f, data.FindAnimation("wave")!.Duration);
        // The region rect counts from the atlas's top-left; stored from its bottom-left.
        Assert.Equal(new Rect(0, 16, 32, 16), data.FindSlot("upper")!.FindAttachment("upper")!.Rect);
        var sk = new Engine.Skeleton(data);
        // The offsets add up along the unrotated chain: 0 + 100 + 50 = 150.
        Assert.Equal(new Vector2(150, 0), sk.FindBone("hand")!.WorldPosition);
        Assert.Null(sk.FindBone("nope"));
    }

    [Fact]
    public void KeysPoseBonesAndSlotsAlongTheirCurves()
    {
        var data = Data();
        var sk = new Engine.Skeleton(data);
        var wave = data.FindAnimation("wave")!;
        // The setup pose comes first so that nothing lingers from an earlier time, for instance
        // the "fist" attachment when going back before its key. The world update comes last,
        // because applying an animation changes local values only.
        void At(float t)
        {
            sk.SetToSetupPose();
            wave.Apply(sk, t, 1);
            sk.UpdateWorldTransform();
        }
        // Half-way between the keys 0 at 0 s and 90 at 1 s, so the straight curve gives 45
        // degrees.
        At(0.5f);
        Assert.Equal(45, sk.FindBone("upper")!.Rotation, 3);
        // The hand turned with the upper arm: 50 along 45 degrees from (100, 0), plus the root's move.
        var root = sk.FindBone("root")!;
        var hand = sk.FindBone("hand")!.WorldPosition;
        // 50 * 0.7071 = 35.36 along x. The root's own move is eased at this time, so its value is
        // read and not worked out here.
        Assert.Equal(100 + 50 * MathF.Sqrt(0.5f) + root.X, hand.X, 3);
        // The attachment key lies at 1 s, so the setup attachment still shows.
        Assert.Equal("open", sk.FindSlot("hand")!.AttachmentName);
        At(1.5f); // stepped: holds 90 until the next key
        Assert.Equal(90, sk.FindBone("upper")!.Rotation, 3);
        Assert.Equal("fist", sk.FindSlot("hand")!.AttachmentName);
        At(1f);
        // An ease-in-out Bezier is half-way at half time.
        Assert.Equal(5, root.X, 2);
        Assert.Equal(10, root.Y, 2);
        var c = sk.FindSlot("hand")!.Color;
        // Half-way from ffffffff to ff000080: green is (1 + 0) / 2 = 0.5 and alpha (1 + 0.502) / 2
        // = 0.751.
        Assert.Equal(0.5f, c.g, 2);
        Assert.Equal((1 + 128 / 255f) / 2, c.a, 2);
    }

    [Fact]
    public void LoopsCompleteAndFireEventsOncePerLoop()
    {
        // Events and completions come from Update alone, so no skeleton is needed.
        var state = new AnimationState(Data());
        var log = new List<string>();
        state.Complete += e => log.Add("complete " + e.Animation.Name);
        // The event's time is its place in the animation, so the second loop logs 0.5 again and
        // not 2.5.
        state.Event += (_, ev) => log.Add("event " + ev.Name + " " + ev.Time);
        state.SetAnimation(0, "wave", true);
        for (int i = 0; i < 46; i++) state.Update(0.1f); // 4.6 s: two loops and a bit
        // Two loops of 2 s leave 0.6 s of the third, just enough to pass the event at 0.5 once
        // more.
        Assert.Equal(["event hit 0.5", "event hit 1.5", "complete wave", "event hit 0.5", "event hit 1.5", "complete wave", "event hit 0.5"], log);

        log.Clear();
        state.SetAnimation(0, "wave", false);
        state.Update(5); // past the end at once: each event and one completion
        // The entry stays current after its end, and a further update must not complete it again.
        state.Update(1);
        Assert.Equal(["event hit 0.5", "event hit 1.5", "complete wave"], log);
    }

    [Fact]
    public void QueuedAnimationsStartAtTheEndAndMixFromThePrevious()
    {
        var data = Data();
        var state = new AnimationState(data) { DefaultMix = 0.5f };
        var sk = new Engine.Skeleton(data);
        var started = new List<string>();
        state.Start += e => started.Add(e.Animation.Name);
        state.SetAnimation(0, "wave", false);
        // A delay of 0 queues the animation for the end of the one before it, here at 2 s.
        var still = state.AddAnimation(0, "still", true, 0);
        state.Update(1.9f);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        // 1.9 + 0.2 = 2.1 s, which is 0.1 s past the end. That remainder is carried into the new
        // entry, so no time is lost at the change.
        state.Update(0.2f);
        Assert.Same(still, state.GetCurrent(0));
        Assert.Equal(0.1f, still.TrackTime, 4);
        // Fading in over wave's last pose (90 degrees) toward the setup pose (0).
        state.Apply(sk);
        // The fade has done 0.1 / 0.5 = 20 percent, leaving 90 * 0.8 = 72 degrees.
        Assert.Equal(90 * (1 - 0.1f / 0.5f), sk.FindBone("upper")!.Rotation, 2);
        // Track time is now 0.6 s, beyond the 0.5 s mix, so nothing of the old pose remains.
        state.Update(0.5f);
        state.Apply(sk);
        Assert.Equal(0, sk.FindBone("upper")!.Rotation, 3);
        Assert.Equal(["wave", "still"], started);

        // At a time scale of 0 even a 10 s update adds nothing, and the track time stays at 0.6 s.
        state.TimeScale = 0;
        state.Update(10);
        Assert.Equal(0.6f, still.TrackTime, 4);
        var ended = 0;
        // Subscribed only now, so the count covers just the entry that clearing the tracks ends.
        state.End += _ => ended++;
        state.ClearTracks();
        Assert.Equal(1, ended);
        Assert.Null(state.GetCurrent(0));
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", true));
    }

    /// <summary>
    /// Puts an initialised arm under a canvas. The data is assigned before Initialize, which builds
    /// the pose from it, and the atlas is passed to the parser so that the regions have a texture
    /// to draw.
    /// </summary>
    private SkeletonGraphic Graphic()
    {
        var atlas = new Texture2D(64, 32);
        var data = SkeletonData.Parse("arm", Arm, atlas);
        var root = new SceneObject("root", rect: true);
        root.AddComponent<Canvas>();
        var go = new SceneObject("arm", rect: true);
        go.transform.SetParent(root.transform, false);
        var g = go.AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = data;
        g.Initialize(true);
        return g;
    }

    [Fact]
    public void PlayAnimationCallsAnInterruptedOncePlaysCallbackWithTheLatest()
    {
        var g = Graphic();
        var calls = new List<string>();
        g.PlayAnimation("wave", false, () => calls.Add("c1"));
        Frame(0.5);
        // Cuts "wave" off at 0.5 s of its 2 s, while its callback is still waiting.
        g.PlayAnimation("still", false, () => calls.Add("c2"));
        Assert.Equal("still", g.completeAnimName);
        for (int i = 0; i < 10; i++) Frame(0.25);
        // Ten frames of 0.25 s take "still" well past its 1 s. The first callback is not lost
        // through the interruption, comes before the second, and neither is repeated.
        Assert.Equal(["c1", "c2"], calls);
        // Played without a callback, so a new call in the list could only be an old callback that
        // was kept.
        g.PlayAnimation("still", false);
        for (int i = 0; i < 10; i++) Frame(0.25);
        Assert.Equal(["c1", "c2"], calls);
    }

    [Fact]
    public void ALoopingPlayAttachesNoCompletion()
    {
        var g = Graphic();
        var calls = 0;
        var entry = g.PlayAnimation("wave", true, () => calls++);
        Assert.True(g.startingLoop);
        Assert.Null(g.completeAnimName);
        // Ten seconds are five full loops of "wave", and none of them may reach the callback.
        for (int i = 0; i < 20; i++) Frame(0.5);
        Assert.Equal(0, calls);
        Assert.True(entry!.Loop);
        // An unknown name gives null and an error in the log here, whereas
        // AnimationState.SetAnimation throws for it.
        Assert.Null(g.PlayAnimation("nope", false));
        Assert.Contains(Logs.Errors, e => e.Contains("no animation \"nope\""));
    }

    [Fact]
    public void TheGraphicDrawsItsSlotsOnTheirBonesThroughTheBatcher()
    {
        var g = Graphic();
        g.color = new Color(1, 1, 1, 0.5f);
        var mesh = new UIMesh();
        g.PopulateMesh(mesh);
        // One quad for each slot in slot order, so the first is the upper arm and the second the
        // hand.
        Assert.Equal(2, mesh.Count);
        var upper = mesh.Quads[0];
        // The upper arm's 50 x 10 box centred 25 along the bone at (100, 0).
        Assert.Equal(new Vector2(100, -5), upper.V0);
        // The centre is (125, 0) and the half size 25 x 5, so the opposite corners are (100, -5)
        // and (150, 5).
        Assert.Equal(new Vector2(150, 5), upper.V2);
        // The region is the atlas's top-left quarter: v counts from the top row down.
        Assert.Equal(new Vector2(0, 0.5f), upper.T0);
        // 32 of 64 pixels and 16 of 32 both give 0.5. The lower left corner takes v = 0.5 and the
        // upper right v = 0, because v grows downwards.
        Assert.Equal(new Vector2(0.5f, 0), upper.T2);
        // The graphic's alpha multiplies the slot's full alpha: 0.5 * 255 = 127.5, rounded to 128.
        Assert.Equal(128, upper.Color.a);
        Assert.Same(g.skeletonDataAsset!.Atlas, upper.Texture);
        Assert.Same(SkeletonGraphic.DefaultMaterial, g.materialForRendering);

        var list = new CanvasDrawList();
        list.Build();
        Assert.Contains(list.Items, i => i.Graphic == g);

        // The follower sits on the hand bone once the graphic has posed.
        var follower = new SceneObject("follower", rect: true);
        // It shares the graphic's parent, so both local positions are measured in the same space.
        follower.transform.SetParent(g.transform.parent!, false);
        var f = follower.AddComponent<BoneFollowerGraphic>();
        f.skeletonGraphic = g;
        f.boneName = "hand";
        g.transform.localPosition = new Vector3(10, 20, 0);
        Assert.True(f.Follow());
        // The hand rests at (150, 0) in the graphic, and the graphic's own offset of (10, 20)
        // makes that (160, 20).
        Assert.Equal(new Vector3(160, 20, 0), follower.transform.localPosition);
        f.boneName = "nope";
        // With an unknown bone there is nothing to follow, which the result reports without
        // throwing.
        Assert.False(f.Follow());
    }
}
