/*
 * Pins down the bookkeeping of ViewStack: an ordered list of shown view ids, which may hold an id
 * more than once, beside a group of hidden ids. Each test builds its own stack, so the tests share
 * no state and may run in any order. Push, Hide, MarkHidden and Forget change where an id stands,
 * and the queries and snapshots read the outcome back.
 */
using Game.Interface;

namespace Game.Tests.Interface;

/// <summary>Where loaded views stand: on the stack of shown views, oldest first, or among the hidden ones.</summary>
public sealed class ViewStackTests
{
    [Fact]
    public void A_view_pushed_while_others_cover_it_stands_twice_and_a_hide_takes_the_lowest_occurrence()
    {
        var stack = new ViewStack();
        stack.Push(6001);
        stack.Push(7001);
        stack.Push(6001);
        Assert.Equal([6001, 7001, 6001], stack.Ids);
        Assert.True(stack.IsTop(6001));
        Assert.False(stack.IsTop(7001));

        // Hide takes one occurrence, the lowest: [6001, 7001, 6001] becomes [7001, 6001]. The id
        // is then hidden and on top at once, so being hidden does not rule out being shown.
        Assert.True(stack.Hide(6001));
        Assert.Equal([7001, 6001], stack.Ids);
        Assert.True(stack.IsHidden(6001));
        Assert.True(stack.IsTop(6001));
    }

    [Fact]
    public void Hiding_a_view_not_on_the_stack_answers_false_and_does_not_count_it_hidden()
    {
        var stack = new ViewStack();
        stack.Push(7001);
        Assert.False(stack.Hide(6001));
        Assert.False(stack.IsHidden(6001));
        Assert.Equal([7001], stack.Ids);
    }

    [Fact]
    public void A_hidden_view_pushed_again_is_no_longer_hidden_and_a_forgotten_one_is_not_loaded()
    {
        var stack = new ViewStack();
        stack.MarkHidden(6001);
        Assert.True(stack.IsLoaded(6001));
        Assert.False(stack.IsTop(6001));
        stack.Push(6001);
        Assert.False(stack.IsHidden(6001));
        Assert.True(stack.IsLoaded(6001));

        // Hiding moves the id from the stack to the hidden ones, so Forget has to clear it there
        // before IsLoaded turns false.
        stack.Hide(6001);
        stack.Forget(6001);
        Assert.False(stack.IsLoaded(6001));
        Assert.Equal(0, stack.Count);
        Assert.False(stack.IsTop(6001));
    }

    [Fact]
    public void A_snapshot_is_a_copy_that_walks_on_while_the_stack_changes()
    {
        var stack = new ViewStack();
        stack.Push(5001);
        stack.Push(6001);
        stack.Push(7001);
        var seen = new List<int>();
        foreach (var id in stack.Snapshot())
        {
            seen.Add(id);
            // This changes the stack inside the loop. Walking the live list would break the
            // enumeration; the copy lets all three ids be seen.
            stack.Hide(id);
        }
        Assert.Equal([5001, 6001, 7001], seen);
        Assert.Equal(0, stack.Count);
        // Sorted before the comparison, so the order of the hidden ids is left open.
        Assert.Equal([5001, 6001, 7001], stack.HiddenSnapshot().Order());
    }

    /// <summary>
    /// An empty stack answers 0. With 6001, 4001, 8001, 5001 pushed and both 4001 and 5001 being
    /// windows, 4001 wins although 5001 is on top.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], 0)]
    // No window on the stack: the top answers.
    [InlineData(new[] { 6001, 7001 }, new int[0], 7001)]
    // The lowest window answers, however high the views above it.
    [InlineData(new[] { 6001, 4001, 8001, 5001 }, new[] { 4001, 5001 }, 4001)]
    [InlineData(new[] { 4001 }, new[] { 4001 }, 4001)]
    public void The_active_window_is_the_lowest_window_else_the_top(int[] pushed, int[] windows, int expected)
    {
        var stack = new ViewStack();
        foreach (var id in pushed)
        {
            stack.Push(id);
        }
        Assert.Equal(expected, stack.ActiveWindow(windows.Contains));
    }

    [Fact]
    public void Clearing_the_shown_views_keeps_the_hidden_ones_and_a_full_clear_forgets_both()
    {
        var stack = new ViewStack();
        stack.Push(6001);
        stack.MarkHidden(7001);
        stack.ClearShown();
        Assert.Equal(0, stack.Count);
        Assert.True(stack.IsHidden(7001));
        stack.Push(6001);
        stack.Clear();
        Assert.Equal(0, stack.Count);
        Assert.False(stack.IsLoaded(7001));
    }
}
