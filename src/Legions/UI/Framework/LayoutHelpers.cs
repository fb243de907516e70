using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.UI.Framework;

/// <summary>An event without arguments whose listeners the layout wires.</summary>
public sealed class VoidEvent : UiEvent;

/// <summary>
/// Chooses whether the canvas scales with the screen's width or height: near 16:9 and below the longer
/// side is matched, on longer screens the shorter side, so layouts neither overflow nor shrink too much.
/// </summary>
public class UICanvasScaler : Component
{
    public CanvasScaler? canvasScaler;
    public RectTransform? canvasRect;
    public float ScreenMiddleRate = 1.778f;

    private (int W, int H) seen;

    protected override void Start() => SetCanvasScaler();

    // A desktop window may be resized at any time; choose again when it is.
    protected override void LateUpdate()
    {
        if (seen != (Screen.Width, Screen.Height)) SetCanvasScaler();
    }

    public void SetCanvasScaler()
    {
        canvasScaler ??= GetComponent<CanvasScaler>();
        canvasRect ??= Transform as RectTransform;
        seen = (Screen.Width, Screen.Height);
        if (canvasScaler is null) return;
        float w = Screen.Width, h = Screen.Height;
        if (w < h)
        {
            float a = h / w;
            canvasScaler.MatchWidthOrHeight = ScreenMiddleRate > a ? 1f : 0f;
        }
        else if (h < w)
        {
            float a = w / h;
            canvasScaler.MatchWidthOrHeight = ScreenMiddleRate > a ? 0f : 1f;
        }
    }

    public float CanvasWidth() => canvasRect?.SizeDelta.X ?? 0f;

    public float CanvasHeight() => canvasRect?.SizeDelta.Y ?? 0f;
}

/// <summary>Sizes a full-screen picture to the canvas: on wide canvases it covers the height or the width, overhanging evenly.</summary>
public class BackgroundFitter : Component
{
    public RectTransform? m_uiCanvasRect;
    public RectTransform? m_painting;
    public Image? m_image;

    private Vector2 fittedTo;

    protected override void Awake() => m_painting = Transform as RectTransform;

    protected override void Start()
    {
        if (m_painting is null) return;
        var manager = UIManager.Existing ?? GameObject.FindObjectOfType<UIManager>();
        m_uiCanvasRect = manager?.GetRect() ?? GameObject.Find(UIManager.ROOT_CANVAS_NAME)?.RectTransform;
        if (m_uiCanvasRect is null) return;
        m_image = GetComponent<Image>();
        SetImageSize();
    }

    // The canvas changes size with the window; fit again when it does.
    protected override void LateUpdate()
    {
        if (m_uiCanvasRect is not null && m_image is not null && m_uiCanvasRect.Size != fittedTo) SetImageSize();
    }

    public void SetImageSize(Sprite? sprite = null)
    {
        if (m_image is null || m_uiCanvasRect is null || m_painting is null) return;
        if (sprite is not null) m_image.Sprite = sprite;
        m_image.SetNativeSize();
        var img = m_painting.Size;
        var canvas = m_uiCanvasRect.Size;
        fittedTo = canvas;
        float iw = img.X, ih = img.Y, cw = canvas.X, ch = canvas.Y;
        if (iw <= 0 || ih <= 0) return;
        if (cw > ch && iw / ih > cw / ch)
        {
            Place(new Vector2(0.5f, 0.5f));
            m_painting.SetSize(new Vector2(iw * ch / ih, ch));
        }
        else if (cw > ch)
        {
            Place(new Vector2(0.5f, 1f));
            m_painting.AnchoredPosition = Vector2.Zero;
            m_painting.SetSize(new Vector2(cw, ih * cw / iw));
        }
        else
        {
            Place(new Vector2(0.5f, 0.5f));
            m_painting.SetSize(new Vector2(cw, ih * cw / iw));
        }
    }

    private void Place(Vector2 at)
    {
        m_painting!.AnchorMin = m_painting.AnchorMax = m_painting.Pivot = at;
    }
}

/// <summary>A drop shadow behind an image: a copy in the shadow colour, offset, kept in step every frame.</summary>
public class UGuiImageShadow : Component
{
    public Vector3 offset = new(3, 3, 0);
    public Color shadowColor = new(0, 0, 0, 0.3f);
    public Image? curImage;
    public Image? shadowImage;

    protected override void Start()
    {
        curImage = GetComponent<Image>();
        InitShadow();
    }

    public void InitShadow()
    {
        if (curImage is null || Transform is not RectTransform rt) return;
        var go = new GameObject(GameObject.Name + "_shadow", rect: true);
        var srt = go.RectTransform!;
        srt.SetParent(Transform.Parent, false);
        srt.AnchorMin = rt.AnchorMin;
        srt.AnchorMax = rt.AnchorMax;
        srt.Pivot = rt.Pivot;
        srt.SizeDelta = rt.SizeDelta;
        shadowImage = go.AddComponent<Image>();
        shadowImage.Sprite = curImage.Sprite;
        shadowImage.Type = curImage.Type;
        shadowImage.CornerRadius = curImage.CornerRadius;
        shadowImage.RaycastTarget = false;
        shadowImage.Color = shadowColor;
        UpdateShadow();
        srt.SetAsFirstSibling();
    }

    protected override void LateUpdate() => UpdateShadow();

    public void UpdateShadow()
    {
        if (!shadowImage.Alive()) return;
        var t = shadowImage.Transform;
        t.Position = Transform.Position + offset;
        t.Rotation = Transform.Rotation;
        t.LocalScale = Transform.LocalScale;
    }

    protected override void OnDestroy()
    {
        Log.Info("Script was destroyed");
        if (shadowImage.Alive()) Destroy(shadowImage.GameObject);
    }
}

/// <summary>Raises <see cref="onButtonDown"/> on every press and tracks whether the pointer is held.</summary>
public class ButtonDown : Component, IPointerDownHandler, IPointerUpHandler
{
    public VoidEvent onButtonDown = new();
    public bool isButtonDown;
    public bool isButtonUp = true;

    public void OnPointerDown(PointerEventData eventData)
    {
        Log.Info("OnPointerDown");
        if (isButtonUp)
        {
            isButtonDown = true;
            isButtonUp = false;
        }
        onButtonDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isButtonDown = false;
        isButtonUp = true;
    }
}

/// <summary>Press and hold: <see cref="m_voidEvent"/> once per frame while held; <see cref="m_ExitEvent"/> on press and release.</summary>
public class ButtonPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public VoidEvent m_voidEvent = new();
    public VoidEvent m_ExitEvent = new();
    public bool isPress;

    public bool IsPress => isPress;

    public void OnPointerDown(PointerEventData eventData)
    {
        isPress = true;
        m_ExitEvent.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPress = false;
        m_ExitEvent.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData) => isPress = false;

    protected override void LateUpdate()
    {
        if (isPress) m_voidEvent.Invoke();
    }
}
