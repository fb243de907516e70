using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Engine.UI;

namespace Legions.UI.Menu;

/// <summary>
/// The first-run guide over the level detail panel: a hand points at the first three list entries, the
/// detail card's button and the third entry again, and moves on after each press. The targets keep
/// their own actions; the guide only adds a continuation to the target it points at, and takes it off
/// again when it moves on. Once it sits on the panel it follows its target as the unit list scrolls,
/// and hides while the target is scrolled out of the list's view.
/// </summary>
public partial class LevelDetialPanel
{
    /// <summary>Stored 1 once the guide has started; an abandoned guide is not shown again.</summary>
    public const string NEWBEGUIDE = "NEWBEGUIDE";

    public const float GUIDE_DELAY = 0.5f;

    /// <summary>After this the overlay leaves the target for the panel, drawn above everything else.</summary>
    public const float GUIDE_REROOT_DELAY = 0.1f;

    public Image? guideImage;
    public Button? guideBtn;

    private Button? guideTarget;
    private Action? guideContinuation;
    private TimerHandle? guideReroot;
    private RectTransform? guideAnchor;
    private ScrollRect? guideScroll;
    private System.Numerics.Vector3 guideFrom, anchorFrom;

    /// <summary>Step of the guide the hand is on (1..5), 0 when it is not running.</summary>
    public int GuideStep { get; private set; }

    public void Guide()
    {
        if (PlayerPrefs.GetInt(NEWBEGUIDE, 0) != 0)
        {
            guideImage?.GameObject.SetActive(false);
            return;
        }
        PlayerPrefs.SetInt(NEWBEGUIDE, 1);
        guideImage?.GameObject.SetActive(true);
        GuideStep1();
    }

    public void GuideStep1() => PointAtEntry(1, 0, () => { Log.Error("step 2"); GuideSetp2(); });

    public void GuideSetp2() => PointAtEntry(2, 1, () => { Log.Error("step 3"); GuideSetp3(); });

    public void GuideSetp3() => PointAtEntry(3, 2, () => { Log.Error("step 4"); GuideSetp4(); });

    public void GuideSetp4()
    {
        if (detialBtn is null)
        {
            EndGuide();
            return;
        }
        PointAt(4, detialBtn, detialBtn.Transform as RectTransform, () => { Log.Error("step 5"); GuideStep5(); });
    }

    public void GuideStep5() => PointAtEntry(5, 2, EndGuide);

    /// <summary>Puts the overlay back under the panel, where it stays on screen and draws on top.</summary>
    public void ResetGuideRoot()
    {
        if (guideImage is null) return;
        guideImage.Transform.SetParent(Transform, true);
        guideImage.Transform.SetAsLastSibling();
        FollowFrom(guideAnchor);
    }

    /// <summary>From now on the overlay moves with <paramref name="anchor"/>, by as much as it moves.</summary>
    private void FollowFrom(RectTransform? anchor)
    {
        StopFollowing();
        if (guideImage is null || anchor is null || !anchor.Alive()) return;
        guideFrom = guideImage.Transform.Position;
        anchorFrom = anchor.Position;
        guideScroll = FindScroll(anchor);
        guideScroll?.OnValueChanged.AddListener(FollowScroll);
    }

    private static ScrollRect? FindScroll(Transform anchor)
    {
        for (var t = anchor.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() is { } scroll) return scroll;
        return null;
    }

    private void FollowScroll(System.Numerics.Vector2 _)
    {
        if (guideImage is null || guideAnchor is null || !guideAnchor.Alive() || guideImage.Transform.Parent != Transform) return;
        guideImage.Transform.Position = guideFrom + (guideAnchor.Position - anchorFrom);
        // Out of the list's view the target cannot be pressed, so neither can the hand.
        bool inView = guideScroll is null || UiSystem.ContainsScreenPoint(guideScroll.Viewport, UiSystem.ScreenCenter(guideAnchor));
        foreach (var g in guideImage.GetComponentsInChildren<Graphic>(true)) g.Enabled = inView;
    }

    private void StopFollowing()
    {
        guideScroll?.OnValueChanged.RemoveListener(FollowScroll);
        guideScroll = null;
        if (guideImage is not null)
            foreach (var g in guideImage.GetComponentsInChildren<Graphic>(true)) g.Enabled = true;
    }

    private void PointAtEntry(int step, int index, Action continuation)
    {
        // A list too short for the step cannot be pointed at; the guide ends there.
        if (index >= armyList.Count || armyList[index] is not { btn: { } target } entry)
        {
            EndGuide();
            return;
        }
        var rect = entry.icon?.RectTransform ?? target.Transform as RectTransform;
        PointAt(step, target, rect, continuation);
    }

    private void PointAt(int step, Button target, RectTransform? anchor, Action continuation)
    {
        DetachContinuation();
        StopFollowing();
        GuideStep = step;
        guideAnchor = anchor;
        if (guideImage is not null && anchor is not null)
        {
            var rt = guideImage.RectTransform;
            rt.SetParent(anchor, false);
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        if (guideBtn is not null)
        {
            guideBtn.OnClick.RemoveAllListeners();
            // The hand does what the target does now, continuation included.
            guideBtn.OnClick.AddListener(() => guideTarget?.OnClick.Invoke());
        }
        guideTarget = target;
        guideContinuation = continuation;
        target.OnClick.AddListener(continuation);
        guideReroot?.Cancel();
        guideReroot = Invoke(ResetGuideRoot, GUIDE_REROOT_DELAY);
    }

    private void DetachContinuation()
    {
        if (guideTarget is not null && guideContinuation is not null) guideTarget.OnClick.RemoveListener(guideContinuation);
        guideTarget = null;
        guideContinuation = null;
    }

    /// <summary>
    /// Refreshing the panel rebinds the targets' actions; the current step's continuation goes back on
    /// last, so it still runs after the target's own action.
    /// </summary>
    private void KeepGuideContinuation()
    {
        if (guideTarget is null || guideContinuation is null) return;
        guideTarget.OnClick.RemoveListener(guideContinuation);
        guideTarget.OnClick.AddListener(guideContinuation);
    }

    private void EndGuide()
    {
        DetachContinuation();
        guideAnchor = null;
        guideReroot?.Cancel();
        GuideStep = 0;
        guideBtn?.OnClick.RemoveAllListeners();
        if (guideImage is null) return;
        ResetGuideRoot();
        guideImage.GameObject.SetActive(false);
    }
}
