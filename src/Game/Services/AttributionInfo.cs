/*
 * Holds install attribution as an immutable record and prints it as a block of text, one
 * tab-indented "name: value" line per property in declaration order.
 */
using System.Globalization;
using System.Text;

namespace Orvane.HyperCasual;

/// <summary>The install attribution as the attribution SDK reports it.</summary>
public sealed record AttributionInfo(
    string AdId, string Network, string AdGroup, string Campaign, string Creative, string ClickLabel,
    string TrackerName, string TrackerToken, string CostType, double? CostAmount, string CostCurrency, string FbInstallReferrer)
{
    /// <summary>What a player who came from no campaign gets: the desktop build is always organic.</summary>
    public static AttributionInfo Organic { get; } = new("", "Organic", "", "", "", "", "Organic", "", "", null, "", "");

    public override string ToString()
    {
        var sb = new StringBuilder("[AttributeionInfo]\n");
        // Appends to the captured sb, so the order of the calls below is the order of the output;
        // a null value prints as nothing after the colon.
        void Line(string name, string value) => sb.Append('\t').Append(name).Append(": ").Append(value).Append('\n');
        Line(nameof(AdId), AdId);
        Line(nameof(Network), Network);
        Line(nameof(AdGroup), AdGroup);
        Line(nameof(Campaign), Campaign);
        Line(nameof(Creative), Creative);
        Line(nameof(ClickLabel), ClickLabel);
        Line(nameof(TrackerName), TrackerName);
        Line(nameof(TrackerToken), TrackerToken);
        Line(nameof(CostType), CostType);
        // A missing cost prints as 0, the same as a real cost of zero; read CostAmount itself to
        // tell them apart.
        Line(nameof(CostAmount), (CostAmount ?? 0).ToString(CultureInfo.InvariantCulture));
        Line(nameof(CostCurrency), CostCurrency);
        Line(nameof(FbInstallReferrer), FbInstallReferrer);
        return sb.ToString();
    }
}
