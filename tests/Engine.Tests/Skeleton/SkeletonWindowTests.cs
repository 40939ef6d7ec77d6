/*
 * Draws the sample character in a real window and checks the captured pictures against the
 * skeleton's bones. One per-frame callback drives it in stages: the first frame builds the scene
 * and starts "born", later frames wait for "stand", then two fixed poses are set and each is
 * captured one callback later. The lists filled in the callback are asserted on only after
 * WindowHost.Run has returned. Pose moves the bones and HeadOnScreen reads them, so a head
 * position belongs to whichever pose was set last.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Tests.UI;

namespace Engine.Tests.Skeleton;

/// <summary>The sample character drawn in the window (under Xvfb).</summary>
public class SkeletonWindowTests : WorldTest
{
    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// folder is found from the source tree and not from the working directory.
    /// </summary>
    private static string HeroFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../samples/Content/Sources/Product/Skeleton/hero"));

    internal static SkeletonData Hero()
    {
        var atlas = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(HeroFolder(), "hero_atlas.png")), "hero_atlas")!;
        return SkeletonData.Parse("hero_data", File.ReadAllText(Path.Combine(HeroFolder(), "hero_data.skel")), atlas);
    }

    [WindowFact]
    public void TheCharacterIsBornThenStandsAndItsPoseFollowsItsBones()
    {
        var frames = 0;
        SkeletonGraphic? g = null;
        var shots = new List<PixelImage>();
        var order = new List<string>();
        var heads = new List<Vector2>();
        WindowHost.Run(new WindowOptions { Title = "skeleton test", TargetFps = 0 }, () =>
        {
            frames++;
            Clock.Advance(0.05); // the test's clock: 20 frames a second of game time
            if (frames == 1)
            {
                Ui.MainCamera().backgroundColor = Color.black;
                var root = Ui.Root("UIRoot");
                var go = Ui.Child("hero", root.transform);
                go.transform.localScale = new Vector3(3, 3, 1);
                g = go.AddComponent<SkeletonGraphic>();
                g.skeletonDataAsset = Hero();
                g.Initialize(true);
                // The listener is added before the first PlayAnimation so that the start of "born"
                // is recorded too.
                g.AnimationState!.Start += e => order.Add(e.Animation.Name);
                g.PlayAnimation("born", false, () => g.PlayAnimation("stand", true));
                return;
            }
            var current = g!.AnimationState!.GetCurrent(0)!;
            // Goes ahead from frame 200 on even without "stand", so a character stuck in "born"
            // ends in a failed assertion on the order and not in an endless run.
            if (current.Animation.Name != "stand" && frames < 200) return;
            // No shot exists yet on the callback after the first pose either; freeze tells the two
            // apart, or the pose would be set again and again and no picture taken.
            if (shots.Count == 0 && !g.freeze)
            {
                // Hold two fixed times of "stand", each drawn on the next frame.
                g.freeze = true;
                Pose(g, 0.0f);
                return;
            }
            // The picture shows the pose set one callback earlier, and the head is read before
            // Pose moves the bones again, so shots[i] and heads[i] match.
            shots.Add(FrameLoop.Renderer!.CaptureFrame()!);
            heads.Add(HeadOnScreen(g));
            if (shots.Count == 1) Pose(g, 0.6f);
            else Application.Quit();
        });

        Assert.Equal(["born", "stand"], order);
        Assert.Equal(2, shots.Count);
        // Where the head sits by the bones is skin coloured in the picture.
        for (int i = 0; i < 2; i++)
        {
            // Screen Y runs against the picture's rows: with a height of 600, a head at Y 400 is
            // read from row 199.
            var c = shots[i][(int)heads[i].X, shots[i].Height - 1 - (int)heads[i].Y];
            Assert.True(Math.Abs(c.r - 250) < 20 && Math.Abs(c.g - 210) < 20 && Math.Abs(c.b - 170) < 20, $"head at {heads[i]} is {c}");
        }
        // The head turned and the body rose: the pictures differ around the head, not far away.
        int changed = 0, far = 0;
        for (int y = 0; y < shots[0].Height; y++)
            for (int x = 0; x < shots[0].Width; x++)
            {
                if (shots[0][x, y].Equals(shots[1][x, y])) continue;
                changed++;
                if (Vector2.Distance(new Vector2(x, shots[0].Height - 1 - y), heads[0]) > 300) far++;
            }
        Assert.True(changed > 50, $"{changed} pixels changed");
        Assert.Equal(0, far);
    }

    private static void Pose(SkeletonGraphic g, float time)
    {
        // The time must be on the track before Apply poses the skeleton from it, and the world
        // transforms come last because HeadOnScreen reads through them.
        g.AnimationState!.GetCurrent(0)!.TrackTime = time;
        g.AnimationState.Apply(g.Skeleton!);
        g.Skeleton!.UpdateWorldTransform();
    }

    private static Vector2 HeadOnScreen(SkeletonGraphic g)
    {
        var head = g.Skeleton!.FindBone("head")!;
        // The head picture's centre lies 14 above the bone.
        var local = head.LocalToWorld(0, 14);
        var world = Vector3.Transform(new Vector3(local, 0), g.rectTransform.localToWorldMatrix);
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
