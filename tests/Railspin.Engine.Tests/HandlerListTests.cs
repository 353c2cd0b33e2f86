/*
 * Checks the order, removal and counting rules of HandlerList by joining small delegates that
 * write to a list when raised. Each test compares that list with the expected calls, so a skipped,
 * repeated or misplaced handler shows up.
 */
namespace Railspin.Engine.Tests;

public class HandlerListTests
{
    [Fact]
    public void Handlers_run_in_joining_order_and_leaving_takes_the_latest_equal_one()
    {
        var calls = new List<string>();
        var list = new HandlerList<Action>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        list.Add(a);
        list.Add(b);
        list.Add(a);
        // Drops the second "a", leaving a, b; dropping the first would leave b, a. The next two
        // removals, a null and a delegate that never joined, must change nothing.
        list.Remove(a);
        list.Remove(null);
        list.Remove(() => calls.Add("never joined"));
        list.Raise(h => h());
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Many_joining_and_leaving_keep_the_rest_in_order()
    {
        var calls = new List<int>();
        var list = new HandlerList<Action>();
        var handlers = Enumerable.Range(0, 1000).Select(i => (Action)(() => calls.Add(i))).ToArray();
        foreach (Action h in handlers)
        {
            list.Add(h);
        }

        // Leave from the front, as a board's pieces do when it unloads: the list compacts on the way.
        for (int i = 0; i < 1000; i += 3)
        {
            // Takes out 0, 3, ... 999, which is 334 handlers, so 666 stay; handler 0 then rejoins
            // at the end and makes 667.
            list.Remove(handlers[i]);
        }

        list.Add(handlers[0]);
        list.Raise(h => h());
        Assert.Equal(Enumerable.Range(0, 1000).Where(i => i % 3 != 0).Append(0), calls);
        Assert.Equal(667, list.Count);
    }

    [Fact]
    public void A_handler_that_leaves_while_raised_is_not_called_after()
    {
        var calls = new List<string>();
        var list = new HandlerList<Action>();
        // Declared before the first lambda so that it can capture the variable; its value is read
        // only when the handler runs.
        Action? second = null;
        Action first = () =>
        {
            calls.Add("first");
            list.Remove(second);
        };
        second = () => calls.Add("second");
        list.Add(first);
        list.Add(second);
        for (int i = 0; i < 40; i++)
        {
            list.Add(() => calls.Add("more"));
        }

        list.Raise(h => h());
        Assert.Equal(new[] { "first" }.Concat(Enumerable.Repeat("more", 40)), calls);
    }
}
