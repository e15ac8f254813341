/*
 * Checks the listener list of ClickEvent: order, duplicates, removal, and changes made while it is
 * being invoked. Listeners write their names to a shared list, which is cleared between
 * invocations so that each assertion sees one run only.
 */
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class ClickEventTests
{
    private readonly List<string> _calls = [];
    private readonly ClickEvent _event = new();

    [Fact]
    public void Listeners_run_in_order_of_addition_and_can_be_removed_one_copy_at_a_time_or_all_at_once()
    {
        Action a = () => _calls.Add("a");
        Action b = () => _calls.Add("b");
        _event.AddListener(a);
        _event.AddListener(b);
        _event.AddListener(a);

        _event.Invoke();
        Assert.Equal(["a", "b", "a"], _calls.ToArray());

        _calls.Clear();
        // One copy goes, and it is the last: a, b, a becomes a, b. Removing a delegate that was
        // never added does nothing.
        _event.RemoveListener(a);
        _event.RemoveListener(() => _calls.Add("never added"));
        _event.Invoke();
        Assert.Equal(["a", "b"], _calls.ToArray());

        _calls.Clear();
        _event.RemoveAllListeners();
        _event.Invoke();
        Assert.Empty(_calls);
        Assert.Equal(0, _event.ListenerCount);
    }

    [Fact]
    public void A_listener_that_adds_or_removes_listeners_changes_the_next_invocation_not_the_running_one()
    {
        Action late = () => _calls.Add("late");
        Action doomed = () => _calls.Add("doomed");
        // Changes the list from inside the run: "doomed" still gets its call this time, and "late"
        // waits for the next one.
        _event.AddListener(() =>
        {
            _calls.Add("first");
            _event.AddListener(late);
            _event.RemoveListener(doomed);
        });
        _event.AddListener(doomed);

        _event.Invoke();
        Assert.Equal(["first", "doomed"], _calls.ToArray());

        _calls.Clear();
        _event.Invoke();
        Assert.Equal(["first", "late"], _calls.ToArray());
    }
}
