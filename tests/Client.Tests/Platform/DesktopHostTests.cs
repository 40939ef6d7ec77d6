/*
 * Pins the behaviour of DesktopHost, which answers on a desktop the calls the bridge makes to its
 * host. A call is looked up by name and argument types, recorded in Calls and answered with a
 * default, or with an answer from a settings file. Callbacks run the other way: _init names a
 * scene object and its methods, and Login, logout or SendCallback queue a message that a later
 * Frame delivers. Tests of callbacks must therefore call _init first and step frames before they
 * look at the result.
 */
using Client.Library;
using Client.Library.Platform;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The desktop stand-in of the host activity: defaults, method lookup, settings, callbacks.</summary>
public sealed class DesktopHostTests : FolderTest
{
    /// <summary>
    /// The class name and the dot go in front of a method name to mark a static call in the test
    /// data.
    /// </summary>
    private const string Storage = NativeBridge.StorageUtil + ".";
    private const string General = NativeBridge.GeneralUtil + ".";
    private const string Photo = NativeBridge.PhotoActivity + ".";

    /// <summary>Every method the bridge calls, with arguments of its types, and what a desktop answers.</summary>
    [Theory]
    [InlineData("_zoneTag", new object[0], "1")]
    [InlineData("_channel", new object[0], "desktop")]
    [InlineData("_subChannel", new object[0], "desktop")]
    [InlineData("_imei", new object[0], "")]
    [InlineData("_androidid", new object[0], "")]
    [InlineData("loginUrl", new object[0], "")]
    [InlineData("googleInit", new object[0], "")]
    [InlineData("enableSDK", new object[0], false)]
    [InlineData("_SDKQuit", new object[0], false)]
    [InlineData("_init", new object[] { "__SDKHelper", "loginSuccess", "loginFail", "logout" }, null)]
    [InlineData("Login", new object[0], null)]
    [InlineData("logout", new object[0], null)]
    [InlineData("openUserCenter", new object[0], null)]
    [InlineData("_createRole", new object[] { "z", "u", "p" }, null)]
    [InlineData("_enterGame", new object[] { "z", "u", "p", 10, 2 }, null)]
    [InlineData("_newGuide", new object[] { 3 }, null)]
    [InlineData("_logEvent", new object[] { "Unzip", "" }, null)]
    [InlineData("_gameUpdate", new object[] { "http://store" }, null)]
    [InlineData("OnRegister", new object[] { "a" }, null)]
    [InlineData("OnLogin", new object[] { "a" }, null)]
    [InlineData(Storage + "CheckStorageNotEnough", new object[] { 1024L }, false)]
    [InlineData(General + "Relaunch", new object[] { 100 }, null)]
    [InlineData(General + "CheckPackageInfoIsReplaced", new object[0], false)]
    [InlineData(General + "RecordPackageUpdateTime", new object[0], null)]
    [InlineData(Photo + "StartActivity", new object[] { "/data", "p1" }, null)]
    public void DefaultsAnswerEveryMethodTheBridgeCalls(string method, object[] args, object? answer)
    {
        var host = new DesktopHost();
        // Cutting at the last dot keeps dots inside a class name: "a.b.Run" gives the class "a.b"
        // and the method "Run". A name without a dot goes to the host object itself, and its
        // record has a null ClassName.
        var split = method.LastIndexOf('.');
        var got = split < 0 ? host.Call(method, args) : host.CallStatic(method[..split], method[(split + 1)..], args);
        Assert.Equal(answer, got);
        var call = Assert.Single(host.Calls);
        Assert.Equal((split < 0 ? null : method[..split], split < 0 ? method : method[(split + 1)..]), (call.ClassName, call.Method));
        Assert.Equal(args, call.Args);
    }

    /// <summary>
    /// A known name is not enough, because number and types of the arguments must match too: "7" is
    /// not taken for an int, nor 10L for an int parameter. The message names the method but leaves
    /// out argument values, and the call is recorded although it raises.
    /// </summary>
    [Theory]
    [InlineData("nope", new object[0])]
    [InlineData("_zoneTag", new object[] { "secret-arg" })]
    [InlineData("_newGuide", new object[] { "7" })]
    [InlineData("_enterGame", new object[] { "z", "u", "p", 10L, 2 })]
    [InlineData("OnLogin", new object[0])]
    public void CallsNoHostMethodTakesRaiseAndAreStillRecorded(string method, object[] args)
    {
        var host = new DesktopHost();
        var e = Assert.Throws<HostMethodMissingException>(() => host.Call(method, args));
        Assert.Contains(method, e.Message);
        Assert.DoesNotContain("secret-arg", e.Message);
        Assert.Equal(method, Assert.Single(host.Calls).Method);
    }

    /// <summary>
    /// Removal affects the named method alone; others keep their answers.
    /// </summary>
    [Fact]
    public void ARemovedMethodRaisesLikeAnOlderHost()
    {
        var host = new DesktopHost();
        host.Remove("googleInit");
        Assert.Throws<HostMethodMissingException>(() => host.Call("googleInit"));
        Assert.Equal("1", host.Call("_zoneTag"));
    }

