using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiFixture
{
    /// <summary>A 1334×750 screen with a canvas of the same reference size (one canvas unit = one pixel).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        Screen.Width = 1334;
        Screen.Height = 750;
        var go = new GameObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child element of a fixed size, anchored and pivoted at the parent's centre unless told.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 size, Vector2? position = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, rect: true);
        var rt = go.RectTransform!;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static Image ImageAt(Transform parent, string name, Vector2 size, Vector2? position = null)
    {
        var img = Element(parent, name, size, position).GameObject.AddComponent<Image>();
        return img;
    }

    public static Button ButtonAt(Transform parent, string name, Vector2 size, Vector2? position = null)
    {
        var img = ImageAt(parent, name, size, position);
        return img.GameObject.AddComponent<Button>();
    }
}

/// <summary>Base of tests that drive a canvas with scripted input.</summary>
public abstract class ScriptedUiTest : IDisposable
{
    protected readonly ScriptedInput script = new();
    protected readonly Canvas canvas;

    protected ScriptedUiTest()
    {
        Runtime.Reset();
        InputSystem.Install(script);
        canvas = UiFixture.Canvas();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>Plays the queued script to its end, then <paramref name="extra"/> more frames.</summary>
    protected void Play(int extra = 1)
    {
        int guard = 0;
        while (!script.Idle && guard++ < 1000) Runtime.Step(1f / 30f);
        Runtime.StepFrames(extra);
    }
}
