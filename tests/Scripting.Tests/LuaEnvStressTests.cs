/*
 * Runs two threads through one shared Lua state for about two seconds while a third thread forces
 * garbage collections, to show that calls, caught errors and wrapper cleanup can overlap. The
 * cancellation source ends the loops. Workers store their exceptions in a locked list, which is
 * asserted on only after the threads are joined.
 */
using System.Diagnostics;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public class LuaEnvStressTests
{
    private static readonly TimeSpan RunTime = TimeSpan.FromSeconds(2);

    [Fact]
    public void TwoThreadsWithNestedCallsAndCaughtErrorsWhileCollectionsRun()
    {
        using var lua = TestLua.New();
        // work(n) catches one C# and one Lua error, then adds s.Level inside a callback within a
        // callback. The worker expects n + 1, so a new Sample must have Level 1.
        lua.DoString("""
            function work(n)
                local ok, e = pcall(function() clr.Sample.Throw("expected") end)
                assert(not ok and e:find("expected"), e)
                local ok2 = pcall(error, "plain")
                assert(not ok2)
                local s = clr.Sample("n" .. n)
                local r = clr.Sample.CallBack(function(x)
                    return clr.Sample.CallBack(function(y) return y + s.Level end, x)
                end, n)
                return r
            end
            function fails() error("to C#") end
            """);
        var work = lua.Global.Get<LuaFunction>("work")!.Cast<Func<int, int>>();
        var fails = lua.Global.Get<LuaFunction>("fails")!;
        using var stop = new CancellationTokenSource(RunTime);
        var failures = new List<Exception>();
        long calls = 0;

        void Worker(int seed)
        {
            try
            {
                // Seeds 0 and 1 with a step of 2 give one thread the even numbers and the other
                // the odd ones.
                for (int i = seed; !stop.IsCancellationRequested; i += 2)
                {
                    if (work(i) != i + 1)
                    {
                        throw new InvalidOperationException($"wrong result for {i}");
                    }
                    if (i % 7 == 0)
                    {
                        Assert.Throws<LuaScriptException>(() => fails.Call());
                        lua.NewTable().Dispose();
                        // The returned table is dropped without Dispose, which leaves its wrapper
                        // to the collector thread.
                        _ = lua.DoString("return {}")[0];
                    }
                    if (i % 101 == 0)
                    {
                        lua.Tick(TimeSpan.FromMilliseconds(1));
                    }
                    Interlocked.Increment(ref calls);
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a raw thread would end the test process, so it is kept
                // for the main thread to assert on.
                lock (failures)
                {
                    failures.Add(e);
                }
            }
        }

        var threads = new[] { new Thread(() => Worker(0)), new Thread(() => Worker(1)) };
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect();
                Thread.Sleep(1);
            }
        });
        var clock = Stopwatch.StartNew();
        foreach (Thread t in threads)
        {
            t.Start();
        }
        collector.Start();
        foreach (Thread t in threads)
        {
            Assert.True(t.Join(RunTime + TimeSpan.FromSeconds(20)), "a worker hung");
        }
        collector.Join();

        Assert.Empty(failures);
        Assert.True(calls > 100, $"only {calls} calls in {clock.Elapsed}");
        lua.Tick(TimeSpan.FromMilliseconds(50));
    }
}
