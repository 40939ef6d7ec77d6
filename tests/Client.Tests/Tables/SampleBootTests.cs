using Client.Library;
using Engine;

namespace Client.Tests.Tables;

/// <summary>The whole boot over the shipped sample content against the stand-in game server.</summary>
public sealed class SampleBootTests : SampleContentTest
{
    [Fact]
    public void TheLauncherScriptLoadsTheEncipheredTablesAndTheirTextsComeTranslated()
    {
        BuildSample();

        Scenes.Load(ClientScenes.First);
        FramesUntil(() => ResTableContainer.instance.GetTable(ConstantTbl.tblName) != null, "the tables to load");

        var constant = ResTableContainer.instance.GetTable(ConstantTbl.tblName)!;
        Assert.Equal("zh-hans", LocalizationHelper.instance.Language);
        Assert.Equal("欢迎", constant.Get("welcome", ConstantTbl.val));
        Assert.Equal(1, constant.GetInt("isGuideTrue", ConstantTbl.val));
        // The launcher script read the cell itself, and LocalizeHelper.lua translated it.
        FramesUntil(() => Logs.Entries.Any(e => e.Message.Contains("launcher.lua: tables loaded")), "the launcher script's callback");
        Assert.Contains(Logs.Entries, e => e.Message.Contains("launcher.lua: tables loaded, 欢迎"));
        // The boot hands the language in force to the HTTP front: every request names it.
        Assert.NotEmpty(Server.Requests);
        Assert.All(Server.Requests, r => Assert.Equal("zh-hans", r.Header("lan")));
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        AssertNoSecretsLogged(keys: [DataKey]);
    }

    [Fact]
    public void TheSampleControlsScreenAnswersThePointerAndTheKeyboard()
    {
        BuildSample();
        var input = new ScriptedInput();
        FrameLoop.Input = input;
        try
        {
            Scenes.Load(ClientScenes.First);
            // The launcher's notice pops and goes on game time before the main module is entered.
            FramesUntil(() => { Frame(0.05); return Logged("launcher.lua: MainUI entered"); }, "the main module");
            void Play(Func<ScriptedInput, ScriptedInput> steps)
            {
                steps(input);
                while (input.Pending > 0) Frame();
            }
            // Screen points of the 640 x 1136 layout, from the bottom left.
            // The buttons' class-wide stamps start at 0: the first 0.1 s after start-up takes no click; the main
            // window takes input once its 0.3 s open animation has ended.
            Frame(0.2);
            Frame(0.2);
            // The main module's "Controls" button opens the controls screen.
            var controls = new System.Numerics.Vector2(320, 170);
            Play(i => i.Move(controls).Press(controls).Release(controls));
            FramesUntil(() => Logged("controls: open"), "the controls screen");
            Frame(0.2);
            var button = new System.Numerics.Vector2(320, 931);
            Play(i => i.Move(button).Press(button).Release(button));
            FramesUntil(() => Logged("controls: button clicked"), "the button's hook");

            var field = new System.Numerics.Vector2(320, 579);
            Play(i => i.Move(field).Press(field).Release(field).Idle().Type("abc123").Keys(KeyCode.Return).Keys());
            Assert.True(Logged("controls: input abc123"), string.Join("\n", Logs.Entries.Select(e => e.Message)));

            // The handle (at 0.2 of a track from 115 to 525) is grabbed 3 pixels right of its centre and kept there.
            var slider = new System.Numerics.Vector2(200, 693);
            Play(i => i.Move(slider).Press(slider).Move(slider + new System.Numerics.Vector2(200, 0)).Release(slider + new System.Numerics.Vector2(200, 0)));
            Assert.True(Logged("controls: slider 0.69"), string.Join("\n", Logs.Entries.Where(e => e.Message.Contains("slider")).Select(e => e.Message)));

            var scroll = new System.Numerics.Vector2(320, 272);
            Play(i => i.Move(scroll).Scroll(new System.Numerics.Vector2(0, -3)).Idle().Idle());
            Assert.True(Logs.Entries.Any(e => e.Message.StartsWith("controls: scroll ", StringComparison.Ordinal)), "the scroll rect's hook");
            Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        }
        finally { FrameLoop.Input = null; }
    }
}
