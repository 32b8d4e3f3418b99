/*
 * Holds one screen as JSON text, a tree of named objects with their components and field values,
 * for tests to load. References between objects are paths of names starting below the root, so
 * renaming or moving an object means changing the paths that lead to it.
 */
namespace Realm.Engine.Tests.UI;

/// <summary>
/// A small screen as a template: a canvas scaled to the 1280x720 reference (matching the height), a background
/// image, a Chinese title with a coloured word, a slider at half and a button with a label.
/// </summary>
public static class ScreenTemplate
{
    /// <summary>
    /// Fill has no width as written, since both its x anchors and its size delta are 0; the slider
    /// that refers to it has to supply one. Background and Label are no raycast targets, so a
    /// pointer over the label can reach the button's own image. Title, Progress and Repair give no
    /// anchors or pivot and rely on the defaults of RectTransform. The indentation of the closing
    /// quotes is stripped from each line, so no line may be indented less than that.
    /// </summary>
    public const string Json = """
    {
      "name": "UpdateScreen",
      "components": [
        {"type": "RectTransform"},
        {"type": "Canvas", "fields": {"sortingOrder": 1}},
        {"type": "CanvasScaler", "fields": {"referenceResolution": [1280, 720], "matchWidthOrHeight": 1}}
      ],
      "children": [
        {"name": "Background", "components": [
          {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
          {"type": "Image", "fields": {"color": [0.1, 0.1, 0.3, 1], "raycastTarget": false}}
        ]},
        {"name": "Title", "components": [
          {"type": "RectTransform", "fields": {"anchoredPosition": [0, 200], "sizeDelta": [800, 80]}},
          {"type": "Text", "fields": {"text": "正在<color=#ff2020>检查</color>版本", "fontSize": 48, "alignment": "MiddleCenter", "color": [1, 1, 1, 1]}}
        ]},
        {"name": "Progress", "components": [
          {"type": "RectTransform", "fields": {"anchoredPosition": [0, 0], "sizeDelta": [600, 30]}},
          {"type": "Image", "fields": {"color": [0.3, 0.3, 0.3, 1]}},
          {"type": "Slider", "fields": {"fillRect": {"ref": "Progress/Fill Area/Fill"}, "minValue": 0, "maxValue": 1, "value": 0.5}}
        ], "children": [
          {"name": "Fill Area", "components": [
            {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}}
          ], "children": [
            {"name": "Fill", "components": [
              {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [0, 1], "sizeDelta": [0, 0]}},
              {"type": "Image", "fields": {"color": [0.1, 0.9, 0.2, 1]}}
            ]}
          ]}
        ]},
        {"name": "Repair", "components": [
          {"type": "RectTransform", "fields": {"anchoredPosition": [0, -150], "sizeDelta": [240, 70]}},
          {"type": "Image", "fields": {"color": [0.9, 0.6, 0.1, 1]}},
          {"type": "Button", "fields": {"targetGraphic": {"ref": "Repair"}}}
        ], "children": [
          {"name": "Label", "components": [
            {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
            {"type": "Text", "fields": {"text": "修复", "fontSize": 32, "alignment": "MiddleCenter", "color": [0, 0, 0, 1], "raycastTarget": false}}
          ]}
        ]}
      ]
    }
    """;

}
