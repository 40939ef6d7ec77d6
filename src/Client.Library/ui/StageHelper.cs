/*
 * Gives scripts and framework code flat static calls over engine objects, so a caller passes an
 * object with plain numbers, names or value records and gets the engine property read or written.
 * Adding components goes through the two GetOrAddComponent forms: one resolves a type by its name,
 * the other serves typed callers such as AddCanvas. The axis getters share Pick, the image and
 * text alpha setters share SetGraphicAlpha, and each Reset writes back the kind of record its
 * Check produces. Several setters compare with the current value first, so repeating a call leaves
 * the engine object untouched. The time methods work in milliseconds and measure from Epoch, seen
 * in the machine's local zone.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// Small scene work for scripts and framework code: finding, adding and removing components,
/// placing transforms and rects, moving transform values to and from the value records, colours
/// and alpha, number and text formats, Unix times and plain preference texts. The animations are in
/// StageHelper.Animations.cs; their move-up slot is the only state.
/// </summary>
[LuaType]
public static partial class StageHelper
{
    // ----- scene objects and components -----

    /// <summary>Depth first below root: a direct child may also match by containing the name; deeper ones match the name or the name + "(Clone)".</summary>
    [LuaCallable]
    public static SceneObject? FindContain(SceneObject root, string name, bool contain = false)
    {
        // Only descendants are candidates; the name of root itself is not compared.
        if (root == null || name == null) return null;
        var children = root.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            var n = child.name;
            // The order is strictly depth first, so an exact match deep under the first child wins
            // over a direct second child of the same name.
            if (n == name || n == name + "(Clone)" || (contain && n.Contains(name, StringComparison.Ordinal))) return child;
            // Passing false keeps the looser test to the first level: with contain set, "Btn"
            // finds a direct child "BtnClose", but not a grandchild of that name.
            var found = FindContain(child, name, false);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The object's component of the named type, added when missing; only registered component types resolve.</summary>
    [LuaCallable]
    public static Component? GetOrAddComponent(SceneObject obj, string str)
    {
        // Components already on the object are matched by full or short type name before the
        // registry is asked, so an existing one is returned even when its type is not registered.
        // Dead ones are skipped.
        foreach (var c in obj.Components)
            if (c.IsAlive && (c.GetType().FullName == str || c.GetType().Name == str)) return c;
        var type = ComponentTypes.Find(str);
        if (type == null)
        {
            Log.Error($"StageHelper.GetOrAddComponent: no component type named '{str}'", obj);
            return null;
        }
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }

    /// <summary>
    /// Repeated calls return the component already there instead of stacking a second one.
    /// </summary>
    public static T GetOrAddComponent<T>(SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>The object's item grid, added when missing.</summary>
    [LuaCallable]
    public static UIItemGrid AddUIItemGrid(SceneObject obj) => GetOrAddComponent<UIItemGrid>(obj);

    /// <summary>Showing turns on the object's light sweep when it has one; hiding puts the image's own material back. <paramref name="uvScale"/> is kept for callers and not used.</summary>
    public static void SetImageMoveLight(SceneObject go, bool show, float uvScale = 1.0f)
    {
        // Showing never adds a sweep: an object without SetFlowTexMaterial stays as it is.
        if (!show) IconData.ChangeImageMaterial(go, "", false);
        else if (go.GetComponent<SetFlowTexMaterial>() is { } sweep) sweep.enabled = true;
    }

    /// <summary>
    /// Each part is checked separately, so an object that already has a canvas but no raycaster
    /// gets only the raycaster.
    /// </summary>
    [LuaCallable]
    public static Canvas AddCanvas(SceneObject obj)
    {
        var canvas = GetOrAddComponent<Canvas>(obj);
        if (obj.GetComponent<UIRaycaster>() == null) obj.AddComponent<UIRaycaster>();
        return canvas;
    }

    [LuaCallable]
    public static void RemoveCanvas(SceneObject obj)
    {
        // Takes the pair apart in the reverse order of AddCanvas. Both go immediately rather than
        // at the end of the frame, so an AddCanvas right afterwards builds new ones instead of
        // finding these.
        if (obj.GetComponent<UIRaycaster>() is { } raycaster) EngineObject.DestroyImmediate(raycaster);
        if (obj.GetComponent<Canvas>() is { } canvas) EngineObject.DestroyImmediate(canvas);
    }

    [LuaCallable]
    public static SceneObject CreateNewUIGameObject(string name, Transform parent)
    {
        var go = new SceneObject(name, rect: true);
        go.transform.SetParent(parent, true);
        go.transform.SetAsLastSibling();
        // Set after the parenting, which may rewrite the local scale to preserve the world pose;
        // the other way round the object could end up with a scale other than one.
        go.transform.localScale = Vector3.One;
        return go;
    }

    /// <summary>
    /// Compares the object's own flag, not its state in the hierarchy: an object switched on under
    /// an inactive parent counts as active, and no call is made.
    /// </summary>
    public static void SetSelfActive(SceneObject obj, bool active)
    {
        if (obj.activeSelf != active) obj.SetActive(active);
    }

    /// <summary>
    /// Hides by scale, so the object stays active and its components are not disabled. Showing
    /// writes a scale of one, which replaces whatever scale the object had before it was hidden.
    /// </summary>
    [LuaCallable]
    public static void SetUIVisible(SceneObject go, bool isVisible) => go.transform.localScale = isVisible ? Vector3.One : Vector3.Zero;

    [LuaCallable]
    public static void DoRecycleCommon(SceneObject obj, Component script)
    {
        ObjectCache.instance.Recycle(obj, null);
        // Destroyed immediately, so an object taken out of the cache again in the same frame no
        // longer carries the script. A null script means only the recycling is done.
        if (script != null) EngineObject.DestroyImmediate(script);
    }

    [LuaCallable]
    public static void LuaCallCacheCacheAssets(bool isPermanent, string groupName, progressDelegate? onCaching, ActionDelegate? onfinished, string[] assetNames) =>
        ObjectCache.instance.CacheAssets(isPermanent, groupName, onCaching, onfinished, assetNames);

    /// <summary>
    /// A missing path, an unknown type and an absent component all give null without a log entry,
    /// unlike the named GetOrAddComponent.
    /// </summary>
    public static Component? GetComponentAtPath(Transform target, string childPath, string componentType)
    {
        var t = target.Find(childPath);
        var type = ComponentTypes.Find(componentType);
        return t == null || type == null ? null : t.gameObject.GetComponent(type);
    }

    public static SceneObject? GetGameObjectAtPath(Transform target, string childPath) => target.Find(childPath)?.gameObject;

    /// <summary>
    /// Without a main camera the result is 0, so check it before dividing by it.
    /// </summary>
    [LuaCallable]
    public static float GetMainCameraSize() => Camera.main?.orthographicSize ?? 0;

    public static void SetButtonInitScale(SceneObject obj, float xScale, float yScale) => obj.GetComponent<ButtonOstrel>()?.SetInitScale(xScale, yScale);

    // ----- transforms and rects -----

    [LuaCallable]
    public static void SetAdaption(SceneObject obj)
    {
        var rt = obj.EnsureRectTransform();
        // With the anchors on the parent's corners, sizeDelta is the difference from the parent's
        // size. Zero size and zero offset therefore fill it exactly: under an 800 x 600 parent the
        // rect is 800 x 600.
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
    }

    /// <summary>
    /// Resets scale and position only; anchors, size and rotation stay.
    /// </summary>
    [LuaCallable]
    public static void SetUIDefaultRectTransform(RectTransform rect)
    {
        rect.localScale = Vector3.One;
        rect.anchoredPosition3D = Vector3.Zero;
    }

    [LuaCallable]
    public static void SetAnchoredPosition(SceneObject obj, float x, float y)
    {
        var rt = obj.EnsureRectTransform();
        // Must come before the position is written, because it zeroes it. It also means that each
        // call sets the scale to one and the depth to zero.
        SetUIDefaultRectTransform(rt);
        rt.anchoredPosition = new Vector2(x, y);
    }

    [LuaCallable]
    public static void SetGridSpacing(SceneObject obj, float x, float y)
    {
        if (obj.GetComponent<GridLayoutGroup>() is { } grid) grid.spacing = new Vector2(x, y);
    }

    [LuaCallable] public static void SetlocalScale(SceneObject obj, float x, float y, float z) => obj.transform.localScale = new Vector3(x, y, z);
    /// <summary>
    /// Multiplies the current scale, so calls add up: 0.5 applied twice leaves a quarter of the
    /// size. SetlocalScale replaces the scale instead.
    /// </summary>
    [LuaCallable] public static void SetUILocalScale(RectTransform rect, float scale) => rect.localScale *= scale;
    [LuaCallable] public static void SetUILocalPosition(Transform transform, float x, float y) => transform.localPosition = new Vector3(x, y, 0);
    [LuaCallable] public static void SetUISizeDelta(RectTransform rect, float x, float y) => rect.sizeDelta = new Vector2(x, y);

    /// <summary>
    /// Mirrors horizontally by negating x; a second call restores the first state.
    /// </summary>
    [LuaCallable]
    public static void SetUIReverse(Transform tf)
    {
        var s = tf.localScale;
        tf.localScale = new Vector3(-s.X, s.Y, s.Z);
    }

    public static void SetScale(SceneObject obj, float xScale, float yScale)
    {
        var t = obj.transform;
        // The z scale is not part of the comparison: it becomes 1 only when x or y differs from
        // the request.
        if (t.localScale.X != xScale || t.localScale.Y != yScale) t.localScale = new Vector3(xScale, yScale, 1);
    }

    public static void SetPosition(SceneObject obj, float x, float y, float z)
    {
        var t = obj.transform;
        if (t.localPosition != new Vector3(x, y, z)) t.localPosition = new Vector3(x, y, z);
    }

    public static void SetRotation(SceneObject obj, float xRotate, float yRotate, float zRotate) =>
        obj.transform.localEulerAngles = new Vector3(xRotate, yRotate, zRotate);

    public static void SetGlobalPosition(SceneObject obj, float x, float y)
    {
        var p = obj.transform.position;
        // Keeps the world depth, so only the place on the x-y plane changes.
        if (p.X != x || p.Y != y) obj.transform.position = new Vector3(x, y, p.Z);
    }

    public static void SetGlobalPositionY(SceneObject obj, float y)
    {
        var p = obj.transform.position;
        if (p.Y != y) obj.transform.position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>
    /// Moves the texture window and also sets its size to 1 x 1, replacing any tiling the image
    /// had.
    /// </summary>
    public static void SetRawImageUVRect(RawImage image, float x, float y) => image.uvRect = new Rect(x, y, 1, 1);

    [LuaCallable]
    public static float GetLocalEulerAngles(RectTransform trans, int type) => Pick(trans.localEulerAngles, type);

    [LuaCallable]
    public static float GetLocalPosition(Transform trans, int type) => Pick(trans.localPosition, type);

    [LuaCallable]
    public static float GetAnchoredPosition(RectTransform trans, int type) => type switch
    {
        1 => trans.anchoredPosition.X,
        2 => trans.anchoredPosition.Y,
        _ => 0,
    };

    /// <summary>
    /// Axes count from 1. Any other number gives 0, which a caller cannot tell from a real zero
    /// coordinate.
    /// </summary>
    private static float Pick(Vector3 v, int type) => type switch { 1 => v.X, 2 => v.Y, 3 => v.Z, _ => 0 };

    // ----- check and reset pairs -----

    public static Vector3ForLua CheckLocalPosition(Transform t) => Vector3ForLua.CreateVector3ForLua(t.localPosition);
    /// <summary>
    /// The Reset methods write without comparing first, unlike SetPosition and SetScale.
    /// </summary>
    public static void ResetLocalPosition(Transform t, Vector3ForLua v) => t.localPosition = v.ToVector3();
    public static Vector3ForLua CheckPosition(Transform t) => Vector3ForLua.CreateVector3ForLua(t.position);
    public static void ResetPosition(Transform t, Vector3ForLua v) => t.position = v.ToVector3();
    public static Vector3ForLua CheckLocalScale(Transform t) => Vector3ForLua.CreateVector3ForLua(t.localScale);
    public static void ResetLocalScale(Transform t, Vector3ForLua v) => t.localScale = v.ToVector3();
    /// <summary>
    /// This is the world scale, with the parents' scales included. Feeding it to ResetLocalScale
    /// gives the same size only when the parents' scales come to one.
    /// </summary>
    public static Vector3ForLua CheckScale(Transform t) => Vector3ForLua.CreateVector3ForLua(t.lossyScale);
    public static QuaternionForLua CheckLocalRotation(Transform t) => QuaternionForLua.CreateQuaternionForLua(t.localRotation);
    public static void ResetLocalRotation(Transform t, QuaternionForLua q) => t.localRotation = q.ToQuaternion();
    public static QuaternionForLua CheckRotation(Transform t) => QuaternionForLua.CreateQuaternionForLua(t.rotation);
    public static void ResetRotation(Transform t, QuaternionForLua q) => t.rotation = q.ToQuaternion();
    public static Vector2ForLua CheckAnchoredPosition(RectTransform t) => Vector2ForLua.CreateVector2ForLua(t.anchoredPosition);
    public static void ResetAnchoredPosition(RectTransform t, Vector2ForLua v) => t.anchoredPosition = v.ToVector2();
    public static Vector3ForLua CheckAnchoredPosition3D(RectTransform t) => Vector3ForLua.CreateVector3ForLua(t.anchoredPosition3D);
    public static void ResetAnchoredPosition3D(RectTransform t, Vector3ForLua v) => t.anchoredPosition3D = v.ToVector3();
    public static Vector2ForLua CheckAnchoredMax(RectTransform t) => Vector2ForLua.CreateVector2ForLua(t.anchorMax);
    public static void ResetAnchoredMax(RectTransform t, Vector2ForLua v) => t.anchorMax = v.ToVector2();
    public static Vector2ForLua CheckAnchoredMin(RectTransform t) => Vector2ForLua.CreateVector2ForLua(t.anchorMin);
    public static void ResetAnchoredMin(RectTransform t, Vector2ForLua v) => t.anchorMin = v.ToVector2();
    /// <summary>
    /// World angles, whereas SetRotation and GetLocalEulerAngles work on the local ones.
    /// </summary>
    public static Vector3ForLua CheckEulerAngles(RectTransform t) => Vector3ForLua.CreateVector3ForLua(t.eulerAngles);
    public static void ResetEulerAngles(RectTransform t, Vector3ForLua v) => t.eulerAngles = v.ToVector3();
    public static Vector2ForLua CheckOffsetMax(RectTransform t) => Vector2ForLua.CreateVector2ForLua(t.offsetMax);
    public static void ResetOffsetMax(RectTransform t, Vector2ForLua v) => t.offsetMax = v.ToVector2();
    public static Vector2ForLua CheckOffsetMin(RectTransform t) => Vector2ForLua.CreateVector2ForLua(t.offsetMin);
    public static void ResetOffsetMin(RectTransform t, Vector2ForLua v) => t.offsetMin = v.ToVector2();
    public static Vector2ForLua CheckPivot(RectTransform t) => Vector2ForLua.CreateVector2ForLua(t.pivot);
    public static void ResetPivot(RectTransform t, Vector2ForLua v) => t.pivot = v.ToVector2();
    public static Vector2ForLua CheckSizeDelta(RectTransform t) => Vector2ForLua.CreateVector2ForLua(t.sizeDelta);
    public static void ResetSizeDelta(RectTransform t, Vector2ForLua v) => t.sizeDelta = v.ToVector2();
    public static Vector3ForLua CheckRight(Transform t) => Vector3ForLua.CreateVector3ForLua(t.right);
    public static void ResetRight(Transform t, Vector3ForLua v) => t.right = v.ToVector3();
    public static Vector3ForLua CheckUp(Transform t) => Vector3ForLua.CreateVector3ForLua(t.up);
    public static void ResetUp(Transform t, Vector3ForLua v) => t.up = v.ToVector3();
    public static ColorForLua CheckColor(Graphic graphic) => ColorForLua.CreateColorForLua(graphic.color);
    public static void ResetColor(Graphic graphic, ColorForLua color) => graphic.color = color.ToColor();

    // ----- colour, alpha, material and text -----

    [LuaCallable]
    public static void SetTextColor(Text obj, float x, float y, float z) => obj.color = new Color(x / 255f, y / 255f, z / 255f, 1);

    /// <summary>
    /// The float divisor matters: 128 / 255f is about 0.502, where an integer division would give
    /// 0. Alpha is forced to 1, so a translucent label becomes opaque.
    /// </summary>
    [LuaCallable]
    public static void SetFontColor(Text lab, int r, int g, int b) => lab.color = new Color(r / 255f, g / 255f, b / 255f, 1);

    public static void SetTextWithSizeChange(Text text, string val)
    {
        text.text = val;
        // Measured after the text is assigned, because the preferred size depends on the new
        // content.
        text.rectTransform.sizeDelta = new Vector2(text.preferredWidth, text.preferredHeight);
    }

    public static void SetImageAlpha(SceneObject obj, float alpha) => SetGraphicAlpha(obj.GetComponent<Image>(), alpha);
    public static void SetRawImageAlpha(SceneObject obj, float a) => SetGraphicAlpha(obj.GetComponent<RawImage>(), a);
    public static void SetTextAlpha(SceneObject obj, float alpha) => SetGraphicAlpha(obj.GetComponent<Text>(), alpha);

    private static void SetGraphicAlpha(Graphic? g, float alpha)
    {
        // A missing graphic is ignored, so the three callers can pass on a GetComponent result
        // unchecked.
        if (g == null || g.color.a == alpha) return;
        var c = g.color;
        c.a = alpha;
        g.color = c;
    }

    public static void SetAlpha(SceneObject obj, float alpha)
    {
        // Works only on an existing canvas group; FadeAlpha, by contrast, adds one.
        if (obj.GetComponent<CanvasGroup>() is { } group && group.alpha != alpha) group.alpha = alpha;
    }

    /// <summary>
    /// Images that are inactive or disabled at the time are passed over and keep their material, so
    /// call this again after showing them.
    /// </summary>
    public static void SetSelfAndChildrenGray(SceneObject obj, bool gray)
    {
        foreach (var image in obj.GetComponentsInChildren<Image>())
            if (image.isActiveAndEnabled) IconData.ChangeImageMaterial(image.gameObject, gray ? "SpriteGray" : "", false);
    }

    /// <summary>Writes only a fall of more than 0.02.</summary>
    public static void SetSliderValue(Slider target, float val)
    {
        // From 0.50, a value of 0.47 is written, while 0.49 and 0.80 are ignored. The slider
        // therefore cannot be raised through this method.
        if (target.value - val > 0.02f) target.value = val;
    }

    // ----- strings and numbers -----

    [LuaCallable]
    public static string[] SplitString(string str, string separator) => str.Split(separator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Turns the two characters backslash and n, as they appear in escaped text, into a real line
    /// break.
    /// </summary>
    [LuaCallable]
    public static string ReplaceString(string str) => str.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>
    /// U+00A0 is the non-breaking space, which keeps a line from being wrapped at that point.
    /// </summary>
    [LuaCallable]
    public static string SpaceChange(string str) => str.Contains(' ') ? str.Replace(' ', '\u00A0') : str;

    /// <summary>Bounds outside the text are cut to it (an empty text when nothing is left).</summary>
    [LuaCallable]
    public static string SubString(string str, int index, int length)
    {
        // The length counts from the clamped start, not from the index asked for: "abcdef" with
        // index -2 and length 3 gives "abc".
        int start = Math.Clamp(index, 0, str.Length);
        // Added as long, so a length of int.MaxValue cannot overflow. "abcdef" with index 4 and
        // length 10 ends at 6 and gives "ef"; a negative length gives an empty text.
        int end = (int)Math.Clamp((long)start + Math.Max(0, length), start, str.Length);
        return str[start..end];
    }

    /// <summary>UTF-16 units, counting units of 128 and above twice.</summary>
    [LuaCallable]
    public static int GetStringLen(string str)
    {
        // "a中" counts 3. A character stored as a surrogate pair counts 4, since both of its units
        // are above 128.
        int n = 0;
        foreach (var c in str) n += c >= 128 ? 2 : 1;
        return n;
    }

    /// <summary>
    /// Divisions truncate, never round: 9999 stays "9999", 12999 becomes "12k", 9999999 becomes
    /// "9999k" and 10000000 becomes "10m". A negative value gives null, which callers must handle.
    /// </summary>
    public static string? GetValueAbbreviation(long value)
    {
        if (value < 0) return null;
        if (value <= 9999) return value.ToString(CultureInfo.InvariantCulture);
        if (value <= 9_999_999) return (value / 1000).ToString(CultureInfo.InvariantCulture) + "k";
        if (value <= 999_999_999) return (value / 1_000_000).ToString(CultureInfo.InvariantCulture) + "m";
        // Tested before the billions branch, which would otherwise turn this largest value into an
        // ordinary number.
        if (value == long.MaxValue) return "∞";
        return (value / 1_000_000_000).ToString(CultureInfo.InvariantCulture) + "b";
    }

    /// <summary>
    /// The int widens to long, so the infinity sign cannot occur here; int.MaxValue gives "2b".
    /// </summary>
    [LuaCallable]
    public static string? ChangeFightNum(int num) => GetValueAbbreviation(num);

    [LuaCallable]
    public static string? GetConstToStr(string key) => ResTableContainer.instance.GetTable("GameBaseInfo")?.Get(key, "value");

    /// <summary>
    /// Both ends can be drawn. NextInt64 excludes its upper bound, hence the + 1, done in long so
    /// that a max of int.MaxValue does not overflow. An empty or reversed range returns min.
    /// </summary>
    [LuaCallable]
    public static int GetRandomInt(int min, int max) => max <= min ? min : (int)RandomSource.Source.NextInt64(min, (long)max + 1);

    /// <summary>
    /// Rounds towards negative infinity: -1.5 gives -2, where a plain cast would give -1.
    /// </summary>
    [LuaCallable]
    public static int FloorToInt(float v) => (int)MathF.Floor(v);

    // ----- Unix times -----

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The result is in milliseconds. Subtracting DateTimes ignores their Kind, so the value is
    /// taken as local wall-clock time: in a zone fixed at UTC+8, 08:00:01 on 1 January 1970 gives
    /// 1000.
    /// </summary>
    [LuaCallable]
    public static double GetTimestamp(DateTime value) => (value - TimeZoneInfo.ConvertTimeFromUtc(Epoch, TimeZoneInfo.Local)).TotalSeconds * 1000;

    /// <summary>
    /// Takes milliseconds and returns local time; 0 in a UTC+8 zone is 08:00 on 1 January 1970. A
    /// timestamp beyond the range of DateTime throws.
    /// </summary>
    [LuaCallable]
    public static DateTime ConvertTimestamp(double timestamp) => TimeZoneInfo.ConvertTimeFromUtc(Epoch.AddMilliseconds(timestamp), TimeZoneInfo.Local);

    /// <summary>
    /// Expects milliseconds: a count of seconds such as 1700000000 would land in January 1970. The
    /// invariant culture keeps month names and separators independent of the device language.
    /// </summary>
    [LuaCallable]
    public static string FormatTime(long timeStamp, string formatString) =>
        ConvertTimestamp(timeStamp).ToString(formatString, CultureInfo.InvariantCulture);

    // ----- preference pass-through -----

    [LuaCallable] public static string GetString(string key, string defaultVal = "") => Prefs.GetString(key, defaultVal);
    [LuaCallable] public static bool HasKey(string key) => Prefs.HasKey(key);
    /// <summary>
    /// Requests no flush, so when the value reaches permanent storage is left to Prefs.
    /// </summary>
    [LuaCallable] public static void SetString(string key, string value) => Prefs.SetString(key, value);
    [LuaCallable] public static void RemoveString(string key) => Prefs.DeleteKey(key);
}
