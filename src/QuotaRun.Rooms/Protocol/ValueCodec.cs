/*
 * Turns loosely typed property values and event payloads into tagged bytes and back. Write picks
 * the tag from the runtime type, and the private Read switches on that tag; it serves both the
 * public Read, which builds the value, and Skip, which only moves the reader past it. Tables and
 * name lists are built on top, as a count followed by their entries. Limits on length, depth and
 * entry count are applied while reading, so a value that Write accepts can still be refused by the
 * reader.
 */
namespace QuotaRun.Rooms.Protocol;

/// <summary>
/// The typed encoding of property values and event payloads: a one-byte tag, then the value.
/// Supported: null, int, float, bool, string, byte, byte[], int[], float[], bool[], string[] and object?[] of these.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// These numbers are the wire format: renumbering one changes how existing bytes are read. A
    /// bool has two tags and no body, so it takes a single byte.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0,
        Int = 1,
        Float = 2,
        False = 3,
        True = 4,
        String = 5,
        Byte = 6,
        Bytes = 7,
        IntArray = 8,
        FloatArray = 9,
        BoolArray = 10,
        StringArray = 11,
        ObjectArray = 12,
    }

    /// <summary>Whether <paramref name="value"/> (and everything inside it) can be encoded.</summary>
    public static bool IsSupported(object? value, int maxDepth = 4) => value switch
    {
        null or int or float or bool or string or byte or byte[] or int[] or float[] or bool[] => true,
        string?[] strings => Array.TrueForAll(strings, s => s is not null),
        object?[] items => maxDepth > 0 && Array.TrueForAll(items, i => IsSupported(i, maxDepth - 1)),
        _ => false,
    };

    /// <summary>Writes one value; throws <see cref="ArgumentException"/> for a type outside the supported set.</summary>
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null: w.PutByte((byte)Tag.Null); break;
            case int i: w.PutByte((byte)Tag.Int); w.PutInt(i); break;
            case float f: w.PutByte((byte)Tag.Float); w.PutFloat(f); break;
            case bool b: w.PutByte((byte)(b ? Tag.True : Tag.False)); break;
            case string s: w.PutByte((byte)Tag.String); w.PutString(s); break;
            case byte b: w.PutByte((byte)Tag.Byte); w.PutByte(b); break;
            case byte[] bytes: w.PutByte((byte)Tag.Bytes); w.PutBytes(bytes); break;
            // Typed arrays carry one tag for the whole array and their elements go bare, whereas
            // an object array repeats a tag for each item.
            case int[] ints:
                w.PutByte((byte)Tag.IntArray);
                w.PutCount(ints.Length);
                foreach (int i in ints) w.PutInt(i);
                break;
            case float[] floats:
                w.PutByte((byte)Tag.FloatArray);
                w.PutCount(floats.Length);
                foreach (float f in floats) w.PutFloat(f);
                break;
            case bool[] bools:
                w.PutByte((byte)Tag.BoolArray);
                w.PutCount(bools.Length);
                foreach (bool b in bools) w.PutBool(b);
                break;
            // This case must stand before object?[], because array covariance makes a string[]
            // match that one too.
            case string[] strings:
                w.PutByte((byte)Tag.StringArray);
                w.PutCount(strings.Length);
                // Elements have no tag that could say null. The throw comes after the tag and
                // count were put, so the writer is left holding a partial message that must not be
                // sent.
                foreach (string s in strings) w.PutString(s ?? throw new ArgumentException("string arrays may not hold null"));
                break;
            case object?[] items:
                w.PutByte((byte)Tag.ObjectArray);
                w.PutCount(items.Length);
                // Depth is not counted here; IsSupported and Read are where nesting is bounded.
                foreach (object? item in items) Write(w, item);
                break;
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>Reads one value within <paramref name="limits"/>.</summary>
    public static object? Read(ref WireReader r, WireLimits limits) => Read(ref r, limits, 0, make: true);

    /// <summary>Reads past one value, checked exactly as <see cref="Read(ref WireReader, WireLimits)"/> checks it, without
    /// making it: for a relay that passes the bytes on, many times a second.</summary>
    public static void Skip(ref WireReader r, WireLimits limits) => Read(ref r, limits, 0, make: false);

    /// <summary>
    /// With make false the result is null whatever was read, so it says nothing about the value.
    /// Both modes must consume the same bytes and apply the same limits, or Skip would accept what
    /// Read refuses; a change to one branch needs its twin. depth is the number of object arrays
    /// around this value, starting at 0.
    /// </summary>
    private static object? Read(ref WireReader r, WireLimits limits, int depth, bool make)
    {
        var tag = (Tag)r.GetByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.Int:
            {
                int value = r.GetInt();
                return make ? value : null;
            }
            case Tag.Float:
            {
                float value = r.GetFloat();
                return make ? value : null;
            }
            case Tag.False: return make ? false : null;
            case Tag.True: return make ? true : null;
            case Tag.String: return make ? r.GetString(limits.MaxStringBytes) : r.SkipString(limits.MaxStringBytes);
            case Tag.Byte:
            {
                byte value = r.GetByte();
                return make ? value : null;
            }
            case Tag.Bytes:
                if (make) return r.GetBytes(limits.MaxArrayLength);
                // Takes the count under the same length limit, then steps over that many bytes
                // without copying them into an array.
                r.GetRaw(r.GetCount(limits.MaxArrayLength, 1, "a byte array", "bytes"));
                return null;
            case Tag.IntArray:
            {
                // The count is checked against the length limit before the array is allocated.
                // Four is the size of one int in bytes.
                int n = r.GetCount(limits.MaxArrayLength, 4, "an array");
                var ints = make ? new int[n] : null;
                for (int i = 0; i < n; i++)
                {
                    // The read happens in both modes, since it is what moves the reader on.
                    int value = r.GetInt();
                    if (make) ints![i] = value;
                }
                return ints;
            }
            case Tag.FloatArray:
            {
                int n = r.GetCount(limits.MaxArrayLength, 4, "an array");
                var floats = make ? new float[n] : null;
                for (int i = 0; i < n; i++)
                {
                    float value = r.GetFloat();
                    if (make) floats![i] = value;
                }
                return floats;
            }
            case Tag.BoolArray:
            {
                int n = r.GetCount(limits.MaxArrayLength, 1, "an array");
                var bools = make ? new bool[n] : null;
                for (int i = 0; i < n; i++)
                {
                    bool value = r.GetBool();
                    if (make) bools![i] = value;
                }
                return bools;
            }
            case Tag.StringArray:
            {
                // One byte is the least a string takes: the length of an empty one.
                int n = r.GetCount(limits.MaxArrayLength, 1, "an array");
                var strings = make ? new string[n] : null;
                for (int i = 0; i < n; i++)
                {
                    if (make) strings![i] = r.GetString(limits.MaxStringBytes);
                    else r.SkipString(limits.MaxStringBytes);
                }
                return strings;
            }
            case Tag.ObjectArray:
            {
                // The outermost array has depth 0, so with a limit of 4, four nested arrays pass
                // and a fifth, at depth 4, throws. IsSupported with its default maxDepth of 4
                // draws the same line. The check comes before the recursion and so bounds the
                // stack that input can use.
                if (depth >= limits.MaxDepth)
                {
                    throw new SizeLimitException($"arrays nested over the limit of {limits.MaxDepth} deep");
                }
                int n = r.GetCount(limits.MaxArrayLength, 1, "an array");
                var items = make ? new object?[n] : null;
                for (int i = 0; i < n; i++)
                {
                    var item = Read(ref r, limits, depth + 1, make);
                    if (make) items![i] = item;
                }
                return items;
            }
            default:
                throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>Writes a property table: an entry count, then key and value for each entry.</summary>
    public static void WriteTable(WireWriter w, IReadOnlyDictionary<string, object?> table)
    {
        // Entries go out in the dictionary's own enumeration order, so two equal tables may encode
        // to different bytes.
        w.PutCount(table.Count);
        foreach (var (key, value) in table)
        {
            w.PutString(key);
            Write(w, value);
        }
    }

    /// <summary>Reads a property table; empty or repeated keys are malformed.</summary>
    public static Dictionary<string, object?> ReadTable(ref WireReader r, WireLimits limits)
    {
        // An entry takes at least two bytes: the key's length and the value's tag.
        int count = r.GetCount(limits.MaxTableEntries, 2, "a property table", "entries");
        // Ordinal comparison makes keys differ by case, so "Map" and "map" can stand side by side.
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.GetString(limits.MaxNameBytes, "a property key");
            object? value;
            // A size limit broken inside the value is rethrown with the property's key, so that
            // the message tells which one was too big. The key is read outside the try, so its own
            // limit is reported without that prefix.
            try
            {
                value = Read(ref r, limits);
            }
            catch (SizeLimitException e)
            {
                throw new SizeLimitException($"property '{key}': {e.Message}");
            }
            // TryAdd returns false for a key already present, so a repeat fails the whole table
            // instead of replacing the first value. A null value is stored under its key like any
            // other.
            if (key.Length == 0 || !table.TryAdd(key, value))
            {
                throw new WireFormatException("empty or repeated property key");
            }
        }
        return table;
    }

    /// <summary>Writes a list of texts (used for names and user ids).</summary>
    public static void WriteNames(WireWriter w, IReadOnlyList<string> names)
    {
        w.PutCount(names.Count);
        foreach (string name in names) w.PutString(name);
    }

    /// <summary>Reads a list of texts, each at most <see cref="WireLimits.MaxNameBytes"/> bytes.</summary>
    public static string[] ReadNames(ref WireReader r, WireLimits limits)
    {
        // The count shares the table entry limit. Unlike property keys, empty and repeated names
        // are accepted here.
        var names = new string[r.GetCount(limits.MaxTableEntries, 1, "a list of names", "names")];
        for (int i = 0; i < names.Length; i++) names[i] = r.GetString(limits.MaxNameBytes, "a name");
        return names;
    }
}
