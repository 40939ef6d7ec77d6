/*
 * Builds skeleton models from cached templates and controls them afterwards. The CreatSkeinModel
 * overloads first ask the object cache to load the template and continue in its callback, so their
 * result arrives through onFinished; the WithoutCache overloads create from the cache directly and
 * return the skeleton. Both routes end in the same creation method, and animations start through
 * PlayAnimation, which decides whether callbacks apply. The class keeps no state of its own, but
 * material changes also pass through the cache and may take effect after the call.
 */
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The argument is null when a model could not be created, so handlers must check it.
/// </summary>
[LuaType] public delegate void OnSkeletonAction(SkeletonGraphic? skeleton);

/// <summary>
/// Skeleton models made from object-cache templates: created (cached first under the current
/// module's group, or straight from the cache), played once or looping with callbacks and
/// events, placed, mirrored, recoloured, re-materialled and cleared.
/// </summary>
[LuaType]
public static class SkeinHelper
{
    private static string Group() => ControlHooks.CurrentModuleGroup();

    [LuaCallable]
    public static void CreatSkeinModel(string name, string animName, Transform? parent, bool loop = false, OnSkeletonAction? onFinished = null) =>
        ObjectCache.instance.CacheAssets(false, Group(), null, () =>
        {
            // The callback runs even when creation failed, and then receives null.
            var skeleton = CreatSkeinModelWithoutCache(name, animName, parent, loop);
            onFinished?.Invoke(skeleton);
        }, [name]);

    [LuaCallable]
    public static void CreatSkeinModel(string name, Transform? parent, OnSkeletonAction? onFinished = null) =>
        ObjectCache.instance.CacheAssets(false, Group(), null, () =>
        {
            var skeleton = CreatSkeinModelWithoutCache(name, parent);
            onFinished?.Invoke(skeleton);
        }, [name]);

    /// <summary>
    /// The skeleton is returned even if PlayAnimation declined to start, so a non-null result does
    /// not prove that onFinish will be called.
    /// </summary>
    [LuaCallable]
    public static SkeletonGraphic? CreatSkeinModelWithoutCache(string name, string animName, Transform? parent, bool loop = false,
        OnMsgReceivedAction? action = null, ActionDelegate? onFinish = null)
    {
        var skeleton = CreatSkeinModelWithoutCache(name, parent);
        if (skeleton != null) PlayAnimation(skeleton, animName, loop, action, onFinish);
        return skeleton;
    }

