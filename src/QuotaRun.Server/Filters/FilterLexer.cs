/*
 * Turns filter text into a flat token list in one left-to-right pass. Tokenize skips blanks, picks
 * a branch by the next character and moves the index past what it read; quoted texts go to
 * ReadText, which advances the same index by reference. Only the spelling of tokens is checked,
 * not their order, so "= = )" gets through. The first piece that fits no token ends the pass with
 * a FilterException.
 */
using System.Globalization;
using System.Text;

namespace QuotaRun.Server.Filters;

internal enum TokenKind { Name, Integer, Text, Operator, And, Or, Not, Open, Close, End }

/// <summary>
/// Number has meaning only for Integer and is 0 otherwise; Position is the zero-based index where
/// the token starts, which for a text is its opening quote.
/// </summary>
internal readonly record struct Token(TokenKind Kind, string Text, long Number, int Position);

/// <summary>Splits a filter into tokens. Only the characters of the grammar are accepted: anything else is an error, not skipped.</summary>
internal static class FilterLexer
{
    public static List<Token> Tokenize(string text, int maxTokens)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (true)
        {
            while (i < text.Length && text[i] is ' ' or '\t' or '\r' or '\n') i++;
            // The End token counts too: with a limit of 4, "a = 1" fits exactly, and a fourth real
            // token makes the next round throw.
            if (tokens.Count >= maxTokens) throw new FilterException($"filter has more than {maxTokens} tokens");
            if (i >= text.Length)
            {
                tokens.Add(new Token(TokenKind.End, "", 0, i));
                return tokens;
            }
            int start = i;
            char c = text[i];
            if (c == '(' || c == ')')
            {
                tokens.Add(new Token(c == '(' ? TokenKind.Open : TokenKind.Close, c.ToString(), 0, start));
                i++;
            }
            else if (c is '=' or '<' or '>' or '!')
            {
                // Two characters are tried first so that "<=" is not read as "<" and then "=". A
                // lone "!" and pairs such as "==" or "=<" are errors, while "= =" with a blank
                // gives two operators.
                string op = i + 1 < text.Length ? text.Substring(i, 2) : "";
                if (op is "<>" or "!=" or "<=" or ">=")
                {
                    i += 2;
                }
                else if (c == '!' || (i + 1 < text.Length && text[i + 1] is '=' or '<' or '>' or '!'))
                {
                    throw new FilterException($"unknown operator at {start}");
                }
                else
                {
                    op = c.ToString();
                    i++;
                }
                tokens.Add(new Token(TokenKind.Operator, op, 0, start));
            }
            else if (c == '\'')
            {
                tokens.Add(ReadText(text, ref i));
            }
            else if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                i++;
                while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
                // Without this check "12abc" would split into a number and a name. A minus belongs
                // to the number whenever a digit follows, so "5-3" gives the integers 5 and -3.
                if (i < text.Length && (char.IsAsciiLetter(text[i]) || text[i] == '_' || text[i] == '.'))
                {
                    throw new FilterException($"malformed number at {start}");
                }
                string digits = text[start..i];
                if (!long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
                {
                    throw new FilterException($"number out of range at {start}");
                }
                tokens.Add(new Token(TokenKind.Integer, digits, number, start));
            }
            else if (char.IsAsciiLetter(c) || c == '_')
            {
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_')) i++;
                string word = text[start..i];
                // Keywords match in any case, so a property called "and" cannot be written as a
                // name; the token keeps the spelling as typed.
                var kind = word.ToUpperInvariant() switch
                {
                    "AND" => TokenKind.And,
                    "OR" => TokenKind.Or,
                    "NOT" => TokenKind.Not,
                    _ => TokenKind.Name,
                };
                tokens.Add(new Token(kind, word, 0, start));
            }
            else
            {
                throw new FilterException($"unexpected character '{c}' at {start}");
            }
        }
    }

    /// <summary>
    /// Expects i on the opening quote and leaves it just past the closing one. A doubled quote
    /// stands for one quote, so 'it''s' yields it's, and '' alone yields an empty text.
    /// </summary>
    private static Token ReadText(string text, ref int i)
    {
        int start = i++;
        var value = new StringBuilder();
        while (i < text.Length)
        {
            if (text[i] == '\'')
            {
                if (i + 1 < text.Length && text[i + 1] == '\'')
                {
                    value.Append('\'');
                    i += 2;
                    continue;
                }
                i++;
                return new Token(TokenKind.Text, value.ToString(), 0, start);
            }
            value.Append(text[i++]);
        }
        throw new FilterException($"unterminated text starting at {start}");
    }
}
