/*
 * Turns a token list into a FilterNode tree with one method per precedence level: ParseOr calls
 * ParseAnd, which calls ParseNot, so NOT binds tighter than AND, and AND tighter than OR. The
 * methods share the cursor _next and, on success, leave it just past what they parsed. ParseAll is
 * meant to run once per instance, since nothing rewinds the cursor.
 */
namespace QuotaRun.Server.Filters;

/// <summary>A recursive-descent parser over the tokens of <see cref="FilterLexer"/>, bounded in nesting depth.</summary>
internal sealed class FilterParser(List<Token> tokens, int maxDepth)
{
    private int _next;
    private int _depth;

    public FilterNode ParseAll()
    {
        var node = ParseOr();
        // Without this check, "a = 1 b = 2" would pass as its first comparison and the rest would
        // be ignored.
        if (Peek.Kind != TokenKind.End) throw Unexpected();
        return node;
    }

    private Token Peek => tokens[_next];

    private Token Take() => tokens[_next++];

    private FilterNode ParseOr()
    {
        var node = ParseAnd();
        // Looping groups to the left: a OR b OR c becomes Or(Or(a, b), c), and adds nothing to
        // _depth.
        while (Peek.Kind == TokenKind.Or)
        {
            Take();
            node = new FilterNode.Or(node, ParseAnd());
        }
        return node;
    }

    private FilterNode ParseAnd()
    {
        var node = ParseNot();
        while (Peek.Kind == TokenKind.And)
        {
            Take();
            node = new FilterNode.And(node, ParseNot());
        }
        return node;
    }

    private FilterNode ParseNot()
    {
        // Each NOT, each parenthesis and the comparison itself takes one level, so ((a = 1)) needs
        // a maxDepth of 3.
        if (++_depth > maxDepth) throw new FilterException($"filter nested deeper than {maxDepth}");
        try
        {
            switch (Peek.Kind)
            {
                case TokenKind.Not:
                    Take();
                    return new FilterNode.Not(ParseNot());
                case TokenKind.Open:
                    Take();
                    var inner = ParseOr();
                    if (Take().Kind != TokenKind.Close) throw new FilterException($"missing ')' before position {tokens[_next - 1].Position}");
                    return inner;
                default:
                    return ParseComparison();
            }
        }
        finally
        {
            // Gives the level back, so that neighbours joined by AND or OR do not add up.
            _depth--;
        }
    }

    private FilterNode.Comparison ParseComparison()
    {
        var left = ParseOperand();
        var op = Take();
        if (op.Kind != TokenKind.Operator)
        {
            // Steps back because Unexpected reports the token at the cursor, which must be the one
            // just taken.
            _next--;
            throw Unexpected();
        }
        return new FilterNode.Comparison(left, op.Text, ParseOperand());
    }

    private Operand ParseOperand()
    {
        var token = Take();
        return token.Kind switch
        {
            TokenKind.Name => new Operand(token.Text, null),
            TokenKind.Integer => new Operand(null, token.Number),
            TokenKind.Text => new Operand(null, token.Text),
            _ => throw UnexpectedAt(token),
        };
    }

    private FilterException Unexpected() => UnexpectedAt(Peek);

    private static FilterException UnexpectedAt(Token token) => token.Kind == TokenKind.End
        ? new FilterException("filter ends early")
        : new FilterException($"unexpected '{token.Text}' at {token.Position}");
}
