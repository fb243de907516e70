/*
 * Draws a bar chart by cloning one template object per value into a grid. Start makes 100 values
 * and CreateItems builds their bars; pressing U makes 100 new ones, and UpdateItems resizes the
 * existing bars instead of cloning again. The two paths share itemList, where position k holds the
 * bar for value k, labelled k + 1. The template and the grid must be set before Start, or no bars
 * are made.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;

namespace Legions.App;

/// <summary>A diagnostic bar chart of 100 values in a grid; U redraws it with fresh values.</summary>
public class CuruePanel : Component
{
    public float times = 1f;
    public Color barColor = Color.FromHex("#5fae3e");
    public GridLayoutGroup? grid;
    public GameObject? itemObj;
    public List<float> valueList = [];
    public List<CurueItem> itemList = [];

    protected override void Start()
    {
        valueList = [];
        for (int i = 0; i < 100; i++) valueList.Add(i + GameRandom.Range(1, 10));
        CreateItems(valueList);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.U)) return;
        var list = new List<float>();
        for (int i = 0; i < 100; i++) list.Add(i + GameRandom.Range(0, 2));
        UpdateItems(list);
    }

    public void CreateItems(List<float> list)
    {
        valueList = list;
        for (int i = 0; i < list.Count; i++)
        {
            var item = CreateItem(i + 1, list[i]);
            if (item is not null) itemList.Add(item);
        }
    }

    public void UpdateItems(List<float> list)
    {
        valueList = list;
        // Values pair with bars by position, so a list of another length leaves the bars as they
        // were, though valueList has already been replaced.
        if (itemList.Count != list.Count) return;
        for (int k = 0; k < list.Count; k++) itemList[k].Init(k + 1, list[k] * times, barColor);
    }

    public CurueItem? CreateItem(int index, float value)
    {
        if (itemObj is null || grid is null) return null;
        // Hides the template so that it doesn't show as an extra bar; the clone is switched on
        // once it has its parent and scale.
        if (itemObj.ActiveSelf) itemObj.SetActive(false);
        var go = GameObject.Instantiate(itemObj);
        go.Transform.SetParent(grid.Transform, false);
        go.Transform.LocalScale = Vector3.One;
        go.SetActive(true);
        var item = go.GetComponent<CurueItem>();
        item?.Init(index, times * value, barColor);
        return item;
    }
}

/// <summary>One bar of the chart: its index and a bar whose height is the value.</summary>
public class CurueItem : Component
{
    public Image? barImage;
    public Text? indexText;

    public void Init(int index, float value, Color color)
    {
        if (indexText is not null) indexText.Value = index.ToString();
        if (barImage is null) return;
        var rt = barImage.RectTransform;
        // Only the height follows the value; the width stays. With times at 1, a fifth value of 7
        // gives label 5 and height 7.
        rt.SetSize(new Vector2(rt.Size.X, value));
        barImage.Color = color;
    }
}
