using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Tweening;

namespace Legions.UI.Framework;

/// <summary>Called with the act that finished.</summary>
public delegate void OnFinishCallBack(Act act);

/// <summary>
/// One unit of timed UI work: started after its delay by <see cref="BeginPlay"/>, stopped without
/// finishing, finished (reported at most once per start) and released.
/// </summary>
public class Act
{
    protected OnFinishCallBack? m_finishCallBack;
    protected TimerHandle? m_timer = new();
    protected float m_delayTime;
    protected bool m_finish;
    protected bool m_release;

    public bool IsFinished => m_finish;

    /// <summary>Starts the act once its delay has run out (at the timer service's next tick for no delay).</summary>
    public void BeginPlay()
    {
        // Scheduling on the act's handle replaces a start that is still pending.
        m_timer ??= new TimerHandle();
        Runtime.Timers.Reschedule(m_timer, m_delayTime, () => Play());
    }

    public void SetFinishCallBack(OnFinishCallBack? callBack) => m_finishCallBack = callBack;

    public void SetDely(float delyTime) => m_delayTime = Math.Max(0f, delyTime);

    /// <summary>Starts now.</summary>
    public virtual void Play()
    {
        m_finish = false;
        m_release = false;
    }

    /// <summary>Stops without finishing: a pending start is cancelled (the handle stays for later starts).</summary>
    public virtual void Stop()
    {
        if (m_timer is { IsPending: true }) m_timer.Cancel();
    }

    /// <summary>Ends and reports, once per start.</summary>
    public virtual void Finish()
    {
        if (m_finish) return;
        m_finish = true;
        m_finishCallBack?.Invoke(this);
    }

    /// <summary>Drops the callback and the handle (cancelling a pending start) and resets the delay; once.</summary>
    public virtual void Release()
    {
        if (m_release) return;
        m_release = true;
        m_finishCallBack = null;
        m_timer?.Cancel();
        m_timer = null;
        m_delayTime = 0f;
    }
}

/// <summary>A group of acts; children can only be added or removed while the group is not playing.</summary>
public class ActList : Act
{
    protected readonly List<Act> m_childAct = [];
    protected bool m_playing;

    public IReadOnlyList<Act> Children => m_childAct;

    public bool IsPlaying => m_playing;

    public void AddChildAct(Act? act)
    {
        if (act is null) { Log.Error("行为节点为空"); return; }
        if (m_playing) { Log.Error("行为正在播放中，不能新增子节点"); return; }
        if (m_childAct.Contains(act)) return;
        act.SetFinishCallBack(OnChildActFinishCallBack);
        m_childAct.Add(act);
        Log.Info("新增行为节点");
    }

    public void AddChildAct(List<Act>? acts)
    {
        if (acts is null) { Log.Error("行为节点列表为空"); return; }
        if (m_playing) { Log.Error("行为正在播放中，不能新增子节点列表"); return; }
        foreach (var a in acts) AddChildAct(a);
    }

    public void RemoveChildAct(Act? act)
    {
        if (act is null) { Log.Error("要移除的子节点为null"); return; }
        if (m_playing) { Log.Error("行为正在播放，不能移除子节点"); return; }
        m_childAct.Remove(act);
    }

    public void RemoveChildAct(List<Act>? acts)
    {
        if (acts is null) { Log.Error("行为节点列表为空"); return; }
        if (m_playing) { Log.Error("行为正在播放中，不能移除子节点列表"); return; }
        foreach (var a in acts) m_childAct.Remove(a);
    }

    public virtual void OnChildActFinishCallBack(Act act) { }
}

/// <summary>Runs its children side by side and reports when the last of them has reported.</summary>
public class ActParallel : ActList
{
    protected readonly List<Act> m_finishChildAct = [];

    public override void Play()
    {
        if (m_playing) { Log.Error("行为正在播放中"); return; }
        base.Play();
        // A new run counts its children afresh.
        m_finishChildAct.Clear();
        m_playing = true;
        if (m_childAct.Count == 0)
        {
            Log.Error("该行为没有子行为节点");
            Finish();
            return;
        }
        foreach (var child in m_childAct.ToArray()) child.BeginPlay();
    }

    public override void OnChildActFinishCallBack(Act act)
    {
        if (act is null || m_finishChildAct.Contains(act)) return;
        m_finishChildAct.Add(act);
        if (m_finishChildAct.Count >= m_childAct.Count) Finish();
    }

    public override void Finish()
    {
        base.Finish();
        m_playing = false;
    }

