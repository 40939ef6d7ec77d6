/*
 * Drives BattleUtils and the BattleInfo report against a small world built in memory. Boot puts a
 * GameBaseInfo table, one skeleton, its prefab and a fill material in place and starts the client;
 * Cache then loads the prefab, because the ray, flash and state tests take their graphics from
 * ObjectCache. After that the tests advance time by hand with Frame and compare positions,
 * callbacks and animation names with durations set in the table or the skeleton. The report test
 * needs none of this and works on a memory stream.
 */
using System.Numerics;
using Client.Library;
using Client.Tests.Tables;
using Engine;
using ProtoBuf;

namespace Client.Tests.Fx;

/// <summary>Battle rays, missiles, curved flights, hit flashes and state animations over real tables and the object cache.</summary>
public sealed class BattleEffectsTests : TablesTest
{
    /// <summary>
    /// The tests step time against these durations: a frame of 0.6 s runs past born and end at 0.5
    /// s each, while loop lasts 1 s.
    /// </summary>
    private const string Skel = """
        skeleton 1
        atlas seg_atlas.png 8 8
        bone root
        slot s bone=root attachment=dot
        region s dot rect=0,0,8,8
        animation born duration=0.5
        animation loop duration=1
        animation end duration=0.5
        end
        """;

    private const string Segment = """
        { "name": "seg", "rect": { "sizeDelta": [75, 20] }, "components": [ { "type": "SkeletonGraphic", "fields": {
            "skeletonDataAsset": { "asset": "Sources/Product/Skeleton/seg/seg_data.skel" } } } ] }
        """;

    /// <summary>
    /// The rows are a parameter so that a test can leave one out or spoil it. The table and files
    /// are set up before Start, and InitTables comes last so that it finds them.
    /// </summary>
    private void Boot(string rows)
    {
        Table("GameBaseInfo", "name\tvalue\n" + rows);
        Content
            .Add("Sources/Product/Skeleton/seg/seg_data.skel", Skel)
            .Add("Sources/Product/Skeleton/seg/seg_atlas.png", Res.ContentFixture.Png(8, 8))
            .Add("Sources/Product/Skeleton/seg/seg.prefab", Segment)
            .Add("Sources/Product/Materials/SkeinFill.mat", """{ "shader": "Skein/Fill", "floats": { "_FillPhase": 0 } }""");
        Start();
        InitTables();
    }

    /// <summary>
    /// With these values a straight missile covers 1000 units per second for at most 0.5 s, and a
    /// curved flight takes 0.8 s.
    /// </summary>
    private const string Rows = "missileReachTime\t0.5\nmissileVelocity\t1000\nparabolaReachTime\t0.8\n";

    /// <summary>
    /// The position is set after the parent, in world space, so it equals at wherever the parent
    /// stands.
    /// </summary>
    private static RectTransform Rect(string name, Vector2 at, Transform? parent = null)
    {
        var go = new SceneObject(name, rect: true);
        if (parent != null) go.transform.SetParent(parent, false);
        var rt = go.EnsureRectTransform();
        rt.position = new Vector3(at, 0);
        return rt;
    }

    /// <summary>
    /// CacheAssets reports through its callback, so frames are run until it comes; objects can then
    /// be created by name at once.
    /// </summary>
    private void Cache(params string[] names)
    {
        var done = false;
        ObjectCache.instance.CacheAssets(false, "battle", null, () => done = true, names);
        FramesUntil(() => done);
    }

    /// <summary>
    /// The count is the distance divided by 75 and rounded down: 149 gives 1, 150 gives 2, and 74
    /// is too short for one.
    /// </summary>
    [Theory]
    [InlineData(149, 1)]
    [InlineData(150, 2)]
    [InlineData(74, 0)]
    public void ARayHasASegmentPer75Units(float distance, int segments)
    {
        Boot(Rows);
        Cache("seg");
        var root = new SceneObject("root", rect: true).transform;
        var rect = Rect("from", Vector2.Zero, root);
        var target = Rect("to", new Vector2(distance, 0));
        BattleUtils.SetSkeinRay("seg", rect, target);
        var made = rect.GetComponentsInChildren<SkeletonGraphic>(true).Where(g => g.transform != rect).ToArray();
        Assert.Equal(segments, made.Length);
        // Laid from rect towards the target, the second 75 further along.
        for (int i = 0; i < made.Length; i++) Assert.Equal(75f * i, made[i].transform.position.X, 3);
        // Each goes back to the cache when its animation ends.
        for (int i = 0; i < 3; i++) Frame(0.25);
        Assert.All(made, g => Assert.False(g.gameObject.activeSelf));
    }

