using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using GearSort.Tests.Content;

namespace GearSort.Tests.Properties;

/// <summary>
/// One change to a file, as data so that a failing case prints and shrinks: cut short, bytes written over,
/// bytes put in, a slice taken out or doubled, a token that has broken readers before, or a JSON value swapped.
/// </summary>
public readonly record struct Mutation(int Kind, int At, int Length, byte[] Bytes)
{
    /// <summary>Tokens that readers have tripped over: bytes that are not UTF-8, half surrogate pairs, deep nesting, huge numbers.</summary>
    static readonly byte[][] Tokens =
    {
        new byte[] { 0xFF }, new byte[] { 0xC3, 0x28 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0 },
        "\\ud800"u8.ToArray(), "\\udfff\\ud800"u8.ToArray(), "\"\\ud800\":1,"u8.ToArray(), "\"\xff\":1,"u8.ToArray(),
        Encoding.UTF8.GetBytes(new string('[', 40) + new string(']', 40)), Encoding.UTF8.GetBytes(new string('{', 3) + "\"a\":" + new string('[', 60)),
        "1e400"u8.ToArray(), "-0"u8.ToArray(), "99999999999999999999"u8.ToArray(), "2147483648"u8.ToArray(), "-2147483649"u8.ToArray(),
        "0.5"u8.ToArray(), "null"u8.ToArray(), "//"u8.ToArray(), "/*"u8.ToArray(), ","u8.ToArray(), "\""u8.ToArray(), "\\"u8.ToArray(),
        "\r"u8.ToArray(), "\u2028"u8.ToArray(), "NaN"u8.ToArray(), "\"\"\"\""u8.ToArray(),
    };

    public static readonly Gen<Mutation> Any =
        Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.Byte.Array[1, 8], (k, at, len, bytes) => new Mutation(k, at, len, bytes));

    public static readonly Gen<Mutation[]> Some = Any.Array[1, 4];

    public byte[] Apply(byte[] data)
    {
        if (data.Length == 0) return Bytes;
        int at = At % data.Length;
        switch (Kind)
        {
            case 0: return data[..at];
            case 1:
            {
                var copy = data.ToArray();
                for (int i = 0; i < Bytes.Length && at + i < copy.Length; i++) copy[at + i] = Bytes[i];
                return copy;
            }
            case 2: return [.. data[..at], .. Bytes, .. data[at..]];
            case 3: return [.. data[..at], .. data[Math.Min(data.Length, at + Length)..]];
            case 4: return [.. data[..Math.Min(data.Length, at + Length)], .. data[at..]];
            case 5: return [.. data[..at], .. Tokens[Length % Tokens.Length], .. data[at..]];
            default: return SwapValue(data);
        }
    }

    /// <summary>A JSON value somewhere in the file replaced by an odd one, or taken out; the bytes as they are when they are not JSON.</summary>
    byte[] SwapValue(byte[] data)
    {
        try
        {
            var root = JsonNode.Parse(data);
            if (root == null) return data;
            var places = ContentFuzzTests.Places(root);
            if (places.Count == 0) return data;
            var (replace, remove) = places[At % places.Count];
            if (Length % 4 == 0) remove();
            else replace(ContentFuzzTests.OddValue(new Random(Length * 31 + Bytes[0])));
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        // Not JSON (or names that cannot be decoded, found only while walking): the bytes stay as they are.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return data; }
    }

    public static byte[] ApplyAll(Mutation[] ms, byte[] data)
    {
        foreach (var m in ms) data = m.Apply(data);
        return data;
    }

    public override string ToString() => $"{Kind}@{At}+{Length}:{Convert.ToHexString(Bytes)}";
}

static class Bounded
{
    /// <summary>Runs a read that must never hang; a read that does not return in time fails the property.</summary>
    public static T Within<T>(Func<T> read, string what)
    {
        var task = Task.Run(read);
        if (!task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException($"{what} did not return in 20 s");
        return task.GetAwaiter().GetResult();
    }
}
