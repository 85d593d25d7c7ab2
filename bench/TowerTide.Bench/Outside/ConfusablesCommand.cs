using System.Text;

namespace TowerTide.Bench;

/// <summary>confusables FILE: writes the look-alike table from the system's ICU (dotnet run --project bench/TowerTide.Bench -- confusables src/TowerTide.Game/online/confusables.txt).</summary>
public static class ConfusablesCommand
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Commands["confusables"] = Run;

    static int Run(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: confusables FILE"); return 2; }
        using var icu = IcuSpoof.Open(out string why);
        if (icu == null) { Console.Error.WriteLine("confusables: " + why); return 1; }
        var sb = new StringBuilder();
        sb.Append("# Look-alike table for name skeletons (Unicode TR39), from the spoof checker of ").Append(icu.IcuVersion)
          .Append(" (").Append(icu.UnicodeVersion).Append(" confusables).\n");
        sb.Append("# Small capitals (by their Unicode names) are read as their capitals.\n");
        sb.Append("# Made by: dotnet run --project bench/TowerTide.Bench -- confusables FILE. Do not edit; after a new table,\n");
        sb.Append("# add a migration step that recomputes the players' skeletons.\n");
        sb.Append("# code point;skeleton (hex code points)\n");
        int n = 0;
        // the small capitals are read as their capitals (from the characters' names), then as TR39 reads those
        var table = icu.Table().ToDictionary(e => e.CodePoint, e => e.Skeleton);
        foreach (var (small, capital) in icu.SmallCapitals())
            table[small] = icu.Skeleton(char.ConvertFromUtf32(capital));
        foreach (var (cp, k) in table.OrderBy(e => e.Key).Select(e => (e.Key, e.Value)))
        {
            sb.Append(cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
            bool first = true;
            for (int i = 0; i < k.Length; i += char.IsSurrogatePair(k, i) ? 2 : 1)
            {
                if (!first) sb.Append(' ');
                first = false;
                sb.Append(char.ConvertToUtf32(k, i).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
            n++;
        }
        File.WriteAllText(args[0], sb.ToString());
        Console.WriteLine($"wrote {n} look-alikes from {icu.IcuVersion} ({icu.UnicodeVersion}) to {args[0]}");
        return 0;
    }
}