    [LuaCallable]
    public static SkeletonGraphic? CreatSkeinModelWithoutCache(string name, Transform? parent)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var go = ObjectCache.instance.CreateObject(name, true, parent);
        if (go == null) return null;
        // The search includes inactive children, so a template whose skeleton part is switched off
        // still counts.
        var skeleton = go.GetComponentInChildren<SkeletonGraphic>(true);
        if (skeleton == null)
        {
            Log.Error($"the template \"{name}\" holds no skeleton graphic");
            return null;
        }
        StageHelper.SetUILocalPosition(go.transform, 0, 0);
        SetSkeinDefaultRectTransform(skeleton);
        return skeleton;
    }

    [LuaCallable] public static void SetSkeinDefaultRectTransform(SkeletonGraphic skeleton) => StageHelper.SetUIDefaultRectTransform(skeleton.rectTransform);

    [LuaCallable] public static void RecyclSkeinModel(SkeletonGraphic skeleton) => ObjectCache.instance.Recycle(skeleton.gameObject);

    [LuaCallable]
    public static void SetSkeinLoaclPosition(SkeletonGraphic skeleton, float x, float y) =>
        skeleton.rectTransform.anchoredPosition = new System.Numerics.Vector2(x, y);

    /// <summary>
    /// Multiplies the current scale instead of setting it: two calls with 0.5 leave a quarter of
    /// the starting size.
    /// </summary>
    [LuaCallable] public static void SetSkeinLoaclScale(SkeletonGraphic skeleton, float scale) => skeleton.transform.localScale *= scale;

    [LuaCallable]
    public static void SetSkeinReverse(SkeletonGraphic skeleton)
    {
        // Flips the sign of X and keeps its size, so a second call undoes the first: 2 becomes -2,
        // then 2 again.
        var s = skeleton.transform.localScale;
        skeleton.transform.localScale = s with { X = -s.X };
    }

    /// <summary>Gives a custom button a looping skeleton model as its target graphic.</summary>
    [LuaCallable]
    public static void SetSkeinButton(SceneObject buttonObject, string name, string animName) =>
        CreatSkeinModel(name, animName, buttonObject.transform, true, skeleton =>
        {
            // The model arrives through the cache callback, by which time the button may have been
            // destroyed; creation may also have failed.
            if (skeleton != null && buttonObject.IsAlive && buttonObject.GetComponent<ButtonOstrel>() is { } button) button.targetGraphic = skeleton;
        });

    /// <summary>
    /// Plays on an active graphic with a skeleton: looping without callbacks, or once, passing each
    /// event's name to <paramref name="action"/> until it completes, then calling <paramref name="onFinish"/>.
    /// </summary>
    [LuaCallable]
    public static void PlayAnimation(SkeletonGraphic skeleton, string animName, bool loop, OnMsgReceivedAction? action = null, ActionDelegate? onFinish = null)
    {
        // When this returns early, neither callback runs, so a caller must not rely on onFinish
        // for steps that have to happen.
        if (!skeleton.gameObject.activeSelf || skeleton.AnimationState is not { } state) return;
        if (loop)
        {
            // A looping animation drops both action and onFinish.
            skeleton.PlayAnimation(animName, true);
            return;
        }
        void OnEvent(TrackEntry _, SkeletonEvent e) => action?.Invoke(e.Name);
        // Subscribed before playback starts, so events raised at the very beginning are not
        // missed.
        state.Event += OnEvent;
        skeleton.PlayAnimation(animName, false, () =>
        {
            // Unsubscribes before onFinish, so an animation started from that callback does not
            // report its events to the old action.
            state.Event -= OnEvent;
            onFinish?.Invoke();
        });
    }

    [LuaCallable]
    public static void PlayFirstAnim(SkeletonGraphic skeleton, bool loop, OnMsgReceivedAction? action = null, ActionDelegate? onFinished = null)
    {
        // Plays whichever animation is listed first in the data. Without any, nothing plays and
        // onFinished is not called; BattleUtils.SetSkeinRay recycles its segments through that
        // callback.
        if (skeleton.skeletonDataAsset is { Animations.Count: > 0 } data) PlayAnimation(skeleton, data.Animations[0].Name, loop, action, onFinished);
    }

    [LuaCallable]
    public static void ChangeMaterial(SkeletonGraphic skeleton, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            // An empty name clears the material at once, without involving the cache.
            skeleton.material = null;
            return;
        }
        ObjectCache.instance.CacheAssets(false, Group(), null, () =>
        {
            // The skeleton may have been destroyed while the material was loading. The material is
            // the cache's shared one, so writing to its properties affects other graphics that use
            // it.
            if (skeleton.IsAlive) skeleton.material = ObjectCache.instance.SharedMaterial(name);
        }, [name]);
    }

    [LuaCallable]
    public static void ChangeAlpha(SkeletonGraphic skeleton, float alpha)
    {
        var c = skeleton.color;
        // Skips the write when alpha is already equal, and otherwise keeps red, green and blue.
        if (c.a != alpha) skeleton.color = new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>Destroys the model's bone followers, then its skeleton graphics (last found first), then the model.</summary>
    [LuaCallable]
    public static void ClearSkeinModel(string groupName, SceneObject? model)
    {
        // A failure is logged and not passed on, so the caller sees a normal return; components
        // destroyed before it stay destroyed.
        try
        {
            if (model == null || !model.IsAlive) return;
            var followers = model.GetComponentsInChildren<BoneFollowerGraphic>(true);
            // Followers go before the graphics, so none is left attached to a skeleton that no
            // longer exists.
            for (int i = followers.Length - 1; i >= 0; i--) EngineObject.DestroyImmediate(followers[i]);
            var graphics = model.GetComponentsInChildren<SkeletonGraphic>(true);
            for (int i = graphics.Length - 1; i >= 0; i--) EngineObject.DestroyImmediate(graphics[i]);
            EngineObject.DestroyImmediate(model);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