    [Fact]
    public void MissilesFlyAtTheirVelocityForAtMostTheReachTime()
    {
        Boot(Rows);
        // 300 units at 1000 per second take 0.3 s; 1000 units would take 1 s and are held to the
        // reach time of 0.5 s.
        Assert.Equal(0.3f, BattleUtils.MissileDuration(300)!.Value, 4);
        Assert.Equal(0.5f, BattleUtils.MissileDuration(1000)!.Value, 4);
        var rect = Rect("m", Vector2.Zero, new SceneObject("p", rect: true).transform);
        var target = Rect("t", new Vector2(300, 0));
        var arrived = 0;
        BattleUtils.SetSkeinMissile(rect, target, () => arrived++);
        // 0.2 s is short of the 0.3 s flight, and the further 0.11 s goes just past its end.
        Frame(0.2);
        Assert.Equal(0, arrived);
        Frame(0.11);
        Assert.Equal(1, arrived);
        Assert.Equal(300, rect.position.X, 2);
    }

    [Fact]
    public void ANegativeVelocityIsRefusedWithALoggedError()
    {
        Boot("missileReachTime\t0.5\nmissileVelocity\t-5\nparabolaReachTime\t0.8\n");
        var rect = Rect("m", Vector2.Zero);
        BattleUtils.SetSkeinMissile(rect, Rect("t", new Vector2(300, 0)), () => { });
        Frame(1);
        Assert.Equal(Vector3.Zero, rect.position);
        Assert.Contains(Logs.Errors, e => e.Contains("negative"));
    }

