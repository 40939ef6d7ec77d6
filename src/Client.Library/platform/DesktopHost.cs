using System.Text.Json;
using Engine;

namespace Client.Library.Platform;

/// <summary>One call into the host: the utility class (null for the activity), the method and its arguments.</summary>
public sealed record HostCall(string? ClassName, string Method, object?[] Args)
{
    public override string ToString() => ClassName == null ? Method : ClassName + "." + Method;
}

/// <summary>
/// The host activity and the maker's utility classes on the desktop. Methods are looked up by
/// name and argument types as the phone's host would, and answered from settings (defaults for
/// every method the bridge uses, replaceable per call of <see cref="Set"/> or from a JSON
/// settings file). Every call is recorded. Callbacks go, one frame later, as messages by name
/// to the scene object that "_init" named.
/// </summary>
public sealed class DesktopHost : IHostActivity
{
    private const string StorageUtil = NativeBridge.StorageUtil;
    private const string GeneralUtil = NativeBridge.GeneralUtil;
    private const string PhotoActivity = NativeBridge.PhotoActivity;

    /// <summary>Calls kept for inspection; the oldest go first, so a long session does not grow without end.</summary>
    public const int RecordLimit = 10_000;

    private sealed record Signature(Type[] Parameters, Type? Returns);

    private static readonly Type S = typeof(string), I = typeof(int), L = typeof(long), B = typeof(bool);

    // Method signatures of the host, keyed by method name (activity) or "class.method" (utility classes).
    private static readonly Dictionary<string, Signature> Signatures = new(StringComparer.Ordinal)
    {
        ["_init"] = new([S, S, S, S], null),
        ["_zoneTag"] = new([], S),
        ["_channel"] = new([], S),
        ["_subChannel"] = new([], S),
        ["_imei"] = new([], S),
        ["_androidid"] = new([], S),
        ["loginUrl"] = new([], S),
        ["googleInit"] = new([], S),
        ["enableSDK"] = new([], B),
        ["_SDKQuit"] = new([], B),
        ["Login"] = new([], null),
        ["logout"] = new([], null),
        ["openUserCenter"] = new([], null),
        ["_createRole"] = new([S, S, S], null),
        ["_enterGame"] = new([S, S, S, I, I], null),
        ["_newGuide"] = new([I], null),
        ["_logEvent"] = new([S, S], null),
        ["_gameUpdate"] = new([S], null),
        ["OnRegister"] = new([S], null),
        ["OnLogin"] = new([S], null),
        ["onBackPressed"] = new([], null),
        [StorageUtil + ".CheckStorageNotEnough"] = new([L], B),
        [GeneralUtil + ".Relaunch"] = new([I], null),
        [GeneralUtil + ".CheckPackageInfoIsReplaced"] = new([], B),
        [GeneralUtil + ".RecordPackageUpdateTime"] = new([], null),
        [PhotoActivity + ".StartActivity"] = new([S, S], null),
    };

    /// <summary>
    /// What a desktop answers: a zone and a channel of its own, no phone identifiers, no
    /// advertising id, no account SDK, enough storage, the package never replaced.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> Defaults = new Dictionary<string, object>(StringComparer.Ordinal)
    {
        ["_zoneTag"] = "1",
        ["_channel"] = "desktop",
        ["_subChannel"] = "desktop",
        ["_imei"] = "",
        ["_androidid"] = "",
        ["loginUrl"] = "",
        ["googleInit"] = "",
        ["enableSDK"] = false,
        ["_SDKQuit"] = false,
        [StorageUtil + ".CheckStorageNotEnough"] = false,
        [GeneralUtil + ".CheckPackageInfoIsReplaced"] = false,
    };

