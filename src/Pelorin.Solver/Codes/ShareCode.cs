using System.Numerics;
using Pelorin.Solver.Generation;

namespace Pelorin.Solver.Codes;

/// <summary>
/// A level as a short text a person can read aloud, type or paste: "PEL1-" then the level in groups of four
/// characters, the last two of the text a check. The alphabet has no 0/O or 1/I: letters that look alike are left
/// out, and reading ignores case, spaces and dashes. Version 1 packs, as one mixed-radix number, the pit count,
/// the pits per row, the colour count, then every pit's height and its people's colours from the bottom up. The
/// check is a weighted sum modulo a prime, so any one wrong character and any two swapped neighbours are caught.
/// </summary>
public static class ShareCode
{
    /// <summary>What every code starts with.</summary>
    public const string Prefix = "PEL";

    /// <summary>The version this build writes (and the only one it reads).</summary>
    public const int Version = 1;

    /// <summary>The 32 characters of a code: digits 2-9 and the letters without I and O.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>Characters between two dashes.</summary>
    public const int GroupSize = 4;

    // The check is kept below this prime; two characters hold it (1021 < 32²).
    private const int CheckModulus = 1021;
    private const int CheckChars = 2;
    // Upper bound of a code's payload (17 pits of 4 people of 15 colours is about 62 characters).
    private const int MaxPayloadChars = 80;

    private static readonly sbyte[] Values = BuildValues();

    /// <summary>
    /// The code of a level that keeps the table's rules (<see cref="LevelRules"/>); throws
    /// <see cref="ArgumentException"/> for one that does not. The level's id and par are not part of the code.
    /// </summary>
    public static string Encode(LevelRow row)
    {
        if (!LevelRules.Check(row, out int[] slots, out string error))
            throw new ArgumentException("level cannot be shared: " + error, nameof(row));
        int colours = 0;
        foreach (int v in slots)
            colours = Math.Max(colours, v);
        var pits = new List<int[]>(row.Count);
        for (int p = 0; p < row.Count; p++)
        {
            int height = 0;
            while (height < PitCode.Capacity && slots[p * PitCode.Capacity + height] != 0)
                height++;
            pits.Add(slots.AsSpan(p * PitCode.Capacity, height).ToArray());
        }
        BigInteger value = Pack(row.Count, row.Column, colours, pits);
        string payload = ToChars(value);
        string body = payload + CheckOf(payload, Version);
        return Prefix + Version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Group(body);
    }

    /// <summary>
    /// Reads a code back into a level (id 0, par 0, the pits as in <see cref="LevelDesc"/>); never throws.
    /// Whether the level can be won is a separate question (<see cref="LevelProof"/>).
    /// </summary>
    public static bool TryDecode(string? text, out LevelRow row, out CodeProblem? problem)
    {
        row = new LevelRow(0, 0, "", 0);
        problem = null;
        string trimmed = (text ?? "").Trim().ToUpperInvariant();
        if (trimmed.Length == 0)
            return Fail(CodeFault.Shape, "the code is empty", out problem);
        if (!trimmed.StartsWith(Prefix, StringComparison.Ordinal))
            return Fail(CodeFault.Shape, $"a level code starts with {Prefix}", out problem);
        // The version runs to the first dash; a code typed without dashes has a one-digit version.
        int dash = trimmed.IndexOf('-');
        string head = Compact(dash > 0 ? trimmed[..dash] : trimmed[..Math.Min(trimmed.Length, Prefix.Length + 1)]);
        string versionText = head[Prefix.Length..];
        if (versionText.Length == 0 || versionText.Length > 3 || !versionText.All(char.IsAsciiDigit))
            return Fail(CodeFault.Shape, $"a version number must follow {Prefix}", out problem);
        int version = int.Parse(versionText, System.Globalization.CultureInfo.InvariantCulture);
        if (version != Version)
            return Fail(CodeFault.Version, version > Version
                ? $"the code is of version {version}; this game reads version {Version}: update the game"
                : $"version {version} is not a level code version", out problem);
        string body = Compact(dash > 0 ? trimmed[(dash + 1)..] : trimmed[(Prefix.Length + 1)..]);
        for (int i = 0; i < body.Length; i++)
        {
            char c = body[i];
            if (c >= 128 || Values[c] < 0)
                return Fail(CodeFault.Character, c is 'O' or 'I' or '0' or '1'
                    ? $"'{c}' is never used in codes (codes have no 0, 1, I or O): check character {i + 1}"
                    : $"'{c}' at character {i + 1} is not a code character", out problem);
        }
        if (body.Length <= CheckChars || body.Length > MaxPayloadChars + CheckChars)
            return Fail(CodeFault.Shape, $"a code has {CheckChars + 4} to {MaxPayloadChars + CheckChars} characters after {Prefix}{Version}; this one has {body.Length}", out problem);
        string payload = body[..^CheckChars];
        if (body[^CheckChars..] != CheckOf(payload, version))
            return Fail(CodeFault.Checksum, "the check does not match: a character is wrong, missing or swapped", out problem);
        return Unpack(payload, out row, out problem);
    }