    public override void Stop()
    {
        base.Stop();
        foreach (var child in m_childAct.ToArray())
        {
            if (m_finishChildAct.Contains(child)) continue;
            child.Stop();
            m_finishChildAct.Add(child);
        }
        m_playing = false;
    }

    public override void Release()
    {
        base.Release();
        foreach (var child in m_childAct.ToArray()) child.Release();
        m_childAct.Clear();
        m_finishChildAct.Clear();
        m_playing = false;
    }
}

/// <summary>Runs its children one after another: each starts when the previous one reports.</summary>
public class ActSerial : ActList
{
    protected int m_curIndex;

    public override void Play()
    {
        if (m_playing) return;
        base.Play();
        m_playing = true;
        m_curIndex = 0;
        PlayNextAct();
    }

    private void PlayNextAct()
    {
        if (m_curIndex < m_childAct.Count) m_childAct[m_curIndex].BeginPlay();
        if (m_curIndex >= m_childAct.Count) Finish();
    }

    public override void OnChildActFinishCallBack(Act act)
    {
        m_curIndex++;
        PlayNextAct();
    }

    public override void Finish()
    {
        base.Finish();
        m_playing = false;
    }

    public override void Stop()
    {
        base.Stop();
        for (int i = Math.Max(0, m_curIndex); i < m_childAct.Count; i++) m_childAct[i].Stop();
        m_playing = false;
        m_curIndex = m_childAct.Count;
    }

    public override void Release()
    {
        base.Release();
        m_playing = false;
        foreach (var child in m_childAct.ToArray()) child.Release();
        m_childAct.Clear();
    }
}

/// <summary>
/// A leaf act that animates one UI element with a tween; it reports when the tween finishes. Every start
/// attaches a fresh tween to the element; the act keeps the newest.
/// </summary>
public abstract class UIAct(RectTransform rect, float duration) : Act
{
    protected EaseType easeType = EaseType.none;
    protected LoopStyle loopStyle = LoopStyle.Once;
    protected RectTransform? m_rect = rect;
    protected float m_duration = duration;
    protected Tweener? m_tween;

    public void SetEaseType(EaseType type) => easeType = type;

    public void SetLoopStyle(LoopStyle style) => loopStyle = style;

    /// <summary>Adds this kind's tween to the element with its from and to values.</summary>
    protected abstract Tweener Attach(GameObject element);

    public override void Play()
    {
        base.Play();
        if (!m_rect.Alive()) return;
        var tween = Attach(m_rect.GameObject);
        tween.EaseType = easeType;
        tween.Style = loopStyle;
        tween.Duration = m_duration;
        tween.OnFinished.Clear();
        tween.OnFinished.Add(Finish);
        m_tween = tween;
        tween.PlayForward();
    }

    public override void Stop()
    {
        if (m_tween.Alive()) m_tween.Enabled = false;
        base.Stop();
    }

    public override void Release()
    {
        base.Release();
        if (m_tween.Alive()) EngineObject.Destroy(m_tween);
        m_tween = null;
        m_rect = null;
    }
}

/// <summary>Tints an element from a start to an end colour.</summary>
public class UIActColor(RectTransform rect, Color start, Color end, float duration) : UIAct(rect, duration)
{
    protected Color m_start = start, m_end = end;

    protected TweenColor? m_tweenColor => m_tween as TweenColor;

    protected override Tweener Attach(GameObject element)
    {
        var t = element.AddComponent<TweenColor>();
        t.From = m_start;
        t.To = m_end;
        return t;
    }
}

/// <summary>Moves an element from a start to an end local position.</summary>
public class UIActPosition(RectTransform rect, Vector3 start, Vector3 end, float duration) : UIAct(rect, duration)
{
    protected Vector3 m_start = start, m_end = end;

    protected TweenPosition? m_tweenPosition => m_tween as TweenPosition;

    protected override Tweener Attach(GameObject element)
    {
        var t = element.AddComponent<TweenPosition>();
        t.From = m_start;
        t.To = m_end;
        return t;
    }
}

/// <summary>Scales an element uniformly from a start to an end scale.</summary>
public class UIActScale(RectTransform rect, float start, float end, float duration) : UIAct(rect, duration)
{
    protected float m_start = start, m_end = end;

    protected TweenScale? m_tweenScale => m_tween as TweenScale;

    protected override Tweener Attach(GameObject element)
    {
        var t = element.AddComponent<TweenScale>();
        t.From = new Vector3(m_start);
        t.To = new Vector3(m_end);
        return t;
    }
}
