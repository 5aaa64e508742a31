using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Qel.Catalog;

/// <summary>
/// The shared state of one catalog operation, held by one or more handles. It advances only on the main
/// thread (<see cref="Advance"/>); work for worker threads is polled from there.
/// </summary>
internal abstract class Operation(CatalogSystem? catalog)
{
    private int mHolds;
    private List<Action>? mEnded;

    /// <summary>The catalog that advances the operation while it runs; none for one that is done when it is made.</summary>
    public CatalogSystem? Catalog { get; } = catalog;

    public OperationStatus Status { get; private set; }

    public Exception? Error { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Every hold was given up, or the catalog let the operation go (a scene that was unloaded).</summary>
    public bool IsGone { get; private set; }

    public int Priority { get; init; }

    public abstract object? UntypedResult { get; }

    public void Hold() => mHolds++;

    public void Unhold()
    {
        if (IsGone)
        {
            return;
        }

        if (--mHolds <= 0)
        {
            Let();
        }
    }

    /// <summary>Lets the operation go whatever its holds; its handles read as no longer valid.</summary>
    public void Let()
    {
        if (IsGone)
        {
            return;
        }

        IsGone = true;
        Catalog?.Untrack(this);
        try
        {
            OnGone();
        }
        catch (Exception ex)
        {
            Qel.Engine.Log.Error($"[Catalog] releasing {this} failed: {ex.Message}");
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once the operation has ended (now, if it has).</summary>
    public void WhenEnded(Action action)
    {
        if (IsDone)
        {
            action();
            return;
        }

        (mEnded ??= []).Add(action);
    }

    /// <summary>Moves the operation on as far as it goes without blocking. Never throws.</summary>
    public void Advance()
    {
        if (IsDone || IsGone)
        {
            return;
        }

        try
        {
            Step();
        }
        catch (Exception ex)
        {
            Fail(ex as ContentException ?? Explain("{0} failed", ex));
        }
    }

    /// <summary>
    /// Blocks until <see cref="Advance"/> may make progress; false when blocking cannot help (the operation waits
    /// for the end of the frame being run).
    /// </summary>
    public abstract bool Block();

    protected abstract void Step();

    /// <summary><see cref="Block"/> for an operation that waits on <paramref name="inputs"/> alone.</summary>
    protected static bool BlockOn(IEnumerable<Operation> inputs) => BlockOn<object>(inputs, null);

    /// <summary>
    /// <see cref="Block"/> for an operation that reads <paramref name="inputs"/> and then hands them to
    /// <paramref name="work"/>: blocks on the first input still running, else runs or waits for the work.
    /// </summary>
    protected static bool BlockOn<TWork>(IEnumerable<Operation> inputs, BackgroundWork<TWork>? work)
        where TWork : class
    {
        foreach (var input in inputs)
        {
            if (!input.IsDone)
            {
                return input.Block();
            }
        }

        work?.RunOrWait();
        return true;
    }

    /// <summary>
    /// Advances the operations this one reads; true once every one has succeeded. While any runs, false; once
    /// one has failed, false, and this operation fails with that error, or, given <paramref name="failedAs"/>
    /// (a format whose {0} is this operation), with "failedAs: its message".
    /// </summary>
    protected bool InputsSucceeded(ReadOnlySpan<Operation> inputs, [StringSyntax(StringSyntaxAttribute.CompositeFormat)] string? failedAs = null)
    {
        var all = true;
        foreach (var input in inputs)
        {
            input.Advance();
            if (!input.IsDone)
            {
                all = false;
            }
            else if (input.Status != OperationStatus.Succeeded)
            {
                var error = input.Error!;
                Fail(failedAs is null ? error : Explain(failedAs, error));
                return false;
            }
        }

        return all;
    }

    /// <summary>
    /// Polls <paramref name="work"/>; true once it has given its <paramref name="result"/>. While it runs, false;
    /// once it has raised, false, and this operation fails: a <see cref="ContentException"/> as it is (it names
    /// its location), anything else as "<paramref name="failedAs"/>: its message" (a format whose {0} is this operation).
    /// </summary>
    protected bool WorkSucceeded<TWork>(BackgroundWork<TWork> work, [StringSyntax(StringSyntaxAttribute.CompositeFormat)] string failedAs, [NotNullWhen(true)] out TWork? result)
        where TWork : class
    {
        result = null;
        if (!work.IsCompleted)
        {
            return false;
        }

        if (work.Error is { } e)
        {
            Fail(e as ContentException ?? Explain(failedAs, e));
            return false;
        }

        result = work.Result!;
        return true;
    }

    /// <summary>A failure of this operation caused by <paramref name="error"/>: "<paramref name="failedAs"/>: its message".</summary>
    protected ContentException Explain([StringSyntax(StringSyntaxAttribute.CompositeFormat)] string failedAs, Exception error) =>
        new(string.Format(CultureInfo.InvariantCulture, failedAs, this) + ": " + error.Message, error);

    /// <summary>Gives back what the operation holds (bundles, templates, objects).</summary>
    protected virtual void OnGone()
    {
    }

    protected void Fail(Exception error)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        Status = OperationStatus.Failed;
        End();
    }

    protected void SucceedCore()
    {
        if (IsDone)
        {
            return;
        }

        Status = OperationStatus.Succeeded;
        End();
    }

    private void End()
    {
        IsDone = true;
        Catalog?.Untrack(this);
        if (mEnded is not { } list)
        {
            return;
        }

        mEnded = null;
        foreach (var a in list)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Qel.Engine.Log.Error($"[Catalog] completion callback of {this} failed: {ex}");
            }
        }
    }
}

/// <summary>An operation that produces a <typeparamref name="T"/>.</summary>
internal abstract class Operation<T>(CatalogSystem? catalog) : Operation(catalog)
{
    public T? Result { get; private set; }

    public override object? UntypedResult => Result;

    protected void Succeed(T result)
    {
        Result = result;
        SucceedCore();
    }
}

