namespace QuotaRun.Server.Filters;

/// <summary>
/// A parsed room search filter, evaluated against a room's lobby-listed properties. The grammar is our own:
/// <code>
/// filter     := or
/// or         := and ( OR and )*
/// and        := not ( AND not )*
/// not        := NOT not | '(' or ')' | comparison
/// comparison := operand ( = | &lt;&gt; | != | &lt; | &lt;= | &gt; | &gt;= ) operand
/// operand    := name | integer | 'text'   (a quote inside text is written twice)
/// </code>
/// Keywords are case-insensitive. A comparison with a missing property, or between a number and a text, is false.
/// </summary>
public sealed class RoomFilter
{
    /// <summary>The longest filter text accepted.</summary>
    public const int MaxLength = 1024;

    private const int MaxTokens = 256;
    private const int MaxDepth = 32;

    private readonly FilterNode _root;

    private RoomFilter(FilterNode root) => _root = root;

    /// <summary>Parses <paramref name="text"/>; an empty or blank text matches every room.</summary>
    /// <exception cref="FilterException">The text is not a filter of the grammar.</exception>
    public static RoomFilter Parse(string text)
    {
        if (text.Length > MaxLength) throw new FilterException($"filter longer than {MaxLength} characters");
        var tokens = FilterLexer.Tokenize(text, MaxTokens);
        if (tokens.Count == 1) return new RoomFilter(new FilterNode.Constant(true));
        var parser = new FilterParser(tokens, MaxDepth);
        return new RoomFilter(parser.ParseAll());
    }

    /// <summary>Whether a room with these lobby-listed properties matches.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> properties) => _root.Evaluate(properties);
}
