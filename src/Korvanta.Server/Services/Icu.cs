using System.Runtime.InteropServices;

namespace Korvanta.Server;

/// <summary>
/// The few ICU services the display-name rules need: NFKC case folding, code point properties and the spoof
/// checker (confusable skeletons and mixed-script checks of the Unicode security mechanisms). Bound at run time to
/// the system's ICU, whatever the process's globalisation mode, so the rules are the same in the standalone server
/// and inside the game.
/// </summary>
internal static unsafe class Icu
{
    // Values of ICU's public headers (uchar.h, uspoof.h, utypes.h).
    private const int BidiControl = 2;
    private const int DefaultIgnorableCodePoint = 5;
    private const int BufferOverflowError = 15;
    internal const int RestrictionLevelCheck = 16;
    internal const int InvisibleCheck = 32;
    internal const int MixedNumbersCheck = 128;
    private const int HighlyRestrictive = 0x30000000;

    private static readonly Lazy<Api> Bound = new(Bind, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Binds ICU now; throws <see cref="InvalidOperationException"/> naming what is missing.</summary>
    public static void EnsureAvailable() => _ = Bound.Value;

    /// <summary>The ICU version in use, e.g. "72".</summary>
    public static string Version => Bound.Value.Version;

    /// <summary>NFKC with case folding and default-ignorable characters removed (Unicode's NFKC_Casefold).</summary>
    public static string NfkcCaseFold(string s)
    {
        var api = Bound.Value;
        return Call(s, (src, len, dst, cap, err) => api.Normalize(api.NfkcCf, src, len, dst, cap, err));
    }

    /// <summary>Canonical composition (NFC): a letter and its combining marks become one character where Unicode has one.</summary>
    public static string Nfc(string s)
    {
        var api = Bound.Value;
        return Call(s, (src, len, dst, cap, err) => api.Normalize(api.Nfc, src, len, dst, cap, err));
    }

    /// <summary>Canonical decomposition (NFD): an accented letter becomes its base letter and combining marks.</summary>
    public static string Nfd(string s)
    {
        var api = Bound.Value;
        return Call(s, (src, len, dst, cap, err) => api.Normalize(api.Nfd, src, len, dst, cap, err));
    }

    /// <summary>The confusable skeleton: two strings that look alike have the same skeleton.</summary>
    public static string Skeleton(string s)
    {
        var api = Bound.Value;
        return Call(s, (src, len, dst, cap, err) => api.GetSkeleton(api.Checker, 0, src, len, dst, cap, err));
    }

    /// <summary>The failed checks among those the checker was set to (restriction level, invisible, mixed numbers).</summary>
    public static int SpoofChecks(string s)
    {
        var api = Bound.Value;
        var error = 0;
        int result;
        fixed (char* p = s) result = api.Check(api.Checker, p, s.Length, null, &error);
        if (error > 0) throw new InvalidOperationException($"ICU spoof check failed with error {error}.");
        return result & 0xFFFF;
    }

    /// <summary>Characters that show nothing (zero-width, joiners, soft hyphen, variation selectors, tags, ...).</summary>
    public static bool IsDefaultIgnorable(int codePoint) => Bound.Value.HasBinaryProperty(codePoint, DefaultIgnorableCodePoint) != 0;

    /// <summary>Marks and overrides that change the direction of the text around them.</summary>
    public static bool IsBidiControl(int codePoint) => Bound.Value.HasBinaryProperty(codePoint, BidiControl) != 0;

    private delegate int Transform(char* src, int length, char* dest, int capacity, int* error);

    private static string Call(string s, Transform transform)
    {
        var capacity = Math.Max(16, s.Length * 3);
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var buffer = new char[capacity];
            var error = 0;
            int n;
            fixed (char* src = s)
            fixed (char* dst = buffer)
                n = transform(src, s.Length, dst, capacity, &error);
            if (error == BufferOverflowError)
            {
                capacity = n + 1;
                continue;
            }
            if (error > 0) throw new InvalidOperationException($"ICU failed with error {error}.");
            return new string(buffer, 0, n);
        }
        throw new InvalidOperationException("ICU kept asking for a larger buffer.");
    }

    private sealed class Api
    {
        public required string Version;
        public required nint NfkcCf;
        public required nint Nfd;
        public required nint Nfc;
        public required nint Checker;
        public required delegate* unmanaged[Cdecl]<nint, char*, int, char*, int, int*, int> Normalize;
        public required delegate* unmanaged[Cdecl]<nint, uint, char*, int, char*, int, int*, int> GetSkeleton;
        public required delegate* unmanaged[Cdecl]<nint, char*, int, int*, int*, int> Check;
        public required delegate* unmanaged[Cdecl]<int, int, sbyte> HasBinaryProperty;
    }

