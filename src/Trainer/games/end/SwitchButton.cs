/*
 * Toggle flips the state at once and raises the matching event after a delay, while Update slides
 * the dot and derives the border's grey from its height. SetActive changes the state without
 * raising an event.
 */
using Engine;
using Engine.Events;
using Engine.UI;

namespace Trainer.Games.End;

/// <summary>An on/off switch whose dot slides up (on) or down (off) and whose border brightens with it.</summary>
public sealed class SwitchButton : MonoBehaviour
{
    public const float DotTravel = 5f;
    public const float DotSpeedPerSecond = 50f;
    /// <summary>
    /// Matches the dot's full slide: 10 units at 50 per second take 0.2 s.
    /// </summary>
    public const float EventDelaySeconds = 0.2f;

    public Image? border;
    public RectTransform? dot;
    public UnityEvent switchOnEvent = new();
    public UnityEvent switchOffEvent = new();
    public bool isActive;

    void Start()
    {
        if (dot != null) dot.anchoredPosition = new Vector2(dot.anchoredPosition.x, -DotTravel);
        if (border != null) border.color = new Color(0.5f, 0.5f, 0.5f, 1);
    }

    public void Toggle()
    {
        isActive = !isActive;
        Invoke(nameof(FireEvent), EventDelaySeconds);
    }

    public void SetActive(bool b) => isActive = b;

    public void FireEvent()
    {
        // Reads the state when the delay ends, not when Toggle was called.
        if (isActive) switchOnEvent.Invoke();
        else switchOffEvent.Invoke();
    }

    void Update()
    {
        if (dot == null) return;
        var p = dot.anchoredPosition;
        float y = Mathf.MoveTowards(p.y, isActive ? DotTravel : -DotTravel, DotSpeedPerSecond * Time.deltaTime);
        dot.anchoredPosition = new Vector2(p.x, y);
        // Maps y from -5, 0 and 5 to 0, 0.5 and 1, giving greys of 0.5, 0.75 and 1.
        float h = Mathf.Clamp01((y + DotTravel) / (2 * DotTravel));
        float grey = 0.5f + 0.5f * h;
        if (border != null) border.color = new Color(grey, grey, grey, 1);
    }
}
