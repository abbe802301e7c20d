namespace Zorvane.Engine.Localization;

/// <summary>
/// A string table being read off the main thread. A display-frame routine yields it and resumes once it
/// <see cref="IsDone"/>; <see cref="Table"/> is then the table, or null when it could not be loaded (logged with its
/// path when first asked, on the asking thread).
/// </summary>
public sealed class TableLoad : IAwaitableOperation
{
    private readonly Task<Result> _task;
    private bool _reported;

    internal TableLoad(string name, string localeCode, Task<Result> task)
    {
        Name = name;
        LocaleCode = localeCode;
        _task = task;
    }

    internal TableLoad(string name, string localeCode, Result done) : this(name, localeCode, Task.FromResult(done)) { }

    public string Name { get; }
    public string LocaleCode { get; }
    public bool IsDone => _task.IsCompleted;

    /// <summary>The table once loaded; null while loading or when it failed.</summary>
    public StringTable? Table
    {
        get
        {
            if (!_task.IsCompleted) return null;
            var r = _task.IsCompletedSuccessfully ? _task.Result : new Result(null, _task.Exception?.GetBaseException().Message ?? "the load was cancelled");
            if (r.Error != null && !_reported)
            {
                _reported = true;
                Log.Error("[Localization] Could not load the string table " + Name + " (" + StringTable.PathOf(Name, LocaleCode) + ".json): " + r.Error);
            }
            return r.Table;
        }
    }

    /// <summary>Waits on the calling thread (a table needed at once after a change of locale).</summary>
    internal StringTable? Wait()
    {
        try { _task.Wait(); }
        catch (AggregateException) { /* reported by Table */ }
        return Table;
    }

    internal readonly record struct Result(StringTable? Table, string? Error);
}
