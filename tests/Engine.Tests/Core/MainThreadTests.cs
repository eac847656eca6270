/*
 * Tests the rule that engine operations belong to one main thread. OnThread runs a delegate on a
 * named second thread, waits for it and hands back whatever it threw, so a test can assert on the
 * failure from its own thread. The refusal test drives the EngineOperations rows through it. The
 * others cover the two ways across: work queued with MainThreadContext.RunOnMainThread, which runs
 * in the next FrameLoop.Step, and FrameLoop.Reset, which makes the calling thread the main one.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;

namespace Velmora.Engine.Tests.Core;

public sealed class MainThreadTests : EngineTestBase
{
    private const string SdkThreadName = "SDK callback";

    /// <summary>What an operation works on, made on the main thread beforehand.</summary>
    public sealed record Scene(SceneObject Target, RecordingBehaviour Behaviour, SceneObject Other);

    /// <summary>
    /// Each key is the exact text the refusal message must start with, so it has to match the name
    /// the engine reports. Each delegate must also succeed on the main thread, because the test
    /// runs it there after the refusal; that includes StopRoutine(null!).
    /// </summary>
    public static TheoryData<string, Action<Scene>> EngineOperations => new()
    {
        { "new SceneObject", _ => new SceneObject("made") },
        { "SceneObject.Find", _ => SceneObject.Find("target") },
        { "SceneObject.Destroy", s => SceneObject.Destroy(s.Target) },
        { "SceneObject.DestroyImmediate", s => SceneObject.DestroyImmediate(s.Target) },
        { "SceneObject.SetActive", s => s.Target.SetActive(false) },
        { "SceneObject.AddComponent", s => s.Target.AddComponent<RecordingBehaviour>() },
        { "SceneObject.GetComponent", s => s.Target.GetComponent<RecordingBehaviour>() },
        { "SceneObject.Components", s => _ = s.Target.Components },
        { "SceneObject.Layer", s => s.Target.Layer = 3 },
        { "Behaviour.Enabled", s => s.Behaviour.Enabled = false },
        { "Behaviour.StartRoutine", s => s.Behaviour.StartRoutine(Array.Empty<object>().GetEnumerator()) },
        { "Behaviour.StopRoutine", s => s.Behaviour.StopRoutine(null!) },
        { "Behaviour.StopAllRoutines", s => s.Behaviour.StopAllRoutines() },
        { "Transform.Position", s => s.Target.Transform.Position = Vector3.One },
        { "Transform.LocalPosition", s => _ = s.Target.Transform.LocalPosition },
        { "Transform.Rotation", s => _ = s.Target.Transform.Rotation },
        { "Transform.LocalToWorldMatrix", s => _ = s.Target.Transform.LocalToWorldMatrix },
        { "Transform.Children", s => _ = s.Target.Transform.Children },
        { "Transform.SetParent", s => s.Target.Transform.SetParent(s.Other.Transform) },
        { "FrameLoop.Step", _ => FrameLoop.Step(0) },
    };

    [Theory]
    [MemberData(nameof(EngineOperations))]
    public void OnAnotherThread_AnEngineOperationIsRefused_NamingItAndTheThread_AndTheSceneStaysAsItWas(string operation, Action<Scene> use)
    {
        var target = new SceneObject("target");
        var scene = new Scene(target, target.AddComponent<RecordingBehaviour>(), new SceneObject("other"));
        // A value tuple lets one equality check compare counts, flags, position and parent before
        // and after. A constructor that registered its object before being refused would show up
        // in AllObjects.Count.
        var before = (SceneObject.AllObjects.Count, target.ActiveSelf, target.Layer, target.Components.Count, target.Transform.Position, target.Transform.Parent);

        Exception? failure = OnThread(() => use(scene));

        var refused = Assert.IsType<InvalidOperationException>(failure);
        Assert.StartsWith($"{operation} was called on thread \"{SdkThreadName}\" (", refused.Message, StringComparison.Ordinal);
        Assert.EndsWith("hand the work to the main thread with MainThreadContext.RunOnMainThread", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, (SceneObject.AllObjects.Count, target.ActiveSelf, target.Layer, target.Components.Count, target.Transform.Position, target.Transform.Parent));
        Assert.True(scene.Behaviour.Enabled);
        // The same operation is fine on the main thread.
        use(scene);
    }

    [Fact]
    public void WorkRunOnTheMainThread_RunsAtTheNextFrame_InOrder_AndAFailureIsLoggedWithoutStoppingTheRest()
    {
        var ran = new List<(string What, int Thread, bool IsMain)>();
        // The null result shows that queueing from another thread throws nothing there; the broken
        // item fails later, inside the frame.
        Assert.Null(OnThread(() =>
        {
            Assert.False(MainThreadContext.IsMainThread);
            MainThreadContext.RunOnMainThread(() => ran.Add((new SceneObject("from the SDK").Name, Environment.CurrentManagedThreadId, MainThreadContext.IsMainThread)));
            MainThreadContext.RunOnMainThread(() => throw new InvalidOperationException("work broke"));
            MainThreadContext.RunOnMainThread(() => ran.Add(("after", Environment.CurrentManagedThreadId, MainThreadContext.IsMainThread)));
        }));
        // The other thread has already been joined, so an empty list proves the work was queued
        // and not run by its caller.
        Assert.Empty(ran);

        FrameLoop.Step(0.1);

        int main = Environment.CurrentManagedThreadId;
        // The throwing item was queued between these two, so finding both, in order, shows that
        // its failure did not end the queue.
        Assert.Equal([("from the SDK", main, true), ("after", main, true)], ran);
        Assert.NotNull(SceneObject.Find("from the SDK"));
        Assert.Contains(Log.Errors, l => l.Contains("work broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ResettingTheFrameLoop_HandsTheEngineToTheCallingThread()
    {
        Assert.Null(OnThread(() =>
        {
            FrameLoop.Reset();
            _ = new SceneObject("made on the new main thread");
        }));

        // The thread that took over has ended but still counts as the main one, so this thread
        // stays refused until it calls Reset itself.
        Assert.False(MainThreadContext.IsMainThread);
        Assert.IsType<InvalidOperationException>(Record.Exception(() => SceneObject.Find("made on the new main thread")));
        FrameLoop.Reset();
        Assert.True(MainThreadContext.IsMainThread);
    }

    private static Exception? OnThread(Action body)
    {
        Exception? failure = null;
        // Record.Exception catches on the new thread, where an unhandled exception would end the
        // process. Join then guarantees that the write to failure is visible before it is
        // returned.
        var thread = new Thread(() => failure = Record.Exception(body)) { Name = SdkThreadName };
        thread.Start();
        thread.Join();
        return failure;
    }
}
