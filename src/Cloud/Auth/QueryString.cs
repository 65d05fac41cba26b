/*
 * Splits a URL query into decoded, case-sensitive names and values, from which LoopbackRedirect
 * reads the state and error.
 */
namespace Hillfire.Cloud.Auth;

internal static class QueryString
{
    /// <summary>The parameters of a query ("?a=1&amp;b=2"); of a repeated name the first is kept.</summary>
    public static Dictionary<string, string> Parse(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            // Plus signs become spaces before unescaping, so an escaped plus survives: "a+b%2Bc"
            // gives "a b+c".
            var name = Uri.UnescapeDataString((equals < 0 ? pair : pair[..equals]).Replace('+', ' '));
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            values.TryAdd(name, value);
        }
        return values;
    }
}
