using System;
using System.Threading.Tasks;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>An error of the cloud services, with the service's own code.</summary>
public sealed class CloudException : Exception
{
    public int ErrorCode { get; }
    public CloudException(int errorCode, string message) : base(message) => ErrorCode = errorCode;
}

public static class CloudTasks
{
    /// <summary>
    /// Runs <paramref name="then"/> on the main thread once <paramref name="task"/> has ended, in the
    /// frame after it ends: the services answer on their own threads, game state is touched only here.
    /// </summary>
    public static void ContinueOnMainThread(this Task task, Action<Task> then)
    {
        var queue = Engine.Current.MainThread;
        if (task.IsCompleted) { queue.Post(() => then(task)); return; }
        queue.Expect();
        task.ContinueWith(t => { queue.Post(() => then(t)); queue.Landed(); }, TaskScheduler.Default);
    }

    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> then)
    {
        var queue = Engine.Current.MainThread;
        if (task.IsCompleted) { queue.Post(() => then(task)); return; }
        queue.Expect();
        task.ContinueWith(t => { queue.Post(() => then(t)); queue.Landed(); }, TaskScheduler.Default);
    }
}
