using System.Globalization;

namespace Orvane;

/// <summary>Error memory of a controller: the previous error and the decaying error integral.</summary>
public struct PidState<T>
{
    public T prevE;
    public T eSum;

    public PidState(T prevE, T eSum)
    {
        this.prevE = prevE;
        this.eSum = eSum;
    }

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"prevE={prevE} eSum={eSum}");
}
