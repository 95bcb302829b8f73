/*
 * Checks the value codec from both ends: what ValueCodec.Write puts into a WireWriter must come
 * back from a WireReader, and damaged or hand-made bytes must be refused. In the value tests Read
 * and Skip run over the same bytes, because they walk one format and must agree on where a value
 * ends and what is malformed. The last test covers PoseCodec, whose packing loses precision and is
 * therefore held to an angle, not to equality.
 */
using System.Numerics;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms.Tests;

public sealed class CodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, 0, -7, int.MaxValue, 1.5f, float.NaN, true, false, "", "héllo ✓", (byte)255,
        new byte[] { 1, 2, 3 }, new[] { 1, -2 }, new[] { 0.5f }, new[] { true, false }, new[] { "a", "" },
        new object?[] { 155 }, new object?[] { 1, "two", null, new object?[] { 3f, new byte[] { 4 } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_supported_value_survives_a_round_trip_and_every_truncation_is_rejected(object? value)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, value);
        var bytes = w.ToArray();
        var r = new WireReader(bytes);
        var back = ValueCodec.Read(ref r, WireLimits.Default);
        r.EnsureEnd();
        Assert.Equivalent(value, back, strict: true);
        // NaN is not equal to itself under ==, so this case is confirmed by IsNaN as well.
        if (value is float f && float.IsNaN(f)) Assert.True(float.IsNaN((float)back!));
        var skipped = new WireReader(bytes);
        ValueCodec.Skip(ref skipped, WireLimits.Default); // the check a relay makes reads exactly the same bytes
        skipped.EnsureEnd();

        // The cut runs from 0 to Length - 1: empty input is tried, the complete value is not. Each
        // attempt builds its own reader, so it starts at the first byte.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Throws<WireFormatException>(() =>
            {
                var partial = new WireReader(bytes.AsSpan(0, cut));
                ValueCodec.Read(ref partial, WireLimits.Default);
                partial.EnsureEnd();
            });
            Assert.Throws<WireFormatException>(() =>
            {
                var partial = new WireReader(bytes.AsSpan(0, cut));
                ValueCodec.Skip(ref partial, WireLimits.Default);
                partial.EnsureEnd();
            });
        }
    }

    [Fact]
    public void Unsupported_types_are_refused_when_writing()
    {
        // A long is refused even when its value would fit an int; nothing is narrowed silently.
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new WireWriter(), 5L));
        // The bad item sits inside a supported array, so the check has to go down into the
        // elements.
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new WireWriter(), new object?[] { new List<int>() }));
        Assert.False(ValueCodec.IsSupported(new object?[] { DateTime.Now }));
    }

    [Theory]
    [InlineData(new byte[] { 99 }, "unknown tag")]
    [InlineData(new byte[] { 5, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, "varint overflow")]
    [InlineData(new byte[] { 5, 2, 0xC3, 0x28 }, "invalid UTF-8")]
    [InlineData(new byte[] { 8, 0xE8, 0x07 }, "an int array longer than the data")]
    [InlineData(new byte[] { 10, 1, 2 }, "a flag byte that is neither 0 nor 1")]
    [InlineData(new byte[] { 12, 1, 12, 1, 12, 1, 12, 1, 12, 1, 0 }, "arrays nested too deep")]
    public void Malformed_values_are_rejected(byte[] bytes, string what)
    {
        var read = Assert.ThrowsAny<WireFormatException>(() =>
        {
            var r = new WireReader(bytes);
            ValueCodec.Read(ref r, WireLimits.Default);
        });
        var skip = Assert.ThrowsAny<WireFormatException>(() =>
        {
            var r = new WireReader(bytes);
            ValueCodec.Skip(ref r, WireLimits.Default);
        });
        // ThrowsAny also accepts derived exceptions, so the exact types are compared to make both
        // walks fail in the same way.
        Assert.Equal(read.GetType(), skip.GetType());
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Tables_reject_repeated_keys_and_counts_beyond_the_limit()
    {
        var w = new WireWriter();
        w.PutCount(2);
        w.PutString("k"); ValueCodec.Write(w, 1);
        w.PutString("k"); ValueCodec.Write(w, 2);
        Assert.Throws<WireFormatException>(() => { var r = new WireReader(w.WrittenSpan); ValueCodec.ReadTable(ref r, WireLimits.Default); });

        w.Reset();
        // No entries follow the count, so the exact SizeLimitException shows that the count is
        // judged before any entry is read.
        w.PutCount(10_000);
        Assert.Throws<SizeLimitException>(() => { var r = new WireReader(w.WrittenSpan); ValueCodec.ReadTable(ref r, WireLimits.Default); });
    }

    [Fact]
    public void Packed_rotations_stay_within_a_small_angle_of_the_original()
    {
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            var back = PoseCodec.UnpackRotation(PoseCodec.PackRotation(q));
            // q and -q are the same rotation, hence Abs. Rounding can lift the dot product just
            // above 1, where Acos gives NaN and the assertion would fail, hence Min.
            float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(q, back))));
            Assert.True(angle < 0.01f, $"{q} came back as {back}, {angle} rad off");
        }
    }
}
