using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Cloud.Support;

/// <summary>
/// A message bubble on the chat screen: support's replies on the left in the accent colour, the user's own on the
/// right. <see cref="LayOut"/> stacks a panel's shown bubbles from the top as a conversation reads, the oldest
/// (the last child) at the top and the newest (the first) at the bottom, each as high as its wrapped text, and makes
/// the panel as tall as the stack so that a scroll view can move through it.
/// </summary>
public sealed class ChatMessageRow : MonoBehaviour
{
    public const float BubbleWidth = 560;
    public const float Padding = 12;
    public const float Gap = 8;

    public Image? bubble;
    public Text? label;

    public void Place(enumChatMessageType side)
    {
        var rect = GetComponent<RectTransform>()!;
        var left = side == enumChatMessageType.MessageLeft;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(left ? 0 : 1, 1);
        if (bubble != null) bubble.color = left ? Theme.AccentSoft : Theme.SurfaceRaised;
    }

    public static void LayOut(RectTransform? panel)
    {
        if (panel == null) return;
        float top = 0;
        for (var i = panel.childCount - 1; i >= 0; i--)
        {
            var child = panel.GetChild(i);
            if (!child.gameObject.activeSelf || child.GetComponent<ChatMessageRow>() is not { } row) continue;
            var height = Mathf.Max(44, (row.label?.preferredHeight ?? 24) + 2 * Padding);
            var rect = child.GetComponent<RectTransform>()!;
            rect.sizeDelta = new Vector2(BubbleWidth, height);
            rect.anchoredPosition = new Vector2(0, -top);
            top += height + Gap;
        }
        panel.sizeDelta = new Vector2(panel.sizeDelta.x, Mathf.Max(0, top - Gap));
    }
}
