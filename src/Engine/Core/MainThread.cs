using System.Runtime.CompilerServices;

namespace Velmora.Engine.Core;

/// <summary>
/// The thread that owns the engine's objects. Scene objects, components and transforms are not
/// thread-safe: an SDK callback that touched them while the main thread walks them would corrupt
/// the scene, so they refuse every other thread with an error naming the operation and the thread.
/// The first thread that uses them claims them (the app's own main thread); resetting the frame
/// loop hands them to the calling thread (tests run each case on a thread of their own).
/// </summary>
public static class MainThread
{
    // 0 while no thread has claimed the engine yet; managed thread IDs start at 1.
    private static int _ownerId;

    /// <summary>True on the main thread (and before any thread has claimed the engine).</summary>
    public static bool IsCurrent
    {
        get
        {
            int owner = Volatile.Read(ref _ownerId);
            return owner == 0 || owner == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Refuses <paramref name="operation"/> unless it runs on the main thread: one integer compare when it does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check(string operation)
    {
        if (_ownerId != Environment.CurrentManagedThreadId)
        {
            ClaimOrRefuse(operation);
        }
    }

    /// <summary>Makes the calling thread the main thread.</summary>
    internal static void Claim() => Volatile.Write(ref _ownerId, Environment.CurrentManagedThreadId);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ClaimOrRefuse(string operation)
    {
        int current = Environment.CurrentManagedThreadId;
        int owner = Interlocked.CompareExchange(ref _ownerId, current, 0);
        if (owner == 0 || owner == current)
        {
            return;
        }
        string name = Thread.CurrentThread.Name is { Length: > 0 } given ? $"\"{given}\" ({current})" : current.ToString(System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidOperationException(
            $"{operation} was called on thread {name}, but engine objects belong to the main thread ({owner}); "
            + "hand the work to the main thread with MainThreadContext.RunOnMainThread");
    }
}
