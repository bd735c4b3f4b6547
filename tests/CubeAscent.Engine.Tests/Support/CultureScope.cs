using System.Globalization;

namespace CubeAscent.Engine.Tests;

/// <summary>Runs a test on this thread as if the machine spoke another language; puts the old one back.</summary>
public sealed class CultureScope : IDisposable
{
    readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
