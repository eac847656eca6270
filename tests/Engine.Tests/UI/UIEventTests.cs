/*
 * Checks that a UIEvent runs the listeners it held when Invoke began, so changes a listener makes
 * wait for the next call.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class UIEventTests
{
    [Fact]
    public void ListenersChangedDuringAnInvokeTakeEffectFromTheNextOne()
    {
        var uiEvent = new UIEvent();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        // Assigned null first because the lambda below must name its own variable to unsubscribe
        // itself.
        Action once = null!;
        once = () =>
        {
            calls.Add("once");
            uiEvent.RemoveListener(once);
            uiEvent.AddListener(late);
        };
        uiEvent.AddListener(once);
        uiEvent.AddListener(() => calls.Add("steady"));

        uiEvent.Invoke();
        uiEvent.Invoke();
        uiEvent.RemoveAllListeners();
        uiEvent.Invoke();

        Assert.Equal(["once", "steady", "steady", "late"], calls);
    }
}
