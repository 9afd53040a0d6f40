/*
 * Turns the failures HeadlessDriver collects into one exception whose message lists each with its
 * stack trace, so none hides behind the first.
 */
namespace Dervanok.Platform.Hosting;

/// <summary>A headless run's components failed where nothing expected it; the first failure's exception is the inner one.</summary>
public sealed class ComponentFailureException : Exception
{
    /// <summary>
    /// The list is kept, not copied, so the caller must not change it afterwards; an empty one
    /// gives a count of 0 and no inner exception, which the parameterless constructor relies on.
    /// </summary>
    public ComponentFailureException(IReadOnlyList<ComponentFailure> failures)
        : base(Describe(failures), failures.Count > 0 ? failures[0].Exception : null) => Failures = failures;

    public ComponentFailureException()
        : this([])
    {
    }

    public ComponentFailureException(string message)
        : base(message) => Failures = [];

    public ComponentFailureException(string message, Exception innerException)
        : base(message, innerException) => Failures = [];

    public IReadOnlyList<ComponentFailure> Failures { get; }

    private static string Describe(IReadOnlyList<ComponentFailure> failures) =>
        $"{failures.Count} component failure(s) in a headless run (a test of failure handling names what it expects with HeadlessDriver.ExpectFailuresOf):"
        + string.Concat(failures.Select(f => "\n  " + f + "\n" + f.Exception.StackTrace));
}
