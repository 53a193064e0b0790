namespace Hushstep.Game.StageFiles;

/// <summary>Finds the known field name nearest to a misspelled one, for the "did you mean" of an error.</summary>
public static class FieldNames
{
    /// <summary>The nearest of <paramref name="known"/> within two edits (three for long names), or null.</summary>
    public static string? Nearest(string name, IEnumerable<string> known)
    {
        // a name this long is no misspelling of a field, and its table of edits would be large
        if (name.Length > StageFile.MaxNameLength) return null;
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance || (d == bestDistance && string.CompareOrdinal(k, best) < 0))
            {
                best = k;
                bestDistance = d;
            }
        }
        int limit = name.Length > 8 ? 3 : 2;
        return bestDistance <= limit ? best : null;
    }

    /// <summary>"unknown field 'facin' (did you mean 'facing'?)", or the list of fields when nothing is near.</summary>
    public static string Unknown(string name, IReadOnlyCollection<string> known)
    {
        string? near = Nearest(name, known);
        return near is not null
            ? $"unknown field (did you mean '{near}'?)"
            : $"unknown field (known here: {string.Join(", ", known.Order(StringComparer.Ordinal))})";
    }

    /// <summary>Edit distance with adjacent swaps counted as one edit.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        for (int j = 1; j <= b.Length; j++)
        {
            int cost = a[i - 1] == b[j - 1] ? 0 : 1;
            d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
            if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
        }
        return d[a.Length, b.Length];
    }
}
