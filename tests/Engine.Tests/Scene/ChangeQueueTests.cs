/*
 * Checks that ChangeQueue lists an added item once, in the order of first adding, until Clear.
 * Past its capacity the queue drops the list and reports Overflowed instead, and Clear ends that
 * state too.
 */
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public sealed class ChangeQueueTests
{
    [Fact]
    public void EachItemIsListedOnceUntilClearedAndAgainAfter()
    {
        var queue = new ChangeQueue<Item>(capacity: 4);
        Item first = new(), second = new();

        queue.Add(first);
        queue.Add(second);
        queue.Add(first);
        Assert.Equal([first, second], queue.Pending.ToArray());

        queue.Clear();
        Assert.True(queue.IsEmpty);
        // This item was listed before the clear, so the queue must not take it for a repeat.
        queue.Add(second);
        Assert.Equal([second], queue.Pending.ToArray());
    }

    [Fact]
    public void PastItsCapacityItListsNothingAndSaysSoUntilCleared()
    {
        var queue = new ChangeQueue<Item>(capacity: 2);
        Item[] items = [new(), new(), new()];

        foreach (Item item in items)
        {
            queue.Add(item);
        }
        Assert.True(queue.Overflowed);
        // A reader has to look at Overflowed as well: Pending is empty here although changes were
        // made.
        Assert.False(queue.IsEmpty);
        Assert.True(queue.Pending.IsEmpty);

        queue.Clear();
        Assert.False(queue.Overflowed);
        queue.Add(items[0]);
        Assert.Equal([items[0]], queue.Pending.ToArray());
    }

    private sealed class Item : IChangeQueued
    {
        public long QueueMark { get; set; } = -1;
    }
}
