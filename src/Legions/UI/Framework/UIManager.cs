using System.Numerics;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Services.Promo;

namespace Legions.UI.Framework;

/// <summary>
/// The panel manager on the root UI canvas: loads pop-up panels by name from "UI/Panel/", keeps one of
/// each, and puts them on the root canvas; sets the canvas's reference resolution by screen orientation.
/// </summary>
public partial class UIManager : Singleton<UIManager>
{
    public const string PANEL_PATH = "UI/Panel/";
    public const string ICON_PATH = "UI/Art/ICON/";
    public const string ROOT_CANVAS_NAME = "UIRootCanvas";

    /// <summary>Sorting order of a root canvas this manager makes itself: over scene canvases, under the platform and loading overlays.</summary>
    public const int MADE_ROOT_SORTING_ORDER = 20;

    public CanvasScaler? canvasScaler;
    public Canvas? rootCanvas;
    public readonly Dictionary<string, BasePanelUI> panelDic = new(StringComparer.Ordinal);

    private bool? portrait;

    protected override void Start() => SetReferenceResolution();

    // The desktop window can turn from landscape to portrait; follow it like a phone would.
    protected override void LateUpdate()
    {
        if (portrait != Screen.Width < Screen.Height) SetReferenceResolution();
    }

    private void SetReferenceResolution()
    {
        portrait = Screen.Width < Screen.Height;
        var scaler = canvasScaler ?? RootCanvas.GetComponent<CanvasScaler>();
        if (scaler is null) return;
        scaler.ReferenceResolution = portrait.Value ? new Vector2(750, 1334) : new Vector2(1334, 750);
    }

    /// <summary>The root canvas: the wired one, the one on this object, the scene's "UIRootCanvas", or a new one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            if (rootCanvas.Alive()) return rootCanvas;
            rootCanvas = GetComponent<Canvas>() ?? GameObject.FindIncludingInactive(ROOT_CANVAS_NAME)?.GetComponent<Canvas>();
            if (rootCanvas is null)
            {
                var go = new GameObject(ROOT_CANVAS_NAME, rect: true);
                rootCanvas = go.AddComponent<Canvas>();
                // Over the scene's own canvas (a battle's is at 10), so a message box is never under the screen it speaks to.
                rootCanvas.SortingOrder = MADE_ROOT_SORTING_ORDER;
                canvasScaler = go.AddComponent<CanvasScaler>();
                Log.Info("UIManager made its own root canvas");
            }
            return rootCanvas;
        }
    }

    /// <summary>The cached panel of that name, or a newly loaded one, placed on the root canvas; none if it is not a T.</summary>
    public T? GetPanel<T>(string panelName) where T : BasePanelUI
    {
        BasePanelUI? panel = null;
        if (panelDic.TryGetValue(panelName, out var cached) && cached.Alive()) panel = cached;
        if (panel is null)
        {
            var go = Load(panelName);
            if (go is null) return null;
            panel = go.GetComponent<BasePanelUI>();
            if (panel is null)
            {
                Log.Error($"面板 {panelName} 没有 BasePanelUI 组件");
                Destroy(go);
                return null;
            }
            go.SetActive(true);
            AddPanel(panelName, panel);
        }
        Place(panel.CurRect);
        return panel as T;
    }

    private static GameObject? Load(string panelName)
    {
        var template = Resources.LoadTemplate(PANEL_PATH + panelName);
        if (template is null)
        {
            Log.Error($"面板资源不存在: {PANEL_PATH + panelName}");
            return null;
        }
        return template.Instantiate();
    }

    private void Place(RectTransform rect)
    {
        rect.SetParent(RootCanvas.Transform, false);
        rect.LocalPosition = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        rect.SizeDelta = Vector2.Zero;
    }

    public void AddPanel(string panelName, BasePanelUI panel)
    {
        while (panelDic.ContainsKey(panelName)) RemovePanel(panelName);
        panelDic.Add(panelName, panel);
    }

    public void RemovePanel(string panelName)
    {
        if (!panelDic.Remove(panelName, out var panel)) return;
        if (panel.Alive()) Destroy(panel.GameObject);
    }

    public void HideAllPanelWithout(string withoutPanelName = "")
    {
        foreach (var (name, panel) in panelDic.ToArray())
            if (name != withoutPanelName && panel.Alive() && panel.IsShow()) panel.Hide();
    }

    /// <summary>A new message box on the root canvas; it is not cached (each box is used once).</summary>
    public MessageBoxUI? GetMessageBoxUI()
    {
        var go = Load("MessageBoxUI");
        var box = go?.GetComponent<MessageBoxUI>();
        if (go is null || box is null)
        {
            if (go is not null) Destroy(go);
            return null;
        }
        go.SetActive(true);
        Place(box.CurRect);
        return box;
    }

    /// <summary>A new cross-promotion item under <paramref name="parent"/>, at scale 1 and local position 0.</summary>
    public OrvelGameItem? GetGameItem(Transform parent)
    {
        var template = Resources.LoadTemplate(OrvelGameItem.PATH);
        if (template is null)
        {
            Log.Error($"资源不存在: {OrvelGameItem.PATH}");
            return null;
        }
        var go = template.Instantiate();
        var item = go.GetComponent<OrvelGameItem>();
        if (item is null)
        {
            Log.Error($"{OrvelGameItem.PATH} 没有 OrvelGameItem 组件");
            Destroy(go);
            return null;
        }
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        return item;
    }

    /// <summary>A game icon from "UI/Art/ICON/"; none (and a logged error) when there is none.</summary>
    public Sprite? GetGameIcon(string iconName)
    {
        var sprite = Resources.Load<Sprite>(ICON_PATH + iconName);
        if (sprite is null) Log.Error("获取ICON 失败，icon名字 ： " + iconName);
        return sprite;
    }

    /// <summary>The manager's own rectangle, or none (logged) when it is not on a UI element.</summary>
    public RectTransform? GetRect()
    {
        if (Transform is RectTransform rt) return rt;
        Log.Error("GetManagerRecttransform is null");
        return null;
    }
}
