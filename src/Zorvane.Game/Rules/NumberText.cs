using System.Collections.Immutable;
using System.Globalization;
namespace Zorvane.Game.Rules;

/// <summary>
/// Decimal texts of the numbers a label shows, made once at start so that updating a score label
/// during play allocates nothing.
/// </summary>
public static class NumberText
{
    private static readonly ImmutableArray<string> Small = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToImmutableArray();

    public static string Of(int value) => (uint)value < Small.Length ? Small[value] : value.ToString(CultureInfo.InvariantCulture);
}
