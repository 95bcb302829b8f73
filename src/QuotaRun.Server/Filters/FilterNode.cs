/*
 * Holds a filter as a tree of immutable nodes and tests it against one set of properties. Evaluate
 * recurses from the root: And, Or and Not combine the results of their children, and Comparison
 * resolves its two Operands and compares the values. A comparison that cannot be made is false
 * rather than an error.
 */
namespace QuotaRun.Server.Filters;

/// <summary>The parsed form of a filter; evaluation never throws.</summary>
internal abstract record FilterNode
{
    public abstract bool Evaluate(IReadOnlyDictionary<string, object?> properties);

    public sealed record Constant(bool Value) : FilterNode
    {
        public override bool Evaluate(IReadOnlyDictionary<string, object?> properties) => Value;
    }

    public sealed record And(FilterNode Left, FilterNode Right) : FilterNode
    {
        /// <summary>
        /// The right side is evaluated only when the left is true.
        /// </summary>
        public override bool Evaluate(IReadOnlyDictionary<string, object?> properties) => Left.Evaluate(properties) && Right.Evaluate(properties);
    }

    public sealed record Or(FilterNode Left, FilterNode Right) : FilterNode
    {
        public override bool Evaluate(IReadOnlyDictionary<string, object?> properties) => Left.Evaluate(properties) || Right.Evaluate(properties);
    }

    public sealed record Not(FilterNode Inner) : FilterNode
    {
        /// <summary>
        /// Also turns a comparison that could not be made into true: without a property x, NOT x =
        /// 1 holds while x &lt;&gt; 1 does not.
        /// </summary>
        public override bool Evaluate(IReadOnlyDictionary<string, object?> properties) => !Inner.Evaluate(properties);
    }

    public sealed record Comparison(Operand Left, string Operator, Operand Right) : FilterNode
    {
        public override bool Evaluate(IReadOnlyDictionary<string, object?> properties)
        {
            if (!Left.TryResolve(properties, out var a) || !Right.TryResolve(properties, out var b)) return false;
            int? order = Compare(a, b);
            // A number against a text has no order, so even "<>" is false for such a pair.
            if (order is not { } c) return false;
            return Operator switch
            {
                "=" => c == 0,
                "<>" or "!=" => c != 0,
                "<" => c < 0,
                "<=" => c <= 0,
                ">" => c > 0,
                ">=" => c >= 0,
                _ => false,
            };
        }

        /// <summary>
        /// Only the sign of the result counts. Texts compare by character code, so "10" sorts
        /// before "9" and "Z" before "a".
        /// </summary>
        private static int? Compare(object a, object b) => (a, b) switch
        {
            (double x, double y) => x.CompareTo(y),
            (string x, string y) => string.CompareOrdinal(x, y),
            _ => null,
        };
    }
}

/// <summary>One side of a comparison: a literal, or a property looked up by name.</summary>
internal readonly record struct Operand(string? PropertyName, object? Literal)
{
    /// <summary>Numbers come out as double, texts as string; anything else (missing, bool, arrays) does not resolve.</summary>
    public bool TryResolve(IReadOnlyDictionary<string, object?> properties, out object value)
    {
        object? raw = Literal;
        // A property name takes precedence over Literal.
        if (PropertyName is not null && !properties.TryGetValue(PropertyName, out raw)) raw = null;
        // All numbers become double so that an int property can equal a long literal; beyond 2^53
        // neighbouring longs may compare equal. NaN and infinite floats do not resolve.
        value = raw switch
        {
            int i => (double)i,
            byte b => (double)b,
            float f when float.IsFinite(f) => (double)f,
            long l => (double)l,
            string s => s,
            _ => null!,
        };
        return value is not null;
    }
}
