using System.Globalization;

namespace Game.Tests.Practice;

/// <summary>Shows numbers with the invariant separators for the life of the scope, so texts can be compared literally.</summary>
public sealed class InvariantCulture : IDisposable
{
    private readonly CultureInfo previous = CultureInfo.CurrentCulture;

    public InvariantCulture() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = previous;
}
