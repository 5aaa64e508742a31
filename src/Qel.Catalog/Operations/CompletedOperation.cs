/*
 * Gives an outcome that already exists the shape of an operation: a factory builds it with no
 * catalog and ends it before returning, so no catalog tracks it and Advance returns before it
 * would reach the empty Step.
 */
namespace Qel.Catalog;

/// <summary>An operation whose outcome is known when it is made (location lookups, refusals).</summary>
internal sealed class CompletedOperation<T> : Operation<T>
{
    private readonly string mWhat;

    private CompletedOperation(string what)
        : base(null) => mWhat = what;

    public static CompletedOperation<T> Success(T value, string what)
    {
        var op = new CompletedOperation<T>(what);
        op.Succeed(value);
        return op;
    }

    public static CompletedOperation<T> Failure(Exception error, string what)
    {
        var op = new CompletedOperation<T>(what);
        op.Fail(error);
        return op;
    }

    public override bool Block() => false;

    public override string ToString() => mWhat;

    protected override void Step()
    {
    }
}
