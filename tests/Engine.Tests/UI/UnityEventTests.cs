/*
 * Pins down listener order, removal and adding during a call by letting listeners record
 * themselves in a list.
 */
using Engine.Events;

namespace Engine.Tests.UI;

public class UnityEventTests
{
    [Fact]
    public void Invoke_CallsListenersInOrder_RemovalsTakeEffect()
    {
        var calls = new List<string>();
        var onClick = new UnityEvent();
        Action first = () => calls.Add("first");
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        onClick.AddListener(first);
        onClick.AddListener(() => calls.Add("second"));

        onClick.Invoke();
        onClick.RemoveListener(first);
        onClick.Invoke();
        onClick.RemoveAllListeners();
        onClick.Invoke();

        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void Invoke_ListenerAddedDuringInvoke_RunsFromTheNextInvoke()
    {
        var values = new List<int>();
        var changed = new UnityEvent<int>();
        changed.AddListener(v =>
        {
            values.Add(v);
            // The count check adds the negating listener once: Invoke(1) records 1, Invoke(2)
            // records 2 and then -2.
            if (changed.GetListenerCount() == 1)
                changed.AddListener(w => values.Add(-w));
        });

        changed.Invoke(1);
        changed.Invoke(2);

        Assert.Equal([1, 2, -2], values);
    }
}