    /// <summary>
    /// What makes two levels the same puzzle: the pits and their people with colours renumbered in the order they
    /// first appear (a level that only swaps colours is the same one) and the pits per row left out.
    /// </summary>
    public static string Fingerprint(LevelRow row)
    {
        if (!LevelDesc.TryParse(row.Desc, out int[][] pits, out _))
            return row.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + row.Desc;
        Span<int> renumbered = stackalloc int[LevelDesc.MaxValue + 1];
        renumbered.Clear();
        int next = 0;
        foreach (int[] pit in pits)
        {
            for (int i = 0; i < pit.Length; i++)
            {
                if (pit[i] == 0)
                    continue;
                if (renumbered[pit[i]] == 0)
                    renumbered[pit[i]] = ++next;
                pit[i] = renumbered[pit[i]];
            }
        }
        return row.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + LevelDesc.Format(pits);
    }

    private static bool Unpack(string payload, out LevelRow row, out CodeProblem? problem)
    {
        row = new LevelRow(0, 0, "", 0);
        BigInteger value = BigInteger.Zero;
        foreach (char c in payload)
            value = value * Alphabet.Length + Values[c];
        int count = Take(ref value, LevelRules.MaxCount - 2) + 3;
        int column = Take(ref value, LevelLayout.MaxPerRow - 1) + 2;
        int colours = Take(ref value, LevelRules.MaxColours) + 1;
        var pits = new List<int[]>(count);
        for (int p = 0; p < count; p++)
        {
            var pit = new int[Take(ref value, PitCode.Capacity + 1)];
            for (int i = 0; i < pit.Length; i++)
                pit[i] = Take(ref value, colours) + 1;
            pits.Add(pit);
        }
        if (!value.IsZero || ToChars(Pack(count, column, colours, pits)) != payload)
            return Fail(CodeFault.Shape, "the code has characters left over: it is not one level", out problem);
        var candidate = new LevelRow(0, count, LevelDesc.Format(pits), column);
        if (!LevelRules.Check(candidate, out _, out string error))
            return Fail(CodeFault.Rules, error, out problem);
        row = candidate;
        problem = null;
        return true;
    }

    private static BigInteger Pack(int count, int column, int colours, List<int[]> pits)
    {
        var digits = new List<(int, int)> { (count - 3, LevelRules.MaxCount - 2), (column - 2, LevelLayout.MaxPerRow - 1), (colours - 1, LevelRules.MaxColours) };
        foreach (int[] pit in pits)
        {
            digits.Add((pit.Length, PitCode.Capacity + 1));
            foreach (int v in pit)
                digits.Add((v - 1, colours));
        }
        BigInteger value = BigInteger.Zero;
        for (int i = digits.Count - 1; i >= 0; i--)
            value = value * digits[i].Item2 + digits[i].Item1;
        return value;
    }

    private static int Take(ref BigInteger value, int radix)
    {
        value = BigInteger.DivRem(value, radix, out BigInteger digit);
        return (int)digit;
    }

    private static string ToChars(BigInteger value)
    {
        var chars = new Stack<char>();
        do
        {
            value = BigInteger.DivRem(value, Alphabet.Length, out BigInteger digit);
            chars.Push(Alphabet[(int)digit]);
        } while (!value.IsZero);
        return new string(chars.ToArray());
    }

    private static string CheckOf(string payload, int version)
    {
        // Weights 1, 2, 3... never reach the modulus for a code of legal length, so no single change cancels out.
        long sum = version * 7L;
        for (int i = 0; i < payload.Length; i++)
            sum += (i + 1L) * (Values[payload[i]] + 1);
        int check = (int)(sum % CheckModulus);
        return new string([Alphabet[check / Alphabet.Length], Alphabet[check % Alphabet.Length]]);
    }

    private static string Compact(string text)
    {
        var chars = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is '-' or ' ' or '\t' or '\r' or '\n' or '\u00A0' or '\u2010' or '\u2011' or '\u2013')
                continue;
            chars.Append(char.ToUpperInvariant(c));
        }
        return chars.ToString();
    }

    private static string Group(string body)
    {
        var text = new System.Text.StringBuilder(body.Length + body.Length / GroupSize);
        for (int i = 0; i < body.Length; i++)
        {
            if (i > 0 && i % GroupSize == 0)
                text.Append('-');
            text.Append(body[i]);
        }
        return text.ToString();
    }

    private static bool Fail(CodeFault fault, string message, out CodeProblem? problem)
    {
        problem = new CodeProblem(fault, message);
        return false;
    }

    private static sbyte[] BuildValues()
    {
        var values = new sbyte[128];
        Array.Fill(values, (sbyte)-1);
        for (int i = 0; i < Alphabet.Length; i++)
            values[Alphabet[i]] = (sbyte)i;
        return values;
    }
}