    private static Api Bind()
    {
        var (common, i18n, suffix, version) = Load();
        nint Get(nint lib, string name) =>
            NativeLibrary.TryGetExport(lib, name + suffix, out var f) ? f
            : throw new InvalidOperationException($"The system's ICU {version} has no function {name}{suffix}.");

        var getNfkcCf = (delegate* unmanaged[Cdecl]<int*, nint>)Get(common, "unorm2_getNFKCCasefoldInstance");
        var getNfd = (delegate* unmanaged[Cdecl]<int*, nint>)Get(common, "unorm2_getNFDInstance");
        var getNfc = (delegate* unmanaged[Cdecl]<int*, nint>)Get(common, "unorm2_getNFCInstance");
        var open = (delegate* unmanaged[Cdecl]<int*, nint>)Get(i18n, "uspoof_open");
        var setChecks = (delegate* unmanaged[Cdecl]<nint, int, int*, void>)Get(i18n, "uspoof_setChecks");
        var setLevel = (delegate* unmanaged[Cdecl]<nint, int, void>)Get(i18n, "uspoof_setRestrictionLevel");
        var error = 0;
        var nfkcCf = getNfkcCf(&error);
        if (error > 0 || nfkcCf == 0) throw new InvalidOperationException($"ICU has no NFKC case folding (error {error}).");
        var nfd = getNfd(&error);
        if (error > 0 || nfd == 0) throw new InvalidOperationException($"ICU has no canonical decomposition (error {error}).");
        var nfc = getNfc(&error);
        if (error > 0 || nfc == 0) throw new InvalidOperationException($"ICU has no canonical composition (error {error}).");
        var checker = open(&error);
        if (error > 0 || checker == 0) throw new InvalidOperationException($"ICU cannot open a spoof checker (error {error}).");
        // The checker is configured once here and then only read, from any thread (ICU allows concurrent checks).
        setChecks(checker, RestrictionLevelCheck | InvisibleCheck | MixedNumbersCheck, &error);
        setLevel(checker, HighlyRestrictive);
        if (error > 0) throw new InvalidOperationException($"ICU cannot configure the spoof checker (error {error}).");
        return new Api
        {
            Version = version,
            NfkcCf = nfkcCf,
            Nfd = nfd,
            Nfc = nfc,
            Checker = checker,
            Normalize = (delegate* unmanaged[Cdecl]<nint, char*, int, char*, int, int*, int>)Get(common, "unorm2_normalize"),
            GetSkeleton = (delegate* unmanaged[Cdecl]<nint, uint, char*, int, char*, int, int*, int>)Get(i18n, "uspoof_getSkeleton"),
            Check = (delegate* unmanaged[Cdecl]<nint, char*, int, int*, int*, int>)Get(i18n, "uspoof_check"),
            HasBinaryProperty = (delegate* unmanaged[Cdecl]<int, int, sbyte>)Get(common, "u_hasBinaryProperty"),
        };
    }

    /// <summary>
    /// Finds the system's ICU: Linux names its libraries and functions by version (libicuuc.so.72, u_..._72);
    /// Windows 10 and later ship icu.dll and macOS libicucore, both with plain function names.
    /// </summary>
    private static (nint Common, nint I18n, string Suffix, string Version) Load()
    {
        if (OperatingSystem.IsWindows())
        {
            if (NativeLibrary.TryLoad("icu.dll", out var icu)) return (icu, icu, "", "windows");
        }
        else if (OperatingSystem.IsMacOS())
        {
            if (NativeLibrary.TryLoad("/usr/lib/libicucore.dylib", out var core)) return (core, core, "", "macos");
        }
        else
        {
            for (var v = 99; v >= 50; v--)
            {
                if (!NativeLibrary.TryLoad($"libicuuc.so.{v}", out var uc)) continue;
                if (!NativeLibrary.TryLoad($"libicui18n.so.{v}", out var i18n))
                    throw new InvalidOperationException($"The system has libicuuc.so.{v} but not libicui18n.so.{v}.");
                return (uc, i18n, "_" + v, v.ToString());
            }
        }
        throw new InvalidOperationException(
            "The display-name rules need the system's ICU library (libicuuc and libicui18n; on Debian the package libicu72), and none was found.");
    }
}
