using System.Runtime.InteropServices;
using System.Text;

namespace TowerTide.Bench;

/// <summary>
/// The system ICU's spoof checker (libicui18n), reached by P/Invoke: its skeletons are Unicode TR39's,
/// computed from the confusables data that ICU carries. ICU suffixes every function with its major
/// version, which is found by trying the libraries the system has.
/// </summary>
public sealed class IcuSpoof : IDisposable
{
    delegate IntPtr OpenFn(ref int status);
    delegate void CloseFn(IntPtr checker);
    // UTF-16 units as ushort: blittable, so the array is pinned and ICU writes straight into it
    delegate int SkeletonFn(IntPtr checker, uint type, ushort[] id, int length, [Out] ushort[] dest, int capacity, ref int status);
    delegate int CharNameFn(int code, int choice, [Out] byte[] buffer, int capacity, ref int status);
    delegate int CharFromNameFn(int choice, [MarshalAs(UnmanagedType.LPStr)] string name, ref int status);
    delegate void VersionFn([MarshalAs(UnmanagedType.LPArray, SizeConst = 4)] byte[] version);

    readonly IntPtr library, common, checker;
    readonly CloseFn close;
    readonly SkeletonFn skeleton;
    readonly CharNameFn charName;
    readonly CharFromNameFn charFromName;
    readonly ushort[] dest = new ushort[256];

    /// <summary>"ICU 72.1", from the library itself.</summary>
    public string IcuVersion { get; }

    /// <summary>"Unicode 15.0", the data version ICU was built with.</summary>
    public string UnicodeVersion { get; }

    IcuSpoof(IntPtr library, IntPtr common, int major)
    {
        this.library = library;
        this.common = common;
        T Fn<T>(IntPtr lib, string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, $"{name}_{major}"));
        close = Fn<CloseFn>(library, "uspoof_close");
        skeleton = Fn<SkeletonFn>(library, "uspoof_getSkeleton");
        charName = Fn<CharNameFn>(common, "u_charName");
        charFromName = Fn<CharFromNameFn>(common, "u_charFromName");
        int status = 0;
        checker = Fn<OpenFn>(library, "uspoof_open")(ref status);
        if (status > 0 || checker == IntPtr.Zero) throw new InvalidOperationException($"uspoof_open failed with ICU status {status}");
        var v = new byte[4];
        Fn<VersionFn>(common, "u_getVersion")(v);
        IcuVersion = $"ICU {v[0]}.{v[1]}" + (v[2] > 0 ? $".{v[2]}" : "");
        Fn<VersionFn>(common, "u_getUnicodeVersion")(v);
        UnicodeVersion = $"Unicode {v[0]}.{v[1]}" + (v[2] > 0 ? $".{v[2]}" : "");
    }

    /// <summary>The system's ICU, or null with why not.</summary>
    public static IcuSpoof? Open(out string why)
    {
        why = "";
        for (int major = 90; major >= 50; major--)
        {
            if (!NativeLibrary.TryLoad($"libicui18n.so.{major}", out var i18n)) continue;
            if (!NativeLibrary.TryLoad($"libicuuc.so.{major}", out var uc)) continue;
            try
            {
                return new IcuSpoof(i18n, uc, major);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
            {
                why = e.Message;
                return null;
            }
        }
        why = "no libicui18n.so on this machine (Debian: libicu72)";
        return null;
    }

    /// <summary>The TR39 skeleton of <paramref name="text"/>.</summary>
    public string Skeleton(string text)
    {
        int status = 0;
        var id = text.Select(c => (ushort)c).ToArray();
        int n = skeleton(checker, 0, id, id.Length, dest, dest.Length, ref status);
        if (status > 0) throw new InvalidOperationException($"uspoof_getSkeleton failed with ICU status {status}");
        return new string(dest.Take(n).Select(u => (char)u).ToArray());
    }

    /// <summary>The character's Unicode name ("LATIN LETTER SMALL CAPITAL A"), or "".</summary>
    public string Name(int codePoint)
    {
        var buffer = new byte[128];
        int status = 0;
        int n = charName(codePoint, 0, buffer, buffer.Length, ref status);
        return status > 0 ? "" : Encoding.ASCII.GetString(buffer, 0, n);
    }

    /// <summary>The code point of that Unicode name, or -1.</summary>
    public int FromName(string name)
    {
        int status = 0;
        int cp = charFromName(0, name, ref status);
        return status > 0 ? -1 : cp;
    }

    /// <summary>
    /// Small capitals, which TR39 leaves apart from the capitals they are drawn as: by their Unicode names,
    /// "LATIN LETTER SMALL CAPITAL A" is read as "LATIN CAPITAL LETTER A" (the same in every script).
    /// </summary>
    public IEnumerable<(int CodePoint, int Capital)> SmallCapitals()
    {
        const string Marker = " LETTER SMALL CAPITAL ";
        for (int cp = 0; cp <= 0x10FFFF; cp++)
        {
            if (cp is >= 0xD800 and <= 0xDFFF) continue;
            string name = Name(cp);
            int at = name.IndexOf(Marker, StringComparison.Ordinal);
            if (at <= 0) continue;
            int capital = FromName(name[..at] + " CAPITAL LETTER " + name[(at + Marker.Length)..]);
            if (capital >= 0) yield return (cp, capital);
        }
    }

    public void Dispose()
    {
        close(checker);
        NativeLibrary.Free(library);
        NativeLibrary.Free(common);
    }

    /// <summary>
    /// The look-alike table: for every code point that is its own canonical decomposition, its skeleton
    /// when that differs from it. The skeleton of a text is then the decomposed text with each code
    /// point replaced through the table, decomposed again: the same as ICU's.
    /// </summary>
    public IEnumerable<(int CodePoint, string Skeleton)> Table()
    {
        for (int cp = 0; cp <= 0x10FFFF; cp++)
        {
            if (cp is >= 0xD800 and <= 0xDFFF) continue;
            string s = char.ConvertFromUtf32(cp);
            bool plain;
            try { plain = s.IsNormalized(NormalizationForm.FormD); }
            catch (ArgumentException) { continue; } // noncharacters: no name holds one
            if (!plain) continue;
            string k = Skeleton(s);
            if (k != s) yield return (cp, k);
        }
    }
}
