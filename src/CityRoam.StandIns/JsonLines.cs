using System.Text.Json;

namespace CityRoam.StandIns;

/// <summary>Appends one JSON object per line to a file of the data folder; without a data folder it keeps nothing.</summary>
internal sealed class JsonLinesFile
{
    private readonly object _gate = new();
    private readonly string? _path;
    private bool _reported;

    public JsonLinesFile(string? path)
    {
        _path = path;
        if (path is not null)
            WarmSerializer();
    }

    private static int _warmed;

    // The serializer builds what it knows of each type the first time it meets it, a few hundred kilobytes for the
    // records' value types; met first in an ad's impression, that was the frame the ad came up in. It is done once,
    // on a worker thread, for the kinds of value the records hold.
    private static void WarmSerializer()
    {
        if (Interlocked.Exchange(ref _warmed, 1) != 0)
            return;
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try
            {
                JsonSerializer.Serialize(new Dictionary<string, object?>
                {
                    ["string"] = "", ["int"] = 0, ["long"] = 0L, ["double"] = 0.0, ["float"] = 0f, ["bool"] = false,
                    ["decimal"] = 0m, ["null"] = null, ["map"] = new Dictionary<string, object>(), ["texts"] = new Dictionary<string, string>(),
                });
            }
            catch (NotSupportedException)
            {
                // Only a warm-up: the first real record pays as before.
            }
        });
    }

    public string? Path => _path;

    public void Append(object record)
    {
        if (_path is null)
            return;
        var line = JsonSerializer.Serialize(record);
        lock (_gate)
        {
            try
            {
                File.AppendAllText(_path, line + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_reported)
                    Log.Error($"services: cannot append to {_path}: {ex.Message}");
                _reported = true;
            }
        }
    }
}

/// <summary>Continuations that must touch the game go back to the engine's main thread.</summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var engine = Engine.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(t => engine.RunOnMainThread(() =>
        {
            try
            {
                continuation(t);
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
                throw;
            }
        }), TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ((Task)task).ContinueWithOnMainThread(t => continuation((Task<T>)t));

    /// <summary>A task that completes on a worker thread after real seconds of the engine's clock (so headless runs keep their timings).</summary>
    internal static Task<T> CompleteLater<T>(ServiceHub hub, float seconds, Func<T> result)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.After(seconds, () => ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                tcs.SetResult(result());
            }
            catch (OperationCanceledException)
            {
                tcs.SetCanceled();
            }
            catch (Exception ex)
            {
                tcs.SetException(ex);
            }
        }));
        return tcs.Task;
    }
}
