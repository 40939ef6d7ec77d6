using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// General helpers for the scripts and the framework: JSON and text files, scene-graph walks and
/// activation, tolerant comparisons, byte arrays, a value scramble, frame-stepped interpolation
/// and waits, the game time scale and a few conversions. Only main-thread use.
/// </summary>
[LuaType]
public static class Utils
{
    public const float EPS = 0.001f;

    /// <summary>The temporary cache folder, for scripts to read and replace.</summary>
    [LuaCallable]
    public static string StreamingAssetsDir = AppPaths.temporaryCachePath;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // ---- JSON and text files ----

    /// <summary>JSON text of the object's public fields and properties; null for null.</summary>
    [LuaCallable]
    public static string? ToJson(object? obj) =>
        obj == null ? null : JsonSerializer.Serialize(obj, obj.GetType(), JsonOptions);

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, JsonOptions);

    public static T? LoadJson<T>(string fileName) => FromJson<T>(File.ReadAllText(fileName));

    public static void WriteJson<T>(T jsonObj, string fileName)
    {
        var json = ToJson(jsonObj);
        if (json == null) return;
        File.WriteAllText(fileName, json, Utf8NoBom);
    }

    /// <summary>Replaces the whole file with the text, UTF-8 without byte-order mark.</summary>
    [LuaCallable]
    public static void SaveText(string text, string fileName)
    {
        if (!ScriptFileAccess.TryResolve(fileName, nameof(SaveText), out var path, write: true)) return;
        File.WriteAllText(path, text ?? "", Utf8NoBom);
    }

    /// <summary>The whole file as text, or null when it does not exist.</summary>
    [LuaCallable]
    public static string? LoadText(string fileName)
    {
        if (!ScriptFileAccess.TryResolve(fileName, nameof(LoadText), out var path)) return null;
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    /// <summary>Calls back for each file directly in the folder, last name first.</summary>
    [LuaCallable]
    public static void ForeachFile(string fileDir, Action<FileInfo> eachFile)
    {
        if (!ScriptFileAccess.TryResolve(fileDir, nameof(ForeachFile), out var path)) return;
        var files = new DirectoryInfo(path).GetFiles();
        Array.Sort(files, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        for (int i = files.Length - 1; i >= 0; i--) eachFile?.Invoke(files[i]);
    }

    // ---- Scene graph ----

    [LuaCallable]
    public static Transform? Find(Transform root, string childName) => Find(root, name => name == childName);

    /// <summary>First transform in a depth-first pre-order walk (inactive ones too) whose name matches.</summary>
    [LuaCallable]
    public static Transform? Find(Transform root, Func<string, bool> match)
    {
        Transform? found = null;
        Traverse(root, t =>
        {
            if (!match(t.gameObject.name)) return false;
            found = t;
            return true;
        });
        return found;
    }

    /// <summary>Walks the subtree in pre-order and stops at the first transform the predicate accepts.</summary>
    [LuaCallable]
    public static bool Traverse(Transform root, Func<Transform, bool> onTraverse)
    {
        if (root == null) return false;
        if (onTraverse(root)) return true;
        foreach (var child in root.Children.ToArray())
            if (Traverse(child, onTraverse)) return true;
        return false;
    }

    [LuaCallable]
    public static void Traverse(Transform root, Action<Transform> onTraverse)
    {
        if (root == null) return;
        onTraverse(root);
        foreach (var child in root.Children.ToArray()) Traverse(child, onTraverse);
    }

    [LuaCallable]
    public static Transform? FindRoot(Transform child) => child == null ? null : child.root;

    public static T? FindInParents<T>(SceneObject go) where T : class => go == null ? null : go.GetComponentInParent<T>();

    public static T GetOrAddComponent<T>(SceneObject gb) where T : Component, new() => gb.GetOrAddComponent<T>();

    /// <summary>The first enabled camera on an active object whose culling mask holds the layer (modulo 32).</summary>
    [LuaCallable]
    public static Camera? FindCameraForLayer(int layer)
    {
        int bit = 1 << (layer & 31);
        foreach (var cam in SceneObject.FindObjectsOfType<Camera>())
            if (cam.isActiveAndEnabled && (cam.cullingMask & bit) != 0) return cam;
        return null;
    }

    [LuaCallable]
    public static void SetLayer(SceneObject go, int layer)
    {
        if (go == null) return;
        go.layer = layer;
        SetChildLayer(go, layer);
    }

    // Setting a layer does not change the hierarchy, so the children need no copy.
    [LuaCallable]
    public static void SetChildLayer(SceneObject go, int layer)
    {
        if (go == null) return;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) SetLayer(children[i].gameObject, layer);
    }

    /// <summary>Deactivates, or activates the object and, recursively, its inactive direct children.</summary>
    [LuaCallable]
    public static void SetActive(SceneObject gb, bool active)
    {
        if (gb == null) return;
        gb.SetActive(active);
        if (!active) return;
        foreach (var child in gb.transform.Children.ToArray())
            if (!child.gameObject.activeSelf) SetActive(child.gameObject, true);
    }

    [LuaCallable]
    public static void SetActiveSelf(SceneObject gb, bool active)
    {
        if (gb != null && gb.activeSelf != active) gb.SetActive(active);
    }

    [LuaCallable]
    public static void SetActiveHierarchy(SceneObject gb, bool active)
    {
        if (gb == null) return;
        SetActive(gb.transform.root.gameObject, active);
    }

    [LuaCallable]
    public static void SetChildrenActive(SceneObject root, bool active)
    {
        if (root == null) return;
        foreach (var child in root.transform.Children.ToArray()) SetActive(child.gameObject, active);
    }

    /// <summary>Destroys at the end of the frame; an active scene object is deactivated first.</summary>
    [LuaCallable]
    public static void Free(EngineObject obj)
    {
        if (obj == null) return;
        if (obj is SceneObject go && go.activeSelf) go.SetActive(false);
        EngineObject.Destroy(obj);
    }

    public static void FreeAndNull<T>(ref T? obj) where T : EngineObject
    {
        if (obj == null) return;
        Free(obj);
        obj = null;
    }

    /// <summary>Parents keeping the world placement, then writes the world values into the local ones.</summary>
    [LuaCallable]
    public static void MakeRelation(Transform son, Transform parent, bool withScale = true)
    {
        son.SetParent(parent, true);
        son.localPosition = son.position;
        son.localRotation = son.rotation;
        if (withScale) son.localScale = son.lossyScale;
    }

    [LuaCallable]
    public static void MakeParent(SceneObject son, SceneObject parent, bool withScale = true) =>
        MakeRelation(son.transform, parent.transform, withScale);

    [LuaCallable]
    public static void MakeDirectRelation(Transform son, Transform parent)
    {
        son.SetParent(parent, false);
        son.localPosition = Vector3.Zero;
        son.localRotation = Quaternion.Identity;
        son.localScale = Vector3.One;
    }

    [LuaCallable]
    public static void MakeRelation(SceneObject son, SceneObject parent, bool useTrans = true)
    {
        SetLayer(son, parent.layer);
        if (useTrans) MakeRelation(son.transform, parent.transform, true);
        else MakeDirectRelation(son.transform, parent.transform);
    }

    [LuaCallable]
    public static void Zero(Transform trans)
    {
        trans.position = Vector3.Zero;
        trans.rotation = Quaternion.Identity;
    }

    [LuaCallable]
    public static void SetScale(Transform trans, float scaleX, float scaleY, float scaleZ) =>
        trans.localScale = new Vector3(scaleX, scaleY, scaleZ);

    /// <summary>Logs the subtree, one name a line, indented two spaces a level.</summary>
    [LuaCallable]
    public static void PrintTransform(Transform root)
    {
        if (root == null) return;
        var text = new StringBuilder();
        Append(root, 0);
        Log.Info(text.ToString());

        void Append(Transform t, int depth)
        {
            text.Append(' ', depth * 2).Append(t.gameObject.name).Append('\n');
            foreach (var child in t.Children) Append(child, depth + 1);
        }
    }

    /// <summary>Static batching: the renderer draws every frame as it is, so there is nothing to merge.</summary>
    [LuaCallable]
    public static void Combine(SceneObject scene) { }

    /// <summary>Asks the object tagged "FadeScene" to load a scene, with (name, msg).</summary>
    [LuaCallable]
    public static void LoadScene(string name, object? msg)
    {
        var fader = SceneObject.FindWithTag("FadeScene");
        if (fader == null)
        {
            Log.Error("LoadScene: no object tagged FadeScene");
            return;
        }
        fader.SendMessage("LoadScene", new object?[] { name, msg });
    }

    /// <summary>
    /// Writes the last drawn frame to <paramref name="dir"/> as PNG, reduced by its mip level
    /// (<paramref name="power"/> 0 to 2: a half or a quarter in each direction).
    /// </summary>
    [LuaCallable]
    public static void ScreenShotToPNG(int power, string dir)
    {
        if (!ScriptFileAccess.TryResolve(dir, nameof(ScreenShotToPNG), out var path, write: true)) return;
        var frame = FrameLoop.Renderer?.CaptureFrame();
        if (frame == null)
        {
            Log.Warning("ScreenShotToPNG: no drawn frame to capture");
            return;
        }
        int level = Math.Clamp(power, 0, 2);
        int divisor = 1 << level;
        int w = frame.Width / divisor, h = frame.Height / divisor;
        if (w <= 0 || h <= 0)
        {
            Log.Warning("ScreenShotToPNG: the screen is too small for that level");
            return;
        }
        File.WriteAllBytes(path, PngEncoder.Encode(w, h, MipLevel(frame, level, w, h)));
    }

    /// <summary>
    /// One mip level of the frame, each level a 2x2 box filter of the one above, as opaque RGBA
    /// (the screen is read without alpha).
    /// </summary>
    internal static byte[] MipLevel(PixelImage frame, int level, int w, int h)
    {
        int cw = frame.Width, ch = frame.Height;
        var cur = frame.Rgba;
        for (int l = 0; l < level; l++)
        {
            int nw = Math.Max(1, cw / 2), nh = Math.Max(1, ch / 2);
            var next = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, ch - 1), y1 = Math.Min(2 * y + 1, ch - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, cw - 1), x1 = Math.Min(2 * x + 1, cw - 1);
                    for (int c = 0; c < 3; c++)
                    {
                        int sum = cur[(y0 * cw + x0) * 4 + c] + cur[(y0 * cw + x1) * 4 + c]
                                + cur[(y1 * cw + x0) * 4 + c] + cur[(y1 * cw + x1) * 4 + c];
                        next[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            cur = next;
            cw = nw;
            ch = nh;
        }
        var result = new byte[w * h * 4];
        for (int y = 0; y < Math.Min(h, ch); y++)
            Array.Copy(cur, y * cw * 4, result, y * w * 4, Math.Min(w, cw) * 4);
        for (int i = 3; i < result.Length; i += 4) result[i] = 255;
        return result;
    }

    // ---- Values, comparisons and conversions ----

    [LuaCallable]
    public static bool Equals(Vector3 a, Vector3 b, float eps = EPS) =>
        Math.Abs(a.X - b.X) < eps && Math.Abs(a.Y - b.Y) < eps && Math.Abs(a.Z - b.Z) < eps;

    [LuaCallable]
    public static bool Equals(Vector2 a, Vector2 b, float eps = EPS) =>
        Math.Abs(a.X - b.X) < eps && Math.Abs(a.Y - b.Y) < eps;

    [LuaCallable]
    public static bool Equals(float a, float b, float eps = EPS) => Math.Abs(a - b) < eps;

    [LuaCallable]
    public static bool Equals(byte[]? a, byte[]? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.Length != b.Length) return false;
        return a.AsSpan().SequenceEqual(b);
    }

    [LuaCallable]
    public static bool IsZero(float a, float eps = EPS) => Math.Abs(a) < eps;

    [LuaCallable]
    public static bool IsStrEqual(string? str1, string? str2)
    {
        if (string.IsNullOrEmpty(str1) && string.IsNullOrEmpty(str2)) return true;
        return str1 != null && str2 != null && string.Equals(str1, str2, StringComparison.Ordinal);
    }

    /// <summary>The float written in decimal form (invariant culture), else the default.</summary>
    [LuaCallable]
    public static float TryParseFloat(string? s, float defaultVal = -1.0f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultVal;

    [LuaCallable]
    public static int TryParseInt(string? s, int defaultVal = -1) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultVal;

    public static T ParseEnum<T>(string value) where T : struct, Enum => Enum.Parse<T>(value, ignoreCase: false);

    [LuaCallable]
    public static void ChangeDir(ref Vector2 v, Vector2 newDir) => v = newDir * v.Length();

    [LuaCallable]
    public static Vector2 ToVec2(Vector3 vec3) => new(vec3.X, vec3.Z);

    [LuaCallable]
    public static Vector3 ToVec3(Vector2 vec2) => new(vec2.X, 0, vec2.Y);

    [LuaCallable]
    public static Vector3 Infinity => new(float.MaxValue, float.MaxValue, float.MaxValue);

    [LuaCallable]
    public static float AlphaBydeltaTime(float damp) => Math.Clamp(InternalTime.deltaTime * damp, 0f, 1f);

    [LuaCallable]
    public static byte[] Concat(byte[] a, byte[] b)
    {
        var r = new byte[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }

    public static List<TOut>? Map<TIn, TOut>(List<TIn>? inList, Func<TIn, TOut> func)
    {
        if (inList == null) return null;
        var r = new List<TOut>(inList.Count);
        foreach (var x in inList) r.Add(func(x));
        return r;
    }

    public static TValue TryGet<TKey, TValue>(Dictionary<TKey, TValue> dict, TKey key, TValue def) where TKey : notnull =>
        dict.TryGetValue(key, out var v) ? v : def;

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    // The scramble exchanges one byte pair of the little-endian form; each form is its own inverse.
    [LuaCallable]
    public static int Encode(int value) => SwapBytes(value, 1, 2);

    [LuaCallable]
    public static int Decode(int value) => SwapBytes(value, 1, 2);

    [LuaCallable]
    public static float Encode(float value) => BitConverter.Int32BitsToSingle(SwapBytes(BitConverter.SingleToInt32Bits(value), 0, 3));

    [LuaCallable]
    public static float Decode(float value) => Encode(value);

    [LuaCallable]
    public static Vector3 Encode(Vector3 value) => new(Encode(value.X), Encode(value.Y), Encode(value.Z));

    [LuaCallable]
    public static Vector3 Decode(Vector3 value) => Encode(value);

    private static int SwapBytes(int value, int i, int j)
    {
        uint v = (uint)value;
        uint bi = (v >> (8 * i)) & 0xFF, bj = (v >> (8 * j)) & 0xFF;
        v &= ~((0xFFu << (8 * i)) | (0xFFu << (8 * j)));
        v |= (bi << (8 * j)) | (bj << (8 * i));
        return (int)v;
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    [LuaCallable]
    public static string Md5(string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? "")));

    // ---- Timing, chance and control ----

    /// <summary>A task that calls the handler with 0, 1/n, ..., 1 on consecutive frames.</summary>
    [LuaCallable]
    public static IEnumerator<object?> NLerp01(int nCnt, progressDelegate handler)
    {
        if (nCnt <= 0)
        {
            handler?.Invoke(1f);
            yield return null;
            yield break;
        }
        for (int i = 0; i <= nCnt; i++)
        {
            handler?.Invoke((float)i / nCnt);
            yield return null;
        }
    }

    /// <summary>A task that calls the handler with the fraction of the time run, until it passes 1.</summary>
    [LuaCallable]
    public static IEnumerator<object?> TimeLerp01(float duringSec, bool userRealTime, progressDelegate handler, bool force01 = true, ActionDelegate? onFinish = null)
    {
        double Clock() => userRealTime ? FrameLoop.Clock.Now : Time.time;
        double elapsed = 0, last = Clock();
        handler?.Invoke(0f);
        yield return null;
        while (true)
        {
            double now = Clock();
            elapsed += now - last;
            last = now;
            double t = duringSec > 0 ? elapsed / duringSec : double.PositiveInfinity;
            if (t > 1)
            {
                if (force01) handler?.Invoke(1f);
                onFinish?.Invoke();
                yield break;
            }
            handler?.Invoke((float)t);
            yield return null;
        }
    }

    /// <summary>Starts on the component a task that calls back after that much game time.</summary>
    [LuaCallable]
    public static void WaitFor(Behaviour mb, float sec, ActionDelegate onTime)
    {
        if (mb == null) return;
        mb.StartTask(Wait());

        IEnumerator<object?> Wait()
        {
            yield return new WaitForSeconds(sec);
            onTime?.Invoke();
        }
    }

    [LuaCallable]
    public static void DoWith(float possibility, ActionDelegate? winAction, ActionDelegate? loseAction = null)
    {
        if (RandomSource.Value <= possibility) winAction?.Invoke();
        else loseAction?.Invoke();
    }

    [LuaCallable]
    public static void SetTimeScale(float scale) => InternalTime.timeScale = scale;

    [LuaCallable]
    public static void RequireGC() => GarbageCollector.Collect();

    private const BindingFlags SendAllowed = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;

    /// <summary>
    /// Calls the public instance operation of that name with the one argument; letter case is
    /// ignored by default. Lookup options beyond public, instance and ignore-case are not honoured,
    /// so scripts never reach private or static members, nor objects of the runtime library; and
    /// only operations marked callable from scripts (or listed for an engine type) are reached.
    /// </summary>
    [LuaCallable]
    public static bool Send(object? obj, string messageName, object? sender, int flag = 21)
    {
        if (obj == null || string.IsNullOrEmpty(messageName)) return false;
        if (IsRuntimeType(obj.GetType()))
        {
            Log.Error($"Send: {obj.GetType().Name} is not a target for scripts; \"{messageName}\" refused");
            return false;
        }
        var flags = ((BindingFlags)flag & SendAllowed) | BindingFlags.Public | BindingFlags.Instance;
        var comparison = (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string? unmarked = null;
        foreach (var m in obj.GetType().GetMethods(flags & ~BindingFlags.IgnoreCase))
        {
            if (!string.Equals(m.Name, messageName, comparison) || !Sendable(m)) continue;
            if (!ScriptCallable(m))
            {
                unmarked = m.Name;
                continue;
            }
            var p = m.GetParameters();
            if (p.Length != 1 || !TryConvert(sender, p[0].ParameterType, out var arg)) continue;
            try
            {
                m.Invoke(obj, [arg]);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
            return true;
        }
        if (unmarked != null) Log.Error($"Send: {obj.GetType().Name}.{unmarked} is not callable from scripts");
        return false;
    }

    // The members the binding offers: marked ones of our types, and the listed ones of the engine's.
    private static readonly Lazy<HashSet<(System.Type, string)>> Listed = new(() =>
        typeof(Utils).Assembly.GetCustomAttributes<LuaExternalTypeAttribute>().SelectMany(a => a.Members.Select(m => (a.Type, m))).ToHashSet());

    private static bool ScriptCallable(MethodInfo m)
    {
        if (m.GetCustomAttribute<LuaCallableAttribute>(inherit: true) != null) return true;
        for (var t = m.DeclaringType; t != null; t = t.BaseType)
            if (Listed.Value.Contains((t, m.Name))) return true;
        return false;
    }

    // Scripts hold objects of the runtime library too, such as the file entries of ForeachFile, whose
    // operations would copy or move files past the folder guard: Send reaches our own types only.
    private static bool IsRuntimeType(System.Type type)
    {
        var assembly = type.Assembly;
        if (assembly == typeof(object).Assembly) return true;
        var name = assembly.GetName().Name ?? "";
        return name is "System" or "mscorlib" or "netstandard" or "KeraLua"
            || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    // The engine's message dispatch reaches non-public members, and object's own members are no script's business.
    private static bool Sendable(MethodInfo m) =>
        !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object) && m.Name != nameof(Component.SendMessage);

    private static bool TryConvert(object? value, System.Type target, out object? result)
    {
        result = value;
        if (value == null) return !target.IsValueType || Nullable.GetUnderlyingType(target) != null;
        if (target.IsInstanceOfType(value)) return true;
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if (value is IConvertible && (underlying.IsPrimitive || underlying == typeof(decimal) || underlying == typeof(string)))
        {
            try
            {
                result = Convert.ChangeType(value, underlying, CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        return false;
    }

    [LuaCallable]
    public static void Assert(bool condition, string? msg = null)
    {
        if (condition) return;
        Log.Error(msg == null ? "assert failed." : "assert failed " + msg);
    }

    // Scripts come from downloaded bundles: they never start processes.
    [LuaCallable]
    public static void ExecuteSync(string cmd, string arguments) =>
        Log.Warning("ExecuteSync: running processes is not available");

    [LuaCallable]
    public static string? RunProcessSync(string cmd, string arguments)
    {
        Log.Warning("RunProcessSync: running processes is not available");
        return null;
    }

    [LuaCallable]
    public static string? RunProcessSyncWithResult(string cmd, string arguments)
    {
        Log.Warning("RunProcessSyncWithResult: running processes is not available");
        return null;
    }
}
