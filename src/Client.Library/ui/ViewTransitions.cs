/*
 * Plays a view's open or close animation according to its Anim kind and calls the given finished
 * callback once the view has settled. Open and Close first deal with the kinds that need no
 * sequence, then take the transform, canvas group and a fresh sequence from Begin, fill it per
 * kind, append the callback and play it. Custom opens go through the view's own tween components
 * instead, with the pending callback kept on the view. The instance holds no state, so one shared
 * object serves all views.
 */
using System.Numerics;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The open and close animations of the view kinds. Each builds one sequence on the view (a newer one first
/// completes the one running) whose last step reports the end.
/// </summary>
public sealed class ViewTransitions : IViewTransitions
{
    public static readonly ViewTransitions Instance = new();

    public void Open(ViewBase view, bool enableAnimation, Action finished)
    {
        var kind = view.Anim;
        // Here finished runs before Open returns, and position, scale and alpha stay untouched.
        if (!enableAnimation || kind == ViewAnimantion.None)
        {
            finished();
            return;
        }
        if (kind == ViewAnimantion.Custom)
        {
            OpenCustom(view, finished);
            return;
        }
        var (t, group, seq) = Begin(view);
        // Read only after Begin: completing a running animation can still move the view, and x0
        // and y0 must be the place where it ends.
        var p = t.localPosition;
        float x0 = p.X, y0 = p.Y, move = view.MoveDistance;
        switch (kind)
        {
            case ViewAnimantion.Common:
            case ViewAnimantion.FastCommon:
                float k = kind == ViewAnimantion.Common ? 1f : 0.5f;
                group.alpha = 0;
                t.localScale = new Vector3(0.6f, 0.6f, 1);
                seq.Insert(0, t.TweenScale(new Vector3(1.1f, 1.1f, 1), 0.22f * k).SetEase(Ease.Linear));
                seq.Append(t.TweenScale(Vector3.One, 0.08f * k).SetEase(Ease.Linear));
                // Inserted at 0 to run beside the scaling, and added after the Append so that it
                // does not push the second scale step back. Common takes 0.22 + 0.08 = 0.3 s, as
                // long as the fade; FastCommon takes 0.15 s.
                seq.Insert(0, group.TweenFade(1, 0.3f * k).SetEase(Ease.InQuad));
                break;
            case ViewAnimantion.UpDown:
            case ViewAnimantion.DownUp:
                float s = kind == ViewAnimantion.UpDown ? 1 : -1;
                group.alpha = 1;
                // With y0 = 0 and a move of 100, UpDown starts at 120, overshoots to -50, swings
                // back to 50 and rests at 0; DownUp mirrors this.
                t.localPosition = p with { Y = move != 0 ? y0 + s * (move + 20) : s * 600 - y0 };
                seq.Append(t.TweenLocalMoveY(y0 - s * 50, 0.15f).SetEase(Ease.Linear));
                seq.Append(t.TweenLocalMoveY(y0 + s * 50, 0.07f).SetEase(Ease.Linear));
                seq.Append(t.TweenLocalMoveY(y0, 0.07f).SetEase(Ease.Linear));
                break;
            case ViewAnimantion.LeftRight:
            case ViewAnimantion.RightLeft:
                t.localPosition = p with { X = SideX(kind, x0, move) };
                seq.Append(t.TweenLocalMoveX(x0, 0.2f).SetEase(Ease.Linear));
                break;
            case ViewAnimantion.Fade:
                group.alpha = 0;
                seq.Append(group.TweenFade(1, 0.2f).SetEase(Ease.Linear));
                break;
        }
        seq.AppendCallback(finished);
        seq.Play();
    }

    // A view's animation first completes the one it is running, so that two never fight over it.
    private static (Transform, CanvasGroup, Sequence) Begin(ViewBase view)
    {
        Tweens.Complete(view);
        var seq = Tweens.Sequence();
        // The target is what lets a later Tweens.Complete(view) find this sequence.
        seq.SetTarget(view);
        return (view.transform, view.gameObject.GetOrAddComponent<CanvasGroup>(), seq);
    }

    // Where the sideways kinds start their open and end their close.
    private static float SideX(ViewAnimantion kind, float x0, float move) => kind == ViewAnimantion.RightLeft
        ? move != 0 ? x0 + move + 20 : 320 - x0
        : move != 0 ? x0 - move - 20 : x0 - 320;

    // The end component reports every open through one listener, attached at the first open.
    private static void OpenCustom(ViewBase view, Action finished)
    {
        var tweens = view.ViewTweens;
        if (tweens?.startAnim == null || tweens.endAnim == null)
        {
            Log.Error($"View {view.name}: the Custom animation needs the start and end tween animations");
            finished();
            return;
        }
        // Set before the restart, since the listener carries no callback of its own and this
        // open's callback must already be in place when the end animation completes.
        view.pendingCustomOpen = finished;
        var end = tweens.endAnim;
        end.hasOnComplete = true;
        // Adding the listener on each open would report one end several times; comparing the
        // component also attaches it afresh if the view gets another end animation.
        if (!ReferenceEquals(view.customOpenListenerOn, end))
        {
            end.onComplete.AddListener(view.CustomOpenEnded);
            view.customOpenListenerOn = end;
        }
        tweens.startAnim.Restart();
        // The end animation plays again too (after its own authored delay): left alone it completes only once ever.
        if (!ReferenceEquals(end, tweens.startAnim)) end.Restart();
    }

    public void Close(ViewBase view, Action finished)
    {
        // Blocks input while the view is closing.
        view.interactable = false;
        var kind = view.Anim;
        if (kind is ViewAnimantion.None)
        {
            finished();
            return;
        }
        if (kind is ViewAnimantion.Custom)
        {
            // Custom has no close animation here, so the view is unblocked and reported closed at
            // once.
            view.interactable = true;
            finished();
            return;
        }
        var (t, group, seq) = Begin(view);
        var p = t.localPosition;
        float x0 = p.X, y0 = p.Y, move = view.MoveDistance;
        bool keepsBlocked = false;
        switch (kind)
        {
            case ViewAnimantion.Common:
            case ViewAnimantion.FastCommon:
                float k = kind == ViewAnimantion.Common ? 1f : 0.5f;
                // Common alone leaves the view non-interactable after its close; FastCommon, like
                // the other animated kinds, unblocks it in the final callback.
                keepsBlocked = kind == ViewAnimantion.Common;
                group.alpha = 1;
                t.localScale = Vector3.One;
                seq.Insert(0, t.TweenScale(new Vector3(1.1f, 1.1f, 1), 0.08f * k).SetEase(Ease.Linear));
                seq.Append(t.TweenScale(new Vector3(0.6f, 0.6f, 1), 0.22f * k).SetEase(Ease.Linear));
                seq.Insert(0, group.TweenFade(0, 0.3f * k).SetEase(Ease.InQuad));
                break;
            case ViewAnimantion.UpDown:
            case ViewAnimantion.DownUp:
                group.alpha = 1;
                seq.Insert(0, t.TweenLocalMoveY(kind == ViewAnimantion.UpDown ? y0 + 200 : y0 - 200, 0.15f).SetEase(Ease.Linear));
                seq.Insert(0, group.TweenFade(0.3f, 0.07f).SetEase(Ease.Linear));
                // Alpha drops to 0.3 by 0.07 s, holds until the move ends at 0.15 s, then reaches
                // 0 at 0.23 s, which is when the callback comes.
                seq.Insert(0.15f, group.TweenFade(0, 0.08f).SetEase(Ease.Linear));
                break;
            case ViewAnimantion.LeftRight:
            case ViewAnimantion.RightLeft:
                seq.Append(t.TweenLocalMoveX(SideX(kind, x0, move), 0.2f).SetEase(Ease.Linear));
                break;
            case ViewAnimantion.Fade:
                group.alpha = 1;
                seq.Append(group.TweenFade(0, 0.2f).SetEase(Ease.Linear));
                break;
        }
        seq.AppendCallback(() =>
        {
            // The view may be gone by the time the sequence ends; finished is still called.
            if (!keepsBlocked && view != null) view.interactable = true;
            finished();
        });
        seq.Play();
    }
}