    private readonly Dictionary<string, object> _answers = new(Defaults, StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly LinkedList<HostCall> _calls = new();
    private readonly Queue<(int Frame, string Method, string Msg)> _pending = new();
    private Pump? _pump;

    // From "_init": the bridge object and its three callback names.
    private string? _target;
    private string _onSuccess = "loginSuccess", _onFail = "loginFail", _onLogout = "logout";

    /// <summary>Whether "Login" answers with the success callback (else the failure one).</summary>
    public bool LoginSucceeds { get; set; } = true;

    /// <summary>The text the login callback carries (the account's token on a phone).</summary>
    public string LoginMessage { get; set; } = "";

    /// <summary>Every call so far (up to <see cref="RecordLimit"/>), oldest first.</summary>
    public IReadOnlyList<HostCall> Calls => [.. _calls];

    /// <summary>The calls of one method, oldest first.</summary>
    public IReadOnlyList<HostCall> CallsOf(string method) => _calls.Where(c => c.Method == method).ToList();

    public void ClearCalls() => _calls.Clear();

    /// <summary>Sets the answer of a method ("class.method" for a utility class); its type must be the method's.</summary>
    public void Set(string method, object answer)
    {
        if (!Signatures.TryGetValue(method, out var sig) || sig.Returns == null)
            throw new ArgumentException($"host method {method} gives no answer", nameof(method));
        if (answer == null || answer.GetType() != sig.Returns)
            throw new ArgumentException($"host method {method} answers a {sig.Returns.Name}", nameof(answer));
        _answers[method] = answer;
    }

    /// <summary>Makes the host lack a method, as an older host would: calls of it raise.</summary>
    public void Remove(string method) => _missing.Add(method);

    /// <summary>The host calls the bridge back: <paramref name="method"/> with one text, on the next frame.</summary>
    public void SendCallback(string method, string msg)
    {
        _pending.Enqueue((Time.frameCount, method, msg ?? ""));
        if (!EngineObject.Alive(_pump))
        {
            var obj = new SceneObject("__DesktopHost");
            EngineObject.DontDestroyOnLoad(obj);
            _pump = obj.AddComponent<Pump>();
            _pump.Host = this;
        }
    }

    public object? Call(string method, params object?[] args) => Invoke(null, method, args ?? []);

    public object? CallStatic(string className, string method, params object?[] args) => Invoke(className, method, args ?? []);

    private object? Invoke(string? className, string method, object?[] args)
    {
        var key = className == null ? method : className + "." + method;
        Record(new HostCall(className, method, (object?[])args.Clone()));
        if (_missing.Contains(key) || !Signatures.TryGetValue(key, out var sig) || !Matches(sig.Parameters, args))
            throw new HostMethodMissingException($"the host has no method {key}({string.Join(", ", args.Select(TypeName))})");
        if (className == null) Act(method, args);
        return sig.Returns == null ? null : _answers[key];
    }

    // What the activity itself does beyond answering.
    private void Act(string method, object?[] args)
    {
        switch (method)
        {
            case "_init":
                _target = (string?)args[0];
                _onSuccess = (string?)args[1] ?? _onSuccess;
                _onFail = (string?)args[2] ?? _onFail;
                _onLogout = (string?)args[3] ?? _onLogout;
                break;
            case "Login":
                SendCallback(LoginSucceeds ? _onSuccess : _onFail, LoginMessage);
                break;
            case "logout":
                SendCallback(_onLogout, "");
                break;
            case "onBackPressed":
                // The account SDK's own quit question; the desktop has none and takes it as a yes.
                Application.Quit();
                break;
        }
    }

    private void Record(HostCall call)
    {
        _calls.AddLast(call);
        if (_calls.Count > RecordLimit) _calls.RemoveFirst();
    }

    private static bool Matches(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var ok = args[i] == null ? parameters[i] == S : args[i]!.GetType() == parameters[i];
            if (!ok) return false;
        }
        return true;
    }

    private static string TypeName(object? arg) => arg == null ? "null" : arg.GetType().Name;

    /// <summary>Delivers the callbacks queued before this frame; those queued while delivering wait for the next.</summary>
    private void DeliverDue()
    {
        int due = 0;
        foreach (var p in _pending)
        {
            if (p.Frame >= Time.frameCount) break;
            due++;
        }
        for (int i = 0; i < due; i++)
        {
            var (_, method, msg) = _pending.Dequeue();
            var target = _target == null ? null : SceneObject.Find(_target);
            if (target == null)
            {
                // The text may be an account token: only the names go to the log.
                Log.Warning($"host callback {method} dropped: no bridge object {_target ?? "(none named by _init)"}");
                continue;
            }
            target.SendMessage(method, msg);
        }
    }

    private sealed class Pump : Behaviour
    {
        internal DesktopHost? Host;

        protected override void Update() => Host?.DeliverDue();
    }

    /// <summary>
    /// Reads settings of this form; every member is optional:
    /// <c>{"answers": {"_zoneTag": "3", "enableSDK": true, "com....GeneralUtil.CheckPackageInfoIsReplaced": false},
    /// "login": {"success": true, "msg": "..."}}</c>.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not such settings.</exception>
    public static DesktopHost FromJson(string json)
    {
        var host = new DesktopHost();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ArgumentException("host settings are not valid JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException("host settings must be a JSON object");
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "answers":
                        foreach (var a in Members(member))
                            host.Set(a.Name, a.Value.ValueKind switch
                            {
                                JsonValueKind.String => a.Value.GetString()!,
                                JsonValueKind.True => true,
                                JsonValueKind.False => false,
                                _ => throw new ArgumentException($"host settings: the answer of {a.Name} must be a text or true/false"),
                            });
                        break;
                    case "login":
                        foreach (var l in Members(member))
                        {
                            if (l.Name == "success" && l.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                                host.LoginSucceeds = l.Value.GetBoolean();
                            else if (l.Name == "msg" && l.Value.ValueKind == JsonValueKind.String)
                                host.LoginMessage = l.Value.GetString()!;
                            else
                                throw new ArgumentException($"host settings: login.{l.Name} is not known or of the wrong type");
                        }
                        break;
                    default:
                        throw new ArgumentException($"host settings: unknown member {member.Name}");
                }
            }
        }
        return host;
    }

    /// <exception cref="ArgumentException">The file cannot be read or holds no valid settings.</exception>
    public static DesktopHost FromFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"host settings {path} cannot be read: {e.Message}");
        }
        return FromJson(text);
    }

    private static JsonElement.ObjectEnumerator Members(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Object
            ? p.Value.EnumerateObject()
            : throw new ArgumentException($"host settings: {p.Name} must be an object");
}