    /// <summary>
    /// Static methods are keyed by class and method joined with a dot. A method the file does not
    /// mention, such as _channel, keeps its default. Three dollar signs are needed because the JSON
    /// itself ends in two closing braces, which must stay plain text.
    /// </summary>
    [Fact]
    public void SettingsFileReplacesAnswersAndTheLoginResult()
    {
        var file = Path.Combine(Dir, "host.json");
        File.WriteAllText(file, $$$"""
            {"answers": {"_zoneTag": "42", "enableSDK": true, "{{{General}}}CheckPackageInfoIsReplaced": true},
             "login": {"success": false, "msg": "denied"}}
            """);
        var host = DesktopHost.FromFile(file);
        Assert.Equal("42", host.Call("_zoneTag"));
        Assert.Equal(true, host.Call("enableSDK"));
        Assert.Equal("desktop", host.Call("_channel"));
        Assert.Equal(true, host.CallStatic(NativeBridge.GeneralUtil, "CheckPackageInfoIsReplaced"));
        Assert.False(host.LoginSucceeds);
        Assert.Equal("denied", host.LoginMessage);
    }

    /// <summary>
    /// The cases cover broken JSON, a root or section of the wrong kind, an unknown key or method,
    /// an answer whose type does not fit the method, and an answer for Login, which returns
    /// nothing. Assert.Throws wants exactly ArgumentException, so a derived type or a leaked JSON
    /// exception fails the test.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[]")]
    [InlineData("""{"answers": {"enableSDK": "yes"}}""")]
    [InlineData("""{"answers": {"_zoneTag": 3}}""")]
    [InlineData("""{"answers": {"Login": "x"}}""")]
    [InlineData("""{"answers": {"nope": "x"}}""")]
    [InlineData("""{"answers": []}""")]
    [InlineData("""{"login": {"success": "yes"}}""")]
    [InlineData("""{"login": {"token": "x"}}""")]
    [InlineData("""{"other": 1}""")]
    public void BadSettingsAreRefusedWithAnArgumentError(string json) =>
        Assert.Throws<ArgumentException>(() => DesktopHost.FromJson(json));

    /// <summary>
    /// The file system's own exception must not come through, so a caller can treat a missing file
    /// like bad content.
    /// </summary>
    [Fact]
    public void MissingSettingsFileIsAnArgumentError() =>
        Assert.Throws<ArgumentException>(() => DesktopHost.FromFile(Path.Combine(Dir, "none.json")));

    /// <summary>
    /// Its methods are found by the names given to _init, so renaming one here means changing that
    /// call as well.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];
        /// <summary>
        /// May stay null; when set, ok calls logout on it while a callback is being delivered.
        /// </summary>
        public DesktopHost? Host;
        public void ok(string msg)
        {
            Got.Add("ok:" + msg);
            // A callback that makes the host call back again waits one more frame.
            Host?.Call("logout");
        }
        public void ko(string msg) => Got.Add("ko:" + msg);
        public void bye(string msg) => Got.Add("bye:" + msg);
    }

    [Fact]
    public void CallbacksGoByNameToTheObjectInitNamedOneFrameLater()
    {
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        var host = new DesktopHost { LoginMessage = "t" };
        receiver.Host = host;
        host.Call("_init", "Receiver", "ok", "ko", "bye");
        host.Call("Login");
        // Login has only queued its result, so nothing may arrive before the next frame.
        Assert.Empty(receiver.Got);
        Frame();
        Assert.Equal(["ok:t"], receiver.Got);
        Frame();
        // The logout made inside ok was not delivered in the same frame; it comes in this one,
        // with an empty message.
        Assert.Equal(["ok:t", "bye:"], receiver.Got);
        host.LoginSucceeds = false;
        host.Call("Login");
        // The pump survives a scene load, as the bridge object does.
        Scenes.Register("Other", () => { });
        // Without this the receiver would go with its scene, and the pending ko would have no
        // object to reach.
        EngineObject.DontDestroyOnLoad(receiver.gameObject);
        Scenes.Load("Other");
        Frame();
        Frame();
        Assert.Equal(["ok:t", "bye:", "ko:t"], receiver.Got);
    }

    /// <summary>
    /// Two callbacks are queued, the login result and the explicit bye, so two warnings name the
    /// missing object. Both messages begin with "tok-", which lets one search show that no payload
    /// reached the log.
    /// </summary>
    [Fact]
    public void CallbackWithoutItsObjectIsDroppedAndOnlyNamesAreLogged()
    {
        var host = new DesktopHost { LoginMessage = "tok-123" };
        host.Call("_init", "Gone", "ok", "ko", "bye");
        host.Call("Login");
        host.SendCallback("bye", "tok-456");
        Frame();
        Assert.Equal(2, Logs.Warnings.Count(w => w.Contains("Gone")));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("tok-", StringComparison.Ordinal));
    }

    /// <summary>
    /// The back button is called by name like other host methods, and its effect shows as a quit
    /// request on Application.
    /// </summary>
    [Fact]
    public void BackPressedOnTheHostQuits()
    {
        var host = new DesktopHost();
        host.Call("onBackPressed");
        Assert.True(Application.QuitRequested);
    }
}
