/*
 * Checks ListHistory by building 30 random versions of a list, pushing the change from each to the
 * next, and then popping back through them. Pop rewrites the caller's list in place, so that list
 * must hold the version just after the one being restored.
 */
using Torvik.Platform;

namespace Torvik.Platform.Tests;

public class ListHistoryTests
{
    private struct Rec
    {
        public object? who;
        public float value;
        public int n;
    }

    /// <summary>Versions of random lengths and contents, some dropped from the old end, come back newest first exactly.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 10)]
    public void Versions_come_back_newest_first_bit_for_bit(int seed, int dropped)
    {
        // Fixed seeds make a failing case repeat exactly.
        var rng = new Random(seed);
        var owners = Enumerable.Range(0, 4).Select(_ => new object()).ToArray();
        var versions = new List<List<Rec>>();
        var current = new List<Rec>();
        for (int v = 0; v < 30; v++)
        {
            // A copy, so the versions already stored stay as they were and can serve as the
            // expected results.
            var next = new List<Rec>(current);
            // Mostly a few changes; now and then a different length.
            if (rng.Next(5) == 0) next.RemoveRange(0, Math.Min(next.Count, rng.Next(3)));
            while (next.Count < 3 || rng.Next(6) == 0) next.Add(new Rec { who = owners[rng.Next(4)], value = rng.NextSingle(), n = rng.Next() });
            // Changes up to two records. The filling above leaves at least three, so the index is
            // always in range.
            for (int k = rng.Next(3); k > 0; k--)
            {
                int i = rng.Next(next.Count);
                var r = next[i];
                // Negative zero equals zero by value but not by bits, so a history that compared
                // floats with == could lose the change.
                r.value = rng.Next(4) == 0 ? -0f : rng.NextSingle();
                r.who = owners[rng.Next(4)];
                next[i] = r;
            }
            versions.Add(next);
            current = next;
        }

        var history = new ListHistory<Rec>();
        var newest = new List<Rec>(versions[0]);
        for (int v = 1; v < versions.Count; v++)
        {
            history.Push(versions[v - 1].ToArray(), versions[v].ToArray());
            newest = new List<Rec>(versions[v]);
        }
        for (int d = 0; d < dropped; d++) history.DropOldest();
        // 30 versions make 29 pushes. With 10 dropped, 19 remain, and the loop below pops exactly
        // those, versions 28 down to 10.
        Assert.Equal(versions.Count - 1 - dropped, history.Count);

        for (int v = versions.Count - 2; v >= dropped; v--)
        {
            history.Pop(newest);
            var want = versions[v];
            Assert.Equal(want.Count, newest.Count);
            for (int i = 0; i < want.Count; i++)
            {
                Assert.Same(want[i].who, newest[i].who);
                Assert.Equal(BitConverter.SingleToInt32Bits(want[i].value), BitConverter.SingleToInt32Bits(newest[i].value));
                Assert.Equal(want[i].n, newest[i].n);
            }
        }
        Assert.Equal(0, history.Count);
        // Once the last version is popped no stored items may remain, from popped or dropped
        // versions.
        Assert.Equal(0, history.Items);
    }
}