    [Fact]
    public void TheCurvedFlightBulgesAsideAndStopsWhenItsRectGoes()
    {
        // The control points lie one and two thirds along the line and 90 to one side; the sign in
        // the last argument picks the side.
        var (c1, c2) = BattleUtils.ParabolaControlPoints(Vector2.Zero, new Vector2(300, 0), 1);
        Assert.Equal(new Vector2(100, -90), c1);
        Assert.Equal(new Vector2(200, -90), c2);
        Assert.Equal(new Vector2(100, 90), BattleUtils.ParabolaControlPoints(Vector2.Zero, new Vector2(300, 0), -1).C1);

        Boot(Rows);
        var rect = Rect("m", Vector2.Zero, new SceneObject("p", rect: true).transform);
        var target = Rect("t", new Vector2(300, 0));
        var arrived = 0;
        BattleUtils.SetSkeinParabola(rect, target, () => arrived++);
        // Half of the 0.8 s flight. A cubic curve with these control points is 0.75 * 90 = 67.5
        // aside at its middle, so the bound of 40 leaves some room.
        Frame(0.4);
        Frame(0.01);
        Assert.True(rect.position.Y < -40, $"mid-flight at {rect.position}");
        for (int i = 0; i < 10; i++) Frame(0.1);
        Assert.Equal(1, arrived);

        var gone = Rect("g", Vector2.Zero, new SceneObject("p2", rect: true).transform);
        BattleUtils.SetSkeinParabola(gone, target, () => arrived++);
        Frame(0.1);
        EngineObject.DestroyImmediate(gone.gameObject);
        // 1.2 s goes well past the flight time, so a callback still pending for the destroyed rect
        // would have raised the count.
        for (int i = 0; i < 12; i++) Frame(0.1);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void AMissingOrNonNumericRowIsAnErrorToTheScriptAndNothingFlies()
    {
        // Two different faults: missileReachTime has a value that is no number, and the
        // parabolaReachTime row is absent.
        Boot("missileReachTime\tsoon\nmissileVelocity\t1000\n");
        var rect = Rect("m", Vector2.Zero);
        VM.Global["rect"] = rect;
        VM.Global["target"] = Rect("t", new Vector2(300, 0));
        // pcall turns the error raised by each call into false and a message, which lets the
        // script go on to the next line.
        Lua("""
            ok1, err1 = pcall(function() BattleUtils.SetSkeinMissile(rect, target, nil) end)
            ok2, err2 = pcall(function() BattleUtils.SetSkeinParabola(rect, target, nil) end)
            vocabulary = BattleConstDef.Hint_Box == "HintBox"  and BattleConstDef.Message_Btn == "MessageBtn"
            """);
        Assert.Equal(true, VM.Global["vocabulary"]);
        Assert.Equal(false, VM.Global["ok1"]);
        Assert.Contains("\"missileReachTime\"", VM.Global["err1"]!.ToString());
        Assert.Equal(false, VM.Global["ok2"]);
        Assert.Contains("no row \"parabolaReachTime\"", VM.Global["err2"]!.ToString());
        Frame(1);
        Assert.Equal(Vector3.Zero, rect.position);
    }

    [Fact]
    public void TheHitFlashWritesTheFillMaterialNeverTheSharedDefault()
    {
        Boot(Rows);
        Cache("seg");
        // Both graphics come from the same template, so a write to a shared material would show on
        // the second one.
        var g = ObjectCache.instance.CreateObject("seg", true)!.GetComponent<SkeletonGraphic>()!;
        var other = ObjectCache.instance.CreateObject("seg", true)!.GetComponent<SkeletonGraphic>()!;
        BattleUtils.AttackedMaterialShow(g);
        FramesUntilCached();
        var fill = Assert.IsType<Material>(g.material);
        Assert.Equal(BuiltinShaders.SkeinFill, fill.shader);
        // The material file sets the fill phase to 0, so the 1 found here was written by the
        // flash.
        Assert.Equal((1f, Color.white), (fill.GetFloat("_FillPhase"), fill.GetColor("_FillColor")));
        Assert.False(SkeletonGraphic.DefaultMaterial.HasProperty("_FillPhase"));
        Assert.Same(SkeletonGraphic.DefaultMaterial, other.materialForRendering);
    }

    [Fact]
    public void StateEffectsPlayBornThenLoopAndEndThenCallBack()
    {
        Boot(Rows);
        Cache("seg");
        var g = ObjectCache.instance.CreateObject("seg", true)!.GetComponent<SkeletonGraphic>()!;
        BattleUtils.PlayStateStartAinm(g);
        Assert.Equal("born", g.AnimationState!.GetCurrent(0)!.Animation.Name);
        Frame(0.6);
        Assert.Equal(("loop", true), (g.AnimationState.GetCurrent(0)!.Animation.Name, g.AnimationState.GetCurrent(0)!.Loop));
        SkeletonGraphic? ended = null;
        BattleUtils.PlayStateEndAinm(g, s => ended = s);
        Assert.Null(ended);
        Frame(0.6);
        Assert.Same(g, ended);

        // A skeleton with neither born nor end: start goes straight to the loop, and end calls
        // back at once, without a frame in between.
        var plain = new SceneObject("plain", rect: true).AddComponent<SkeletonGraphic>();
        plain.skeletonDataAsset = SkeletonData.Parse("plain", "skeleton 1\nbone root\nanimation loop duration=1\nend\n");
        plain.Initialize(true);
        BattleUtils.PlayStateStartAinm(plain);
        Assert.True(plain.AnimationState!.GetCurrent(0)!.Loop);
        ended = null;
        BattleUtils.PlayStateEndAinm(plain, s => ended = s);
        Assert.Same(plain, ended);
    }

    [Fact]
    public void ABattleReportEncodesItsTagsAndDecodesEqual()
    {
        var info = new BattleInfo { result = 1, maxRound = 0 };
        var status = new BattleInfo.SoldierStatus { uid = 7, targetPos = [1, 2], hurtInfoList = [new BattleInfo.Hurt { hurtNum = 5 }] };
        info.rounds.Add(new BattleInfo.RoundInfo { roundid = 1, actionInfos = [new BattleInfo.ActionInfo { attackActionEffects = [status] }] });
        using var ms = new MemoryStream();
        Serializer.Serialize(ms, new BattleInfo { result = 3 });
        // Every number is written, zero or not, in its tag; empty lists and absent texts are left out.
        Assert.Equal(Convert.FromHexString("18003000380040035000"), Sorted(ms.ToArray()));
        Assert.Contains((byte)(8 << 3), ms.ToArray()); // result under tag 8
        ms.SetLength(0);
        Serializer.Serialize(ms, info);
        // Serialize leaves the position at the end, so the stream is rewound before reading.
        ms.Position = 0;
        var back = Serializer.Deserialize<BattleInfo>(ms);
        Assert.Equal((1, 1), (back.result, back.rounds[0].roundid));
        var s = back.rounds[0].actionInfos[0].attackActionEffects[0];
        Assert.Equal((7, 5L), (s.uid, s.hurtInfoList[0].hurtNum));
        Assert.Equal([1, 2], s.targetPos);
        var first = ms.ToArray();
        using var again = new MemoryStream();
        Serializer.Serialize(again, back);
        Assert.Equal(first, again.ToArray());

        // A clone is deep and leaves the source as it was.
        var copy = status.Clone();
        copy.targetPos.Add(3);
        copy.hurtInfoList[0].hurtNum = 9;
        Assert.Equal([1, 2], status.targetPos);
        Assert.Equal(5, status.hurtInfoList[0].hurtNum);
        Assert.Equal(7, copy.uid);
    }

    /// <summary>The two-byte fields of a record of single-byte tags and values, in tag order.</summary>
    private static byte[] Sorted(byte[] bytes) =>
        bytes.Chunk(2).OrderBy(c => c[0]).SelectMany(c => c).ToArray();
}
